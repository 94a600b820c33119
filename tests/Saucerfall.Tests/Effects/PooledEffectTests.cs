/*
 * Checks when pooled effects hand themselves back, on the world's pool and with a stand-alone
 * parent as the canvas. The tap effect ends with its particles, even while the game is paused,
 * whereas AutoRecycle counts scaled time from each spawn. Each test spawns a copy, steps the host
 * and asks the pool whether the copy is still out.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Effects;

/// <summary>The tap effect and timed effects send themselves back to the pool, leaving their parent.</summary>
public sealed class PooledEffectTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Transform _canvas = new SceneObject("Hud").Transform;

    public void Dispose() => _t.Dispose();

    private ObjectPool Pool => _t.World.Pool;

    [Fact]
    public void The_tap_effect_goes_back_to_the_pool_when_its_particles_end()
    {
        var prefab = EffectPrefabs.TapEffect();
        var tap = Pool.Spawn(prefab, _canvas, new Vector3(2, 1, 0));
        var sparks = tap.GetComponent<ParticleSystem>()!;
        // No frame has run yet, so the particles must come from the spawn itself.
        Assert.True(sparks.ParticleCount > 0);
        // Emitted where it was put, even for the first copy that played while being built.
        Assert.True(Vector3.Distance(sparks.WorldPositionOf(sparks.Particles[0]), new Vector3(2, 1, 0)) < 0.05f);

        Assert.True(_t.Host.RunUntil(() => !Pool.IsSpawned(tap), 2.0));
        Assert.False(tap.ActiveSelf);
        // A returned copy must not stay under the canvas, or destroying that parent would take the
        // pooled object with it.
        Assert.NotSame(_canvas, tap.Transform.Parent);
        Assert.Equal(1, Pool.FreeCount(prefab));

        // The next tap reuses it and plays again.
        var again = Pool.Spawn(prefab, _canvas, Vector3.Zero);
        Assert.Same(tap, again);
        Assert.True(sparks.ParticleCount > 0);
        Assert.True(_t.Host.RunUntil(() => !Pool.IsSpawned(tap), 2.0));
    }

    [Fact]
    public void The_tap_effect_ends_while_the_game_is_paused()
    {
        // At scale 0 scaled time doesn't advance, so only an effect that plays on unscaled time
        // can end here.
        _t.World.Time.TimeScale = 0f;
        var tap = Pool.Spawn(EffectPrefabs.TapEffect(), _canvas, Vector3.Zero);
        Assert.True(_t.Host.RunUntil(() => !Pool.IsSpawned(tap), 2.0));
    }

    private static Prefab Timed(float seconds) => new("Timed", () =>
    {
        var o = new SceneObject("Timed");
        o.SetActive(false); // set up before it goes live, as a template would be
        o.AddComponent<AutoRecycle>().TimeRecycle = seconds;
        return o;
    });

    [Fact]
    public void Auto_recycle_returns_the_object_after_its_time()
    {
        var prefab = Timed(0.5f);
        var fx = Pool.Spawn(prefab, _canvas, Vector3.Zero);
        // The two runs bracket the limit of 0.5: still out at 0.45, back by 0.55.
        _t.Host.RunFor(0.45);
        Assert.True(Pool.IsSpawned(fx));

        _t.Host.RunFor(0.1);
        Assert.False(Pool.IsSpawned(fx));
        Assert.NotSame(_canvas, fx.Transform.Parent);
    }

    [Fact]
    public void Auto_recycle_forgets_the_schedule_of_an_earlier_life()
    {
        var prefab = Timed(0.5f);
        var fx = Pool.Spawn(prefab, _canvas, Vector3.Zero);
        _t.Host.RunFor(0.3);
        Pool.Recycle(fx); // taken back early

        var again = Pool.Spawn(prefab, _canvas, Vector3.Zero);
        Assert.Same(fx, again);
        // In total 0.7 seconds have passed since the first spawn but only 0.4 since the second, so
        // a leftover schedule would have taken the object by now. The next run brings the second
        // life to 0.55.
        _t.Host.RunFor(0.4); // past the first life's deadline
        Assert.True(Pool.IsSpawned(fx));

        _t.Host.RunFor(0.15);
        Assert.False(Pool.IsSpawned(fx));
    }

    [Fact]
    public void Auto_recycle_follows_the_time_scale()
    {
        _t.World.Time.TimeScale = 0.5f;
        var fx = Pool.Spawn(Timed(0.5f), _canvas, Vector3.Zero);
        // At half speed 0.9 seconds count as 0.45, and the 0.15 that follow bring the count to
        // 0.525, just past the limit.
        _t.Host.RunFor(0.9);
        Assert.True(Pool.IsSpawned(fx));
        _t.Host.RunFor(0.15);
        Assert.False(Pool.IsSpawned(fx));
    }
}
