using System.Numerics;

namespace Saucerfall.Engine;

[Flags]
internal enum PoseParts : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

internal struct PoseChannel
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public PoseParts Parts;
}

/// <summary>
/// The transforms one animator drives, by path below its object ("" is the object itself), with
/// the local values they had when first bound: a property that only one side of a cross-fade
/// sets blends against that rest value.
/// </summary>
internal sealed class PoseBindings(Transform root)
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly List<string> _paths = new();

    public Transform Root { get; } = root;

    public Transform?[] Targets = new Transform?[8];

    public PoseChannel[] Rest = new PoseChannel[8];

    private bool[] _bound = new bool[8];

    public int Count => _paths.Count;

    /// <summary>
    /// While set, a new path only gets its slot: it is looked up and its rest value read when a
    /// clip first writes it in play, as if it had not been listed ahead.
    /// </summary>
    public bool Listing;

    public int SlotOf(string path)
    {
        if (_slots.TryGetValue(path, out var slot))
        {
            if (!_bound[slot] && !Listing) Bind(slot);
            return slot;
        }
        slot = _paths.Count;
        _paths.Add(path);
        _slots.Add(path, slot);
        if (slot == Targets.Length)
        {
            Array.Resize(ref Targets, slot * 2);
            Array.Resize(ref Rest, slot * 2);
            Array.Resize(ref _bound, slot * 2);
        }
        if (!Listing) Bind(slot);
        return slot;
    }

    /// <summary>Looks every bound path up again, for trees changed after the first bind.</summary>
    public void Rebind()
    {
        for (var i = 0; i < _paths.Count; i++)
            if (_bound[i] && (Targets[i] is null || Targets[i]!.SceneObject.IsDestroyed)) Bind(i);
    }

    private void Bind(int slot)
    {
        _bound[slot] = true;
        var path = _paths[slot];
        var target = path.Length == 0 ? Root : Root.Find(path);
        Targets[slot] = target;
        if (target is null) return;
        Rest[slot] = new PoseChannel
        {
            Position = target.LocalPosition,
            Rotation = target.LocalRotation,
            Scale = target.LocalScale,
            Parts = PoseParts.Position | PoseParts.Rotation | PoseParts.Scale,
        };
    }
}

/// <summary>
/// What a clip writes while it is sampled: local position, rotation and scale of transforms named
/// by their path below the animator's object ("Arm/Hand"; "" is the object itself). Paths that
/// name nothing are ignored.
/// </summary>
public sealed class AnimationPose
{
    private readonly PoseBindings _bindings;
    internal PoseChannel[] Channels = new PoseChannel[8];

    internal AnimationPose(PoseBindings bindings) => _bindings = bindings;

    /// <summary>The animator's object.</summary>
    public Transform Root => _bindings.Root;

    public void SetLocalPosition(string path, Vector3 value)
    {
        ref var c = ref Slot(path);
        c.Position = value;
        c.Parts |= PoseParts.Position;
    }

    public void SetLocalRotation(string path, Quaternion value)
    {
        ref var c = ref Slot(path);
        c.Rotation = value;
        c.Parts |= PoseParts.Rotation;
    }

    public void SetLocalScale(string path, Vector3 value)
    {
        ref var c = ref Slot(path);
        c.Scale = value;
        c.Parts |= PoseParts.Scale;
    }

    internal ref PoseChannel Slot(string path)
    {
        var slot = _bindings.SlotOf(path);
        EnsureCapacity(slot + 1);
        return ref Channels[slot];
    }

    internal void EnsureCapacity(int count)
    {
        if (count > Channels.Length) Array.Resize(ref Channels, Math.Max(count, Channels.Length * 2));
    }

    internal void Clear() => Array.Clear(Channels, 0, Math.Min(_bindings.Count, Channels.Length));

    internal void CopyFrom(AnimationPose other)
    {
        var n = _bindings.Count;
        EnsureCapacity(n);
        other.EnsureCapacity(n);
        Array.Copy(other.Channels, Channels, n);
    }
}
