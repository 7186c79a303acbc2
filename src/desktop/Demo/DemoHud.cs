using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>
/// The demo's stand-in screen overlay: a title, a label and a button that changes it, hit-tested
/// against the pointer. The host paints it in <see cref="OverlayPainter"/>.
/// </summary>
internal sealed class DemoHud : MonoBehaviour
{
    public string Title { get; set; } = "CONVOY";

    public string Label { get; private set; } = "Tap the button!";

    public string ButtonText { get; set; } = "GO";

    public int Clicks { get; private set; }

    [NonSerialized]
    private bool _pressedInside;

    [NonSerialized]
    private AudioSource? _source;

    [NonSerialized]
    private AudioClip? _blip;

    public bool ButtonHeld => _pressedInside && Input.PointerHeld;

    /// <summary>The button's rectangle in screen pixels (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) ButtonRect
    {
        get
        {
            var w = Screen.Width * 0.5f;
            var h = Screen.Height * 0.075f;
            return ((Screen.Width - w) * 0.5f, Screen.Height * 0.86f, w, h);
        }
    }

    protected override void Awake()
    {
        _source = GameObject.AddComponent<AudioSource>();
        _source.Volume = 0.6f;

        // A short rising chirp, made in code.
        var chirp = ToneSynth.Sweep(Waveform.Square, 520f, 1040f, 0.12f, 0.35f);
        _blip = ToneSynth.ToClip("Blip", ToneSynth.ApplyEnvelope(chirp, Envelope.Percussive(0.12f)));
    }

    protected override void Update()
    {
        var inside = Contains(Input.PointerPosition);
        if (Input.PointerPressedThisFrame)
        {
            _pressedInside = inside;
        }

        if (Input.PointerReleasedThisFrame)
        {
            if (_pressedInside && inside)
            {
                Click();
            }

            _pressedInside = false;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space))
        {
            Click();
        }
    }

    private void Click()
    {
        Clicks++;
        _source?.PlayOneShot(_blip);
        Label = Clicks == 1 ? "Convoy rolling: 1 tap" : $"Convoy rolling: {Clicks} taps";
    }

    private bool Contains(System.Numerics.Vector2 p)
    {
        var (x, y, w, h) = ButtonRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }
}
