namespace Saucerfall.Engine;

/// <summary>
/// Sunlight shining along its transform's forward. The first enabled one lights the scene and
/// casts its shadows over <see cref="ShadowDistance"/> around what the camera looks at.
/// </summary>
public sealed class DirectionalLight : Component, IRegistered
{
    private RenderRegistry? _registry;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public bool Shadows { get; set; } = true;
    /// <summary>0: shadows invisible, 1: shadowed surfaces get ambient light only.</summary>
    public float ShadowStrength { get; set; } = 0.65f;
    /// <summary>Half-size in world units of the square the shadow map covers.</summary>
    public float ShadowDistance { get; set; } = 14f;

    private RenderRegistry Registry => _registry ??= RenderRegistry.For(World);

    protected override void OnEnable() => Registry.Lights.Add(this);

    protected override void OnDisable() => Registry.Lights.Remove(this);
}
