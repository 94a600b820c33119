/*
 * Covers singletons that live as components in a scene, using two small subclasses: Probe, which
 * counts its own Awake steps, and Survivor, which asks to outlive scene loads. A component
 * registers when it wakes, a later copy condemns its own object, and destruction clears the
 * registration only if it belonged to the destroyed one. Destruction takes effect at the end of a
 * frame, so the tests run one before checking IsDestroyed. Registration is kept per world, and the
 * newest TestHost is the current one.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Foundation;

public sealed class SceneSingletonTests
{
    private sealed class Probe : ISingletonComponent<Probe>
    {
        public int OwnAwakeSteps;

        /// <summary>
        /// The base call registers the component or condemns it as a duplicate. It returns normally
        /// in both cases, so the step after it runs for a duplicate too.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            OwnAwakeSteps++;
        }
    }

    private sealed class Survivor : ISingletonComponent<Survivor>
    {
        /// <summary>
        /// Set in the constructor because AddComponent on an active object runs Awake before it
        /// returns, too late for the caller to set it.
        /// </summary>
        public Survivor() => dontDestroyOnload = true;
    }

    [Fact]
    public void Second_copy_destroys_its_own_object_and_leaves_the_first_registered()
    {
        using var t = new TestHost();
        var first = new SceneObject("first").AddComponent<Probe>();
        var secondObj = new SceneObject("second");
        var second = secondObj.AddComponent<Probe>();

        // The registration is already settled before any frame has run; only the removal of the
        // second object waits.
        Assert.Same(first, Probe.Instance);
        // The condemned copy still ran its own creation steps.
        Assert.Equal(1, second.OwnAwakeSteps);
        Assert.Equal(1, first.OwnAwakeSteps);

        t.Host.RunFrame();

        Assert.True(secondObj.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        // The second copy's destruction must not clear the registration.
        Assert.Same(first, Probe.Instance);
        Assert.True(Probe.IsInstantiated);
    }

    [Fact]
    public void Instance_is_none_until_the_component_is_created_and_nothing_is_made_by_reading_it()
    {
        using var t = new TestHost();
        Assert.Null(Probe.Instance);
        Assert.False(Probe.IsInstantiated);
        // Searching with inactive objects included rules out a hidden object created by the two
        // reads above.
        Assert.Empty(t.World.FindObjectsOfType<Probe>(includeInactive: true));

        // An inactive object has not created its components yet.
        var obj = new SceneObject("later");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        Assert.Null(Probe.Instance);

        // Activation runs the postponed Awake, and that is what registers the component.
        obj.SetActive(true);
        Assert.Same(probe, Probe.Instance);
    }

    [Fact]
    public void Destroying_the_registered_instance_clears_it_and_lets_a_new_one_register()
    {
        using var t = new TestHost();
        var first = new SceneObject("first").AddComponent<Probe>();
        SceneObject.Destroy(first.SceneObject);
        t.Host.RunFrame();
        Assert.Null(Probe.Instance);
        Assert.False(Probe.IsInstantiated);

        var next = new SceneObject("next").AddComponent<Probe>();
        Assert.Same(next, Probe.Instance);
        // A count of 1 shows the new component woke once and was not treated as a duplicate of the
        // destroyed one.
        Assert.Equal(1, next.OwnAwakeSteps);
    }

    [Fact]
    public void DestroyInstance_clears_at_once_and_removes_the_object_at_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.DestroyInstance();
        // The registration goes at once while the object lives until the frame ends, so in between
        // Instance is null although the component still exists.
        Assert.Null(Probe.Instance);
        Assert.False(probe.SceneObject.IsDestroyed);
        t.Host.RunFrame();
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DestroyInstance_on_a_condemned_copy_keeps_the_registered_one()
    {
        using var t = new TestHost();
        var first = new SceneObject("first").AddComponent<Probe>();
        var second = new SceneObject("second").AddComponent<Probe>();
        // Called on the copy that never registered, so it must not clear a registration held by
        // another component.
        second.DestroyInstance();
        t.Host.RunFrame();
        Assert.Same(first, Probe.Instance);
    }

    [Fact]
    public void A_singleton_that_asks_to_survive_moves_to_the_persistent_scene_and_outlives_a_load()
    {
        using var t = new TestHost();
        // The next scene has an empty build step, so whatever exists after the load was carried
        // over.
        t.World.Scenes.Register(1, "Next", _ => { });
        var survivor = new SceneObject("boot").AddComponent<Survivor>();
        var plain = new SceneObject("plain").AddComponent<Probe>();
        Assert.Same(t.World.Scenes.PersistentScene, survivor.SceneObject.Scene);

        // No frame is run after this: the load itself must have destroyed the ordinary object and
        // cleared its registration.
        t.World.Scenes.LoadScene(1);

        Assert.False(survivor.SceneObject.IsDestroyed);
        Assert.Same(survivor, Survivor.Instance);
        Assert.True(plain.SceneObject.IsDestroyed);
        Assert.Null(Probe.Instance);
    }

    [Fact]
    public void Each_world_has_its_own_registration()
    {
        using var a = new TestHost();
        var inA = new SceneObject("a").AddComponent<Probe>();

        using var b = new TestHost(); // now current on this thread
        Assert.Null(Probe.Instance);
        var inB = new SceneObject("b").AddComponent<Probe>();
        Assert.Same(inB, Probe.Instance);
        Assert.Equal(1, inB.OwnAwakeSteps);
        // If b had seen the registration from a, inB would be a duplicate and this frame would
        // destroy it.
        b.Host.RunFrame();
        Assert.False(inB.SceneObject.IsDestroyed);

        // Switching back must bring out the first registration unchanged, so the lookup follows
        // the current world.
        a.World.MakeCurrent();
        Assert.Same(inA, Probe.Instance);
    }
}
