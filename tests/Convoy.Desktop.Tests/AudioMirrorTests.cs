using System.Runtime.InteropServices;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop.Tests;

/// <summary>
/// The sound mirror against a real audio device: ALSA's null device, which plays into nothing, so
/// the test runs on machines without sound hardware.
/// </summary>
public sealed partial class AudioMirrorTests
{
    [AlsaFact]
    public void Voices_start_follow_pause_loop_and_stop_on_the_device()
    {
        NullAlsa.Select();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            Assert.True(Raylib.IsAudioDeviceReady(), "ALSA's null device did not open");
            using var host = new HeadlessHost();
            using var mirror = new AudioMirror();
            var system = host.Engine.GetSystem<AudioSystem>();
            var source = new GameObject("Speaker").AddComponent<AudioSource>();
            // The null device plays as fast as it can: a 30 s clip at pitch 1 is through in about 20 ms, less than
            // a loaded machine may keep this thread waiting between two checks. At the lowest pitch it lasts
            // about a second of the device's time, far longer than the checks below take.
            var clip = ToneSynth.ToClip("Tone", ToneSynth.Sine(440f, 30f, 0.2f));
            source.Pitch = 0.01f;

            // A main clip and a one-shot of the same clip sound together, from one upload.
            source.Clip = clip;
            source.Play();
            source.PlayOneShot(clip, 0.5f);
            mirror.Update(host.Engine);
            Assert.Equal(2, mirror.PlayingCount);
            Assert.Equal(1, mirror.SoundCount);
            var main = system.Voices[0].Id;
            var oneShot = system.Voices[1].Id;
            Assert.True(mirror.IsSounding(main));
            Assert.True(mirror.IsSounding(oneShot));

            source.Pause();
            mirror.Update(host.Engine);
            Assert.False(mirror.IsSounding(main));
            Assert.False(mirror.IsSounding(oneShot));
            source.UnPause();
            mirror.Update(host.Engine);
            Assert.True(mirror.IsSounding(main));

            // Restarting makes a new voice: the old one leaves the device, the new one sounds.
            source.Play();
            mirror.Update(host.Engine);
            var restarted = system.Voices.Single(v => !v.IsOneShot).Id;
            Assert.NotEqual(main, restarted);
            Assert.False(mirror.IsSounding(main));
            Assert.True(mirror.IsSounding(restarted));
            Assert.Equal(2, mirror.PlayingCount);

            source.Stop();
            mirror.Update(host.Engine);
            Assert.Equal(0, mirror.PlayingCount);
            Assert.False(mirror.IsSounding(restarted));

            // A voice that the model has played through leaves the device with it.
            source.Pitch = 1f;
            source.Clip = ToneSynth.ToClip("Blip", ToneSynth.Sine(880f, 0.3f, 0.2f));
            source.Play();
            mirror.Update(host.Engine);
            Assert.Equal(1, mirror.PlayingCount);
            Assert.Equal(2, mirror.SoundCount);
            host.Advance(0.5f);
            mirror.Update(host.Engine);
            Assert.Equal(0, mirror.PlayingCount);

            // Disabling the source silences it.
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            host.Advance(1f);
            mirror.Update(host.Engine);
            Assert.Equal(1, mirror.PlayingCount);
            source.Enabled = false;
            mirror.Update(host.Engine);
            Assert.Equal(0, mirror.PlayingCount);
        }
        finally
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>Points ALSA at a configuration whose default device is the null device.</summary>
    private static partial class NullAlsa
    {
        // One file per test process: other runs on this machine write theirs at the same moment.
        private static readonly string ConfigPath = Path.Combine(Path.GetTempPath(), $"convoy-test-asound-null-{Environment.ProcessId}.conf");

        public static void Select()
        {
            File.WriteAllText(ConfigPath, "pcm.!default { type null }\n");

            // The sound library reads the C environment, which Environment.SetEnvironmentVariable does not change.
            Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", ConfigPath, 1));
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);
    }
}

/// <summary>A test that needs the ALSA sound library (Linux); reported as skipped, with the reason, elsewhere.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var handle))
        {
            Skip = "Skipped: the ALSA sound library (libasound2) is not available.";
            return;
        }

        NativeLibrary.Free(handle);
    }
}
