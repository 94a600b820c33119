using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saucerfall.Engine;

/// <summary>Light and fog settings of a world's scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above (surfaces facing up get this).</summary>
    public Color AmbientSky { get; set; } = new(0.46f, 0.50f, 0.62f);
    /// <summary>Ambient light from below (surfaces facing down get this).</summary>
    public Color AmbientGround { get; set; } = new(0.26f, 0.22f, 0.24f);
    public Color FogColor { get; set; } = new(0.05f, 0.06f, 0.12f);
    /// <summary>Distance where fog starts; fog is off while <see cref="FogEnd"/> is not beyond it.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
}

/// <summary>Draws on top of the 3D view each frame (the interface, debug text).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first.</summary>
    int OverlayOrder { get; }
    void DrawOverlay(IPainter2D painter);
}

/// <summary>Implemented by a component to hear that a renderer on its object became visible.</summary>
public interface IBecameVisibleHandler
{
    void OnBecameVisible();
}

/// <summary>Implemented by a component to hear that a renderer on its object left every camera's view.</summary>
public interface IBecameInvisibleHandler
{
    void OnBecameInvisible();
}

internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>Unordered list with O(1) removal; each item remembers its own slot.</summary>
internal sealed class RegistryList<T> where T : class, IRegistered
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.RegistrySlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || _items[slot] != item) return;
        var last = _items[--Count];
        _items[slot] = last;
        last.RegistrySlot = slot;
        _items[Count] = null!;
        item.RegistrySlot = -1;
    }
}

/// <summary>
/// Everything a world draws, kept in flat lists as components enable and disable, so the
/// backend never walks the scene graph. After each frame's late update it works out which
/// renderers some camera sees and raises the visibility notifications (in the window and
/// headless alike, since the game recycles mobs that leave the view).
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    private static readonly ConditionalWeakTable<World, RenderRegistry> Registries = new();
    private readonly World _world;
    private readonly List<IOverlayDrawer> _overlays = new();
    private Vector4[] _planes = new Vector4[12];
    private readonly List<Renderer> _changed = new();
    private int _screenWidth = 540, _screenHeight = 960;

    internal readonly RegistryList<Camera> Cameras = new();
    internal readonly RegistryList<Renderer> Renderers = new();
    internal readonly RegistryList<DirectionalLight> Lights = new();
    internal readonly RegistryList<TextLabel> Labels = new();

    private RenderRegistry(World world) => _world = world;

    /// <summary>The registry of a world, made on first use; its per-frame hook joins at the next frame start.</summary>
    public static RenderRegistry For(World world)
    {
        if (Registries.TryGetValue(world, out var r)) return r;
        r = new RenderRegistry(world);
        Registries.Add(world, r);
        Join(world, r);
        return r;
    }

    // Apart from For, so the lookup that finds an existing registry makes no closure.
    private static void Join(World world, RenderRegistry r) =>
        // Systems may be mid-iteration (a renderer made in a contact callback), so join later.
        world.Post(() => world.AddSystem(r));

    public static RenderRegistry Current => For(World.RequireCurrent);

    public RenderSettings Settings { get; } = new();

    /// <summary>Drawing surface size in pixels; the window host keeps it current.</summary>
    public int ScreenWidth => _screenWidth;

    public int ScreenHeight => _screenHeight;

    public void SetScreenSize(int width, int height)
    {
        _screenWidth = Math.Max(1, width);
        _screenHeight = Math.Max(1, height);
    }

    public int CameraCount => Cameras.Count;

    public int RendererCount => Renderers.Count;

    public Camera GetCamera(int i) => Cameras[i];

    public Renderer GetRenderer(int i) => Renderers[i];

    public int LabelCount => Labels.Count;

    public TextLabel GetLabel(int i) => Labels[i];

    /// <summary>The camera the game looks through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light, if any.</summary>
    public DirectionalLight? MainLight => Lights.Count > 0 ? Lights[0] : null;

    public IReadOnlyList<IOverlayDrawer> Overlays => _overlays;

    public void AddOverlay(IOverlayDrawer drawer)
    {
        if (_overlays.Contains(drawer)) return;
        var i = 0;
        while (i < _overlays.Count && _overlays[i].OverlayOrder <= drawer.OverlayOrder) i++;
        _overlays.Insert(i, drawer);
    }

    public void RemoveOverlay(IOverlayDrawer drawer) => _overlays.Remove(drawer);

    void IWorldSystem.AfterUpdate(World world) => UpdateVisibility();

    /// <summary>
    /// Tests every enabled renderer against every enabled camera and raises became-visible and
    /// became-invisible notifications for those whose state changed. Runs once per frame. In an
    /// <see cref="World.Unwatched"/> world only renderers with a visibility listener are tested.
    /// </summary>
    /// <remarks>
    /// The notifications go out in the order the renderers were made, not in the list's order:
    /// the list is reshuffled whenever any renderer switches on or off (an effect flaring up),
    /// and what a notification does (a mob recycled, its pooled object reused later) must not
    /// depend on that.
    /// </remarks>
    public void UpdateVisibility()
    {
        var cams = Cameras.Count;
        if (_planes.Length < cams * 6) _planes = new Vector4[cams * 6];
        for (var c = 0; c < cams; c++) Frustum.Extract(Cameras[c].ViewProjectionMatrix, _planes.AsSpan(c * 6, 6));

        _changed.Clear();
        // Unwatched, a renderer's visibility matters only to whoever listens for its changes
        // (mobs recycled out of view): the others are not tested, and read as unseen.
        var listenedOnly = _world.Unwatched;
        for (var i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            if (listenedOnly && !r.HasVisibilityListeners)
            {
                r.ForgetVisible();
                continue;
            }
            if (Sees(r, cams) != r.IsVisible) _changed.Add(r);
        }
        if (_changed.Count > 1) _changed.Sort(ByCreation);
        // A notification may switch renderers off (a recycled mob): those are passed over. The
        // state is taken again, since a notification may also have moved one.
        for (var i = 0; i < _changed.Count; i++)
        {
            var r = _changed[i];
            if (r.IsRegistered) r.SetVisible(Sees(r, cams));
        }
        _changed.Clear();
    }

    private bool Sees(Renderer r, int cams)
    {
        var bounds = r.Bounds;
        var layerBit = 1 << (r.SceneObject.Layer & 31);
        for (var c = 0; c < cams; c++)
            if ((Cameras[c].CullingMask & layerBit) != 0 && Frustum.Intersects(_planes.AsSpan(c * 6, 6), bounds)) return true;
        return false;
    }

    // A comparison delegate made once: sorting through an IComparer would wrap it in a new one each time.
    private static readonly Comparison<Renderer> ByCreation = static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder);
}

/// <summary>Size of the drawing surface of the current world, in pixels.</summary>
public static class Screen
{
    public static int Width => RenderRegistry.Current.ScreenWidth;
    public static int Height => RenderRegistry.Current.ScreenHeight;
}

/// <summary>Frustum planes from a view-projection matrix and box tests against them.</summary>
public static class Frustum
{
    /// <summary>Writes six planes (normal xyz, distance w; inside where n·p + w ≥ 0) of a row-vector clip matrix.</summary>
    public static void Extract(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    public static bool Intersects(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W + reach < 0) return false;
        }
        return true;
    }
}
