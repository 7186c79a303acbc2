using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The in-game camera: rides behind and above the car without taking its heading, and looks well down
/// the road, so what lies ahead shows a second or two before the car gets there.
/// </summary>
public sealed class CameraRig : MonoBehaviour
{
    public Transform? Target;

    /// <summary>Camera position relative to the car: up and back.</summary>
    public Vector3 Offset = new(0f, 50f, -65f);

    /// <summary>Point looked at, relative to the car: down the road.</summary>
    public Vector3 LookAhead = new(0f, 0f, 15f);

    /// <summary>Share of the car's sideways position the camera follows (the road stays framed).</summary>
    public float FollowX = 0.5f;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Target == null)
        {
            return;
        }

        var car = Target.Position;
        var anchor = new Vector3(car.X * FollowX, 0f, car.Z);
        Transform.Position = anchor + Offset;
        Transform.LookAt(anchor + LookAhead);
    }
}
