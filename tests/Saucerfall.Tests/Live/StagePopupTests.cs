/*
 * Plays the end of a stage and the popups that follow it: the level-complete choices, the reward
 * popup that pays out, and the ads break. Complete puts the stage at its goal and returns the
 * level-complete popup; a test then taps a choice and, where a reward follows, claims it in
 * PopupReward. Payment comes as the reward icons land, so tests run the host before they compare
 * balances with those noted at the start. The later tests skip the stage's end and open the reward
 * popup directly, to check forced closes, reuse of prebuilt objects and allocations.
 */
using VantorSDK;
using Saucerfall.Testing;

namespace Saucerfall.Tests.Live;

public sealed class StagePopupTests
{
    /// <summary>The stage's goal is reached by a kill; the level-complete popup opens by itself.</summary>
    private static PopupLevelComplete Complete(OfferKit kit, params (ItemReward item, int amount)[] rewards)
    {
        // The rewards are replaced in the level's own config before completion, so the popup finds
        // them when it opens. An item may be listed only once, since ToDictionary throws on a
        // duplicate key.
        var lc = GameConfig.Instance!.GetLevelConfig(kit.Game.Stage.level);
        lc.rewards = rewards.ToDictionary(r => r.item, r => r.amount);
        kit.Game.Stage.currentPoint = kit.Game.Stage.pointRequire;
        // The points are set to the goal and completion is called directly with false. The HUD's
        // next-stage button is imitated elsewhere by passing true.
        kit.Game.Controller.DoCompleteCurrentStage(false);
        return kit.WaitFor<PopupLevelComplete>();
    }

    [Fact]
    public void Going_on_credits_gems_and_tickets_as_they_land_and_then_the_record_moves_on_and_home_opens()
    {
        using var kit = new OfferKit();
        // Starting from zero makes the final count of 2 come from the reward alone: AdsSkip items
        // are paid out as tickets.
        OfferKit.User.Ticket = 0;
        var gems = OfferKit.User.Gem;
        var popup = Complete(kit, (ItemReward.Gem, 3), (ItemReward.AdsSkip, 2));
        Assert.Equal("Wave 1 completed!", popup._txtLevel.Value);
        Assert.True(popup._rewardGem.SceneObject.ActiveSelf && popup._rewardTicket.SceneObject.ActiveSelf);
        // A reward of both kinds has its own picture, and the single gem and ticket pictures must
        // then stay hidden.
        Assert.True(popup._imgRewardBoth.SceneObject.ActiveSelf);
        Assert.False(popup._imgRewardGem.SceneObject.ActiveSelf || popup._imgRewardTicket.SceneObject.ActiveSelf);
        Assert.Equal("3", popup._txtRewardGem.Value);
        Assert.Equal("2", popup._txtRewardTicket.Value);
        Assert.True(popup._btnStyle1.SceneObject.ActiveSelf); // "btn_not_now_enabled" is on in the shipped values
        Assert.False(popup._btnStyle2.SceneObject.ActiveSelf);

        kit.Driver.Click(OfferKit.CompleteNext);
        Assert.False(OfferKit.Offers.IsCounting);
        Assert.False(OfferKit.Breaks.IsCounting);
        var reward = kit.WaitFor<PopupReward>();
        Assert.Equal(gems, OfferKit.User.Gem); // nothing before the claim
        kit.Driver.Click(OfferKit.RewardClaim);
        // Credited as the icons land in the HUD's counters (at once where the HUD shows none).
        Assert.True(kit.Host.RunUntil(() => OfferKit.User.Gem == gems + 3 && OfferKit.User.Ticket == 2, 5));
        Assert.Equal(1, kit.Game.Stage.level); // the next stage waits for the popup to close
        Assert.True(kit.Host.RunUntil(() => OfferKit.User.CurrentStageInfo.level == 2, 5));
        // "home_scene_enabled" is on in the shipped values: on to the Home screen.
        Assert.True(kit.Host.RunUntil(() => kit.World.Scenes.ActiveScene.BuildIndex == (int)SceneIndex.Home, 60));
        // Checked again after the scene change, so a second payment or a lost one on the way to
        // the Home screen would show.
        Assert.Equal(gems + 3, OfferKit.User.Gem);
        Assert.Equal(2, OfferKit.User.Ticket);
    }

    [Theory]
    // tickets held, whether an advertisement pays for it
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void One_and_a_half_times_the_reward_for_a_ticket_or_an_advertisement(int tickets, bool ad)
    {
        using var kit = new OfferKit();
        OfferKit.User.Ticket = tickets;
        var gems = OfferKit.User.Gem;
        Complete(kit, (ItemReward.Gem, 3), (ItemReward.AdsSkip, 5));
        kit.Driver.Click(OfferKit.CompleteX15);
        Assert.Equal(ad ? SimulatedAdKind.Rewarded : SimulatedAdKind.None, kit.Network.Showing);
        // Long enough for the 15 s advertisement to finish and earn the reward.
        if (ad) kit.Host.RunFor(16);
        var reward = kit.WaitFor<PopupReward>();
        // The amounts are truncated: 3 x 1.5 = 4.5 gives 4, and 5 x 1.5 = 7.5 gives 7.
        Assert.Equal([4, 7], reward._items.Select(i => i.amount));
        kit.Driver.Click(OfferKit.RewardClaim);
        Assert.True(kit.Host.RunUntil(() => OfferKit.User.CurrentStageInfo.level == 2, 10));
        Assert.Equal(gems + 4, OfferKit.User.Gem);
        // Both rows end at 7 tickets: 1 - 1 + 7 when a ticket pays, 0 - 0 + 7 when the
        // advertisement does.
        Assert.Equal(tickets - (ad ? 0 : 1) + 7, OfferKit.User.Ticket);
    }

    [Fact]
    public void A_failed_advertisement_for_the_bigger_reward_changes_nothing_and_the_choice_stays_open()
    {
        using var kit = new OfferKit();
        OfferKit.User.Ticket = 0;
        var popup = Complete(kit, (ItemReward.Gem, 3));
        // Set only now, with an advertisement already loaded, so the tap gets as far as showing it
        // and fails there.
        kit.Network.Settings.showFailureRate = 1;
        kit.Driver.Click(OfferKit.CompleteX15);
        kit.Host.RunFor(1);
        Assert.False(popup._actionTaken);
        Assert.False(kit.IsShowing<PopupReward>());
        Assert.Equal(1, kit.Game.Stage.level);
        kit.Driver.Click(OfferKit.CompleteNext);
        var reward = kit.WaitFor<PopupReward>();
        // The plain amount, not the 4 of the bigger reward: the failed attempt left nothing
        // behind.
        Assert.Equal(3, reward._items[0].amount);
    }

    [Fact]
    public void Not_now_and_a_forced_close_both_keep_the_stage_and_bring_back_the_next_stage_button()
    {
        using var kit = new OfferKit();
        var hud = GameplayUIController.Instance!;
        Complete(kit, (ItemReward.Gem, 3));
        // Hidden by hand first, so that seeing the button again can only be the work of closing
        // the popup.
        hud.ShowBtnNextStage(false);
        kit.Driver.Click(OfferKit.CompleteNotNow);
        kit.WaitNoPopup();
        Assert.True(hud.IsBtnNextStageShown);
        Assert.Equal(1, kit.Game.Stage.level);
        // Takes the latest win_level entry of the log, which must record that the player stayed on
        // stage 1.
        Assert.Contains("win_level_0001_stay", kit.World.Log.Recent.Select(e => e.Message).Last(m => m.Contains("win_level")));

        kit.Game.Controller.DoCompleteCurrentStage(true); // the HUD's next-stage button
        kit.WaitFor<PopupLevelComplete>();
        Assert.False(hud.IsBtnNextStageShown);
        OfferKit.UI.ForceCloseAllPopup();
        Assert.True(hud.IsBtnNextStageShown); // as the hide begins
        kit.WaitNoPopup();
        Assert.Equal(1, kit.Game.Stage.level);
    }

    [Fact]
    public void A_stage_s_first_ads_break_and_reward_show_and_fly_what_its_load_built()
    {
        using var kit = new OfferKit();
        var holder = OfferKit.UI.TfPopupHolder.Transform;
        // Counts a transform together with its descendants at every depth.
        static int Count(Engine.Transform t) => 1 + t.Children.Sum(Count);
        // Looks at the holder's direct children. Single throws when there is no such popup or more
        // than one, so the lookup itself proves that exactly one was built.
        T Built<T>() where T : Popup => holder.Children.Select(c => c.SceneObject.GetComponent<T>()).Single(p => p is not null)!;
        // Built while the stage loaded: hidden, under the popup holder.
        var adsBreak = Built<PopupAdsBreak>();
        var reward = Built<PopupReward>();
        Assert.False(adsBreak.SceneObject.ActiveSelf || reward.SceneObject.ActiveSelf);
        // The count before anything is shown. Finding the same number later means that the popups
        // and the flying icons used existing objects and left no new ones under the holder.
        var objects = Count(holder);

        OfferKit.UI.ShowPopupAdsBreak(true, new Dictionary<ItemReward, int> { [ItemReward.Gem] = 3 }, null);
        Assert.True(kit.Host.RunUntil(() => OfferKit.UI.ShowingPopups.LastOrDefault() == adsBreak && !adsBreak.InTransition, 2));
        Assert.Equal(objects, Count(holder));
        OfferKit.UI.ForceCloseAllPopup();
        kit.WaitNoPopup();

        int gems = OfferKit.User.Gem, tickets = OfferKit.User.Ticket;
        var drops = kit.Game.Stage.dropNumer;
        OfferKit.UI.ShowPopupReward([new RewardItemData(ItemReward.Gem, 5), new RewardItemData(ItemReward.AdsSkip, 2), new RewardItemData(ItemReward.Drop, 3)], null, false);
        // The popup shown must be the very instance built with the stage, not a second one of the
        // same type.
        Assert.Same(reward, kit.WaitFor<PopupReward>());
        kit.Driver.Click(OfferKit.RewardClaim);
        Assert.Equal(3, reward.SplashCount); // all three fly at once
        kit.WaitNoPopup();

        Assert.Equal(gems + 5, OfferKit.User.Gem);
        Assert.Equal(tickets + 2, OfferKit.User.Ticket);
        Assert.True(kit.Game.Stage.dropNumer >= drops + 3); // kills in the meantime add theirs
        Assert.Equal(objects, Count(holder));
    }

    [Fact]
    public void A_reward_closed_by_force_before_its_claim_still_pays_once_and_boosts_only_close_at_once()
    {
        using var kit = new OfferKit();
        var gems = OfferKit.User.Gem;
        OfferKit.UI.ShowPopupReward([new RewardItemData(ItemReward.Gem, 5)], null, false);
        kit.WaitFor<PopupReward>();
        // Closed without a claim: the reward must be paid by the closing itself.
        OfferKit.UI.ForceCloseAllPopup();
        kit.WaitNoPopup();
        Assert.Equal(gems + 5, OfferKit.User.Gem);
        // Time for a second payment to arrive, if the close and a later step both paid.
        kit.Host.RunFor(2);
        Assert.Equal(gems + 5, OfferKit.User.Gem);

        var closed = 0;
        // Boosts have no icons to fly to a counter, so this claim takes the path without flights.
        // The callback counter checks that closing is reported once.
        OfferKit.UI.ShowPopupReward([new RewardItemData(ItemReward.EarningX2, 20), new RewardItemData(ItemReward.GateX2, 0)], () => closed++, false);
        var reward = kit.WaitFor<PopupReward>();
        kit.Driver.Click(OfferKit.RewardClaim);
        Assert.True(OfferKit.Offers.IsBoostX2Earning);
        Assert.Equal(0, reward.SplashCount);
        // The hide starts at once: no flights to wait for.
        Assert.True(reward.InTransition);
        kit.WaitNoPopup(1);
        Assert.Equal(1, closed);
        // A boost of 0 s runs for the fortune row's duration.
        Assert.True(OfferKit.Offers.IsRunning(IngameOffer.GateX2));
        // Precision 0 rounds to whole seconds, so about half a second of the 20 may already have
        // run.
        Assert.Equal(20f, OfferKit.User.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.EarningX2], 0);
    }

    [Fact]
    public void Claims_after_the_first_fly_and_close_without_making_anything_and_each_pays_its_own_showing()
    {
        using var kit = new OfferKit();
        // Builds a new list for each showing, so no two showings share their items.
        List<RewardItemData> Items() => [new RewardItemData(ItemReward.Gem, 5), new RewardItemData(ItemReward.AdsSkip, 2), new RewardItemData(ItemReward.Drop, 3)];
        int gems = OfferKit.User.Gem, tickets = OfferKit.User.Ticket, closed = 0;
        var reward = (PopupReward)null!;
        void Show()
        {
            OfferKit.UI.ShowPopupReward(Items(), () => closed++, false);
            reward = kit.WaitFor<PopupReward>();
        }

        // The first claim builds what later claims keep.
        Show();
        // Called directly and not through a simulated click, so this is the same work that is
        // measured below.
        reward.OnClaimClick();
        kit.WaitNoPopup();
        // The work delegate is bound to the popup held in reward at this moment. Show assigns the
        // variable again in each round, but the measurement stays valid because the same popup
        // instance is reused. Waiting and showing are done in prepare, apart from the claim being
        // measured.
        var bytes = Allocations.Least(
            prepare: () =>
            {
                kit.WaitNoPopup();
                Show();
            },
            work: reward.OnClaimClick);
        Assert.Equal(3, reward.SplashCount);
        kit.WaitNoPopup();
        Assert.Equal(0, bytes);
        // One claim before the measurement and three measured rounds make four, hence 4 x 5 = 20
        // gems and 4 x 2 = 8 tickets.
        Assert.Equal(4, closed);
        Assert.Equal(gems + 4 * 5, OfferKit.User.Gem);
        Assert.Equal(tickets + 4 * 2, OfferKit.User.Ticket);

        // A claim forced shut while its icons fly, then a new showing claimed at once: both pay.
        gems = OfferKit.User.Gem;
        Show();
        reward.OnClaimClick();
        // Closes the popup in mid-flight. The next showing uses it again at once, so the
        // unfinished payment of 5 must neither be lost nor be mixed with the new one.
        OfferKit.UI.ForceCloseAllPopup();
        Show();
        reward.OnClaimClick();
        kit.WaitNoPopup();
        kit.Host.RunFor(2);
        // No flight is left over from either showing.
        Assert.Equal(0, reward.SplashCount);
        Assert.Equal(gems + 2 * 5, OfferKit.User.Gem);
    }
}
