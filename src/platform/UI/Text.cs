using System.Numerics;

namespace Convoy.Platform;

public enum TextEffect
{
    None,

    /// <summary>The text drawn around itself in <see cref="Text.EffectColor"/>.</summary>
    Outline,

    /// <summary>A copy in <see cref="Text.EffectColor"/> offset by <see cref="Text.EffectDistance"/>.</summary>
    Shadow,
}

/// <summary>
/// A piece of a label in one colour on one line. <see cref="Color"/> is null where the label's
/// own colour applies.
/// </summary>
public readonly record struct TextRun(string Text, Vector4? Color, bool Bold, int Line);

/// <summary>
/// A text label. The desktop lays it out with its font: lines of <see cref="Runs"/>, aligned in
/// the rectangle by <see cref="Alignment"/>, at <see cref="ScreenFontSize"/> pixels.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    [NonSerialized]
    private readonly List<TextRun> _runs = [];

    [NonSerialized]
    private bool _runsDirty = true;

    [NonSerialized]
    private int _lineCount;

    private bool _richText = true;

    public Text() => Color = new Vector4(0.196f, 0.196f, 0.196f, 1f);

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _runsDirty = true;
            }
        }
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    /// <summary>Wraps long lines at word breaks within the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Reads &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt; tags; off shows them literally.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _runsDirty = true;
            }
        }
    }

    public TextEffect Effect { get; set; }

    public Vector4 EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset of the shadow or thickness of the outline, canvas units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, -2f);

    /// <summary>The text cut into runs by colour tags and line breaks; parsed again only when the text changes.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureRuns();
            return _runs;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureRuns();
            return _lineCount;
        }
    }

    /// <summary>Font size on screen in pixels (last UI pass).</summary>
    public float ScreenFontSize => FontSize * RectTransform.ScreenScale.Y;

    /// <summary>The effect's offset on screen in pixels, y down (last UI pass).</summary>
    public Vector2 ScreenEffectDistance
    {
        get
        {
            var s = RectTransform.ScreenScale;
            return new Vector2(EffectDistance.X * s.X, -EffectDistance.Y * s.Y);
        }
    }

    /// <summary>The drawing colour of a run: its tag colour (with the label's opacity) or the label's colour, tinted and faded.</summary>
    public Vector4 RunDrawColor(in TextRun run)
    {
        if (run.Color is not { } own)
        {
            return DrawColor;
        }

        own.W *= Color.W;
        return Tinted(own);
    }

    private void EnsureRuns()
    {
        if (!_runsDirty)
        {
            return;
        }

        _runsDirty = false;
        _runs.Clear();
        _lineCount = RichText.Parse(_text, _richText, Bold, _runs);
    }
}

/// <summary>Cuts label text into coloured runs.</summary>
public static class RichText
{
    private const string ColorOpen = "<color=";
    private const string ColorClose = "</color>";
    private const string BoldOpen = "<b>";
    private const string BoldClose = "</b>";

    /// <summary>
    /// Appends the runs of <paramref name="text"/> to <paramref name="runs"/> and returns the
    /// number of lines. Colour tags nest; a closing tag without an opening one, or an opening tag
    /// with a colour that cannot be read, stays in the text as written. Tags left open run to the end.
    /// </summary>
    public static int Parse(string text, bool rich, bool bold, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        var colors = new List<Vector4>();
        var boldDepth = 0;
        var line = 0;
        var pending = new System.Text.StringBuilder();

        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }

            Vector4? color = colors.Count > 0 ? colors[^1] : null;
            runs.Add(new TextRun(pending.ToString(), color, bold || boldDepth > 0, line));
            pending.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                line++;
                i++;
                continue;
            }

            if (ch == '\r')
            {
                i++;
                continue;
            }

            if (rich && ch == '<')
            {
                var rest = text.AsSpan(i);
                if (rest.StartsWith(ColorOpen, StringComparison.OrdinalIgnoreCase))
                {
                    var end = rest.IndexOf('>');
                    if (end > ColorOpen.Length)
                    {
                        var value = rest[ColorOpen.Length..end].Trim().Trim('"');
                        if (UIColor.TryParse(value, out var c))
                        {
                            Flush();
                            colors.Add(c);
                            i += end + 1;
                            continue;
                        }
                    }
                }
                else if (colors.Count > 0 && rest.StartsWith(ColorClose, StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    colors.RemoveAt(colors.Count - 1);
                    i += ColorClose.Length;
                    continue;
                }
                else if (rest.StartsWith(BoldOpen, StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    boldDepth++;
                    i += BoldOpen.Length;
                    continue;
                }
                else if (boldDepth > 0 && rest.StartsWith(BoldClose, StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    boldDepth--;
                    i += BoldClose.Length;
                    continue;
                }
            }

            pending.Append(ch);
            i++;
        }

        Flush();
        return text.Length == 0 ? 0 : line + 1;
    }
}
