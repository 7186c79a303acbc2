/*
 * Start hangs a copy of a random MNRes car template on the survivor and keeps it in _goHelpMan,
 * where HitHelpTrigger finds it, detaches it and adds it to the player's train.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>On a survivor (tag "Help"): creates the small car that waits beside it for the player.</summary>
public sealed class Destroy_Obstacle : MonoBehaviour
{
    /// <summary>
    /// Stays null when there are no templates; a pickup then only hides the survivor and adds no
    /// follower.
    /// </summary>
    [NonSerialized]
    public GameObject? _goHelpMan;

    public int _idx_HelpMan;

    public GameObject[] _goEmoji = [];

    public void init()
    {
        var cars = MNRes.Instance._goSubCar;
        if (cars.Length == 0)
        {
            Log.Error("Destroy_Obstacle: MNRes has no follower car templates.");
            return;
        }

        var car = GameObject.Instantiate(cars[Rng.Range(0, cars.Length)], Transform);
        car.Transform.LocalPosition = new Vector3(0f, -2.5f, -6.5f);
        car.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        car.Transform.LocalRotation = Quaternion.Identity;
        _goHelpMan = car;
    }

    protected override void Start() => init();
}
