using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Builds UI objects. Positions and sizes are canvas units; unless said otherwise a new object
/// is anchored at the centre of its parent with its pivot at its own centre, so
/// <c>position</c> is the offset of its centre from the parent's centre (y up).
/// </summary>
public static class UI
{
    /// <summary>A root canvas drawn over the scene, scaled from the portrait reference resolution.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        if (referenceResolution.HasValue)
        {
            scaler.ReferenceResolution = referenceResolution.Value;
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty UI object under <paramref name="parent"/> (at the scene root when null).</summary>
    public static RectTransform CreateObject(Component? parent, string name, Vector2? size = null, Vector2 position = default)
    {
        var go = parent == null ? new GameObject(name) : GameObject.CreateChild(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        if (size.HasValue)
        {
            rt.SizeDelta = size.Value;
        }

        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A UI object that lives in no scene, to instantiate copies from.</summary>
    public static RectTransform CreateTemplate(string name, Vector2? size = null)
    {
        var rt = GameObject.CreateTemplate(name).AddComponent<RectTransform>();
        if (size.HasValue)
        {
            rt.SizeDelta = size.Value;
        }

        return rt;
    }

    /// <summary>A plain image filling its parent (a screen, a backdrop, a fade).</summary>
    public static Image CreatePanel(Component parent, string name, Vector4? color = null, Sprite? sprite = null)
    {
        var image = CreateImage(parent, name, Vector2.Zero, default, color, sprite);
        image.RectTransform.Stretch();
        return image;
    }

    public static Image CreateImage(Component parent, string name, Vector2 size, Vector2 position = default, Vector4? color = null, Sprite? sprite = null)
    {
        var rt = CreateObject(parent, name, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? UIColor.White;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label; without a size it fills its parent. It lets the pointer through (set <see cref="Graphic.RaycastTarget"/> to catch it).</summary>
    public static Text CreateText(
        Component parent,
        string name,
        string text,
        float fontSize = 40f,
        Vector2? size = null,
        Vector2 position = default,
        TextAnchor alignment = TextAnchor.MiddleCenter,
        Vector4? color = null)
    {
        var rt = CreateObject(parent, name, size, position);
        if (!size.HasValue)
        {
            rt.Stretch();
        }

        var label = rt.GameObject.AddComponent<Text>();
        label.RaycastTarget = false;
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        if (color.HasValue)
        {
            label.Color = color.Value;
        }

        return label;
    }

    /// <summary>A button with an image and, when <paramref name="label"/> is given, a centred label child named "Text".</summary>
    public static Button CreateButton(
        Component parent,
        string name,
        Vector2 size,
        Vector2 position = default,
        string? label = null,
        Action? onClick = null,
        Vector4? color = null,
        Sprite? sprite = null,
        float fontSize = 40f)
    {
        var image = CreateImage(parent, name, size, position, color, sprite);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label != null)
        {
            CreateText(image, "Text", label, fontSize);
        }

        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// A vertical scroll view: the view itself (catching drags), a clipping child "Viewport" that
    /// fills it, and under that "Content", anchored along the top edge with its pivot at the top.
    /// </summary>
    public static ScrollRect CreateScrollView(Component parent, string name, Vector2 size, Vector2 position = default, Vector4? background = null)
    {
        var view = CreateImage(parent, name, size, position, background ?? UIColor.Clear);
        var scroll = view.GameObject.AddComponent<ScrollRect>();

        var viewport = CreateObject(view, "Viewport");
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();

        var content = CreateObject(viewport, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, size.Y);
        content.AnchoredPosition = Vector2.Zero;

        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A scroll view whose content is a grid of <paramref name="columns"/> columns that sizes its own height.</summary>
    public static ScrollRect CreateScrollGrid(
        Component parent,
        string name,
        Vector2 size,
        Vector2 cellSize,
        Vector2 spacing,
        int columns = 3,
        Vector2 position = default,
        RectOffset padding = default)
    {
        var scroll = CreateScrollView(parent, name, size, position);
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = padding;
        return scroll;
    }

    /// <summary>An on-screen stick: a round background that takes the pointer and a handle child named "Handle".</summary>
    public static Joystick CreateJoystick(
        Component parent,
        string name,
        float diameter,
        Vector2 position = default,
        Vector4? backgroundColor = null,
        Vector4? handleColor = null,
        Sprite? backgroundSprite = null,
        Sprite? handleSprite = null)
    {
        var background = CreateImage(
            parent,
            name,
            new Vector2(diameter, diameter),
            position,
            backgroundColor ?? new Vector4(1f, 1f, 1f, 0.35f),
            backgroundSprite ?? Sprite.Ellipse("JoystickBackground"));
        var handle = CreateImage(
            background,
            "Handle",
            new Vector2(diameter * 0.5f, diameter * 0.5f),
            default,
            handleColor ?? new Vector4(1f, 1f, 1f, 0.85f),
            handleSprite ?? Sprite.Ellipse("JoystickHandle"));
        handle.RaycastTarget = false;
        var joystick = background.GameObject.AddComponent<Joystick>();
        joystick.Handle = handle.RectTransform;
        return joystick;
    }

    /// <summary>A one-line text field with a label child "Text" and a placeholder child "Placeholder".</summary>
    public static InputField CreateInputField(
        Component parent,
        string name,
        Vector2 size,
        Vector2 position = default,
        string placeholder = "",
        float fontSize = 40f,
        InputContentType contentType = InputContentType.Standard)
    {
        var background = CreateImage(parent, name, size, position, UIColor.White);
        var text = CreateText(background, "Text", "", fontSize, alignment: TextAnchor.MiddleLeft, color: UIColor.Black);
        text.WordWrap = false;
        var hint = CreateText(background, "Placeholder", placeholder, fontSize, alignment: TextAnchor.MiddleLeft, color: new Vector4(0.5f, 0.5f, 0.5f, 1f));
        var field = background.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        return field;
    }
}
