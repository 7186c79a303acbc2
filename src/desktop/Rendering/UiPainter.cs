/*
 * Walks the canvases of the UI system and paints each enabled graphic in screen pixels. Draw has
 * Clip set the scissor first, then hands images to DrawImage and labels to DrawText. Images fetch
 * GPU textures through TextureFor, which keeps them per sprite and version; labels fetch their
 * line breaks through Layout, which keeps them per label and redoes them only when an input
 * changes. The current scissor is remembered between graphics, so scissor changes have to go
 * through Clip. Everything here needs raylib's window open, Dispose included, because that frees
 * GPU textures.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Convoy.Platform;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using UIImage = Convoy.Platform.Image;
using UIRect = Convoy.Platform.Rect;

namespace Convoy.Desktop;

/// <summary>
/// Draws the UI model over the scene: every canvas in drawing order, each graphic with its
/// effective colour, clipped by its masks with the scissor. Images are plain, rounded, elliptic
/// or textured rectangles; labels are laid out here with the TrueType font (wrapping, alignment,
/// colour runs, bold, shadow and outline).
/// </summary>
internal sealed unsafe class UiPainter(Fonts fonts) : IDisposable
{
    private const float LineSpacing = 1.12f;

    /// <summary>
    /// Holds its labels weakly, so a layout goes away with its label and needs no clean-up in
    /// Dispose.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Keyed by sprite identity, not equality; the version tells whether the uploaded picture still
    /// matches the sprite.
    /// </summary>
    private readonly Dictionary<Sprite, (int Version, Texture2D Texture)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Paths already reported as unreadable, so that a missing picture is logged once and not at
    /// each draw.
    /// </summary>
    private readonly HashSet<string> _missingFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// The clip raylib has now, null for none. It must stay in step with the real scissor state,
    /// since Clip skips the call when the wanted clip equals it.
    /// </summary>
    private UIRect? _scissor;

    /// <summary>Graphics drawn in the last frame; for diagnostics and tests.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw(Engine engine)
    {
        DrawnLastFrame = 0;
        var ui = engine.TryGetSystem<UISystem>();
        if (ui == null)
        {
            return;
        }

        foreach (var canvas in ui.Canvases)
        {
            foreach (var graphic in canvas.Graphics)
            {
                if (!graphic.IsActiveAndEnabled)
                {
                    continue;
                }

                var rt = graphic.RectTransform;
                // IsDrawn is tested first so that a hidden graphic does not cause a scissor
                // change.
                if (!rt.IsDrawn || !Clip(rt))
                {
                    continue;
                }

                switch (graphic)
                {
                    case UIImage image:
                        DrawImage(image, rt);
                        break;
                    case Text text:
                        DrawText(text, rt);
                        break;
                }
            }
        }

        // Ends a scissor left by the last graphic; otherwise it would cut whatever is drawn after
        // the UI.
        Clip(null);
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold a channel outside 0 to 1: 1.2
    /// gives 255, and 0.5 gives 127.5, rounded to 128.
    /// </summary>
    internal static RColor ToRaylib(Vector4 c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.X) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.Y) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.Z) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.W) * 255f));

    /// <summary>Sets the scissor for a graphic; false when its clip leaves nothing to draw.</summary>
    private bool Clip(RectTransform? rt)
    {
        UIRect? wanted = rt is { HasClip: true } ? rt.ClipRect : null;
        // A clip thinner than half a pixel counts as empty. The scissor is left as it was, which
        // is harmless because the caller then skips the graphic.
        if (wanted is { } w && (w.Width < 0.5f || w.Height < 0.5f))
        {
            return false;
        }

        // Neighbouring graphics often share a mask; keeping the scissor spares ending and starting
        // it again for each of them.
        if (wanted == _scissor)
        {
            return true;
        }

        if (_scissor != null)
        {
            Draws.EndScissorMode();
        }

        _scissor = wanted;
        if (wanted is { } r)
        {
            // Rounds outwards so that partly covered edge pixels stay visible: a clip from x 10.4
            // to 20.2 becomes start 10 and width 21 - 10 = 11.
            var x0 = (int)MathF.Floor(r.X);
            var y0 = (int)MathF.Floor(r.Y);
            Draws.BeginScissorMode(x0, y0, (int)MathF.Ceiling(r.XMax) - x0, (int)MathF.Ceiling(r.YMax) - y0);
        }

        return true;
    }

    // ---- Images ----

    private void DrawImage(UIImage image, RectTransform rt)
    {
        var color = image.DrawColor;
        // An alpha of 0.002 is about half of one 8-bit step, so anything at or below it would be
        // practically invisible.
        if (color.W <= 0.002f)
        {
            return;
        }

        var rect = image.ScreenDrawRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var tint = ToRaylib(color);
        var rotation = rt.ScreenRotation;
        var pivot = rt.ScreenPivot;
        var sprite = image.Sprite;
        // Counted only after the early returns, so transparent and empty images are left out.
        DrawnLastFrame++;
        // An image without a sprite is drawn as a plain rectangle.
        switch (sprite?.Kind ?? SpriteKind.Solid)
        {
            case SpriteKind.RoundedRect:
                // The radius is capped at half the shorter side, where the corners meet. Raylib
                // wants it as a share of that half side: radius 10 on a 100 × 40 rectangle gives
                // 20 / 40 = 0.5. Corner segments grow with the radius, so 30 gives 10, within 6 to
                // 24.
                var radius = MathF.Min(image.ScreenCornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
                var roundness = radius <= 0f ? 0f : radius * 2f / MathF.Min(rect.Width, rect.Height);
                Draws.DrawRectangleRounded(ToRectangle(rect), roundness, Math.Clamp((int)(radius / 3f), 6, 24), tint);
                break;
            case SpriteKind.Ellipse:
                DrawEllipse(rect, tint);
                break;
            case SpriteKind.Texture:
            case SpriteKind.Pixels:
                if (TextureFor(sprite!) is { } texture)
                {
                    var uv = image.GetDrawUv();
                    // The UV rectangle is in fractions of the texture and raylib takes texels: x
                    // 0.25 and width 0.5 of a 256-wide texture become 64 and 128.
                    var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                    var dest = new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height);
                    Draws.DrawTexturePro(texture, source, dest, pivot - rect.Position, rotation, tint);
                }
                else
                {
                    DrawSolid(rect, pivot, rotation, tint);
                }

                break;
            default:
                DrawSolid(rect, pivot, rotation, tint);
                break;
        }
    }

    private static void DrawSolid(UIRect rect, Vector2 pivot, float rotation, RColor tint)
    {
        if (rotation == 0f)
        {
            Draws.DrawRectangleRec(ToRectangle(rect), tint);
        }
        else
        {
            // Raylib turns a rectangle about its origin and puts that origin at the given x and y.
            // Passing the pivot as position and its offset from the top-left corner as origin
            // turns the rectangle about the pivot, and at angle 0 leaves it exactly at rect.
            // Textures use the same arrangement.
            Draws.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), pivot - rect.Position, rotation, tint);
        }
    }

    /// <summary>An ellipse filling the rectangle, as a fan of triangles (smooth sub-pixel movement, unlike the integer-centred built-in).</summary>
    private static void DrawEllipse(UIRect rect, RColor tint)
    {
        var c = rect.Center;
        var rx = rect.Width * 0.5f;
        var ry = rect.Height * 0.5f;
        // More segments for bigger ellipses, by the longer radius: 50 gives 30, while small ones
        // stay at 16 and large ones stop at 72.
        var segments = Math.Clamp((int)(MathF.Max(rx, ry) * 0.6f), 16, 72);
        var previous = c + new Vector2(rx, 0f);
        for (var i = 1; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var next = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);

            // Screen y points down, so a growing angle turns clockwise on screen; raylib wants counter-clockwise.
            Draws.DrawTriangle(c, next, previous, tint);
            previous = next;
        }
    }

    /// <summary>
    /// Gives the sprite's texture, uploading it at first use or after its version changed. Null
    /// means there is no usable picture, and the caller draws a plain rectangle. Failures are not
    /// cached, so a file that turns up later is picked up at the next draw.
    /// </summary>
    private Texture2D? TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached) && cached.Version == sprite.Version)
        {
            return cached.Texture;
        }

        // Reached with an entry only when its version is out of date; the old texture is freed
        // before its replacement is made, or it would stay in GPU memory.
        if (_textures.Remove(sprite, out var stale))
        {
            Draws.UnloadTexture(stale.Texture);
        }

        Texture2D texture;
        if (sprite.Kind == SpriteKind.Pixels && sprite.Pixels is { } pixels)
        {
            // The pixels are copied into raylib's own memory because UnloadImage below frees the
            // block with raylib's allocator, which must not be given a managed array. Once the
            // texture is uploaded the copy is no longer needed.
            var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
            pixels.AsSpan().CopyTo(new Span<byte>(data, pixels.Length));
            var img = new RImage
            {
                Data = data,
                Width = sprite.PixelWidth,
                Height = sprite.PixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else if (sprite.Kind == SpriteKind.Texture && sprite.TexturePath is { } path && File.Exists(path))
        {
            texture = Raylib.LoadTexture(path);
        }
        else
        {
            if (sprite.TexturePath is { } missing && _missingFiles.Add(missing))
            {
                Log.Error($"Sprite '{sprite.Name}': the picture '{missing}' cannot be read; drawing a plain rectangle.");
            }

            return null;
        }

        if (!Raylib.IsTextureValid(texture))
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[sprite] = (sprite.Version, texture);
        return texture;
    }

    // ---- Labels ----

    private void DrawText(Text text, RectTransform rt)
    {
        var size = text.ScreenFontSize;
        if (size < 1f || text.Value.Length == 0 || text.DrawColor.W <= 0.002f)
        {
            return;
        }

        var rect = rt.ScreenRect;
        var layout = Layout(text, rect.Width, size);
        var lineHeight = size * LineSpacing;
        // The gap after the last line is not part of the block: three lines of size 20 take 3 ×
        // 22.4 - 2.4 = 64.8 pixels.
        var blockHeight = (layout.Lines.Count * lineHeight) - (lineHeight - size);
        // Alignment values run row by row, three to a row, left to right and top to bottom: 5
        // gives row 1 and column 2, the middle right.
        var row = (int)text.Alignment / 3;
        var column = (int)text.Alignment % 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.YMax - blockHeight,
        };

        var pivot = rt.ScreenPivot;
        var rotation = rt.ScreenRotation;
        DrawnLastFrame++;

        // Effects are drawn before the label itself so that the label's own colours end up on top.
        if (text.Effect != TextEffect.None)
        {
            var effect = ToRaylib(text.Tinted(text.EffectColor));
            var d = text.ScreenEffectDistance;
            if (text.Effect == TextEffect.Shadow)
            {
                DrawLines(layout, rect, top, lineHeight, column, size, pivot, rotation, d, effect);
            }
            else
            {
                // The outline is eight copies of the label shifted to the sides and corners by the
                // larger effect distance, at least one pixel: (0.4, -2) gives 2.
                var t = MathF.Max(1f, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
                foreach (var o in new[] { new Vector2(-t, 0f), new Vector2(t, 0f), new Vector2(0f, -t), new Vector2(0f, t), new Vector2(-t, -t), new Vector2(t, t), new Vector2(-t, t), new Vector2(t, -t) })
                {
                    DrawLines(layout, rect, top, lineHeight, column, size, pivot, rotation, o, effect);
                }
            }
        }

        DrawLines(layout, rect, top, lineHeight, column, size, pivot, rotation, Vector2.Zero, null);
    }

    /// <summary>
    /// Draws the laid-out lines shifted by offset. A colour in only replaces those of the pieces,
    /// which makes a shadow or outline one colour; null keeps them. The layout holds only positions
    /// within a line, so a label can move or change alignment without being laid out again.
    /// </summary>
    private void DrawLines(TextLayout layout, UIRect rect, float top, float lineHeight, int column, float size, Vector2 pivot, float rotation, Vector2 offset, RColor? only)
    {
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) * 0.5f),
                _ => rect.XMax - line.Width,
            };
            var y = top + (l * lineHeight);
            foreach (var piece in line.Pieces)
            {
                var color = only ?? ToRaylib(piece.Color);
                var at = new Vector2(x + piece.X, y) + offset;
                var font = fonts.Get(size, piece.Bold);
                // As with rectangles, the pivot is the position and the origin is measured from
                // the text's corner, so all pieces turn together about the label's pivot. The zero
                // spacing must match the one used for measuring in Layout.
                Draws.DrawTextPro(font, piece.Text, pivot, pivot - at, rotation, size, 0f, color);
                if (piece.Bold && !fonts.HasBold)
                {
                    // Without a bold font, boldness is imitated by a second copy; taking 1 from
                    // the origin's x moves it one pixel to the right.
                    Draws.DrawTextPro(font, piece.Text, pivot, pivot - at - new Vector2(1f, 0f), rotation, size, 0f, color);
                }
            }
        }
    }

    /// <summary>The label cut into drawn lines, kept until its text, colours, size or width change.</summary>
    private TextLayout Layout(Text text, float width, float size)
    {
        var runs = text.Runs;
        // Colours are worked out at each call because they are part of the test for reuse; the
        // array is new each time, so the layout can keep it.
        var colors = new Vector4[runs.Count];
        for (var i = 0; i < runs.Count; i++)
        {
            colors[i] = text.RunDrawColor(runs[i]);
        }

        var layout = _layouts.GetOrCreateValue(text);
        if (layout.Matches(text.Value, size, width, text.WordWrap, text.Bold, colors))
        {
            return layout;
        }

        layout.Reset(text.Value, size, width, text.WordWrap, text.Bold, colors);
        fonts.Cover(text.Value);
        // At least one line is made even without runs, since a layout with no lines never counts
        // as a match.
        var lineCount = Math.Max(text.LineCount, 1);
        for (var logical = 0; logical < lineCount; logical++)
        {
            var line = new TextLine();
            layout.Lines.Add(line);
            for (var i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (run.Line != logical)
                {
                    continue;
                }

                foreach (var word in Words(run.Text))
                {
                    var font = fonts.Get(size, run.Bold);
                    var w = Raylib.MeasureTextEx(font, word, size, 0f).X;
                    // Wrapping goes by the width without trailing spaces. With 60 of 100 pixels
                    // used, a word of 42 with its space and 38 without still fits, as 98 is within
                    // the limit.
                    var visible = Raylib.MeasureTextEx(font, word.TrimEnd(' '), size, 0f).X;
                    // The first word of a line is placed whatever its width, so an overlong word
                    // overflows rather than being split. Each run is cut into words separately, so
                    // a line may also break where two runs meet. The half pixel absorbs rounding.
                    if (text.WordWrap && line.Pieces.Count > 0 && line.Width + visible > width + 0.5f)
                    {
                        line.TrimTrailingSpace(fonts, size);
                        line = new TextLine();
                        layout.Lines.Add(line);
                        // Spaces that would open a wrapped line are dropped, or its text would be
                        // indented.
                        if (word.Trim().Length == 0)
                        {
                            continue;
                        }
                    }

                    line.Add(word, colors[i], run.Bold, w);
                }
            }
        }

        foreach (var l in layout.Lines)
        {
            l.TrimTrailingSpace(fonts, size);
        }

        return layout;
    }

    /// <summary>Words with the spaces that follow them, so that joining them gives the text back.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            // A word ends at the last space of a group: "a  b c" gives "a  ", "b " and "c".
            // Leading spaces form a word of their own.
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }

        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    private static Rectangle ToRectangle(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    private sealed class TextLayout
    {
        private string _text = string.Empty;
        private float _size;
        private float _width;
        private bool _wrap;
        private bool _bold;
        private Vector4[] _colors = [];

        public List<TextLine> Lines { get; } = [];

        /// <summary>
        /// The width matters only to wrapped labels and is compared with the one last laid out for,
        /// so slow resizing still triggers a new layout once it adds up to half a pixel. A new
        /// layout has no lines and never matches.
        /// </summary>
        public bool Matches(string text, float size, float width, bool wrap, bool bold, Vector4[] colors) =>
            Lines.Count > 0 && string.Equals(_text, text, StringComparison.Ordinal) && _size == size && _wrap == wrap && _bold == bold
            && (!wrap || MathF.Abs(_width - width) < 0.5f) && colors.AsSpan().SequenceEqual(_colors);

        /// <summary>
        /// Stores the inputs and empties the lines; the caller has to fill them again. The colour
        /// array is kept, not copied, so it must not be changed afterwards.
        /// </summary>
        public void Reset(string text, float size, float width, bool wrap, bool bold, Vector4[] colors)
        {
            _text = text;
            _size = size;
            _width = width;
            _wrap = wrap;
            _bold = bold;
            _colors = colors;
            Lines.Clear();
        }
    }

    private sealed class TextLine
    {
        /// <summary>
        /// X is the piece's distance from the left end of its line, before alignment.
        /// </summary>
        public List<(string Text, Vector4 Color, bool Bold, float X)> Pieces { get; } = [];

        public float Width { get; private set; }

        public void Add(string text, Vector4 color, bool bold, float width)
        {
            // Neighbouring words of one colour are drawn as one piece.
            if (Pieces.Count > 0 && Pieces[^1].Color == color && Pieces[^1].Bold == bold)
            {
                var last = Pieces[^1];
                // The joined piece keeps the X of its first word; only the line's width grows.
                Pieces[^1] = (last.Text + text, color, bold, last.X);
            }
            else
            {
                Pieces.Add((text, color, bold, Width));
            }

            Width += width;
        }

        /// <summary>Trailing spaces take no room when lines are aligned.</summary>
        public void TrimTrailingSpace(Fonts fonts, float size)
        {
            if (Pieces.Count == 0)
            {
                return;
            }

            var last = Pieces[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length)
            {
                return;
            }

            var font = fonts.Get(size, last.Bold);
            // The width is measured afresh from the start of the last piece, since that piece may
            // hold several joined words.
            Width = last.X + Raylib.MeasureTextEx(font, trimmed, size, 0f).X;
            Pieces[^1] = (trimmed, last.Color, last.Bold, last.X);
        }
    }
}
