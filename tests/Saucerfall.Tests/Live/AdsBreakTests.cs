/*
 * Runs the advertisement break through a simulated game: a countdown opens PopupAdsBreak, which
 * counts down and asks for an interstitial, and the interstitial's close pays a graded reward a
 * second later and restarts the countdown. The tests reach the game's services through OfferKit's
 * static members, set private countdown fields to avoid long waits, and then advance simulated
 * time through the kit's host. The remaining cases cover refused and failed interstitials, grade
 * capping, idle and active players, and breaks that meet other popups.
 */
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Live;

public sealed class AdsBreakTests
{
    /// <summary>A kit where an interstitial may be shown now and the break counts from <paramref name="countdown"/>.</summary>
    private static OfferKit Ready(float countdown)
    {
        var kit = new OfferKit();
        OfferKit.User.IsFirstInterAdsRuleApplied = true;
        // Simulated time has to pass before the pacing permits an interstitial, so this waits up
        // to 120 s for it and stops the test here if it does not come.
        Assert.True(kit.Host.RunUntil(() => OfferKit.Ads.IsInteAdsAvailable, 120), "no interstitial may be shown");
        OfferKit.Breaks.StartAdsBreakRoutine();
        // Must follow the start of the routine, which sets the countdown from the configuration
        // and would overwrite this value. The caller owns the returned kit and disposes it.
        OfferKit.Breaks._intervalCountdown = countdown;
        return kit;
    }

    [Fact]
    public void The_break_counts_down_three_two_one_zero_then_shows_an_interstitial_and_pays_its_grade_a_second_after()
    {
        using var kit = Ready(0.05f);
        var gems = OfferKit.User.Gem;
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupAdsBreak>(), 1));
        var popup = kit.Popup<PopupAdsBreak>();
        // The grade has already risen from 0 to 1 when the popup appears, and the countdown stands
        // still during the break.
        Assert.Equal(1, OfferKit.Breaks.RewardGrade);
        Assert.False(OfferKit.Breaks.IsCounting);
        var opened = kit.World.Time.Time;
        var titles = new List<string>();
        double? requested = null;
        // The limit of 4 s ends the loop when no interstitial comes, so the test fails on its
        // assertions instead of hanging.
        while (requested is null && kit.World.Time.Time - opened < 4)
        {
            // The banner the popup asks for may open expanded: the player closes it.
            if (kit.Network.Showing == SimulatedAdKind.CollapsibleExpanded) kit.Network.CloseShowingAd();
            kit.Host.RunFrame();
            // Only changes are recorded, so the many frames showing one title leave a single entry
            // and the list gives the order of the titles.
            if (titles.Count == 0 || titles[^1] != popup._txtTitle.Value) titles.Add(popup._txtTitle.Value);
            if (kit.Network.Showing == SimulatedAdKind.Interstitial) requested = kit.World.Time.Time;
        }
        Assert.Equal(["ad break after 3s", "ad break after 2s", "ad break after 1s", "ad break after 0s"], titles);
        // The four titles share about 2.5 s, so the interstitial comes earlier than the 3 s the
        // first title announces.
        Assert.InRange(requested!.Value - opened, 2.45, 2.55);

        var expected = GameConfig.Instance!.GetAdsBreakReward(1, 1);
        kit.Host.RunFor(5.2); // the interstitial's length
        Assert.Equal(SimulatedAdKind.None, kit.Network.Showing);
        Assert.False(kit.IsShowing<PopupReward>()); // one second after the close
        Assert.True(OfferKit.Breaks.IsCounting); // restarted by the close, with at least 10 s
        // The restart gives at least 10 s and only a fraction of a second has passed since, so 9
        // leaves room for it.
        Assert.True(OfferKit.Breaks.IntervalCountdown >= 9);
        var reward = kit.WaitFor<PopupReward>(3);
        Assert.Equal(expected.Select(kv => (kv.Key, kv.Value)), reward._items.Select(i => (i.itemReward, i.amount)));
        kit.Driver.Click(OfferKit.RewardClaim);
        kit.WaitNoPopup();
        // A reward without gems adds 0 here, so the check holds whichever items the grade
        // contains.
        Assert.Equal(gems + expected.GetValueOrDefault(ItemReward.Gem), OfferKit.User.Gem);
        Assert.True(OfferKit.User.CurrentStageInfo.firstAdsBreakIntervalApplied);
    }

    [Fact]
    public void Each_break_s_close_pays_its_grade_a_second_later_and_makes_nothing_once_warm()
    {
        // The long countdown keeps the routine from opening a break of its own before the close is
        // called directly.
        using var kit = Ready(1000f);
        // Four closes in a row are expected to pay grade 2, so a close must not raise the grade;
        // that happens when a break fires.
        OfferKit.Breaks._rewardGrade = 2;
        var expected = GameConfig.Instance!.GetAdsBreakReward(OfferKit.User.CurrentLevel, 2).Select(static kv => (kv.Key, kv.Value)).ToList();
        long least = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            OfferKit.Breaks.OnAdsClose(true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Round 0 may allocate while things are set up. Of the later rounds the smallest count
            // is kept, so one stray allocation elsewhere on the thread does not fail the test.
            if (round > 0) least = Math.Min(least, bytes);
            // Together with the 0.3 s allowed below, this places the payment between 0.9 and 1.2 s
            // after the close.
            kit.Host.RunFor(0.9);
            Assert.False(kit.IsShowing<PopupReward>(), $"round {round}: paid before its second");
            Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupReward>(), 0.3), $"round {round}: not paid after its second");
            if (kit.Network.Showing == SimulatedAdKind.CollapsibleExpanded) kit.Network.CloseShowingAd();
            var reward = kit.WaitFor<PopupReward>(2);
            Assert.Equal(expected, reward._items.Select(static i => (i.itemReward, i.amount)));
            kit.Driver.Click(OfferKit.RewardClaim);
            // The next round asserts that no reward is showing, so this one has to be gone first.
            kit.WaitNoPopup();
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_break_whose_interstitial_the_pacing_refuses_closes_its_popup_and_pays_nothing()
    {
        using var kit = new OfferKit();
        OfferKit.User.IsFirstInterAdsRuleApplied = true;
        var gems = OfferKit.User.Gem;
        // Starts a break without waiting for the countdown, which is why this test does not need
        // Ready.
        OfferKit.Breaks.ForceAdsBreak();
        kit.Host.RunFrame();
        Assert.True(kit.IsShowing<PopupAdsBreak>());
        // The last interstitial was a moment ago: the pacing holds the next one back.
        OfferKit.Ads.GetComponent<Interstitials>()!._timeInter = 0;
        kit.WaitNoPopup(6);
        Assert.NotEqual(SimulatedAdKind.Interstitial, kit.Network.Showing);
        // A payment would come one second after a close, so two seconds are enough to show that
        // there is none.
        kit.Host.RunFor(2);
        Assert.False(kit.IsShowing<PopupReward>());
        Assert.Equal(gems, OfferKit.User.Gem);
    }

    [Fact]
    public void Grades_rise_with_each_break_are_capped_at_the_last_entry_and_start_again_with_the_stage()
    {
        using var kit = Ready(0.05f);
        var detail = GameConfig.Instance!.GetAdsBreakConfig(1);
        // With two entries left, the third break has no entry of its own and must fall back on the
        // second: Math.Min(2, 1) = 1.
        detail.rewards = detail.rewards.Take(2).ToList();
        var grades = new List<int>();
        OfferKit.Breaks.BreakFired += grades.Add;
        for (var i = 0; i < 3; i++)
        {
            // A fired break stops the counting, so each round sets a short countdown and switches
            // it on again by hand.
            OfferKit.Breaks._intervalCountdown = 0.05f;
            OfferKit.Breaks._isCounting = true;
            Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupAdsBreak>(), 5));
            var rewards = kit.Popup<PopupAdsBreak>()._rewardHolder;
            // the popup shows the capped grade's items
            var expected = detail.rewards[Math.Min(i, 1)].rewards;
            // The holder can contain inactive children, so only the active ones count as shown.
            // Their order must match the configuration too.
            var shown = Enumerable.Range(0, rewards.Transform.ChildCount).Select(c => rewards.Transform.GetChild(c).SceneObject)
                .Where(o => o.ActiveSelf).Select(o => o.GetComponent<RewardItem>()!.ItemReward).ToList();
            Assert.Equal(expected.Keys.ToList(), shown);
            OfferKit.UI.ForceCloseAllPopup();
            kit.WaitNoPopup(15);
        }
        // The event reports the uncapped grade; the cap applies only when the reward entry is
        // looked up.
        Assert.Equal([1, 2, 3], grades);
        OfferKit.Breaks.StartAdsBreakRoutine();
        Assert.Equal(0, OfferKit.Breaks.RewardGrade);
        // Exact equality works because no frame has run since the restart.
        Assert.Equal(detail.interval, OfferKit.Breaks.IntervalCountdown); // the first interval is used once per stage
    }

    [Fact]
    public void An_active_player_holds_the_break_behind_a_popup_and_an_idle_one_gets_it_over_the_popup_which_it_closes()
    {
        using var kit = Ready(2f);
        OfferKit.UI.ShowPopupSetting();
        var threshold = GameConfig.Instance!.AdsBreakIdleThreshold();
        // Tapping the settings' dimmer corner would close it; a tap on its panel keeps it open.
        var panel = kit.Driver.CenterOf(OfferKit.Holder + "PopupSetting/Content");
        // Tapping goes on 5 s longer than the idle threshold, so a break that ignored the taps
        // would have opened by then.
        var until = kit.World.Time.Time + threshold + 5;
        while (kit.World.Time.Time < until)
        {
            kit.Driver.Press(panel);
            kit.Driver.Release(panel);
            kit.Host.RunFor(1);
        }
        Assert.False(kit.IsShowing<PopupAdsBreak>());
        // The countdown began at 2 s and now reads 5 s: a break that falls due behind a popup is
        // put back to 5 s and held there while the player is active.
        Assert.Equal(5f, OfferKit.Breaks.IntervalCountdown, 1);
        Assert.True(kit.IsShowing<PopupSetting>());

        // Idle after the threshold; then the held 5 s run out.
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupAdsBreak>(), threshold + 6));
        Assert.True(OfferKit.Breaks.IsIdling());
        // Gives the settings popup time to finish closing, since it does not have to vanish in the
        // frame the break opens.
        kit.Host.RunFor(0.6);
        Assert.False(kit.IsShowing<PopupSetting>());
    }

    [Fact]
    public void A_break_closes_an_open_offer_without_handing_it_to_the_button_and_the_offer_countdown_goes_on()
    {
        using var kit = Ready(3f);
        OfferKit.Offers.StartOfferRoutine();
        // Keeps the next offer far away, so the one opened by hand below is the only offer in
        // play.
        OfferKit.Offers._intervalCountdown = 100;
        OfferKit.Offers.ShowOfferX2Earning(30, false, 12);
        var offer = kit.Popup<PopupIngameOffer>();
        var handed = 0;
        // Counts cancellations; it must stay 0, because a break closes the offer without going
        // through the cancel callback.
        offer._onCancel += () => handed++;
        // With a player who keeps touching, the offer holds the break; idle, the break closes it.
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupAdsBreak>(), 60));
        kit.Host.RunFor(0.6);
        Assert.False(kit.IsShowing<PopupIngameOffer>());
        Assert.Equal(0, handed);
        Assert.False(OfferKit.Offers.IsBoostX2Earning);
        Assert.True(OfferKit.Offers.IsCounting);
    }

    [Fact]
    public void A_rewarded_advertisement_closing_restarts_the_break_countdown_at_ten_seconds()
    {
        // Starting at 4 s shows that the close raises the countdown to 10 s, as merely resuming it
        // would leave 4 s or less.
        using var kit = Ready(4f);
        OfferKit.Breaks._isCounting = false; // as after a break
        OfferKit.Ads.ShowRewarded(null);
        Assert.True(kit.Host.RunUntil(() => !MediationManager.IsShowingAds, 20));
        Assert.True(OfferKit.Breaks.IsCounting);
        Assert.Equal(10f, OfferKit.Breaks.IntervalCountdown, 1);
    }

    [Fact]
    public void A_failed_interstitial_closes_the_break_and_pays_nothing()
    {
        using var kit = Ready(0.05f);
        // Makes the show itself fail. It is set after Ready, which still needs an interstitial to
        // become available.
        kit.Network.Settings.showFailureRate = 1;
        var gems = OfferKit.User.Gem;
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupAdsBreak>(), 2));
        // Longer than the popup's own countdown of about 2.5 s, so the failed show and the closing
        // both fall within it.
        kit.Host.RunFor(4);
        Assert.False(kit.IsShowing<PopupAdsBreak>());
        kit.Host.RunFor(2);
        Assert.False(kit.IsShowing<PopupReward>());
        Assert.Equal(gems, OfferKit.User.Gem);
        // The facade reports the failed show as a full-screen advertisement that is no longer
        // up, so the countdown starts again, from 10 s at least.
        Assert.True(OfferKit.Breaks.IsCounting);
        // Around 3.5 s may have run off the restarted 10 s by now, so 5 is a cautious lower limit.
        Assert.True(OfferKit.Breaks.IntervalCountdown >= 5);
    }
}
