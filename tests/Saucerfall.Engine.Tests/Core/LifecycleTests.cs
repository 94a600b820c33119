using System.Collections;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public List<string> Journal = null!;
        public string Tag = "";
        private void Note(string what) => Journal.Add($"{Tag}:{what}");
        protected override void Awake() => Note("awake");
        protected override void OnEnable() => Note("enable");
        protected override void Start() => Note("start");
        protected override void FixedUpdate() => Note("fixed");
        protected override void Update() => Note("update");
        protected override void LateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    private static Probe AddProbe(SceneObject o, List<string> journal, string tag)
    {
        // Journal is set through the object initialiser pattern after Awake, so give it first.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = tag;
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void Callbacks_follow_the_frame_order_and_end_with_disable_then_destroy()
    {
        using var t = new TestWorld(frameDelta: 0.02f);
        var journal = new List<string>();
        var o = new SceneObject("probe");
        AddProbe(o, journal, "a");
        Assert.Equal(new[] { "a:awake", "a:enable" }, journal);

        journal.Clear();
        t.Host.RunFrame();
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, journal);

        journal.Clear();
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed); // deferred to the end of the frame
        t.Host.RunFrame();
        Assert.Equal(new[] { "a:fixed", "a:update", "a:late", "a:disable", "a:destroy" }, journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated_and_children_follow_their_parent()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        parent.SetActive(false);
        var p = child.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = "c";
        t.Host.RunFrames(3);
        Assert.Empty(journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(new[] { "c:awake", "c:enable", "c:start", "c:update", "c:late" }, journal.Where(j => j != "c:fixed"));

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:disable" }, journal);
    }

    [Fact]
    public void Components_added_or_removed_mid_pass_take_effect_from_the_next_pass()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var host = new SceneObject("host");
        var late = new SceneObject("late");
        late.SetActive(false);
        var spawner = host.AddComponent<Spawner>();
        spawner.OnUpdate = () =>
        {
            if (Time.FrameCount != 2) return;
            var p = late.AddComponent<Probe>();
            p.Journal = journal;
            p.Tag = "n";
            late.SetActive(true);
        };
        t.Host.RunFrames(2);
        // Woken inside frame 2's update pass: it starts and updates from frame 3 on.
        Assert.Equal(new[] { "n:awake", "n:enable" }, journal);
        t.Host.RunFrame();
        Assert.Equal(new[] { "n:awake", "n:enable", "n:start", "n:update", "n:late" }, journal.Where(j => j != "n:fixed"));
    }

    private sealed class Spawner : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_routines()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        var s = o.AddComponent<Counter>();
        var r = s.StartRoutine(s.Tick());
        t.Host.RunFrames(2);
        s.Enabled = false;
        var updates = s.Updates;
        var ticks = s.Ticks;
        t.Host.RunFrames(3);
        Assert.Equal(updates, s.Updates);
        Assert.Equal(ticks + 3, s.Ticks);
        Assert.True(r.IsRunning);

        o.SetActive(false);
        Assert.False(r.IsRunning);
    }

    private sealed class Counter : Component
    {
        public int Updates, Ticks;
        protected override void Update() => Updates++;
        public IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Ticks++;
            }
        }
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_removes_them_from_the_scene()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        AddProbe(parent, journal, "p");
        AddProbe(child, journal, "c");
        journal.Clear();
        SceneObject.Destroy(parent);
        SceneObject.Destroy(parent); // twice is harmless
        t.Host.RunFrame();
        Assert.Equal(new[] { "c:disable", "c:destroy", "p:disable", "p:destroy" }, journal.Where(j => j.EndsWith("disable") || j.EndsWith("destroy")));
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, t.World.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>Counts its switches; one of them also switches another hierarchy with its own.</summary>
    private sealed class Switches : Component
    {
        public int Enables, Disables, Order;
        public SceneObject? Drives;
        public static int Next;
        protected override void OnEnable()
        {
            Enables++;
            Order = Next++;
            Drives?.SetActive(true);
        }

        protected override void OnDisable()
        {
            Disables++;
            Drives?.SetActive(false);
        }
    }

    [Fact]
    public void Switching_deep_hierarchies_on_and_off_from_inside_each_other_allocates_nothing_after_the_first_time()
    {
        using var t = new TestWorld();
        static List<Switches> Chain(string name, int depth)
        {
            var all = new List<Switches>();
            Transform? parent = null;
            for (var i = 0; i < depth; i++)
            {
                var o = new SceneObject($"{name}{i}");
                if (parent is not null) o.Transform.SetParent(parent, false);
                all.Add(o.AddComponent<Switches>());
                o.AddComponent<Switches>(); // two components, so each level walks a list of both
                parent = o.Transform;
            }
            return all;
        }
        var main = Chain("a", 40);
        var side = Chain("b", 30);
        var sideRoot = side[0].SceneObject;
        sideRoot.SetActive(false);
        main[25].Drives = sideRoot; // a walk started inside a walk 25 levels down
        var root = main[0].SceneObject;
        root.SetActive(false);
        root.SetActive(true);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                root.SetActive(false);
                root.SetActive(true);
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(sideRoot.ActiveInHierarchy);
        // Built switched on, then one warm-up and three rounds of ten switches: 32 each.
        Assert.All(main.Concat(side), c => Assert.Equal((32, 31), (c.Enables, c.Disables)));
        for (var i = 1; i < main.Count; i++) Assert.True(main[i - 1].Order < main[i].Order); // parents first
        Assert.True(main[25].Order < side[0].Order && side[^1].Order < main[26].Order); // the nested walk ran in place
    }
}
