/*
 * Checks the meshes MeshBuilder produces: which way triangles face, how large shapes come out, how
 * transforms, colours and added meshes combine, and when a mesh is refused. Make turns a shape
 * name into a finished mesh, so the theories can pass plain strings and share one set of
 * dimensions. The other tests drive a builder directly, where Push, Pop and Color act on whatever
 * is added after them.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// A name added here needs an arm in Make, which throws ArgumentOutOfRangeException for one it
    /// does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "icosphere", "sphere", "cylinder", "cone", "capsule", "frustum" };

    private static Mesh Make(string shape, bool flat = true) => shape switch
    {
        "box" => new MeshBuilder { Flat = flat }.Box(Vector3.Zero, new Vector3(1, 2, 3)).ToMesh(shape),
        "icosphere" => new MeshBuilder { Flat = flat }.Icosphere(Vector3.Zero, 1.5f, 2).ToMesh(shape),
        "sphere" => new MeshBuilder { Flat = flat }.Sphere(Vector3.Zero, 1.5f, 10, 6).ToMesh(shape),
        "cylinder" => new MeshBuilder { Flat = flat }.Cylinder(Vector3.Zero, 1f, 2f, 12).ToMesh(shape),
        "cone" => new MeshBuilder { Flat = flat }.Cone(Vector3.Zero, 1f, 2f, 12).ToMesh(shape),
        "capsule" => new MeshBuilder { Flat = flat }.Capsule(Vector3.Zero, 0.5f, 2f, 8, 3).ToMesh(shape),
        "frustum" => new MeshBuilder { Flat = flat }.Cylinder(Vector3.Zero, 1f, 0.4f, 1.5f, 7).ToMesh(shape),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_convex_primitive_faces_outwards(string shape)
    {
        foreach (var flat in new[] { true, false })
        {
            var m = Make(shape, flat);
            Assert.True(m.TriangleCount > 0);
            for (var i = 0; i < m.Indices.Length; i += 3)
            {
                Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
                // The renderer's front faces have Cross(b − a, c − a) pointing away from the viewer (inwards).
                var front = -Vector3.Cross(b - a, c - a);
                // The shapes are convex and centred on the origin, so the centroid, read as a
                // direction from the origin, points out through its face. A shape built off-centre
                // could fail here with correct winding.
                var centroid = (a + b + c) / 3f;
                Assert.True(Vector3.Dot(front, centroid) > 0, $"{shape} triangle {i / 3} faces inwards");
                var n = m.Normals[m.Indices[i]];
                Assert.True(Vector3.Dot(n, front) > -1e-4f, $"{shape} normal {i / 3} disagrees with its face");
                Assert.Equal(1f, n.Length(), 3);
            }
        }
    }

    [Theory]
    [InlineData("box", 0.5f, 1f, 1.5f)]
    [InlineData("cylinder", 1f, 1f, 1f)]
    [InlineData("cone", 1f, 1f, 1f)]
    [InlineData("capsule", 0.5f, 1f, 0.5f)]
    public void Primitives_span_their_given_size(string shape, float ex, float ey, float ez)
    {
        var b = Make(shape).LocalBounds;
        Assert.Equal(0f, b.Center.Length(), 3);
        // Extents are half sizes: the 1 × 2 × 3 box gives 0.5, 1, 1.5. The capsule of radius 0.5
        // and height 2 gives Y = 1, so its height includes both round caps.
        Assert.Equal(ex, b.Extents.X, 2);
        Assert.Equal(ey, b.Extents.Y, 2);
        Assert.Equal(ez, b.Extents.Z, 2);
    }

    [Fact]
    public void Transforms_place_merged_parts_and_smooth_shapes_share_vertices()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        // Scale applies first, then the turn, then the move: a length of 3 along X around x = 5
        // runs from 3.5 to 6.5, the Max.X expected below.
        b.Push(new Vector3(5, 0, 0), MathEx.Euler(0, 0, 90), new Vector3(1, 3, 1));
        b.Box(Vector3.Zero, Vector3.One); // 1 × 3 × 1, then turned to lie along X
        b.Pop();
        b.Color = Color.Red;
        // Added after Pop, so it is neither moved nor stretched: centre 3 plus half a unit puts
        // its top at 3.5.
        b.Box(new Vector3(0, 3, 0), Vector3.One);
        var m = b.ToMesh("merged");
        Assert.Equal(36, m.TriangleCount);
        var bounds = m.LocalBounds;
        Assert.Equal(-0.5f, bounds.Min.X, 3);
        Assert.Equal(6.5f, bounds.Max.X, 3);
        Assert.Equal(3.5f, bounds.Max.Y, 3);
        Assert.Contains(Color.Red, m.Colors);
        Assert.Equal(3 * 24, m.VertexCount); // each flat box face keeps its own four corners

        var smooth = MeshBuilder.CreateSphere(1f, 12, 8);
        Assert.True(smooth.VertexCount < smooth.TriangleCount, "a smooth sphere shares its vertices");
    }

    [Fact]
    public void Adding_a_mesh_keeps_its_shape_and_tints_it()
    {
        var part = MeshBuilder.CreateIcosphere(1f, 1);
        var b = new MeshBuilder { Color = new Color(0.5f, 0.5f, 0.5f) };
        b.Add(part, Matrix4x4.CreateTranslation(0, 10, 0));
        var m = b.ToMesh("copy");
        Assert.Equal(part.TriangleCount, m.TriangleCount);
        Assert.Equal(10f, m.LocalBounds.Center.Y, 3);
        Assert.All(m.Colors, c => Assert.Equal(0.5f, c.R, 3));
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_refused()
    {
        var b = new MeshBuilder();
        // A 16-bit index reaches 65,536 vertices, fewer than 2,800 boxes × 24 corners. The boxes
        // are added outside the assertion, so the refusal has to come from ToMesh.
        for (var i = 0; i < 2800; i++) b.Box(new Vector3(i, 0, 0), Vector3.One); // 67,200 distinct corners
        Assert.Throws<InvalidOperationException>(() => b.ToMesh("huge"));
    }
}
