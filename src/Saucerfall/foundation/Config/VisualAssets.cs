using Saucerfall.Engine;

namespace Saucerfall;

public sealed class MobTypeSODetail
{
    public MobTypeID id;
    /// <summary>The mob's shared render material; renderers group and batch by it.</summary>
    public Material? material;
    /// <summary>Colour of the mob's death splash.</summary>
    public Color splashColor;
}

/// <summary>Visual data per mob type.</summary>
public sealed class MobTypeSO
{
    public List<MobTypeSODetail> details = new();

    /// <summary>
    /// The shipped look: the gem carrier in gem cyan; the fifteen kinds in five tiers of three,
    /// each tier one colour family (green, amber, blue, violet, red, weakest to strongest) and
    /// each kind of a tier its own shade of it, splashes a lighter shade. Every kind glows a
    /// little in its own colour so a crowd reads against the dark ground.
    /// </summary>
    public static MobTypeSO CreateDefault()
    {
        var so = new MobTypeSO();
        foreach (var id in Enum.GetValues<MobTypeID>())
        {
            var color = ColorOf(id);
            var glow = id == MobTypeID.TypeGem ? 0.35f : 0.18f;
            so.details.Add(new MobTypeSODetail
            {
                id = id,
                material = new Material("Mob" + id, color)
                {
                    Emission = new Color(color.R * glow, color.G * glow, color.B * glow),
                },
                splashColor = Color.Lerp(color, Color.White, 0.35f),
            });
        }
        return so;
    }

    /// <summary>Kinds per colour family.</summary>
    public const int KINDS_PER_TIER = 3;

    // Hue of each tier's family; within a tier the hue shifts a little and the shades go from
    // light to deep, so the kinds of one tier are told apart and never mistaken for another tier.
    private static readonly float[] TierHues = { 0.30f, 0.115f, 0.60f, 0.79f, 0.985f };

    /// <summary>Colour family of a kind: 0 for Type1 to Type3, … 4 for Type13 to Type15; the gem carrier has none (−1).</summary>
    public static int TierOf(MobTypeID id) => id == MobTypeID.TypeGem ? -1 : ((int)id - 1) / KINDS_PER_TIER;

    /// <summary>Hue of a kind's tier, 0..1 around the colour wheel.</summary>
    public static float TierHue(int tier) => TierHues[Math.Clamp(tier, 0, TierHues.Length - 1)];

    private static Color ColorOf(MobTypeID id)
    {
        if (id == MobTypeID.TypeGem) return new Color(0.2f, 0.95f, 1f);
        var tier = TierOf(id);
        var shade = ((int)id - 1) % KINDS_PER_TIER;
        var hue = TierHue(tier) + (shade - 1) * 0.03f;
        var saturation = 0.55f + shade * 0.17f;
        var value = 1f - shade * 0.1f;
        return Hue(hue, saturation, value);
    }

    /// <summary>Colour from hue (0..1, wrapping), saturation and value.</summary>
    internal static Color Hue(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        var i = (int)(h * 6f) % 6;
        var f = h * 6f - MathF.Floor(h * 6f);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

public sealed class ThemeSODetail
{
    public MapTheme theme;
    /// <summary>The planet object shown for the theme on the home map.</summary>
    public Prefab? themeTemplate;
}

/// <summary>Planet object per theme.</summary>
public sealed class ThemeSO
{
    public List<ThemeSODetail> details = new();

    /// <summary>One stage-marker template per theme, named after the theme (the home planet's markers).</summary>
    public static ThemeSO CreateDefault()
    {
        var so = new ThemeSO();
        foreach (var theme in Enum.GetValues<MapTheme>())
            so.details.Add(new ThemeSODetail { theme = theme, themeTemplate = ThemeModels.Of(theme) });
        return so;
    }
}
