using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Stands in for the no-internet popup until the popup framework lands: a dimmer and a panel
/// saying the game waits for a connection, with no transitions. While it is up the game's time
/// stands still. The connectivity monitor shows and hides it directly.
/// </summary>
public sealed class PopupNoInternet : Component
{
    public int ShowCount { get; private set; }

    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>Builds the popup, hidden, under <paramref name="parent"/>, above the loading screen.</summary>
    public static PopupNoInternet Create(Transform parent)
    {
        var root = new SceneObject(nameof(PopupNoInternet), parent);
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = 2000;
        var atlas = UISystem.For(parent.SceneObject.World).Atlas;

        var dim = UIHierarchy.Create("Mask", root.Transform);
        dim.Stretch();
        dim.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.7f);

        var panel = UIHierarchy.Create("Panel", root.Transform);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f);
        panel.SizeDelta = new Vector2(860, 520);
        var pi = panel.SceneObject.AddComponent<Image>();
        pi.Sprite = atlas["panel_frame"];
        pi.Type = ImageType.Sliced;
        pi.Color = new Color(0.97f, 0.96f, 1f);

        Label(panel, "No internet connection", new Vector2(0, 150), 64, new Color(0.2f, 0.22f, 0.35f));
        Label(panel, "Saucerfall needs a connection to start and waits here until one is back. Check the network settings of this computer.",
            new Vector2(0, -40), 40, new Color(0.35f, 0.37f, 0.5f));
        return root.AddComponent<PopupNoInternet>();
    }

    private static void Label(RectTransform parent, string text, Vector2 position, float size, Color color)
    {
        var rt = UIHierarchy.Create("Text", parent.Transform);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(760, 220);
        rt.AnchoredPosition = position;
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
    }

    public void Show() => ShowCount++;

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnEnable() => World.Time.TimeScale = 0f;

    protected override void OnDisable() => World.Time.TimeScale = 1f;
}
