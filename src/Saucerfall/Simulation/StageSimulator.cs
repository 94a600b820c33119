using Saucerfall.Engine;

namespace Saucerfall;

public sealed record SimulationOptions
{
    public int FirstStage { get; init; } = 1;
    public int LastStage { get; init; } = 1;
    public int Seed { get; init; } = 1;
    /// <summary>Taps on the play area per second of game time.</summary>
    public double TapRate { get; init; } = 1;
    /// <summary>Simulated seconds a stage may take before it is given up.</summary>
    public double TimeLimitSeconds { get; init; } = 30 * 60;
    /// <summary>
    /// Keep playing each stage for the whole time limit instead of ending it at its goal (the
    /// report still says when the goal was reached): for measuring how earnings grow.
    /// </summary>
    public bool PlayPastGoal { get; init; }
    /// <summary>Spawner level the first stage starts at, for crowd load tests (the game starts every stage at 1).</summary>
    public int SpawnerStartLevel { get; init; } = 1;
    /// <summary>
    /// Data folder the run plays in: a folder of its own under it, removed afterwards (none:
    /// the system's temporary folder). The player's own saves there are never read or touched.
    /// </summary>
    public string? DataDirectory { get; init; }
    /// <summary>Called once per simulated second of each stage with the stage, the seconds since its start and the drops earned.</summary>
    public Action<int, double, double>? Progress { get; init; }
    /// <summary>Checked every frame: once it answers true the run ends there (long soak runs across stages).</summary>
    public Func<bool>? Stop { get; init; }
}

/// <summary>
/// Plays stages headless on the virtual clock with an auto-player that buys the cheapest
/// affordable in-stage upgrade and taps at a steady rate. The same options give the same run:
/// background work is waited for, so it lands in the same frame every time. Each stage draws from
/// its own random stream (from the seed and the stage number), so retuning one stage does not
/// reshuffle the random draws of every stage after it. It reads the shipped configuration only
/// (never the player's override), so the same options give the same report on every machine.
/// </summary>
public sealed class StageSimulator
{
    private readonly SimulationOptions _options;
    /// <summary>Game time before which the auto-player presses nothing in a popup.</summary>
    private double _nextPress;

    public StageSimulator(SimulationOptions options) => _options = options;

    /// <summary>Seconds of game time per frame: one physics step each.</summary>
    public const float FrameDelta = 0.02f;

    public List<StageReport> Run(Action<int>? stageDone = null)
    {
        // Removed after the host (declared later) has closed every file in it.
        using var folder = SimulationFolder.Create(_options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "saucerfall"));
        using var host = new HeadlessHost(folder.Path, FrameDelta, _options.Seed) { WaitForBackgroundWork = true };
        var world = host.World;
        // Nothing is drawn: the interface is laid out for presses, but builds no quads.
        world.Unwatched = true;
        Game.Setup(world, new GameOptions { SkipConnectivity = true });
        // Nobody looks at the screen: a tutorial would wait for a tap that never comes.
        TutorialController.SkipAll(world, true);
        world.Scenes.LoadScene((int)SceneIndex.Loading);
        GameManager.Instance!.LoadGameplayWhenBooted = false;
        if (!host.RunUntil(() => GameManager.Instance?.IsBooted == true, 120))
            throw new InvalidOperationException("The game did not boot: " + string.Join(" | ", world.Log.Recent.TakeLast(5).Select(e => e.Message)));

        // Start at the first stage asked for, with a fresh record.
        AutoPlayer.StartStage(UserData.Instance!.CurrentStageInfo, _options.FirstStage, _options.SpawnerStartLevel);
        // Every stage gets its own stream the moment its scene is built, before any of it runs.
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == (int)SceneIndex.Gameplay) world.Random = StageRandom(UserData.Instance!.CurrentLevel);
        };
        GameManager.Instance!.LoadGamePlay(null, true, null);

        var reports = new List<StageReport>();
        for (var stage = _options.FirstStage; stage <= _options.LastStage && _options.Stop?.Invoke() != true; stage++)
        {
            reports.Add(PlayStage(host, stage));
            stageDone?.Invoke(stage);
        }
        return reports;
    }

    /// <summary>Runs frames, answering popups, until <paramref name="done"/> or <paramref name="seconds"/> of game time; at Home it presses Play once.</summary>
    private bool RunAnswering(HeadlessHost host, Func<bool> done, double seconds)
    {
        var world = host.World;
        var end = world.Time.Time + seconds;
        var pressedPlay = false;
        while (!done())
        {
            if (world.Time.Time >= end) return false;
            AutoPlayer.AnswerPopups(UIManager.Instance, ref _nextPress, world.Time.Time);
            if (!pressedPlay && world.Scenes.ActiveScene.BuildIndex == (int)SceneIndex.Home && HomeUIController.Instance is { } home)
            {
                home.OnClickPlay();
                pressedPlay = true;
            }
            host.RunFrame();
        }
        return true;
    }

    /// <summary>The random stream of one stage.</summary>
    private SeededRandom StageRandom(int stage) => new(unchecked(_options.Seed * 1_000_003 + stage));

    private StageReport PlayStage(HeadlessHost host, int stage)
    {
        var world = host.World;
        // Popups left over from the stage before (a reward, an offer) are answered on the way, and
        // a finished stage that led to the Home screen gets Play pressed there, as a player would.
        if (!RunAnswering(host, () => GameplayController.Instance is { IsPlaying: true } && UserData.Instance!.CurrentLevel == stage, 600))
            throw new InvalidOperationException($"Stage {stage} did not start.");
        var controller = GameplayController.Instance!;
        var level = controller.LevelController!;
        var record = UserData.Instance!.CurrentStageInfo;
        var goal = record.pointRequire;
        if (_options.PlayPastGoal) record.pointRequire = long.MaxValue;

        var stats = new StageStats(world, controller, level);
        var reached = false;
        var upgrades = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var u in Enum.GetValues<IngameUpgrade>()) upgrades[u.ToString()] = 0;
        double? reachedAt = null;
        void OnGoal(int _) => reached = true;
        var offersTaken = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void OnOffer(IngameOffer o) => offersTaken[o.ToString()] = offersTaken.GetValueOrDefault(o.ToString()) + 1;
        var ads = 0;
        void OnAds(VantorSDK.AdImpression i)
        {
            if (i.AdUnit is "interstitial" or "rewarded_video") ads++;
        }
        var network = VantorSDK.AdServices.Mediation(world);
        var offers = IngameOfferController.Instance;
        var user = UserData.Instance!;
        var gemsBefore = user.Gem;
        stats.Attach();
        controller.StageGoalReached += OnGoal;
        if (offers is not null) offers.OfferClaimed += OnOffer;
        network.ImpressionDataReady += OnAds;

        var start = world.Time.Time;
        stats.Start = start;
        var nextTap = start;
        var nextProgress = 1.0;
        var tapEvery = _options.TapRate > 0 ? 1.0 / _options.TapRate : double.PositiveInfinity;
        var peak = 0;
        double drops = 0;
        var end = start;
        var detached = false;
        try
        {
            while (!reached && world.Time.Time - start < _options.TimeLimitSeconds && _options.Stop?.Invoke() != true)
            {
                if (reachedAt is null && record.currentPoint >= goal) reachedAt = world.Time.Time - start;
                if (_options.Progress is { } progress && world.Time.Time - start >= nextProgress)
                {
                    progress(stage, nextProgress, record.currentPoint);
                    nextProgress += 1.0;
                }
                if (AutoPlayer.BuyCheapest(level) is { } bought) upgrades[bought.ToString()]++;
                if (_options.TapRate > 0) AutoPlayer.TapWhenDue(level, ref nextTap, world.Time.Time, tapEvery);
                AutoPlayer.AnswerPopups(UIManager.Instance, ref _nextPress, world.Time.Time);
                host.RunFrame();
                peak = Math.Max(peak, level.AliveMobs.Count);
            }
            drops = record.currentPoint;
            end = world.Time.Time;
            // Kills and the rest count up to the goal; the stage's reward still belongs to it:
            // play on until it is taken and the record moves on.
            stats.Detach();
            detached = true;
            if (reached) RunAnswering(host, () => user.CurrentStageInfo.level != stage, 300);
        }
        finally
        {
            if (!detached) stats.Detach();
            controller.StageGoalReached -= OnGoal;
            if (offers is not null) offers.OfferClaimed -= OnOffer;
            network.ImpressionDataReady -= OnAds;
        }

        var report = stats.Fill(new StageReport
        {
            stage = stage,
            timeToGoal = reached ? end - start : reachedAt,
            drops = drops,
            upgrades = upgrades,
            peakMobs = peak,
            offersTaken = offersTaken,
            adsWatched = ads,
            gemsEarned = user.Gem - gemsBefore,
        }, end);
        if (!reached)
        {
            if (_options.PlayPastGoal) record.pointRequire = goal;
            // A stage given up (or played past its goal) moves on as a finished one does: the
            // reward, then Home and Play, so the next stage starts in a fresh scene with its own
            // random stream, as it does after a stage that ended at its goal. Loaded in place
            // instead, it would inherit the open popups and the offer count of this one.
            if (stage < _options.LastStage)
            {
                controller.ReachGoal();
                if (!RunAnswering(host, () => user.CurrentStageInfo.level != stage, 300))
                    throw new InvalidOperationException($"Stage {stage} could not be finished.");
            }
        }
        return report;
    }
}
