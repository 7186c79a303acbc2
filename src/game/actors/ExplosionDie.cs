using System.Collections;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>On a blast volume: kills the zombies inside and wrecks the car if it drives in.</summary>
public sealed class ExplosionDie : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.CompareTag("Monster"))
        {
            var monster = obj.GetComponent<MNMonster>();
            if (monster != null)
            {
                monster.IsDie = true;
            }

            obj.SetActive(false);

            // The blast itself is hidden after 0.5 s, which would end a routine of its own before the
            // effect is hidden: the effect keeps its own time.
            SwitchOffAfter.Arm(HitMonster.ShowDeath(obj), HitMonster.DeathEffectSeconds);
        }
        else if (obj.CompareTag("Player"))
        {
            var player = obj.GetComponent<MNPlayer>() ?? other.AttachedRigidbody?.GetComponent<MNPlayer>();
            player?.GameOver(MNPlayer.CauseBlast);
        }
    }
}
