using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The developer cheats, shared by the developer panel and the start options of `play`. Each
/// says in the log what it did, so a run's log shows which numbers were not earned.
/// </summary>
public static class DevCheats
{
    public static void AddDrops(double drops)
    {
        if (UserData.Instance?.CurrentStageInfo is not { } stage) return;
        stage.dropNumer = Math.Max(0, stage.dropNumer + drops);
        MessageBus.Default.Publish(new EvDropChange());
        Debug.Log($"Cheat: {drops:0} drops added, {stage.dropNumer:0} held.");
    }

    public static void AddGems(int gems)
    {
        if (UserData.Instance is not { } user) return;
        user.Gem = Math.Max(0, user.Gem + gems);
        Debug.Log($"Cheat: {gems} gems added, {user.Gem} held.");
    }

    public static void AddTickets(int tickets)
    {
        if (UserData.Instance is not { } user) return;
        user.Ticket = Math.Max(0, user.Ticket + tickets);
        Debug.Log($"Cheat: {tickets} tickets added, {user.Ticket} held.");
    }

    /// <summary>Whether a stage is being played (the gameplay cheats need one).</summary>
    public static bool InStage => GameplayController.Instance is { IsPlaying: true };

    public static void ForceOffer(IngameOffer offer)
    {
        if (IngameOfferController.Instance is not { } offers) return;
        Debug.Log($"Cheat: the {offer} offer is forced.");
        offers.ForceOffer(offer);
    }

    public static void ForceAdsBreak()
    {
        if (AdsBreakController.Instance is not { } ads) return;
        Debug.Log("Cheat: an ads break is forced.");
        ads.ForceAdsBreak();
    }

    /// <summary>Raises the spawner's gem-mob chance by 0.01; answers the new chance, or -1 outside a stage.</summary>
    public static float RaiseLuck()
    {
        if (GameplayController.Instance?.LevelController is not { } level) return -1f;
        var luck = level.Spawner.CheatLuck();
        Debug.Log($"Cheat: luck raised to {luck:0.00}.");
        return luck;
    }

    public static void WinStage()
    {
        if (GameplayController.Instance is not { } game) return;
        Debug.Log("Cheat: the stage is won.");
        game.ReachGoal();
    }

    /// <summary>
    /// Moves the player to a fresh record of <paramref name="stage"/>: in a stage the next level
    /// loads in place; on the home screen it opens again on the new stage.
    /// </summary>
    public static void JumpToStage(int stage)
    {
        stage = Math.Max(1, stage);
        Debug.Log($"Cheat: jump to stage {stage}.");
        if (GameplayController.Instance is { } game && game.LevelController is not null)
        {
            game.HandleNextStatge(stage);
            return;
        }
        if (UserData.Instance?.CurrentStageInfo is not { } info || GameConfig.Instance is not { IsReady: true }) return;
        GameplayController.ResetStage(info, stage);
        UserData.Instance.SaveStageInfo();
        MessageBus.Default.Publish(new EvStageChange());
        if (HomeUIController.Instance is not null) GameManager.Instance?.LoadHome(null, true, null);
    }

    public static void OpenScene(SceneIndex scene)
    {
        Debug.Log($"Cheat: open {scene}.");
        if (scene == SceneIndex.Home) GameManager.Instance?.LoadHome(null, true, null);
        else GameManager.Instance?.LoadGamePlay(null, true, null);
    }
}
