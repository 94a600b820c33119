namespace Saucerfall.Engine;

/// <summary>
/// Named physics layers, shared by the whole process so a name means the same number in every
/// world. "Default" is layer 0; other names get the next free number the first time they are
/// asked for, up to 32 layers. <see cref="SceneObject.Layer"/> holds the number.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;

    /// <summary>A mask that selects every layer.</summary>
    public const int AllLayers = ~0;

    private static readonly Lock Gate = new();
    private static readonly string?[] Names = new string?[Count];
    private static int _used = 1;

    static PhysicsLayers() => Names[Default] = "Default";

    /// <summary>The number of the named layer, registering the name if it is new.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            for (var i = 0; i < _used; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
            if (_used == Count) throw new InvalidOperationException($"No free physics layer for '{name}': all {Count} are named.");
            Names[_used] = name;
            return _used++;
        }
    }

    /// <summary>The name of a layer, or null when the number has no name.</summary>
    public static string? LayerToName(int layer)
    {
        if ((uint)layer >= Count) return null;
        lock (Gate) return Names[layer];
    }

    /// <summary>A mask with the bits of the named layers set (names are registered as needed).</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names) mask |= 1 << NameToLayer(name);
        return mask;
    }

    internal static bool InMask(int layer, int mask) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}
