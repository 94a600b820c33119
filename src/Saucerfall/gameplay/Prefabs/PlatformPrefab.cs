using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A ground slab of <c>size</c> with a lighter rim; the level controller lines its top up under the lanes.</summary>
public static class PlatformPrefab
{
    // Drawn after the mobs and traps on it (and before the ground), so the pixels they hide are never shaded.
    private static readonly Lazy<Material> SlabMaterial = new(() => new Material("Platform", new Color(0.36f, 0.4f, 0.46f)) { RenderOrder = 10 });

    public static Platform Build(Vector3 size, Transform? parent = null, Vector3? position = null)
    {
        var slab = new SceneObject("Platform", parent);
        if (position is { } p) slab.Transform.LocalPosition = p;
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size);
        b.Color = new Color(0.75f, 0.78f, 0.82f);
        b.Box(new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(size.X + 0.06f, 0.04f, size.Z + 0.06f));
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.Mesh = b.ToMesh("Platform");
        renderer.SharedMaterial = SlabMaterial.Value;
        var platform = slab.AddComponent<Platform>();
        platform._renderer = renderer;
        return platform;
    }
}
