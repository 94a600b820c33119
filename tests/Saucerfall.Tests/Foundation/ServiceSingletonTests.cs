/*
 * Covers service singletons, which differ from scene singletons in that reading Instance creates
 * the service when none is found. A read first looks for an active component in the scene and
 * otherwise makes an object named after the type. Once the service is destroyed, its quit flag
 * makes later reads answer null in that world, while Reset only forgets the reference. Each test
 * starts with a new TestHost, so no instance or flag carries over from the one before.
 */
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Foundation;

public sealed class ServiceSingletonTests
{
    private sealed class ProbeService : VT_Singleton<ProbeService>
    {
        /// <summary>
        /// Exposes the inherited flag so that a test can see it set by destruction.
        /// </summary>
        public static bool Quit => _isQuit;
    }

    /// <summary>A service that reaches for its own Instance while it wakes.</summary>
    private sealed class SelfReadingService : VT_Singleton<SelfReadingService>
    {
        public SelfReadingService? SeenInAwake;

        /// <summary>
        /// This read happens while the outer Instance call is still creating the service. It must
        /// find the component being made, or it would start a second creation.
        /// </summary>
        protected override void Awake() => SeenInAwake = Instance;
    }

    [Fact]
    public void First_read_creates_exactly_one_object_named_after_the_type()
    {
        using var t = new TestHost();
        // Exists only reports and creates nothing; otherwise the first read below would not be the
        // one that makes the service.
        Assert.False(ProbeService.Exists());

        var service = ProbeService.Instance;

        Assert.NotNull(service);
        Assert.Equal("ProbeService", service.SceneObject.Name);
        Assert.Same(service, ProbeService.Instance);
        Assert.Single(t.World.FindObjectsOfType<ProbeService>(includeInactive: true));
        Assert.True(ProbeService.Exists());
    }

    [Fact]
    public void A_created_service_reading_Instance_in_its_Awake_finds_itself()
    {
        using var t = new TestHost();
        var service = SelfReadingService.Instance;

        Assert.NotNull(service);
        Assert.Same(service, service.SeenInAwake);
        Assert.Single(t.World.FindObjectsOfType<SelfReadingService>(includeInactive: true));
    }

    [Fact]
    public void A_service_already_in_the_scene_is_found_not_duplicated()
    {
        using var t = new TestHost();
        var placed = new SceneObject("Services").AddComponent<ProbeService>();

        Assert.Same(placed, ProbeService.Instance);
        Assert.Single(t.World.FindObjectsOfType<ProbeService>(includeInactive: true));
    }

    [Fact]
    public void An_inactive_placed_service_is_not_found_so_a_new_one_is_made()
    {
        using var t = new TestHost();
        var parked = new SceneObject("parked");
        // Deactivated before the component is added, so the service never wakes, and the search
        // made by Instance passes over it.
        parked.SetActive(false);
        parked.AddComponent<ProbeService>();

        var service = ProbeService.Instance;

        Assert.NotNull(service);
        Assert.NotSame(parked, service.SceneObject);
        Assert.Equal("ProbeService", service.SceneObject.Name);
    }

    [Fact]
    public void After_a_destruction_it_answers_none_even_with_a_new_component_present()
    {
        using var t = new TestHost();
        var service = ProbeService.Instance!;
        SceneObject.Destroy(service.SceneObject);
        t.Host.RunFrame();

        Assert.True(ProbeService.Quit);
        var fresh = new SceneObject("fresh").AddComponent<ProbeService>();
        Assert.Null(ProbeService.Instance);
        Assert.False(fresh.SceneObject.IsDestroyed);
        // Nothing was created by the late reads.
        Assert.Single(t.World.FindObjectsOfType<ProbeService>(includeInactive: true));
    }

    [Fact]
    public void Reset_forgets_the_instance_without_destroying_it()
    {
        using var t = new TestHost();
        var service = ProbeService.Instance!;
        // Unlike destruction, this leaves the quit flag clear, so the next read searches again
        // instead of answering null.
        service.Reset();

        Assert.False(ProbeService.Exists());
        Assert.False(service.SceneObject.IsDestroyed);
        // The next read finds the same live component again.
        Assert.Same(service, ProbeService.Instance);
    }

    [Fact]
    public void Quitting_in_one_world_does_not_silence_another()
    {
        using var a = new TestHost();
        var inA = ProbeService.Instance!;
        // Destroys at once, so the quit flag is set without running a frame.
        SceneObject.DestroyImmediate(inA.SceneObject);
        Assert.Null(ProbeService.Instance);

        // The new host's world becomes current, and the quit flag set in the first world must not
        // apply to it.
        using var b = new TestHost();
        var inB = ProbeService.Instance;
        Assert.NotNull(inB);
        Assert.NotSame(inA, inB);
    }
}
