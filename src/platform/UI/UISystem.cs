using System.Numerics;
using System.Runtime.CompilerServices;

namespace Convoy.Platform;

/// <summary>
/// Runs the UI each frame: lays out every canvas, hit-tests the pointer reported through
/// <see cref="Input"/> and sends pointer events to the handlers under it, moves scroll views and
/// reads the joysticks' keys.
/// </summary>
/// <remarks>
/// <para>Frame order: in the systems' update (after scripts and routines) the joysticks read the
/// keys, the layout pass runs, then the pointer events go out; in the systems' late update the
/// scroll views coast and clamp and the layout pass runs again, so what the desktop draws in
/// <see cref="Engine.Render"/> is current.</para>
/// <para>Hit testing: canvases from the highest sorting order down, and within a canvas the
/// graphics from the last drawn (topmost) back. A graphic is hit when it is enabled, a raycast
/// target, not under a canvas group that stops raycasts, and the point is inside its rectangle
/// and its clip. The events go to the nearest object, from the hit one up, with a handler.</para>
/// <para>A click is a press and a release whose click handler is the same object, with no drag
/// started in between. A drag starts once the pointer has moved <see cref="DragThreshold"/>
/// pixels from the press; if another object takes the drag, the pressed one gets its release
/// at once and no click.</para>
/// <para>Drawing (the desktop, in <see cref="Engine.Render"/>): for each canvas of
/// <see cref="Canvases"/> in order, for each graphic of <see cref="Canvas.Graphics"/> in order
/// (loop by index: the lists are reused and a foreach over the interface allocates), draw with
/// <see cref="Graphic.DrawColor"/> into <see cref="RectTransform.ScreenRect"/> (an
/// <see cref="Image"/>: <see cref="Image.ScreenDrawRect"/> and <see cref="Image.GetDrawUv"/>),
/// turned by <see cref="RectTransform.ScreenRotation"/> about <see cref="RectTransform.ScreenPivot"/>,
/// scissored to <see cref="RectTransform.ClipRect"/> when <see cref="RectTransform.HasClip"/>.
/// All of it is in screen pixels, origin at the top left, y down.</para>
/// </remarks>
public sealed class UISystem : EngineSystem
{
    private static int _passCounter;

    // Goes up whenever something changes that the marks on objects do not follow: the shape of a laid-out tree
    // (objects appearing or leaving, components, child order), what lets buttons be used, a tint written.
    private static int s_structure;

    private readonly List<Canvas> _registered = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Joystick> _joysticks = [];
    private readonly List<ScrollRect> _scrollRects = [];
    private readonly List<GridLayoutGroup> _grids = [];
    private readonly List<Button> _changedButtons = [];
    private readonly List<Component> _scratch = [];
    private readonly PointerEventData _data = new();
    private List<GameObject> _hover = [];
    private List<GameObject> _hoverNext = [];
    private int _sequence;
    private bool _wasHeld;
    private bool _hasLast;
    private Vector2 _lastPosition;
    private float _pendingScroll;
    private InputField? _focused;
    private int _seenStructure;

    // The stamp of this system's latest pass (0: none yet).
    private int _lastStamp;

    /// <summary>Stamp of the latest layout pass of any engine (for <see cref="RectTransform.IsDrawn"/>).</summary>
    internal static int LastPass => _passCounter;

    /// <summary>
    /// Lays out every object at every pass, as if nothing had been kept from the last one: the reference that
    /// the pass which visits only what changed is compared with.
    /// </summary>
    internal bool VisitEverything { get; set; }

    /// <summary>Runs after the other systems (tweens), so layout sees this frame's animation.</summary>
    public override int Order => 1000;

    /// <summary>
    /// Root canvases that are active and enabled, in drawing order: ascending sorting order,
    /// ties in the order they were first enabled. Up to date after each layout pass.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Pixels the pointer must move from the press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object whose graphic is under the pointer (as of the last update).</summary>
    public GameObject? HoveredObject => _data.PointerCurrentRaycast is { IsDestroyed: false } go ? go : null;

    public bool IsPointerOverUI => HoveredObject != null;

    /// <summary>The text field receiving typed characters.</summary>
    public InputField? FocusedInput => _focused is { IsActiveAndEnabled: true } f ? f : null;

    // ---- Host side ----

    /// <summary>Wheel movement since the last frame in steps (positive: away from the user, showing what is above).</summary>
    public void PostScroll(float steps) => _pendingScroll += steps;

    /// <summary>Characters typed since the last frame, for the focused text field ("\b" erases, "\n" ends the edit).</summary>
    public void TypeText(string characters)
    {
        if (!string.IsNullOrEmpty(characters))
        {
            FocusedInput?.Type(characters);
        }
    }

    // ---- Queries ----

    /// <summary>The topmost graphic the pointer would hit at a screen point, as of the last layout pass.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var list = canvas.DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled)
                {
                    continue;
                }

                var rt = g.GameObject.RectTransform;
                if (rt != null && rt.BlocksRaycasts && rt.ReachedIn(_passCounter) && rt.PassContains(screenPoint))
                {
                    return g;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Lays out every canvas now: grids place their cells, then every rectangle, alpha and clip
    /// is computed for drawing and hit testing. Runs twice a frame by itself.
    /// </summary>
    public void RefreshLayout()
    {
        CopyLive(_grids);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i] is GridLayoutGroup { IsActiveAndEnabled: true } grid)
            {
                grid.ApplyLayout();
            }
        }

        CollectCanvases();
        var stamp = ++_passCounter;
        var structure = Volatile.Read(ref s_structure);
        var full = _lastStamp == 0 || VisitEverything || structure != _seenStructure;
        _seenStructure = structure;
        VisitCanvases(stamp, full);
        if (!full && Volatile.Read(ref s_structure) != structure)
        {
            // The visit itself changed something that is not followed object by object (a button's tint, which
            // another button may also write): visit everything again, which then gives what one full pass gives.
            _seenStructure = Volatile.Read(ref s_structure);
            VisitCanvases(stamp, true);
        }

        _lastStamp = stamp;

        for (var i = 0; i < _changedButtons.Count; i++)
        {
            var button = _changedButtons[i];
            if (!button.IsDestroyed)
            {
                button.RaiseStateChanged();
            }
        }

        _changedButtons.Clear();
    }

    // ---- Frame ----

    protected internal override void Update()
    {
        CopyLive(_joysticks);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i] is Joystick { IsActiveAndEnabled: true } joystick)
            {
                joystick.Tick();
            }
        }

        RefreshLayout();
        ProcessPointer();
    }

    protected internal override void LateUpdate()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        CopyLive(_scrollRects);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i] is ScrollRect { IsActiveAndEnabled: true } scroll)
            {
                scroll.Step(dt);
            }
        }

        RefreshLayout();
    }

    /// <summary>Something changed that the next pass must see by visiting every object (see <see cref="s_structure"/>).</summary>
    internal static void StructureChanged() => Interlocked.Increment(ref s_structure);

    // ---- Registration (by the components as they are enabled and disabled) ----

    internal void Register(Canvas canvas)
    {
        if (canvas.Sequence < 0)
        {
            canvas.Sequence = _sequence++;
        }

        if (!_registered.Contains(canvas))
        {
            _registered.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        _registered.Remove(canvas);
        _canvases.Remove(canvas);
    }

    internal void Register(Joystick joystick) => AddOnce(_joysticks, joystick);

    internal void Unregister(Joystick joystick) => _joysticks.Remove(joystick);

    internal void Register(ScrollRect scroll) => AddOnce(_scrollRects, scroll);

    internal void Unregister(ScrollRect scroll) => _scrollRects.Remove(scroll);

    internal void Register(GridLayoutGroup grid) => AddOnce(_grids, grid);

    internal void Unregister(GridLayoutGroup grid) => _grids.Remove(grid);

    internal void Focus(InputField? field)
    {
        if (_focused == field)
        {
            return;
        }

        var old = _focused;
        _focused = field;
        if (old is { IsDestroyed: false })
        {
            old.EndEdit();
        }
    }

    // ---- Layout pass ----

    private void CollectCanvases()
    {
        _canvases.Clear();
        for (var i = 0; i < _registered.Count; i++)
        {
            var canvas = _registered[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            // Insertion keeps the order stable without allocating.
            var at = _canvases.Count;
            while (at > 0 && Before(canvas, _canvases[at - 1]))
            {
                at--;
            }

            _canvases.Insert(at, canvas);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence < b.Sequence);

    /// <summary>
    /// Lays out every canvas. A canvas is visited in full (its draw list built again, every object reached) when
    /// it was not visited in this system's last pass, when the objects above it changed, or when <paramref name="full"/>;
    /// otherwise only the objects that changed or sit below a change are laid out again, and the rest keep their
    /// results and their place in the draw list, which are what a full visit would give them.
    /// </summary>
    private void VisitCanvases(int stamp, bool full)
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var scale = canvas.ScaleFactor;
            canvas.PassScale = scale;
            Canvas.GetScreenLayout(scale, out var rect, out var toScreen);
            var above = canvas.Transform.Parent?.ChainStamp ?? 0;
            var visitAll = full || canvas.PassStamp != _lastStamp || canvas.AboveStamp != above;
            canvas.PassStamp = stamp;
            canvas.AboveStamp = above;
            var root = canvas.RectTransform;
            var inputs = new PassInputs(rect, toScreen, 1f, true, false, default);
            if (visitAll)
            {
                canvas.DrawList.Clear();
                canvas.ReachGeneration++;
                Visit(canvas, root, true, inputs, true);
            }
            else if (root.NeedsVisit(inputs))
            {
                Visit(canvas, root, true, inputs, false);
            }
        }
    }

    /// <summary>
    /// Lays out one object from what its parent hands down (the canvas for the root), then its active children:
    /// all of them on a full visit, otherwise those that need it.
    /// </summary>
    private void Visit(Canvas canvas, RectTransform rt, bool isRoot, in PassInputs from, bool full)
    {
        var itself = rt.BeginVisit(from, canvas, full);

        // The kinds were told apart once, when the object's components last changed.
        var parts = rt.LayoutParts;

        // Button feedback first: a scale transition changes this object's own rectangle. What a button shows comes
        // from its own object (marked) and from what makes everything be visited, never from the layout handed
        // down: an object visited only for a change below it shows what it showed.
        for (var i = 0; i < parts.Length && (full || itself); i++)
        {
            if (parts[i].Kind == LayoutPartKind.Button)
            {
                var button = Unsafe.As<Button>(parts[i].Component);
                if (button.IsActiveAndEnabled && button.ApplyTransition())
                {
                    _changedButtons.Add(button);
                }
            }
        }

        Rect rect;
        Matrix3x2 toScreen;
        if (isRoot)
        {
            rect = from.ParentRect;
            toScreen = from.ParentToScreen;
        }
        else
        {
            rt.Layout(from.ParentRect, from.ParentToScreen, out rect, out toScreen);
        }

        var alpha = from.Alpha;
        var blocks = from.Blocks;
        var hasClip = from.HasClip;
        var clip = from.Clip;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Component;
            if (!part.IsActiveAndEnabled)
            {
                continue;
            }

            switch (parts[i].Kind)
            {
                case LayoutPartKind.Group:
                    var group = Unsafe.As<CanvasGroup>(part);
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        blocks = group.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= group.Alpha;
                        blocks &= group.BlocksRaycasts;
                    }

                    break;
                case LayoutPartKind.Mask:
                    var bounds = RectTransform.ScreenBounds(toScreen, rect);
                    clip = hasClip ? clip.Intersect(bounds) : bounds;
                    hasClip = true;
                    break;
                case LayoutPartKind.Graphic when full:
                    // Which graphics are drawn, and in what order, changes only with the tree's shape.
                    canvas.DrawList.Add(Unsafe.As<Graphic>(part));
                    break;
            }
        }

        rt.StorePass(rect, toScreen, alpha, blocks, hasClip, clip);

        var children = rt.Transform.ChildList;
        if (children.Count == 0)
        {
            return;
        }

        var down = new PassInputs(rect, toScreen, alpha, blocks, hasClip, clip);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            // Objects without a rectangle are not part of the UI.
            var crt = child.RectTransform;
            if (crt != null && (full || crt.NeedsVisit(down)))
            {
                Visit(canvas, crt, false, down, full);
            }
        }
    }

    private void CopyLive<T>(List<T> source)
        where T : Component
    {
        _scratch.Clear();
        for (var i = 0; i < source.Count; i++)
        {
            _scratch.Add(source[i]);
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    // ---- Pointer ----

    private void ProcessPointer()
    {
        var position = Input.PointerPosition;
        var held = Input.PointerHeld;
        var hit = Raycast(position)?.GameObject;
        _data.Position = position;
        _data.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _data.PointerCurrentRaycast = hit;
        _hasLast = true;
        _lastPosition = position;

        UpdateHover(hit);

        if (held && !_wasHeld)
        {
            Press(hit);
        }
        else if (_wasHeld)
        {
            Move();
            if (!held)
            {
                Release(hit);
            }
        }

        _wasHeld = held;

        if (_pendingScroll != 0f)
        {
            var steps = _pendingScroll;
            _pendingScroll = 0f;
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null)
            {
                _data.ScrollDelta = steps;
                Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
                _data.ScrollDelta = 0f;
            }
        }
    }

    private void Press(GameObject? hit)
    {
        _data.Reset();
        _data.PressPosition = _data.Position;
        _data.PointerPressRaycast = hit;
        _data.EligibleForClick = true;

        if (_focused != null && (hit == null || !hit.Transform.IsChildOf(_focused.Transform)))
        {
            Focus(null);
        }

        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null)
        {
            Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        }

        _data.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        var drag = FindHandler<IDragHandler>(hit);
        _data.PointerDrag = drag;
        if (drag != null)
        {
            Execute<IInitializePotentialDragHandler>(drag, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private void Move()
    {
        var drag = _data.PointerDrag;
        if (drag == null || drag.IsDestroyed)
        {
            return;
        }

        if (!_data.Dragging)
        {
            var moved = _data.Position - _data.PressPosition;
            if (_data.UseDragThreshold && moved.LengthSquared() < DragThreshold * DragThreshold)
            {
                return;
            }

            if (!_data.UseDragThreshold && _data.Delta == Vector2.Zero)
            {
                return;
            }

            _data.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            if (_data.PointerPress != drag)
            {
                if (_data.PointerPress is { IsDestroyed: false } pressed)
                {
                    Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
                }

                _data.EligibleForClick = false;
                _data.PointerPress = null;
            }

            Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
            return;
        }

        if (_data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(GameObject? hit)
    {
        var pressed = _data.PointerPress;
        if (pressed is { IsDestroyed: false })
        {
            Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (_data.EligibleForClick && clickTarget == pressed && pressed.ActiveInHierarchy)
            {
                Execute<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
            }
        }

        if (_data.Dragging && _data.PointerDrag is { IsDestroyed: false } drag)
        {
            Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        }

        _data.Reset();
    }

    private void UpdateHover(GameObject? hit)
    {
        _hoverNext.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            _hoverNext.Add(t.GameObject);
        }

        for (var i = 0; i < _hover.Count; i++)
        {
            var old = _hover[i];
            if (!old.IsDestroyed && !_hoverNext.Contains(old))
            {
                Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
            }
        }

        for (var i = _hoverNext.Count - 1; i >= 0; i--)
        {
            var entered = _hoverNext[i];
            if (!_hover.Contains(entered))
            {
                Execute<IPointerEnterHandler>(entered, static (h, e) => h.OnPointerEnter(e));
            }
        }

        (_hover, _hoverNext) = (_hoverNext, _hover);
    }

    /// <summary>The nearest object, from <paramref name="start"/> up, with a live handler of T.</summary>
    private static GameObject? FindHandler<T>(GameObject? start)
        where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i]))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || !IsLive(component))
            {
                continue;
            }

            try
            {
                call(handler, _data);
            }
            catch (Exception ex)
            {
                Engine.ReportException(component as MonoBehaviour, typeof(T).Name, ex);
            }
        }
    }

    private static bool IsLive(Component component) => component.IsActiveAndEnabled;
}
