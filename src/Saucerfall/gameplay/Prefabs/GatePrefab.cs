using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The doubling gate: two glowing posts and a shimmering panel between them whose trigger
/// volume mobs walk through. It spans <c>width</c> across the lanes, facing along z.
/// </summary>
public static class GatePrefab
{
    private static readonly Lazy<Material> PostMaterial = new(() => new Material("GatePost", new Color(0.95f, 0.75f, 0.2f))
    {
        Emission = new Color(0.3f, 0.2f, 0.02f),
    });

    private static readonly Lazy<Material> PanelMaterial = new(() => new Material("GatePanel", new Color(0.3f, 0.8f, 1f, 0.4f))
    {
        Blend = BlendMode.Alpha,
        Emission = new Color(0.15f, 0.4f, 0.55f),
        RenderOrder = 4,
    });

    /// <summary>A hidden gate under <paramref name="parent"/>; the level controller shows it while the gate offer runs.</summary>
    public static GateDouble Build(Prefab mobPrefab, float width, Transform? parent = null, float height = 1.4f, float depth = 0.3f)
    {
        var root = new SceneObject("GateX2");
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var gate = root.AddComponent<GateDouble>();

        var half = width * 0.5f;
        for (var side = -1; side <= 1; side += 2)
        {
            var post = new SceneObject(side < 0 ? "PostLeft" : "PostRight", root.Transform);
            post.Transform.LocalPosition = new Vector3(side * (half + 0.1f), 0f, 0f);
            var renderer = post.AddComponent<MeshRenderer>();
            renderer.Mesh = PostMesh(height);
            renderer.SharedMaterial = PostMaterial.Value;
        }

        var panel = new SceneObject("Panel", root.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        var glow = panel.AddComponent<MeshRenderer>();
        glow.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(width, height, 0.04f)).ToMesh("GatePanel");
        glow.SharedMaterial = PanelMaterial.Value;
        glow.CastShadows = false;
        var trigger = panel.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width, height, depth);
        trigger.IsTrigger = true;

        gate._mobPfb = mobPrefab;
        gate._x2Panel = trigger;
        return gate;
    }

    private static Mesh PostMesh(float height)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0f, height * 0.5f, 0f), 0.08f, height, 8);
        b.Icosphere(new Vector3(0f, height + 0.08f, 0f), 0.12f, 1);
        b.Color = new Color(0.6f, 0.45f, 0.15f);
        b.Cylinder(new Vector3(0f, 0.04f, 0f), 0.16f, 0.08f, 8);
        return b.ToMesh("GatePost");
    }
}
