using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Triangle mesh data made by code. Shared between renderers; the backend uploads it once and
/// again only after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh(string name)
{
    public string Name { get; } = name;
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours multiplied with the material colour.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public ushort[] Indices { get; set; } = Array.Empty<ushort>();

    /// <summary>Bumped on every change so uploads can tell stale copies.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-side handle (GPU buffers), owned by the renderer.</summary>
    public object? Native { get; set; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
