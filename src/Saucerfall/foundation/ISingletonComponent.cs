using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Base of the scene singletons. The first created copy registers itself as <see cref="Instance"/>;
/// a later copy destroys its own object. <see cref="Instance"/> never searches or creates.
/// Registration is per world.
/// </summary>
public abstract class ISingletonComponent<T> : Component where T : ISingletonComponent<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>Set to true in a derived constructor when the object must outlive scene changes.</summary>
    protected bool dontDestroyOnload;

    /// <summary>The registered instance of the current world, or none.</summary>
    public static T? Instance
    {
        get
        {
            var registered = WorldSlot<Slot>.Peek()?.Instance;
            return registered is null || registered.IsDestroyed ? null : registered;
        }
    }

    /// <summary>Whether <see cref="Instance"/> refers to a live component.</summary>
    public static bool IsInstantiated => Instance is not null;

    /// <summary>
    /// Registers this copy, or condemns it when another is already registered. Derived classes
    /// call this first and then run their own steps in either case.
    /// </summary>
    protected override void Awake()
    {
        var slot = WorldSlot<Slot>.Of(World);
        var registered = slot.Instance;
        if (registered is not null && !registered.IsDestroyed && registered != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        slot.Instance = (T)this;
        if (dontDestroyOnload) SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        var slot = WorldSlot<Slot>.Peek(World);
        if (slot is not null && slot.Instance == this) slot.Instance = null;
    }

    /// <summary>Destroys this component's whole object and forgets the registration.</summary>
    public void DestroyInstance()
    {
        SceneObject.Destroy(SceneObject);
        var slot = WorldSlot<Slot>.Peek(World);
        // A condemned copy must not unregister the live one.
        if (slot is not null && slot.Instance == this) slot.Instance = null;
    }
}
