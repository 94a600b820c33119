using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived lazily and cached until something up the chain moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _rotationDirty = true;
    // The local matrix changes only with the local values: a parent's move re-derives the world
    // matrix from the kept one (the same product, so the same bits) instead of rebuilding it.
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _localDirty = true;
    private Matrix4x4 _inverse;
    private bool _inverseValid;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public Transform Root => _parent is null ? this : _parent.Root;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _localDirty = true; MarkMatrixDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localDirty = true; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _localDirty = true; MarkMatrixDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = MathEx.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            // Inverted once per change of the world matrix: children placed by world position
            // (every body written back by the physics) ask for it many times in between.
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_world, out _inverse);
                _inverseValid = true;
            }
            return _inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { RefreshRotation(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew a rotated non-uniform parent would introduce.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => Rotation = MathEx.LookRotation(worldTarget - Position);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.Euler(eulerDegrees);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root) as its last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        if (_parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else _parent.ChildList.Remove(this);

        _parent = parent;
        if (parent is null) SceneObject.Scene?.AddRoot(SceneObject);
        else
        {
            parent.ChildList.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = Vector3.Transform(pos, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            _localDirty = true;
        }
        MarkDirty();
        SceneObject.RefreshHierarchyActive();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        var list = Siblings();
        return list is null ? 0 : list.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Siblings();
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Draws last among its siblings (on top, in interface terms).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private List<Transform>? Siblings() => _parent?.ChildList ?? SceneObject.Scene?.RootTransforms;

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // Walks the path's parts in place: finding allocates nothing.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = t.ChildList;
            for (var i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // A clean child implies clean ancestors (for the matrix and for the rotation each), so a
    // node already dirty has dirty descendants. A move or a new scale leaves every world rotation
    // below as it was: only a turn or a new parent changes them.
    private void MarkDirty()
    {
        MarkMatrixDirty();
        MarkRotationDirty();
    }

    private void MarkMatrixDirty()
    {
        if (_dirty) return;
        _dirty = true;
        var children = ChildList;
        for (var i = 0; i < children.Count; i++) children[i].MarkMatrixDirty();
    }

    private void MarkRotationDirty()
    {
        if (_rotationDirty) return;
        _rotationDirty = true;
        var children = ChildList;
        for (var i = 0; i < children.Count; i++) children[i].MarkRotationDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_localDirty)
        {
            _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                     Matrix4x4.CreateTranslation(_localPosition);
            _localDirty = false;
        }
        _world = _parent is null ? _local : _local * _parent.LocalToWorld;
        _dirty = false;
        _inverseValid = false;
    }

    // The world rotation apart from the matrix: many transforms are asked for only one of them.
    private void RefreshRotation()
    {
        if (!_rotationDirty) return;
        _worldRotation = _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        _rotationDirty = false;
    }

    internal void ForceDirty()
    {
        _dirty = false;
        _rotationDirty = false;
        MarkDirty();
    }
}
