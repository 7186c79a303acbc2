using System.Numerics;

namespace Convoy.Platform;

/// <summary>Base of the runtime's UI components: scripted components with a rectangle.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>The rectangle of this object (the object's kept lookup); added on first use if the object has none yet.</summary>
    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.AddComponent<RectTransform>();

    internal static UISystem? System => Engine.CurrentOrNull?.GetSystem<UISystem>();

    /// <summary>Something this object's layout is computed from changed: the next pass lays it out again.</summary>
    internal void MarkLayoutChanged() => TransformOrNull?.UiRect?.MarkChanged();

    // A part the pass reads (graphic, group, mask, button) coming or going on a laid-out object changes what is
    // drawn and how: the next pass visits everything.
    internal override void EngineEnable()
    {
        MarkPartChanged();
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        MarkPartChanged();
        base.EngineDisable();
    }

    private void MarkPartChanged()
    {
        if (TransformOrNull?.UiRect != null)
        {
            UISystem.StructureChanged();
        }
    }
}

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene, covering the whole window.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree, drawn over the scene. Canvases are drawn in ascending
/// <see cref="SortingOrder"/> (ties in the order they were first enabled), so a higher order is on top.
/// A canvas inside another canvas's tree is drawn as part of it.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1f;

    // The scaler on the object (what GetComponent finds), kept until the object's components change: the pass asks every frame.
    [NonSerialized]
    private CanvasScaler? _scaler;

    [NonSerialized]
    private int _scalerRevision = -1;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases are sorted again at every layout pass, so a change shows at once.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Screen pixels per canvas unit: the <see cref="CanvasScaler"/>'s factor for the current
    /// screen when the object has an enabled one, otherwise the value set here (default 1).
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GameObject.Kept(ref _scaler, ref _scalerRevision);
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : _scaleFactor;
        }

        set => _scaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>Size of the canvas in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            GetRootLayout(out var rect, out _);
            return rect.Size;
        }
    }

    /// <summary>Whether this canvas draws its own tree (it is not inside another canvas's tree).</summary>
    public bool IsRootCanvas => RootOf(Transform) == this;

    /// <summary>Graphics of this canvas in drawing order (later ones on top), as of the last UI pass. Loop by index: the list is reused every pass.</summary>
    public IReadOnlyList<Graphic> Graphics => DrawList;

    [field: NonSerialized]
    internal int Sequence { get; set; } = -1;

    [field: NonSerialized]
    internal float PassScale { get; set; } = 1f;

    /// <summary>Stamp of the latest layout pass that visited this canvas (0: none).</summary>
    [field: NonSerialized]
    internal int PassStamp { get; set; }

    /// <summary>Counts the full visits of this canvas's tree; an object reached by the latest one carries its number.</summary>
    [field: NonSerialized]
    internal int ReachGeneration { get; set; }

    /// <summary>The chain stamp of the objects above this canvas's own at its latest visit (0: none above).</summary>
    [field: NonSerialized]
    internal long AboveStamp { get; set; }

    internal List<Graphic> DrawList { get; } = [];

    /// <summary>The topmost canvas above (or on) this transform, whose tree it is drawn in.</summary>
    internal static Canvas? RootOf(Transform transform)
    {
        Canvas? found = null;
        for (var t = transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.Canvas;
            if (c != null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>The screen as a parent rectangle: canvas units, y up, origin at the screen centre.</summary>
    internal static void GetScreenLayout(float scale, out Rect rect, out Matrix3x2 toScreen)
    {
        float w = Math.Max(Screen.Width, 0);
        float h = Math.Max(Screen.Height, 0);
        var size = new Vector2(w / scale, h / scale);
        rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        toScreen = new Matrix3x2(scale, 0f, 0f, -scale, w * 0.5f, h * 0.5f);
    }

    /// <summary>The root object's rectangle (the whole canvas) and its transform to the screen.</summary>
    internal void GetRootLayout(out Rect rect, out Matrix3x2 toScreen) => GetScreenLayout(ScaleFactor, out rect, out toScreen);

    internal override void EngineEnable()
    {
        base.EngineEnable();
        System?.Register(this);
    }

    internal override void EngineDisable()
    {
        System?.Unregister(this);
        base.EngineDisable();
    }
}

public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/> whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Scales the reference resolution to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution stays visible.</summary>
    Expand,

    /// <summary>The reference resolution covers the screen.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the canvas on the same object from the screen size.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    private float _match;

    // The last blended factor and what it was computed from: the same inputs (to the bit) give the same factor,
    // and the pass asks every frame for a screen that rarely changes.
    [NonSerialized]
    private Blend _blend;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Mathf.Clamp01(value);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        var reference = ReferenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var wr = screenWidth / reference.X;
        var hr = screenHeight / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => Blended(screenWidth, screenHeight, reference, wr, hr),
        };
    }

    private float Blended(int screenWidth, int screenHeight, Vector2 reference, float wr, float hr)
    {
        ref var last = ref _blend;
        if (last.Known && last.Width == screenWidth && last.Height == screenHeight
            && RectTransform.Same(last.Reference, reference) && RectTransform.Same(last.Match, _match))
        {
            return last.Factor;
        }

        var factor = MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), _match));
        last = new Blend(true, screenWidth, screenHeight, reference, _match, factor);
        return factor;
    }

    private readonly record struct Blend(bool Known, int Width, int Height, Vector2 Reference, float Match, float Factor);
}

/// <summary>
/// Fades and gates a subtree: alphas multiply down the tree, <see cref="Interactable"/> false
/// makes buttons below inert, <see cref="BlocksRaycasts"/> false lets the pointer through.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Mathf.Clamp01(value);
            MarkLayoutChanged();
        }
    }

    // Whether controls can be used is asked of every group above a button, wherever it is: a change visits everything.
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UISystem.StructureChanged();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            MarkLayoutChanged();
        }
    }

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            UISystem.StructureChanged();
        }
    }

    /// <summary>Whether the groups on and above <paramref name="transform"/> let its controls be used now.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    // A group may sit above a canvas, where no object is laid out: its coming and going visits everything.
    internal override void EngineEnable()
    {
        UISystem.StructureChanged();
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UISystem.StructureChanged();
        base.EngineDisable();
    }
}

/// <summary>Clips everything below this object (itself included) to its rectangle; the desktop scissors to <see cref="RectTransform.ClipRect"/>.</summary>
public sealed class RectMask : UIBehaviour
{
}
