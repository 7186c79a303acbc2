using Convoy.Platform;

// Temporary stand-ins for members other branches own (flow, world); deleted when they merge.
namespace Convoy.Game;

public class GameManager : MonoBehaviour
{
    public static GameManager? gamemanager;

    public GameObject? _goPlayer;

    [NonSerialized]
    public bool IsStart;

    [NonSerialized]
    public int _currentCoin;

    public static GameManager instance => gamemanager!;

    protected override void Awake() => gamemanager = this;
}

public partial class MNUI : MonoBehaviour
{
    public static MNUI? uimanager;

    public GameObject[] _pnUI = [];
    public GameObject[] _TopAndBottomui = [];
    public GameObject[] _goCameraPos = [];
    public GameObject? _goStartButton;
    public GameObject? _spotlight;
    public Transform? _TrPlayerParent;
    public GameObject? _goAdFree;
    public GameObject? _goInGameAd;
    public Text? _txtShopCurrentCoin;

    public static MNUI? instance => uimanager;

    public void SetCamera(int idx)
    {
        foreach (var c in _goCameraPos)
        {
            c.SetActive(false);
        }

        if (idx < _goCameraPos.Length)
        {
            _goCameraPos[idx].SetActive(true);
        }
    }

    protected override void Awake() => uimanager = this;
}

public sealed class MNRes : Zandrel.SceneSingleton<MNRes>
{
    public GameObject[] _goCar = [];
    public Sprite[] _sprCarImg = [];
}

public sealed class MGSound : Zandrel.SceneSingleton<MGSound>
{
    public void PlayEffectSound(int idx, bool loop)
    {
    }
}
