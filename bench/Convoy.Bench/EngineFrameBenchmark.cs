using System.Numerics;
using BenchmarkDotNet.Attributes;
using Convoy.Platform;

namespace Convoy.Bench;

/// <summary>
/// One engine frame of 0.02 s (one physics step) with 500 scripted objects, with and without 200
/// dynamic boxes on a static ground: half resting (asleep after the warm-up), half pushed back and
/// forth. The runtime should allocate nothing per frame once the scene has settled.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WithPhysics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(0.02f, rethrow: true);
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject($"Script{i}");
            go.Transform.Position = new Vector3(i % 25, 50, i / 25);
            go.AddComponent<Spinner>();
        }

        if (WithPhysics)
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            for (var i = 0; i < 200; i++)
            {
                var box = new GameObject($"Box{i}");
                box.Transform.Position = new Vector3((i % 20 * 3f) - 30f, 0.5f, (i / 20 * 3f) - 15f);
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
                if (i % 2 == 0)
                {
                    box.AddComponent<Pusher>().Phase = i % 7;
                }
            }
        }

        // Let Starts run, bodies settle and the resting half fall asleep; pools and lists reach their size.
        for (var i = 0; i < 300; i++)
        {
            _host.Engine.Frame(0.02f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Engine.Frame(0.02f);

    private sealed class Spinner : MonoBehaviour
    {
        private float _angle;

        protected internal override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f));
        }
    }

    private sealed class Pusher : MonoBehaviour
    {
        public int Phase;
        private Rigidbody _body = null!;

        protected internal override void Start() => _body = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            var direction = ((int)(Time.GameTime + Phase) & 1) == 0 ? 1f : -1f;
            _body.AddForce(new Vector3(direction * 8f, 0, 0));
        }
    }
}
