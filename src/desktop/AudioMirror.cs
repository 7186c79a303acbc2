using System.Runtime.CompilerServices;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>
/// Plays the engine's sound voices on the audio device. Each clip is uploaded once as a sound;
/// each voice plays through its own alias of it, so one clip can sound several times at once.
/// Voices that appear start, voices that vanish stop, and volume, pitch, pause and looping follow
/// the model every frame. Without a device nothing is done and the model alone keeps time.
/// </summary>
internal sealed unsafe class AudioMirror : IDisposable
{
    private const int SweepEveryFrames = 600;

    private readonly ConditionalWeakTable<AudioClip, ClipSound> _sounds = new();
    private readonly List<ClipSound> _allSounds = [];
    private readonly Dictionary<long, Playing> _playing = [];
    private readonly HashSet<long> _seen = [];
    private readonly List<long> _gone = [];
    private int _frame;

    /// <summary>Voices being played on the device right now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Whether the device is sounding the voice (false when paused, finished or unknown).</summary>
    public bool IsSounding(long voiceId) => _playing.TryGetValue(voiceId, out var p) && Raylib.IsSoundPlaying(p.Alias);

    /// <summary>Clips uploaded to the device.</summary>
    public int SoundCount => _allSounds.Count;

    public void Update(Engine engine)
    {
        var system = engine.TryGetSystem<AudioSystem>();
        _seen.Clear();
        if (system != null)
        {
            foreach (var voice in system.Voices)
            {
                _seen.Add(voice.Id);
                if (!_playing.TryGetValue(voice.Id, out var playing))
                {
                    playing = Start(voice);
                    if (playing == null)
                    {
                        continue;
                    }

                    _playing[voice.Id] = playing;
                }

                Follow(voice, playing);
            }
        }

        _gone.Clear();
        foreach (var id in _playing.Keys)
        {
            if (!_seen.Contains(id))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            Release(_playing[id]);
            _playing.Remove(id);
        }

        if (++_frame % SweepEveryFrames == 0)
        {
            SweepClips();
        }
    }

    public void Dispose()
    {
        foreach (var playing in _playing.Values)
        {
            Release(playing);
        }

        _playing.Clear();
        foreach (var sound in _allSounds)
        {
            Raylib.UnloadSound(sound.Sound);
        }

        _allSounds.Clear();
    }

    private Playing? Start(AudioVoice voice)
    {
        var clipSound = SoundFor(voice.Clip);
        if (clipSound == null)
        {
            return null;
        }

        var alias = Raylib.LoadSoundAlias(clipSound.Sound);
        clipSound.Users++;
        var playing = new Playing(alias, clipSound) { Revision = voice.Revision };
        Apply(voice, playing);
        if (!voice.IsPaused)
        {
            Raylib.PlaySound(alias);
        }

        playing.Paused = voice.IsPaused;
        return playing;
    }

    private static void Follow(AudioVoice voice, Playing playing)
    {
        Apply(voice, playing);
        if (voice.IsPaused != playing.Paused)
        {
            if (voice.IsPaused)
            {
                Raylib.PauseSound(playing.Alias);
            }
            else
            {
                Raylib.ResumeSound(playing.Alias);
            }

            playing.Paused = voice.IsPaused;
        }

        // A sound on the device cannot seek; a move back to the start replays it, other moves keep playing.
        if (voice.Revision != playing.Revision)
        {
            playing.Revision = voice.Revision;
            if (voice.Time <= 0.001f && !voice.IsPaused)
            {
                Raylib.StopSound(playing.Alias);
                Raylib.PlaySound(playing.Alias);
            }
        }

        // The device plays a sound once; a looping voice starts it again when it ends.
        if (voice.Loop && !voice.IsPaused && !Raylib.IsSoundPlaying(playing.Alias))
        {
            Raylib.PlaySound(playing.Alias);
        }
    }

    private static void Apply(AudioVoice voice, Playing playing)
    {
        var volume = voice.Volume;
        if (volume != playing.Volume)
        {
            Raylib.SetSoundVolume(playing.Alias, volume);
            playing.Volume = volume;
        }

        var pitch = voice.Pitch;
        if (pitch != playing.Pitch)
        {
            Raylib.SetSoundPitch(playing.Alias, pitch);
            playing.Pitch = pitch;
        }
    }

    private static void Release(Playing playing)
    {
        Raylib.StopSound(playing.Alias);
        Raylib.UnloadSoundAlias(playing.Alias);
        playing.Clip.Users--;
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var existing))
        {
            return existing;
        }

        var samples = clip.Samples;
        if (samples.IsEmpty)
        {
            return null;
        }

        // 16-bit mono PCM in raylib-owned memory; the wave is converted to the device's format and freed.
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
        {
            data[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.Frequency,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var entry = new ClipSound(new WeakReference<AudioClip>(clip), sound);
        _sounds.Add(clip, entry);
        _allSounds.Add(entry);
        return entry;
    }

    /// <summary>Unloads the sounds of clips that nobody holds and no voice plays any more.</summary>
    private void SweepClips()
    {
        for (var i = _allSounds.Count - 1; i >= 0; i--)
        {
            var entry = _allSounds[i];
            if (entry.Users == 0 && !entry.Clip.TryGetTarget(out _))
            {
                Raylib.UnloadSound(entry.Sound);
                _allSounds.RemoveAt(i);
            }
        }
    }

    private sealed class ClipSound(WeakReference<AudioClip> clip, Sound sound)
    {
        public WeakReference<AudioClip> Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public int Users { get; set; }
    }

    private sealed class Playing(Sound alias, ClipSound clip)
    {
        public Sound Alias { get; } = alias;

        public ClipSound Clip { get; } = clip;

        public bool Paused { get; set; }

        public int Revision { get; set; }

        public float Volume { get; set; } = -1f;

        public float Pitch { get; set; } = -1f;
    }
}
