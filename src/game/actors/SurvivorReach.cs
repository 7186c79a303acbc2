using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// On a survivor: lights its ring on the road edge while the car, driving as it does, can still get
/// its pickup box onto the survivor's, so the player sees where to steer. Geometry is the game's
/// own (survivors at x ±25, the car held within ±15); this only reads it.
/// </summary>
public sealed class SurvivorReach : MonoBehaviour
{
    /// <summary>Half the width of the car's pickup box across the road.</summary>
    public const float PickupHalfWidth = 10f;

    /// <summary>Half the depth of the car's pickup box along the road.</summary>
    public const float PickupHalfDepth = 6f;

    /// <summary>How long the car takes to swing onto a heading, roughly, before the heading carries it sideways.</summary>
    public const float TurnInSeconds = 0.4f;

    /// <summary>Steepest heading the car takes, in degrees.</summary>
    public const float MaxHeading = 45f;

    /// <summary>The ring, a child lying on the road edge beside the survivor.</summary>
    public GameObject? Ring;

    /// <summary>Half the width of the survivor's own trigger across the road, in the road's units.</summary>
    public float HalfWidth = 1.8f;

    [NonSerialized]
    private float _pulse;

    /// <summary>
    /// Whether a car at <paramref name="car"/> (road space) can still touch a survivor at
    /// <paramref name="survivor"/>: it is not yet behind the pickup box, and the sideways way still to
    /// go fits into the time left, at the side speed plus what a full heading carries it once turned.
    /// </summary>
    public static bool CanReach(Vector3 car, Vector3 survivor, float survivorHalfWidth, float forwardSpeed, float sideSpeed, float roadHalfWidth)
    {
        var ahead = survivor.Z - car.Z;
        if (ahead < -PickupHalfDepth)
        {
            return false;
        }

        // Where the car's centre must be for the two boxes to meet, and whether the road lets it get there.
        var side = MathF.Sign(survivor.X);
        var needX = survivor.X - (side * (survivorHalfWidth + PickupHalfWidth));
        if (MathF.Abs(needX) > roadHalfWidth && MathF.Sign(needX) == side)
        {
            return false;
        }

        var gap = side > 0 ? needX - car.X : car.X - needX;
        if (gap <= 0f)
        {
            return true;
        }

        var seconds = MathF.Max(0f, ahead + PickupHalfDepth) / MathF.Max(1f, forwardSpeed);
        var drift = forwardSpeed * MathF.Sin(MaxHeading * MathF.PI / 180f) * MathF.Max(0f, seconds - TurnInSeconds);
        return gap <= (sideSpeed * seconds) + drift;
    }

    protected override void Update()
    {
        if (Ring == null)
        {
            return;
        }

        var game = GameManager.gamemanager;
        var player = game?._goPlayer?.GetComponent<MNPlayer>();
        var show = false;
        if (game is { IsStart: true } && player != null && Transform.Parent is { } road)
        {
            var car = road.InverseTransformPoint(player.Transform.Position);
            show = CanReach(car, Transform.LocalPosition, HalfWidth, 10f * player._moveSpeed, player._moveTurnSpeed, 15f);
        }

        if (Ring.ActiveSelf != show)
        {
            Ring.SetActive(show);
        }

        if (show)
        {
            // A slow breath, so the ring reads as a marker and not as paint on the road.
            _pulse += Time.DeltaTime;
            var s = 1f + (0.12f * MathF.Sin(_pulse * 5f));
            Ring.Transform.LocalScale = RingScale * s;
        }
    }

    /// <summary>The ring's resting scale, taken when the survivor is made.</summary>
    public Vector3 RingScale = Vector3.One;
}
