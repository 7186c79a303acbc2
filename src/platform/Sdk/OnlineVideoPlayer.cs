namespace Convoy.Platform;

/// <summary>
/// Plays an online video link into a <see cref="RenderTexture"/>. A desktop has no video service, so
/// this stands in for one with the same operations and notifications: a link loads for a few frames
/// (thumbnail, then ready), then plays a short clip drawn in code from the link (each link has its own
/// colours), looping if asked, with a soundtrack on <see cref="AudioSource"/>. Runs on real time.
/// </summary>
public sealed class OnlineVideoPlayer : MonoBehaviour
{
    /// <summary>Frames from <see cref="Play"/> to the thumbnail; the video is ready one frame later.</summary>
    public const int LoadFrames = 2;

    private const float VideoFrameRate = 24f;

    [NonSerialized]
    private RenderTexture? _texture;

    [NonSerialized]
    private int _loadFramesLeft = -1;

    [NonSerialized]
    private float _clock;

    [NonSerialized]
    private int _drawnFrame = -1;

    [NonSerialized]
    private uint _seed;

    // The hill line of the picture being drawn, one row per column (it depends on x only).
    [NonSerialized]
    private int[] _hillTops = [];

    // The link seed the soundtrack on the audio source was made for: a new link gets its own.
    [NonSerialized]
    private uint? _soundtrackSeed;

    /// <summary>Pixel size of the stand-in's clips.</summary>
    public int ClipPixelWidth { get; set; } = 320;

    public int ClipPixelHeight { get; set; } = 180;

    /// <summary>Seconds of one clip; at its end <see cref="VideoFinished"/> is raised.</summary>
    public float ClipSeconds { get; set; } = 6f;

    /// <summary>When set, the pixel size reported instead of the clip's (a link whose size is unknown reports 0).</summary>
    public (int Width, int Height)? ReportedPixelSize { get; set; }

    public string? Url { get; private set; }

    public bool IsLooping { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsLoading => _loadFramesLeft >= 0;

    /// <summary>The video's pixel width; 0 until its thumbnail has loaded.</summary>
    public int Width => _texture == null ? 0 : ReportedPixelSize?.Width ?? _texture.Width;

    /// <summary>The video's pixel height; 0 until its thumbnail has loaded.</summary>
    public int Height => _texture == null ? 0 : ReportedPixelSize?.Height ?? _texture.Height;

    /// <summary>What the video draws into; null until its thumbnail has loaded.</summary>
    public RenderTexture? Texture => _texture;

    /// <summary>The soundtrack's source (mute it to play the video silently).</summary>
    [field: NonSerialized]
    public AudioSource? AudioSource { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => _clock;

    public event Action? VideoFinished;

    public event Action? VideoReadyToStart;

    public event Action? ThumbnailLoaded;

    /// <summary>Starts loading <paramref name="url"/> (http or https) and plays it once loaded.</summary>
    public void Play(string? url, bool loop = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Video: '{url}' is not an http or https link; nothing plays.");
            return;
        }

        Stop();
        Url = uri.AbsoluteUri;
        IsLooping = loop;
        _seed = Seed(Url);
        _loadFramesLeft = LoadFrames;
    }

    /// <summary>Stops at once; the last picture stays in the texture.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _loadFramesLeft = -1;
        _clock = 0f;
        AudioSource?.Stop();
    }

    protected internal override void Awake()
    {
        AudioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        AudioSource.Loop = true;
        AudioSource.Volume = 0.35f;
    }

    protected internal override void Update()
    {
        if (_loadFramesLeft > 0)
        {
            _loadFramesLeft--;
            if (_loadFramesLeft == 0)
            {
                if (_texture == null || _texture.Width != ClipPixelWidth || _texture.Height != ClipPixelHeight)
                {
                    _texture = new RenderTexture(Math.Max(1, ClipPixelWidth), Math.Max(1, ClipPixelHeight), "Video");
                }

                _drawnFrame = -1;
                DrawFrame(0f);
                ThumbnailLoaded?.Invoke();
            }

            return;
        }

        if (_loadFramesLeft == 0)
        {
            _loadFramesLeft = -1;
            IsPlaying = true;
            _clock = 0f;
            if (AudioSource != null)
            {
                if (AudioSource.Clip == null || _soundtrackSeed != _seed)
                {
                    AudioSource.Clip = Soundtrack(_seed);
                    _soundtrackSeed = _seed;
                }

                AudioSource.Play();
            }

            VideoReadyToStart?.Invoke();
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        _clock += Time.UnscaledDeltaTime;
        if (_clock >= ClipSeconds)
        {
            VideoFinished?.Invoke();
            if (!IsLooping)
            {
                IsPlaying = false;
                AudioSource?.Stop();
                return;
            }

            _clock %= Math.Max(ClipSeconds, 0.001f);
        }

        DrawFrame(_clock);
    }

    protected internal override void OnDestroy() => Stop();

    private static uint Seed(string url)
    {
        var h = 2166136261u;
        foreach (var c in url)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }

    private static AudioClip Soundtrack(uint seed)
    {
        // Four notes of a major chord picked by the link, as a short repeating jingle.
        var root = 57 + (int)(seed % 7);
        var notes = new[] { root, root + 4, root + 7, root + 12 };
        var parts = notes.Select(n => ToneSynth.ApplyEnvelope(ToneSynth.Triangle(ToneSynth.NoteFrequency(n), 0.25f, 0.5f), Envelope.Percussive(0.22f))).ToArray();
        var samples = parts.SelectMany(p => p).ToArray();
        return AudioClip.Create("VideoSoundtrack", samples, ToneSynth.DefaultSampleRate);
    }

    /// <summary>A landscape of the link's colours with a road, its dashes running by and a car bouncing along.</summary>
    private void DrawFrame(float time)
    {
        var texture = _texture!;
        var frame = (int)(time * VideoFrameRate);
        if (frame == _drawnFrame)
        {
            return;
        }

        _drawnFrame = frame;
        var t = frame / VideoFrameRate;
        var w = texture.Width;
        var h = texture.Height;
        var px = texture.Pixels;
        var hue = (_seed % 360) / 360f;
        var sky = Hsv(hue, 0.45f, 0.95f);
        var skyLow = Hsv(hue + 0.08f, 0.25f, 1f);
        var hill = Hsv(hue + 0.33f, 0.55f, 0.7f);
        var car = Hsv(hue + 0.5f, 0.8f, 0.95f);
        var horizon = h * 55 / 100;
        var roadTop = h * 70 / 100;
        var scroll = t * w * 0.6f;
        var carX = (int)(w * 0.3f);
        var carY = roadTop + (h / 12) - (int)(Math.Abs(MathF.Sin(t * 6f)) * h / 30f);
        if (_hillTops.Length != w)
        {
            _hillTops = new int[w];
        }

        for (var x = 0; x < w; x++)
        {
            _hillTops[x] = horizon - (int)((MathF.Sin(((x + (scroll * 0.3f)) / w * 9f) + hue) + 1f) * h / 14f);
        }

        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                (float R, float G, float B) c;
                if (y < horizon)
                {
                    c = y >= _hillTops[x] ? hill : Mix(sky, skyLow, (float)y / horizon);
                }
                else if (y < roadTop)
                {
                    c = Mix(hill, (0.2f, 0.55f, 0.25f), 0.6f);
                }
                else
                {
                    c = (0.3f, 0.31f, 0.35f);
                    var middle = roadTop + ((h - roadTop) / 2);
                    if (Math.Abs(y - middle) <= Math.Max(1, h / 90) && ((int)(x + scroll) % (w / 5)) < w / 10)
                    {
                        c = (0.96f, 0.96f, 0.9f);
                    }
                }

                var dx = x - carX;
                var dy = y - carY;
                if (dx >= 0 && dx < w / 5 && dy >= -h / 7 && dy < 0)
                {
                    c = dy < -h / 14 && (dx < w / 25 || dx > w / 7) ? c : car;
                }

                var i = ((y * w) + x) * 4;
                px[i] = (byte)(c.R * 255f);
                px[i + 1] = (byte)(c.G * 255f);
                px[i + 2] = (byte)(c.B * 255f);
                px[i + 3] = 255;
            }
        }

        texture.Sprite.MarkPixelsChanged();
    }

    private static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float k) =>
        (a.R + ((b.R - a.R) * k), a.G + ((b.G - a.G) * k), a.B + ((b.B - a.B) * k));

    private static (float R, float G, float B) Hsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var u = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => (v, u, p),
            1 => (q, v, p),
            2 => (p, v, u),
            3 => (p, q, v),
            4 => (u, p, v),
            _ => (v, p, q),
        };
    }
}
