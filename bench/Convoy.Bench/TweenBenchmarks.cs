using System.Numerics;
using BenchmarkDotNet.Attributes;
using Convoy.Platform;

namespace Convoy.Bench;

/// <summary>
/// One engine frame with a stage's worth of endless tweens playing: moves, scales, rotations,
/// sequences with callbacks and look-ahead paths. Allocated bytes per frame should read zero.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(50, 500)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(rethrow: false);
        for (var i = 0; i < Objects; i++)
        {
            var t = new GameObject("o" + i).Transform;
            switch (i % 5)
            {
                case 0:
                    t.TweenLocalMoveX(10, 0.7f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Incremental);
                    break;
                case 2:
                    t.TweenLocalRotate(new Vector3(0, 90, 0), 0.3f).SetLoops(-1);
                    break;
                case 3:
                    Tweens.Sequence()
                        .Append(t.TweenLocalMoveY(3, 0.2f))
                        .AppendCallback(static () => { })
                        .Join(t.TweenScale(1.2f, 0.2f))
                        .Append(t.TweenLocalMoveY(0, 0.2f))
                        .SetLoops(-1);
                    break;
                default:
                    t.TweenLocalPath([new Vector3(30, 0, 15), new Vector3(90, 0, 25)], 2f, PathType.CatmullRom, 3)
                        .SetLookAhead(0.001f)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        _host.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
