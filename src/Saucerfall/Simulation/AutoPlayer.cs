namespace Saucerfall;

/// <summary>
/// The moves of the unattended player that tools use to play stages: a fresh start on a stage,
/// the cheapest affordable in-stage upgrade, taps at a steady rate, and what a typical player
/// does with the popups: takes every offer (free ones as they are, paid ones by a rewarded
/// advertisement, or a ticket when it has one), goes on with the stage reward, claims rewards
/// and sits through ads breaks. Nothing here allocates on a frame where it does nothing, so a
/// tool can call it every frame of a measured run.
/// </summary>
public static class AutoPlayer
{
    private static readonly IngameUpgrade[] Upgrades = Enum.GetValues<IngameUpgrade>();

    /// <summary>
    /// Sets the player's current stage record to a fresh start of <paramref name="stage"/>: no
    /// drops, the level's start upgrades and the spawner at <paramref name="spawnerLevel"/> (the
    /// game starts every stage at 1; load tests start higher).
    /// </summary>
    public static void StartStage(StageInfo record, int stage, int spawnerLevel = 1)
    {
        var lc = GameConfig.Instance!.GetLevelConfig(stage);
        record.level = stage;
        record.currentPoint = 0;
        record.dropNumer = 0;
        record.pointRequire = lc.pointRequire;
        record.ingameUpgrade_Levels[IngameUpgrade.TrapCount] = lc.trapCountStartLevel;
        record.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower] = spawnerLevel;
        record.ingameUpgrade_Levels[IngameUpgrade.TrapSpeed] = lc.trapSpeedStartLevel;
    }

    /// <summary>The cheapest upgrade on sale that the balance can pay for (the first listed on a tie), or null.</summary>
    public static IngameUpgrade? Cheapest(LevelController level)
    {
        IngameUpgrade? best = null;
        var bestPrice = long.MaxValue;
        foreach (var u in Upgrades)
        {
            if (!level.IsUpgradeAvailable(u, ignorePrice: false)) continue;
            var price = level.NextPrice(u);
            if (price < bestPrice)
            {
                best = u;
                bestPrice = price;
            }
        }
        return best;
    }

    /// <summary>One purchase at most: buys <see cref="Cheapest"/> and returns it (null: nothing affordable).</summary>
    public static IngameUpgrade? BuyCheapest(LevelController level)
    {
        if (Cheapest(level) is not { } pick) return null;
        level.HandleUpgrade(pick, byAds: false);
        return pick;
    }

    /// <summary>
    /// Taps the play area for every tap due by <paramref name="now"/> and moves
    /// <paramref name="nextTap"/> on by <paramref name="interval"/> each time; returns the taps made.
    /// </summary>
    public static int TapWhenDue(LevelController level, ref double nextTap, double now, double interval)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "The time between taps must be above 0.");
        var taps = 0;
        while (now >= nextTap)
        {
            level.HandleClick();
            nextTap += interval;
            taps++;
        }
        return taps;
    }

    /// <summary>
    /// Answers the popup on top once its show transition is over and no advertisement (nor the
    /// collapsible banner's full-screen view) covers it: claims an offer, goes on from the level-complete popup with the plain reward,
    /// claims a reward; with no popup up, presses the HUD's next-stage button of a finished stage.
    /// An ads break needs no answer. Like a person it presses at most once a
    /// second (<paramref name="nextPress"/> moves on), so a claim whose advertisement failed is
    /// tried again a second later. Returns whether it pressed anything.
    /// </summary>
    public static bool AnswerPopups(UIManager? ui, ref double nextPress, double now)
    {
        if (now < nextPress || ui is null || VantorSDK.MediationManager.IsShowingAds || VantorSDK.CollapsibleBanner.FullScreenShow) return false;
        if (ui.ShowingPopups.Count == 0)
        {
            // A finished stage whose level-complete popup went away (an ads break closes it)
            // waits on the HUD's next-stage button.
            if (GameplayController.Instance is not { IsCurrentStageFinish: true } || GameplayUIController.Instance is not { IsBtnNextStageShown: true } hud
                || TutorialController.Instance?.IsInTut() == true)
                return false;
            hud._btnNextStage.OnClick.Invoke();
            nextPress = now + 1.0;
            return true;
        }
        var top = ui.ShowingPopups[^1];
        if (top.InTransition) return false;
        switch (top)
        {
            case PopupIngameOffer offer when !offer._actionTaken:
                offer.OnClickClaim();
                break;
            case PopupLevelComplete complete when !complete._actionTaken:
                complete.OnNext();
                break;
            case PopupReward reward when !reward._actionTaken:
                reward.OnClaimClick();
                break;
            default:
                return false;
        }
        nextPress = now + 1.0;
        return true;
    }
}
