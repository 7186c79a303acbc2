/*
 * Measures the fade, the caption and the sliding bars by sampling the UI frame by frame against
 * the engine's game time. Each test starts from FlowRig.MainScene, sets off a change, collects
 * samples in a loop and then compares the moments at which values changed with the expected
 * durations. A change can be seen only at a frame boundary, so the bounds are widened by a frame
 * or two.
 */
using Convoy.Platform;

namespace Convoy.Game.Tests.Flow;

/// <summary>The timed screen changes, read off the engine's clock frame by frame.</summary>
public class TimingTests
{
    /// <summary>
    /// Tolerance unit of about 0.022 s, from which the time bounds are built.
    /// </summary>
    const float Frame = 1f / 45f;

    [Fact]
    public async Task The_fade_goes_black_holds_one_second_and_clears()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        rig.Click(ui._goStartButton);
        rig.Host.Advance(0.6f);
        rig.UI.GameDie();

        ui.OnClickGameEnd();
        var fade = ui._imgFadeImg;
        var t0 = rig.Engine.Time.GameTime;
        var samples = new List<(float T, float A, int Rig, bool Start)>();
        // The 5 s cap turns a fade that never ends into a failed assertion instead of an endless
        // loop. Sampling before stepping puts the first sample at T = 0.
        while (fade.GameObject.ActiveSelf && rig.Engine.Time.GameTime - t0 < 5f)
        {
            samples.Add((rig.Engine.Time.GameTime - t0, FlowRig.Opacity(fade), rig.ActiveRig(), ui._goStartButton.ActiveSelf));
            rig.Host.Frame();
        }

        // 600 a second up to 255: black after about 0.43 s; the lobby comes back behind it.
        var black = samples.First(s => s.A >= 1f).T;
        Assert.InRange(black, (255f / 600f) - (2 * Frame), (255f / 600f) + (2 * Frame));
        // Rig 4 is expected before black and rig 1 after it. The black sample itself belongs to
        // neither check, so the switch may fall on that frame.
        Assert.All(samples.Where(s => s.T < black), s => Assert.Equal(4, s.Rig));
        Assert.All(samples.Where(s => s.T > black), s => Assert.Equal(1, s.Rig));
        var mid = samples.First(s => s.T >= 0.2f);
        // At 0.2 s the opacity should be near 0.2 * 600 / 255 = 0.47; two frames early and one
        // late allow roughly 0.37 to 0.52.
        Assert.InRange(mid.A, (mid.T - (2 * Frame)) * 600f / 255f, (mid.T + Frame) * 600f / 255f);

        // The bars are back 0.2 s after black, with the start button.
        var startBack = samples.First(s => s.Start).T;
        Assert.InRange(startBack - black, 0.2f - Frame, 0.2f + (2 * Frame));

        // Held black for a second, then 300 a second down to nothing.
        var clearing = samples.First(s => s.T > black && s.A < 1f).T;
        Assert.InRange(clearing - black, 1f - Frame, 1f + (2 * Frame));
        var end = rig.Engine.Time.GameTime - t0;
        // Clearing takes 255 / 300 = 0.85 s, and the loop above ended when the fade object was
        // switched off.
        Assert.InRange(end - clearing, (255f / 300f) - (2 * Frame), (255f / 300f) + (2 * Frame));
        Assert.Equal(0f, FlowRig.Opacity(fade));
    }

    [Fact]
    public async Task The_caption_holds_two_seconds_then_fades_leaving_its_text_active()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        rig.Click(ui._goStartButton);
        var t0 = rig.Engine.Time.GameTime;
        Assert.Equal(MNUI.CaptionSaveSurvivors, ui._txtPhrase.Value);

        var samples = new List<(float T, float A)>();
        // The loop ends when _goGide is switched off, which is taken as the end of the caption's
        // fade.
        while (ui._goGide.ActiveSelf && rig.Engine.Time.GameTime - t0 < 5f)
        {
            samples.Add((rig.Engine.Time.GameTime - t0, FlowRig.Opacity(ui._txtPhrase)));
            rig.Host.Frame();
        }

        Assert.All(samples.Where(s => s.T < 2f - Frame), s => Assert.Equal(1f, s.A));
        var fading = samples.First(s => s.A < 1f).T;
        Assert.InRange(fading, 2f - Frame, 2f + (2 * Frame));
        var gone = rig.Engine.Time.GameTime - t0;
        Assert.InRange(gone - fading, (255f / 300f) - (2 * Frame), (255f / 300f) + (2 * Frame));
        // The text object keeps its own active flag; it is invisible because its opacity has
        // reached 0.
        Assert.True(ui._txtPhrase.GameObject.ActiveSelf);
        Assert.Equal(0f, FlowRig.Opacity(ui._txtPhrase));
    }

    [Fact]
    public async Task The_start_caption_pulses_and_the_bars_slide_evenly()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        var caption = ui._txtStartButton;

        // Even steps: halfway through each half-second the scale is halfway.
        var t0 = rig.Engine.Time.GameTime;
        var scales = new List<(float T, float S)>();
        while (rig.Engine.Time.GameTime - t0 < 2.1f)
        {
            rig.Host.Frame();
            scales.Add((rig.Engine.Time.GameTime - t0, FlowRig.Scale(caption).X));
        }

        foreach (var (t, expected) in new[] { (0.25f, 1.1f), (0.5f, 1.2f), (0.75f, 1.1f), (1f, 1f), (1.5f, 1.2f), (2f, 1f) })
        {
            // Takes the sample nearest in time. The scale changes by 0.4 a second, so half a frame
            // off costs under 0.005, well inside the 0.02 allowed.
            var s = scales.MinBy(x => Math.Abs(x.T - t));
            Assert.InRange(s.S, expected - 0.02f, expected + 0.02f);
        }

        var bottom = ui._TopAndBottomui[0].GetComponent<RectTransform>()!;
        var top = ui._TopAndBottomui[1].GetComponent<RectTransform>()!;
        var (b0, u0) = (bottom.AnchoredPosition.Y, top.AnchoredPosition.Y);
        rig.Click(ui._goStartButton);
        var start = rig.Engine.Time.GameTime;
        // The small margin keeps rounding in the summed frame times from adding one more frame.
        while (rig.Engine.Time.GameTime - start < 0.25f - 1e-4f)
        {
            rig.Host.Frame();
        }

        // Share of the 0.5 s slide that is done: 0.25 s gives 0.5, or 400 of 800 units, with 40
        // units of slack either way. The bottom bar moves down, so its lower bound uses the larger
        // share.
        var done = (rig.Engine.Time.GameTime - start) / 0.5f;
        Assert.InRange(bottom.AnchoredPosition.Y, b0 - (800f * (done + 0.05f)), b0 - (800f * (done - 0.05f)));
        Assert.InRange(top.AnchoredPosition.Y, u0 + (800f * (done - 0.05f)), u0 + (800f * (done + 0.05f)));
        // Brings the slide to about 0.65 s, past its end, so the bars must be exactly 800 units
        // away and the first one hidden.
        rig.Host.Advance(0.4f);
        Assert.False(ui._TopAndBottomui[0].ActiveSelf);
        Assert.Equal(b0 - 800f, bottom.AnchoredPosition.Y, 0.01f);
        Assert.Equal(u0 + 800f, top.AnchoredPosition.Y, 0.01f);
    }
}
