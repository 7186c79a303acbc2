using System.Collections;

namespace Convoy.Platform.Tests.Core;

public class AllocationTests
{
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        host.Engine.Render += () => { };
        var waitSeconds = new WaitForSeconds(0.05f);
        var waitReal = new WaitForSecondsRealtime(0.03f);
        var flag = false;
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
        host.Frames(200);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(GameObject.FindObjectsOfType<Ticker>()[1].Ticks > 300);
    }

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

    private sealed class Toggler : MonoBehaviour
    {
        public Ticker? Target;

        protected internal override void Update() => Target!.Enabled = !Target.Enabled;
    }

    private sealed class Ticker : MonoBehaviour
    {
        public int Ticks;

        protected internal override void FixedUpdate() => Ticks++;

        protected internal override void Update() => Ticks++;

        protected internal override void LateUpdate() => Ticks++;
    }
}
