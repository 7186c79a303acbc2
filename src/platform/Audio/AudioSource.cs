namespace Convoy.Platform;

/// <summary>
/// Plays clips on an object: one main <see cref="Clip"/> (play, pause, stop, loop) and any number of
/// overlapping one-shots. Volume, mute, pitch and looping apply live to what is playing. Play
/// position is tracked in real time, so <see cref="IsPlaying"/> turns false once a non-looping
/// clip has played through, with or without a sound device. Disabling the source (or its object)
/// stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    [NonSerialized]
    private AudioVoice? _main;

    [NonSerialized]
    private List<AudioVoice>? _oneShots;

    [NonSerialized]
    private AudioSystem? _system;

    /// <summary>The main clip. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            if (_main != null)
            {
                EndMain();
            }
        }
    }

    /// <summary>Whether the main clip starts over when it ends; read live, one-shots never loop.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Playback rate (1 = as recorded), in [0.01, 10]; also how fast the tracked position advances.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 10f);
    }

    /// <summary>Starts the main clip each time the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the main clip or a one-shot is sounding (paused voices do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { IsPaused: false })
            {
                return true;
            }

            if (_oneShots != null)
            {
                foreach (var v in _oneShots)
                {
                    if (!v.IsPaused)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary>Seconds into the main clip: 0 when stopped, held while paused. Setting it moves the playing (or paused) clip.</summary>
    public float Time
    {
        get => _main?.Time ?? 0f;
        set
        {
            if (_main != null)
            {
                _system!.Seek(_main, float.IsNaN(value) ? 0f : value);
            }
        }
    }

    /// <summary>Starts the main clip from the beginning, also when it is already playing or paused.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }

        if (_main != null)
        {
            EndMain();
        }

        if (_clip != null)
        {
            _main = _system!.StartVoice(this, _clip, isOneShot: false, volumeScale: 1f);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"{this}: PlayOneShot was called without a clip.");
            return;
        }

        if (!CanPlay())
        {
            return;
        }

        _oneShots ??= [];
        _oneShots.Add(_system!.StartVoice(this, clip, isOneShot: true, volumeScale: float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale)));
    }

    /// <summary>Stops the main clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (_main != null)
        {
            EndMain();
        }

        if (_oneShots is { Count: > 0 })
        {
            var voices = _oneShots.ToArray();
            _oneShots.Clear();
            foreach (var v in voices)
            {
                _system?.StopVoice(v);
            }
        }
    }

    /// <summary>Holds everything this source plays at its current position.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause() => SetPaused(false);

    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(_main, voice))
        {
            _main = null;
        }
        else
        {
            _oneShots?.Remove(voice);
        }
    }

    internal override void EngineEnable()
    {
        _system = Engine.CurrentOrNull?.GetSystem<AudioSystem>();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    internal override void EngineDisable() => Stop();

    private bool CanPlay()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: a disabled or inactive sound source cannot play.");
            return false;
        }

        _system ??= Engine.CurrentOrNull?.GetSystem<AudioSystem>();
        return _system != null;
    }

    private void EndMain()
    {
        var voice = _main!;
        _main = null;
        _system?.StopVoice(voice);
    }

    private void SetPaused(bool paused)
    {
        if (_system == null)
        {
            return;
        }

        if (_main != null)
        {
            _system.SetPaused(_main, paused);
        }

        if (_oneShots != null)
        {
            foreach (var v in _oneShots)
            {
                _system.SetPaused(v, paused);
            }
        }
    }
}
