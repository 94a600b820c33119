using System.Collections;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Judges whether the game is online. At start it pings six public hosts in batches until one
/// answers or three batches fail; once it has a verdict it follows the platform's reachability
/// flag every frame. Every change is announced through <see cref="OnInternetReachabilityChange"/>
/// and the no-internet popup, which is up exactly while the state is disconnected.
/// </summary>
public sealed class InternetChecker : ISingletonComponent<InternetChecker>
{
    private sealed class Slot
    {
        public Action<bool>? OnChange;
        public IConnectivitySource? Source;
        public bool Skip;
        public IReadOnlyList<string>? Addresses;
    }

    /// <summary>Public DNS resolvers and a large web service, all answering ICMP echo.</summary>
    public static readonly IReadOnlyList<string> DefaultPingAddresses =
        ["8.8.8.8", "8.8.4.4", "1.1.1.1", "1.0.0.1", "9.9.9.9", "208.67.222.222"];

    private const float _pingInterval = 10f;
    private static readonly WaitForSecondsRealtime BetweenBatches = new(_pingInterval);
    private const float BatchTimeout = 3f;
    private const int Tries = 3;

    internal PopupNoInternet? _popupNoInternet;
    /// <summary>At start, a mobile-data connection counts as connected. The desktop has none, so it stays off.</summary>
    internal bool _allowCarrierDataNetwork;

    private IReadOnlyList<string> _pingAddress = DefaultPingAddresses;
    private IPingRequest?[] _pings = [];
    private Routine? _pingRoutine;
    private ConnectionState _connectionState = ConnectionState.Undefined;
    private int _tryCount;
    private bool _skipCheck;
    private IConnectivitySource _source = null!;
    private int _startFrame = -1;

    /// <summary>Raised on every change of state (true = connected), in the world the checker runs in.</summary>
    public static event Action<bool>? OnInternetReachabilityChange
    {
        add
        {
            if (World.Current is not { } w) return;
            var slot = WorldSlot<Slot>.Of(w);
            Action<bool>? seen, next;
            do
            {
                seen = slot.OnChange;
                next = (Action<bool>?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref slot.OnChange, next, seen) != seen);
        }
        remove
        {
            if (World.Current is not { } w) return;
            var slot = WorldSlot<Slot>.Of(w);
            Action<bool>? seen, next;
            do
            {
                seen = slot.OnChange;
                next = (Action<bool>?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref slot.OnChange, next, seen) != seen);
        }
    }

    /// <summary>
    /// Chooses, before the checker starts, where its answers come from (the operating system
    /// unless told otherwise), whether it is skipped (every check suspended, always online), and
    /// which addresses it pings.
    /// </summary>
    public static void Configure(World world, IConnectivitySource? source = null, bool skip = false, IReadOnlyList<string>? pingAddresses = null)
    {
        var slot = WorldSlot<Slot>.Of(world);
        slot.Source = source;
        slot.Skip = skip;
        slot.Addresses = pingAddresses;
    }

    /// <summary>The no-internet popup on its own canvas under <paramref name="parent"/>, above every other screen.</summary>
    public static PopupNoInternet BuildPopup(Transform parent)
    {
        var canvas = new SceneObject("NoInternetCanvas", parent);
        var rect = canvas.AddComponent<Saucerfall.Engine.UI.RectTransform>();
        canvas.AddComponent<Saucerfall.Engine.UI.CanvasScaler>();
        canvas.AddComponent<Saucerfall.Engine.UI.Canvas>().SortingOrder = 2000;
        return PopupNoInternet.Create(rect.Transform);
    }

    public bool HasInternet => _skipCheck || _connectionState == ConnectionState.Connected;

    public ConnectionState State => _connectionState;

    /// <summary>Failed ping batches in a row.</summary>
    public int TryCount => _tryCount;

    public bool IsPingRoutineRunning => _pingRoutine is { IsRunning: true };

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        var slot = WorldSlot<Slot>.Of(World);
        _source = slot.Source ?? new PlatformConnectivity(World);
        _skipCheck = slot.Skip;
        if (slot.Addresses is { Count: > 0 } addresses) _pingAddress = addresses.ToArray();
        if (_skipCheck) World.Log.Info("Connectivity checks are skipped: the game counts as online.");
    }

    protected override void Start()
    {
        _startFrame = World.Time.FrameCount;
        _pings = new IPingRequest?[_pingAddress.Count];
        if (_skipCheck) return;
        var reach = _source.Reachability;
        var usable = reach == NetworkReachability.ReachableViaLocalAreaNetwork
                     || (reach == NetworkReachability.ReachableViaCarrierDataNetwork && _allowCarrierDataNetwork);
        if (!usable) GoDisconnected();
    }

    protected override void Update()
    {
        // The start already judged this frame; the flag takes over from the next one.
        if (_skipCheck || World.Time.FrameCount == _startFrame) return;
        if (_connectionState == ConnectionState.Undefined)
        {
            if (!IsPingRoutineRunning) _pingRoutine = StartRoutine(PingRoutine(Tries));
            return;
        }
        if (_source.Reachability != NetworkReachability.NotReachable) GoConnected();
        else GoDisconnected();
    }

    protected override void OnDisable()
    {
        foreach (var p in _pings) p?.Discard();
    }

    private void GoConnected()
    {
        if (_connectionState == ConnectionState.Connected) return;
        _popupNoInternet?.Hide(null, false);
        _connectionState = ConnectionState.Connected;
        World.Log.Info("Connectivity: connected.");
        Raise(true);
    }

    private void GoDisconnected()
    {
        if (_connectionState == ConnectionState.Disconnected) return;
        if (_popupNoInternet is { } popup)
        {
            popup.SceneObject.SetActive(true);
            popup.Show(null);
        }
        _connectionState = ConnectionState.Disconnected;
        World.Log.Warning("Connectivity: no internet connection.");
        Raise(false);
    }

    private void Raise(bool connected)
    {
        var handlers = WorldSlot<Slot>.Peek(World)?.OnChange;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(connected);
            }
            catch (Exception e)
            {
                World.Log.Error($"A handler of OnInternetReachabilityChange failed: {e}");
            }
        }
    }

    // All waits on real time: the no-internet popup stops game time, the probing must go on.
    private IEnumerator PingRoutine(int tries)
    {
        while (true)
        {
            _tryCount = 0;
            while (true)
            {
                var batchStart = World.Time.RealtimeSinceStartup;
                for (var i = 0; i < _pings.Length; i++)
                {
                    _pings[i]?.Discard();
                    _pings[i] = _source.Ping(_pingAddress[i]);
                }
                var answered = false;
                while (true)
                {
                    if (_pings.Any(static p => p is { IsDone: true, Time: > 0 }))
                    {
                        answered = true;
                        break;
                    }
                    if (World.Time.RealtimeSinceStartup - batchStart < BatchTimeout)
                    {
                        yield return null;
                        continue;
                    }
                    _tryCount++;
                    World.Log.Info($"Connectivity: no ping answered within {BatchTimeout:0} s (batch {_tryCount} of {tries}).");
                    if (_tryCount >= tries) GoDisconnected();
                    break;
                }
                if (answered)
                {
                    GoConnected();
                    break;
                }
                if (_tryCount >= tries) break;
            }
            yield return BetweenBatches;
        }
    }
}
