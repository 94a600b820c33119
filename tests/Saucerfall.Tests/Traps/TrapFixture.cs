using System.Numerics;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Traps;

/// <summary>
/// A headless world on its own temporary folder with the shipped balance tables, the player's
/// records and an audio manager, where mobs can be put down standing still wherever a test
/// wants them. The default frame is 1/64 s, so counters add up without rounding.
/// </summary>
internal sealed class TrapFixture : IDisposable
{
    /// <summary>Every trap kind, for tests that hold for all nine.</summary>
    public static TheoryData<TrapName> AllKinds => new(Enum.GetValues<TrapName>());

    public const float Frame = 1f / 64f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-traps-" + Guid.NewGuid().ToString("N"));

    public TrapFixture(float frameDelta = Frame)
    {
        Host = new HeadlessHost(_dir, frameDelta);
        (Config, User) = DataLayer.Load(World);
        Audio = AudioManager.AddTo(new SceneObject("AudioManager"));
        MobPrefab = Saucerfall.MobPrefab.Of(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameConfig Config { get; }
    public UserData User { get; }
    public AudioManager Audio { get; }
    public Prefab MobPrefab { get; }

    public double Now => World.Time.Time;

    /// <summary>The damage multiplier of an obstacle-damage level.</summary>
    public float DamageMul(int level) => Config.GetGUpgradeObstacle(level).damageMul;

    public void SetObstacleLevel(int level) => User.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.ObstacleDamage] = level;

    /// <summary>A mob of the sturdiest kind standing at <paramref name="at"/> with its contact sphere on.</summary>
    public MobBase Mob(Vector3 at, MobTypeID type = MobTypeID.Type15)
    {
        var mob = World.Pool.Spawn(MobPrefab, null, at).GetComponent<MobBase>()!;
        mob.SetMobType(Config.GetMobType(type));
        mob.Spawned();
        return mob;
    }

    /// <summary>Lets the physics see what was just built or moved.</summary>
    public void Settle() => Host.RunFrames(2);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Runs until <paramref name="condition"/> holds; fails the test if it does not within <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds) =>
        Assert.True(Host.RunUntil(condition, maxSeconds), $"not reached within {maxSeconds} s");

    /// <summary>Runs for <paramref name="seconds"/> and answers the game times at which <paramref name="happened"/> turned true.</summary>
    public List<double> TimesOf(Func<bool> happened, double seconds)
    {
        var times = new List<double>();
        var was = happened();
        var end = Host.Clock.Seconds + seconds - Host.FrameDelta * 0.5;
        while (Host.Clock.Seconds < end)
        {
            Host.RunFrame();
            var now = happened();
            if (now && !was) times.Add(Now);
            was = now;
        }
        return times;
    }

    /// <summary>Runs for <paramref name="seconds"/> and answers the game times at which <paramref name="counter"/> went up.</summary>
    public List<double> TimesOf(Func<int> counter, double seconds)
    {
        var times = new List<double>();
        var last = counter();
        var end = Host.Clock.Seconds + seconds - Host.FrameDelta * 0.5;
        while (Host.Clock.Seconds < end)
        {
            Host.RunFrame();
            var now = counter();
            if (now > last) times.Add(Now);
            last = now;
        }
        return times;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
