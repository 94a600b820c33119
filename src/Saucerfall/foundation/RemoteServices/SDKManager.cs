using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// The game's way to analytics and attribution. Stands in the first scene: when created it
/// points attribution at its host and survives scene changes; on its first frame it starts
/// game analytics and the ad-revenue module.
/// </summary>
public sealed class SDKManager : VT_Singleton<SDKManager>
{
    protected override void Awake()
    {
        CloudServices.Of(World).Attribution.Host = AttributionService.StandardHost;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        var services = CloudServices.Of(World);
        services.GameMetrics.Initialize();
        VT_Utils.Log("Game metrics initialized", LogSeverity.Info);
        services.Attribution.StartAdRevenueModule();
        VT_Utils.Log("Attribution ad revenue module started", LogSeverity.Info);
    }

    /// <summary>Logs an analytics event without parameters (queued until the service is ready).</summary>
    public static void AddTrackingEvent(string log) => CloudServiceManager.Instance?.LogEvent(log);

    private const string SendEventPrefix = VT_Utils.LOG_PREFIX + "af_sendEvent ";

    public static void PushAttributionEvent(string eventName)
    {
        if (World.Current is not { } world) return;
        CloudServices.Of(world).Attribution.SendEvent(eventName);
        // The line's fixed start and the name are joined as it is written, not here.
        world.Log.Info(SendEventPrefix, eventName);
    }

    public static void PushAttributionEvent(string eventName, Dictionary<string, string> eventValue)
    {
        if (World.Current is not { } world) return;
        CloudServices.Of(world).Attribution.SendEvent(eventName, eventValue);
    }
}
