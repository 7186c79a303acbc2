using System.Globalization;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The zombies' state machines. Every controller has a resting state it starts in, "Run" on the
/// trigger "IsRun" and "Dance_0" … "Dance_9" on "IsDance_0" … "IsDance_9", reachable from any state,
/// so any kind may be told to run or dance. The state names are what the limbs are posed from.
/// </summary>
public static class ZombieAnimators
{
    public const string Idle = "Idle";
    public const string Stomp = "Stomp";
    public const string Drive = "Drive";
    public const string Crouch = "Crouch";
    public const string Run = "Run";
    public const string DanceStatePrefix = "Dance_";

    private static readonly Dictionary<string, AnimatorController> Cache = [];

    /// <summary>Standing about: the resting state of most kinds.</summary>
    public static AnimatorController Standing => Get(Idle);

    /// <summary>The stomper's heavy march on the spot.</summary>
    public static AnimatorController Stomping => Get(Stomp);

    /// <summary>At the wheel of a car.</summary>
    public static AnimatorController Driving => Get(Drive);

    /// <summary>Crouched, ready to spring (the jumper).</summary>
    public static AnimatorController Crouching => Get(Crouch);

    public static string DanceState(int dance) => DanceStatePrefix + dance.ToString(CultureInfo.InvariantCulture);

    /// <summary>A controller that starts in <paramref name="resting"/>; one shared instance per resting state.</summary>
    public static AnimatorController Get(string resting)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(resting, out var controller))
            {
                controller = Build(resting);
                Cache[resting] = controller;
            }

            return controller;
        }
    }

    private static AnimatorController Build(string resting)
    {
        var controller = new AnimatorController("Zombie" + resting);
        controller.AddState(resting, resting == Stomp ? 0.8f : 2f);
        controller.AddParameter(ZombieAnim.Run, AnimatorControllerParameterType.Trigger);
        var run = controller.AddState(Run, 0.6f);
        controller.AddAnyStateTransition(run).When(ZombieAnim.Run).Duration = 0.15f;
        for (var i = 0; i < ZombieAnim.DanceCount; i++)
        {
            var trigger = ZombieAnim.DancePrefix + i.ToString(CultureInfo.InvariantCulture);
            controller.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
            var dance = controller.AddState(DanceState(i), 1f + (0.1f * i));
            controller.AddAnyStateTransition(dance).When(trigger).Duration = 0.2f;
        }

        return controller;
    }
}
