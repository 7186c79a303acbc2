using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Small measures shared by the world and its creatures.</summary>
public static class WorldMath
{
    /// <summary>|z of <paramref name="t"/> − z of the player object| in world space; infinity without a player.</summary>
    public static float ZDistanceToPlayer(Transform t)
    {
        var player = GameManager.gamemanager?._goPlayer;
        if (player == null)
        {
            return float.PositiveInfinity;
        }

        return MathF.Abs(t.Position.Z - player.Transform.Position.Z);
    }

    /// <summary>A yaw of <paramref name="degrees"/> about the up axis.</summary>
    public static Quaternion Yaw(float degrees) => Rotation.Euler(0f, degrees, 0f);
}
