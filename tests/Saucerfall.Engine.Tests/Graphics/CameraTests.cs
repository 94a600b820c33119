using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A 60° camera at (1, 5, -10), pitched down 20° and turned 15° right.</summary>
    private static Camera MakeCamera()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(1, 5, -10);
        o.Transform.Rotation = MathEx.Euler(20, 15, 0);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60;
        return c;
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 0, 0), new Vector3(3, -1, 4), new Vector3(-6, 2, 20), new Vector3(1.5f, 4.9f, -9),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_viewport_and_screen_conversions_round_trip(Vector3 world)
    {
        using var t = new TestWorld();
        var cam = MakeCamera();
        Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
        Near(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 2e-3f);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 2e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]   // straight ahead: centre of the view
    [InlineData(0f, 1f, 0.5f, 1f)]     // at the top edge of the vertical field of view
    [InlineData(0f, -1f, 0.5f, 0f)]    // bottom edge
    [InlineData(1f, 0f, 1f, 0.5f)]     // right edge (horizontal half-width = aspect × vertical)
    [InlineData(-0.5f, 0.5f, 0.25f, 0.75f)]
    public void Viewport_of_known_points_follows_the_field_of_view_and_aspect(float sx, float sy, float vx, float vy)
    {
        using var t = new TestWorld();
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var d = 8f;
        var tan = MathF.Tan(30 * MathEx.Deg2Rad);
        // The default screen is 540 × 960, so the aspect is 0.5625.
        var p = new Vector3(sx * d * tan * cam.Aspect, sy * d * tan, d);
        Near(new Vector3(vx, vy, d), cam.WorldToViewportPoint(p));
        Near(new Vector3(vx * 540, vy * 960, d), cam.WorldToScreenPoint(p), 0.05f);
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        using var t = new TestWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        RenderRegistry.For(t.World).SetScreenSize(1000, 500);
        Assert.Equal(2f, cam.Aspect, 5);
        Assert.Equal(1000, cam.PixelWidth);
        cam.Aspect = 0.5f;
        RenderRegistry.For(t.World).SetScreenSize(300, 300);
        Assert.Equal(0.5f, cam.Aspect, 5);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect, 5);
    }

    [Theory]
    [InlineData(60f, 1f, 60f)]
    [InlineData(60f, 0.5f, 32.2042f)]
    [InlineData(40f, 16f / 9f, 65.8104f)]
    public void Horizontal_field_of_view_from_vertical(float vertical, float aspect, float horizontal)
    {
        Assert.Equal(horizontal, Camera.VerticalToHorizontalFieldOfView(vertical, aspect), 3);
        Assert.Equal(vertical, Camera.HorizontalToVerticalFieldOfView(horizontal, aspect), 3);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main_else_the_first_enabled()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main);
        var a = new SceneObject("a").AddComponent<Camera>();
        var bo = new SceneObject("b") { Tag = Camera.MainCameraTag };
        var b = bo.AddComponent<Camera>();
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        bo.SetActive(true);
        b.Enabled = true;
        a.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main);
    }
}
