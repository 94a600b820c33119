using Saucerfall.Engine.UI;

namespace Saucerfall.Tests.UI;

/// <summary>
/// What a stage's interface comes to show in play (every offer's popup, paid and free, and the
/// numbers of the interface) has its glyphs rasterised while the stage loads.
/// </summary>
public sealed class StageGlyphTests
{
    [Fact]
    public void Every_offer_popup_shows_in_play_without_rasterising_a_glyph()
    {
        using var game = new BootedGame();
        game.Host.RunFrames(30);
        var atlas = UIAtlas.For(game.World);
        var version = atlas.Texture.Version;
        var ui = UIManager.Instance!;
        var shown = 0;
        foreach (var offer in new[] { IngameOffer.Gem, IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.MobSpeedX2, IngameOffer.TrapSpeedX2 })
            foreach (var free in new[] { true, false })
            {
                ui.ShowPopupIngameOffer(offer, offer == IngameOffer.Gem ? 48 : 30, free, null, null, null);
                Assert.True(game.Host.RunUntil(() => ui.ShowingPopups.LastOrDefault() is PopupIngameOffer { InTransition: false }, 5));
                var popup = (PopupIngameOffer)ui.ShowingPopups[^1];
                Assert.Equal(PopupIngameOffer.Title(offer), popup._txtTitle.Value);
                shown++;
                popup.OnClickClose();
                Assert.True(game.Host.RunUntil(() => ui.ShowingPopups.LastOrDefault() is not PopupIngameOffer, 5));
            }
        Assert.Equal(10, shown);
        Assert.Equal(version, atlas.Texture.Version);
    }
}
