/*
 * Checks MeshWelder.WeldFlat, which lets flat-shaded faces share vertices by keeping a face's
 * normal and colour on its last corner. Model builds the unwelded input, and the first test
 * compares it with the welded mesh triangle by triangle, relying on both index lists holding the
 * triangles in the same order. The other tests bake animations, through WalkCycle or through a
 * deformation that moves nothing, and check that the baked normals fit the deformed faces and
 * point out of the model.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class MeshWelderTests
{
    /// <summary>A model of the kind the welder is for: flat faces, several colours, parts touching and overlapping.</summary>
    private static Mesh Model()
    {
        // Color applies to the parts added after it, so the order of these calls decides which
        // part gets which colour. The small dark ball at z = 0.27 is centred at the depth the
        // squashed ball reaches, 0.3 × 0.9, so the two overlap.
        var b = new MeshBuilder();
        b.Color = new Color(0.6f, 0.6f, 0.6f);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.4f));
        b.Cylinder(new Vector3(0.2f, 0.2f, 0), 0.05f, 0.04f, 0.3f, 6);
        b.Color = Color.White;
        b.Push(new Vector3(0, 0.5f, 0), null, new Vector3(1f, 0.8f, 0.9f)).Icosphere(Vector3.Zero, 0.3f, 1).Pop();
        b.Color = new Color(0.1f, 0.1f, 0.1f);
        b.Icosphere(new Vector3(0, 0.55f, 0.27f), 0.05f, 0);
        b.Cone(new Vector3(0, 0.85f, 0), 0.05f, 0.2f, 5);
        return b.ToMesh("model");
    }

    [Fact]
    public void A_welded_mesh_draws_the_same_faces_with_their_own_normal_and_colour_on_the_last_corner_from_fewer_vertices()
    {
        var flat = Model();
        var welded = MeshWelder.WeldFlat(flat);
        Assert.True(welded.FlatShaded);
        Assert.Equal(flat.TriangleCount, welded.TriangleCount);
        Assert.True(welded.VertexCount * 2 < flat.VertexCount, $"{welded.VertexCount} welded of {flat.VertexCount}");
        // HashSet.Add returns false for a repeat. Two faces with the same last corner could not
        // each keep their own normal and colour.
        var lastCorners = new HashSet<int>();
        for (var t = 0; t < flat.Indices.Length; t += 3)
        {
            var (a, b, c) = (flat.Indices[t], flat.Indices[t + 1], flat.Indices[t + 2]);
            var (wa, wb, wc) = (welded.Indices[t], welded.Indices[t + 1], welded.Indices[t + 2]);
            // The same corners in the same turning order (so the same front face), started anywhere.
            var original = new[] { flat.Vertices[a], flat.Vertices[b], flat.Vertices[c] };
            var turned = new[] { welded.Vertices[wa], welded.Vertices[wb], welded.Vertices[wc] };
            // The weld may start a triangle at another corner: with k = 1 it reads original
            // corners 1, 2, 0. Swapping two corners matches no k, because that turns the face
            // over.
            Assert.Contains(Enumerable.Range(0, 3), k => turned[0] == original[k] && turned[1] == original[(k + 1) % 3] && turned[2] == original[(k + 2) % 3]);
            // The corner the face is shaded with is its own, and carries its normal and colour.
            Assert.True(lastCorners.Add(wc), $"triangle {t / 3} shares its last corner");
            // Corner a can speak for the whole face, since the three corners of a flat triangle
            // carry the same normal and colour.
            Assert.Equal(flat.Normals[a], welded.Normals[wc]);
            Assert.Equal(flat.Colors[a], welded.Colors[wc]);
        }
    }

    [Fact]
    public void A_walk_baked_from_a_welded_mesh_moves_every_face_as_from_the_flat_one_and_lights_it_by_its_deformed_normal()
    {
        var flat = Model();
        var walk = new WalkCycle(HipHeight: 0.25f, Stride: 0.2f, Lift: 0.05f, Bob: 0.03f, Sway: 0.01f);
        var fromFlat = walk.Bake("flat", flat, 0.5f, 30f);
        var fromWelded = walk.Bake("welded", MeshWelder.WeldFlat(flat), 0.5f, 30f);
        Assert.Equal(fromFlat.FrameCount, fromWelded.FrameCount);
        foreach (var i in new[] { 0, 4, 11 })
        {
            var (f, w) = (fromFlat.GetFrame(i), fromWelded.GetFrame(i));
            Assert.True(w.FlatShaded);
            for (var t = 0; t < f.Indices.Length; t += 3)
            {
                // Positions are compared exactly, so a corner must land on the same spot whichever
                // mesh it was baked from. Corner order is not compared here.
                var corners = new[] { f.Vertices[f.Indices[t]], f.Vertices[f.Indices[t + 1]], f.Vertices[f.Indices[t + 2]] };
                var (wa, wb, wc) = (w.Vertices[w.Indices[t]], w.Vertices[w.Indices[t + 1]], w.Vertices[w.Indices[t + 2]]);
                Assert.Contains(wa, corners);
                Assert.Contains(wb, corners);
                Assert.Contains(wc, corners);
                // Worked out from the moved corners, so a bake that merely copied the rest normals
                // would fail as soon as a face tilts.
                var expected = Vector3.Normalize(-Vector3.Cross(wb - wa, wc - wa));
                Assert.True(Vector3.Distance(expected, w.Normals[w.Indices[t + 2]]) < 1e-5f, $"frame {i}, triangle {t / 3}");
            }
        }
        // The legs move: the welded frames are not all the rest pose.
        Assert.NotEqual(fromWelded.GetFrame(0).Vertices, fromWelded.GetFrame(7).Vertices);
    }

    public static TheoryData<string> Rests => new() { "flat", "smooth", "welded" };

    [Theory]
    [MemberData(nameof(Rests))]
    public void A_baked_frame_that_does_not_move_keeps_the_rest_normals_pointing_out(string kind)
    {
        var b = new MeshBuilder { Flat = kind != "smooth" };
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.6f, 0.5f));
        b.Icosphere(new Vector3(0, 1.2f, 0), 0.3f, 1);
        var rest = b.ToMesh(kind);
        if (kind == "welded") rest = MeshWelder.WeldFlat(rest);
        // The callback copies the positions unchanged, so a normal that differs from the rest pose
        // can only come from how the bake handles normals.
        var still = BakedMeshAnimation.BakeDeformation("still", rest, 0.1f, 30f, (src, _, dst) => src.CopyTo(dst));
        var frame = still.GetFrame(0);
        for (var t = 0; t < rest.Indices.Length; t += 3)
        {
            // The vertex the face is shaded with (its last, for a welded mesh; each one otherwise).
            foreach (var i in kind == "welded" ? new[] { rest.Indices[t + 2] } : new[] { rest.Indices[t], rest.Indices[t + 1], rest.Indices[t + 2] })
            {
                // A dot product above 0.9 allows about 26 degrees of difference, while an inverted
                // normal would give about -1.
                Assert.True(Vector3.Dot(frame.Normals[i], rest.Normals[i]) > 0.9f, $"{kind}: vertex {i} turned from {rest.Normals[i]} to {frame.Normals[i]}");
                // Away from the middle of the part it is on: out of the model, as the builder's own normals.
                var part = rest.Vertices[i].Y > 0.85f ? new Vector3(0, 1.2f, 0) : new Vector3(0, 0.5f, 0);
                // The box ends at y = 0.8 and the ball starts at 0.9 (1.2 − 0.3), so a height of
                // 0.85 tells which part a vertex is on.
                Assert.True(Vector3.Dot(frame.Normals[i], rest.Vertices[i] - part) > 0f, $"{kind}: vertex {i} lit from inside");
            }
        }
    }
}
