/*
 * Checks how an AudioSource starts, advances and ends voices in the AudioSystem, by driving a
 * headless engine and comparing the source's state with the system's voice list. Each test creates
 * its HeadlessHost first, because game objects belong to the current engine, then makes sources
 * and clips with the two helpers, acts on the source and moves time with Advance, Frame or Frames.
 * Expected times are checked a little before and a little after the moment a clip should end, so
 * frame rounding does not decide the result. The last three tests turn voice recycling on and look
 * at allocation and voice state.
 */
namespace Convoy.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The same rate goes to the synthesiser and to the clip, so the clip lasts the number of
    /// seconds asked for. With two different rates the time limits in the tests would no longer
    /// fit.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "beep", int rate = 8000) =>
        AudioClip.Create(name, ToneSynth.Sine(440f, seconds, 0.5f, rate), rate);

    /// <summary>
    /// Call this only while a HeadlessHost is alive, since the new object joins the current engine.
    /// </summary>
    private static AudioSource Source(string name = "Speaker")
    {
        var go = new GameObject(name);
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Runs once through Play and once through PlayOneShot: both must count as playing, own a
    /// single voice and end by themselves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Non_looping_clip_stops_playing_once_its_length_has_passed(bool oneShot)
    {
        using var host = new HeadlessHost();
        var source = Source();
        var clip = Clip(0.5f);
        if (oneShot)
        {
            source.PlayOneShot(clip, 0.5f);
        }
        else
        {
            source.Clip = clip;
            source.Play();
        }

        var audio = host.Engine.GetSystem<AudioSystem>();
        Assert.True(source.IsPlaying);
        Assert.Single(audio.Voices);
        Assert.Equal(oneShot, audio.Voices[0].IsOneShot);

        // The clip lasts 0.5 s: at 0.45 s it still plays, and at 0.55 s it has ended, its voice
        // has left the list and Time reads 0 again.
        host.Advance(0.45f);
        Assert.True(source.IsPlaying);

        host.Advance(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Empty(audio.Voices);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Looping_clip_keeps_playing_and_wraps_its_time()
    {
        using var host = new HeadlessHost();
        var source = Source("BGM");
        source.Clip = Clip(0.5f);
        source.Loop = true;
        source.Play();

        // 2.3 s is four full passes of 0.5 s plus 0.3 s, so the wrapped time should be near 0.3.
        host.Advance(2.3f);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.25f, 0.35f);

        // Looping switched off mid-way: the current pass is the last.
        source.Loop = false;
        // From about 0.3 s this reaches 0.45 s, still inside the pass. The next step reaches 0.6
        // s, past the end, and with Loop off nothing starts again.
        host.Advance(0.15f);
        Assert.True(source.IsPlaying);
        host.Advance(0.15f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_ends_the_clip_and_every_one_shot_at_once()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var stopped = new List<AudioVoice>();
        audio.VoiceStopped += stopped.Add;
        var source = Source();
        source.Clip = Clip(2f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip(2f, "ding"));
        // Neither sound can be over after 0.5 s, as one loops and the other lasts 2 s, so both
        // endings counted below come from Stop.
        host.Advance(0.5f);

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // No frame has run since Stop, so the voices must leave the list within the call itself,
        // with one VoiceStopped event for each.
        Assert.Empty(audio.Voices);
        Assert.Equal(2, stopped.Count);
        Assert.All(stopped, v => Assert.False(v.IsActive));
    }

    [Fact]
    public void Sound_time_is_real_time_and_ignores_the_time_scale()
    {
        using var host = new HeadlessHost();
        var source = Source();
        source.Clip = Clip(0.5f);
        // A scale of 0 freezes scaled game time, yet the 0.5 s clip must still run out within 0.6
        // s of host time.
        host.Engine.Time.TimeScale = 0f;

        source.Play();
        host.Advance(0.6f);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_changes_how_fast_the_clip_plays_through()
    {
        using var host = new HeadlessHost();
        var source = Source();
        source.Clip = Clip(1f);
        source.Pitch = 2f;

        source.Play();
        // At pitch 2 the position moves two clip seconds per real second: 0.45 s gives 0.9, and
        // 0.55 s gives 1.1, past the end of the 1 s clip.
        host.Advance(0.45f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.85f, 0.95f);
        host.Advance(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_plays_the_rest()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var source = Source();
        source.Clip = Clip(1f);
        source.Play();
        host.Advance(0.4f);
        // Taken before Pause, so the later comparison shows that the system's version rises when a
        // voice changes state and not only when one starts.
        var version = audio.Version;

        source.Pause();
        var held = source.Time;
        // Twice the clip's length passes here, so a pause that let time run on would end the
        // voice. It has to stay in the list, marked as paused.
        host.Advance(2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.Time);
        Assert.True(audio.Voices[0].IsPaused);
        Assert.True(audio.Version > version);

        source.UnPause();
        // Only played time counts: 0.4 s before the pause plus 0.5 s is 0.9 s, still playing, and
        // another 0.15 s makes 1.05 s, past the end.
        host.Advance(0.5f);
        Assert.True(source.IsPlaying);
        host.Advance(0.15f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_as_a_new_voice()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var started = new List<AudioVoice>();
        audio.VoiceStarted += started.Add;
        var source = Source();
        source.Clip = Clip(1f);
        source.Play();
        host.Advance(0.6f);

        // Playing again ends the running voice and starts another with a new id, so one source
        // never has two main voices.
        source.Play();

        Assert.Equal(0f, source.Time);
        Assert.Equal(2, started.Count);
        Assert.NotEqual(started[0].Id, started[1].Id);
        Assert.False(started[0].IsActive);
        Assert.Same(started[1], Assert.Single(audio.Voices));
        // 0.6 s into the second start the clip still plays. Had the position carried over it would
        // be at 1.2 s, beyond the 1 s clip.
        host.Advance(0.6f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Voice_volume_follows_the_source_live()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var source = Source();
        source.Clip = Clip(5f);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip(5f, "ding"), 0.5f);
        // The list keeps start order here: the main clip first, then the one-shot.
        var main = audio.Voices[0];
        var shot = audio.Voices[1];
        Assert.Equal(0.5f, main.Volume);
        // A one-shot's own scale multiplies the source's volume: 0.5 times 0.5 is 0.25.
        Assert.Equal(0.25f, shot.Volume);

        // The sound switch in the options sets volumes to 0; the sources keep playing silently.
        source.Volume = 0f;
        host.Frame();
        Assert.Equal(0f, main.Volume);
        Assert.True(source.IsPlaying);

        source.Volume = 1f;
        audio.MasterVolume = 0.5f;
        // Read without a frame in between, so a voice's volume has to be worked out from the
        // source and the master volume on reading: 1 times 0.5.
        Assert.Equal(0.5f, main.Volume);
        source.Mute = true;
        Assert.Equal(0f, shot.Volume);
        // Values above the range are clamped on setting, so 7 reads back as 1.
        source.Volume = 7f;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Disabling_stops_the_source_and_a_disabled_source_cannot_play()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var source = Source();
        source.Clip = Clip(5f);
        source.Loop = true;
        source.Play();

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Lines, l => l.Contains("cannot play", StringComparison.Ordinal));

        // Becoming active again does not resume the looping clip that deactivation stopped. Only
        // with PlayOnAwake set, as below, does enabling the source start it.
        source.GameObject.SetActive(true);
        host.Frame();
        Assert.False(source.IsPlaying);

        source.PlayOnAwake = true;
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);

        // The clip loops and would never end by itself, so an empty list shows that destroying the
        // object stops its voice.
        GameObject.Destroy(source.GameObject);
        host.Frame();
        Assert.Empty(host.Engine.GetSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_no_clip_plays_nothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var source = Source();
        source.Clip = Clip(5f);
        source.Play();

        // Assigning another clip stops the playing one and does not start the new one; that takes
        // another Play.
        source.Clip = Clip(5f, "other");
        Assert.False(source.IsPlaying);

        // With no clip, Play and a one-shot of null must neither throw nor create a voice, and a
        // warning has to reach the log.
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Empty(host.Engine.GetSystem<AudioSystem>().Voices);
        Assert.Contains(log.Lines, l => l.Contains("without a clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Seeking_moves_the_playing_clip_and_tells_the_host()
    {
        using var host = new HeadlessHost();
        var source = Source();
        source.Clip = Clip(1f);
        source.Play();
        var voice = host.Engine.GetSystem<AudioSystem>().Voices[0];
        var revision = voice.Revision;

        // Seeking to 0.9 s leaves 0.1 s of the 1 s clip, so 0.15 s is enough to end it. The
        // voice's revision must have risen, which lets a host notice the jump.
        source.Time = 0.9f;
        host.Advance(0.15f);

        Assert.True(voice.Revision > revision);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Copies_of_a_template_share_the_clip_and_play_on_their_own()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Horn");
        var clip = Clip(1f);
        var settings = template.AddComponent<AudioSource>();
        settings.Clip = clip;
        settings.Volume = 0.3f;
        settings.Loop = true;

        var a = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
        // Only one copy is played, so the other staying silent shows that playing state belongs to
        // each copy while the clip object is shared.
        a.Play();

        Assert.Same(clip, b.Clip);
        Assert.Equal(0.3f, b.Volume);
        Assert.True(b.Loop);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }
    /// <summary>
    /// With recycling on, effects restarted over and over (as each zombie run over plays three) allocate nothing
    /// once warm, every start is still a voice with an id of its own, and each voice plays from its start.
    /// </summary>
    [Fact]
    public void Recycled_voices_cost_nothing_and_still_start_as_new_voices()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        audio.RecycleVoices = true;
        var sources = new[] { Source("A"), Source("B"), Source("C") };
        var shot = Clip(0.05f, "ding");
        foreach (var source in sources)
        {
            source.Clip = Clip(0.3f);
        }

        // Room for 1000 ids up front: the measured rounds add new ones, and a set that grew would
        // itself allocate and spoil the zero.
        var ids = new HashSet<long>(1000);
        var badStarts = 0;
        void Round(int round)
        {
            sources[round % 3].Play();
            sources[(round + 1) % 3].PlayOneShot(shot);
            // Runs before any frame passes, so a voice started in this round must still be at time
            // 0, active and not paused. A recycled voice with leftovers from its last use fails
            // here. Failures are only counted, which keeps assertions out of the measured part.
            for (var i = 0; i < audio.Voices.Count; i++)
            {
                var voice = audio.Voices[i];
                ids.Add(voice.Id);
                if (voice.StartFrame == host.Engine.Time.FrameCount && (voice.Time != 0f || voice.IsPaused || !voice.IsActive))
                {
                    badStarts++;
                }
            }

            host.Frames(2);
        }

        // Warm-up: these rounds may allocate while voices are first made and lists grow. The
        // baseline is taken only afterwards.
        for (var round = 0; round < 100; round++)
        {
            Round(round);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
        {
            Round(round);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, badStarts);
        // Two starts a round over 200 rounds make 400, so reusing a voice object must not reuse
        // its id.
        Assert.True(ids.Count >= 400, $"{ids.Count} ids for 400 starts");
    }

    /// <summary>With recycling on, the very first sounds (ten sources at once, as a stage's first kills) allocate nothing either.</summary>
    [Fact]
    public void The_first_sounds_started_with_recycling_on_cost_nothing()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        audio.RecycleVoices = true;
        var sources = Enumerable.Range(0, 10).Select(i => Source("S" + i)).ToArray();
        foreach (var source in sources)
        {
            source.Clip = Clip(0.3f);
        }

        // One frame runs before the baseline, so first-frame costs are not charged to the sounds.
        // Unlike the test above, no sound is played as warm-up.
        host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var source in sources)
        {
            source.Play();
        }

        host.Frames(2);
        // Worked out before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, audio.Voices.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_recycled_voice_stopped_in_the_background_stays_stopped_when_the_app_returns()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        audio.RecycleVoices = true;
        var first = Source("First");
        first.Clip = Clip(2f);
        first.Play();
        host.Frames(2);

        host.Engine.SetApplicationPause(true);
        // Stopped while the application is paused: the return must not bring this voice back, nor
        // may its state leak into the voice started next.
        first.Stop();
        host.Engine.SetApplicationPause(false);
        host.Frames(2);
        var second = Source("Second");
        second.Clip = Clip(2f);
        second.Play();
        // A voice paused by its source must stay paused through an application pause and return,
        // which may resume only what the application pause itself held.
        second.Pause();
        host.Engine.SetApplicationPause(true);
        host.Engine.SetApplicationPause(false);
        host.Frames(2);

        Assert.False(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.True(Assert.Single(audio.Voices).IsPaused);
    }
}
