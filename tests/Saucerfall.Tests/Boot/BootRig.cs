using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using VantorSDK;

namespace Saucerfall.Tests;

/// <summary>
/// A game booting on the headless host in its own folder, with a fake network, ad network
/// settings chosen by the test, remote values changed from the shipped ones, and a first or a
/// later start. Frames wait for background work, so every wait is counted on the virtual clock.
/// </summary>
internal sealed class BootRig : IDisposable
{
    public readonly string Dir;
    public readonly HeadlessHost Host;
    public readonly FakeConnectivity Net;

    public BootRig(Action<JObject>? remote = null, AdNetworkSettings? ads = null, FakeConnectivity? net = null,
        bool laterStart = false, SceneIndex? lastScene = null, string? dir = null, int seed = 3)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "sf-bootrig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        string? remotePath = null;
        if (remote is not null)
        {
            var doc = TestAssets.Shipped().ToDocument();
            remote(doc);
            remotePath = Path.Combine(Dir, "remote.json");
            File.WriteAllText(remotePath, doc.ToString(Formatting.None));
        }
        Net = net ?? new FakeConnectivity();
        Host = new HeadlessHost(Dir, seed: seed) { WaitForBackgroundWork = true };
        Game.Setup(Host.World, remotePath, new GameOptions { Connectivity = Net, AdSettings = ads ?? Quiet() });
        if (laterStart)
        {
            World.Preferences.SetInt(GameManager.FIST_OPEN, 0);
            World.Preferences.SetString(GameManager.LAST_VERSION, GameManager.AppVersion);
        }
        if (lastScene is { } scene) World.Preferences.SetInt("CurrentSceneIndex", (int)scene);
        Host.World.Scenes.LoadScene((int)SceneIndex.Loading);
    }

    /// <summary>An ad network that always fills and never fails, quickly.</summary>
    public static AdNetworkSettings Quiet() => new() { fillRate = 1, loadLatencySeconds = 0.5 };

    public World World => Host.World;

    public GameManager Manager => GameManager.Instance!;

    public Loading Loading => Loading.Instance!;

    public SimulatedAdNetwork Network => AdServices.Network(World);

    public double Now => Host.Clock.Seconds;

    /// <summary>Runs until the boot is done and the scene is up; answers the virtual seconds it took.</summary>
    public double RunUntilBooted(double maxSeconds = 120)
    {
        var start = Now;
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsBooted: true }, maxSeconds),
            "no boot: " + string.Join(" | ", World.Log.Recent.TakeLast(8).Select(e => e.Message)));
        return Now - start;
    }

    /// <summary>Runs until the boot reaches <paramref name="step"/> (or later); answers the clock then.</summary>
    public double RunUntilStep(BootStep step, double maxSeconds = 120)
    {
        Assert.True(Host.RunUntil(() => GameManager.Instance is { } m && m.Step >= step, maxSeconds),
            $"the boot did not reach {step}: " + string.Join(" | ", World.Log.Recent.TakeLast(8).Select(e => e.Message)));
        return Now;
    }

    /// <summary>Texts of the toasts on screen now.</summary>
    public List<string> Toasts() => World.FindObjectsOfType<Toast>().Select(static t => t._text.Value).ToList();

    public List<string> Events(string file) =>
        File.Exists(Path.Combine(Dir, file)) ? TestAssets.EventNames(Path.Combine(Dir, file)) : new List<string>();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
