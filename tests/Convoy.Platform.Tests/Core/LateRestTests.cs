namespace Convoy.Platform.Tests.Core;

/// <summary>
/// A late script may rest from the LateUpdate pass and keep its place in it. Whatever comes and goes around it,
/// the pass must run exactly the scripts that do not rest, in the order they would run without resting, and each
/// must be able to tell whether the pass has gone past any other's place.
/// </summary>
public sealed class LateRestTests
{
    /// <summary>
    /// Histories of changes, one frame each: "rN"/"wN" script N rests/wakes, "xN" destroyed, "oN"/"nN" switched
    /// off/on (back at the end of the pass, awake), "+" a new script.
    /// </summary>
    [Theory]
    [InlineData("r1 r3", "", "w1", "")]
    [InlineData("r2", "x0", "", "w2")]
    [InlineData("r4 r3", "x1 x2", "w3", "r0")]
    [InlineData("r1", "o1", "n1", "")]
    [InlineData("r0 r1 r2 r3 r4", "+", "x0 w2", "w4")]
    [InlineData("r3", "x0 +", "r5 x1", "w3 w5")]
    public void The_pass_runs_the_scripts_that_do_not_rest_in_their_places(params string[] frames)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var order = new List<Rester>();
        var all = new List<Rester>();
        Rester Make()
        {
            var r = new GameObject("S" + all.Count).AddComponent<Rester>();
            r.Calls = calls;
            r.Others = all;
            all.Add(r);
            order.Add(r);
            return r;
        }

        for (var i = 0; i < 5; i++)
        {
            Make();
        }

        host.Frame();
        foreach (var frame in frames)
        {
            var dying = new List<Rester>();
            foreach (var op in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (op == "+")
                {
                    Make();
                    continue;
                }

                var s = all[int.Parse(op[1..])];
                switch (op[0])
                {
                    case 'r':
                        s.Rest();
                        break;
                    case 'w':
                        s.Wake();
                        break;
                    case 'x':
                        // Takes effect at the end of the frame (it still runs in it), leaving a hole in the pass.
                        GameObject.Destroy(s.GameObject);
                        dying.Add(s);
                        break;
                    case 'o':
                        s.Enabled = false;
                        order.Remove(s);
                        break;
                    case 'n':
                        s.Enabled = true;
                        order.Add(s);
                        break;
                }
            }

            var expected = new List<string>();
            foreach (var s in order.Where(s => !s.Resting))
            {
                // While it runs, the pass has gone past the places of those before it, and not of itself or those after.
                var before = order.TakeWhile(o => o != s).Select(o => o.Name).Order(StringComparer.Ordinal);
                expected.Add($"{s.Name} passed [{string.Join(",", before)}]");
            }

            calls.Clear();
            host.Frame();
            Assert.Equal(expected, calls);
            order.RemoveAll(dying.Contains);
            Assert.All(order, s => Assert.True(s.TurnPassed, $"{s.Name}: after the frame the pass has gone past every place"));
        }
    }

    private sealed class Rester : MonoBehaviour
    {
        public List<string> Calls = [];

        public List<Rester> Others = [];

        public bool Resting;

        public bool TurnPassed => LateTurnPassed;

        public void Rest()
        {
            Resting = true;
            RestFromLateUpdate();
        }

        public void Wake()
        {
            Resting = false;
            ResumeLateUpdate();
        }

        protected internal override void OnDisable() => Resting = false;

        protected internal override void LateUpdate()
        {
            var passed = Others.Where(o => o != this && o.IsActiveAndEnabled && o.TurnPassed).Select(o => o.Name).Order(StringComparer.Ordinal);
            Calls.Add($"{Name} passed [{string.Join(",", passed)}]");
        }
    }
}
