using System.Numerics;

namespace Convoy.Platform;

/// <summary>Something a UI object draws. Disabled graphics are neither drawn nor hit.</summary>
public abstract class Graphic : UIBehaviour
{
    /// <summary>RGBA in 0..1.</summary>
    public Vector4 Color { get; set; } = UIColor.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    [NonSerialized]
    private Vector4 _tint = UIColor.White;

    /// <summary>Multiplies <see cref="Color"/>; set by a button's colour transition.</summary>
    /// <remarks>
    /// The pass writes it for every button it visits, so a tint written outside (or a second button writing the same
    /// graphic) must be overwritten as a full pass would: a change of its value makes the next pass visit everything.
    /// </remarks>
    public Vector4 TintColor
    {
        get => _tint;
        set
        {
            if (!RectTransform.Same(_tint, value))
            {
                _tint = value;
                UISystem.StructureChanged();
            }
        }
    }

    /// <summary>The colour to draw with: colour × tint, with the canvas groups' alpha multiplied in (last UI pass).</summary>
    public Vector4 DrawColor => Tinted(Color);

    /// <summary>Applies the tint and the effective alpha of this object to a colour.</summary>
    public Vector4 Tinted(Vector4 color)
    {
        var c = color * TintColor;
        c.W *= RectTransform.EffectiveAlpha;
        return c;
    }

    /// <summary>Shorthand for changing only the opacity (0..1) of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = Mathf.Clamp01(value) };
    }
}

public enum SpriteKind
{
    /// <summary>A plain filled rectangle.</summary>
    Solid,

    /// <summary>A filled rectangle with rounded corners of <see cref="Sprite.CornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>A circle or ellipse filling the rectangle.</summary>
    Ellipse,

    /// <summary>An image file at <see cref="Sprite.TexturePath"/>.</summary>
    Texture,

    /// <summary>RGBA pixels in <see cref="Sprite.Pixels"/>, rows from the top.</summary>
    Pixels,
}

/// <summary>
/// A picture for images: a name, an optional native size, and how the desktop should draw it.
/// Sprites are shared assets; instantiating an image shares its sprite.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private Lazy<byte[]>? _deferred;

    public Sprite(string name, SpriteKind kind = SpriteKind.Solid)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public SpriteKind Kind { get; set; }

    /// <summary>Native size in canvas units; when absent, the pixel size for pixel sprites.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Corner radius in canvas units for <see cref="SpriteKind.RoundedRect"/>.</summary>
    public float CornerRadius { get; set; }

    public string? TexturePath { get; set; }

    /// <summary>RGBA pixels for <see cref="SpriteKind.Pixels"/>; a deferred sprite draws them on first read.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (_deferred is { } deferred)
            {
                _pixels = deferred.Value;
                _deferred = null;
            }

            return _pixels;
        }

        private set => _pixels = value;
    }

    /// <summary>False while a deferred sprite's pixels are still to be drawn.</summary>
    public bool PixelsReady => _deferred is not { IsValueCreated: false };

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Goes up whenever the pixels change, so the desktop knows to upload them again.</summary>
    public int Version { get; private set; }

    public Vector2 NativeSize => Size ?? (Kind == SpriteKind.Pixels ? new Vector2(PixelWidth, PixelHeight) : new Vector2(100f, 100f));

    public static Sprite Solid(string name, Vector2? size = null) => new(name) { Size = size };

    public static Sprite RoundedRect(string name, float cornerRadius, Vector2? size = null) =>
        new(name, SpriteKind.RoundedRect) { CornerRadius = cornerRadius, Size = size };

    public static Sprite Ellipse(string name, Vector2? size = null) => new(name, SpriteKind.Ellipse) { Size = size };

    public static Sprite FromFile(string name, string path, Vector2? size = null) =>
        new(name, SpriteKind.Texture) { TexturePath = path, Size = size };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        var sprite = new Sprite(name, SpriteKind.Pixels);
        sprite.SetPixels(width, height, rgba);
        return sprite;
    }

    /// <summary>
    /// A pixel sprite of known size whose pixels <paramref name="draw"/> makes only when they are first
    /// read (or <see cref="Prefetch"/>ed), once even if several threads ask: pictures nobody looks at
    /// cost nothing at start.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Func<byte[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A deferred sprite needs a size, not {width}×{height}.", nameof(width));
        }

        var sprite = new Sprite(name, SpriteKind.Pixels) { PixelWidth = width, PixelHeight = height };
        sprite._deferred = new Lazy<byte[]>(
            () =>
            {
                var rgba = draw();
                if (rgba.Length != width * height * 4)
                {
                    throw new InvalidOperationException($"The pixels drawn for {name} are {rgba.Length} bytes, not {width * height * 4}.");
                }

                return rgba;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
        sprite.Version++;
        return sprite;
    }

    /// <summary>Draws a deferred sprite's pixels on a worker thread now, so they are ready when first shown.</summary>
    public void Prefetch()
    {
        if (_deferred is { IsValueCreated: false } deferred)
        {
            _ = Task.Run(() => _ = deferred.Value);
        }
    }

    /// <summary>Replaces the pixel data (RGBA, 4 bytes a pixel, rows from the top).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes for {width}×{height} RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }

        Kind = SpriteKind.Pixels;
        _deferred = null;
        Pixels = rgba;
        PixelWidth = width;
        PixelHeight = height;
        Version++;
    }

    /// <summary>Call after changing the contents of <see cref="Pixels"/> in place.</summary>
    public void MarkPixelsChanged() => Version++;

    public override string ToString() => Name;
}

public enum ImageType
{
    Simple,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn (progress bars).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Draws a sprite (or a plain colour without one) over the rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Keeps the sprite's aspect ratio, fitted inside the rectangle about the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's native size (the anchors become one point).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.NativeSize;
    }

    /// <summary>The part of the rectangle drawn, in own canvas units: aspect fitting and fill applied.</summary>
    public Rect GetDrawRect(Rect rect)
    {
        if (PreserveAspect && Sprite != null)
        {
            var native = Sprite.NativeSize;
            if (native.X > 0f && native.Y > 0f && rect.Width > 0f && rect.Height > 0f)
            {
                var spriteRatio = native.X / native.Y;
                var rectRatio = rect.Width / rect.Height;
                var pivot = RectTransform.Pivot;
                if (spriteRatio > rectRatio)
                {
                    var h = rect.Width / spriteRatio;
                    rect = rect with { Y = rect.Y + ((rect.Height - h) * pivot.Y), Height = h };
                }
                else
                {
                    var w = rect.Height * spriteRatio;
                    rect = rect with { X = rect.X + ((rect.Width - w) * pivot.X), Width = w };
                }
            }
        }

        if (Type != ImageType.Filled)
        {
            return rect;
        }

        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * _fillAmount;
            return FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
        }

        var fh = rect.Height * _fillAmount;
        return FillOrigin == 1 ? rect with { Y = rect.YMax - fh, Height = fh } : rect with { Height = fh };
    }

    /// <summary>The part of the sprite shown, as fractions of it with the origin at its top left (y down).</summary>
    public Rect GetDrawUv()
    {
        if (Type != ImageType.Filled)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }

        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == 1 ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f);
        }

        // Filling from the bottom shows the lower part of the picture.
        return FillOrigin == 1 ? new Rect(0f, 0f, 1f, f) : new Rect(0f, 1f - f, 1f, f);
    }

    /// <summary>Where to draw on screen in pixels (last UI pass), unrotated form as <see cref="RectTransform.ScreenRect"/>.</summary>
    public Rect ScreenDrawRect
    {
        get
        {
            var rt = RectTransform;
            return rt.LocalToScreenRect(GetDrawRect(rt.PassRect));
        }
    }

    /// <summary>Corner radius of a rounded sprite in screen pixels (last UI pass).</summary>
    public float ScreenCornerRadius => Sprite == null ? 0f : Sprite.CornerRadius * RectTransform.ScreenScale.Y;
}
