namespace Convoy.Platform;

/// <summary>
/// Steps an engine with a fixed frame time and no window: tests and command-line modes use it.
/// Tests read as steps over frames: <c>host.Advance(1.5f)</c>, then assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 45f, bool rethrow = true)
    {
        FrameTime = frameTime;
        Engine = new Engine { RethrowExceptions = rethrow };
    }

    public Engine Engine { get; }

    public float FrameTime { get; set; }

    /// <summary>
    /// When set, each frame waits (in real time, up to <see cref="NetworkSettleTimeout"/>) for the HTTP
    /// requests it sent, so their answers are handled in the next frame whatever the machine's speed:
    /// a seeded run then plays the same way every time.
    /// </summary>
    public bool SettleNetwork { get; set; }

    public TimeSpan NetworkSettleTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Raised just before each engine frame of <see cref="Frame"/>; with <see cref="FrameEnded"/> it brackets the frame alone.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised just after each engine frame, before the wait for the network.</summary>
    public event Action? FrameEnded;

    public void Frame()
    {
        FrameStarting?.Invoke();
        Engine.Frame(FrameTime);
        FrameEnded?.Invoke();
        if (SettleNetwork && Engine.TryGetSystem<NetClient>() is { PendingCount: > 0 } net
            && !net.WhenIdle().Wait(NetworkSettleTimeout))
        {
            Log.Error($"HTTP requests still unanswered after {NetworkSettleTimeout.TotalSeconds:0} s; the run goes on without them.");
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void Advance(float seconds)
    {
        if (!(FrameTime > 0f))
        {
            throw new InvalidOperationException($"Advance needs a positive frame time, not {FrameTime}.");
        }

        if (Engine.IsPaused)
        {
            // No time passes in the background, so the target would never be reached.
            throw new InvalidOperationException("Advance cannot run while the app is in the background; use Frames.");
        }

        var target = Engine.Time.UnscaledTimeDouble + seconds - 1e-6;
        while (Engine.Time.UnscaledTimeDouble < target)
        {
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, sleeping between frames so that work
    /// on other threads (HTTP answers) can arrive. False when the real-time limit passes first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Frame();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    public void Dispose() => Engine.Dispose();
}
