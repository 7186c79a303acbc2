using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Run;

/// <summary>What the game plays, heard through the recorder instead of a sound card.</summary>
public sealed class RecordedAudioTests
{
    static (AudioRecorder Recorder, AutoplayReport Report) RecordLevel()
    {
        var folder = Directory.CreateTempSubdirectory("convoy-audio-").FullName;
        try
        {
            ProcessState.Reset();
            var recorder = new AudioRecorder();
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = 1,
                Seed = 7,
                AudioRecorder = recorder,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false },
                OfflineSpecText = File.ReadAllText(StageScene.ShippedLevelDesign),
            });
            return (recorder, report);
        }
        finally
        {
            Input.Reset();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }

    static double First(AudioRecorder r, string clip) => r.Cues.First(c => c.Clip == clip).Start;

    [Fact]
    public void A_seeded_level_plays_its_cues_in_order_stops_the_stage_sounds_and_leaves_the_lobby_to_the_music()
    {
        var (rec, report) = RecordLevel();
        Assert.True(report.Finished, report.ToJson());
        Assert.Equal(rec.SampleCount, (int)Math.Round(rec.Seconds * AudioRecorder.SampleRate));

        // The engine loop and start signal, the first clear's fanfare and then its counter ticks, the
        // zombies run over, and the level-up last.
        var splat = rec.Cues.First(c => c.Clip.StartsWith("Splat", StringComparison.Ordinal)).Start;
        var order = new[] { First(rec, "run"), First(rec, "StageClear"), First(rec, "CoinTick"), First(rec, "LevelUp") };
        Assert.Equal(order.Order(), order);
        Assert.InRange(splat, First(rec, "Start"), First(rec, "LevelUp"));
        Assert.Equal(5, rec.Cues.Count(c => c.Clip == "StageClear"));
        Assert.Single(rec.Cues, c => c.Clip == "LevelUp");

        // The engine loop and the groan stop with every stage: each ends by the fanfare that follows it.
        var clears = rec.Cues.Where(c => c.Clip == "StageClear").Select(c => c.Start).ToList();
        foreach (var loop in rec.Cues.Where(c => c.Clip is "run" or "Zombie_idle" && c.End > c.Start))
        {
            Assert.Contains(clears, t => Math.Abs(t - loop.End!.Value) < 0.05);
        }

        // Back in the lobby (the music started afresh) only the music sounds, and it is heard.
        var lobby = rec.Cues.Last(c => c.Clip == GameSounds.MusicName).Start + 0.05;
        Assert.True(rec.Seconds - lobby > 1d, "the run stopped before the lobby was heard");
        var heard = rec.CuesBetween(lobby, rec.Seconds).Where(c => c.End is null || c.End > c.Start).Select(c => c.Clip).Distinct();
        Assert.Equal([GameSounds.MusicName], heard);
        Assert.InRange(rec.Loudness(lobby, rec.Seconds), 0.01, 1);

        // A clear with the counter ticking is louder than the lobby's music alone.
        Assert.True(rec.Loudness(clears[0], clears[0] + 1) > rec.Loudness(lobby, rec.Seconds));
    }

    [Fact]
    public void A_bump_is_heard_as_the_bump_clip_and_a_saved_recording_is_a_wav_of_what_played()
    {
        using var scene = StageScene.Create();
        var rec = new AudioRecorder();
        scene.Host.Engine.GetSystem<AudioSystem>().Recorder = rec;
        var wall = StageScene.Solid("Wall", scene.Car.Position + new Vector3(0f, 0f, 30f), new Vector3(40f, 10f, 4f));
        wall.Layer = HitHelpTrigger.BumpLayer;
        scene.Drive(z: scene.Car.LocalPosition.Z);
        Assert.True(scene.RunUntil(() => rec.Cues.Any(c => c.Clip == "Bump"), 2f), "no bump heard");
        scene.Host.Advance(0.5f);
        var bump = rec.Cues.First(c => c.Clip == "Bump");
        Assert.NotNull(bump.End);
        Assert.InRange(bump.End!.Value - bump.Start, 0.05, GameSounds.Effect(GameSounds.BumpEffect).Length + 0.05);
        Assert.True(rec.Loudness(bump.Start, bump.End.Value) > 0.01);

        var path = Path.Combine(scene.Folder, "heard.wav");
        rec.Save(path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(AudioRecorder.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(rec.SampleCount * 2, BitConverter.ToInt32(bytes, 40));
        Assert.Contains("\tBump\t", File.ReadAllText(Path.ChangeExtension(path, ".cues.txt")), StringComparison.Ordinal);
    }
}
