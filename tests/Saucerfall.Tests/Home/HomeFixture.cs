using System.Diagnostics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall.Tests;

/// <summary>
/// A booted game on the headless host in its own data folder, opened on the Home scene with the
/// start options `play --scene home` takes (stage, gems, global upgrade levels).
/// </summary>
public sealed class BootedHome : IDisposable
{
    public BootedHome(int stage = 1, int gems = 0, IReadOnlyDictionary<GlobalUpgrade, int>? levels = null, bool tutorials = false)
        : this(new DevStart { Scene = SceneIndex.Home, Stage = stage, Gems = gems, GlobalLevels = levels }, null, tutorials)
    {
    }

    /// <summary>With these start options, in <paramref name="directory"/> if given (a restart) or a fresh folder.</summary>
    /// <param name="tutorials">Let the tutorials run (their overlay takes presses outside its focus); off by default.</param>
    public BootedHome(DevStart start, string? directory, bool tutorials = false)
    {
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "sf-home-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(Directory, 1f / 60f, 7) { WaitForBackgroundWork = true };
        Game.Setup(Host.World, FileRemoteConfigProvider.Shipped(), FakeConnectivity.Online(), start);
        TutorialController.SkipAll(Host.World, !tutorials);
        Host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        WaitForHome();
    }

    public string Directory { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIDriver Ui => new(Host);
    public HomePlanetController Planet => HomePlanetController.Instance!;
    public HomeUIController Home => HomeUIController.Instance!;

    public void WaitForHome()
    {
        var watch = Stopwatch.StartNew();
        // Until the loading screen has closed it takes every press.
        while (!(HomePlanetController.Instance is { } p && p.AnglePerNode > 0 && Loading.Instance is not { IsLoadDone: false }) && watch.Elapsed < TimeSpan.FromSeconds(30))
            Host.RunFrame();
        if (HomePlanetController.Instance is not { AnglePerNode: > 0 })
            throw new InvalidOperationException("The home screen did not open:\n" + string.Join("\n", World.Log.Recent.Select(e => e.Message)));
        Host.RunFrame();
    }

    /// <summary>Rolls and lets the planet settle on the target.</summary>
    public void RollAndSettle(float value)
    {
        Planet.Roll(value);
        Host.RunUntil(() => MathF.Abs(Planet.PlanetTargetAngle - Planet.PlanetAngle) <= 0.001f, 20);
    }

    public GlobalUpgradeButton Row(GlobalUpgrade type) =>
        World.FindObjectsOfType<GlobalUpgradeButton>().Single(r => r.UpgradeType == type);

    /// <summary>Ends the run as a window close would (everything saved), keeping the folder.</summary>
    public string Close()
    {
        World.ApplicationQuit();
        Host.Dispose();
        return Directory;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
