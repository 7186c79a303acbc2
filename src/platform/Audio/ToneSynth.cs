namespace Convoy.Platform;

public enum Waveform
{
    Sine,

    /// <summary>±1 halves; <see cref="ToneSynth.Square"/> sets the duty cycle.</summary>
    Square,

    Triangle,

    Sawtooth,

    /// <summary>Random values held for one period of the frequency: low frequencies rumble, high ones hiss.</summary>
    Noise,
}

/// <summary>
/// Attack, decay, sustain, release: seconds to rise from 0 to full, seconds to fall to the
/// <see cref="Sustain"/> level (0..1), and the last seconds of the buffer over which the level fades to 0.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: instant rise, then a fall to silence over <paramref name="seconds"/>.</summary>
    public static Envelope Percussive(float seconds) => new(0.002f, seconds, 0f, 0f);

    /// <summary>A held sound with short clean edges (no clicks at the ends).</summary>
    public static Envelope Held(float edgeSeconds = 0.01f) => new(edgeSeconds, 0f, 1f, edgeSeconds);
}

/// <summary>
/// Building blocks for making sound clips in code: oscillators and noise, envelopes and filters,
/// mixing and joining. Every buffer is mono floats at a sample rate (44 100 by default); every
/// function keeps samples within [-1, 1], clipping where a sum would pass it. Shaping functions
/// work in place and return the same buffer, so calls chain:
/// <c>ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Square, 900, 300, 0.1f), Envelope.Percussive(0.1f))</c>.
/// </summary>
public static class ToneSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Samples in <paramref name="seconds"/>, rounded to the nearest sample (halves up).</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate)
    {
        CheckSeconds(seconds);
        CheckRate(sampleRate);
        return (int)Math.Round((double)seconds * sampleRate, MidpointRounding.AwayFromZero);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    // ---- Sources ----

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    public static float[] Sine(float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(Waveform.Sine, frequency, frequency, seconds, amplitude, sampleRate);

    /// <summary>A square wave; <paramref name="duty"/> is the high part of each period (0.5 = even, 0.125 = thin and buzzy).</summary>
    public static float[] Square(float frequency, float seconds, float amplitude = 1f, float duty = 0.5f, int sampleRate = DefaultSampleRate) =>
        Oscillate(Waveform.Square, frequency, frequency, seconds, amplitude, sampleRate, duty, seed: 1);

    public static float[] Triangle(float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(Waveform.Triangle, frequency, frequency, seconds, amplitude, sampleRate);

    public static float[] Sawtooth(float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(Waveform.Sawtooth, frequency, frequency, seconds, amplitude, sampleRate);

    /// <summary>White noise; the same seed gives the same samples.</summary>
    public static float[] Noise(float seconds, float amplitude = 1f, int seed = 1, int sampleRate = DefaultSampleRate) =>
        Oscillate(Waveform.Noise, sampleRate, sampleRate, seconds, amplitude, sampleRate, 0.5f, seed);

    /// <summary>A steady tone of any waveform.</summary>
    public static float[] Tone(Waveform waveform, float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(waveform, frequency, frequency, seconds, amplitude, sampleRate);

    /// <summary>
    /// A tone gliding from <paramref name="startFrequency"/> to <paramref name="endFrequency"/>
    /// (evenly in pitch when both are above 0, so an octave takes as long at any height).
    /// </summary>
    public static float[] Sweep(Waveform waveform, float startFrequency, float endFrequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Oscillate(waveform, startFrequency, endFrequency, seconds, amplitude, sampleRate, 0.5f, seed: 1);

    // ---- Shaping (in place) ----

    /// <summary>Scales the buffer by an attack-decay-sustain-release envelope laid over its whole length.</summary>
    public static float[] ApplyEnvelope(float[] buffer, Envelope envelope, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRate(sampleRate);
        var attack = Math.Max(0f, envelope.Attack);
        var decay = Math.Max(0f, envelope.Decay);
        var sustain = Mathf.Clamp01(envelope.Sustain);
        var release = Math.Max(0f, envelope.Release);
        var total = (float)buffer.Length / sampleRate;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / sampleRate;
            float level;
            if (t < attack)
            {
                level = t / attack;
            }
            else if (t < attack + decay)
            {
                level = 1f - ((1f - sustain) * ((t - attack) / decay));
            }
            else
            {
                level = sustain;
            }

            var left = total - t;
            if (release > 0f && left < release)
            {
                level *= Math.Max(0f, left / release);
            }

            buffer[i] *= level;
        }

        return buffer;
    }

    /// <summary>Exponential fade: the level halves every <paramref name="halfLifeSeconds"/>.</summary>
    public static float[] Decay(float[] buffer, float halfLifeSeconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRate(sampleRate);
        if (!(halfLifeSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(halfLifeSeconds), halfLifeSeconds, "A half-life must be positive.");
        }

        var factor = MathF.Pow(0.5f, 1f / (halfLifeSeconds * sampleRate));
        var level = 1f;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= level;
            level *= factor;
        }

        return buffer;
    }

    public static float[] FadeIn(float[] buffer, float seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, SampleCount(seconds, sampleRate));
        for (var i = 0; i < n; i++)
        {
            buffer[i] *= (float)i / n;
        }

        return buffer;
    }

    public static float[] FadeOut(float[] buffer, float seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, SampleCount(seconds, sampleRate));
        for (var i = 0; i < n; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / n;
        }

        return buffer;
    }

    /// <summary>Amplitude wobble: the level dips by up to <paramref name="depth"/> (0..1) <paramref name="rateHz"/> times a second.</summary>
    public static float[] Tremolo(float[] buffer, float rateHz, float depth, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckFrequency(rateHz);
        CheckRate(sampleRate);
        depth = Mathf.Clamp01(depth);
        for (var i = 0; i < buffer.Length; i++)
        {
            var wobble = 0.5f + (0.5f * MathF.Sin(2f * MathF.PI * rateHz * i / sampleRate));
            buffer[i] *= 1f - (depth * wobble);
        }

        return buffer;
    }

    /// <summary>One-pole low-pass: softens everything above <paramref name="cutoffHz"/> (muffled thuds, rumble).</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRate(sampleRate);
        var a = FilterAlpha(cutoffHz, sampleRate, out _, out _);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }

        return buffer;
    }

    /// <summary>One-pole high-pass: thins out everything below <paramref name="cutoffHz"/> (crisp clicks, splats).</summary>
    public static float[] HighPass(float[] buffer, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRate(sampleRate);
        FilterAlpha(cutoffHz, sampleRate, out var rc, out var dt);
        var a = rc / (rc + dt);
        var y = 0f;
        var previous = buffer.Length > 0 ? buffer[0] : 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            y = a * (y + x - previous);
            previous = x;
            buffer[i] = Math.Clamp(y, -1f, 1f);
        }

        return buffer;
    }

    /// <summary>Multiplies every sample, clipping at ±1.</summary>
    public static float[] Gain(float[] buffer, float gain)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i] * gain, -1f, 1f);
        }

        return buffer;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/> (0..1); silence stays silent.</summary>
    public static float[] Normalize(float[] buffer, float peak = 1f)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var max = 0f;
        foreach (var v in buffer)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max > 0f)
        {
            Gain(buffer, Mathf.Clamp01(peak) / max);
        }

        return buffer;
    }

    /// <summary>Clips every sample to [-1, 1] (NaN becomes 0).</summary>
    public static float[] Limit(float[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i];
            buffer[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }

        return buffer;
    }

    // ---- Combining (new buffers, except MixInto) ----

    /// <summary>Sums the buffers sample by sample into a new one as long as the longest, clipping at ±1.</summary>
    public static float[] Mix(params float[][] buffers)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        var length = 0;
        foreach (var b in buffers)
        {
            ArgumentNullException.ThrowIfNull(b, nameof(buffers));
            length = Math.Max(length, b.Length);
        }

        var result = new float[length];
        foreach (var b in buffers)
        {
            for (var i = 0; i < b.Length; i++)
            {
                result[i] += b[i];
            }
        }

        return Limit(result);
    }

    /// <summary>
    /// Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from
    /// sample <paramref name="offset"/> on (whatever runs past the end is dropped), clipping at ±1.
    /// Lays notes onto a track: <c>MixInto(track, note, SampleCount(beat * 0.5f))</c>.
    /// </summary>
    public static float[] MixInto(float[] target, float[] source, int offset, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var end = Math.Min(target.Length, offset + source.Length);
        for (var i = offset; i < end; i++)
        {
            target[i] = Math.Clamp(target[i] + (source[i - offset] * gain), -1f, 1f);
        }

        return target;
    }

    /// <summary>Joins the buffers end to end.</summary>
    public static float[] Concat(params float[][] buffers)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        var length = 0;
        foreach (var b in buffers)
        {
            ArgumentNullException.ThrowIfNull(b, nameof(buffers));
            length += b.Length;
        }

        var result = new float[length];
        var at = 0;
        foreach (var b in buffers)
        {
            b.CopyTo(result, at);
            at += b.Length;
        }

        return result;
    }

    /// <summary>Makes a clip of the buffer.</summary>
    public static AudioClip ToClip(string name, float[] buffer, int sampleRate = DefaultSampleRate) => AudioClip.Create(name, buffer, sampleRate);

    // ---- Internals ----

    private static float[] Oscillate(Waveform waveform, float f0, float f1, float seconds, float amplitude, int sampleRate, float duty, int seed)
    {
        CheckFrequency(f0);
        CheckFrequency(f1);
        var count = SampleCount(seconds, sampleRate);
        var buffer = new float[count];
        amplitude = float.IsNaN(amplitude) ? 0f : Mathf.Clamp01(amplitude);
        duty = float.IsNaN(duty) ? 0.5f : Mathf.Clamp01(duty);
        var exponential = f0 > 0f && f1 > 0f && f0 != f1;
        var ratio = exponential ? f1 / f0 : 1f;
        var state = seed == 0 ? 0x9E3779B9u : (uint)seed;
        var held = NextNoise(ref state);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var progress = count > 1 ? (float)i / (count - 1) : 0f;
            var f = exponential ? f0 * MathF.Pow(ratio, progress) : f0 + ((f1 - f0) * progress);
            var p = (float)phase;
            var value = waveform switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < duty ? 1f : -1f,
                Waveform.Triangle => (4f * MathF.Abs(p - 0.5f)) - 1f,
                Waveform.Sawtooth => (2f * p) - 1f,
                _ => held,
            };
            buffer[i] = value * amplitude;

            phase += (double)f / sampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                held = NextNoise(ref state);
            }
        }

        return buffer;
    }

    private static float NextNoise(ref uint state)
    {
        // xorshift32: cheap, and the same on every runtime.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return ((state >> 8) * (2f / 16777215f)) - 1f;
    }

    private static float FilterAlpha(float cutoffHz, int sampleRate, out float rc, out float dt)
    {
        if (!(cutoffHz > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "A cutoff frequency must be positive.");
        }

        rc = 1f / (2f * MathF.PI * cutoffHz);
        dt = 1f / sampleRate;
        return dt / (rc + dt);
    }

    private static void CheckSeconds(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration must be a finite number of seconds, 0 or more.");
        }
    }

    private static void CheckFrequency(float frequency)
    {
        if (!(frequency >= 0f) || float.IsInfinity(frequency))
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A frequency must be a finite number of hertz, 0 or more.");
        }
    }

    private static void CheckRate(int sampleRate) => ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
}
