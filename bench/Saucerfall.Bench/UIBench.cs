using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall.Bench;

/// <summary>
/// Laying out and building the draw list of an interface of 300 elements: a grid of 60 cards,
/// each a sliced panel with an icon, a rich text with an inline sprite, a fill bar and a button
/// (the HUD and a popup weigh far less). One call is one interface pass, as each frame runs it.
/// </summary>
[MemoryDiagnoser]
public class UIBench
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create("ui");
        RenderRegistry.For(_host.World).SetScreenSize(540, 960);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();
        _ui = UISystem.For(_host.World);
        var atlas = _ui.Atlas;
        var grid = UIHierarchy.Create("Grid", root.GetComponent<RectTransform>()!);
        grid.Stretch();
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(200, 300);
        layout.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 60; i++)
        {
            var card = UIHierarchy.Create("Card", grid);
            var bg = card.SceneObject.AddComponent<Image>();
            bg.Sprite = atlas["panel"];
            bg.Type = ImageType.Sliced;
            var icon = UIHierarchy.Create("Icon", card);
            icon.AnchoredPosition = new Vector2(0, 60);
            icon.SizeDelta = new Vector2(100, 100);
            icon.SceneObject.AddComponent<Image>().Sprite = atlas["icon_gem"];
            var text = UIHierarchy.Create("Text", card);
            text.SizeDelta = new Vector2(180, 60);
            var t = text.SceneObject.AddComponent<Text>();
            t.Value = "<color=#FFCC00>" + (i * 37) + "</color> <sprite=0>";
            t.Sprites = new[] { atlas["icon_drop"] };
            t.OutlineWidth = 2;
            var bar = UIHierarchy.Create("Bar", card);
            bar.AnchoredPosition = new Vector2(0, -60);
            bar.SizeDelta = new Vector2(160, 30);
            var fill = bar.SceneObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillAmount = (i % 10) / 10f;
            var button = UIHierarchy.Create("Button", card);
            button.AnchoredPosition = new Vector2(0, -115);
            button.SizeDelta = new Vector2(160, 60);
            button.SceneObject.AddComponent<Image>().Sprite = atlas["button_green"];
            button.SceneObject.AddComponent<Button>();
        }
        _host.RunFrames(3);
    }

    [Benchmark]
    public int LayoutAndBuild()
    {
        _ui.Build();
        return _ui.DrawList.QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Dispose(_host);
    }
}
