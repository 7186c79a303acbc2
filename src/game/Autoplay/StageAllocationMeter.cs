using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Bytes allocated on the run's thread by each engine frame of a host, kept by level and stage for the steady
/// frames of a run: the run in progress at the frame's start and end, in the same stage, and past the stage's
/// first <see cref="SettleFrames"/> frames (its set-up: objects laid out, scripts starting). The bot's own work
/// between frames is not counted.
/// </summary>
public sealed class StageAllocationMeter
{
    /// <summary>One second of frames at the autoplay's 1/45 s.</summary>
    public const int SettleFrames = 45;

    private readonly Dictionary<(int Level, int Stage), StageFrames> _stages = [];
    private (int Level, int Stage)? _frameStage;
    private long _frameStart;
    private long _frame;

    /// <summary>Steady frames by (level, stage), in the order the stages were first played.</summary>
    public IReadOnlyDictionary<(int Level, int Stage), StageFrames> Stages => _stages;

    public void Attach(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.FrameStarting += () =>
        {
            _frameStage = RunningStage();
            _frameStart = GC.GetAllocatedBytesForCurrentThread();
        };
        host.FrameEnded += () =>
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
            _frame++;
            if (_frameStage is not { } key || RunningStage() != key)
            {
                return;
            }

            if (!_stages.TryGetValue(key, out var frames))
            {
                _stages[key] = frames = new StageFrames();
            }

            frames.Add(bytes, _frame);
        };
    }

    private static (int Level, int Stage)? RunningStage() =>
        MNUI.uimanager is { } ui && GameManager.gamemanager is { IsStart: true } ? (ui._currentStage, ui._currentdetailStage) : null;

    /// <summary>The frames of one stage: how many were played, and the bytes of each steady one.</summary>
    public sealed class StageFrames
    {
        private readonly List<long> _steady = new(8192);
        private long _lastFrame = -2;
        private int _sinceStart;

        /// <summary>Frames played in the stage, set-up frames included.</summary>
        public int Played { get; private set; }

        public IReadOnlyList<long> Steady => _steady;

        public long Median
        {
            get
            {
                if (_steady.Count == 0)
                {
                    return 0;
                }

                var sorted = _steady.ToArray();
                Array.Sort(sorted);
                return sorted[sorted.Length / 2];
            }
        }

        public double Mean => _steady.Count == 0 ? 0 : _steady.Average();

        public long Max => _steady.Count == 0 ? 0 : _steady.Max();

        internal void Add(long bytes, long frame)
        {
            // A stage played again after a wreck starts its set-up again: its first frames are skipped as well.
            if (frame != _lastFrame + 1)
            {
                _sinceStart = 0;
            }

            _lastFrame = frame;
            Played++;
            if (++_sinceStart > SettleFrames)
            {
                _steady.Add(bytes);
            }
        }
    }
}
