using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// The scene the render smoke test draws: a lit red box and a sphere on a grey ground under a
/// steep sun, a particle burst, a bolt, a world label and a 2D overlay. The test works out
/// where to look in the screenshot from the same numbers. Still, it leaves out what moves with
/// the frame times (the burst) and adds a row of small boxes and balls, so that the same frame
/// can be drawn twice alike and the lit pass has many draws to split.
/// </summary>
public static class SmokeScene
{
    public const int Width = 540, Height = 960;
    public static readonly Vector3 CameraPosition = new(0, 6, -8);
    public static readonly Vector3 CameraTarget = new(0, 0.5f, 0);
    public const float FieldOfView = 50f;
    public static readonly Vector3 BoxCenter = new(0, 1, 0);
    public static readonly Vector3 BoxSize = new(2, 2, 2);
    public static readonly Color BoxColor = new(0.9f, 0.15f, 0.1f);
    /// <summary>The still scene's plain and welded copies of one box.</summary>
    public static readonly Vector3 PlainBoxCenter = new(1.9f, 0.4f, -1.5f), WeldedBoxCenter = new(-1.9f, 0.4f, -1.5f);
    /// <summary>Sun rotation: pitched 60° down, turned so it shines towards +X.</summary>
    public static readonly Quaternion SunRotation = MathEx.Euler(60, 90, 0);
    public static readonly Color Background = new(0.1f, 0.12f, 0.3f);
    public const string OverlayText = "SMOKE TEST";
    public const float OverlayX = 20, OverlayY = 20, OverlaySize = 40;

    public static void Build(World world, bool still = false)
    {
        var cam = SceneObject.Create("Camera", null, CameraPosition);
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = Background;
        cam.Transform.LookAt(CameraTarget);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = SunRotation;
        sun.AddComponent<DirectionalLight>().ShadowDistance = 8f;

        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.CreatePlane(30, 30, 4);
        ground.SharedMaterial = new Material("Ground", new Color(0.6f, 0.6f, 0.6f)) { RenderOrder = 10 };

        var box = SceneObject.Create("Box", null, BoxCenter).AddComponent<MeshRenderer>();
        box.Mesh = MeshBuilder.CreateBox(BoxSize);
        box.SharedMaterial = new Material("Box", BoxColor);

        var ball = SceneObject.Create("Ball", null, new Vector3(-2.5f, 0.8f, 1.5f)).AddComponent<MeshRenderer>();
        ball.Mesh = MeshBuilder.CreateIcosphere(0.8f, 2);
        ball.SharedMaterial = new Material("Ball", new Color(0.2f, 0.8f, 0.3f));

        if (still)
        {
            var small = MeshBuilder.CreateBox(new Vector3(0.4f, 0.4f, 0.4f));
            var round = MeshBuilder.CreateIcosphere(0.25f, 1);
            for (var i = 0; i < 24; i++)
            {
                var item = SceneObject.Create("Item " + i, null, new Vector3(-2.4f + i % 8 * 0.7f, 0.3f, -2.2f - i / 8 * 0.8f)).AddComponent<MeshRenderer>();
                item.Mesh = i % 2 == 0 ? small : round;
                item.SharedMaterial = new Material("Item " + i % 3, new Color(0.3f + 0.3f * (i % 3), 0.5f, 0.9f - 0.3f * (i % 3)));
            }
            // The same box twice, once welded (drawn as flat faces from shared vertices): the two must light alike.
            var tan = new Material("Tan", new Color(0.85f, 0.7f, 0.45f));
            var plain = MeshBuilder.CreateBox(new Vector3(0.8f, 0.8f, 0.8f));
            foreach (var (at, mesh) in new[] { (PlainBoxCenter, plain), (WeldedBoxCenter, MeshWelder.WeldFlat(plain)) })
            {
                var box2 = SceneObject.Create("Tan box", null, at).AddComponent<MeshRenderer>();
                box2.Mesh = mesh;
                box2.SharedMaterial = tan;
            }
        }
        else
        {
            var fx = SceneObject.Create("Burst", null, new Vector3(2.5f, 1.5f, 1f)).AddComponent<ParticleSystem>();
            fx.SharedMaterial = new Material("Spark", new Color(1f, 0.8f, 0.2f)) { Blend = BlendMode.Additive, Shading = ShadingMode.Unlit };
            fx.Loop = true;
            fx.EmissionRate = 80;
            fx.StartLifetime = new FloatRange(0.5f, 1f);
            fx.Play();
        }

        var bolt = SceneObject.Create("Bolt", null, Vector3.Zero).AddComponent<LineRenderer>();
        bolt.SharedMaterial = new Material("Bolt", new Color(0.5f, 0.8f, 1f)) { Shading = ShadingMode.Lightning };
        bolt.SharedMaterial.SetFloat("_frame", 3);
        bolt.Width = 0.08f;
        bolt.SetPositions(new[] { new Vector3(-2.5f, 2f, 1.5f), new Vector3(2.5f, 2f, 1f) });

        var label = SceneObject.Create("Label", null, new Vector3(0, 2.8f, 0)).AddComponent<TextLabel>();
        label.Text = "Label";
        label.WorldHeight = 0.6f;

        RenderRegistry.For(world).AddOverlay(new Overlay());
    }

    private sealed class Overlay : IOverlayDrawer
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(IPainter2D p)
        {
            var size = p.MeasureText(OverlayText, OverlaySize);
            p.FillRoundedRect(OverlayX - 10, OverlayY - 10, size.X + 20, size.Y + 20, 12, new Color(0, 0, 0, 0.8f));
            p.DrawText(OverlayText, OverlayX, OverlayY, OverlaySize, Color.White);
        }
    }
}
