/*
 * Synthesises the game's sound effects and looping music from oscillators, noise, filters and
 * envelopes, and hands them out as audio clips. A caller asks for an effect by index or for the
 * music; the first request runs the recipes behind a lazy field, and later requests get the same
 * clips. Prefetch starts that work on a worker thread, and a request arriving meanwhile waits for
 * it instead of repeating it. The recipes shape short pieces, layer or join them, and normalise
 * the result, so amplitudes inside a recipe only set the balance between its layers.
 */
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The game's sounds, made in code: the effect list in its fixed order (the game plays effects by
/// index and stops some by name) and the looping music "BGM". Clips are made once per process and
/// shared, as sound assets are.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Samples per second for both the synthesis and the finished clips; the two have to agree, or
    /// pitch and length would shift. It limits usable frequencies to 11025 Hz, above the highest
    /// filter cutoff used here (6000 Hz).
    /// </summary>
    public const int Rate = 22050;
    public const string MusicName = "BGM";

    /// <summary>Names of the effect sources by index. 5, 14 and 16 loop; "run", "Zombie_idle" and "ZombieRun" are stopped by name.</summary>
    public static readonly IReadOnlyList<string> EffectNames =
    [
        "Splat0", "Splat1", "Splat2", "Splat3", "Splat4",
        "run", "StageClear", "Button", "GameOver", "NewCar",
        "Start", "Bump", "Survivor", "Blast", "Zombie_idle",
        "CoinTick", "ZombieRun", "Rescue", "LevelUp",
    ];

    /// <summary>The bump against a solid.</summary>
    public const int BumpEffect = 11;

    /// <summary>The fanfare of a completed level, longer and higher than the stage-clear one.</summary>
    public const int LevelUpEffect = 18;

    /// <summary>
    /// Passes each name's position to MakeEffect, so a name added without a matching case there
    /// throws. Lazy keeps that exception and rethrows it on each access, so one missing case costs
    /// the whole list, not one sound.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Effects = new(() => EffectNames.Select((n, i) => ToneSynth.ToClip(n, MakeEffect(i), Rate)).ToArray());
    private static readonly Lazy<AudioClip> MusicClip = new(() => ToneSynth.ToClip(MusicName, MakeMusic(), Rate));

    /// <summary>
    /// The first call waits for the full list, whichever index is asked for. The index must be 0 to
    /// 18; anything else throws from the array access.
    /// </summary>
    public static AudioClip Effect(int index) => Effects.Value[index];

    public static AudioClip Music => MusicClip.Value;

    /// <summary>Synthesises the music and effects on a worker now (pure arithmetic), so the scene that plays them does not wait.</summary>
    public static void Prefetch() => _ = Task.Run(() =>
    {
        // Nobody awaits this task. A failure here shows up when the clips are next read, because
        // Lazy stores the exception.
        _ = MusicClip.Value;
        _ = Effects.Value;
    });

    /// <summary>
    /// The case numbers are positions in EffectNames, so names and cases have to be reordered
    /// together. Indices 8 and 13 share one recipe: 8 is longer and duller, 13 shorter and
    /// brighter.
    /// </summary>
    private static float[] MakeEffect(int index) => index switch
    {
        >= 0 and <= 4 => Splat(index),
        5 => Engine(),
        6 => Fanfare(),
        7 => Click(),
        8 => Explosion(1.4f, 900f, 0.28f, 3),
        9 => Jingle(),
        10 => StartSignal(),
        11 => Bump(),
        12 => Cheer(),
        13 => Explosion(0.7f, 1800f, 0.12f, 5),
        14 => Groan(),
        15 => Coin(),
        16 => Thuds(),
        17 => Chime(),
        18 => LevelUpFanfare(),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    // ---- Effects ----

    /// <summary>A wet splat over a low thump, pitched differently for each of the five.</summary>
    private static float[] Splat(int variant)
    {
        // The variant shifts the noise seed and the cutoff: 2200 Hz for variant 0, up to 4000 Hz
        // for variant 4. The thump below goes the other way, starting at 230 Hz down to 142 Hz.
        var noise = ToneSynth.ApplyEnvelope(
            ToneSynth.HighPass(ToneSynth.LowPass(ToneSynth.Noise(0.24f, 1f, 11 + variant, Rate), 2200f + (450f * variant), Rate), 280f, Rate),
            Envelope.Percussive(0.2f),
            Rate);
        var thump = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Sine, 230f - (22f * variant), 55f, 0.22f, 0.9f, Rate), Envelope.Percussive(0.22f), Rate);
        return ToneSynth.Normalize(ToneSynth.Mix(noise, thump), 0.8f);
    }

    /// <summary>A steady engine hum that loops without a seam (whole cycles over exactly one second).</summary>
    private static float[] Engine()
    {
        var body = ToneSynth.Mix(
            ToneSynth.Sawtooth(55f, 1.5f, 0.5f, Rate),
            ToneSynth.Square(110f, 1.5f, 0.22f, 0.3f, Rate));
        // The result is dropped and the next line reads body, so this step relies on the filter
        // and the tremolo changing the buffer in place.
        ToneSynth.Tremolo(ToneSynth.LowPass(body, 520f, Rate), 15f, 0.35f, Rate);
        // Of the 1.5 seconds built, the first half second holds the filter's start-up and is cut.
        // The remaining second fits 55, 110 and 15 whole cycles, so changing a frequency to a
        // fraction would make the loop click.
        return ToneSynth.Normalize(LastSecond(body, 1f), 0.5f);
    }

    /// <summary>
    /// Three quick rising notes, then a held chord. The chord starts at 0.36 s and lasts 0.9 s,
    /// ending at 1.26 s inside the 1.3 s track; longer notes need a longer track.
    /// </summary>
    private static float[] Fanfare()
    {
        var track = ToneSynth.Silence(1.3f, Rate);
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            ToneSynth.MixInto(track, Voice(run[i], 0.14f, 0.35f), At(i * 0.11f));
        }

        foreach (var n in new[] { 84, 79, 76 })
        {
            ToneSynth.MixInto(track, ToneSynth.ApplyEnvelope(Voice(n, 0.9f, 0.3f), new Envelope(0.01f, 0.3f, 0.6f, 0.4f), Rate), At(0.36f));
        }

        return ToneSynth.Normalize(track, 0.8f);
    }

    /// <summary>A rising run in two octaves, then a held major chord with a bell on top.</summary>
    private static float[] LevelUpFanfare()
    {
        var track = ToneSynth.Silence(2.2f, Rate);
        int[] run = [67, 72, 76, 79, 84];
        // The fifth note starts at 0.36 s and ends at 0.48 s, just before the chord and bell enter
        // together at 0.5 s.
        for (var i = 0; i < run.Length; i++)
        {
            ToneSynth.MixInto(track, Voice(run[i], 0.12f, 0.32f), At(i * 0.09f));
        }

        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            ToneSynth.MixInto(track, ToneSynth.ApplyEnvelope(Voice(n, 1.4f, 0.26f), new Envelope(0.01f, 0.35f, 0.6f, 0.5f), Rate), At(0.5f));
        }

        ToneSynth.MixInto(track, Bell(96, 1.2f, 0.3f), At(0.5f));
        return ToneSynth.Normalize(track, 0.85f);
    }

    /// <summary>
    /// A short falling chirp with a 15 ms noise tick at its front for the attack. BtnScale plays it
    /// on press through its index, 7.
    /// </summary>
    private static float[] Click()
    {
        var tone = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Sine, 1500f, 900f, 0.07f, 0.9f, Rate), Envelope.Percussive(0.07f), Rate);
        var tick = ToneSynth.ApplyEnvelope(ToneSynth.HighPass(ToneSynth.Noise(0.015f, 0.4f, 21, Rate), 3000f, Rate), Envelope.Percussive(0.015f), Rate);
        return ToneSynth.Normalize(ToneSynth.Mix(tone, tick), 0.6f);
    }

    /// <summary>A rumbling blast: low noise fading out over a falling growl.</summary>
    private static float[] Explosion(float seconds, float cutoff, float halfLife, int seed)
    {
        // The noise only halves every halfLife seconds, so it never quite reaches zero: after 1.4
        // s at 0.28 s it has halved five times, to 1/32. The fade over the last 0.1 s removes the
        // click that cutting it there would leave.
        var rumble = ToneSynth.Decay(ToneSynth.LowPass(ToneSynth.Noise(seconds, 1f, seed, Rate), cutoff, Rate), halfLife, Rate);
        var growl = ToneSynth.ApplyEnvelope(
            ToneSynth.LowPass(ToneSynth.Sweep(Waveform.Sawtooth, 170f, 38f, seconds * 0.8f, 0.7f, Rate), 700f, Rate),
            Envelope.Percussive(seconds * 0.8f),
            Rate);
        // The seed offset gives the crack different noise from the rumble.
        var crack = ToneSynth.ApplyEnvelope(ToneSynth.HighPass(ToneSynth.Noise(0.06f, 0.8f, seed + 40, Rate), 2500f, Rate), Envelope.Percussive(0.06f), Rate);
        return ToneSynth.Normalize(ToneSynth.FadeOut(ToneSynth.Mix(rumble, growl, crack), 0.1f, Rate), 0.9f);
    }

    /// <summary>
    /// Four rising bell notes, each doubled an octave up (+12 semitones) at lower volume. They
    /// start 0.09 s apart but ring for 0.45 s, so they overlap into a chord.
    /// </summary>
    private static float[] Jingle()
    {
        var track = ToneSynth.Silence(0.9f, Rate);
        int[] notes = [79, 83, 86, 91];
        for (var i = 0; i < notes.Length; i++)
        {
            var note = ToneSynth.Mix(Bell(notes[i], 0.45f, 0.5f), Bell(notes[i] + 12, 0.3f, 0.15f));
            ToneSynth.MixInto(track, note, At(i * 0.09f));
        }

        return ToneSynth.Normalize(track, 0.75f);
    }

    /// <summary>Two short beeps and a long higher one, like a race start.</summary>
    private static float[] StartSignal()
    {
        var track = ToneSynth.Silence(0.95f, Rate);
        ToneSynth.MixInto(track, Beep(81, 0.12f), At(0f));
        ToneSynth.MixInto(track, Beep(81, 0.12f), At(0.25f));
        // Note 93 is 12 semitones above 81, so the last beep sounds an octave higher.
        ToneSynth.MixInto(track, Beep(93, 0.4f), At(0.5f));
        return ToneSynth.Normalize(track, 0.6f);
    }

    /// <summary>
    /// A falling low sine gives the weight, and a shorter burst of noise below 450 Hz gives the
    /// contact.
    /// </summary>
    private static float[] Bump()
    {
        var thud = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Sine, 140f, 48f, 0.18f, 1f, Rate), Envelope.Percussive(0.18f), Rate);
        var knock = ToneSynth.ApplyEnvelope(ToneSynth.LowPass(ToneSynth.Noise(0.08f, 0.6f, 31, Rate), 450f, Rate), Envelope.Percussive(0.08f), Rate);
        return ToneSynth.Normalize(ToneSynth.Mix(thud, knock), 0.8f);
    }

    /// <summary>A bright two-step "yippee".</summary>
    private static float[] Cheer()
    {
        var up = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Triangle, 880f, 1320f, 0.1f, 0.7f, Rate), Envelope.Held(0.008f), Rate);
        // Starts at 1320 Hz, where the first sweep ends, so the pitch climbs on without a jump.
        var higher = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Triangle, 1320f, 1760f, 0.14f, 0.7f, Rate), new Envelope(0.005f, 0.12f, 0.2f, 0.02f), Rate);
        return ToneSynth.Normalize(ToneSynth.Concat(up, higher), 0.6f);
    }

    /// <summary>A low, beating groan of the crowd that loops without a seam (two seconds of whole cycles).</summary>
    private static float[] Groan()
    {
        // The two sawtooths are 2 Hz apart, which makes the beating. Over the two seconds kept
        // they run 164 and 168 whole cycles, and the 1 Hz tremolo runs two.
        var voices = ToneSynth.Mix(
            ToneSynth.Sawtooth(82f, 3f, 0.4f, Rate),
            ToneSynth.Sawtooth(84f, 3f, 0.4f, Rate),
            ToneSynth.Gain(ToneSynth.LowPass(ToneSynth.Noise(3f, 1f, 41, Rate), 300f, Rate), 0.3f));
        ToneSynth.Tremolo(ToneSynth.LowPass(voices, 420f, Rate), 1f, 0.5f, Rate);
        return ToneSynth.Normalize(LastSecond(voices, 2f), 0.4f);
    }

    /// <summary>
    /// Two square tones joined end to end, a short one and a higher one that rings out; the
    /// low-pass softens their edges.
    /// </summary>
    private static float[] Coin()
    {
        var first = ToneSynth.ApplyEnvelope(ToneSynth.Square(1975.5f, 0.06f, 0.4f, 0.5f, Rate), Envelope.Held(0.003f), Rate);
        var second = ToneSynth.ApplyEnvelope(ToneSynth.Square(2637f, 0.22f, 0.4f, 0.5f, Rate), Envelope.Percussive(0.22f), Rate);
        return ToneSynth.Normalize(ToneSynth.LowPass(ToneSynth.Concat(first, second), 5000f, Rate), 0.5f);
    }

    /// <summary>Bodies thudding against the car, four a second, looping.</summary>
    private static float[] Thuds()
    {
        var track = ToneSynth.Silence(1f, Rate);
        for (var i = 0; i < 4; i++)
        {
            // The starting pitch alternates between 105 and 93 Hz, and each slap has its own noise
            // seed, so the four hits differ. The last one ends at 0.88 s, leaving the loop point
            // silent.
            var thud = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Sine, 105f - (i % 2 * 12f), 42f, 0.13f, 1f, Rate), Envelope.Percussive(0.13f), Rate);
            var slap = ToneSynth.ApplyEnvelope(ToneSynth.LowPass(ToneSynth.Noise(0.07f, 0.5f, 51 + i, Rate), 900f, Rate), Envelope.Percussive(0.07f), Rate);
            ToneSynth.MixInto(track, ToneSynth.Mix(thud, slap), At(i * 0.25f));
        }

        return ToneSynth.Normalize(track, 0.55f);
    }

    /// <summary>
    /// Three rising bell notes 0.07 s apart; the last ends at 0.64 s, inside the 0.7 s track.
    /// </summary>
    private static float[] Chime()
    {
        var track = ToneSynth.Silence(0.7f, Rate);
        int[] notes = [84, 88, 91];
        for (var i = 0; i < notes.Length; i++)
        {
            ToneSynth.MixInto(track, Bell(notes[i], 0.5f, 0.5f), At(i * 0.07f));
        }

        return ToneSynth.Normalize(track, 0.7f);
    }

    // ---- Music ----

    /// <summary>
    /// Thirty-two seconds at 120 beats a minute, two bars to each chord (C, G, Am, F, C, G, F, G):
    /// drums, an eighth-note bass, chord stabs on the off-beats and a chip lead.
    /// </summary>
    private static float[] MakeMusic()
    {
        const float eighth = 0.25f;
        const float phrase = 4f;
        var track = ToneSynth.Silence(8 * phrase, Rate);
        // The chord, root and lead tables are read by the same phrase index, so each needs eight
        // rows. A root lies 12 semitones below its chord's first note. A lead row needs 16
        // entries, one per eighth; 0 is a rest.
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
        int[][] lead =
        [
            [76, 79, 84, 79, 76, 0, 74, 76, 79, 0, 79, 81, 79, 76, 74, 72],
            [74, 79, 83, 79, 74, 0, 71, 74, 79, 0, 79, 81, 83, 81, 79, 74],
            [72, 76, 81, 76, 72, 0, 69, 72, 76, 0, 76, 79, 81, 79, 76, 72],
            [69, 72, 77, 72, 69, 0, 72, 74, 77, 0, 76, 74, 72, 0, 0, 0],
            [76, 79, 84, 79, 76, 0, 74, 76, 79, 0, 84, 83, 81, 79, 76, 79],
            [83, 0, 81, 79, 74, 0, 79, 81, 83, 0, 86, 83, 81, 79, 74, 0],
            [81, 0, 77, 72, 77, 0, 81, 84, 81, 79, 77, 76, 77, 0, 72, 74],
            [79, 0, 74, 71, 74, 77, 79, 83, 86, 0, 83, 79, 74, 0, 0, 0],
        ];

        // Drum hits are identical each time, so they are rendered once here and mixed in
        // repeatedly.
        var kick = ToneSynth.ApplyEnvelope(ToneSynth.Sweep(Waveform.Sine, 150f, 45f, 0.22f, 0.9f, Rate), Envelope.Percussive(0.22f), Rate);
        var snare = ToneSynth.Mix(
            ToneSynth.ApplyEnvelope(ToneSynth.HighPass(ToneSynth.Noise(0.16f, 0.6f, 61, Rate), 1400f, Rate), Envelope.Percussive(0.16f), Rate),
            ToneSynth.ApplyEnvelope(ToneSynth.Triangle(190f, 0.09f, 0.4f, Rate), Envelope.Percussive(0.09f), Rate));
        var hat = ToneSynth.ApplyEnvelope(ToneSynth.HighPass(ToneSynth.Noise(0.04f, 0.25f, 71, Rate), 6000f, Rate), Envelope.Percussive(0.04f), Rate);

        for (var p = 0; p < 8; p++)
        {
            var start = p * phrase;
            for (var step = 0; step < 32; step++)
            {
                // A step is a sixteenth, 0.125 s. In phrase 1, step 12 falls at 4 + 1.5 = 5.5 s;
                // 12 % 8 is 4, so it plays the snare. Kick and snare alternate on the beats, and
                // the hat takes each eighth.
                var t = start + (step * eighth * 0.5f);
                if (step % 4 == 0)
                {
                    ToneSynth.MixInto(track, step % 8 == 0 ? kick : snare, At(t), 0.8f);
                }

                if (step % 2 == 0)
                {
                    ToneSynth.MixInto(track, hat, At(t), 0.6f);
                }
            }

            for (var e = 0; e < 16; e++)
            {
                var t = start + (e * eighth);
                // The last of every four eighths jumps an octave: with root 48 the bass plays 48,
                // 48, 48, 60.
                var bass = roots[p] + (e % 4 == 3 ? 12 : 0);
                // Notes fill 90% of an eighth, which separates them. The last bass note starts at
                // 31.75 s and ends at 31.975 s, so nothing is cut off where the music loops.
                var note = ToneSynth.LowPass(ToneSynth.Square(ToneSynth.NoteFrequency(bass), eighth * 0.9f, 0.3f, 0.5f, Rate), 900f, Rate);
                ToneSynth.MixInto(track, ToneSynth.ApplyEnvelope(note, new Envelope(0.005f, 0.1f, 0.6f, 0.03f), Rate), At(t));

                if (e % 2 == 1)
                {
                    foreach (var c in chords[p])
                    {
                        var stab = ToneSynth.ApplyEnvelope(ToneSynth.Triangle(ToneSynth.NoteFrequency(c + 12), 0.14f, 0.08f, Rate), Envelope.Percussive(0.14f), Rate);
                        ToneSynth.MixInto(track, stab, At(t));
                    }
                }

                var n = lead[p][e];
                if (n != 0)
                {
                    ToneSynth.MixInto(track, Voice(n, eighth * 0.9f, 0.16f), At(t));
                }
            }
        }

        return ToneSynth.Normalize(track, 0.8f);
    }

    // ---- Pieces ----

    private static int At(float seconds) => ToneSynth.SampleCount(seconds, Rate);

    /// <summary>The last <paramref name="seconds"/> of a buffer, after filters have settled.</summary>
    private static float[] LastSecond(float[] buffer, float seconds) => buffer[^ToneSynth.SampleCount(seconds, Rate)..];

    /// <summary>A chip lead voice: a thin pulse doubled by a triangle.</summary>
    private static float[] Voice(int midi, float seconds, float amplitude)
    {
        var f = ToneSynth.NoteFrequency(midi);
        var tone = ToneSynth.Mix(ToneSynth.Square(f, seconds, amplitude, 0.25f, Rate), ToneSynth.Triangle(f, seconds, amplitude, Rate));
        return ToneSynth.ApplyEnvelope(ToneSynth.LowPass(tone, 4000f, Rate), new Envelope(0.004f, 0.05f, 0.7f, 0.03f), Rate);
    }

    /// <summary>
    /// A sine with a quieter partial at 2.01 times its frequency; being slightly off the octave
    /// gives the metallic shimmer. The level halves every quarter of the length, so about 1/16 is
    /// left at the end for the envelope to close.
    /// </summary>
    private static float[] Bell(int midi, float seconds, float amplitude)
    {
        var f = ToneSynth.NoteFrequency(midi);
        var tone = ToneSynth.Mix(ToneSynth.Sine(f, seconds, amplitude, Rate), ToneSynth.Sine(f * 2.01f, seconds, amplitude * 0.3f, Rate));
        return ToneSynth.Decay(ToneSynth.ApplyEnvelope(tone, new Envelope(0.003f, 0f, 1f, 0.05f), Rate), seconds * 0.25f, Rate);
    }

    /// <summary>
    /// A square tone with its harsh upper harmonics filtered off, held at an even level.
    /// </summary>
    private static float[] Beep(int midi, float seconds)
    {
        var tone = ToneSynth.LowPass(ToneSynth.Square(ToneSynth.NoteFrequency(midi), seconds, 0.5f, 0.5f, Rate), 3000f, Rate);
        return ToneSynth.ApplyEnvelope(tone, Envelope.Held(0.01f), Rate);
    }
}
