using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>On a follower car: joins the train, steers after the car ahead and shows a smile for 1.5 s.</summary>
public sealed class SubPlayer : MonoBehaviour
{
    [NonSerialized]
    public GameObject? _goPlayer;

    /// <summary>This follower's follow point: the next follower steers to it.</summary>
    public GameObject? _trSub;

    [NonSerialized]
    public GameObject? _goSmile;

    /// <summary>How long the smile shows; one wait shared by every follower (a wait is read when yielded).</summary>
    private static readonly WaitForSeconds SmileTime = new(1.5f);

    /// <summary>The steps of <see cref="SmileFalse"/>, made with the follower so that a pick-up allocates nothing.</summary>
    [NonSerialized]
    private WaitThen? _smile;

    /// <summary>Starts following the target the player handed out, and shows the smile.</summary>
    public void init()
    {
        _goPlayer ??= GameManager.gamemanager?._goPlayer;
        var agent = GetComponent<SteeringAgent>();
        var player = _goPlayer?.GetComponent<MNPlayer>();
        if (agent != null)
        {
            agent.Destination = player?._trSubCar;
            agent.CanMove = true;
        }

        CreateSmile();
    }

    public void CreateSmile()
    {
        if (!MNObjectPool.HasInstance)
        {
            return;
        }

        var icon = MNObjectPool.Instance.CoinPosPool();
        icon.Transform.LocalScale = Vector3.One;
        _goSmile = icon.Transform.ChildCount > 0 ? icon.Transform.GetChild(0).GameObject : icon;
        // Nobody waits on or stops this one routine alone: run without a handle, its bookkeeping is reused.
        RunCoroutine(SmileFalse());
    }

    /// <summary>Waits 1.5 s and hides the smile.</summary>
    public IEnumerator SmileFalse() => (_smile ??= new WaitThen(SmileTime, HideSmile)).Again();

    private void HideSmile()
    {
        var icon = _goSmile?.Transform.Parent?.GameObject ?? _goSmile;
        icon?.SetActive(false);
        _goSmile = null;
    }

    /// <summary>Keeps the smile over the follower: on screen for a UI icon, above it in the world (facing the camera) for a 3D one.</summary>
    public void FollowSmile()
    {
        var cam = Camera.Main;
        var smile = _goSmile;
        if (cam == null || smile == null || !smile.ActiveInHierarchy)
        {
            return;
        }

        var rt = smile.GetComponent<RectTransform>();
        if (rt != null)
        {
            var screen = cam.WorldToScreenPoint(Transform.Position + new Vector3(0f, 20f, 0f));
            ScreenPlacement.Place(rt, new Vector2(screen.X, screen.Y));
            return;
        }

        smile.Transform.Position = Transform.Position + new Vector3(0f, SmileHeight, 0f);
        smile.Transform.WorldRotation = cam.Transform.WorldRotation;
    }

    /// <summary>Height of a 3D smile over its follower.</summary>
    public const float SmileHeight = 12f;

    protected override void Awake() => _smile = new WaitThen(SmileTime, HideSmile);

    protected override void Start() => _goPlayer ??= GameManager.gamemanager?._goPlayer;

    protected override void FixedUpdate() => FollowSmile();
}
