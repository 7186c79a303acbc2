using System.Globalization;
using System.Text;

namespace Convoy.Platform;

/// <summary>One clip heard in a recording: when it started and stopped, in seconds of the recording.</summary>
public sealed record AudioCue(string Clip, string Source, double Start)
{
    /// <summary>When it stopped (finished, was stopped, or its source went away); null while it still sounds.</summary>
    public double? End { get; internal set; }
}

/// <summary>
/// Hears what the game plays without a sound device: every frame it mixes the voices of the audio
/// system, at their volume, pitch and play position, into one mono track, and keeps a cue sheet of
/// each voice's start and end. <see cref="Save"/> writes a 16-bit WAV file. Attach it with
/// <see cref="AudioSystem.Recorder"/>; it follows the frames' real time, as the voices do.
/// </summary>
public sealed class AudioRecorder
{
    public const int SampleRate = 22050;

    private readonly List<AudioCue> _cues = [];
    private readonly Dictionary<long, AudioCue> _open = [];
    private float[] _track = new float[SampleRate * 4];
    private int _written;
    private double _seconds;

    /// <summary>Samples recorded so far.</summary>
    public int SampleCount => _written;

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => _seconds;

    /// <summary>Every voice heard so far, in the order they started.</summary>
    public IReadOnlyList<AudioCue> Cues => _cues;

    public ReadOnlySpan<float> Samples => _track.AsSpan(0, _written);

    /// <summary>The clips sounding (not paused) between two moments of the recording.</summary>
    public IEnumerable<AudioCue> CuesBetween(double from, double to) =>
        _cues.Where(c => c.Start < to && (c.End ?? double.MaxValue) > from);

    internal void Started(AudioVoice voice)
    {
        var cue = new AudioCue(voice.Clip.Name, voice.Source.GameObject.Name, _seconds);
        _cues.Add(cue);
        _open[voice.Id] = cue;
    }

    internal void Stopped(AudioVoice voice)
    {
        if (_open.Remove(voice.Id, out var cue))
        {
            cue.End = _seconds;
        }
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds, before the voices move on.</summary>
    internal void Mix(IReadOnlyList<AudioVoice> voices, float dt, int frame)
    {
        var end = (int)Math.Round((_seconds + dt) * SampleRate);
        var count = end - _written;
        _seconds += dt;
        if (count <= 0)
        {
            return;
        }

        if (_written + count > _track.Length)
        {
            Array.Resize(ref _track, Math.Max(_track.Length * 2, _written + count));
        }

        var span = _track.AsSpan(_written, count);
        span.Clear();
        foreach (var voice in voices)
        {
            // A voice started this frame has not played yet; a paused one is silent.
            if (voice.IsPaused || voice.StartFrame == frame || !voice.IsActive)
            {
                continue;
            }

            var clip = voice.Clip.Samples;
            if (clip.Length == 0)
            {
                continue;
            }

            var volume = voice.Volume;
            var step = voice.Pitch * voice.Clip.Frequency / SampleRate;
            var position = voice.Time * voice.Clip.Frequency;
            for (var i = 0; i < count; i++)
            {
                var index = (long)(position + (i * step));
                if (index >= clip.Length)
                {
                    if (!voice.Loop)
                    {
                        break;
                    }

                    index %= clip.Length;
                }

                span[i] += clip[(int)index] * volume;
            }
        }

        for (var i = 0; i < count; i++)
        {
            span[i] = Math.Clamp(span[i], -1f, 1f);
        }

        _written = end;
    }

    /// <summary>Root-mean-square loudness between two moments of the recording (0 for silence).</summary>
    public double Loudness(double from, double to)
    {
        var a = Math.Clamp((int)(from * SampleRate), 0, _written);
        var b = Math.Clamp((int)(to * SampleRate), a, _written);
        if (b == a)
        {
            return 0d;
        }

        var sum = 0d;
        for (var i = a; i < b; i++)
        {
            sum += _track[i] * (double)_track[i];
        }

        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>Writes the track as a mono 16-bit PCM WAV file and the cue sheet beside it (<c>FILE.cues.txt</c>).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (var stream = new FileStream(full, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(stream))
        {
            var data = _written * 2;
            w.Write("RIFF"u8);
            w.Write(36 + data);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(SampleRate);
            w.Write(SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data);
            for (var i = 0; i < _written; i++)
            {
                w.Write((short)Math.Round(_track[i] * short.MaxValue));
            }
        }

        var sheet = new StringBuilder();
        foreach (var cue in _cues)
        {
            sheet.Append(cue.Start.ToString("F3", CultureInfo.InvariantCulture)).Append('\t')
                .Append(cue.End?.ToString("F3", CultureInfo.InvariantCulture) ?? "-").Append('\t')
                .Append(cue.Clip).Append('\t').Append(cue.Source).Append('\n');
        }

        File.WriteAllText(Path.ChangeExtension(full, ".cues.txt"), sheet.ToString());
    }
}
