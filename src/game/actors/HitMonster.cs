using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// On the player's car: zombies (tag "Monster") slow it or, in the kill-all stage, count on the HUD
/// counter, and are run over at 40 units per second or more; car zombies ("Car") only stop; objects
/// tagged "Big" wreck it.
/// </summary>
public sealed class HitMonster : MonoBehaviour
{
    public const float RunOverSpeed = 40f;

    /// <summary>How long the death effect of a zombie run over is shown.</summary>
    public const float DeathEffectSeconds = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        switch (obj.Tag)
        {
            case "Monster":
                HitZombie(obj);
                break;
            case "Car":
                var car = obj.GetComponent<Car_Monster>();
                if (car?._monster != null)
                {
                    DisableAnimator(car._monster);
                }

                var monster = obj.GetComponent<MNMonster>();
                if (monster != null)
                {
                    monster.IsDie = true;
                }

                break;
            case "Big":
                if (GameManager.gamemanager?.IsStart == true)
                {
                    Player?.GameOver(MNPlayer.CauseBig);
                }

                break;
        }
    }

    /// <summary>The death effect of a zombie that was killed: at its place, shown for 1 s.</summary>
    internal static GameObject ShowDeath(GameObject zombie)
    {
        var at = zombie.Transform.LocalPosition;
        var fx = MNObjectPool.Instance.DieEffectPool(at);
        fx.Transform.LocalPosition = at;
        fx.Transform.LocalScale = Vector3.One;
        fx.SetActive(true);
        return fx;
    }

    internal static void DisableAnimator(GameObject obj)
    {
        var anim = obj.GetComponent<Animator>() ?? obj.GetComponentInParent<Animator>();
        if (anim != null)
        {
            anim.Enabled = false;
        }
    }

    private static MNPlayer? Player => GameManager.gamemanager?._goPlayer?.GetComponent<MNPlayer>();

    private void HitZombie(GameObject zombie)
    {
        var player = Player;
        var monster = zombie.GetComponent<MNMonster>();
        MGSound.Instance.PlayEffectSound(16, true);
        if (player == null)
        {
            return;
        }

        var ui = MNUI.uimanager;
        if (ui != null && ui._maxdetailStage == ui._currentdetailStage + 1)
        {
            MGSound.Instance.PlayEffectSound(15, false);
            ui.SetZombieCount();
        }
        else
        {
            player.HitMOnster();
        }

        if (player.speed < RunOverSpeed)
        {
            return;
        }

        MGSound.Instance.PlayEffectSound(Rng.Range(0, 5), false);
        DisableAnimator(zombie);
        if (monster != null)
        {
            monster.IsDie = true;
        }

        zombie.SetActive(false);
        SwitchOffAfter.Arm(ShowDeath(zombie), DeathEffectSeconds);
    }
}
