using System.Collections.Concurrent;

namespace Convoy.Platform;

/// <summary>Where other threads hand work to the main thread.</summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}

/// <summary>
/// Work posted from any thread, run on the main thread at the start of the next frame,
/// in the order it was posted.
/// </summary>
public sealed class MainThreadQueue : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread <paramref name="frames"/> frames from now
    /// (at least one): how the stand-ins for device services answer "a few frames later".
    /// </summary>
    internal void PostAfterFrames(int frames, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var left = Math.Max(1, frames);

        void Step()
        {
            if (--left > 0)
            {
                Post(Step);
                return;
            }

            action();
        }

        Post(Step);
    }

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next drain.</summary>
    internal void Drain(Engine engine)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                engine.ReportException(null, "main-thread callback", ex);
            }
        }
    }
}
