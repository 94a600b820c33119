using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;
using VantorSDK;

namespace Saucerfall;

/// <summary>How a world is wired beyond its remote configuration: connectivity and the ad network.</summary>
public sealed record GameOptions
{
    /// <summary>Count as online without checking.</summary>
    public bool SkipConnectivity { get; init; }

    /// <summary>Where reachability and pings come from (the operating system when none).</summary>
    public IConnectivitySource? Connectivity { get; init; }

    /// <summary>Settings of the simulated ad network (else the shipped file, the data folder's copy and <see cref="AdSettingsFile"/>).</summary>
    public AdNetworkSettings? AdSettings { get; init; }

    public string? AdSettingsFile { get; init; }
}

/// <summary>Wires a world for the game and runs it in a window or headless.</summary>
public static class Game
{
    /// <summary>Registers the game's assets and scenes, on the shipped remote configuration alone.</summary>
    public static void Setup(World world) => Setup(world, FileRemoteConfigProvider.Shipped());

    /// <summary>As <see cref="Setup(World)"/>, with connectivity and the ad network as <paramref name="options"/> say.</summary>
    public static void Setup(World world, GameOptions options) => Setup(world, FileRemoteConfigProvider.Shipped(), options);

    /// <summary>
    /// As <see cref="Setup(World)"/>, the remote configuration from a file or URL, or with none
    /// the shipped defaults alone (never the user's override: that is for play).
    /// </summary>
    public static void Setup(World world, string? remoteConfig, GameOptions? options = null) =>
        Setup(world, remoteConfig is null ? FileRemoteConfigProvider.Shipped() : RemoteConfigProviders.FromOption(remoteConfig), options);

    /// <summary>
    /// Registers the game's assets and scenes. The Loading scene boots the services; the
    /// remote configuration comes from <paramref name="remoteConfig"/> (play passes the provider
    /// of its --remote-config option).
    /// </summary>
    public static void Setup(World world, IRemoteConfigProvider remoteConfig, DevStart? dev) => Setup(world, remoteConfig, null, dev);

    public static void Setup(World world, IRemoteConfigProvider remoteConfig, GameOptions? options = null, DevStart? dev = null)
    {
        options ??= new GameOptions();
        InternetChecker.Configure(world, options.Connectivity, options.SkipConnectivity);
        AdServices.Configure(world, options.AdSettings, options.AdSettingsFile);
        DevStart.Use(world, dev);
        // Mobs sharing a material walk in step, in groups (before any animation manager exists).
        AnimFrameSync.Install();
        VT_RemoteConfig.Register(world);
        LevelBuilder.RegisterAll(world);
        CloudServiceManager.UseProvider(world, remoteConfig);
        world.Scenes.Register((int)SceneIndex.Loading, nameof(SceneIndex.Loading), BuildLoading);
        world.Scenes.Register((int)SceneIndex.Gameplay, nameof(SceneIndex.Gameplay), GameplayScene.Build);
        world.Scenes.Register((int)SceneIndex.Home, nameof(SceneIndex.Home), HomeScene.Build);
    }

    private static void BuildLoading(Scene scene)
    {
        scene.ClearColor = new Color(0.05f, 0.06f, 0.12f);
        new SceneObject(nameof(GameManager)).AddComponent<GameManager>();
        // No code creates it: its start-up (attribution host, game metrics) runs because it stands here.
        new SceneObject(nameof(SDKManager)).AddComponent<SDKManager>();
        new SceneObject(nameof(GameConfig)).AddComponent<GameConfig>();
        new SceneObject(nameof(UserData)).AddComponent<UserData>();
        new SceneObject(nameof(Loading)).AddComponent<Loading>();
        AudioManager.AddTo(new SceneObject(nameof(AudioManager)));
        // The checker judges on its first frame; its popup is there by then.
        var checker = new SceneObject(nameof(InternetChecker));
        var internet = checker.AddComponent<InternetChecker>();
        internet._popupNoInternet = InternetChecker.BuildPopup(checker.Transform);
        checker.DontDestroyOnLoad();
        new SceneObject(nameof(CheckQC)).AddComponent<CheckQC>();
        new SceneObject(nameof(ConsentManager)).AddComponent<ConsentManager>();
        new SceneObject(nameof(AppOpenAdManager)).AddComponent<AppOpenAdManager>();
        new SceneObject(nameof(MediationManager)).AddComponent<MediationManager>();
        AdOverlays.Create(World.RequireCurrent);
        DevPanel.AddTo(World.RequireCurrent);
    }

    public static int Play(PlaySettings settings, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"saucerfall: cannot use the data folder '{settings.DataDirectory}': {e.Message}");
            return 1;
        }

        IRemoteConfigProvider provider;
        try
        {
            // Without --remote-config: the user's override in the config folder, else the shipped defaults.
            provider = RemoteConfigProviders.FromOption(settings.RemoteConfig);
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"saucerfall: {e.Message.Split(" (Parameter")[0]}");
            return Cli.UsageError;
        }
        if (settings.AdSettings is { } adFile && AdNetworkSettings.Check(adFile) is { } adProblem)
        {
            error.WriteLine("saucerfall: " + adProblem);
            return Cli.UsageError;
        }
        var options = new GameOptions { SkipConnectivity = settings.SkipConnectivity, AdSettingsFile = settings.AdSettings };

        if (settings.Headless)
        {
            // Frames never run ahead of the fetches and lane generation they depend on, so a
            // seeded run repeats exactly.
            using var host = new HeadlessHost(settings.DataDirectory, seed: settings.Seed ?? Environment.TickCount) { WaitForBackgroundWork = true };
            using var headlessSignals = new QuitSignals(host.World); // disposed first: once the quit below has saved
            host.World.Log.ToConsole = true;
            host.World.Log.Verbose = settings.Verbose;
            host.World.Log.Info($"Remote configuration from {provider.Description}.");
            Setup(host.World, provider, options, settings.Dev);
            host.World.Scenes.LoadScene((int)SceneIndex.Loading);
            var frames = host.RunUntilQuit(settings.Frames);
            var dumped = DumpUi(host.World, settings.DumpUi);
            host.World.ApplicationQuit();
            var cause = headlessSignals.ReceivedName is { } signal ? " on " + signal : "";
            host.World.Log.Milestone($"Headless run ended{cause} after {frames} frames ({host.World.Time.Time:0.00} s of game time).");
            var bootUnfinished = BootUnfinished(host.World, error);
            return headlessSignals.ExitCode ?? (bootUnfinished || !dumped ? 1 : 0);
        }

        using var world = new World(new WorldOptions
        {
            DataDirectory = settings.DataDirectory,
            Seed = settings.Seed ?? Environment.TickCount,
            LogToConsole = true,
        });
        using var signals = new QuitSignals(world);
        world.Log.Verbose = settings.Verbose;
        world.Log.Info($"Remote configuration from {provider.Description}.");
        Setup(world, provider, options, settings.Dev);
        world.Input.Trace = settings.TraceInput;
        world.AddSystem(new RaylibInput());
        world.Scenes.LoadScene((int)SceneIndex.Loading);
        var code = WindowHost.Run(world, new WindowOptions { Frames = settings.Frames, ScreenshotPath = settings.Screenshot, TargetFps = settings.Fps });
        var dumpedUi = DumpUi(world, settings.DumpUi);
        var unfinished = BootUnfinished(world, error);
        return signals.ExitCode ?? ((unfinished || !dumpedUi) && code == 0 ? 1 : code);
    }

    /// <summary>Says so (console and log) when the run ended while the game was still booting.</summary>
    private static bool BootUnfinished(World world, TextWriter error)
    {
        world.MakeCurrent();
        if (GameManager.Instance is { IsBooted: true } && world.Scenes.ActiveScene.BuildIndex != (int)SceneIndex.Loading) return false;
        var waiting = Loading.Instance is { Status.Length: > 0 } loading ? loading.Status : "the boot had not started";
        var message = $"the run ended after {world.Time.FrameCount} frames, before the boot finished (waiting for: {waiting}).";
        world.Log.Error("The " + message[4..]);
        error.WriteLine("saucerfall: " + message);
        return true;
    }

    /// <summary>The interface tree as it stood at the last frame, for tests and layout debugging.</summary>
    private static bool DumpUi(World world, string? path)
    {
        if (path is null) return true;
        try
        {
            Engine.UI.UIDump.Write(world, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"The interface tree could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
