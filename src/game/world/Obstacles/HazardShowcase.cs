using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Poses one hazard for a screenshot (the game flag <c>--open hazard-NAME</c>): starts a run, stops
/// the car, clears the stage and puts the hazard where the car's distance wakes it, watches it through
/// a camera of its own and freezes game time at the moment worth a picture. Names: "drop" (the landing
/// marker pulsing under a waiting safe), "topple", "bar", "blast", "dance", "jump", and "stage" (the
/// first stage as laid out, through the car's camera).
/// </summary>
public sealed class HazardShowcase : MonoBehaviour
{
    public const string Prefix = "hazard-";

    public string Shot = string.Empty;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private int _step;

    [NonSerialized]
    private float _freezeAt = float.PositiveInfinity;

    protected override void Update()
    {
        if (MNUI.uimanager is not { } ui)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        if (_step == 0 && _elapsed >= 0.5f)
        {
            _step = 1;
            if (Shot == "stage")
            {
                // A stage as the level design lays it out, seen from the car a moment after the start.
                if (ZombieAllSpecData.Instance.GetLevelSpecData(1) == null)
                {
                    new ZombieSpecData().SetData(1, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "convoy", "convoy-spec-1.json")));
                }

                _step = 3;
                _freezeAt = _elapsed + 2.6f;
            }

            ui.SetStartUITween();
        }
        else if (_step == 1 && _elapsed >= 1.5f)
        {
            // The car stops short of the stage, which is cleared away.
            _step = 2;
            GameManager.instance.IsStart = false;
            ui.ResetMap();
        }
        else if (_step == 2 && _elapsed >= 5f)
        {
            // The stage caption has gone by now.
            _step = 3;
            var car = GameManager.instance._goPlayer!.Transform.Position;
            _freezeAt = _elapsed + Stage(car.Z);
        }
        else if (_step == 3 && _elapsed >= _freezeAt)
        {
            _step = 4;
            Time.TimeScale = 0f;
        }
    }

    /// <summary>Builds the shot ahead of the car at <paramref name="c"/>; returns the seconds to let it play.</summary>
    private float Stage(float c)
    {
        var res = MNRes.Instance._goObstacle;
        switch (Shot)
        {
            case "drop":
                Place(res[1], new Vector3(0f, 0f, c + 101f));
                View(new Vector3(-70f, 30f, c + 20f), new Vector3(0f, 24f, c + 101f));
                return 1.1f;
            case "topple":
                Place(res[2], new Vector3(20f, 0f, c + 180f));
                View(new Vector3(-34f, 14f, c + 140f), new Vector3(4f, 12f, c + 180f));
                return 0.3f;
            case "bar":
                Rng.InitState(3);
                Place(res[3], new Vector3(0f, 0f, c + 100f));
                View(new Vector3(10f, 14f, c + 60f), new Vector3(-8f, 3f, c + 100f));
                return 0.55f;
            case "blast":
                Place(res[5], new Vector3(0f, 0f, c + 60f));
                for (var i = 0; i < 4; i++)
                {
                    Zombie(ZombieKind.Basic, new Vector3(-9f + (i * 6f), 0f, c + 66f + (i % 2 * 4f)), 180f);
                }

                View(new Vector3(30f, 18f, c + 20f), new Vector3(0f, 6f, c + 60f));
                return 0.9f;
            case "dance":
                for (var i = 0; i < 10; i++)
                {
                    var z = Zombie(ZombieKind.Dance, new Vector3(-16f + ((i % 5) * 8f), 0f, c + 44f + ((i / 5) * 9f)), 180f);
                    var anim = z.GetComponent<Animator>()!;
                    anim.Rebind();
                    anim.SetTrigger(ZombieAnim.DancePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                View(new Vector3(0f, 9f, c + 22f), new Vector3(0f, 4f, c + 48f));
                return 1.3f;
            case "jump":
                Zombie(ZombieKind.Jump, new Vector3(6f, 0f, c + 9.5f), 180f);
                View(new Vector3(42f, 8f, c + 22f), new Vector3(0f, 8f, c + 28f));
                return 0.36f;
            default:
                Log.Error($"There is no hazard shot called '{Shot}'.");
                return 0f;
        }
    }

    private static void Place(GameObject template, Vector3 at)
    {
        var obj = GameObject.Instantiate(template);
        obj.Transform.LocalPosition = at;
        if (MNUI.uimanager?._Scmap is MNMap map)
        {
            map._createObsList.Add(obj);
        }
    }

    private static GameObject Zombie(ZombieKind kind, Vector3 at, float yaw)
    {
        var zombie = GameObject.Instantiate(ZombieTemplates.Create(kind), at, Rotation.Euler(0f, yaw, 0f));
        return zombie;
    }

    private static void View(Vector3 from, Vector3 at)
    {
        var eye = new GameObject("HazardShowcaseCamera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 100f;
        camera.FarClip = 1500f;
        camera.BackgroundColor = Color.FromHex("#8FD3FF");
        eye.Transform.Position = from;
        eye.Transform.LookAt(at);
    }
}
