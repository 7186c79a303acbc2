using System.Collections;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>The celebration of one goal piece, shown for 1.5 s when the car reaches it.</summary>
public sealed class MNGoalFX : MonoBehaviour
{
    public GameObject? _goGoalEffect;

    public IEnumerator init()
    {
        _goGoalEffect?.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        _goGoalEffect?.SetActive(false);
    }
}
