using Convoy.Platform;

namespace Convoy.Game;

/// <summary>On the player's car: picks up survivors (tag "Help") and plays the bump sound.</summary>
public sealed class HitHelpTrigger : MonoBehaviour
{
    /// <summary>Layers whose solids make the bump sound.</summary>
    public const int BumpLayer = 21;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Help"))
        {
            PickUp(other.GameObject);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("Help"))
        {
            PickUp(other);
        }
        else if (other.Layer == BumpLayer || other.Layer == 1)
        {
            // The bump clip itself: index 17 is the rescue chime, which would tell of a survivor that is not there.
            MGSound.Instance.PlayEffectSound(GameSounds.BumpEffect, false);
        }
    }

    /// <summary>The survivor's car joins the train behind the last follower (or the player's car).</summary>
    public void GetHelp(GameObject obj)
    {
        var player = Player;
        var survivor = obj.GetComponent<Destroy_Obstacle>();
        var car = survivor?._goHelpMan;
        if (player == null || car == null)
        {
            obj.SetActive(false);
            return;
        }

        var train = player.list_HelpCar;
        var last = train.Count > 0 ? train[^1].GetComponent<SubPlayer>() : null;
        player._trSubCar = last?._trSub != null ? last._trSub.Transform : player._goPlayerFollow?.Transform;
        car.GetComponent<SubPlayer>()?.init();
        car.Transform.SetParent(null, worldPositionStays: true);
        obj.SetActive(false);
    }

    private static MNPlayer? Player => GameManager.gamemanager?._goPlayer?.GetComponent<MNPlayer>();

    public void PickUp(GameObject survivor)
    {
        // A trigger and a solid touching in the same moment: the first contact has already taken it.
        if (!survivor.ActiveInHierarchy)
        {
            return;
        }

        var car = survivor.GetComponent<Destroy_Obstacle>()?._goHelpMan;
        GetHelp(survivor);
        if (car != null)
        {
            Player?.list_HelpCar.Add(car);
        }

        MGSound.Instance.PlayEffectSound(12, false);
    }
}
