using System.Numerics;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Tests.UI;

/// <summary>
/// A text built switched off can rasterise its glyphs ahead, at the size and outline its canvas
/// will draw them with, so the frame that first shows it rasterises nothing.
/// </summary>
public class TextGlyphPrepareTests
{
    [Theory]
    // window, outline width, best fit: the canvas scale (1080 × 1920 reference) and the passes differ
    [InlineData(540, 960, 0f, false)]
    [InlineData(540, 960, 2f, false)]
    [InlineData(1080, 1920, 3f, false)]
    [InlineData(720, 1280, 2f, true)]
    public void A_prepared_text_shows_without_rasterising_while_an_unprepared_one_does(int width, int height, float outline, bool bestFit)
    {
        using var kit = new UIKit(width, height);
        var atlas = kit.UI.Atlas;
        var strip = kit.Rect("Strip", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 200));
        strip.SceneObject.SetActive(false);
        Text Label(string name, string value, float y)
        {
            var t = kit.Rect(name, strip, new Vector2(0.5f), new Vector2(0, y), new Vector2(760, 70)).SceneObject.AddComponent<Text>();
            t.FontSize = 44;
            t.OutlineWidth = outline;
            t.ResizeTextForBestFit = bestFit;
            t.ResizeTextMinSize = 20;
            t.ResizeTextMaxSize = 60;
            t.Value = value;
            return t;
        }
        var prepared = Label("Prepared", "Hold the platform, 42!", 40);
        kit.Settle();

        var before = atlas.Texture.Version;
        prepared.PrepareGlyphs();
        Assert.True(atlas.Texture.Version > before); // it did rasterise them
        var ready = atlas.Texture.Version;
        strip.SceneObject.SetActive(true);
        kit.Settle();
        Assert.Equal(ready, atlas.Texture.Version);

        // The control: a text whose glyphs were not prepared rasterises them when it first shows.
        Label("Plain", "Quick jumps: 7890", -40);
        kit.Settle();
        Assert.True(atlas.Texture.Version > ready);
    }
}
