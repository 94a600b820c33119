using System.Diagnostics;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>
/// A booted game on the headless host, in its own data folder, at the Gameplay scene; on the
/// shipped defaults or on a remote-configuration document, as `play --remote-config` takes it.
/// </summary>
public sealed class BootedGame : IDisposable
{
    /// <param name="beforeBoot">Writes into the data folder before the game starts (a saved stage, say).</param>
    /// <param name="tutorials">Let the tutorials run (their overlay takes presses outside its focus, and a stage does not end while one shows); off by default.</param>
    public BootedGame(int seed = 7, float frameDelta = 1f / 60f, string? remoteConfig = null, Action<string>? beforeBoot = null, bool tutorials = false)
    {
        Directory = Path.Combine(Path.GetTempPath(), "sf-stage-" + Guid.NewGuid().ToString("N"));
        if (beforeBoot is not null)
        {
            System.IO.Directory.CreateDirectory(Directory);
            beforeBoot(Directory);
        }
        // Background work (remote fetch, lane generation) lands in the next frame, whatever the
        // machine's load, so the virtual-time limits below cannot run out while a worker is busy.
        Host = new HeadlessHost(Directory, frameDelta, seed) { WaitForBackgroundWork = true };
        Game.Setup(Host.World, remoteConfig, FakeConnectivity.Online());
        TutorialController.SkipAll(Host.World, !tutorials);
        Host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        var watch = Stopwatch.StartNew();
        while (GameplayController.Instance?.IsPlaying != true && watch.Elapsed < TimeSpan.FromSeconds(30))
            Host.RunFrame();
        if (GameplayController.Instance?.IsPlaying != true)
            throw new InvalidOperationException("The stage did not start:\n" + string.Join("\n", Host.World.Log.Recent.Select(e => e.Message)));
    }

    public string Directory { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameplayController Controller => GameplayController.Instance!;
    public LevelController Level => Controller.LevelController!;
    public StageInfo Stage => UserData.Instance!.CurrentStageInfo;

    /// <summary>
    /// Takes the finished stage's reward as a player does, by clicks: "Claim" on the
    /// level-complete popup once it is up and uncovered, then "Claim" on the reward popup.
    /// </summary>
    public void TakeStageReward()
    {
        var ui = new Engine.UI.UIDriver(Host);
        bool OnTop<T>() where T : Popup => UIManager.Instance?.ShowingPopups.LastOrDefault() is T { InTransition: false }
            && !VantorSDK.MediationManager.IsShowingAds && !VantorSDK.CollapsibleBanner.FullScreenShow;
        if (!Host.RunUntil(OnTop<PopupLevelComplete>, 60)) throw new InvalidOperationException("No level-complete popup came up.");
        var complete = (PopupLevelComplete)UIManager.Instance!.ShowingPopups[^1];
        ui.Click("Canvas/PopupHolder/PopupLevelComplete/Content/" + (complete._btnStyle1.SceneObject.ActiveSelf ? "BtnStyle1" : "BtnStyle2") + "/BtnNext");
        if (!Host.RunUntil(OnTop<PopupReward>, 30)) throw new InvalidOperationException("No reward popup came up.");
        ui.Click("Canvas/PopupHolder/PopupReward/Content/BtnClaim");
    }

    /// <summary>Error lines logged so far: a failing callback is caught and logged, not thrown.</summary>
    public List<string> Errors() => World.Log.Recent.Where(static e => e.Severity == LogSeverity.Error).Select(static e => e.Message).ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
