using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// Base of the service singletons: found in the loaded scenes or created on first access.
/// Once any instance has been destroyed it answers none for the rest of the world's life, so
/// late calls during shutdown do not bring a service back.
/// </summary>
public abstract class VT_Singleton<T> : Component where T : VT_Singleton<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
        public bool IsQuit;
    }

    /// <summary>The stored instance of the current world (not searched, not created).</summary>
    protected static T? instance
    {
        get => Saucerfall.WorldSlot<Slot>.Peek()?.Instance;
        set
        {
            var world = World.Current;
            if (world is not null) Saucerfall.WorldSlot<Slot>.Of(world).Instance = value;
        }
    }

    /// <summary>Set once any instance of T in the current world has been destroyed; never cleared.</summary>
    protected static bool _isQuit => Saucerfall.WorldSlot<Slot>.Peek()?.IsQuit ?? false;

    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var slot = Saucerfall.WorldSlot<Slot>.Of(world);
            if (slot.IsQuit) return null;
            slot.Instance ??= world.FindObjectOfType<T>();
            if (slot.Instance is null)
            {
                // Stored before it wakes, so a service that reads Instance in its own Awake finds itself.
                var obj = new SceneObject(typeof(T).Name);
                obj.SetActive(false);
                slot.Instance = obj.AddComponent<T>();
                obj.SetActive(true);
            }
            return slot.Instance;
        }
    }

    /// <summary>Whether an instance is stored.</summary>
    public static bool Exists() => instance is not null;

    /// <summary>Forgets the stored instance without destroying it.</summary>
    public void Reset()
    {
        var slot = Saucerfall.WorldSlot<Slot>.Peek(World);
        if (slot is not null) slot.Instance = null;
    }

    protected override void OnDestroy()
    {
        Saucerfall.WorldSlot<Slot>.Of(World).IsQuit = true;
    }
}
