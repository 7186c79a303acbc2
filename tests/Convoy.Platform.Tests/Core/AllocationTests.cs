/*
 * Holds the engine to zero managed allocation per frame once it has warmed up. Each test builds a
 * headless scene, runs the same kind of work until buffers and caches have grown, then reads the
 * current thread's allocation counter before and after a further run. The order matters: setup and
 * warm-up must come before the first reading, and assertions that allocate must come after the
 * second. Each test also repeats enough real work, such as coroutines, pooling or collisions, for
 * a zero to mean something.
 */
using System.Collections;

namespace Convoy.Platform.Tests.Core;

public class AllocationTests
{
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        host.Engine.Render += () => { };
        // The wait objects are made once and yielded again and again by the routines, so waiting
        // itself creates nothing during the measured frames.
        var waitSeconds = new WaitForSeconds(0.05f);
        var waitReal = new WaitForSecondsRealtime(0.03f);
        var flag = false;
        // Each evaluation flips the flag, so the condition alternates between true and false and
        // the routines that share it keep both waiting and resuming.
        var until = new WaitUntil(() => flag = !flag);
        for (var i = 0; i < 50; i++)
        {
            var parent = new GameObject("Busy");
            var ticker = parent.AddComponent<Ticker>();
            GameObject.CreateChild("Child", parent.Transform).AddComponent<Ticker>();
            ticker.StartCoroutine(Loop(null));
            ticker.StartCoroutine(Loop(WaitForEndOfFrame.Instance));
            ticker.StartCoroutine(Loop(WaitForFixedUpdate.Instance));
            ticker.StartCoroutine(Loop(waitSeconds));
            ticker.StartCoroutine(Loop(waitReal));
            ticker.StartCoroutine(Loop(until));
            ticker.StartCoroutine(Nesting());
        }

        // A delayed destroy still pending, and a component switched off and on (holes in the lists).
        GameObject.Destroy(new GameObject("Later"), 1000f);
        new GameObject("Switch").AddComponent<Toggler>().Target = GameObject.FindObjectOfType<Ticker>();
        // These frames take the one-time costs, such as first calls and growing lists, out of the
        // measurement.
        host.Frames(200);

        // The counter covers this thread alone, so work done on other threads would not show up
        // here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the scripts really ran; a host that did nothing would also allocate nothing.
        Assert.True(GameObject.FindObjectsOfType<Ticker>()[1].Ticks > 300);
    }

    [Fact]
    public void Pooled_objects_switched_off_and_on_again_allocate_nothing_once_warm()
    {
        // As a stage reuses its zombies: a static trigger and a few renderers each, laid out afresh,
        // some of them on a moving body's path so that contacts begin and end.
        using var host = new HeadlessHost();
        var car = new GameObject("Car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2f, 2f, 2f);
        var mesh = Mesh.CreateBox(1f, 1f, 1f);
        var material = new Material();
        var pool = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            var zombie = new GameObject("Zombie");
            var trigger = zombie.AddComponent<CapsuleCollider>();
            trigger.IsTrigger = true;
            for (var k = 0; k < 3; k++)
            {
                MeshRenderer.CreateObject("Part", mesh, material, zombie.Transform);
            }

            pool.Add(zombie);
        }

        // One reuse cycle: each pooled object is switched off, moved and switched on, then the car
        // moves and frames run so that contacts can change.
        void Round(int round)
        {
            for (var i = 0; i < pool.Count; i++)
            {
                pool[i].SetActive(false);
                // Even objects stand on the car's line at x = 0 and odd ones far off at x = 50.
                // Along z they are 3 apart and shift with the round: object 2 in round 3 stands at
                // 6 - 3 = 3.
                pool[i].Transform.Position = new System.Numerics.Vector3(i % 2 == 0 ? 0f : 50f, 0f, (i * 3f) - (round % 5));
                pool[i].SetActive(true);
            }

            car.Transform.Position = new System.Numerics.Vector3(0f, 0f, round % 7);
            host.Frames(3);
        }

        for (var round = 0; round < 30; round++)
        {
            Round(round);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Counting from 0 again repeats the layouts of the warm-up, so no larger set of contacts
        // turns up for the first time while measuring.
        for (var round = 0; round < 30; round++)
        {
            Round(round);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One collider per pooled object: the car's belongs to a body and is not counted, and the
        // repeated switching has left neither duplicates nor losses.
        Assert.Equal(20, host.Engine.GetSystem<PhysicsSystem>().StaticColliderCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_trigger_body_switched_off_and_on_again_allocates_nothing_once_warm(bool offset)
    {
        // As a pool hands out its blasts: a moving trigger body, with sleeping off as the game runs; offset
        // from its body, the shape the body holds wraps the collider's own.
        using var host = new HeadlessHost();
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = false;
        var blast = new GameObject("Blast");
        var trigger = blast.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = offset ? new System.Numerics.Vector3(0f, 1f, 0f) : default;
        blast.AddComponent<Rigidbody>().IsKinematic = true;

        void Round()
        {
            blast.SetActive(false);
            // A frame must pass while the object is off, so that the engine runs without it before
            // it returns.
            host.Frame();
            blast.SetActive(true);
            host.Frames(2);
        }

        for (var round = 0; round < 20; round++)
        {
            Round();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_made_in_play_meets_the_car_without_allocating(bool barrierIsBody)
    {
        // As a stage lays its barriers out while the car drives: the car's first touch of each new one (a static
        // box, or a box that is a body of its own) allocates nothing, once one such touch has been seen before.
        using var host = new HeadlessHost(frameTime: EngineTime.DefaultFixedDeltaTime);
        // The frame time above equals the fixed step, which keeps physics steps in line with
        // frames. Sleeping is off so that the bodies stay simulated.
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = false;
        Physics.PhysicsScene.Ground();
        var car = Physics.PhysicsScene.Box("Car", new System.Numerics.Vector3(0f, 0.5f, 0f), System.Numerics.Vector3.One, body: true);
        car.AddComponent<Physics.Mover>().Velocity = new System.Numerics.Vector3(0f, 0f, 5f);
        var hits = car.AddComponent<HitCounter>();
        host.Frames(10);

        for (var barrier = 0; barrier < 4; barrier++)
        {
            // Placed relative to where the car is now, far enough ahead that the touch falls
            // within the 30 measured frames and not in the two before them.
            var ahead = car.Transform.Position + new System.Numerics.Vector3(0f, 0.2f, 2.5f);
            var box = Physics.PhysicsScene.Box("Barrier", ahead, new System.Numerics.Vector3(6f, 1f, 1f), body: barrierIsBody);
            host.Frames(2);
            // Read after the barrier has been created and has settled for two frames, so its
            // construction cost stays outside the measurement.
            var enters = hits.Enters;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(30);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Exactly one new touch must fall in the measured span, or the allocation figure would
            // say nothing about touches.
            Assert.Equal(enters + 1, hits.Enters);
            // The first barrier is the warm-up touch and may allocate; the other three may not.
            if (barrier > 0)
            {
                Assert.Equal(0, allocated);
            }

            GameObject.Destroy(box);
            // Undoes any sideways or vertical push from the collision but keeps the distance
            // travelled, so each round starts from the same height and line.
            car.Transform.Position = new System.Numerics.Vector3(0f, 0.5f, car.Transform.Position.Z);
            host.Frames(2);
        }
    }

    /// <summary>
    /// Filters by name so that the car's contact with the ground is not counted as a touch.
    /// </summary>
    private sealed class HitCounter : MonoBehaviour
    {
        public int Enters;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Name == "Barrier")
            {
                Enters++;
            }
        }
    }

    /// <summary>
    /// Yields the same object forever, so one enumerator per routine is the whole cost; null is
    /// used for the routine without a wait object.
    /// </summary>
    private static IEnumerator Loop(object? wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    // Routines that start a nested enumerator allocate it; steady state here is the nested loop.
    private static IEnumerator Nesting()
    {
        yield return Loop(null);
    }

    /// <summary>
    /// Target must be set before the first Update. It sits on an object of its own, so switching
    /// the target off does not stop it from switching it on again.
    /// </summary>
    private sealed class Toggler : MonoBehaviour
    {
        public Ticker? Target;

        protected internal override void Update() => Target!.Enabled = !Target.Enabled;
    }

    /// <summary>
    /// Overrides the three update callbacks so that each instance takes part in each of those
    /// passes.
    /// </summary>
    private sealed class Ticker : MonoBehaviour
    {
        public int Ticks;

        protected internal override void FixedUpdate() => Ticks++;

        protected internal override void Update() => Ticks++;

        protected internal override void LateUpdate() => Ticks++;
    }
}
