using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

public class TextTests
{
    // Runs are written as text|colour (RRGGBBAA, or - for the label's own)|b when bold|line, separated by "; ".
    [Theory]
    [InlineData("SAVE ALL", "SAVE ALL|-|0")]
    [InlineData("<color=#FF0000FF>12</color> coins", "12|FF0000FF|0;  coins|-|0")]
    [InlineData("a<color=#00FF0080>b<color=#0000FF>c</color>d</color>e", "a|-|0; b|00FF0080|0; c|0000FFFF|0; d|00FF0080|0; e|-|0")]
    [InlineData("SAVE ALL\n SURVIVORS", "SAVE ALL|-|0;  SURVIVORS|-|1")]
    [InlineData("<color=red>x\ny</color>z", "x|FF0000FF|0; y|FF0000FF|1; z|-|1")]
    [InlineData("<color=#FFFFFFFF>open", "open|FFFFFFFF|0")]
    [InlineData("a</color>b", "a</color>b|-|0")]
    [InlineData("<color=#GG0000FF>x</color>", "<color=#GG0000FF>x</color>|-|0")]
    [InlineData("<b>Big</b> deal", "Big|-|b|0;  deal|-|0")]
    [InlineData("1 < 2 <i>", "1 < 2 <i>|-|0")]
    [InlineData("", "")]
    public void Colour_tags_cut_the_text_into_runs(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, rich: true, bold: false, runs);

        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void Without_rich_text_tags_stay_literal_and_a_label_parses_again_only_when_its_text_changes()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var label = UI.CreateText(canvas, "Coin", "<color=#FFD700FF>5</color>", color: UIColor.White);

        Assert.Equal("5|FFD700FF|0", Describe(label.Runs));
        var first = label.Runs[0];
        label.Value = "<color=#FFD700FF>5</color>";
        Assert.Same(first.Text, label.Runs[0].Text);

        label.SupportRichText = false;
        Assert.Equal("<color=#FFD700FF>5</color>|-|0", Describe(label.Runs));
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void Run_colours_take_the_labels_opacity_and_the_groups_fade()
    {
        using var scope = new UIScope(540, 960);
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UI.CreateText(canvas, "Phrase", "<color=#FF000080>hot</color> cold", fontSize: 60f, color: new Vector4(1f, 1f, 1f, 0.5f));
        label.Effect = TextEffect.Shadow;
        host.Frame();

        var runs = label.Runs;
        Assert.Equal(new Vector4(1f, 0f, 0f, (128f / 255f) * 0.5f * 0.5f), label.RunDrawColor(runs[0]));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0.25f), label.RunDrawColor(runs[1]));
        Assert.Equal(30f, label.ScreenFontSize, 0.001f);
        Assert.Equal(new Vector2(1f, 1f), label.ScreenEffectDistance);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    public void Colours_write_as_eight_upper_case_digits_and_read_back(float r, float g, float b, float a, string hex)
    {
        var color = new Vector4(r, g, b, a);
        Assert.Equal(hex, UIColor.ToHex(color));
        Assert.True(UIColor.TryParse("#" + hex, out var back));
        Assert.Equal(hex, UIColor.ToHex(back));
        Assert.False(UIColor.TryParse(hex, out _));
    }

    [Fact]
    public void A_text_field_takes_typed_characters_after_a_click_and_reports_each_change()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var age = UI.CreateInputField(canvas, "Age", new Vector2(400f, 100f), placeholder: "Age", contentType: InputContentType.IntegerNumber);
        age.CharacterLimit = 3;
        var changes = new List<string>();
        var ended = new List<string>();
        age.OnValueChanged.AddListener(changes.Add);
        age.OnEndEdit.AddListener(ended.Add);
        var ui = host.Engine.GetSystem<UISystem>();

        ui.TypeText("12");
        Assert.Empty(changes);

        pointer.Click(age);
        Assert.True(age.IsFocused);
        ui.TypeText("1a4");
        ui.TypeText("\b");
        ui.TypeText("50");
        Assert.Equal("150", age.Text);
        Assert.Equal(["14", "1", "150"], changes);
        Assert.Equal("150", age.TextComponent!.Value);
        Assert.False(age.Placeholder!.Enabled);

        pointer.Click(new Vector2(10f, 10f));
        Assert.False(age.IsFocused);
        Assert.Equal(["150"], ended);
    }

    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join("; ", runs.Select(r =>
        $"{r.Text}|{(r.Color is { } c ? UIColor.ToHex(c) : "-")}{(r.Bold ? "|b" : "")}|{r.Line}"));
}
