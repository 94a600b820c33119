/*
 * Gathers loose triangles and turns them into an indexed mesh. The shape methods work out points
 * and outward normals in local space and end in Tri, which applies the current transform, settles
 * the winding and appends three corners to four parallel lists. Push and Pop change that
 * transform; it, Color and Flat are read as each triangle is added, so they must be set before the
 * shape they are meant for. ToMesh merges equal corners and leaves the builder as it was, so call
 * Clear before building something unrelated with the same instance.
 */
using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Builds meshes by code from primitives: boxes, spheres, cylinders, cones, capsules, tori,
/// planes and other meshes, each placed through a stack of transforms and tinted with a vertex
/// colour, then merged into one shared <see cref="Mesh"/>. Faces are flat-shaded for the
/// low-poly look unless <see cref="Flat"/> is off. Front faces are wound for the renderer
/// whatever order the shape code used, so every shape here faces outwards.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Entry i of these four lists describes one corner, and three entries in a row make a
    /// triangle. They must grow and be cleared together, since ToMesh reads them with one shared
    /// index.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    /// <summary>
    /// Holds the transforms to return to; the one in force is in _matrix and is not on the stack.
    /// </summary>
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    /// <summary>
    /// The inverse transpose of _matrix. Only SetMatrix may change either, or normals stop matching
    /// positions.
    /// </summary>
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    /// <summary>Vertex colour given to what is added next (multiplied with the material colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>One normal per face (hard edges) instead of smooth normals.</summary>
    public bool Flat { get; set; } = true;

    /// <summary>
    /// Counts triangles that were kept; those Tri drops for having no area are not in it.
    /// </summary>
    public int TriangleCount => _pos.Count / 3;

    /// <summary>Places what is added next through <paramref name="m"/> (inside the current transform).</summary>
    public MeshBuilder Push(Matrix4x4 m)
    {
        _stack.Push(_matrix);
        // Vectors are rows here, so the left matrix acts first: the new transform, then the
        // enclosing one. After pushing a move of (10, 0, 0) and then a scale of 2, the point (1,
        // 0, 0) becomes (2, 0, 0) and then (12, 0, 0).
        SetMatrix(m * _matrix);
        return this;
    }

    /// <summary>
    /// Scales first, then rotates, then moves, so the translation is neither scaled nor turned by
    /// the other two arguments.
    /// </summary>
    public MeshBuilder Push(Vector3 translation, Quaternion? rotation = null, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) *
             Matrix4x4.CreateTranslation(translation));

    public MeshBuilder Pop()
    {
        // Popping with nothing on the stack resets to the identity instead of throwing.
        SetMatrix(_stack.Count > 0 ? _stack.Pop() : Matrix4x4.Identity);
        return this;
    }

    private void SetMatrix(Matrix4x4 m)
    {
        _matrix = m;
        Matrix4x4.Invert(m, out var inv);
        // Normals need the inverse transpose to stay perpendicular under uneven scale. With scale
        // (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0), leaning away from the stretched
        // axis.
        _normalMatrix = Matrix4x4.Transpose(inv);
    }

    /// <summary>A triangle whose front is the side <c>Cross(b − a, c − a)</c> points to.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // Left unnormalised because Tri normalises it. Tri may still store b and c swapped, as the
        // renderer's front faces wind the other way.
        var n = Vector3.Cross(b - a, c - a);
        Tri(a, n, Vector2.Zero, b, n, Vector2.UnitX, c, n, Vector2.UnitY);
        return this;
    }

    /// <summary>A quad a-b-c-d (in order around its edge) facing along <paramref name="normal"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // Split along the diagonal a-c. The corners may run either way round, since Tri takes the
        // facing from the normal, and both halves give a and c the same texture coordinates so
        // ToMesh can share them.
        Tri(a, normal, new Vector2(0, 1), b, normal, new Vector2(1, 1), c, normal, new Vector2(1, 0));
        Tri(a, normal, new Vector2(0, 1), c, normal, new Vector2(1, 0), d, normal, new Vector2(0, 0));
        return this;
    }

    /// <summary>One triangle with per-vertex normals; the winding is fixed to face along the normals.</summary>
    private void Tri(Vector3 p0, Vector3 n0, Vector2 t0, Vector3 p1, Vector3 n1, Vector2 t1, Vector3 p2, Vector3 n2, Vector2 t2)
    {
        // Positions and normals are transformed before the winding test, so a mirroring transform,
        // such as a scale of -1 on one axis, still ends with faces pointing outwards.
        p0 = Vector3.Transform(p0, _matrix);
        p1 = Vector3.Transform(p1, _matrix);
        p2 = Vector3.Transform(p2, _matrix);
        n0 = SafeNormal(Vector3.TransformNormal(n0, _normalMatrix));
        n1 = SafeNormal(Vector3.TransformNormal(n1, _normalMatrix));
        n2 = SafeNormal(Vector3.TransformNormal(n2, _normalMatrix));
        var face = Vector3.Cross(p1 - p0, p2 - p0);
        // The limit is on the squared cross product after the transform, so it depends on the
        // final size: a right triangle with legs of 0.0003 gives 9e-8, squared 8.1e-15, and is
        // dropped too.
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a cone tip, a pole)
        // Only the sign of the dot product matters, so the sum needs no normalising. For (0,0,0),
        // (1,0,0), (0,1,0) with normals +Z the cross product is +Z, the dot is positive, and the
        // last two corners are swapped along with their normals and texture coordinates.
        var outward = n0 + n1 + n2;
        // The renderer's front faces have Cross(b − a, c − a) pointing away from the viewer.
        if (Vector3.Dot(face, outward) > 0)
        {
            (p1, p2) = (p2, p1);
            (n1, n2) = (n2, n1);
            (t1, t2) = (t2, t1);
        }
        if (Flat)
        {
            // After the swap the cross product points inwards, so it is negated to get the outward
            // normal. This replaces the normals passed in, which by now have only served to pick
            // the winding.
            var fn = SafeNormal(-Vector3.Cross(p1 - p0, p2 - p0));
            n0 = n1 = n2 = fn;
        }
        _pos.Add(p0); _pos.Add(p1); _pos.Add(p2);
        _nrm.Add(n0); _nrm.Add(n1); _nrm.Add(n2);
        _uv.Add(t0); _uv.Add(t1); _uv.Add(t2);
        // The colour is copied per corner now, so changing Color later leaves earlier triangles
        // alone. Add relies on this.
        _col.Add(Color); _col.Add(Color); _col.Add(Color);
    }

    /// <summary>
    /// Gives up for a vector too short to normalise, which would otherwise put NaN in the mesh.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (var a = 0; a < 3; a++)
            for (var s = -1; s <= 1; s += 2)
            {
                // One face per axis and sign, spanned by the other two axes. For size (2, 4, 6), a
                // = 0 and s = 1, the face centre is at +1 on X, du is (0, 2, 0) and dv is (0, 0,
                // 3). The corner order is the same for both signs, so one of each pair is wound
                // backwards until Tri turns it.
                var n = axes[a] * s;
                var u = axes[(a + 1) % 3];
                var v = axes[(a + 2) % 3];
                var c = center + n * Dot(h, axes[a]);
                var du = u * Dot(h, u);
                var dv = v * Dot(h, v);
                Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        return this;
    }

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>A rounded-looking low-poly sphere: an icosahedron split <paramref name="subdivisions"/> times.</summary>
    public MeshBuilder Icosphere(Vector3 center, float radius, int subdivisions = 1)
    {
        // The golden ratio, about 1.618; it makes the twelve points below the corners of a regular
        // icosahedron.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // Points are kept at unit length because each serves both as the normal and, times the
        // radius, as the offset from the centre.
        for (var i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        // Each pass turns a triangle into four, so there are 20, 80, 320 faces for 0, 1, 2
        // subdivisions. Zero or less leaves the plain icosahedron.
        for (var s = 0; s < subdivisions; s++)
        {
            // Lets the two faces beside an edge share one midpoint. A pass splits every edge, so
            // no key is of use to the next pass and each starts empty.
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Neighbouring faces walk their shared edge in opposite directions, so the key is
                // ordered to match both.
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out var m)) return m;
                // Pushed back out to the unit sphere; a plain midpoint would leave the faces flat
                // and add no roundness.
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                cache[key] = v.Count - 1;
                return v.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one.
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach (var (a, b, c) in faces)
            Tri(center + v[a] * radius, v[a], SphereUv(v[a]), center + v[b] * radius, v[b], SphereUv(v[b]), center + v[c] * radius, v[c], SphereUv(v[c]));
        return this;
    }

    /// <summary>
    /// U follows the angle around Y and V runs from 0 at the top to 1 at the bottom: (1, 0, 0)
    /// gives (0.5, 0.5) and (0, 1, 0) gives (0.5, 0). The clamp keeps a Y rounded just past 1 from
    /// making Asin return NaN.
    /// </summary>
    private static Vector2 SphereUv(Vector3 n) => new(0.5f + MathF.Atan2(n.Z, n.X) / MathF.Tau, 0.5f - MathF.Asin(Math.Clamp(n.Y, -1, 1)) / MathF.PI);

    /// <summary>A latitude-longitude sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (var r = 0; r < rings; r++)
        {
            // Angles down from +Y. In the first ring a0 is 0, so n00 and n01 are the same pole
            // point and Tri drops the second triangle.
            float a0 = MathF.PI * r / rings, a1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                float b0 = MathF.Tau * s / segments, b1 = MathF.Tau * (s + 1) / segments;
                // The first digit picks the ring edge, the second the segment edge. Texture
                // coordinates stay at zero for this shape.
                var n00 = Polar(a0, b0); var n01 = Polar(a0, b1); var n10 = Polar(a1, b0); var n11 = Polar(a1, b1);
                Tri(center + n00 * radius, n00, default, center + n10 * radius, n10, default, center + n11 * radius, n11, default);
                Tri(center + n00 * radius, n00, default, center + n11 * radius, n11, default, center + n01 * radius, n01, default);
            }
        }
        return this;
    }

    /// <summary>
    /// Polar angle 0 is +Y and π is -Y; azimuth 0 is +X and a quarter turn is +Z.
    /// </summary>
    private static Vector3 Polar(float polar, float azimuth) =>
        new(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));

    /// <summary>A cylinder along Y, centred on <paramref name="center"/>, with end caps; the two radii make it a truncated cone.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radiusBottom, float radiusTop, float height, int segments = 10, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var y0 = center.Y - height * 0.5f;
        var y1 = center.Y + height * 0.5f;
        // Tilts the side normals by how fast the radius shrinks. For radii 1 and 0 and height 2 it
        // is 0.5, turning (1, 0, 0) into about (0.894, 0.447, 0), at right angles to the side. The
        // lower bound avoids dividing by a zero height.
        var slope = (radiusBottom - radiusTop) / MathF.Max(1e-6f, height);
        for (var s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var b0 = new Vector3(center.X, y0, center.Z) + d0 * radiusBottom;
            var b1 = new Vector3(center.X, y0, center.Z) + d1 * radiusBottom;
            var t0 = new Vector3(center.X, y1, center.Z) + d0 * radiusTop;
            var t1 = new Vector3(center.X, y1, center.Z) + d1 * radiusTop;
            Tri(b0, n0, default, b1, n1, default, t1, n1, default);
            // With a top radius of 0, t0 and t1 coincide, so Tri drops this one and each side of a
            // cone is a single triangle.
            Tri(b0, n0, default, t1, n1, default, t0, n0, default);
            if (!caps) continue;
            // The caps are fans around their centres. Their own straight up or down normals keep
            // the rim a hard edge even when Flat is off, because ToMesh does not merge corners
            // whose normals differ.
            if (radiusTop > 0) Tri(new Vector3(center.X, y1, center.Z), Vector3.UnitY, default, t0, Vector3.UnitY, default, t1, Vector3.UnitY, default);
            if (radiusBottom > 0) Tri(new Vector3(center.X, y0, center.Z), -Vector3.UnitY, default, b1, -Vector3.UnitY, default, b0, -Vector3.UnitY, default);
        }
        return this;
    }

    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 10) => Cylinder(center, radius, radius, height, segments);

    /// <summary>A cone along Y: base at the bottom of <paramref name="height"/>, tip at the top.</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments = 10) => Cylinder(center, radius, 0f, height, segments);

    /// <summary>A capsule along Y of total <paramref name="height"/> (caps included).</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 10, int capRings = 3)
    {
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5, a tube of length
        // 1 plus two caps of 0.5. Below twice the radius it is 0, the tube's triangles have no
        // area and are dropped, and the two caps form a sphere taller than the height asked for.
        var half = MathF.Max(0, height * 0.5f - radius);
        Cylinder(center, radius, radius, half * 2, segments, caps: false);
        // Cylinder raises only its own copy of the count; repeating it here keeps the caps in step
        // with the tube's segments.
        segments = Math.Max(3, segments);
        for (var cap = -1; cap <= 1; cap += 2)
        {
            var c = center + new Vector3(0, half * cap, 0);
            for (var r = 0; r < capRings; r++)
            {
                // Angles from the rim of the tube (0) to the pole (a quarter turn). With capRings
                // at 0 the loop does not run and the ends stay open.
                float a0 = MathF.PI * 0.5f * r / capRings, a1 = MathF.PI * 0.5f * (r + 1) / capRings;
                for (var s = 0; s < segments; s++)
                {
                    float b0 = MathF.Tau * s / segments, b1 = MathF.Tau * (s + 1) / segments;
                    var n00 = Cap(a0, b0, cap); var n01 = Cap(a0, b1, cap); var n10 = Cap(a1, b0, cap); var n11 = Cap(a1, b1, cap);
                    Tri(c + n00 * radius, n00, default, c + n10 * radius, n10, default, c + n11 * radius, n11, default);
                    Tri(c + n00 * radius, n00, default, c + n11 * radius, n11, default, c + n01 * radius, n01, default);
                }
            }
        }
        return this;

        // Side is 1 for the top cap and -1 for the bottom, which is its mirror image; Tri evens
        // out the winding.
        static Vector3 Cap(float fromEquator, float azimuth, int side) =>
            new(MathF.Cos(fromEquator) * MathF.Cos(azimuth), MathF.Sin(fromEquator) * side, MathF.Cos(fromEquator) * MathF.Sin(azimuth));
    }

    /// <summary>A ring in the XZ plane.</summary>
    public MeshBuilder Torus(Vector3 center, float majorRadius, float minorRadius, int majorSegments = 16, int minorSegments = 8)
    {
        // Segment counts are used as given here, with no minimum; zero or less in either adds
        // nothing.
        for (var i = 0; i < majorSegments; i++)
        {
            float a0 = MathF.Tau * i / majorSegments, a1 = MathF.Tau * (i + 1) / majorSegments;
            for (var j = 0; j < minorSegments; j++)
            {
                float b0 = MathF.Tau * j / minorSegments, b1 = MathF.Tau * (j + 1) / minorSegments;
                var (p00, n00) = TorusPoint(a0, b0); var (p01, n01) = TorusPoint(a0, b1);
                var (p10, n10) = TorusPoint(a1, b0); var (p11, n11) = TorusPoint(a1, b1);
                Tri(p00, n00, default, p10, n10, default, p11, n11, default);
                Tri(p00, n00, default, p11, n11, default, p01, n01, default);
            }
        }
        return this;

        (Vector3, Vector3) TorusPoint(float a, float b)
        {
            var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The angle b goes round the tube: 0 is the outer edge, a quarter turn the top, half a
            // turn the inner edge. With radii 2 and 0.5 those edges lie 2.5 and 1.5 from the
            // centre.
            var n = ring * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
            return (center + ring * majorRadius + n * minorRadius, n);
        }
    }

    /// <summary>A flat rectangle facing up, split into a grid.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        for (var i = 0; i < divisions; i++)
            for (var j = 0; j < divisions; j++)
            {
                // Cell edges as fractions from -0.5 to 0.5; two divisions give -0.5, 0, 0.5. Each
                // cell is its own Quad with the full texture range, so a texture repeats once per
                // cell.
                float x0 = -0.5f + (float)i / divisions, x1 = -0.5f + (float)(i + 1) / divisions;
                float z0 = -0.5f + (float)j / divisions, z1 = -0.5f + (float)(j + 1) / divisions;
                Quad(center + new Vector3(x0 * sizeX, 0, z0 * sizeZ), center + new Vector3(x1 * sizeX, 0, z0 * sizeZ),
                     center + new Vector3(x1 * sizeX, 0, z1 * sizeZ), center + new Vector3(x0 * sizeX, 0, z1 * sizeZ), Vector3.UnitY);
            }
        return this;
    }

    /// <summary>Adds another mesh's triangles through a transform; its vertex colours are tinted by <see cref="Color"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform)
    {
        Push(transform);
        var idx = mesh.Indices;
        // Tri takes its colour from Color, so the loop overwrites it for each triangle; the
        // caller's value is kept here and put back afterwards.
        var tint = Color;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // Tri gives a triangle one colour, so the first corner's is used for all three. A mesh
            // without colours counts as white, which leaves just the tint.
            var ca = mesh.Colors.Length > a ? mesh.Colors[a] : Color.White;
            Color = new Color(ca.R * tint.R, ca.G * tint.G, ca.B * tint.B, ca.A * tint.A);
            Tri(mesh.Vertices[a], N(mesh, a), T(mesh, a), mesh.Vertices[b], N(mesh, b), T(mesh, b), mesh.Vertices[c], N(mesh, c), T(mesh, c));
        }
        Color = tint;
        Pop();
        return this;

        static Vector3 N(Mesh m, int i) => m.Normals.Length > i ? m.Normals[i] : Vector3.UnitY;
        static Vector2 T(Mesh m, int i) => m.UVs.Length > i ? m.UVs[i] : Vector2.Zero;
    }

    /// <summary>Merges what was added into a mesh, sharing identical vertices.</summary>
    public Mesh ToMesh(string name)
    {
        // Corners are shared only when position, normal, texture coordinate and colour are all
        // exactly equal. A flat unit box thus keeps 24 vertices for its 8 corner positions, one
        // set of four per face, with 36 indices.
        var map = new Dictionary<(Vector3, Vector3, Vector2, Color), ushort>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>();
        var idx = new ushort[_pos.Count];
        for (var i = 0; i < _pos.Count; i++)
        {
            var key = (_pos[i], _nrm[i], _uv[i], _col[i]);
            if (!map.TryGetValue(key, out var k))
            {
                // Checked before adding, so at most 65535 vertices get in and the highest index is
                // 65534, which keeps the cast below from wrapping.
                if (pos.Count >= ushort.MaxValue) throw new InvalidOperationException($"Mesh '{name}' has more than {ushort.MaxValue} vertices.");
                k = (ushort)pos.Count;
                map[key] = k;
                pos.Add(_pos[i]); nrm.Add(_nrm[i]); uv.Add(_uv[i]); col.Add(_col[i]);
            }
            idx[i] = k;
        }
        var mesh = new Mesh(name) { Vertices = pos.ToArray(), Normals = nrm.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = idx };
        // Setting the arrays does not change Version; this moves it from 0 to 1, the signal that
        // marks older copies as stale.
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Drops the triangles and returns to the identity transform, but keeps Color and Flat as they
    /// were set.
    /// </summary>
    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _stack.Clear();
        SetMatrix(Matrix4x4.Identity);
    }

    // One-shape meshes.
    public static Mesh CreateBox(Vector3 size) => new MeshBuilder().Box(Vector3.Zero, size).ToMesh("Box");
    public static Mesh CreateIcosphere(float radius, int subdivisions = 1) => new MeshBuilder().Icosphere(Vector3.Zero, radius, subdivisions).ToMesh("Icosphere");
    /// <summary>
    /// Flat has to be off before the shape is added, because Tri settles the normals at that moment
    /// and not in ToMesh.
    /// </summary>
    public static Mesh CreateSphere(float radius, int segments = 16, int rings = 10) => new MeshBuilder { Flat = false }.Sphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh CreateCylinder(float radius, float height, int segments = 12) => new MeshBuilder().Cylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");
    public static Mesh CreateCone(float radius, float height, int segments = 12) => new MeshBuilder().Cone(Vector3.Zero, radius, height, segments).ToMesh("Cone");
    public static Mesh CreateCapsule(float radius, float height, int segments = 12) => new MeshBuilder { Flat = false }.Capsule(Vector3.Zero, radius, height, segments).ToMesh("Capsule");
    public static Mesh CreateTorus(float major, float minor, int majorSegments = 16, int minorSegments = 8) => new MeshBuilder().Torus(Vector3.Zero, major, minor, majorSegments, minorSegments).ToMesh("Torus");
    public static Mesh CreatePlane(float sizeX, float sizeZ, int divisions = 1) => new MeshBuilder().Plane(Vector3.Zero, sizeX, sizeZ, divisions).ToMesh("Plane");
}
