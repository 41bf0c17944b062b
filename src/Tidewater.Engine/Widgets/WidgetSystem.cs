using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// The interface service: lays out the enabled canvases for the window, finds the widget under a
/// pointer (the topmost in draw order) and routes pointer notifications. The desktop shell feeds it the
/// mouse as a finger once per frame; tests call <see cref="PointerDown"/>, <see cref="PointerMove"/>
/// and <see cref="PointerUp"/> directly.
/// <para>Routing: a press goes to the nearest object, from the widget hit upwards, that has a press
/// handler; drags and the release go to the nearest ones with drag and release handlers, chosen at the
/// press and kept while the finger is down (so a drag leaving the widget still reaches it).</para>
/// </summary>
public sealed class WidgetSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<WidgetNode> _nodes = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<IPointerPressHandler> _pressHandlers = new();
    private readonly List<IPointerDragHandler> _dragHandlers = new();
    private readonly List<IPointerReleaseHandler> _releaseHandlers = new();
    private readonly List<int> _pointerIds = new();
    private readonly List<FocusScope> _scopes = new();
    private readonly List<GameObject> _focusables = new();
    private long _enableCounter;
    private Button? _hovered;
    private Vector2 _screenSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    internal WidgetSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The window's size in pixels; the desktop shell sets it every frame.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = new Vector2(Math.Max(1f, float.IsFinite(value.X) ? value.X : 1f), Math.Max(1f, float.IsFinite(value.Y) ? value.Y : 1f));
    }

    /// <summary>The enabled canvases, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _canvases;
        }
    }

    /// <summary>Nodes of the most recent <see cref="Layout"/>.</summary>
    public IReadOnlyList<WidgetNode> Nodes => _nodes;

    /// <summary>The control the keyboard and the pad act on, or null.</summary>
    public GameObject? Focused { get; private set; }

    /// <summary>True while the focus ring should show: after a key or pad press, until the mouse moves.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>Something (a key-binding button waiting for its key) that takes every key for itself;
    /// the focus does not move while it is set.</summary>
    public object? KeyCapture { get; set; }

    /// <summary>The scope keyboard and pad navigation work in: the top one, or null when none is shown.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            FocusScope? best = null;
            int bestOrder = int.MinValue;
            foreach (var scope in _scopes)
            {
                if (!scope.IsActiveAndEnabled || scope.GameObject.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true } canvas)
                {
                    continue;
                }

                int order = canvas.SortOrder;
                if (best is null || order > bestOrder || (order == bestOrder && scope.EnableOrder > best.EnableOrder))
                {
                    best = scope;
                    bestOrder = order;
                }
            }

            return best;
        }
    }

    /// <summary>Moves the focus to <paramref name="target"/> (null clears it).</summary>
    public void Focus(GameObject? target) => Focused = target;

    /// <summary>The controls of the active scope that can take the focus, laid out for this frame, in
    /// reading order (top to bottom, then left to right). The list is reused by the next call.</summary>
    public IReadOnlyList<GameObject> Focusables()
    {
        _focusables.Clear();
        var scope = ActiveScope;
        if (scope is null)
        {
            return _focusables;
        }

        Layout();
        foreach (var node in _nodes)
        {
            if (IsFocusable(node.Object) && IsBelow(node.Object, scope.GameObject))
            {
                _focusables.Add(node.Object);
            }
        }

        _focusables.Sort((a, b) =>
        {
            var pa = ScreenCentre(a);
            var pb = ScreenCentre(b);
            return Math.Abs(pa.Y - pb.Y) > 8f ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
        return _focusables;
    }

    /// <summary>The centre of a laid-out widget in window pixels (y down).</summary>
    public Vector2 ScreenCentre(GameObject widget) =>
        TryGetNode(widget, out var node) ? node.LocalToScreen(node.Rect.Center) : new Vector2(float.NaN, float.NaN);

    internal void AddScope(FocusScope scope)
    {
        scope.EnableOrder = ++_enableCounter;
        _scopes.Add(scope);
    }

    internal void RemoveScope(FocusScope scope) => _scopes.Remove(scope);

    private static bool IsFocusable(GameObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button b when b.IsPressable:
                    return true;
                case Slider s when s.Interactable && s.IsActiveAndEnabled:
                    return true;
            }
        }

        return false;
    }

    /// <summary>True while any pointer is down.</summary>
    public bool AnyPointerDown => _pointers.Count > 0;

    public bool IsPointerDown(int pointerId) => _pointers.ContainsKey(pointerId);

    /// <summary>Lays out every enabled canvas for <see cref="ScreenSize"/> and returns the widgets in
    /// draw order. The list is reused by the next call.</summary>
    public IReadOnlyList<WidgetNode> Layout()
    {
        Sort();
        _nodes.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || IsNested(canvas))
            {
                continue;
            }

            float s = canvas.ScaleFor(_screenSize.X, _screenSize.Y);
            if (canvas.FollowsUiScale)
            {
                s *= _runtime.Settings.UiScale;
            }

            var root = new WidgetRect(Vector2.Zero, _screenSize / s);
            var toScreen = new Matrix3x2(s, 0f, 0f, -s, 0f, _screenSize.Y);
            Walk(canvas.GameObject, canvas, root, root, new Vector2(0.5f, 0.5f), toScreen, Color.White, 0, isRoot: true);
        }

        return _nodes;
    }

    /// <summary>The topmost widget under a window point that catches the pointer, or null.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        Layout();
        return HitTestLaidOut(screen);
    }

    /// <summary>True when a window point is over a widget that catches the pointer (so a click there
    /// is the interface's, not the scene's).</summary>
    public bool IsOverWidget(Vector2 screen) => HitTest(screen) is not null;

    /// <summary>Converts a window point into <paramref name="widget"/>'s own units (y up) and gives
    /// its rectangle in those units. False when the widget is not laid out (hidden).</summary>
    public bool TryGetLocalPoint(GameObject widget, Vector2 screen, out Vector2 local, out WidgetRect rect)
    {
        foreach (var node in _nodes)
        {
            if (node.Object == widget && node.ScreenToLocal(screen, out local))
            {
                rect = node.Rect;
                return true;
            }
        }

        local = default;
        rect = default;
        return false;
    }

    /// <summary>The node of a widget in the latest layout.</summary>
    public bool TryGetNode(GameObject widget, out WidgetNode node)
    {
        foreach (var n in _nodes)
        {
            if (n.Object == widget)
            {
                node = n;
                return true;
            }
        }

        node = default;
        return false;
    }

    public void PointerDown(int pointerId, Vector2 screen)
    {
        if (!IsFinite(screen))
        {
            return;
        }

        if (_pointers.ContainsKey(pointerId))
        {
            PointerUp(pointerId, screen);
        }

        var hit = HitTest(screen);
        var state = new PointerState
        {
            Position = screen,
            PressPosition = screen,
            PressTarget = hit,
            PressHandler = FindUp<IPointerPressHandler>(hit),
            DragHandler = FindUp<IPointerDragHandler>(hit),
            ReleaseHandler = FindUp<IPointerReleaseHandler>(hit),
        };
        _pointers[pointerId] = state;
        if (state.PressHandler is { } target)
        {
            var e = Event(pointerId, state, Vector2.Zero, hit, canceled: false);
            target.GetComponents(_pressHandlers);
            Deliver(_pressHandlers, static (h, ev) => h.OnPointerPress(ev), e);
        }
    }

    /// <summary>Moves a pointer: a drag while it is down, a hover (mouse only) while it is up. The
    /// mouse moving hides the focus ring.</summary>
    public void PointerMove(int pointerId, Vector2 screen)
    {
        if (!IsFinite(screen))
        {
            return;
        }

        if (!_pointers.TryGetValue(pointerId, out var state))
        {
            if (pointerId == 0)
            {
                UpdateHover(screen);
            }

            return;
        }

        var delta = screen - state.Position;
        if (delta == Vector2.Zero)
        {
            return;
        }

        state.Position = screen;
        if (state.DragHandler is { } target && target.IsLive && target.ActiveInHierarchy)
        {
            var e = Event(pointerId, state, delta, HitTest(screen), canceled: false);
            target.GetComponents(_dragHandlers);
            Deliver(_dragHandlers, static (h, ev) => h.OnPointerDrag(ev), e);
        }
    }

    public void PointerUp(int pointerId, Vector2 screen)
    {
        if (!IsFinite(screen) || !_pointers.ContainsKey(pointerId))
        {
            return;
        }

        PointerMove(pointerId, screen);
        if (_pointers.Remove(pointerId, out var state))
        {
            Release(pointerId, state, HitTest(screen), canceled: false);
        }

        if (pointerId == 0)
        {
            UpdateHover(screen);
        }
    }

    /// <summary>Lets go of a pointer without a click (the window lost focus, the finger left the screen).</summary>
    public void CancelPointer(int pointerId)
    {
        if (_pointers.Remove(pointerId, out var state))
        {
            Release(pointerId, state, null, canceled: true);
        }
    }

    internal void Register(Canvas canvas)
    {
        canvas.EnableOrder = ++_enableCounter;
        _canvases.Add(canvas);
    }

    /// <summary>A canvas switched off: it leaves the layout, and fingers pressing its widgets let go.</summary>
    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        if (_hovered is { } h && IsBelow(h.GameObject, canvas.GameObject))
        {
            h.IsHovered = false;
            _hovered = null;
        }

        if (_pointers.Count > 0)
        {
            CancelPressesBelow(canvas.GameObject);
        }
    }

    // PERF: apart, so that a canvas switched off with no finger down (a level's pick-up, any headless run)
    // compiles none of the pointer release the first time it happens.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CancelPressesBelow(GameObject root)
    {
        _pointerIds.Clear();
        _pointerIds.AddRange(_pointers.Keys);
        foreach (int id in _pointerIds)
        {
            var state = _pointers[id];
            if (state.PressTarget is { } target && IsBelow(target, root))
            {
                _pointers.Remove(id);
                Release(id, state, null, canceled: true);
            }
        }
    }

    private void Release(int pointerId, PointerState state, GameObject? hovered, bool canceled)
    {
        if (state.ReleaseHandler is { } target && target.IsLive)
        {
            var e = Event(pointerId, state, Vector2.Zero, hovered, canceled);
            target.GetComponents(_releaseHandlers);
            Deliver(_releaseHandlers, static (h, ev) => h.OnPointerRelease(ev), e);
        }
    }

    private PointerEvent Event(int id, PointerState s, Vector2 delta, GameObject? hovered, bool canceled) =>
        new(this, id, s.Position, delta, s.PressPosition, s.PressTarget, hovered, canceled);

    private void Deliver<T>(List<T> handlers, Action<T, PointerEvent> call, PointerEvent e) where T : class
    {
        // Copied out first: a handler may add or remove components, or switch canvases off.
        var snapshot = handlers.ToArray();
        handlers.Clear();
        foreach (var h in snapshot)
        {
            var c = (Component)(object)h;
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, c);
            }
        }
    }

    private void UpdateHover(Vector2 screen)
    {
        var button = FindUp<Button>(HitTest(screen))?.GetComponent<Button>();
        if (button == _hovered)
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = button;
        if (button is not null)
        {
            button.IsHovered = true;
        }
    }

    private GameObject? HitTestLaidOut(Vector2 screen)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (CatchesPointer(node.Object) && node.Contains(screen))
            {
                return node.Object;
            }
        }

        return null;
    }

    private static bool CatchesPointer(GameObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is Graphic { RaycastTarget: true } || c is IPointerHandler)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled T.</summary>
    private static GameObject? FindUp<T>(GameObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }

            if (o.GetComponent<Canvas>() is { } canvas && !IsNested(canvas))
            {
                break;
            }
        }

        return null;
    }

    private void Walk(GameObject o, Canvas canvas, WidgetRect parentRect, WidgetRect rootRect, Vector2 pivot, Matrix3x2 parentToScreen,
        Color tint, int depth, bool isRoot)
    {
        WidgetRect rect;
        Matrix3x2 toScreen;
        if (isRoot)
        {
            rect = rootRect;
            toScreen = parentToScreen;
        }
        else
        {
            if (o.GetComponent<Canvas>() is { } nested && !nested.IsActiveAndEnabled)
            {
                return;
            }

            var placement = o.GetComponent<RectPlacement>();
            rect = placement?.Resolve(parentRect) ?? parentRect;
            pivot = placement?.Pivot ?? new Vector2(0.5f, 0.5f);
            var scale = placement?.Scale ?? Vector2.One;
            float rotation = placement?.Rotation ?? 0f;
            if (o.GetComponent<IWidgetLook>() is { } look && float.IsFinite(look.CurrentScale))
            {
                scale *= look.CurrentScale;
            }

            var p = rect.Min + (rect.Size * pivot);
            var local = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p);
            toScreen = local * parentToScreen;
        }

        if (o.GetComponent<IWidgetLook>() is { } tinted)
        {
            tint *= tinted.CurrentTint;
        }

        _nodes.Add(new WidgetNode(o, canvas, rect, pivot, toScreen, tint, depth));
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Walk(child, canvas, rect, rootRect, pivot, toScreen, tint, depth + 1, isRoot: false);
            }
        }
    }

    private static bool IsNested(Canvas canvas) => canvas.GameObject.Parent?.GetComponentInParent<Canvas>() is not null;

    private static bool IsBelow(GameObject o, GameObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // Sorted on every use: game code may change a sort order at any time, and there are few canvases.
    private void Sort() =>
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableOrder.CompareTo(b.EnableOrder));

    private sealed class PointerState
    {
        public Vector2 Position { get; set; }

        public Vector2 PressPosition { get; init; }

        public GameObject? PressTarget { get; init; }

        public GameObject? PressHandler { get; init; }

        public GameObject? DragHandler { get; init; }

        public GameObject? ReleaseHandler { get; init; }
    }
}
