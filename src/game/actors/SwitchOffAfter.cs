using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Switches its object off a set time after it was shown, as a routine waiting that long would, but
/// without starting one: a pooled effect shown for every zombie run over costs nothing each time.
/// </summary>
public sealed class SwitchOffAfter : MonoBehaviour
{
    [NonSerialized]
    private float _left = -1f;

    /// <summary>Switches <paramref name="obj"/> off after <paramref name="seconds"/> of game time (the effect's own clock).</summary>
    public static void Arm(GameObject obj, float seconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var timer = obj.GetComponent<SwitchOffAfter>() ?? obj.AddComponent<SwitchOffAfter>();
        timer._left = seconds;
    }

    protected override void Update()
    {
        if (_left < 0f)
        {
            return;
        }

        _left -= Time.DeltaTime;
        if (_left <= 0f)
        {
            _left = -1f;
            GameObject.SetActive(false);
        }
    }
}
