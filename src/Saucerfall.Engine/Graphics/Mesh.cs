using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Triangle mesh data made by code. Shared between renderers; the backend uploads it once and
/// again only after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh(string name)
{
    private static int _nextId;
    private Bounds _bounds;
    private int _boundsVersion = -1;

    public string Name { get; } = name;

    /// <summary>Stable number for sorting draws; unique per mesh in the process.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours multiplied with the material colour.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public ushort[] Indices { get; set; } = Array.Empty<ushort>();

    /// <summary>
    /// Drawn with flat interpolation: every triangle takes the normal and colour of its last
    /// vertex, so faces can share their corners' positions and still shade as hard-edged faces
    /// (see <see cref="MeshWelder"/>). The other vertices' normals and colours are not used.
    /// </summary>
    public bool FlatShaded { get; set; }

    /// <summary>Bumped on every change so uploads can tell stale copies.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-side handle (GPU buffers), owned by the renderer.</summary>
    public object? Native { get; set; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Box around the vertices in the mesh's own space (cached until the next change).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            if (Vertices.Length == 0) _bounds = default;
            else
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in Vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                _bounds = Bounds.FromMinMax(min, max);
            }
            _boundsVersion = Version;
            return _bounds;
        }
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
