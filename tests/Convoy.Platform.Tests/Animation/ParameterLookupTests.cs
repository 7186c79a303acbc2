namespace Convoy.Platform.Tests.Animation;

/// <summary>
/// An animator keeps the last parameter it found by name. Whatever names come, in whatever strings, across new
/// controllers and parameters added later, every set, get and warning must be what looking each name up gives.
/// </summary>
[Collection(nameof(ParameterLookupTests))]
public sealed class ParameterLookupTests
{
    /// <summary>Acts separated by spaces: "t:Name" trigger, "b:Name" bool on, "f:Name" float, "i:Name" int, "n:Name" the name in a new string, "K" the other controller, "+:Name" a bool added to the controller in use, "." a frame.</summary>
    [Theory]
    [InlineData("t:IsRun . t:IsRun . t:IsRun .")]
    [InlineData("f:Pace t:IsDance f:Pace t:IsDance . f:Pace .")]
    [InlineData("t:IsRun n:IsRun . n:IsRun t:IsRun .")]
    [InlineData("f:Pace i:Count K f:Pace i:Count . K f:Pace .")]
    [InlineData("t:IsRun . K i:Count i:Count . f:Pace f:Pace . K f:Pace .")]
    [InlineData("b:Flag K b:Flag . K b:Flag .")]
    [InlineData("b:Late . +:Late b:Late . b:Late")]
    [InlineData("f:IsRun t:Pace f:IsRun i:Pace t:Missing t:Missing .")]
    public void The_kept_parameter_is_the_one_the_name_looks_up(string acts)
    {
        Assert.Equal(Play(acts, keep: false), Play(acts, keep: true));
    }

    private static List<string> Play(string acts, bool keep)
    {
        var old = Animator.KeepFoundParameter;
        Animator.KeepFoundParameter = keep;
        try
        {
            using var host = new HeadlessHost(rethrow: false);
            using var log = Log.Capture();
            var first = Machine("First", reversed: false);
            var second = Machine("Second", reversed: true);
            var animator = new GameObject("Z").AddComponent<Animator>();
            animator.Controller = first;
            var readings = new List<string>();
            var value = 0;
            foreach (var act in acts.Split(' '))
            {
                value++;
                // As the game's names are: one string per name (its constants), except where a new one is asked for.
                var name = act.Length > 2 ? string.Intern(act[2..]) : "";
                switch (act[0])
                {
                    case 't':
                        animator.SetTrigger(name);
                        break;
                    case 'b':
                        animator.SetBool(name, true);
                        break;
                    case 'f':
                        animator.SetFloat(name, value);
                        break;
                    case 'i':
                        animator.SetInteger(name, value);
                        break;
                    case 'n':
                        animator.SetTrigger(new string(name.ToCharArray()));
                        break;
                    case 'K':
                        animator.Controller = animator.Controller == first ? second : first;
                        break;
                    case '+':
                        animator.Controller!.AddParameter(name, AnimatorControllerParameterType.Bool);
                        break;
                    case '.':
                        host.Frame();
                        break;
                }

                // Read without the setters' lookup (bools by name, floats and ints through the transitions they drive).
                readings.Add($"{act}: {animator.GetCurrentStateName()} run {animator.GetBool("IsRun")} dance {animator.GetBool("IsDance")} late {animator.GetBool("Late")} flag {animator.GetBool("Flag")}");
            }

            readings.AddRange(log.Lines);
            return readings;
        }
        finally
        {
            Animator.KeepFoundParameter = old;
        }
    }

    /// <summary>The same parameters in either order, so that a name has another slot in the other controller.</summary>
    private static AnimatorController Machine(string name, bool reversed)
    {
        var c = new AnimatorController(name);
        var idle = c.AddState("Idle");
        var run = c.AddState("Run");
        var dance = c.AddState("Dance");
        var parameters = new (string Name, AnimatorControllerParameterType Type)[]
        {
            ("IsRun", AnimatorControllerParameterType.Trigger),
            ("IsDance", AnimatorControllerParameterType.Trigger),
            ("Pace", AnimatorControllerParameterType.Float),
            ("Count", AnimatorControllerParameterType.Int),
            ("Flag", AnimatorControllerParameterType.Bool),
        };
        foreach (var (n, t) in reversed ? parameters.Reverse() : parameters)
        {
            c.AddParameter(n, t);
        }

        idle.AddTransition(run).When("IsRun");
        c.AddAnyStateTransition(dance).When("IsDance");
        dance.AddTransition(idle).AddCondition(AnimatorConditionMode.Greater, 4f, "Pace");
        idle.AddTransition(dance).AddCondition(AnimatorConditionMode.Greater, 5f, "Count");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Greater, 6f, "Pace");
        return c;
    }
}
