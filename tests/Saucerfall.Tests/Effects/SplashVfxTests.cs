/*
 * Checks the death splash, which owns two particle systems and goes back to the pool only when
 * both have stopped. A test spawns a copy, sets the two lifetimes, calls Setup with a mob type to
 * start it and then steps the host. The number of stopped systems and the OnRecycled event show
 * how far a life has got. Copies are reused, so what one life leaves behind, such as its count and
 * its subscribers, is still there in the next unless it is reset.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Effects;

public sealed class SplashVfxTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Prefab _prefab = EffectPrefabs.DeathSplash();
    private readonly Transform _holder;
    private readonly GameConfig _config;

    public SplashVfxTests()
    {
        _holder = new SceneObject("VfxHolder").Transform;
        // Setup's splash colours are compared with this config, so it has to exist and be
        // initialised before a test starts a splash.
        _config = new SceneObject("Config").AddComponent<GameConfig>();
        _config.Init();
    }

    public void Dispose() => _t.Dispose();

    private ObjectPool Pool => _t.World.Pool;

    /// <summary>Takes a splash from the pool as the gameplay controller does, with both systems living exactly <paramref name="splashLife"/> and <paramref name="blobLife"/> seconds.</summary>
    private SplashVfx Spawn(float splashLife, float blobLife, List<SplashVfx> recycled)
    {
        var vfx = Pool.Spawn<SplashVfx>(_prefab, _holder, new Vector3(1, 0.01f, 2));
        // The lifetimes are set between the spawn and Setup, because Setup emits the particles and
        // they take their lifetime then.
        vfx.Splash!.StartLifetime = splashLife;
        vfx.Blob!.StartLifetime = blobLife;
        vfx.OnRecycled += recycled.Add;
        return vfx;
    }

    [Fact]
    public void Both_systems_stopping_in_one_frame_recycle_once_and_keep_the_parent()
    {
        // The list records each recycle, so a second one for the same life shows up as an extra
        // entry.
        var recycled = new List<SplashVfx>();
        var vfx = Spawn(0.5f, 0.5f, recycled);
        var stopFrames = new List<int>();
        vfx.Splash!.Stopped += _ => stopFrames.Add(_t.World.Time.FrameCount);
        vfx.Blob!.Stopped += _ => stopFrames.Add(_t.World.Time.FrameCount);
        vfx.Setup(MobTypeID.Type3);

        _t.Host.RunFor(1.0);

        Assert.Equal(2, stopFrames.Count);
        // If the two systems stopped in different frames, the test would pass without trying the
        // case it is about.
        Assert.Equal(stopFrames[0], stopFrames[1]); // the fixture's premise: one frame
        Assert.Equal(new[] { vfx }, recycled);
        Assert.Equal(2, vfx.particalStopped);
        Assert.False(Pool.IsSpawned(vfx.SceneObject));
        Assert.Equal(1, Pool.FreeCount(_prefab));
        Assert.False(vfx.SceneObject.ActiveSelf);
        // Unlike the timed effects, a splash stays under its holder when it goes back.
        Assert.Same(_holder, vfx.Transform.Parent);
    }

    [Fact]
    public void The_splash_waits_for_the_later_of_its_two_systems()
    {
        var recycled = new List<SplashVfx>();
        var vfx = Spawn(0.3f, 1.0f, recycled);
        vfx.Setup(MobTypeID.Type1);

        // At 0.6 seconds the 0.3 second splash is over and the 1.0 second blob is not, so the
        // count stands at one. The second run reaches 1.2.
        _t.Host.RunFor(0.6);
        Assert.Equal(1, vfx.particalStopped);
        Assert.Empty(recycled);
        Assert.True(vfx.SceneObject.ActiveSelf);

        _t.Host.RunFor(0.6);
        Assert.Single(recycled);
        Assert.False(Pool.IsSpawned(vfx.SceneObject));
    }

    [Fact]
    public void A_reused_splash_starts_a_fresh_count_and_recycles_once_per_life()
    {
        var recycled = new List<SplashVfx>();
        var first = Spawn(0.2f, 0.4f, recycled);
        first.Setup(MobTypeID.Type2);
        _t.Host.RunFor(0.6);
        Assert.Single(recycled);

        // Spawned straight from the pool, not through the helper, because the handler from the
        // first life is still attached and a second one would record each recycle twice.
        var second = Pool.Spawn<SplashVfx>(_prefab, _holder, Vector3.Zero);
        Assert.Same(first, second);
        second.Setup(MobTypeID.Type5);
        // The first life left the count at two. If it weren't reset, the splash system stopping
        // after 0.2 seconds could not be told from the end of both, while the blob still has until
        // 0.4.
        _t.Host.RunFor(0.2);
        Assert.True(second.SceneObject.ActiveSelf);
        _t.Host.RunFor(0.4);

        Assert.Equal(2, recycled.Count);
        Assert.False(Pool.IsSpawned(second.SceneObject));
    }

    [Fact]
    public void Reserved_splashes_waking_for_the_first_time_in_play_allocate_nothing_and_still_recycle()
    {
        // Two splashes of another pool live and go first: the code has run and the world's lists
        // of live renderers have room for two, so what is measured is the reserved ones' own first wake.
        var recycled = new List<SplashVfx>();
        // A second prefab has a pool of its own, so warming up with it leaves the copies of the
        // measured prefab untouched.
        var other = EffectPrefabs.DeathSplash();
        for (var i = 0; i < 2; i++)
        {
            var warm = Pool.Spawn<SplashVfx>(other, _holder, Vector3.Zero);
            warm.Splash!.StartLifetime = warm.Blob!.StartLifetime = 0.3f;
            warm.Setup(MobTypeID.Type2);
        }
        // Both warm copies must be back before the measurement, so that the room they took in the
        // shared lists is free again.
        _t.Host.RunFor(0.6);
        Assert.Equal(2, Pool.FreeCount(other));

        Pool.Reserve(_prefab, 2, _holder);
        // Only the two spawns lie between the readings. Reserve comes before them, since building
        // the copies does allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var first = Pool.Spawn<SplashVfx>(_prefab, _holder, Vector3.Zero);
        var second = Pool.Spawn<SplashVfx>(_prefab, _holder, Vector3.Zero);
        var woke = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, woke);
        foreach (var vfx in new[] { first, second })
        {
            vfx.Splash!.StartLifetime = vfx.Blob!.StartLifetime = 0.3f;
            vfx.OnRecycled += recycled.Add;
            vfx.Setup(MobTypeID.Type3);
        }
        _t.Host.RunFor(0.6);
        // The two may finish in either order, so the list is sorted to put the first copy in front
        // before comparing.
        Assert.Equal(new[] { first, second }, recycled.OrderBy(v => v == first ? 0 : 1));
        Assert.Equal(0, Pool.SpawnedCount);
    }

    /// <summary>
    /// The gem type shares tile 0 with Type1. In the other rows the tile is the type's number less
    /// one.
    /// </summary>
    public static TheoryData<MobTypeID, int> Tiles => new()
    {
        { MobTypeID.TypeGem, 0 },
        { MobTypeID.Type1, 0 },
        { MobTypeID.Type2, 1 },
        { MobTypeID.Type8, 7 },
        { MobTypeID.Type15, 14 },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Setup_picks_the_blob_tile_and_splash_colour_of_the_mob_type(MobTypeID id, int tile)
    {
        var vfx = Spawn(0.5f, 0.5f, new List<SplashVfx>());
        vfx.Setup(id);

        var step = 1f / (EffectPrefabs.BLOB_TILES_X * EffectPrefabs.BLOB_TILES_Y);
        Assert.Equal(step, vfx.StepValue);
        // The start frame is a fraction of the whole sheet. On a sheet of 4 by 4 the step is
        // 0.0625, so tile 7 starts at 0.4375.
        Assert.Equal(step * tile, vfx.Blob!.StartFrame, 6);
        // The emitted particle is checked as well, because a start value set after emission would
        // not reach it.
        Assert.Equal(tile, vfx.Blob.Particles[0].Frame);

        var expected = _config.GetMobSplashColor(id);
        Assert.Equal(expected, vfx.Splash!.StartColor);
        Assert.True(vfx.Splash.ParticleCount > 0);
        foreach (var p in vfx.Splash.Particles) Assert.Equal(expected, p.Color);
    }
}
