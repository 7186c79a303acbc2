namespace Convoy.Platform;

/// <summary>How a texture's pixels are laid out on the processor side.</summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green and blue; no alpha.</summary>
    RGB24,

    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    RGBA32,
}

/// <summary>
/// A picture of a fixed pixel size. Its graphics-side form is a pixel <see cref="Sprite"/>: that is
/// what the desktop uploads and draws, and what another texture can wrap without copying.
/// </summary>
public abstract class Texture
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>The graphics-side texture; null when the texture has none (a processor-side image not applied yet).</summary>
    public abstract Sprite? GetNativeTexture();
}

/// <summary>A texture that is drawn into every frame (a video's picture): RGBA pixels held by its sprite.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Sprite = Sprite.FromPixels(name, width, height, new byte[width * height * 4]);
    }

    public Sprite Sprite { get; }

    public override int Width => Sprite.PixelWidth;

    public override int Height => Sprite.PixelHeight;

    /// <summary>The RGBA pixels, rows from the top; call <see cref="Sprite.MarkPixelsChanged"/> after writing them.</summary>
    public byte[] Pixels => Sprite.Pixels!;

    public override Sprite GetNativeTexture() => Sprite;
}

/// <summary>
/// An image with processor-side pixels in <see cref="Format"/> (rows from the top), or a wrapper of
/// another texture's graphics-side pixels (<see cref="CreateExternalTexture"/>) that copies nothing.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;
    private byte[]? _data;
    private Sprite? _native;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        Format = format;
        MipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        _data = new byte[width * height * BytesPerPixel(format)];
    }

    private Texture2D(int width, int height, TextureFormat format, bool mipChain, byte[]? data)
    {
        _width = width;
        _height = height;
        Format = format;
        MipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        _data = data;
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

    /// <summary>1 without mipmaps.</summary>
    public int MipmapCount { get; }

    /// <summary>Whether the pixels live on the processor side (false for a wrapper of a graphics-side texture).</summary>
    public bool IsReadable => _data != null;

    public bool IsDestroyed { get; private set; }

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>A texture of the given size and format over <paramref name="native"/>'s pixels; nothing is copied.</summary>
    public static Texture2D CreateExternalTexture(int width, int height, TextureFormat format, bool mipChain, bool linear, Sprite native)
    {
        _ = linear;
        ArgumentNullException.ThrowIfNull(native);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Texture2D(width, height, format, mipChain, data: null) { _native = native };
    }

    public override Sprite? GetNativeTexture() => _native;

    /// <summary>Reads <paramref name="source"/> of the screen (pixels, from the top left) into this image at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var data = RequireData();
        var x0 = (int)source.X;
        var y0 = (int)source.Y;
        var w = Math.Min((int)source.Width, _width - destX);
        var h = Math.Min((int)source.Height, _height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0)
        {
            Log.Error($"ReadPixels: the rectangle {source} does not fit a {_width}×{_height} image at ({destX}, {destY}).");
            return;
        }

        var screen = ScreenCapture.Read(x0, y0, w, h);
        var bpp = BytesPerPixel(Format);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var s = ((y * w) + x) * 4;
                var d = (((destY + y) * _width) + destX + x) * bpp;
                data[d] = screen[s];
                data[d + 1] = screen[s + 1];
                data[d + 2] = screen[s + 2];
                if (bpp == 4)
                {
                    data[d + 3] = screen[s + 3];
                }
            }
        }
    }

    /// <summary>Sets one pixel (alpha is dropped in <see cref="TextureFormat.RGB24"/>).</summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var data = RequireData();
        var bpp = BytesPerPixel(Format);
        var i = ((y * _width) + x) * bpp;
        data[i] = r;
        data[i + 1] = g;
        data[i + 2] = b;
        if (bpp == 4)
        {
            data[i + 3] = a;
        }
    }

    /// <summary>One pixel; alpha reads 255 in <see cref="TextureFormat.RGB24"/>.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var data = RequireData();
        var bpp = BytesPerPixel(Format);
        var i = ((y * _width) + x) * bpp;
        return (data[i], data[i + 1], data[i + 2], bpp == 4 ? data[i + 3] : (byte)255);
    }

    /// <summary>Makes the processor-side pixels the graphics-side ones (a pixel sprite the desktop can draw).</summary>
    public void Apply()
    {
        var data = RequireData();
        var rgba = new byte[_width * _height * 4];
        Convert(data, BytesPerPixel(Format), rgba, 4);
        if (_native == null)
        {
            _native = Sprite.FromPixels("Texture2D", _width, _height, rgba);
        }
        else
        {
            _native.SetPixels(_width, _height, rgba);
        }
    }

    /// <summary>
    /// The image as a PNG file: RGB for <see cref="TextureFormat.RGB24"/>, RGBA otherwise. A wrapper of a
    /// graphics-side texture reads that texture's current pixels back.
    /// </summary>
    public byte[] EncodeToPNG()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var bpp = BytesPerPixel(Format);
        if (_data != null)
        {
            return PngEncoder.Encode(_width, _height, _data, bpp);
        }

        var native = _native!;
        if (native.Pixels == null || native.PixelWidth != _width || native.PixelHeight != _height)
        {
            throw new InvalidOperationException($"The wrapped texture '{native.Name}' has no {_width}×{_height} pixels to read back.");
        }

        var pixels = new byte[_width * _height * bpp];
        Convert(native.Pixels, 4, pixels, bpp);
        return PngEncoder.Encode(_width, _height, pixels, bpp);
    }

    /// <summary>Frees the pixels; the texture cannot be used afterwards.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _data = null;
        _native = null;
    }

    private byte[] RequireData()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return _data ?? throw new InvalidOperationException("This texture wraps a graphics-side texture and has no processor-side pixels.");
    }

    private static void Convert(byte[] source, int sourceBpp, byte[] target, int targetBpp)
    {
        var count = target.Length / targetBpp;
        for (var p = 0; p < count; p++)
        {
            var s = p * sourceBpp;
            var t = p * targetBpp;
            target[t] = source[s];
            target[t + 1] = source[s + 1];
            target[t + 2] = source[s + 2];
            if (targetBpp == 4)
            {
                target[t + 3] = sourceBpp == 4 ? source[s + 3] : (byte)255;
            }
        }
    }
}
