using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Static-looking state that really belongs to one world: each slot type has one instance per
/// world, kept in <see cref="World.Singletons"/>. Parallel worlds (tests) never see each other's.
/// </summary>
internal static class WorldSlot<TSlot> where TSlot : class, new()
{
    /// <summary>The slot of the world running on this thread, or none when there is no world or no slot yet.</summary>
    public static TSlot? Peek() => Peek(World.Current);

    public static TSlot? Peek(World? world) =>
        world is not null && world.Singletons.TryGetValue(typeof(TSlot), out var slot) ? (TSlot)slot : null;

    /// <summary>The slot of <paramref name="world"/>, created on first use.</summary>
    public static TSlot Of(World world)
    {
        if (world.Singletons.TryGetValue(typeof(TSlot), out var slot)) return (TSlot)slot;
        var created = new TSlot();
        world.Singletons[typeof(TSlot)] = created;
        return created;
    }
}
