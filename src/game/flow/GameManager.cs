using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The scene-wide holder of the player object, the run-in-progress flag and the coin balance shown
/// on screen. Created before the flow controller's first frame.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    /// <summary>The single instance; set when it is created.</summary>
    public static GameManager? gamemanager;

    /// <summary>The player object; the current car model is a child of it.</summary>
    public GameObject? _goPlayer;

    /// <summary>A run is in progress: steering, the goal and fatal collisions act only while it is true.</summary>
    [NonSerialized]
    public bool IsStart;

    /// <summary>The ballistic jump component shared by the jumping zombies.</summary>
    public MNShoot? _ScShoot;

    /// <summary>Coin balance as last written to the user record.</summary>
    [NonSerialized]
    public int _currentCoin;

    public static GameManager instance => gamemanager ?? throw new InvalidOperationException("There is no GameManager in the scene.");

    protected override void Awake()
    {
        gamemanager = this;
        var save = MNDataSave.Instance;

        // The facade outlives the scene: it reads and shows the balance through this scene's objects.
        save.CoinBalance = () => _currentCoin;
        save.CoinShown = coin =>
        {
            _currentCoin = coin;
            MNUI.uimanager?.SetCoinLabels(coin);
        };
        save.FirstData();
        _currentCoin = UserData.Instance.GetCoin();
        UserData.Instance.RecordChanged += OnRecordChanged;
    }

    /// <summary>
    /// The user record was merged with a newer one from the server (another device, a late sign-in):
    /// the working balance follows it, and a higher level shows once no run is in progress.
    /// </summary>
    private void OnRecordChanged()
    {
        var save = MNDataSave.Instance;
        save.TxtCoin(UserData.Instance.GetCoin());
        var stage = GetCarData.Instance._currentStage;
        if (!IsStart && MNUI.uimanager is { } ui && stage > ui._currentStage)
        {
            save.StageShown?.Invoke(stage);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(gamemanager, this))
        {
            gamemanager = null;
        }

        if (UserData.HasInstance)
        {
            UserData.Instance.RecordChanged -= OnRecordChanged;
        }

        if (MNDataSave.HasInstance)
        {
            MNDataSave.Instance.CoinBalance = null;
            MNDataSave.Instance.CoinShown = null;
        }
    }
}
