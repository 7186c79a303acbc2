using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// The rectangle of a UI object, added beside its <see cref="Transform"/>. Layout follows the
/// engine's rules: the anchors mark two points of the parent's rectangle as fractions of it, the
/// size is the distance between them plus <see cref="SizeDelta"/>, and the pivot (a fraction of
/// this rectangle) sits at the pivot-weighted point between the anchors plus <see cref="AnchoredPosition"/>.
/// </summary>
/// <remarks>
/// <para>Canvas units have y up. The parent of a canvas's root object is the canvas itself:
/// a rectangle of screen size ÷ scale factor centred on the origin.</para>
/// <para><see cref="AnchoredPosition"/> is stored in the x and y of the object's
/// <see cref="Transform.LocalPosition"/>, and scale and rotation come from the object's
/// Transform, so local-move, scale and rotation tweens animate UI objects directly. The z of the
/// local position plays no part in layout.</para>
/// <para>Screen pixels have the origin at the top left and y down, like <see cref="Input.PointerPosition"/>.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    [NonSerialized]
    private Matrix3x2 _screenMatrix;

    [NonSerialized]
    private Matrix3x2 _screenInverse;

    [NonSerialized]
    private bool _invertible;

    [NonSerialized]
    private LayoutPart[] _layoutParts = [];

    // What the last layout of this object was computed from, and what it gave; see Layout.
    [NonSerialized]
    private LayoutInputs _layoutInputs;

    [NonSerialized]
    private Rect _layoutRect;

    [NonSerialized]
    private Matrix3x2 _layoutToScreen;

    [NonSerialized]
    private bool _laidOut;

    [NonSerialized]
    private int _layoutPartsRevision = -1;

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _feedbackScale = 1f;

    // Pass bookkeeping: whether something of this object or below it changed since it was last laid out, what it
    // was laid out from (the values handed down by its parent), and the canvas visit that last reached it.
    [NonSerialized]
    private bool _changed;

    [NonSerialized]
    private bool _changedHere;

    // Set once the pass has stored this object's values (so its inputs and results are known).
    [NonSerialized]
    private bool _passed;

    [NonSerialized]
    private PassInputs _passInputs;

    [NonSerialized]
    private Canvas? _reachCanvas;

    [NonSerialized]
    private int _reachGeneration;

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    // A value set to what it already is (to the bit) changes nothing the pass computes, so it marks nothing.
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of this rectangle that <see cref="AnchoredPosition"/> places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Size added to the distance between the anchors; the whole size when both anchors are one point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the pivot-weighted anchor point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Extra scale about the pivot for press feedback; leaves <see cref="Transform.LocalScale"/> to tweens.</summary>
    public float FeedbackScale
    {
        get => _feedbackScale;
        set
        {
            if (!Same(_feedbackScale, value))
            {
                _feedbackScale = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>This object's rectangle in its own canvas units (pivot at the origin), computed now from the parents.</summary>
    public Rect Rect
    {
        get
        {
            ComputeLive(out var rect, out _);
            return rect;
        }
    }

    /// <summary>The root canvas this object is drawn on; null when it is not under one.</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    // ---- Values of the last UI pass (before pointer events and before drawing, every frame) ----

    /// <summary>
    /// The rectangle on screen in pixels (top-left origin, y down). With rotation it is the
    /// unrotated rectangle, turned by <see cref="ScreenRotation"/> about <see cref="ScreenPivot"/>.
    /// </summary>
    [field: NonSerialized]
    public Rect ScreenRect { get; private set; }

    /// <summary>The pivot on screen, in pixels.</summary>
    [field: NonSerialized]
    public Vector2 ScreenPivot { get; private set; }

    /// <summary>Degrees clockwise on screen (the drawing library's convention); 0 unless a parent or this object is rotated.</summary>
    [field: NonSerialized]
    public float ScreenRotation { get; private set; }

    /// <summary>Pixels per canvas unit on screen along x and y, including every parent's scale.</summary>
    [field: NonSerialized]
    public Vector2 ScreenScale { get; private set; }

    /// <summary>Maps this object's canvas units (y up, pivot at the origin) to screen pixels.</summary>
    public Matrix3x2 ScreenMatrix => _screenMatrix;

    /// <summary>Product of the alphas of the canvas groups on this object and its parents.</summary>
    [field: NonSerialized]
    public float EffectiveAlpha { get; private set; } = 1f;

    /// <summary>The scissor rectangle in pixels when <see cref="HasClip"/>: the intersection of every masking parent.</summary>
    [field: NonSerialized]
    public Rect ClipRect { get; private set; }

    [field: NonSerialized]
    public bool HasClip { get; private set; }

    /// <summary>Whether the last pass reached this object (active, on an enabled canvas).</summary>
    public bool IsDrawn => ReachedIn(UISystem.LastPass);

    [field: NonSerialized]
    internal bool BlocksRaycasts { get; set; }

    /// <summary>
    /// Whether the pass of <paramref name="stamp"/> reached this object. A pass that finds a tree in the shape it
    /// had reaches the objects the last full visit of it reached, so the stamp is kept once per canvas.
    /// </summary>
    internal bool ReachedIn(int stamp) =>
        _reachCanvas is { } canvas && canvas.PassStamp == stamp && canvas.ReachGeneration == _reachGeneration;

    // ---- Operations ----

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var d = SizeDelta;
        if (axis == Axis.Horizontal)
        {
            d.X = size - (parent.X * (AnchorMax.X - AnchorMin.X));
        }
        else
        {
            d.Y = size - (parent.Y * (AnchorMax.Y - AnchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>The rectangle on screen in pixels as the object stands now (unrotated form, see <see cref="ScreenRect"/>).</summary>
    public Rect GetScreenRect()
    {
        ComputeLive(out var rect, out var m);
        Decompose(m, rect, out var screen, out _, out _, out _);
        return screen;
    }

    /// <summary>The centre of the rectangle on screen in pixels, as the object stands now.</summary>
    public Vector2 GetScreenCenter()
    {
        ComputeLive(out var rect, out var m);
        return Vector2.Transform(rect.Center, m);
    }

    /// <summary>Converts a screen point to this object's canvas units (pivot at the origin); false when the object has no area.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        ComputeLive(out _, out var m);
        if (!Matrix3x2.Invert(m, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle as the object stands now (clipping not considered).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    // ---- Layout math ----

    /// <summary>Rectangle (own units) and parent-to-own transform, given the parent's rectangle.</summary>
    internal void ComputeLocal(Rect parentRect, out Rect rect, out Matrix3x2 local)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var aMin = pMin + (AnchorMin * pSize);
        var aMax = pMin + (AnchorMax * pSize);
        var size = aMax - aMin + SizeDelta;
        var anchorRef = aMin + ((aMax - aMin) * Pivot);
        var position = anchorRef + AnchoredPosition;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

        var scale = Transform.LocalScale;
        var s = FeedbackScale;
        local = Matrix3x2.CreateScale(scale.X * s, scale.Y * s);
        var q = Transform.LocalRotation;
        if (q != Quaternion.Identity)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            local *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }

        local *= Matrix3x2.CreateTranslation(position);
    }

    /// <summary>
    /// The layout pass's <see cref="ComputeLocal"/> and the product with the parent's transform to the screen.
    /// The result is a function of the parent's rectangle and transform, this object's anchors, pivot, size,
    /// feedback scale and its Transform's local values; while all of them are the same to the bit (the
    /// Transform's stamp tells its own), the last result is given again instead of being computed again.
    /// </summary>
    internal void Layout(Rect parentRect, Matrix3x2 parentToScreen, out Rect rect, out Matrix3x2 toScreen)
    {
        ref var last = ref _layoutInputs;
        var stamp = Transform.LocalStamp;
        if (_laidOut && last.TransformStamp == stamp && Same(last.ParentRect, parentRect)
            && Same(last.ParentToScreen, parentToScreen) && Same(last.AnchorMin, AnchorMin) && Same(last.AnchorMax, AnchorMax)
            && Same(last.Pivot, Pivot) && Same(last.SizeDelta, SizeDelta) && Same(last.FeedbackScale, FeedbackScale))
        {
            rect = _layoutRect;
            toScreen = _layoutToScreen;
            return;
        }

        ComputeLocal(parentRect, out rect, out var local);
        toScreen = local * parentToScreen;
        last = new LayoutInputs
        {
            TransformStamp = stamp,
            ParentRect = parentRect,
            ParentToScreen = parentToScreen,
            AnchorMin = AnchorMin,
            AnchorMax = AnchorMax,
            Pivot = Pivot,
            SizeDelta = SizeDelta,
            FeedbackScale = FeedbackScale,
        };
        _layoutRect = rect;
        _layoutToScreen = toScreen;
        _laidOut = true;
    }

    // Equal to the bit: -0 and +0 differ (they can lead to different angles), and a NaN is equal to itself.
    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    internal static bool Same(Vector4 a, Vector4 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    internal static bool Same(Rect a, Rect b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Width, b.Width) && Same(a.Height, b.Height);

    internal static bool Same(Matrix3x2 a, Matrix3x2 b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M31, b.M31) && Same(a.M32, b.M32);

    /// <summary>Everything <see cref="Layout"/> computes from.</summary>
    private struct LayoutInputs
    {
        public long TransformStamp;
        public Rect ParentRect;
        public Matrix3x2 ParentToScreen;
        public Vector2 AnchorMin;
        public Vector2 AnchorMax;
        public Vector2 Pivot;
        public Vector2 SizeDelta;
        public float FeedbackScale;
    }

    /// <summary>Recomputes this object's rectangle and its transform to the screen from the parents, without touching the pass values.</summary>
    internal void ComputeLive(out Rect rect, out Matrix3x2 toScreen)
    {
        var root = Canvas.RootOf(Transform);
        ComputeBelow(root, out rect, out toScreen);
    }

    private void ComputeBelow(Canvas? root, out Rect rect, out Matrix3x2 toScreen)
    {
        if (root != null && root.GameObject == GameObject)
        {
            root.GetRootLayout(out rect, out toScreen);
            return;
        }

        var parent = Transform.Parent?.GameObject.RectTransform;
        Rect parentRect;
        Matrix3x2 parentToScreen;
        if (parent == null)
        {
            // Not under a canvas: lay out against the screen in pixels (y up, origin at the centre).
            Canvas.GetScreenLayout(1f, out parentRect, out parentToScreen);
        }
        else
        {
            parent.ComputeBelow(root, out parentRect, out parentToScreen);
        }

        // The pass's computation, so that an object laid out from the same values is not computed again.
        Layout(parentRect, parentToScreen, out rect, out toScreen);
    }

    private Vector2 ParentSize()
    {
        var parent = Transform.Parent?.GameObject.RectTransform;
        if (parent != null)
        {
            return parent.Rect.Size;
        }

        var canvas = GameObject.Canvas;
        if (canvas != null)
        {
            canvas.GetRootLayout(out var rootRect, out _);
            return rootRect.Size;
        }

        return new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>
    /// The components of this object the layout pass looks at (buttons, canvas groups, masks, graphics),
    /// in their order on the object, kept until the object's components change.
    /// </summary>
    internal ReadOnlySpan<LayoutPart> LayoutParts
    {
        get
        {
            var go = GameObject;
            if (_layoutPartsRevision != go.ComponentRevision)
            {
                var parts = new List<LayoutPart>();
                var components = go.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var kind = components[i] switch
                    {
                        Button => LayoutPartKind.Button,
                        CanvasGroup => LayoutPartKind.Group,
                        RectMask => LayoutPartKind.Mask,
                        Graphic => LayoutPartKind.Graphic,
                        _ => LayoutPartKind.None,
                    };
                    if (kind != LayoutPartKind.None)
                    {
                        parts.Add(new LayoutPart(components[i], kind));
                    }
                }

                _layoutParts = [.. parts];
                _layoutPartsRevision = go.ComponentRevision;
            }

            return _layoutParts;
        }
    }

    /// <summary>
    /// Notes that something this object's layout is computed from changed (or something below it), up to the first
    /// parent that already knows: the pass then visits the way down to it.
    /// </summary>
    internal void MarkChanged()
    {
        _changedHere = true;
        if (_changed)
        {
            return;
        }

        _changed = true;
        for (var p = TransformOrNull?.Parent; p != null; p = p.Parent)
        {
            var above = p.UiRect;
            if (above == null || above._changed)
            {
                return;
            }

            above._changed = true;
        }
    }

    /// <summary>
    /// Whether the pass must lay this object out again: something of it or below it changed, or its parent hands
    /// down other values than last time (to the bit). Otherwise its results and all below it are what they were.
    /// </summary>
    internal bool NeedsVisit(in PassInputs inputs) => _changed || !_passed || !_passInputs.Same(inputs);

    /// <summary>
    /// Starts this object's visit: clears its marks, keeps what it is laid out from, and on a full visit that the canvas
    /// reached it. True when something of this object itself was marked (not only something below it).
    /// </summary>
    internal bool BeginVisit(in PassInputs inputs, Canvas canvas, bool full)
    {
        var itself = _changedHere || !_passed;
        _changed = false;
        _changedHere = false;
        _passInputs = inputs;
        if (full)
        {
            _reachCanvas = canvas;
            _reachGeneration = canvas.ReachGeneration;
            Transform.UiRect = this;
        }

        return itself;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!Same(field, value))
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>Stores the values of this pass for drawing and hit testing.</summary>
    internal void StorePass(Rect rect, Matrix3x2 toScreen, float alpha, bool blocks, bool hasClip, Rect clip)
    {
        // The values derived from the rectangle and its transform are the same when these are (to the bit).
        if (!_passed || !Same(rect, PassRect) || !Same(toScreen, _screenMatrix))
        {
            _screenMatrix = toScreen;
            _invertible = Matrix3x2.Invert(toScreen, out _screenInverse);
            PassRect = rect;
            Decompose(toScreen, rect, out var screen, out var pivot, out var rotation, out var scale);
            ScreenRect = screen;
            ScreenPivot = pivot;
            ScreenRotation = rotation;
            ScreenScale = scale;
            _passed = true;
        }

        EffectiveAlpha = alpha;
        BlocksRaycasts = blocks;
        HasClip = hasClip;
        ClipRect = clip;
    }

    /// <summary>The rectangle in own units as of the last pass.</summary>
    [field: NonSerialized]
    internal Rect PassRect { get; private set; }

    /// <summary>Hit test against the last pass: inside the rectangle and inside the clip.</summary>
    internal bool PassContains(Vector2 screenPoint)
    {
        if (!_invertible || (HasClip && !ClipRect.Contains(screenPoint)))
        {
            return false;
        }

        return PassRect.Contains(Vector2.Transform(screenPoint, _screenInverse));
    }

    /// <summary>Maps a rectangle in own units to the screen in the unrotated form used by <see cref="ScreenRect"/>.</summary>
    internal Rect LocalToScreenRect(Rect local)
    {
        var s = ScreenScale;
        var p = ScreenPivot;
        return new Rect(p.X + (local.X * s.X), p.Y - (local.YMax * s.Y), local.Width * s.X, local.Height * s.Y);
    }

    /// <summary>Axis-aligned bounds on screen of a rectangle in own units, for scissoring.</summary>
    internal static Rect ScreenBounds(Matrix3x2 m, Rect local)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private static void Decompose(Matrix3x2 m, Rect rect, out Rect screen, out Vector2 pivot, out float rotation, out Vector2 scale)
    {
        pivot = m.Translation;
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        scale = new Vector2(ex.Length(), ey.Length());
        rotation = MathF.Abs(ex.Y) < 1e-6f && ex.X >= 0f ? 0f : MathF.Atan2(ex.Y, ex.X) * Mathf.Rad2Deg;
        screen = new Rect(pivot.X + (rect.X * scale.X), pivot.Y - (rect.YMax * scale.Y), rect.Width * scale.X, rect.Height * scale.Y);
    }
}

internal enum LayoutPartKind : byte
{
    None,
    Button,
    Group,
    Mask,
    Graphic,
}

/// <summary>A component the layout pass looks at, with what it is.</summary>
internal readonly record struct LayoutPart(Component Component, LayoutPartKind Kind);

/// <summary>What a parent hands down to its children in the layout pass.</summary>
internal readonly struct PassInputs(Rect parentRect, Matrix3x2 parentToScreen, float alpha, bool blocks, bool hasClip, Rect clip)
{
    public readonly Rect ParentRect = parentRect;
    public readonly Matrix3x2 ParentToScreen = parentToScreen;
    public readonly float Alpha = alpha;
    public readonly bool Blocks = blocks;
    public readonly bool HasClip = hasClip;
    public readonly Rect Clip = clip;

    /// <summary>Equal to the bit, as the layout cache compares.</summary>
    public bool Same(in PassInputs other) =>
        RectTransform.Same(Alpha, other.Alpha) && Blocks == other.Blocks && HasClip == other.HasClip
        && RectTransform.Same(ParentRect, other.ParentRect) && RectTransform.Same(Clip, other.Clip)
        && RectTransform.Same(ParentToScreen, other.ParentToScreen);
}
