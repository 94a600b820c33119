using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Turns a flat-shaded mesh (every face its own normal and colour) into a welded one drawn with
/// flat interpolation: corners at the same position become one vertex, and each triangle is
/// turned so that its last vertex (the one whose normal and colour it is shaded with) belongs
/// to it alone. A closed model then needs about one vertex per triangle instead of two or three,
/// and a software GPU shades vertices one by one. Texture coordinates are dropped: this is for
/// untextured models.
/// </summary>
public static class MeshWelder
{
    public static Mesh WeldFlat(Mesh flat, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(flat);
        var src = flat.Vertices;
        var idx = flat.Indices;
        var at = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>(src.Length);
        var welded = new int[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            if (!at.TryGetValue(src[i], out var w))
            {
                w = positions.Count;
                at.Add(src[i], w);
                positions.Add(src[i]);
            }
            welded[i] = w;
        }

        var normals = new List<Vector3>(positions.Count);
        var colors = new List<Color>(positions.Count);
        for (var i = 0; i < positions.Count; i++)
        {
            normals.Add(Vector3.UnitY);
            colors.Add(Color.White);
        }
        var claimed = new bool[positions.Count];
        var indices = new ushort[idx.Length];
        Span<int> corner = stackalloc int[3];
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            corner[0] = welded[idx[t]];
            corner[1] = welded[idx[t + 1]];
            corner[2] = welded[idx[t + 2]];
            // The face's own normal and colour, as its first source corner has them.
            var normal = FaceNormal(flat, idx[t], src[idx[t]], src[idx[t + 1]], src[idx[t + 2]]);
            var color = flat.Colors.Length > idx[t] ? flat.Colors[idx[t]] : Color.White;
            // Turning a triangle keeps its winding: (a, b, c), (b, c, a) and (c, a, b) face the same way.
            var last = -1;
            for (var k = 2; k >= 0; k--)
                if (!claimed[corner[k]]) { last = k; break; }
            int a, b, c;
            if (last >= 0)
            {
                c = corner[last];
                a = corner[(last + 1) % 3];
                b = corner[(last + 2) % 3];
            }
            else
            {
                // Every corner already shades another face: this one gets a copy of its last corner.
                a = corner[0];
                b = corner[1];
                c = positions.Count;
                if (c > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{flat.Name}' welded has more than {ushort.MaxValue + 1} vertices.");
                positions.Add(positions[corner[2]]);
                normals.Add(Vector3.UnitY);
                colors.Add(Color.White);
                Array.Resize(ref claimed, positions.Count);
            }
            claimed[c] = true;
            normals[c] = normal;
            colors[c] = color;
            indices[t] = (ushort)a;
            indices[t + 1] = (ushort)b;
            indices[t + 2] = (ushort)c;
        }
        var mesh = new Mesh(name ?? flat.Name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices,
            FlatShaded = true,
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Each triangle's face normal on its last vertex, as the renderer's front faces have them
    /// (<c>Cross(b − a, c − a)</c> points away from the viewer): the normals of a deformed
    /// <see cref="Mesh.FlatShaded"/> mesh.
    /// </summary>
    public static Vector3[] LastVertexNormals(Vector3[] vertices, ushort[] indices)
    {
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        for (var i = 0; i + 2 < indices.Length; i += 3)
            normals[indices[i + 2]] = Outward(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]);
        return normals;
    }

    private static Vector3 FaceNormal(Mesh flat, int first, Vector3 a, Vector3 b, Vector3 c) =>
        flat.Normals.Length > first ? flat.Normals[first] : Outward(a, b, c);

    private static Vector3 Outward(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = -Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
