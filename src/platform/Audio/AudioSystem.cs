namespace Convoy.Platform;

/// <summary>
/// Keeps the voices of every sound source and tracks their play position in real (unscaled) time,
/// so the game can ask whether a sound is still playing without any sound device. The desktop host
/// reads <see cref="Voices"/> (or listens to <see cref="VoiceStarted"/> and <see cref="VoiceStopped"/>)
/// to play them through its device; headless, nothing more happens.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private static long _nextVoiceId;

    private readonly List<AudioVoice> _voices = [];
    private readonly List<AudioVoice> _ended = [];
    private readonly List<AudioVoice> _backgrounded = [];
    private readonly List<AudioVoice> _stopped = [];
    private readonly Stack<AudioVoice> _spare = new();
    private float _masterVolume = 1f;
    private bool _recycleVoices;

    /// <summary>
    /// Voices made ready when recycling is switched on, more than the game sounds at once (at most 10 in the
    /// bot's runs of every stage), so that the first sounds of a stage cost nothing either.
    /// </summary>
    private const int SpareVoices = 32;

    /// <summary>After everything that may start or stop sounds in the frame.</summary>
    public override int Order => 900;

    /// <summary>Voices now sounding or paused, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Bumped whenever a voice starts, stops, pauses, resumes or is moved to another time.</summary>
    public long Version { get; private set; }

    /// <summary>Scales every voice's volume, in [0, 1].</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Hears every voice into a track and a cue sheet when set (<c>--record-audio</c>).</summary>
    public AudioRecorder? Recorder { get; set; }

    /// <summary>
    /// When set, the object of a voice that ended is reused for a voice started in a later frame (with a new
    /// <see cref="AudioVoice.Id"/>), so sounds played again and again cost no allocation. Only for hosts that
    /// follow voices by id and keep no voice object past its end, as the game does; off by default.
    /// </summary>
    public bool RecycleVoices
    {
        get => _recycleVoices;
        set
        {
            _recycleVoices = value;
            if (value)
            {
                _voices.EnsureCapacity(SpareVoices);
                _ended.EnsureCapacity(SpareVoices);
                _stopped.EnsureCapacity(SpareVoices);
                while (_spare.Count < SpareVoices)
                {
                    _spare.Push(new AudioVoice(this));
                }
            }
        }
    }

    /// <summary>Raised when a voice starts (on the main thread, inside the call that started it).</summary>
    public event Action<AudioVoice>? VoiceStarted;

    /// <summary>Raised when a voice ends: stopped, finished, or its source disabled or destroyed.</summary>
    public event Action<AudioVoice>? VoiceStopped;

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool isOneShot, float volumeScale)
    {
        var id = Interlocked.Increment(ref _nextVoiceId);
        AudioVoice voice;
        if (RecycleVoices && _spare.Count > 0)
        {
            voice = _spare.Pop();
            voice.Begin(id, source, clip, isOneShot, volumeScale, Engine.Time.FrameCount);
        }
        else
        {
            voice = new AudioVoice(this, id, source, clip, isOneShot, volumeScale, Engine.Time.FrameCount);
        }

        _voices.Add(voice);
        Version++;
        Recorder?.Started(voice);
        VoiceStarted?.Invoke(voice);
        return voice;
    }

    internal void StopVoice(AudioVoice voice)
    {
        if (!voice.IsActive)
        {
            return;
        }

        voice.IsActive = false;
        _voices.Remove(voice);
        Version++;
        Recorder?.Stopped(voice);
        VoiceStopped?.Invoke(voice);
        if (RecycleVoices)
        {
            // A voice paused for the background must not come back to life as another voice.
            _backgrounded.Remove(voice);
            _stopped.Add(voice);
        }
    }

    /// <summary>
    /// The app went to the background (true) or came back: every voice sounding is paused, and only
    /// those are resumed, so a voice the game paused itself stays paused.
    /// </summary>
    internal void SetBackground(bool background)
    {
        if (background)
        {
            foreach (var voice in _voices)
            {
                if (!voice.IsPaused)
                {
                    SetPaused(voice, true);
                    _backgrounded.Add(voice);
                }
            }

            return;
        }

        foreach (var voice in _backgrounded)
        {
            SetPaused(voice, false);
        }

        _backgrounded.Clear();
    }

    internal void SetPaused(AudioVoice voice, bool paused)
    {
        if (!voice.IsActive || voice.IsPaused == paused)
        {
            return;
        }

        voice.IsPaused = paused;
        voice.Revision++;
        Version++;
    }

    internal void Seek(AudioVoice voice, float seconds)
    {
        if (!voice.IsActive)
        {
            return;
        }

        voice.Time = Math.Clamp(seconds, 0f, voice.Clip.Length);
        voice.Revision++;
        Version++;
    }

    protected internal override void Update()
    {
        // Voices stopped since the last pass may be reused from now on, never within the pass that ends them.
        for (var i = 0; i < _stopped.Count; i++)
        {
            _spare.Push(_stopped[i]);
        }

        _stopped.Clear();
        var dt = Engine.Time.UnscaledDeltaTime;
        var frame = Engine.Time.FrameCount;
        Recorder?.Mix(_voices, dt, frame);
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];

            // A voice started this frame reaches the device at the end of it: it has not played yet.
            if (voice.IsPaused || voice.StartFrame == frame)
            {
                continue;
            }

            var length = voice.Clip.Length;
            var time = voice.Time + (dt * voice.Pitch);
            if (time < length)
            {
                voice.Time = time;
            }
            else if (voice.Loop && length > 0f)
            {
                voice.Time = time % length;
            }
            else
            {
                voice.Time = length;
                _ended.Add(voice);
            }
        }

        // Ended voices are removed after the pass, since a listener may start new ones.
        for (var i = 0; i < _ended.Count; i++)
        {
            var voice = _ended[i];
            voice.Source.VoiceEnded(voice);
            StopVoice(voice);
        }

        _ended.Clear();
    }
}
