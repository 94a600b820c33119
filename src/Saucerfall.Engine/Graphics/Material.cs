namespace Saucerfall.Engine;

/// <summary>How a material is mixed with what is behind it.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>Which lighting model draws a material.</summary>
public enum ShadingMode
{
    /// <summary>Directional light, ambient and shadows.</summary>
    Lit,
    /// <summary>Flat colour (times texture and vertex colour).</summary>
    Unlit,
    /// <summary>Line renderers only: a jagged, flickering bolt driven by the "_frame" parameter.</summary>
    Lightning,
}

/// <summary>
/// Surface settings shared by every renderer that uses it. Changing a shared material changes
/// all of them; <see cref="Renderer.Material"/> makes a renderer its own copy first.
/// </summary>
public sealed class Material
{
    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy with the same settings and parameters (a material instance).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Emission = source.Emission;
        Shading = source.Shading;
        Blend = source.Blend;
        Texture = source.Texture;
        RenderOrder = source.RenderOrder;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    /// <summary>Stable number for sorting draws; unique per material in the process.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    public ShadingMode Shading { get; set; } = ShadingMode.Lit;
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public Texture? Texture { get; set; }
    /// <summary>
    /// Draw order within its queue (opaque, then blended), lower first. Giving large backdrops
    /// (ground, platform) a higher order than what stands on them saves shading hidden pixels.
    /// </summary>
    public int RenderOrder { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque;

    /// <summary>Sets a named float parameter such as "_frame".</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public override string ToString() => $"{Name} ({Shading}, {Blend})";
}
