using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Outcome of the services' dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableOther = 6,
}

/// <summary>
/// The outside services of one world, made real for the desktop: remote configuration through
/// a provider, analytics and attribution as JSON lines in the data folder, game analytics as a
/// log line. One set per world; choose the provider with <see cref="UseProvider"/> before the
/// cloud service manager starts.
/// </summary>
public sealed class CloudServices
{
    private sealed class Slot
    {
        public CloudServices? Services;
    }

    private CloudServices(World world, IRemoteConfigProvider provider)
    {
        World = world;
        RemoteConfig = new RemoteConfigService(provider);
        Analytics = new AnalyticsService(new EventLogFile(Path.Combine(world.DataDirectory, AnalyticsService.FileName), world.Log));
        Attribution = new AttributionService(new EventLogFile(Path.Combine(world.DataDirectory, AttributionService.FileName), world.Log));
        GameMetrics = new GameMetricsService(world.Log);
        DependencyProbe = ProbeDataFolder;
        world.AddSystem(new ClosedWithTheWorld(Analytics.File, Attribution.File));
    }

    // The event files stay open while their world runs.
    private sealed class ClosedWithTheWorld(params IDisposable[] files) : IWorldSystem, IDisposable
    {
        public void Dispose()
        {
            foreach (var f in files) f.Dispose();
        }
    }

    public World World { get; }

    public RemoteConfigService RemoteConfig { get; private set; }

    public AnalyticsService Analytics { get; }

    public AttributionService Attribution { get; }

    public GameMetricsService GameMetrics { get; }

    /// <summary>Stands in for the platform's own dependency check; tests replace it.</summary>
    internal Func<DependencyStatus> DependencyProbe { get; set; }

    /// <summary>The services of a world, made on first use reading the shipped defaults (the game chooses its provider).</summary>
    public static CloudServices Of(World world)
    {
        var slot = WorldSlot<Slot>.Of(world);
        return slot.Services ??= new CloudServices(world, FileRemoteConfigProvider.Shipped());
    }

    /// <summary>Makes the remote-configuration service of this world read from <paramref name="provider"/>.</summary>
    public static void UseProvider(World world, IRemoteConfigProvider provider)
    {
        var slot = WorldSlot<Slot>.Of(world);
        if (slot.Services is null) slot.Services = new CloudServices(world, provider);
        else slot.Services.RemoteConfig = new RemoteConfigService(provider);
    }

    /// <summary>Checks what the services need (a data folder they can write to), off the main thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var probe = DependencyProbe;
        return Task.Run(probe);
    }

    private DependencyStatus ProbeDataFolder()
    {
        try
        {
            Directory.CreateDirectory(World.DataDirectory);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    }
}
