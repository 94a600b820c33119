using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Effects;

public sealed class LevelCameraTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Distance after fitting, for a design distance of 20 at the base ratio 0.5: the mean of 20
    /// (design height kept) and 20 × 0.5 ÷ aspect (design width kept), whatever the field of view.
    /// </summary>
    [Theory]
    [InlineData(540, 1080, 40f, 20f)]      // the design aspect: distance kept
    [InlineData(1080, 2160, 60f, 20f)]     // same aspect, other size and field of view
    [InlineData(400, 1600, 40f, 30f)]      // 0.25: narrower, backs off
    [InlineData(540, 1350, 60f, 22.5f)]    // 0.4
    [InlineData(540, 960, 40f, 18.888889f)] // 0.5625: a little wider, comes closer
    [InlineData(1000, 1000, 40f, 15f)]     // 1.0
    [InlineData(1920, 1080, 25f, 12.8125f)] // 16:9 landscape
    public void The_camera_distance_follows_the_screen_aspect(int width, int height, float fov, float expected)
    {
        RenderRegistry.For(_t.World).SetScreenSize(width, height);
        var rig = EffectPrefabs.LevelCameraRig(distance: 20f, fieldOfView: fov);

        var cam = rig.Camera!.Transform.LocalPosition;
        Assert.Equal(0f, cam.X);
        Assert.Equal(0f, cam.Y);
        Assert.Equal(-expected, cam.Z, 3);
    }

    [Fact]
    public void Anchors_mark_the_design_half_width_and_half_height_along_the_cameras_axes()
    {
        var level = new SceneObject("Level");
        level.SetActive(false);
        var rig = EffectPrefabs.LevelCameraRig(level.Transform, distance: 10f, fieldOfView: 60f);
        rig.Transform.LocalRotation = MathEx.Euler(50f, 30f, 0f);
        rig.Transform.LocalPosition = new Vector3(3, 4, 5);
        RenderRegistry.For(_t.World).SetScreenSize(300, 900);

        level.SetActive(true); // the level object goes live: fitting happens now, not at build

        var camera = rig.Camera!.Transform;
        var halfHeight = MathF.Tan(30f * MathEx.Deg2Rad) * 10f;
        var h0 = Camera.VerticalToHorizontalFieldOfView(60f, 0.5f);
        var halfWidth = MathF.Tan(h0 * 0.5f * MathEx.Deg2Rad) * 10f;
        var anchorH = rig.Transform.Find("CameraAnchorH")!.Position;
        var anchorV = rig.Transform.Find("CameraAnchorV")!.Position;
        AssertClose(camera.Right * halfWidth, anchorH);
        AssertClose(camera.Up * halfHeight, anchorV);
        Assert.Equal(halfHeight * 0.5f, halfWidth, 4);

        // 1/3 aspect: mean of 10 and 10 × 0.5 × 3.
        Assert.Equal(-12.5f, camera.LocalPosition.Z, 3);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
