using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// On every car model: which car it is, its exhaust effect (on while driving) and the drive-away
/// that takes it off the stage when another car is selected in the shop.
/// </summary>
public sealed class SetPlayer : MonoBehaviour
{
    /// <summary>Seconds the shown car takes to drive away (and the next one to drive in).</summary>
    public const float ChangeSeconds = 0.6f;

    /// <summary>How far ahead of the player object the leaving car stops, out of sight.</summary>
    public const float DriveAwayDistance = 80f;

    /// <summary>The car index (into <c>MNRes._goCar</c>).</summary>
    public int idx;

    /// <summary>The effect under the car, switched on while it drives.</summary>
    public GameObject? _goEffect;

    /// <summary>Colour of the head light while this car carries it.</summary>
    public Color _headLightColor = Color.White;

    /// <summary>
    /// Leaves: detached from the player object, the car drives straight ahead to
    /// <see cref="DriveAwayDistance"/> past the player object's local z, then ends the car change and hides.
    /// </summary>
    public void outgo()
    {
        var t = Transform;
        t.KillTweens();
        t.SetParent(null);
        var playerZ = GameManager.instance._goPlayer?.Transform.LocalPosition.Z ?? t.LocalPosition.Z;
        t.TweenLocalMove(new Vector3(0f, MNUI.CarLift, playerZ + DriveAwayDistance), ChangeSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                if (MNUI.instance is { } ui)
                {
                    ui._isChangePlayer = false;
                }

                GameObject.SetActive(false);
            });
    }
}
