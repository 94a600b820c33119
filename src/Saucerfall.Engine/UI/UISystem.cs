using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saucerfall.Engine.UI;

/// <summary>
/// Runs a world's interface: before the frame it routes the frame's pointer events to the
/// topmost press target (canvas order, then sibling order) as down, up, click, enter, exit and
/// drag events; after the late update it lays out every canvas and builds the frame's draw list.
/// A press that lands on any press target belongs to the interface: the play area reads
/// <see cref="FreePresses"/> for the presses nobody took.
/// </summary>
public sealed class UISystem : IWorldSystem
{
    private static readonly ConditionalWeakTable<World, UISystem> Systems = new();

    /// <summary>Window pixels a pressed pointer travels before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Target> _targets = new();
    private readonly List<Vector2> _freePresses = new();
    private readonly UIMeshBuilder _builder = new();
    private readonly PointerEventData _data = new();
    private bool _orderDirty;
    private int _serial;
    private bool _held;
    private SceneObject? _press, _drag, _hover;
    private Vector2 _last;

    private readonly record struct Target(Graphic Graphic, bool Clipped, UIRect Clip);

    private UISystem(World world)
    {
        _world = world;
        DrawList = new UIDrawList();
    }

    public static UISystem For(World world)
    {
        UISystem s;
        lock (Systems)
        {
            if (Systems.TryGetValue(world, out var found)) return found;
            s = new UISystem(world);
            Systems.Add(world, s);
        }
        Join(world, s);
        return s;
    }

    // Apart from For, so finding the system makes no closure: systems may be mid-iteration, so it joins at the next frame start.
    private static void Join(World world, UISystem s) => world.Post(() => world.AddSystem(s));

    public UIAtlas Atlas => UIAtlas.For(_world);

    /// <summary>The interface of the last frame, for the backend to draw.</summary>
    public UIDrawList DrawList { get; }

    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return _canvases; }
    }

    /// <summary>The control pressed last, until someone clears it (the click sound reads it).</summary>
    public SceneObject? CurrentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? selected) => CurrentSelectedGameObject = selected;

    /// <summary>Some press of this frame landed on the interface.</summary>
    public bool PressTakenThisFrame { get; private set; }

    /// <summary>Window positions of this frame's presses that no interface element took, in order.</summary>
    public IReadOnlyList<Vector2> FreePresses => _freePresses;

    /// <summary>Whether a window point is over a press target of the interface.</summary>
    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) is not null;

    internal void AddCanvas(Canvas c)
    {
        c.EnableSerial = ++_serial;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    internal void AddSelectable(Selectable s) => _selectables.Add(s);

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        for (var i = 1; i < _canvases.Count; i++)
            for (var j = i; j > 0 && Before(_canvases[j], _canvases[j - 1]); j--)
                (_canvases[j], _canvases[j - 1]) = (_canvases[j - 1], _canvases[j]);
    }

    private static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableSerial < b.EnableSerial;

    // ---- frame hooks ----

    public void BeforeFrame(World world) => ProcessPointer(world.Input.PointerEvents);

    public void AfterUpdate(World world)
    {
        for (var i = 0; i < _selectables.Count; i++) _selectables[i].Refresh();
        Build();
    }

    public void OnObjectDestroyed(SceneObject obj)
    {
        if (_press == obj) _press = null;
        if (_drag == obj) _drag = null;
        if (_hover == obj) _hover = null;
        if (CurrentSelectedGameObject == obj) CurrentSelectedGameObject = null;
    }

    // ---- layout and drawing ----

    /// <summary>
    /// Lays out and draws every canvas into <see cref="DrawList"/> (also what hit tests use). An
    /// unwatched world gets the layout and the press targets but an empty draw list.
    /// </summary>
    public void Build()
    {
        SortCanvases();
        DrawList.Clear();
        _targets.Clear();
        if (_canvases.Count == 0) return;
        var atlas = Atlas;
        _builder.List = DrawList;
        _builder.ScreenHeight = RenderRegistry.For(_world).ScreenHeight;
        _builder.White = atlas.Texture;
        _builder.WhiteUV = atlas.WhiteUV;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Refresh();
            Layout(canvas.RectTransform);
            _builder.CanvasScale = canvas.ScaleFactor;
            Draw(canvas.Transform, 1f, false, default, atlas);
        }
        DrawList.SetClip(null);
    }

    /// <summary>Lays out one subtree now: fitters, groups, then positions, top-down.</summary>
    internal void LayoutNow(RectTransform rect)
    {
        if (rect.SceneObject.GetComponentInParent<Canvas>() is { } c) c.Refresh();
        Layout(rect);
    }

    private static void Layout(RectTransform rt) => Layout(rt, null, default);

    // A subtree's layout writes only inside that subtree, so the parent's rectangle, worked out
    // once before its first child, holds for all of them.
    private static void Layout(RectTransform rt, RectTransform? parent, in UIRect parentRect)
    {
        var o = rt.SceneObject;
        if (FitterOf(o) is { IsActiveAndEnabled: true } fitter) fitter.Fit(rt);
        if (GroupOf(o) is { IsActiveAndEnabled: true } group) group.Arrange(rt);
        if (parent is null) rt.Sync();
        else rt.SyncIn(parent, parentRect);
        var t = rt.Transform;
        var rect = default(UIRect);
        var haveRect = false;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = RectTransform.On(child);
            if (crt is null) continue;
            if (!haveRect)
            {
                rect = rt.Rect;
                haveRect = true;
            }
            Layout(crt, rt, rect);
        }
    }

    // GetComponent for the types the layout walk asks every node about, written out for each: a
    // shared generic lookup tests each component through a slower runtime type check.
    private static ContentSizeFitter? FitterOf(SceneObject o)
    {
        if (o.LayoutDriverCount == 0) return null;
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ContentSizeFitter c && !c.IsDestroyed) return c;
        return null;
    }

    private static LayoutGroup? GroupOf(SceneObject o)
    {
        if (o.LayoutDriverCount == 0) return null;
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is LayoutGroup c && !c.IsDestroyed) return c;
        return null;
    }

    private void Draw(Transform t, float alpha, bool clipped, UIRect clip, UIAtlas atlas)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (_world.Unwatched)
        {
            GatherTargets(t, clipped, clip);
            return;
        }
        var components = o.ComponentList;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
                    break;
                case RectMask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            DrawList.SetClip(clipped ? ToScreen(clip) : null);
            _builder.Matrix = t.LocalToWorld;
            _builder.Alpha = alpha;
            if (alpha > 0) graphic.Populate(_builder, atlas);
            _targets.Add(new Target(graphic, clipped, clip));
        }
        if (mask is not null && RectTransform.On(o) is { } mrt)
        {
            var r = mrt.WorldRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        for (var i = 0; i < t.ChildCount; i++) Draw(t.GetChild(i), alpha, clipped, clip, atlas);
    }

    /// <summary>
    /// The draw walk of an unwatched world: nothing is drawn, so the groups' alpha does not
    /// matter, and one look at each component finds the press targets (in component order) and
    /// the last switched-on mask, as the drawing walk does.
    /// </summary>
    private void GatherTargets(Transform t, bool clipped, UIRect clip)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic { IsActiveAndEnabled: true } graphic) _targets.Add(new Target(graphic, clipped, clip));
            else if (c is RectMask { IsActiveAndEnabled: true } m) mask = m;
        }
        if (mask is not null && RectTransform.On(o) is { } mrt)
        {
            var r = mrt.WorldRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        for (var i = 0; i < t.ChildCount; i++) GatherTargets(t.GetChild(i), clipped, clip);
    }

    private UIRect ToScreen(UIRect world)
    {
        var h = RenderRegistry.For(_world).ScreenHeight;
        return new UIRect(world.X, h - world.YMax, world.Width, world.Height);
    }

    // ---- pointer ----

    /// <summary>The topmost graphic taking a press at a window point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var world = new Vector2(screen.X, RenderRegistry.For(_world).ScreenHeight - screen.Y);
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (g, clipped, clip) = _targets[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (clipped && !clip.Contains(world)) continue;
            var rt = g.RectTransform;
            if (!rt.ContainsWorldPoint(world)) continue;
            var local = g.Transform.InverseTransformPoint(new Vector3(world, 0));
            if (!g.IsRaycastLocationValid(new Vector2(local.X, local.Y))) continue;
            if (!UIHierarchy.GroupsBlockRaycasts(g.SceneObject)) continue;
            return g;
        }
        return null;
    }

    private void ProcessPointer(ReadOnlySpan<PointerEvent> events)
    {
        PressTakenThisFrame = false;
        _freePresses.Clear();
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    Move(e.Position);
                    Down(e.Position);
                    break;
                case PointerEventKind.Up:
                    Move(e.Position);
                    Up(e.Position);
                    break;
                default:
                    Move(e.Position);
                    break;
            }
        }
    }

    private void Fill(Vector2 screen, Graphic? hit)
    {
        _data.Delta = screen - _last;
        _last = screen;
        _data.Position = screen;
        _data.WorldPosition = new Vector2(screen.X, RenderRegistry.For(_world).ScreenHeight - screen.Y);
        _data.RaycastHit = hit;
    }

    private void Down(Vector2 screen)
    {
        var hit = Raycast(screen);
        Fill(screen, hit);
        _held = true;
        _data.PressPosition = screen;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        if (hit is null)
        {
            _freePresses.Add(screen);
            _press = _drag = null;
            _data.PointerPress = _data.PointerDrag = null;
            CurrentSelectedGameObject = null;
            return;
        }
        PressTakenThisFrame = true;
        var start = hit.SceneObject;
        var pressed = Send<IPointerDownHandler>(start, static (h, d) => h.OnPointerDown(d));
        _press = pressed ?? HandlerOf<IPointerClickHandler>(start);
        if (_press is not null && _press.GetComponent<Selectable>() is null && CurrentSelectedGameObject != _press)
            CurrentSelectedGameObject = null;
        _drag = HandlerOf<IDragHandler>(start);
        _data.PointerPress = _press;
        _data.PointerDrag = _drag;
    }

    private void Move(Vector2 screen)
    {
        var moved = screen != _last;
        var hit = Raycast(screen);
        Fill(screen, hit);
        UpdateHover(hit?.SceneObject);
        if (!_held || _drag is null) return;
        if (!_data.Dragging && Vector2.Distance(screen, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            Send<IBeginDragHandler>(_drag, static (h, d) => h.OnBeginDrag(d), walkUp: false);
            if (_press is not null && _press != _drag)
            {
                Send<IPointerUpHandler>(_press, static (h, d) => h.OnPointerUp(d), walkUp: false);
                _data.EligibleForClick = false;
                _press = null;
                _data.PointerPress = null;
            }
        }
        if (_data.Dragging && moved && _drag is not null) Send<IDragHandler>(_drag, static (h, d) => h.OnDrag(d), walkUp: false);
    }

    private void Up(Vector2 screen)
    {
        var hit = Raycast(screen);
        Fill(screen, hit);
        _held = false;
        if (_press is not null)
        {
            Send<IPointerUpHandler>(_press, static (h, d) => h.OnPointerUp(d), walkUp: false);
            var clickTarget = hit is null ? null : HandlerOf<IPointerClickHandler>(hit.SceneObject);
            if (_data.EligibleForClick && clickTarget == _press)
            {
                _data.ClickCount++;
                Send<IPointerClickHandler>(_press, static (h, d) => h.OnPointerClick(d), walkUp: false);
            }
        }
        if (_data.Dragging && _drag is not null) Send<IEndDragHandler>(_drag, static (h, d) => h.OnEndDrag(d), walkUp: false);
        _data.Dragging = false;
        _press = _drag = null;
        _data.PointerPress = _data.PointerDrag = null;
    }

    private void UpdateHover(SceneObject? now)
    {
        if (now == _hover) return;
        // Exit the old chain up to the common ancestor, then enter the new one.
        var common = CommonAncestor(_hover, now);
        for (var t = _hover?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            Send<IPointerExitHandler>(t.SceneObject, static (h, d) => h.OnPointerExit(d), walkUp: false);
        _hover = now;
        _data.PointerEnter = now;
        for (var t = now?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            Send<IPointerEnterHandler>(t.SceneObject, static (h, d) => h.OnPointerEnter(d), walkUp: false);
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up with an enabled handler of T.</summary>
    public static SceneObject? HandlerOf<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of T on the first object (from <paramref name="start"/> up, or on it alone) that has one.</summary>
    private SceneObject? Send<T>(SceneObject start, Action<T, PointerEventData> call, bool walkUp = true) where T : class
    {
        var target = walkUp ? HandlerOf<T>(start) : start;
        if (target is null || target.IsDestroyed) return null;
        var list = target.ComponentList;
        var any = false;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T h && list[i].IsActiveAndEnabled)
            {
                call(h, _data);
                any = true;
            }
        return any ? target : null;
    }

    // ---- finding ----

    /// <summary>The interface object at a slash path from its canvas's object ("Canvas/HUD/BtnSetting"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        SortCanvases();
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var c in _canvases)
        {
            if (c.SceneObject.Name != rootName) continue;
            if (slash < 0) return c.SceneObject;
            var t = c.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Window rectangle (pixels, origin top-left) of an interface object.</summary>
    public UIRect ScreenRect(RectTransform rt) => ToScreen(rt.WorldRect);
}
