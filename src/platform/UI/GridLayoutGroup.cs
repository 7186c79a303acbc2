using System.Numerics;

namespace Convoy.Platform;

public enum GridConstraint
{
    /// <summary>As many columns as fit in the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children in cells, row by row from the top left, in sibling order. Each
/// child is anchored at the top left, sized to <see cref="CellSize"/> and positioned; its local z
/// is left alone. With <see cref="FitHeightToContent"/> the group also sizes its own height to
/// the rows (a scroll view's content grows as cells are added).
/// </summary>
public sealed class GridLayoutGroup : UIBehaviour
{
    private int _constraintCount = 3;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public RectOffset Padding { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.FixedColumnCount;

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <summary>Where the block of cells sits when it is narrower than the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool FitHeightToContent { get; set; } = true;

    /// <summary>Columns and rows of the last layout.</summary>
    [field: NonSerialized]
    public int Columns { get; private set; }

    [field: NonSerialized]
    public int Rows { get; private set; }

    /// <summary>Height the cells need: padding plus rows of cells and the spacing between them.</summary>
    public float PreferredHeight => Padding.Vertical + (Rows * CellSize.Y) + (Math.Max(0, Rows - 1) * Spacing.Y);

    /// <summary>Lays the children out now; the UI system also does it every frame before drawing.</summary>
    public void ApplyLayout()
    {
        var rt = RectTransform;
        var children = Transform.ChildList;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (IsLaidOut(children[i]))
            {
                count++;
            }
        }

        var width = rt.Rect.Width;
        var cell = CellSize;
        var spacing = Spacing;
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                columns = Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
                break;
            default:
                var fit = (width - Padding.Horizontal + spacing.X + 0.001f) / (cell.X + spacing.X);
                columns = Math.Max(1, float.IsFinite(fit) ? (int)MathF.Floor(fit) : 1);
                break;
        }

        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        Columns = columns;
        Rows = rows;
        if (FitHeightToContent)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, PreferredHeight);
        }

        var usedColumns = Math.Min(columns, Math.Max(count, 1));
        var blockWidth = (usedColumns * cell.X) + ((usedColumns - 1) * spacing.X);
        var blockHeight = (rows * cell.Y) + (Math.Max(0, rows - 1) * spacing.Y);
        var height = FitHeightToContent ? PreferredHeight : rt.Rect.Height;
        var (ax, ay) = Fractions(ChildAlignment);
        var startX = Padding.Left + ((width - Padding.Horizontal - blockWidth) * ax);
        var startY = Padding.Top + ((height - Padding.Vertical - blockHeight) * ay);

        var index = 0;
        var topLeft = new Vector2(0f, 1f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            var crt = child.GameObject.GetComponent<RectTransform>()!;
            var x = startX + ((index % columns) * (cell.X + spacing.X));
            var y = startY + ((index / columns) * (cell.Y + spacing.Y));
            crt.AnchorMin = topLeft;
            crt.AnchorMax = topLeft;
            crt.SizeDelta = cell;
            var pivot = crt.Pivot;
            crt.AnchoredPosition = new Vector2(x + (pivot.X * cell.X), -(y + ((1f - pivot.Y) * cell.Y)));
            index++;
        }
    }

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

    private static bool IsLaidOut(Transform child) =>
        child.GameObject is { ActiveSelf: true, IsDestroyed: false } go && !go.DestroyPending && go.GetComponent<RectTransform>() != null;

    /// <summary>Horizontal and vertical placement (0 left/top .. 1 right/bottom).</summary>
    internal static (float X, float Y) Fractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
