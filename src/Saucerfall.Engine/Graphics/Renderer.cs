using System.Numerics;
using System.Reactive.Subjects;

namespace Saucerfall.Engine;

/// <summary>
/// Something drawn in the 3D view: its materials, its world bounds and whether some camera
/// sees it. Visibility is worked out once per frame after the late update; a renderer that
/// was seen and is no longer seen by any camera raises <see cref="BecameInvisible"/> (and
/// <see cref="IBecameInvisibleHandler"/> on its object). Disabling a renderer clears
/// <see cref="IsVisible"/> without a notification, so a pooled object switched off is not told twice.
/// </summary>
public abstract class Renderer : Component, IRegistered
{
    private static readonly Material[] NoMaterials = Array.Empty<Material>();
    private Material[] _materials = NoMaterials;
    private Material[]? _single;
    private bool _ownsInstance;
    private RenderRegistry? _registry;
    private Subject<Renderer>? _invisible;

    private static long _created;

    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>Order of creation; visibility notifications of one frame are raised in this order.</summary>
    internal readonly long CreationOrder = Interlocked.Increment(ref _created);

    internal bool IsRegistered => ((IRegistered)this).RegistrySlot >= 0;

    public bool IsVisible { get; private set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Raised when some camera starts to see this renderer.</summary>
    public event Action<Renderer>? BecameVisible;

    /// <summary>Raised when no camera sees this renderer any more.</summary>
    public event Action<Renderer>? BecameInvisible;

    /// <summary>The visibility-loss notification as a stream, for subscription groups.</summary>
    public IObservable<Renderer> WhenBecameInvisible => _invisible ??= new Subject<Renderer>();

    /// <summary>
    /// Materials drawn in order, each over the whole mesh. The array is used as given (not
    /// copied), so swapping between two prepared arrays costs nothing.
    /// </summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? NoMaterials;
            _ownsInstance = false;
        }
    }

    /// <summary>The first material, or one material replacing all.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                _materials = NoMaterials;
            }
            else
            {
                _single ??= new Material[1];
                _single[0] = value;
                _materials = _single;
            }
            _ownsInstance = false;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use (later changes touch only this renderer).</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_ownsInstance)
            {
                var copy = new Material(_materials[0]);
                var list = (Material[])_materials.Clone();
                list[0] = copy;
                _materials = list;
                _ownsInstance = true;
            }
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal RenderRegistry Registry => _registry ??= RenderRegistry.For(World);

    protected override void OnEnable() => Registry.Renderers.Add(this);

    protected override void OnDisable()
    {
        Registry.Renderers.Remove(this);
        IsVisible = false;
    }

    /// <summary>Whether anything hears this renderer's visibility change: its events, or a handler on its object.</summary>
    internal bool HasVisibilityListeners =>
        BecameVisible is not null || BecameInvisible is not null || _invisible is not null || SceneObject.VisibilityHandlerCount > 0;

    /// <summary>Drops the visibility state without a notification (nobody hears it).</summary>
    internal void ForgetVisible() => IsVisible = false;

    internal void SetVisible(bool seen)
    {
        if (seen == IsVisible) return;
        IsVisible = seen;
        if (seen)
        {
            BecameVisible?.Invoke(this);
            var list = SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IBecameVisibleHandler h && list[i].IsActiveAndEnabled) h.OnBecameVisible();
        }
        else
        {
            BecameInvisible?.Invoke(this);
            _invisible?.OnNext(this);
            var list = SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IBecameInvisibleHandler h && list[i].IsActiveAndEnabled) h.OnBecameInvisible();
        }
    }

    protected static Bounds PointBounds(Vector3 p, float pad) => new() { Center = p, Extents = new Vector3(pad) };
}

/// <summary>Draws a shared mesh with its materials at its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>A cheaper stand-in drawn into the shadow map instead of <see cref="Mesh"/> (crowds), if set.</summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// A lower-detail model drawn instead of <see cref="Mesh"/> while the object shows less than
    /// <see cref="FarBelowPixels"/> tall, if set: far away the two look alike, at a fraction of
    /// the triangles.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Screen height in pixels under which <see cref="FarMesh"/> is drawn.</summary>
    public float FarBelowPixels { get; set; } = 32f;

    /// <summary>A still coarser model, drawn while the object shows less than <see cref="FarthestBelowPixels"/> tall, if set.</summary>
    public Mesh? FarthestMesh { get; set; }

    /// <summary>Screen height in pixels under which <see cref="FarthestMesh"/> is drawn.</summary>
    public float FarthestBelowPixels { get; set; } = 16f;

    /// <summary>The mesh to draw through <paramref name="camera"/> on a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public Mesh? MeshFor(Camera camera, int screenHeight)
    {
        var far = FarMesh is { Indices.Length: > 0 } f ? f : null;
        var farthest = FarthestMesh is { Indices.Length: > 0 } g ? g : null;
        if ((far is null && farthest is null) || Mesh is null) return Mesh;
        var box = Mesh.LocalBounds.Transformed(Transform.LocalToWorld);
        var pixels = camera.PixelHeightAt(box.Size.Y, box.Center, screenHeight);
        if (farthest is not null && pixels < FarthestBelowPixels) return farthest;
        return far is not null && pixels < FarBelowPixels ? far : Mesh;
    }

    public override Bounds Bounds =>
        Mesh is null ? PointBounds(Transform.Position, 0) : Mesh.LocalBounds.Transformed(Transform.LocalToWorld);
}
