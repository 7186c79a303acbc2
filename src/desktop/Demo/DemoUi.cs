/*
 * Builds the demo's canvas in code: banner, label, button, joystick and hint. The button's
 * callback is the only logic here; it counts taps, rewrites the label and plays a chirp
 * synthesised once during the build. Other behaviours never call into this class, and the joystick
 * is created without keeping a reference to it.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>The demo's screen: a title banner, a label, a button that changes it (with a chirp) and a steering joystick.</summary>
internal static class DemoUi
{
    public const string Waiting = "Tap GO!";

    public static Canvas Build()
    {
        var canvas = UI.CreateCanvas("Demo UI");
        var pill = Sprite.RoundedRect("Pill", 70f);

        var banner = UI.CreateImage(canvas, "Banner", new Vector2(940f, 170f), color: new Vector4(1f, 1f, 1f, 0.92f), sprite: pill);
        TopAnchored(banner.RectTransform, -150f);
        var title = UI.CreateText(banner, "Title", "CONVOY", 110f, color: UIColor.FromBytes(240, 84, 70));
        title.Bold = true;

        var bubble = UI.CreateImage(canvas, "Label Bubble", new Vector2(760f, 110f), new Vector2(0f, -470f), new Vector4(0.12f, 0.16f, 0.26f, 0.72f), pill);
        var label = UI.CreateText(bubble, "Label", Waiting, 54f, color: UIColor.White);
        label.Effect = TextEffect.Shadow;

        var source = canvas.GameObject.AddComponent<AudioSource>();
        source.Volume = 0.6f;
        var chirp = ToneSynth.ToClip("Chirp", ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Square, 520f, 1040f, 0.12f, 0.35f), Envelope.Percussive(0.12f)));
        // The callback captures this local, so the count lives as long as the button and starts
        // from zero with each Build.
        var taps = 0;
        var button = UI.CreateButton(
            canvas,
            "Go Button",
            new Vector2(420f, 170f),
            new Vector2(250f, -760f),
            "GO",
            () =>
            {
                taps++;
                // The colour tags highlight just the number, and a single tap gets the singular
                // wording.
                label.Value = taps == 1 ? "Convoy rolling: <color=#FFD640>1</color> tap" : $"Convoy rolling: <color=#FFD640>{taps}</color> taps";
                source.PlayOneShot(chirp);
            },
            UIColor.FromBytes(255, 214, 64),
            pill,
            84f);
        var text = button.GetComponentInChildren<Text>()!;
        text.Bold = true;
        text.Color = UIColor.FromBytes(110, 60, 0);

        UI.CreateJoystick(canvas, "Joystick", 300f, new Vector2(-280f, -760f), new Vector4(1f, 1f, 1f, 0.45f), new Vector4(1f, 1f, 1f, 0.95f));
        var hint = UI.CreateText(canvas, "Hint", "steer: drag the stick or press A / D", 42f, new Vector2(960f, 70f), new Vector2(0f, -590f), color: new Vector4(1f, 1f, 1f, 0.9f));
        hint.Effect = TextEffect.Outline;
        hint.EffectColor = new Vector4(0.1f, 0.15f, 0.25f, 0.6f);
        return canvas;
    }

    private static void TopAnchored(RectTransform rt, float y)
    {
        // Both anchors sit at the middle of the parent's top edge, so the element keeps its size
        // and a negative y moves it down from that edge, whatever the screen's height.
        rt.AnchorMin = new Vector2(0.5f, 1f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, y);
    }
}
