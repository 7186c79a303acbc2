/*
 * Measures sample buffers made by static synthesiser calls at one fixed sample rate, and the clip
 * type that holds such samples. The tests share no mutable state: each builds its own buffers,
 * then checks length, range, peak level or zero crossings. Several feed a full-scale square wave
 * through an effect, because its absolute value is 1 at each sample and what remains afterwards is
 * the effect's gain itself. Expected lengths and positions are derived from seconds times the
 * rate, so changing the rate also means changing the literal sample counts.
 */
namespace Convoy.Platform.Tests.Audio;

public class ToneSynthTests
{
    private const int Rate = 22050;

    /// <summary>
    /// The last column is seconds times Rate, for example 0.02 × 22050 = 441. The zero-length row
    /// covers a request for no sound, which must give an empty buffer and not an error.
    /// </summary>
    public static TheoryData<string, float, int> Generators => new()
    {
        { "sine", 0.2f, 4410 },
        { "square", 0.1f, 2205 },
        { "triangle", 1f, 22050 },
        { "sawtooth", 0.3f, 6615 },
        { "noise", 0.02f, 441 },
        { "sweep", 0.5f, 11025 },
        { "pitched-noise", 0.2f, 4410 },
        { "silence", 0.7f, 15435 },
        { "sine", 0f, 0 },
    };

    /// <summary>
    /// Any name without an arm of its own falls through to silence, so a mistyped row would be
    /// tested as silence and fail the peak check. Amplitude has no effect on that arm.
    /// </summary>
    private static float[] Generate(string kind, float seconds, float amplitude) => kind switch
    {
        "sine" => ToneSynth.Sine(440f, seconds, amplitude, Rate),
        "square" => ToneSynth.Square(220f, seconds, amplitude, 0.25f, Rate),
        "triangle" => ToneSynth.Triangle(330f, seconds, amplitude, Rate),
        "sawtooth" => ToneSynth.Sawtooth(110f, seconds, amplitude, Rate),
        "noise" => ToneSynth.Noise(seconds, amplitude, seed: 7, Rate),
        "sweep" => ToneSynth.Sweep(Waveform.Square, 1200f, 80f, seconds, amplitude, Rate),
        "pitched-noise" => ToneSynth.Tone(Waveform.Noise, 300f, seconds, amplitude, Rate),
        _ => ToneSynth.Silence(seconds, Rate),
    };

    /// <summary>
    /// Max throws on an empty sequence, so an empty buffer is given a peak of 0 first.
    /// </summary>
    private static float Peak(float[] buffer) => buffer.Length == 0 ? 0f : buffer.Max(MathF.Abs);

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generators_give_the_requested_length_within_range_even_when_asked_to_be_too_loud(string kind, float seconds, int samples)
    {
        // An amplitude of 3 is three times full scale, so the range check below passes only if the
        // output is limited.
        var buffer = Generate(kind, seconds, 3f);

        Assert.Equal(samples, buffer.Length);
        Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
        // Silence and the empty buffer have no peak to reach; for the rest this catches a
        // generator that stays in range merely by being too quiet.
        if (kind != "silence" && samples > 0)
        {
            Assert.True(Peak(buffer) > 0.9f, $"{kind} peak {Peak(buffer)}");
        }
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(440f)]
    [InlineData(2000f)]
    public void Sine_has_the_requested_frequency(float frequency)
    {
        var buffer = ToneSynth.Sine(frequency, 1f, 1f, Rate);

        // A sine goes from negative to non-negative once per cycle, so over one second the count
        // equals the frequency. The wave starts at the zero line with no negative sample before
        // it, which can cost one crossing, hence the tolerance of one.
        var upward = 0;
        for (var i = 1; i < buffer.Length; i++)
        {
            if (buffer[i - 1] < 0f && buffer[i] >= 0f)
            {
                upward++;
            }
        }

        Assert.InRange(upward, frequency - 1, frequency + 1);
    }

    [Fact]
    public void Sweep_glides_from_its_start_to_its_end_frequency()
    {
        var buffer = ToneSynth.Sweep(Waveform.Sine, 200f, 1600f, 1f, 1f, Rate);

        static int Crossings(ReadOnlySpan<float> part)
        {
            var n = 0;
            for (var i = 1; i < part.Length; i++)
            {
                if (part[i - 1] < 0f && part[i] >= 0f)
                {
                    n++;
                }
            }

            return n;
        }

        // A tenth of a second is 2205 samples. A steady 200 Hz would cross about 20 times in it
        // and a steady 1600 Hz about 160 times; the ranges are wider because the pitch is already
        // moving within each slice.
        var tenth = Rate / 10;
        var first = Crossings(buffer.AsSpan(0, tenth));
        var last = Crossings(buffer.AsSpan(buffer.Length - tenth));
        Assert.InRange(first, 18, 26);
        Assert.InRange(last, 140, 165);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases_to_silence()
    {
        // With these times the level climbs to 1 at 0.1 s, falls to 0.5 at 0.2 s, holds until 0.8
        // s, then drops to 0 at 1 s. Halfway through the release, at 0.9 s, it should be 0.25.
        var buffer = ToneSynth.ApplyEnvelope(
            ToneSynth.Square(200f, 1f, 1f, 0.5f, Rate),
            new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f),
            Rate);

        // Looks forward from t over 220 samples, about 10 ms. On a rising slope the peak is that
        // of the window's end: from 0.05 s it reaches nearly 0.6, which is why that range is
        // lopsided.
        float PeakAround(float t) => buffer.AsSpan((int)(t * Rate), Rate / 100).ToArray().Max(MathF.Abs);

        Assert.Equal(0f, buffer[0]);
        Assert.InRange(PeakAround(0.05f), 0.45f, 0.6f);
        Assert.InRange(PeakAround(0.1f), 0.95f, 1f);
        Assert.InRange(PeakAround(0.5f), 0.49f, 0.51f);
        Assert.InRange(PeakAround(0.9f), 0.24f, 0.26f);
        Assert.True(MathF.Abs(buffer[^1]) < 0.01f);
    }

    [Fact]
    public void Percussive_envelope_and_decay_fade_a_hit_out()
    {
        var hit = ToneSynth.ApplyEnvelope(ToneSynth.Noise(0.3f, 1f, 3, Rate), Envelope.Percussive(0.3f), Rate);
        var decayed = ToneSynth.Decay(ToneSynth.Square(100f, 1f, 1f, 0.5f, Rate), 0.25f, Rate);

        // Rate / 50 is 441 samples, or 20 ms: the hit must be loud in its first slice and nearly
        // gone in its last.
        Assert.True(Peak(hit[..(Rate / 50)]) > 0.8f);
        Assert.True(Peak(hit[^(Rate / 50)..]) < 0.1f);
        // The 0.25 acts as a half-life: a quarter second in, the level is 0.5, and after another
        // quarter it is 0.25.
        Assert.InRange(MathF.Abs(decayed[Rate / 4]), 0.49f, 0.51f);
        Assert.InRange(MathF.Abs(decayed[Rate / 2]), 0.24f, 0.26f);
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_and_centred()
    {
        var a = ToneSynth.Noise(0.5f, 1f, seed: 42, Rate);
        var b = ToneSynth.Noise(0.5f, 1f, seed: 42, Rate);
        var c = ToneSynth.Noise(0.5f, 1f, seed: 43, Rate);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // A mean near zero shows the noise has no constant offset. The distinct count below rules
        // out a generator that holds or cycles through a few values.
        Assert.InRange(a.Average(), -0.05, 0.05);
        Assert.True(a.Distinct().Count() > a.Length / 2);
    }

    [Fact]
    public void Filters_pass_their_band_and_soften_the_other()
    {
        // The test tones lie far from the 400 Hz cutoff, 50 Hz at an eighth of it and 5000 Hz at
        // 12.5 times it, so even a gentle filter slope separates them.
        var lowThroughLow = Peak(ToneSynth.LowPass(ToneSynth.Sine(50f, 0.5f, 1f, Rate), 400f, Rate));
        var highThroughLow = Peak(ToneSynth.LowPass(ToneSynth.Sine(5000f, 0.5f, 1f, Rate), 400f, Rate));
        var highThroughHigh = Peak(ToneSynth.HighPass(ToneSynth.Sine(5000f, 0.5f, 1f, Rate), 400f, Rate));
        var lowThroughHigh = Peak(ToneSynth.HighPass(ToneSynth.Sine(50f, 0.5f, 1f, Rate), 400f, Rate));

        Assert.True(lowThroughLow > 0.9f);
        Assert.True(highThroughLow < 0.15f);
        Assert.True(highThroughHigh > 0.9f);
        Assert.True(lowThroughHigh < 0.2f);
    }

    [Fact]
    public void Mixing_sums_to_the_longest_and_clips_at_full_scale()
    {
        var loud = ToneSynth.Square(100f, 0.5f, 1f, 0.5f, Rate);
        var longer = ToneSynth.Square(100f, 1f, 1f, 0.5f, Rate);
        var quiet = ToneSynth.Sine(300f, 0.2f, 0.1f, Rate);

        var mix = ToneSynth.Mix(loud, longer, quiet);

        Assert.Equal(longer.Length, mix.Length);
        Assert.All(mix, v => Assert.InRange(v, -1f, 1f));
        // Sample 10 lies in the positive half of both square waves, whose period is about 220
        // samples, so the raw sum is above 2 and must be cut to 1. Near the end just the longest
        // input still sounds and must come through unchanged.
        Assert.Equal(1f, mix[10]);
        Assert.Equal(longer[^10], mix[^10]);
    }

    [Fact]
    public void MixInto_lays_a_note_at_an_offset_and_drops_what_runs_past_the_end()
    {
        var track = ToneSynth.Silence(1f, Rate);
        var note = ToneSynth.Sine(ToneSynth.NoteFrequency(69), 0.5f, 0.8f, Rate);
        var offset = ToneSynth.SampleCount(0.75f, Rate);

        // The half-second note starts at 0.75 s of a one-second track, so its second half has
        // nowhere to go. Added together, the two passes would peak at 0.8 × 0.5 + 0.8 × 2 = 2, so
        // limiting is needed as well.
        ToneSynth.MixInto(track, note, offset, 0.5f);
        ToneSynth.MixInto(track, note, offset, 2f);

        Assert.Equal(Rate, track.Length);
        Assert.All(track[..offset], v => Assert.Equal(0f, v));
        Assert.True(Peak(track[offset..]) > 0.99f);
        Assert.All(track, v => Assert.InRange(v, -1f, 1f));
        // Note 60 lies nine semitones below note 69: 440 × 2^(-9/12) is about 261.63.
        Assert.Equal(440f, ToneSynth.NoteFrequency(69), 3);
        Assert.Equal(261.63f, ToneSynth.NoteFrequency(60), 2);
    }

    [Fact]
    public void Concat_gain_normalize_and_tremolo_keep_length_and_range()
    {
        var joined = ToneSynth.Concat(ToneSynth.Sine(300f, 0.1f, 1f, Rate), ToneSynth.Silence(0.05f, Rate), ToneSynth.Noise(0.1f, 1f, 1, Rate));
        // Lengths are added piece by piece because 0.05 s is 1102.5 samples, and each piece is
        // rounded to whole samples on its own.
        Assert.Equal(ToneSynth.SampleCount(0.1f, Rate) * 2 + ToneSynth.SampleCount(0.05f, Rate), joined.Length);

        var normalized = ToneSynth.Normalize(ToneSynth.Sine(300f, 0.1f, 0.2f, Rate), 0.8f);
        Assert.Equal(0.8f, Peak(normalized), 3);

        var boosted = ToneSynth.Gain(ToneSynth.Sine(300f, 0.1f, 0.5f, Rate), 4f);
        Assert.All(boosted, v => Assert.InRange(v, -1f, 1f));

        var hum = ToneSynth.Tremolo(ToneSynth.Square(60f, 1f, 1f, 0.5f, Rate), 4f, 0.5f, Rate);
        Assert.All(hum, v => Assert.InRange(v, -1f, 1f));
        // One tremolo cycle at 4 Hz lasts a quarter second, so its trough comes a quarter of that
        // in, at 1/16 s, where a depth of 0.5 leaves half the level.
        Assert.InRange(Peak(hum[(Rate / 16)..(Rate / 16 + 50)]), 0.49f, 0.51f);

        // An empty buffer has no peak to scale by and must come back empty.
        Assert.Empty(ToneSynth.Normalize(ToneSynth.Silence(0f, Rate)));
    }

    [Fact]
    public void Bad_arguments_are_refused_clearly()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Sine(440f, -1f));
        // NaN compares false with everything, so a plain "less than zero" check would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Sine(440f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Sine(-5f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.Sine(440f, 1f, 1f, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.LowPass(new float[4], 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneSynth.MixInto(new float[4], new float[2], -1));
    }

    [Fact]
    public void Clip_copies_and_cleans_its_samples()
    {
        var samples = new[] { 0.5f, 2f, -3f, float.NaN, 0f, 0f, 0f, 0f };

        var clip = AudioClip.Create("bump", samples, 8);
        // Changing the source array after the clip is made must not reach the clip: the expected
        // data below still starts with 0.5. It also shows 2 and -3 limited to full scale and NaN
        // turned into 0.
        samples[0] = 0.9f;

        Assert.Equal("bump", clip.Name);
        Assert.Equal(8, clip.SampleCount);
        // Eight samples at 8 Hz last exactly one second.
        Assert.Equal(1f, clip.Length);
        Assert.Equal(8, clip.Frequency);
        Assert.Equal(new[] { 0.5f, 1f, -1f, 0f, 0f, 0f, 0f, 0f }, clip.GetData());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", samples, 0));
    }
}
