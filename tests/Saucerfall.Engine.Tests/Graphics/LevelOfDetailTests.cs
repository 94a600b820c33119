using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class LevelOfDetailTests
{
    /// <summary>A 60° camera at (0, 2, -10) turned 20° right, level (so world up is its up), on a 960-pixel-tall screen.</summary>
    private static Camera LevelCamera(TestWorld t)
    {
        RenderRegistry.For(t.World).SetScreenSize(540, 960);
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 2, -10);
        o.Transform.Rotation = MathEx.Euler(0, 20, 0);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60;
        return c;
    }

    [Theory]
    [InlineData(0f, 2f, 5f, 1f)]
    [InlineData(3f, 0f, 20f, 0.5f)]
    [InlineData(-4f, 5f, 40f, 2f)]
    public void The_pixel_height_of_a_thing_is_the_height_its_top_and_bottom_project_apart(float x, float y, float z, float height)
    {
        using var t = new TestWorld();
        var cam = LevelCamera(t);
        var at = new Vector3(x, y, z);
        var top = cam.WorldToScreenPoint(at + new Vector3(0, height * 0.5f, 0));
        var bottom = cam.WorldToScreenPoint(at - new Vector3(0, height * 0.5f, 0));
        Assert.Equal(MathF.Abs(top.Y - bottom.Y), cam.PixelHeightAt(height, at, 960), 1);
        // Behind the camera nothing is small.
        Assert.Equal(float.PositiveInfinity, cam.PixelHeightAt(height, cam.Transform.Position - cam.Transform.Forward, 960));
    }

    [Fact]
    public void A_renderer_draws_its_far_model_only_while_it_shows_smaller_than_its_limit()
    {
        using var t = new TestWorld();
        var cam = LevelCamera(t);
        var o = new SceneObject("mob");
        var r = o.AddComponent<MeshRenderer>();
        var near = MeshBuilder.CreateBox(new Vector3(0.5f, 1f, 0.5f));
        var far = MeshBuilder.CreateBox(new Vector3(0.5f, 1f, 0.5f));
        r.Mesh = near;
        r.FarBelowPixels = 32f;
        var ahead = cam.Transform.Forward;
        // 1 unit tall: 960 / (2 tan 30°) / d ≈ 831 / d pixels, so 32 pixels at about 26 units.
        o.Transform.Position = cam.Transform.Position + ahead * 30f;
        Assert.Same(near, r.MeshFor(cam, 960)); // no far model: always the model
        r.FarMesh = far;
        Assert.Same(far, r.MeshFor(cam, 960));
        o.Transform.Position = cam.Transform.Position + ahead * 22f;
        Assert.Same(near, r.MeshFor(cam, 960));
        // The same distance on a screen half as tall, or at half the size, shows it small.
        Assert.Same(far, r.MeshFor(cam, 480));
        o.Transform.LocalScale = new Vector3(0.5f);
        Assert.Same(far, r.MeshFor(cam, 960));
        // Twice the size carries it back to the model further off.
        o.Transform.LocalScale = new Vector3(2f);
        o.Transform.Position = cam.Transform.Position + ahead * 40f;
        Assert.Same(near, r.MeshFor(cam, 960));
        // A farthest model takes over under its own, smaller height: about 52 units off for 16 pixels.
        var farthest = MeshBuilder.CreateBox(new Vector3(0.5f, 1f, 0.5f));
        r.FarthestMesh = farthest;
        r.FarthestBelowPixels = 16f;
        o.Transform.LocalScale = Vector3.One;
        o.Transform.Position = cam.Transform.Position + ahead * 45f;
        Assert.Same(far, r.MeshFor(cam, 960));
        o.Transform.Position = cam.Transform.Position + ahead * 60f;
        Assert.Same(farthest, r.MeshFor(cam, 960));
        // Empty stand-ins are never drawn.
        r.FarthestMesh = new Mesh("empty");
        Assert.Same(far, r.MeshFor(cam, 960));
        r.FarMesh = new Mesh("empty");
        Assert.Same(near, r.MeshFor(cam, 960));
    }
}
