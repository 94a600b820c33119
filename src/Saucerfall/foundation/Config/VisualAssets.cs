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
    /// The shipped look: the gem carrier in gem cyan, the fifteen kinds around the colour wheel
    /// from green (weakest) through blue and violet to red (strongest), splashes a lighter shade.
    /// </summary>
    public static MobTypeSO CreateDefault()
    {
        var so = new MobTypeSO();
        foreach (var id in Enum.GetValues<MobTypeID>())
        {
            var color = id == MobTypeID.TypeGem ? new Color(0.2f, 0.95f, 1f) : Hue(0.33f + ((int)id - 1) / 14f * 0.67f, 0.75f, 0.85f);
            so.details.Add(new MobTypeSODetail
            {
                id = id,
                material = new Material("Mob" + id, color)
                {
                    // Gem carriers glow a little so they read at a glance.
                    Emission = id == MobTypeID.TypeGem ? new Color(color.R * 0.35f, color.G * 0.35f, color.B * 0.35f) : Color.Black,
                },
                splashColor = Color.Lerp(color, Color.White, 0.35f),
            });
        }
        return so;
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

    /// <summary>
    /// One template per theme. Each makes a bare object named after its theme; the home screen
    /// dresses it (planet mesh, markers) when it builds the map.
    /// </summary>
    public static ThemeSO CreateDefault()
    {
        var so = new ThemeSO();
        foreach (var theme in Enum.GetValues<MapTheme>())
        {
            var name = "Theme" + theme;
            so.details.Add(new ThemeSODetail { theme = theme, themeTemplate = new Prefab(name, () => new SceneObject(name)) });
        }
        return so;
    }
}
