using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

/// <summary>
/// A component type first switched on in play (a pooled effect or a trap built switched off at
/// load) costs nothing on that frame: what its type overrides was looked up when it was built.
/// </summary>
public class FirstSwitchOnTests
{
    // One closed type per round: each is a type no object has used before.
    private sealed class Mover<T> : Component
    {
        public int Updates, LateUpdates;

        protected override void Update() => Updates++;

        protected override void LateUpdate() => LateUpdates++;
    }

    private static (SceneObject obj, Mover<T> mover) BuildOff<T>()
    {
        var obj = new SceneObject("built off");
        obj.SetActive(false);
        return (obj, obj.AddComponent<Mover<T>>());
    }

    private static long SwitchOnAndRun<T>(TestWorld w)
    {
        var (obj, mover) = BuildOff<T>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        obj.SetActive(true);
        w.Host.RunFrames(3);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, mover.Updates);
        Assert.Equal(3, mover.LateUpdates);
        return bytes;
    }

    [Fact]
    public void A_type_built_switched_off_joins_the_updates_at_its_first_switch_on_without_allocating()
    {
        using var w = new TestWorld();
        SwitchOnAndRun<short>(w); // compiles the path and gives the update lists room
        SwitchOnAndRun<ushort>(w);

        // The least of three rounds counts: a collection on another test thread can show bytes
        // nothing here made, while a look-up made here shows in every round.
        var least = new[] { SwitchOnAndRun<int>(w), SwitchOnAndRun<long>(w), SwitchOnAndRun<byte>(w) }.Min();
        Assert.Equal(0, least);
    }
}
