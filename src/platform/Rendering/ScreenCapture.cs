/*
 * Produces RGBA pixels for a screen rectangle, either from the installed reader or by painting the
 * interface in software. On the software path DrawFlat fills the buffer with an opaque background
 * and hands each visible image to Fill, which clips it, samples its picture and blends it over
 * what is already there. Later images therefore cover earlier ones. The reader and the logged-once
 * flag are static, so all callers share them.
 */
namespace Convoy.Platform;

/// <summary>
/// Reads the pixels of the screen as drawn this frame (call at the end of the frame). The desktop
/// installs <see cref="Reader"/> to read the window's pixels back; without one (headless runs) the
/// screen is drawn flat from the interface: the camera's background, then every image rectangle in
/// drawing order with its colour or its pixel picture (no 3D scene, no text).
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Keeps repeated captures from logging the same notice again.
    /// </summary>
    private static bool _flatLogged;

    /// <summary>(x, y, width, height) from the top left → RGBA pixels, rows from the top.</summary>
    public static Func<int, int, int, int, byte[]>? Reader { get; set; }

    public static bool IsFlat => Reader == null;

    public static byte[] Read(int x, int y, int width, int height)
    {
        if (Reader is { } reader)
        {
            return reader(x, y, width, height);
        }

        if (!_flatLogged)
        {
            _flatLogged = true;
            Log.Info("No window to read back: the screen capture is a flat drawing of the interface.");
        }

        return DrawFlat(x, y, width, height);
    }

    /// <summary>The flat drawing of the current engine's interface over the given screen rectangle.</summary>
    public static byte[] DrawFlat(int x, int y, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var engine = Engine.CurrentOrNull;
        // The camera is searched for only when an engine exists; with no engine or no camera the
        // background is black.
        var background = engine == null ? Color.Black : GameObject.FindObjectOfType<Camera>()?.BackgroundColor ?? Color.Black;
        var (br, bg, bb) = (ToByte(background.R), ToByte(background.G), ToByte(background.B));
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = br;
            pixels[i + 1] = bg;
            pixels[i + 2] = bb;
            // Alpha is set to opaque here and Fill leaves it alone, so a flat capture has no
            // transparent pixels.
            pixels[i + 3] = 255;
        }

        if (engine?.TryGetSystem<UISystem>() is not { } ui)
        {
            return pixels;
        }

        foreach (var canvas in ui.Canvases)
        {
            var graphics = canvas.Graphics;
            for (var g = 0; g < graphics.Count; g++)
            {
                if (graphics[g] is Image image && image.IsActiveAndEnabled && image.RectTransform.IsDrawn)
                {
                    Fill(pixels, x, y, width, height, image);
                }
            }
        }

        return pixels;
    }

    private static void Fill(byte[] pixels, int ox, int oy, int width, int height, Image image)
    {
        var color = image.DrawColor;
        // At this alpha an image shifts a channel by about half a step of 255 at most, so it is
        // skipped before any per-pixel work.
        if (color.W <= 0.002f)
        {
            return;
        }

        var rect = image.ScreenDrawRect;
        var rt = image.RectTransform;
        if (rt.HasClip)
        {
            var c = rt.ClipRect;
            var x0c = Math.Max(rect.X, c.X);
            var y0c = Math.Max(rect.Y, c.Y);
            // Intersects the image with its clip. If the two don't overlap, the width or height
            // comes out negative and the empty check below returns.
            rect = new Rect(x0c, y0c, Math.Min(rect.XMax, c.XMax) - x0c, Math.Min(rect.YMax, c.YMax) - y0c);
        }

        // Edges are rounded in screen space, then shifted into the buffer and limited to it: a
        // left edge at 105.4 with ox 100 starts at column 5. Images sharing an edge round it
        // alike, leaving neither gap nor overlap.
        var x0 = Math.Max((int)MathF.Round(rect.X) - ox, 0);
        var y0 = Math.Max((int)MathF.Round(rect.Y) - oy, 0);
        var x1 = Math.Min((int)MathF.Round(rect.XMax) - ox, width);
        var y1 = Math.Min((int)MathF.Round(rect.YMax) - oy, height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        var sprite = image.Sprite;
        var picture = sprite is { Kind: SpriteKind.Pixels, Pixels: not null } ? sprite : null;
        var ellipse = sprite?.Kind == SpriteKind.Ellipse;
        var uv = image.GetDrawUv();
        for (var py = y0; py < y1; py++)
        {
            // Samples at the pixel's centre, going back to screen space through oy. For a
            // rectangle starting at 10 and 4 high, row 10 gives 0.5 / 4 = 0.125.
            var v = (py + oy + 0.5f - rect.Y) / rect.Height;
            for (var px = x0; px < x1; px++)
            {
                var u = (px + ox + 0.5f - rect.X) / rect.Width;
                // In 0 to 1 coordinates the ellipse is a circle of radius 0.5 around the middle,
                // so the squared distance is compared with 0.25 and corner pixels are left
                // untouched.
                if (ellipse && (((u - 0.5f) * (u - 0.5f)) + ((v - 0.5f) * (v - 0.5f)) > 0.25f))
                {
                    continue;
                }

                var (r, g, b, a) = (color.X, color.Y, color.Z, color.W);
                if (picture != null)
                {
                    // Picks the nearest source pixel without smoothing; the clamp keeps the index
                    // inside the picture when the coordinate lands on or past its edge.
                    var sx = Math.Clamp((int)((uv.X + (u * uv.Width)) * picture.PixelWidth), 0, picture.PixelWidth - 1);
                    var sy = Math.Clamp((int)((uv.Y + (v * uv.Height)) * picture.PixelHeight), 0, picture.PixelHeight - 1);
                    var s = ((sy * picture.PixelWidth) + sx) * 4;
                    // The picture is multiplied by the draw colour, so white shows it unchanged
                    // and the two alphas combine.
                    r *= picture.Pixels![s] / 255f;
                    g *= picture.Pixels[s + 1] / 255f;
                    b *= picture.Pixels[s + 2] / 255f;
                    a *= picture.Pixels[s + 3] / 255f;
                }

                var d = ((py * width) + px) * 4;
                pixels[d] = Blend(pixels[d], r, a);
                pixels[d + 1] = Blend(pixels[d + 1], g, a);
                pixels[d + 2] = Blend(pixels[d + 2], b, a);
            }
        }
    }

    /// <summary>
    /// Mixes by alpha: white at 0.5 over black gives 0.5, stored as 128.
    /// </summary>
    private static byte Blend(byte under, float over, float alpha) =>
        ToByte((over * alpha) + (under / 255f * (1f - alpha)));

    /// <summary>
    /// Clamping first keeps values outside 0 to 1 from giving a wrong byte in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
