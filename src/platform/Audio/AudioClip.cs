namespace Convoy.Platform;

/// <summary>
/// A sound held in memory: mono samples in [-1, 1] at a sample rate. Clips are shared assets:
/// every source (and every copy of a template) that names a clip plays the same one.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int frequency)
    {
        Name = name;
        _samples = samples;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Always 1: clips are mono.</summary>
    public int Channels => 1;

    public int SampleCount => _samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => (float)_samples.Length / Frequency;

    /// <summary>The samples, for a host that uploads them to a sound device.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Makes a clip from a copy of <paramref name="samples"/>; values outside [-1, 1] are clamped
    /// and NaN becomes silence, so no source can hand a device a wild value.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var copy = samples.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            var v = copy[i];
            copy[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }

        return new AudioClip(name, copy, sampleRate);
    }

    /// <summary>A copy of the samples.</summary>
    public float[] GetData() => (float[])_samples.Clone();

    public override string ToString() => Name;
}
