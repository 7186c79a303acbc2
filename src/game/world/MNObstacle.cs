using System.Collections;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Side of the road an obstacle stands on; the stage builder turns it into an x position.</summary>
public enum PosType
{
    BASIC = 0,
    Right = 1,
    Left = 2,
    Random = 3,
    Up = 4,
}

/// <summary>Whether an obstacle needs an obstacle slot of its own or may share one with a partner.</summary>
public enum InstallType
{
    ALONE = 0,
    DOUBLE = 1,
}

/// <summary>Whether the builder may turn an obstacle to a random yaw when it shares or borrows a slot.</summary>
public enum RotType
{
    NONE = 0,
    RAN = 1,
}

/// <summary>
/// Base of every obstacle kind, on the root of an obstacle template. Its three fields tell the stage
/// builder where and how to place it; the kind's <see cref="Move"/> routine starts on its first frame.
/// </summary>
public class MNObstacle : MonoBehaviour
{
    public PosType type;

    public InstallType insType;

    public RotType rantype;

    /// <summary>The kind's behaviour; the base just stands.</summary>
    public virtual IEnumerator Move()
    {
        yield break;
    }

    /// <summary>Distance to the player's car along z only, the measure every moving kind wakes up by.</summary>
    public float ZDistanceToPlayer() => WorldMath.ZDistanceToPlayer(Transform);

    /// <summary>
    /// Plays <paramref name="held"/> (made paused when the obstacle started) towards <paramref name="end"/> if it has
    /// not played yet; false when there is none such and the caller makes a new tween.
    /// </summary>
    protected static bool PlayHeld(Tweener? held, float end)
    {
        if (held is not { IsActive: true, IsPlaying: false, Elapsed: 0f })
        {
            return false;
        }

        // From the next frame on, its start read then, as a tween made now would.
        held.Play().Restart(end);
        return true;
    }

    protected override void Start() => StartCoroutine(Move());
}

/// <summary>A barrier that just stands in the road.</summary>
public class Basic_Obstacle : MNObstacle
{
}
