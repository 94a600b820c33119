/*
 * Checks the in-game offers of a booted stage in simulated time: which offer comes next, when it
 * appears, how a claim is paid for, and how the boost it grants runs out or resumes after a
 * restart. Most tests build an OfferKit, whose constructor stops the offer countdown, so a test
 * about timing calls StartOfferRoutine and then sets _intervalCountdown. An offer is put up
 * through the controller, tapped or closed, and judged after the host has run, from the
 * controller, the user data and the ad network. The two allocation tests build a BootedGame
 * directly. Controllers are reached through static Instance properties, so a game is disposed
 * before a second one is built.
 */
using System.Numerics;
using VantorSDK;

namespace Saucerfall.Tests.Live;

public sealed class IngameOfferTests
{
    /// <summary>
    /// The list is filled by the OfferShown event and not by the calls, so entry i belongs to call
    /// i only while each call really shows an offer. One round takes 0.5 s for the show and 0.6 s
    /// for the forced close, so 40 rounds run 44 s of simulated time.
    /// </summary>
    private static List<(IngameOffer offer, bool free)> Appearances(OfferKit kit, int count)
    {
        var shown = new List<(IngameOffer, bool)>();
        OfferKit.Offers.OfferShown += (o, f) => shown.Add((o, f));
        for (var i = 0; i < count; i++)
        {
            OfferKit.Offers.ShowNextOffer();
            kit.Host.RunFor(0.5);
            OfferKit.UI.ForceCloseAllPopup();
            kit.Host.RunFor(0.6);
        }
        return shown;
    }

    [Fact]
    public void Scripted_offers_come_first_then_random_ones_free_by_appearance_and_no_gems_before_the_unlock_level()
    {
        using var kit = new OfferKit();
        // The row is edited in place and not written back, so the test relies on the controller
        // reading this same object when it picks an offer.
        var detail = GameConfig.Instance!.GetIngameOfferConfig(1);
        detail.offerInOrder = [IngameOffer.Gem, IngameOffer.TrapSpeedX2];
        detail.isOfferFree = [true, false];
        // Guards the premise: from the unlock level on, gems may be drawn, and the check that no
        // drawn offer is a gem would no longer hold.
        Assert.True(OfferKit.User.CurrentLevel < VT_Data.GetIntData("global_upgrade_unlock_level"));

        var shown = Appearances(kit, 40);
        Assert.Equal((IngameOffer.Gem, true), shown[0]); // scripted: a gem offer even below the unlock level
        Assert.Equal((IngameOffer.TrapSpeedX2, false), shown[1]);
        // isOfferFree has two entries for 40 showings. Showing 1 is paid by its own flag, and
        // showings 2 to 39 lie past the end of the list and must come out as paid too.
        Assert.All(shown.Skip(1), s => Assert.False(s.free));
        // Dropping the two scripted showings leaves 40 - 2 = 38 random draws. Without Gem the four
        // kinds expected are the earning, mob speed, trap speed and gate boosts.
        var drawn = shown.Skip(2).Select(s => s.offer).ToList();
        Assert.DoesNotContain(IngameOffer.Gem, drawn);
        Assert.Equal(4, drawn.Distinct().Count()); // every boost turns up in 38 draws
    }

    [Fact]
    public void From_the_unlock_level_gems_are_drawn_too()
    {
        using var kit = new OfferKit();
        // The level is set exactly to the threshold, so the test also pins that the unlock level
        // itself counts as unlocked. This has to come before the config lookup below, which goes
        // by the current level.
        OfferKit.User.CurrentStageInfo.level = VT_Data.GetIntData("global_upgrade_unlock_level");
        var detail = GameConfig.Instance!.GetIngameOfferConfig(OfferKit.User.CurrentLevel);
        // With no scripted offers left, a gem offer among the 30 showings can only come from the
        // random draw.
        detail.offerInOrder = [];
        Assert.Contains(IngameOffer.Gem, Appearances(kit, 30).Select(s => s.offer));
    }

    [Fact]
    public void A_popup_holds_the_countdown_at_five_seconds_and_the_offer_comes_five_seconds_after_it_closes()
    {
        using var kit = new OfferKit();
        var offers = OfferKit.Offers;
        offers.StartOfferRoutine();
        // Set after the routine has started, so the interval chosen by the start does not matter.
        // Two seconds is below the expected five: the later reading of 5 shows that an open popup
        // lifts a short countdown to five and does not merely pause it.
        offers._intervalCountdown = 2f;
        OfferKit.UI.ShowPopupSetting();
        kit.Host.RunFor(20);
        Assert.Equal(5f, offers.IntervalCountdown, 2);
        Assert.False(kit.IsShowing<PopupIngameOffer>());
        OfferKit.UI.ForceCloseAllPopup();
        kit.WaitNoPopup();
        var closedAt = kit.World.Time.Time;
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupIngameOffer>(), 10));
        Assert.InRange(kit.World.Time.Time - closedAt, 4.4, 5.1); // the hide itself takes part of the 5 s
        Assert.True(OfferKit.User.CurrentStageInfo.firstOfferIntervalApplied);
        // Once the offer shows, the countdown is loaded again with the regular interval. Precision
        // 0 compares whole seconds, which absorbs the frames that have passed since.
        Assert.Equal(GameConfig.Instance!.GetIngameOfferInterval(), offers.IntervalCountdown, 0);
    }

    [Fact]
    public void Without_a_rewarded_advertisement_no_offer_shows_and_the_first_frame_with_one_shows_it()
    {
        using var kit = new OfferKit();
        // A fill rate of 0 only stops further loads. The advertisement the kit waited for in its
        // constructor is still there and has to be used up separately.
        kit.Network.Settings.fillRate = 0;
        // Spend the loaded one so nothing is left to show.
        OfferKit.Ads.ShowRewarded(null);
        // Outlasts the 15 s advertisement, so it has ended before availability is checked.
        kit.Host.RunFor(16);
        Assert.False(OfferKit.Ads.IsRewardAdsAvailable);
        OfferKit.Offers.StartOfferRoutine();
        OfferKit.Offers._intervalCountdown = 0.1f;
        kit.Host.RunFor(3);
        Assert.False(kit.IsShowing<PopupIngameOffer>());
        // The countdown has run out and is not loaded again: the offer stays due, which is why it
        // can appear as soon as an advertisement is available.
        Assert.True(OfferKit.Offers.IntervalCountdown <= 0);
        kit.Network.Settings.fillRate = 1;
        Assert.True(kit.Host.RunUntil(() => kit.IsShowing<PopupIngameOffer>(), 30));
    }

    [Fact]
    public void A_free_gem_offer_tapped_twice_pays_its_truncated_amount_once_after_the_gems_land()
    {
        using var kit = new OfferKit();
        var gems = OfferKit.User.Gem;
        // 7.9 tells truncation from rounding: truncated it pays 7, rounded it would pay 8.
        OfferKit.Offers.ShowOfferGem(7.9f, true, 12);
        var popup = kit.WaitFor<PopupIngameOffer>();
        Assert.Equal("+7", popup._txtAmount.Value);
        Assert.Equal("More Gem", popup._txtTitle.Value);
        kit.Driver.Click(OfferKit.OfferClaim);
        kit.Driver.Click(OfferKit.OfferClaim);
        var reward = kit.WaitFor<PopupReward>();
        Assert.Equal(gems, OfferKit.User.Gem); // flying
        // One item proves that the second tap on the claim button did not add the gems again.
        Assert.Single(reward._items);
        kit.Driver.Click(OfferKit.RewardClaim);
        kit.Driver.Click(OfferKit.RewardClaim);
        kit.WaitNoPopup();
        Assert.Equal(gems + 7, OfferKit.User.Gem);
        // Two more seconds give a late second payment, from the double tap on the reward, time to
        // show up.
        kit.Host.RunFor(2);
        Assert.Equal(gems + 7, OfferKit.User.Gem);
    }

    /// <summary>
    /// Both rows end with no tickets, so the count alone cannot tell them apart. With 0 tickets the
    /// advertisement pays and 0 remain; with 1 ticket nothing is shown and 1 - 1 = 0 remain.
    /// </summary>
    [Theory]
    // tickets held, whether an advertisement is shown, tickets left
    [InlineData(0, true, 0)]
    [InlineData(1, false, 0)]
    public void A_paid_offer_spends_a_ticket_when_there_is_one_and_otherwise_shows_an_advertisement(int tickets, bool ad, int left)
    {
        using var kit = new OfferKit();
        OfferKit.User.Ticket = tickets;
        OfferKit.Offers.ShowOfferX2Earning(30, false, 12);
        kit.WaitFor<PopupIngameOffer>();
        kit.Driver.Click(OfferKit.OfferClaim);
        kit.Driver.Click(OfferKit.OfferClaim); // a second quick tap starts nothing more
        Assert.Equal(ad ? SimulatedAdKind.Rewarded : SimulatedAdKind.None, kit.Network.Showing);
        Assert.Equal(left, OfferKit.User.Ticket);
        if (ad)
        {
            Assert.False(OfferKit.Offers.IsBoostX2Earning); // nothing before the advertisement ends
            kit.Host.RunFor(16); // its length is 15 s
        }
        kit.Host.RunFrames(2);
        Assert.True(OfferKit.Offers.IsBoostX2Earning);
        Assert.Equal(left, OfferKit.User.Ticket);
    }

    [Fact]
    public void A_rewarded_advertisement_closed_early_or_failing_grants_nothing_and_the_next_tap_works()
    {
        using var kit = new OfferKit();
        OfferKit.User.Ticket = 0;
        OfferKit.Offers.ShowOfferMobSpeedX2(30, false, 12);
        var popup = kit.WaitFor<PopupIngameOffer>();
        kit.Driver.Click(OfferKit.OfferClaim);
        // Three of the advertisement's 15 seconds: it is running, but the reward has not been
        // earned yet.
        kit.Host.RunFor(3);
        Assert.True(kit.Network.CloseShowingAd()); // closed before its end
        kit.Host.RunFor(1);
        Assert.False(OfferKit.Offers.IsBoostX2MobSpeed);
        // The same popup must still be on top, because the later taps in this test go to it and no
        // new offer is made.
        Assert.Same(popup, OfferKit.UI.ShowingPopups[^1]);

        kit.Network.Settings.showFailureRate = 1;
        // The first advertisement was spent by the early close, so another must be loaded before a
        // failure to show can be tested.
        Assert.True(kit.Host.RunUntil(() => OfferKit.Ads.IsRewardAdsAvailable, 10));
        kit.Driver.Click(OfferKit.OfferClaim);
        kit.Host.RunFor(1);
        Assert.False(OfferKit.Offers.IsBoostX2MobSpeed);
        // The flag has to be down again after a failure, otherwise the popup would treat the claim
        // as already made and the last tap below would do nothing.
        Assert.False(popup._actionTaken);

        kit.Network.Settings.showFailureRate = 0;
        Assert.True(kit.Host.RunUntil(() => OfferKit.Ads.IsRewardAdsAvailable, 10));
        kit.Driver.Click(OfferKit.OfferClaim);
        kit.Host.RunFor(16);
        Assert.True(OfferKit.Offers.IsBoostX2MobSpeed);
        Assert.Equal(2f, kit.Game.Level.SpeedScale);
    }

    [Fact]
    public void Closing_the_offer_shrinks_it_away_and_hands_it_to_the_offer_button()
    {
        using var kit = new OfferKit();
        // Despite its name this variable holds the offer controller; the popup itself is in offer
        // below.
        var popup = OfferKit.Offers;
        OfferKit.Offers.ShowOfferTrapSeepdX2(30, true, 12);
        // Popup returns at once, while WaitFor would run the host for an unknown time and spoil
        // the 1.5 s measurement: 1.4 s is just before the button appears, 1.4 + 0.2 = 1.6 s just
        // after.
        var offer = kit.Popup<PopupIngameOffer>();
        kit.Host.RunFor(1.4);
        Assert.False(offer._btnClose.SceneObject.ActiveSelf); // the close button waits 1.5 s
        kit.Host.RunFor(0.2);
        Assert.True(offer._btnClose.SceneObject.ActiveSelf);
        // Waits until the show is over and no full-screen advertisement covers the popup, so that
        // the click reaches the close button.
        kit.WaitFor<PopupIngameOffer>();
        var handed = 0;
        // Added to the handlers already there, so the real hand-over to the offer button still
        // runs and is counted alongside.
        offer._onCancel += () => handed++;
        kit.Driver.Click(OfferKit.OfferClose);
        kit.Host.RunFor(0.1);
        Assert.True(offer._scaler!.Transform.LocalScale.X < 1);
        kit.Host.RunFor(0.5);
        Assert.Equal(1, handed);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.False(OfferKit.UI.HasAnyPopupShowing);
        // The offer was free, yet closing it must not count as a claim.
        Assert.False(popup.IsBoostX2TrapSpeed);
        // The content is back in place, full size, for the next showing.
        Assert.Same(offer._rectTransform.Transform, offer._panel.Transform.Parent);
        Assert.Equal(1f, offer._panel.Transform.LocalScale.X);
    }

    [Fact]
    public void Offer_after_offer_closed_into_the_button_keeps_each_claim_its_own_and_makes_nothing_but_the_banner_it_asks_for()
    {
        using var game = new BootedGame();
        game.Controller.SceneObject.SetActive(false); // offers only when told, and no level growing meanwhile
        var offers = IngameOfferController.Instance!;
        var ui = UIManager.Instance!;
        var button = GameplayUIController.Instance!._bthOffer;
        var ads = MediationManager.Instance!;
        UserData.Instance!.Ticket = 0;
        PopupIngameOffer? popup = null;
        void Offer(IngameOffer kind)
        {
            // One call shows and closes an offer in 1.2 s, leaving the popup in the outer variable
            // for the checks. Six calls make the 7.2 s round measured below.
            offers.ForceOffer(kind);
            game.Host.RunFor(0.6);
            popup = (PopupIngameOffer)ui.ShowingPopups[^1];
            popup.OnClickClose();
            game.Host.RunFor(0.6);
        }
        // What the popup's show and close ask of the banners, alone.
        void Banners()
        {
            // Keeps the same pauses as Offer, 0.6 s after each request, so both measurements cover
            // the same simulated time and differ only in the popup's own work.
            ads.ShowBanner(true, BannerSource.Collapsible);
            game.Host.RunFor(0.6);
            ads.ShowBanner(true, BannerSource.Mediation);
            game.Host.RunFor(0.6);
        }

        var kinds = new[] { IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.MobSpeedX2 };
        // Six passes show each of the three kinds twice. They also run the whole path before
        // anything is measured, so one-time allocations are already made.
        for (var i = 0; i < 6; i++)
        {
            Offer(kinds[i % kinds.Length]);
            // Each close shrinks the popup away, puts its content back, and hands the offer on.
            Assert.False(popup!.SceneObject.ActiveSelf);
            Assert.Same(popup._rectTransform.Transform, popup._panel.Transform.Parent);
            Assert.Equal(Vector3.One, popup._panel.Transform.LocalScale);
            Assert.Equal(Vector3.One, popup._scaler!.Transform.LocalScale);
            Assert.True(button.SceneObject.ActiveSelf);
            Assert.Equal(kinds[i % kinds.Length], button.Offer);
        }
        // Five rounds each: the connectivity check pings every ten seconds (a few bytes each
        // batch), which a round of 7.2 s may meet; the least of five meets none.
        var offered = Saucerfall.Testing.Allocations.Least(() =>
        {
            for (var i = 0; i < 6; i++) Offer(kinds[i % kinds.Length]);
        }, rounds: 5);
        var banners = Saucerfall.Testing.Allocations.Least(() =>
        {
            for (var i = 0; i < 6; i++) Banners();
        }, rounds: 5);
        // Equal byte counts mean that showing and closing the popup allocates nothing beyond its
        // banner requests.
        Assert.Equal(banners, offered);

        // The button still holds the gate offer while a trap offer is presented and claimed there;
        // the button's own claim is then the gate's.
        Offer(IngameOffer.GateX2);
        // One ticket for the trap claim and one for the gate claim, so the final count of 0 shows
        // that each was paid for exactly once.
        UserData.Instance.Ticket = 2;
        offers.ForceOffer(IngameOffer.TrapSpeedX2);
        game.Host.RunFor(0.6);
        ((PopupIngameOffer)ui.ShowingPopups[^1]).OnClickClaim();
        game.Host.RunFor(0.6);
        Assert.True(offers.IsBoostX2TrapSpeed);
        // Claiming in the popup must not run the claim held by the button, which is still the
        // gate's.
        Assert.False(offers.IsRunning(IngameOffer.GateX2));
        Assert.Equal(IngameOffer.GateX2, button.Offer);
        button.OnClickClaim();
        game.Host.RunFrames(2);
        Assert.True(offers.IsRunning(IngameOffer.GateX2));
        Assert.Equal(0, UserData.Instance.Ticket);
    }

    [Fact]
    public void The_first_offer_of_a_stage_is_set_up_in_its_popup_with_what_the_stage_made_while_it_loaded()
    {
        static BootedGame Stage()
        {
            var game = new BootedGame();
            game.Controller.SceneObject.SetActive(false);
            game.Host.RunFrames(120);
            return game;
        }
        // What is made once a process (static tables, first compiles) is made by a stage before.
        using (var first = Stage())
        {
            IngameOfferController.Instance!.ForceOffer(IngameOffer.GateX2);
            first.Host.RunFor(0.6);
            ((PopupIngameOffer)UIManager.Instance!.ShowingPopups[^1]).OnClickClose();
            first.Host.RunFor(0.6);
        }
        using var game = Stage();
        var popup = UIManager.Instance!._popupIngameOffer!;
        // The delegates and the target are made before the first byte reading, so they are not
        // charged to Setup.
        Action claim = () => { }, cancel = () => { };
        var target = GameplayUIController.Instance!.ButtonOffer;
        var before = GC.GetAllocatedBytesForCurrentThread();
        popup.Setup(IngameOffer.EarningX2, 30, false, claim, cancel, target);
        // Read before any assertion, since assertions and log searches may allocate on this same
        // thread.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal("in 30s", popup._txtAmount.Value);
        Assert.Equal(UserData.Instance!.Ticket > 0 ? "<sprite=0> Claim" : "<sprite=0> Watch", popup._txtClaim.Value);
        Assert.Single(popup._txtClaim.Sprites!);
        Assert.True(game.World.Log.Contains("reward_impr_offerX2Earning_001"));
    }

    [Fact]
    public void Boost_durations_replace_each_other_and_the_effects_switch_on_and_off()
    {
        using var kit = new OfferKit();
        var offers = OfferKit.Offers;
        var level = kit.Game.Level;
        var stage = OfferKit.User.CurrentStageInfo;
        var trap = level.Traps[0];
        // Taken before any boost starts, as the value to which the trap must return when its boost
        // ends.
        var trapScale = trap.ScaleSpeed;
        offers.StartMobSpeedX2(12);
        offers.StartTrapSpeedX2(5);
        offers.StartGateX2(5);
        Assert.Equal(2f, level.SpeedScale);
        Assert.Equal(trapScale * 2, trap.ScaleSpeed, 4);
        Assert.True(level._gateX2!.SceneObject.ActiveSelf);
        kit.Host.RunFor(2);
        // 12 s minus the 2 s just run leaves about 10 s.
        Assert.InRange(stage.ingameOffer_TimeLeft[IngameOffer.MobSpeedX2], 9.9f, 10.1f);
        offers.StartMobSpeedX2(0); // the fortune row's duration, not added to what is left
        var duration = GameConfig.Instance!.GetIngameOfferValue(IngameOffer.MobSpeedX2);
        Assert.Equal(duration, stage.ingameOffer_TimeLeft[IngameOffer.MobSpeedX2]);
        // 2 + 4 = 6 s have now passed, so the two 5 s boosts are over while the restarted mob
        // speed boost has lost only 4 s.
        kit.Host.RunFor(4);
        Assert.False(offers.IsBoostX2TrapSpeed);
        Assert.Equal(trapScale, trap.ScaleSpeed, 4);
        Assert.False(level._gateX2!.SceneObject.ActiveSelf);
        Assert.Equal(0f, stage.ingameOffer_TimeLeft[IngameOffer.TrapSpeedX2]);
        Assert.True(offers.IsBoostX2MobSpeed);
        Assert.InRange(stage.ingameOffer_TimeLeft[IngameOffer.MobSpeedX2], duration - 4.1f, duration - 3.9f);
        // A full duration on top of the 4 s already spent goes well past the end of the boost.
        kit.Host.RunFor(duration);
        Assert.False(offers.IsBoostX2MobSpeed);
        Assert.Equal(1f, level.SpeedScale);
    }

    [Fact]
    public void A_running_boost_resumes_with_its_time_left_when_the_game_starts_again()
    {
        string saved;
        using (var kit = new OfferKit())
        {
            OfferKit.Offers.StartX2Earning(30);
            kit.Host.RunFor(5);
            OfferKit.User.SaveStageInfo();
            saved = Path.Combine(Path.GetTempPath(), "sf-offer-save-" + Guid.NewGuid().ToString("N"));
            CopyDir(kit.World.DataDirectory, saved);
        }
        try
        {
            // The saved files are put in place before the game boots, so the boot itself reads
            // them as an earlier session.
            using var again = new OfferKit(beforeBoot: dir => CopyDir(saved, dir));
            var left = OfferKit.User.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.EarningX2];
            Assert.True(OfferKit.Offers.IsBoostX2Earning);
            // 30 s minus 5 s played leaves 25 s at the save. The range reaches down to 20 because
            // the OfferKit constructor runs the host until an advertisement is loaded, and the
            // resumed boost may tick meanwhile.
            Assert.InRange(left, 20f, 25.1f);
            again.Host.RunFor(left + 0.5);
            Assert.False(OfferKit.Offers.IsBoostX2Earning);
        }
        finally
        {
            Directory.Delete(saved, true);
        }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies only the JSON files directly in the folder, not those in subfolders, and
        // overwrites files of the same name.
        foreach (var f in Directory.GetFiles(from, "*.json")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
