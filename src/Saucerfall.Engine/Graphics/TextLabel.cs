using System.Numerics;

namespace Saucerfall.Engine;

public enum TextAnchor { TopLeft, TopCenter, Center, BottomCenter }

/// <summary>
/// Text that stands at a point of the 3D world and always faces the screen. Its height is
/// <see cref="WorldHeight"/> world units, so it shrinks with distance like the scene around it.
/// </summary>
public sealed class TextLabel : Component, IRegistered
{
    private RenderRegistry? _registry;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn behind the glyphs, a pixel or two around them; clear for none.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    public float WorldHeight { get; set; } = 0.5f;
    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 Offset { get; set; }
    public TextAnchor Anchor { get; set; } = TextAnchor.Center;

    public Vector3 WorldPosition => Transform.Position + Offset;

    private RenderRegistry Registry => _registry ??= RenderRegistry.For(World);

    protected override void OnEnable() => Registry.Labels.Add(this);

    protected override void OnDisable() => Registry.Labels.Remove(this);
}
