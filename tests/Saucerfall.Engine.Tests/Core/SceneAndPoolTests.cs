using System.Numerics;
using System.Reactive.Disposables;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class SceneAndPoolTests
{
    private sealed class Tag : Component
    {
        public int Lives;
        protected override void OnEnable() => Lives++;
    }

    [Fact]
    public void Async_load_holds_at_nine_tenths_until_activation_is_allowed_and_keeps_survivors()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "First", _ => new SceneObject("first-only"));
        t.World.Scenes.Register(1, "Second", _ => new SceneObject("second-only"));
        t.World.Scenes.LoadScene(0);
        var keeper = new SceneObject("keeper");
        keeper.DontDestroyOnLoad();
        var first = t.World.Find("first-only")!;

        var op = t.World.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        t.Host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal(0, t.World.Scenes.ActiveScene.BuildIndex);

        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        t.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Second", t.World.Scenes.ActiveScene.Name);
        Assert.True(first.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(t.World.Find("second-only"));
    }

    [Fact]
    public void Pool_reuses_recycled_objects_and_keeps_or_drops_their_parent()
    {
        using var t = new TestWorld();
        var built = 0;
        var prefab = new Prefab("Blob", () =>
        {
            built++;
            var o = new SceneObject("blob");
            o.AddComponent<Tag>();
            return o;
        });
        var holder = new SceneObject("holder");

        var a = t.World.Pool.Spawn(prefab, holder.Transform, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(holder.Transform, a.Transform.Parent);

        t.World.Pool.Recycle(a, keepParent: true);
        Assert.False(a.ActiveSelf);
        Assert.Same(holder.Transform, a.Transform.Parent);
        t.World.Pool.Recycle(a); // a second recycle is ignored
        Assert.Equal(1, t.World.Pool.FreeCount(prefab));

        var b = t.World.Pool.Spawn(prefab, null, new Vector3(4, 0, 0));
        Assert.Same(a, b);
        Assert.Equal(1, built);
        Assert.Equal(2, b.GetComponent<Tag>()!.Lives); // component state survives between lives
        Assert.Null(b.Transform.Parent);

        t.World.Pool.Recycle(b);
        Assert.NotSame(holder.Transform, b.Transform.Parent);
        t.World.Pool.Flush(prefab);
        Assert.True(b.IsDestroyed);
        var c = t.World.Pool.Spawn(prefab);
        Assert.NotSame(b, c);
        Assert.Equal(2, built);
    }

    /// <summary>Notes when it woke, so a test can tell a reserved object from one spawned.</summary>
    private sealed class Waker : Component
    {
        public static int Clock;
        public int WokeAt = -1;
        protected override void Awake() => WokeAt = Clock;
    }

    [Fact]
    public void Reserved_objects_serve_only_the_spawns_that_would_have_built_and_wake_at_their_first_spawn()
    {
        using var t = new TestWorld();
        var built = 0;
        var prefab = new Prefab("waker", () =>
        {
            built++;
            var o = new SceneObject("waker");
            o.SetActive(false);
            o.AddComponent<Waker>();
            return o;
        });
        var pool = t.World.Pool;
        var holder = new SceneObject("holder").Transform;
        var a = pool.Spawn(prefab, holder);
        var b = pool.Spawn(prefab, holder);
        pool.Recycle(a, keepParent: true);
        pool.Recycle(b, keepParent: true);

        pool.Reserve(prefab, 5, holder);
        Assert.Equal((5, 5), (built, pool.FreeCount(prefab)));
        pool.Reserve(prefab, 4, holder); // already kept: nothing more
        Assert.Equal(5, built);

        // The two given back come first, the newest first, as without the reserve; then the reserved.
        Waker.Clock = 7;
        var spawned = Enumerable.Range(0, 5).Select(_ => pool.Spawn(prefab, holder)).ToList();
        Assert.Same(b, spawned[0]);
        Assert.Same(a, spawned[1]);
        Assert.Equal(5, built); // no spawn built
        Assert.All(spawned.Skip(2), o =>
        {
            Assert.Equal(7, o.GetComponent<Waker>()!.WokeAt); // woke at its spawn, not at the reserve
            Assert.True(o.ActiveInHierarchy);
            Assert.True(pool.IsSpawned(o));
        });
        pool.Spawn(prefab, holder);
        Assert.Equal(6, built);

        var awake = new Prefab("awake", () => new SceneObject("awake"));
        Assert.Throws<InvalidOperationException>(() => pool.Reserve(awake, 1));
    }

    [Fact]
    public void Message_bus_delivers_by_type_inside_the_publish_and_groups_end_together()
    {
        using var t = new TestWorld();
        var a = 0;
        var b = 0;
        var group = new CompositeDisposable
        {
            MessageBus.Default.Receive<Ping>().Subscribe(_ => a++),
            MessageBus.Default.Receive<Pong>().Subscribe(_ => b++),
        };
        MessageBus.Default.Publish(new Ping());
        Assert.Equal((1, 0), (a, b));
        group.Dispose();
        MessageBus.Default.Publish(new Ping());
        MessageBus.Default.Publish(new Pong());
        Assert.Equal((1, 0), (a, b));
    }

    private sealed record Ping;
    private sealed record Pong;

    [Fact]
    public void Worlds_on_different_threads_do_not_share_state()
    {
        using var t = new TestWorld();
        var mine = t.World;
        World? other = null;
        var thread = new Thread(() =>
        {
            using var h = new HeadlessHost(Path.Combine(t.Directory, "other"));
            other = World.Current;
            h.RunFrames(3);
        });
        thread.Start();
        thread.Join();
        Assert.Same(mine, World.Current);
        Assert.NotSame(mine, other);
        Assert.Equal(0, mine.Time.FrameCount);
    }

    [Fact]
    public void Resources_answer_registered_assets_and_run_loaders_once()
    {
        using var t = new TestWorld();
        var loads = 0;
        t.World.Resources.RegisterLoader("Data/Thing", () => { loads++; return "thing"; });
        Assert.Equal("thing", Resources.Load<string>("Data/Thing"));
        Assert.Equal("thing", Resources.Load<string>("Data/Thing"));
        Assert.Equal(1, loads);
        Assert.Null(Resources.Load<string>("Data/Missing"));
    }
}
