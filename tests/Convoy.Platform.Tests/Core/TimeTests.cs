/*
 * Checks the engine clock, the fixed-step loop and the main-thread queue by stepping a headless
 * host with chosen frame times. Probes count steps or read Time from inside their callbacks,
 * because DeltaTime has a different value in FixedUpdate than in Update. The static Time values
 * are read while the host is alive, and the settings are changed through host.Engine.Time before
 * the frames they should affect.
 */
namespace Convoy.Platform.Tests.Core;

public class TimeTests
{
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.05f, 3f)]
    public void Frame_time_is_scaled_and_unscaled(float frame, float scale)
    {
        using var host = new HeadlessHost(frame);
        var probe = Probe.Spawn(new Journal(), "Clock");
        var inFixed = new List<float>();
        var inUpdate = new List<float>();
        probe.On = (_, what) =>
        {
            if (what == "FixedUpdate")
            {
                inFixed.Add(Time.DeltaTime);
            }
            else if (what == "Update")
            {
                inUpdate.Add(Time.DeltaTime);
            }
        };
        host.Engine.Time.TimeScale = scale;

        host.Frames(10);

        Assert.Equal(frame * scale, Time.DeltaTime, 1e-6f);
        Assert.Equal(frame, Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(10 * frame * scale, Time.GameTime, 1e-4f);
        Assert.Equal(10 * frame, Time.UnscaledTime, 1e-4f);
        Assert.All(inUpdate, d => Assert.Equal(frame * scale, d, 1e-6f));
        // Inside FixedUpdate, DeltaTime is the fixed step whatever the scale. At scale 0 the list
        // is empty and this passes trivially; the count below covers that case.
        Assert.All(inFixed, d => Assert.Equal(0.02f, d, 1e-6f));
        // Ten frames of 0.1 at scale 0.5 make 0.5 seconds of game time, hence 25 steps; scale 0
        // must give none.
        Assert.Equal((int)MathF.Round(10 * frame * scale / 0.02f), inFixed.Count);
        Assert.Equal(10, Time.FrameCount);
    }

    /// <summary>
    /// Expected steps are frame * frames * scale / 0.02: 90 frames of 1/45 at scale 0.25 are 0.5
    /// seconds, so 25 steps. The 4500-frame row would expose drift that 45 frames hide.
    /// </summary>
    [Theory]
    [InlineData(1f / 45f, 45, 1f, 50)]
    [InlineData(1f / 45f, 4500, 1f, 5000)]
    [InlineData(1f / 45f, 45, 2f, 100)]
    [InlineData(1f / 45f, 90, 0.25f, 25)]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 30f, 300, 1f, 500)]
    [InlineData(1f / 144f, 1440, 1f, 500)]
    [InlineData(0.02f, 1000, 1f, 1000)]
    [InlineData(0.3f, 10, 1f, 150)]
    public void Fixed_steps_accumulate_from_frame_time(float frame, int frames, float scale, int expectedSteps)
    {
        using var host = new HeadlessHost(frame);
        var steps = 0;
        var maxPerFrame = 0;
        var probe = Probe.Spawn(new Journal(), "Physics");
        var thisFrame = 0;
        probe.On = (_, what) =>
        {
            if (what == "FixedUpdate")
            {
                steps++;
                thisFrame++;
            }
            else if (what == "Update")
            {
                // Update follows the frame's fixed steps, so the count for this frame is complete
                // here and can be reset.
                maxPerFrame = Math.Max(maxPerFrame, thisFrame);
                thisFrame = 0;
            }
        };
        host.Engine.Time.TimeScale = scale;

        host.Frames(frames);

        // Rounding may push the last step to either side of the final frame, hence the margin of
        // one.
        Assert.InRange(steps, expectedSteps - 1, expectedSteps + 1);
        // A frame of 1/45 holds 1.11 steps, so the busiest frame must have 1 or 2; with 1/144 it
        // must have 0 or 1.
        Assert.InRange(maxPerFrame, (int)(frame * scale / 0.02f), (int)(frame * scale / 0.02f) + 1);
        // Physics keeps pace with game time.
        Assert.InRange(Time.GameTime - host.Engine.Time.FixedTime, -1e-3f, 0.02f + 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Long_frame_is_capped_to_the_maximum_delta_time(float scale)
    {
        using var host = new HeadlessHost();
        var steps = 0;
        var probe = Probe.Spawn(new Journal(), "Physics");
        probe.On = (_, what) => steps += what == "FixedUpdate" ? 1 : 0;
        host.Engine.Time.TimeScale = scale;
        host.Frame();
        var gameBefore = Time.GameTime;
        var stepsBefore = steps;

        // Goes straight to the engine, since host.Frame would use the host's own frame time.
        host.Engine.Frame(5f);

        var cap = host.Engine.Time.MaximumDeltaTime;
        // The cap applies before the scale, so at scale 2 the game moves by twice the cap. The
        // unscaled time is not capped.
        Assert.Equal(cap * scale, Time.DeltaTime, 1e-5f);
        Assert.Equal(5f, Time.UnscaledDeltaTime);
        Assert.Equal(gameBefore + (cap * scale), Time.GameTime, 1e-4f);
        Assert.InRange(steps - stepsBefore, (int)(cap * scale / 0.02f) - 1, (int)(cap * scale / 0.02f) + 1);
        Assert.InRange(Time.GameTime - host.Engine.Time.FixedTime, -1e-3f, 0.02f + 1e-3f);

        // The next ordinary frame does not make up for the stall.
        stepsBefore = steps;
        host.Frame();
        Assert.InRange(steps - stepsBefore, 0, (int)(scale * 2) + 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fixed_step_that_is_not_positive_is_refused(float step)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.FixedDeltaTime = step;
        Assert.True(host.Engine.Time.FixedDeltaTime > 0f);
        host.Frames(3); // must not hang
        // NaN is tried besides a negative value because every ordered comparison with it is false,
        // so a plain "less than zero" test would let it through.
        foreach (var bad in new[] { -2f, float.NaN })
        {
            host.Engine.Time.TimeScale = bad;
            Assert.Equal(0f, host.Engine.Time.TimeScale);
            host.Engine.Time.MaximumDeltaTime = bad;
            Assert.True(host.Engine.Time.MaximumDeltaTime > 0f);
        }

        // The loop left the scale at 0. Game time must move again once a good value is set.
        host.Engine.Time.TimeScale = 1f;
        host.Frame();
        Assert.True(Time.DeltaTime > 0f);
    }

    [Fact]
    public void Advance_needs_a_positive_frame_time()
    {
        using var host = new HeadlessHost(0f);
        // With a frame time of 0, no number of frames adds up to one second, so Advance has to
        // throw instead of looping.
        Assert.Throws<InvalidOperationException>(() => host.Advance(1f));
    }

    [Fact]
    public void Posts_from_other_threads_run_in_order_on_the_frame_thread()
    {
        using var host = new HeadlessHost();
        var queue = host.Engine.MainThread;
        var frameThread = Environment.CurrentManagedThreadId;
        // Neither collection is locked. That holds only as long as the posted actions all run on
        // one thread, which is what the test asserts.
        var seen = new List<(int Producer, int Index)>();
        var threads = new HashSet<int>();
        const int Producers = 4;
        const int PerProducer = 500;

        var tasks = Enumerable.Range(0, Producers).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < PerProducer; i++)
            {
                // A for loop shares one variable among its closures, so each action needs its own
                // copy of the index.
                var index = i;
                queue.Post(() =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    seen.Add((p, index));
                });
            }
        })).ToArray();
        // The producers are checked before the queue: once they are done nothing more can be
        // posted, so an empty queue then stays empty.
        Assert.True(host.RunUntil(() => tasks.All(t => t.IsCompleted) && queue.Pending == 0, TimeSpan.FromSeconds(20)));
        host.Frame();

        Assert.Equal(Producers * PerProducer, seen.Count);
        Assert.Equal([frameThread], threads);
        for (var p = 0; p < Producers; p++)
        {
            // Order is promised within one producer only; the four may interleave freely.
            Assert.Equal(Enumerable.Range(0, PerProducer), seen.Where(s => s.Producer == p).Select(s => s.Index));
        }
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        host.Engine.MainThread.Post(() =>
        {
            ran.Add($"first@{Time.FrameCount}");
            host.Engine.MainThread.Post(() => ran.Add($"second@{Time.FrameCount}"));
        });

        host.Frames(2);

        // A queue that drained until empty would give second@1, and an action that keeps posting
        // itself would never let the frame end.
        Assert.Equal(["first@1", "second@2"], ran);
    }
}
