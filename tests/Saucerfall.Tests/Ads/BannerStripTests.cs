/*
 * Boots the game and compares on-screen rectangles with the bottom banner strip hidden, shown and
 * hidden again. One test does so for the stage's upgrade cards and HUD under both banner sources,
 * the other for two buttons of the home screen. Both make sure the strip is down, measure, show it
 * through MediationManager, let time run so the layout can follow, check, then hide it and expect
 * the first measurements back.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall.Tests.Ads;

/// <summary>The bottom banner strips are drawn, and the stage's HUD lifts its bottom row clear of them.</summary>
public sealed class BannerStripTests
{
    private const string Strip = AdOverlays.CanvasName + "/BannerStrip";

    /// <summary>
    /// Takes the smallest and largest x and y, so the order of the corners does not matter. Y grows
    /// upwards: the strip at the bottom has Y 0 and YMax is its top edge.
    /// </summary>
    private static UIRect WorldRect(SceneObject o)
    {
        var c = o.GetComponent<RectTransform>()!.GetWorldCorners();
        return UIRect.FromMinMax(new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
    }

    /// <summary>
    /// ToArray measures at the moment of the call, so a result kept from before the show still
    /// holds the old positions.
    /// </summary>
    private static UIRect[] Cards() =>
        GameplayUIController.Instance!._upgradeButtons.Select(b => WorldRect(b.SceneObject)).ToArray();

    // Every drawn element of the HUD that is not a whole-screen layer (the tap area, the marker holder).
    private static IEnumerable<(string Name, UIRect Rect)> HudElements(UIRect screen)
    {
        foreach (var g in GameplayUIController.Instance!.GetComponentsInChildren<Graphic>())
        {
            if (!g.SceneObject.ActiveInHierarchy) continue;
            var r = WorldRect(g.SceneObject);
            // An element must fill both directions, within one unit, to be left out; a bar as wide
            // as the screen but lower still counts.
            if (r.Width >= screen.Width - 1 && r.Height >= screen.Height - 1) continue;
            yield return (g.SceneObject.Name, r);
        }
    }

    [Theory]
    [InlineData(BannerSource.Mediation)]
    [InlineData(BannerSource.Collapsible)]
    public void While_a_bottom_strip_shows_the_upgrade_cards_sit_above_it_and_nothing_of_the_hud_overlaps_it(BannerSource source)
    {
        var ads = BootRig.Quiet();
        // Expanded for 2 s, so the 4 s run after the show below reaches the collapsed form.
        ads.adLengthSeconds.collapsibleExpanded = 2;
        using var rig = new BootRig(doc =>
        {
            doc["show_collap_ad"] = source == BannerSource.Collapsible;
            doc["collaps_interval"] = 0;
            doc["time_reload_collap_ad"] = 600;
        }, ads);
        rig.RunUntilBooted();
        Assert.True(rig.Host.RunUntil(() => rig.Loading.IsLoadDone && GameplayUIController.Instance is not null, 10));
        rig.Host.RunFor(3);
        var ui = new UIDriver(rig.Host);
        var strip = ui.Find(Strip);
        Assert.False(strip.ActiveInHierarchy);
        var before = Cards();
        var screen = WorldRect(ui.Find(AdOverlays.CanvasName));

        MediationManager.Instance!.ShowBanner(true, source);
        // The collapsible banner opens expanded; the strip is its collapsed form.
        rig.Host.RunFor(source == BannerSource.Collapsible ? 4 : 2);
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(AdOverlays.StripHeight, AdOverlays.BottomInset(rig.World));
        Assert.Equal("AD", ui.Find(Strip + "/AdBadge").GetComponentInChildren<Text>()!.Value);
        var stripRect = WorldRect(strip);
        Assert.Equal(0, stripRect.Y, 1);
        Assert.Equal(screen.Width, stripRect.Width, 1);
        Assert.True(stripRect.Height > 0);

        var lifted = Cards();
        for (var i = 0; i < lifted.Length; i++)
        {
            Assert.True(lifted[i].Y >= stripRect.YMax, $"card {i} bottom {lifted[i].Y} is below the strip's top {stripRect.YMax}");
            Assert.True(lifted[i].Y > before[i].Y);
        }
        // Rectangles that merely touch give an intersection of zero height, and the 0.01 margin
        // also lets rounding pass.
        var overlapping = HudElements(screen).Where(e => e.Rect.Intersect(stripRect) is { Width: > 0.01f, Height: > 0.01f }).Select(e => e.Name).ToList();
        Assert.Empty(overlapping);

        // A press on the strip is the banner's, not the stage's.
        var hit = ui.UI.Raycast(new Vector2(stripRect.Center.X, screen.Height - stripRect.Center.Y));
        Assert.NotNull(hit);
        Assert.True(hit.Transform == strip.Transform || hit.Transform.IsChildOf(strip.Transform), hit.SceneObject.Name);

        MediationManager.Instance!.ShowBanner(false, source);
        rig.Host.RunFor(1);
        Assert.False(strip.ActiveInHierarchy);
        Assert.Equal(0, AdOverlays.BottomInset(rig.World));
        Assert.Equal(before, Cards());
    }

    [Fact]
    public void At_home_the_play_and_global_upgrade_buttons_sit_above_a_strip_while_it_shows()
    {
        using var home = new BootedHome(5);
        var ui = home.Ui;
        var strip = ui.Find(Strip);
        var buttons = new[] { ui.Find("HomeCanvas/BtnPlay"), ui.Find("HomeCanvas/BtnGUpgrade") };
        // The strip may already be up at home, so it is taken down first; otherwise the
        // measurements below would be of the lifted buttons.
        MediationManager.Instance!.ShowBanner(false, BannerSource.Mediation);
        home.Host.RunFor(1);
        Assert.False(strip.ActiveInHierarchy);
        var before = buttons.Select(WorldRect).ToArray();

        MediationManager.Instance.ShowBanner(true, BannerSource.Mediation);
        home.Host.RunFor(2);
        Assert.True(strip.ActiveInHierarchy);
        var top = WorldRect(strip).YMax;
        foreach (var b in buttons)
            Assert.True(WorldRect(b).Y >= top, $"{b.Name} bottom {WorldRect(b).Y} is below the strip's top {top}");

        MediationManager.Instance.ShowBanner(false, BannerSource.Mediation);
        home.Host.RunFor(1);
        Assert.Equal(before, buttons.Select(WorldRect).ToArray());
    }
}
