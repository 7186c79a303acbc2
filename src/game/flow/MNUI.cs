using System.Collections;
using System.Globalization;
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The controller of the main scene: every screen, the live camera rig, the level and stage
/// counters, the HUD counter and the fade. It starts runs, shows the game-over panel, continues a
/// run after a rewarded ad and returns to the lobby. The stage-clear sequence and the car shop are
/// further parts of this class.
/// </summary>
public partial class MNUI : MonoBehaviour
{
    public const string CaptionSaveSurvivors = "SAVE ALL\n SURVIVORS";
    public const string ExtraChanceWhere = "3. Extra Chance";
    public const string WhereLobby = "1. PN_Lobby";
    public const string WhereGameClear = "2. PN_GameClear";
    public const string WhereInGame = "3. PN_InGame";
    public const string WhereGameOver = "4. PN_GameOver";
    public const string WhereOption = "5. PN_Option";

    /// <summary>How far the lobby bars slide, in canvas units.</summary>
    public const float BarSlide = 800f;

    /// <summary>The single instance; set on the controller's first frame.</summary>
    public static MNUI? uimanager;

    // ---- Counters ----

    /// <summary>Level number (1-based), loaded from the save on the first frame.</summary>
    [NonSerialized]
    public int _currentStage = 1;

    /// <summary>Stage within the level, 1-based.</summary>
    [NonSerialized]
    public int _currentdetailStage = 1;

    /// <summary>One more than the number of stages of a level.</summary>
    public int _maxdetailStage = 6;

    /// <summary>The HUD counter: the coin count of the run.</summary>
    [NonSerialized]
    public int _zombiDieCount;

    /// <summary>Opacity of the fade image, 0..255.</summary>
    [NonSerialized]
    public float _fadealpha;

    /// <summary>Opacity of the caption, 0..255.</summary>
    [NonSerialized]
    public float alpha;

    [NonSerialized]
    public Coroutine? SetFadeAlpha;

    [NonSerialized]
    public Coroutine? SetAlpha;

    /// <summary>The camera rig that is active.</summary>
    [NonSerialized]
    public GameObject? _currentCamera;

    [NonSerialized]
    public bool _isSound;

    // ---- Shop state (used by the car shop part) ----

    [NonSerialized]
    public bool _isChangePlayer;

    [NonSerialized]
    public int _carCellCount;

    public int _initCarCellCount = 11;

    [NonSerialized]
    public int _currentGetCar;

    [NonSerialized]
    public string _newCarWhere = string.Empty;

    /// <summary>A shop open/close transition is running; the start button is ignored meanwhile.</summary>
    [NonSerialized]
    public bool _isEndShopUI;

    [NonSerialized]
    public bool IsSetUpUI;

    /// <summary>1 while the lobby is shown, 0 while the shop is.</summary>
    [NonSerialized]
    public int _changeCamera = 1;

    [NonSerialized]
    public int _currentPlayeridx;

    [NonSerialized]
    public GameObject? _courrentPlayer;

    [NonSerialized]
    public GameObject?[] _PlayerModels = [];

    /// <summary>The goal pieces of the built track, in build order.</summary>
    [NonSerialized]
    public List<GameObject> _goGoalFinishEffect = [];

    // ---- Scene objects ----

    /// <summary>Main panels: 0 lobby, 1 in-game HUD, 2 end panel, 3 in-game overlay.</summary>
    public GameObject[] _pnUI = [];

    /// <summary>The lobby bars: 0 slides down and out, 1 up and out.</summary>
    public GameObject[] _TopAndBottomui = [];

    /// <summary>Children of the end panel: 0 stage clear, 1 game over.</summary>
    public GameObject[] _goEndUI = [];

    /// <summary>Camera rigs: 0 in-game, 1 lobby, 2 shop, 4 game over.</summary>
    public GameObject?[] _goCameraPos = [];

    /// <summary>One mark per stage of a level, lit when it is cleared.</summary>
    public GameObject[] _StageClearUI = [];

    /// <summary>0 the level number, 1 the next level number.</summary>
    public Text[] _txtStage = [];

    /// <summary>The sound buttons: 0 turns sound on (usable while off), 1 turns it off.</summary>
    public Button[] _soundbtn = [];

    public Text _txtStartButton = null!;
    public GameObject _goStartButton = null!;
    public GameObject _extraButton = null!;
    public GameObject _nextButton = null!;
    public GameObject? _goInGameAd;
    public GameObject _goOptionUI = null!;
    public PopupExit _goExitApplicationUI = null!;
    public Image _imgFadeImg = null!;
    public Text _txtPhrase = null!;
    public GameObject _goGide = null!;
    public Image _imgKillAll = null!;
    public GameObject _goFollowCoin = null!;
    public Text _txtZombieDie = null!;
    public GameObject? _goFinishEffect;
    public Text _txtUid = null!;
    public Text _txtCurrentStage = null!;
    public Text _txtCurrentCoin = null!;
    public Text? _txtShopCurrentCoin;
    public GameObject? _goAdFree;
    public GameObject _golight = null!;
    public GameObject _spotlight = null!;
    public Transform? _TrPlayerParent;
    public Joystick? joystick;

    /// <summary>The stage builder of the scene.</summary>
    public IStageBuilder? _Scmap;

    /// <summary>The object pools that <see cref="ResetMap"/> puts away.</summary>
    public IObjectPools? _pools;

    /// <summary>The terms-of-service page (a deployment setting).</summary>
    public string TermsOfServiceUrl = string.Empty;

    [NonSerialized]
    private Vector2[] _barHome = [];

    [NonSerialized]
    private readonly HashSet<object> _runHolds = [];

    [NonSerialized]
    private float _heldTimeScale = 1f;

    public static MNUI instance => uimanager ?? throw new InvalidOperationException("There is no MNUI in the scene.");

    private static MGSound Sound => MGSound.Instance;

    // ---- Car shop hooks (bodies in MNUI.Shop.cs) ----

    /// <summary>First frame: the current car, the buy buttons and the car cells.</summary>
    partial void StartShop();

    /// <summary>Back key: closes the shop when it is open.</summary>
    partial void BackKeyShop(ref bool handled);

    /// <summary>Switches the current car's effect object (<c>SetPlayer._goEffect</c>).</summary>
    partial void SetCurrentCarEffect(bool active);

    // ---- First frame ----

    protected override void Start()
    {
        uimanager = this;
        Application.UrlNotOpened += UrlNotOpened;
        _currentCamera = _goCameraPos.Length > 1 ? _goCameraPos[1] : null;
        _barHome = [.. _TopAndBottomui.Select(b => b.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero)];
        MNDataSave.Instance.StageShown = stage => _currentStage = stage;

        Tweens.Sequence()
            .Append(_txtStartButton.Transform.TweenScale(1.2f, 0.5f).SetEase(Ease.Linear))
            .Append(_txtStartButton.Transform.TweenScale(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(_txtStartButton.Transform);

        InitData();
        StartShop();
        SetLightMode(Rng.Range(0, 2));
        SetOffUI(0);
        GameEvents.SendLaunchFunnel(GameEvents.StepLobby);
    }

    protected override void Update()
    {
        RefreshResult();
        RefreshShopMarks();
        if (!Input.GetKeyDown(KeyCode.Escape))
        {
            return;
        }

        // The popup is on top of everything: the back key takes it away again.
        if (_goExitApplicationUI.IsShown)
        {
            _goExitApplicationUI.OnClickClose();
            return;
        }

        var handled = false;
        BackKeyShop(ref handled);
        if (handled)
        {
            return;
        }

        if (_goOptionUI.ActiveSelf)
        {
            OnSetting();
        }
        else if (GameObject.ActiveInHierarchy)
        {
            _goExitApplicationUI.Show();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(uimanager, this))
        {
            uimanager = null;
        }

        Application.UrlNotOpened -= UrlNotOpened;

        if (_runHolds.Count > 0)
        {
            _runHolds.Clear();
            Time.TimeScale = _heldTimeScale;
        }

        if (MNDataSave.HasInstance)
        {
            MNDataSave.Instance.StageShown = null;
        }
    }

    private void InitData()
    {
        var save = MNDataSave.Instance;
        FirstSound(save.GetSoundOption());
        Sound.PlayBGMSound(GameSounds.MusicName, true);
        SetADFree();
        SetCoinLabels(GameManager.instance._currentCoin);
        _txtUid.Value = "UID : " + UserData.Instance.UID.ToString(CultureInfo.InvariantCulture);
        _currentPlayeridx = save.GetCurrentPlayer();
        _currentStage = save.GetStageData();
        _txtCurrentStage.Value = _currentStage.ToString(CultureInfo.InvariantCulture);
        _currentGetCar = save.GetHaveCarList().Count;
    }

    /// <summary>Writes a coin balance into the lobby and shop coin labels.</summary>
    public void SetCoinLabels(int coin)
    {
        var text = coin.ToString(CultureInfo.InvariantCulture);
        _txtCurrentCoin.Value = text;
        if (_txtShopCurrentCoin != null)
        {
            _txtShopCurrentCoin.Value = text;
        }
    }

    /// <summary>Day (0): the sun high and the head light off. Night (1): the sun below and the head light on.</summary>
    public void SetLightMode(int mode)
    {
        Log.Info(mode.ToString(CultureInfo.InvariantCulture));
        var night = mode == 1;
        _golight.Transform.LocalRotation = Rotation.Euler(night ? 200f : 50f, -30f, 0f);
        _spotlight.SetActive(night);
        Content.NightLook.Apply(night, _spotlight);
        foreach (var rig in _goCameraPos)
        {
            if (rig?.GetComponent<Camera>() is { } camera)
            {
                camera.BackgroundColor = night ? new Color(0.07f, 0.09f, 0.2f) : new Color(0.55f, 0.8f, 0.98f);
            }
        }
    }

    /// <summary>Applies the stored ad-free state: no banner and the lobby and steering overlay reaching the bottom edge, or the banner at the bottom.</summary>
    public void SetADFree()
    {
        var ads = AdManager.Instance;
        if (!GetCarData.Instance._adsFree)
        {
            ads.BannerSize = BannerSize.Smart;
            ads.BannserPosition = BannerPosition.Bottom;
            ads.SetADFree(false);
            return;
        }

        _goAdFree?.SetActive(false);
        ads.SetADFree(true);
        if (_pnUI.Length > 0 && _pnUI[0].GetComponent<RectTransform>() is { } lobby)
        {
            lobby.OffsetMin = Vector2.Zero;
        }

        // The steering overlay keeps clear of the banner too; without one it reaches the bottom edge.
        if (_pnUI.Length > 3 && _pnUI[3].GetComponent<RectTransform>() is { } overlay)
        {
            overlay.OffsetMin = Vector2.Zero;
        }
    }

    // ---- Screens ----

    /// <summary>Shows exactly the listed panels, in the order given; reports the lobby and in-game placements.</summary>
    public void SetOffUI(params int[] num)
    {
        foreach (var panel in _pnUI)
        {
            panel.SetActive(false);
        }

        foreach (var idx in num)
        {
            _pnUI[idx].SetActive(true);
            if (idx == 3)
            {
                AdManager.Instance.SetBannerWhere(WhereInGame);
            }
            else if (idx == 0)
            {
                AdManager.Instance.EnterLobby();
                AdManager.Instance.SetBannerWhere(WhereLobby);
            }
        }
    }

    public void SetCamera(int idx)
    {
        _currentCamera?.SetActive(false);
        _currentCamera = _goCameraPos[idx];
        _currentCamera?.SetActive(true);
    }

    /// <summary>The start button: starts a run unless a shop transition is running.</summary>
    public void SetStartUITween()
    {
        if (_isEndShopUI)
        {
            return;
        }

        GameManager.instance.IsStart = true;
        OnSetAlpha(CaptionSaveSurvivors);
        initZombieCount();
        SetCamera(0);
        _txtStage[0].Value = _currentStage.ToString(CultureInfo.InvariantCulture);
        _txtStage[1].Value = (_currentStage + 1).ToString(CultureInfo.InvariantCulture);
        StageSound();
        _goFinishEffect?.SetActive(false);
        _goStartButton.SetActive(false);
        _Scmap?.CreateMapSetting();

        Tweens.Sequence()
            .Append(SlideBar(0, true, 0.5f))
            .Join(SlideBar(1, true, 0.5f))
            .OnComplete(SetGameStart);
    }

    public void SetGameStart()
    {
        foreach (var bar in _TopAndBottomui)
        {
            bar.SetActive(false);
        }

        SetOffUI(1, 3);
        _extraButton.SetActive(true);
        GameEvents.SendGameStarted(false, _currentStage);
        SendFunnelStageClearEvent(true, _currentStage, _currentdetailStage);
    }

    public void SendFunnelStageClearEvent(bool isStart, int stage, int detailStage) =>
        GameEvents.SendFunnelStageClearEvent(isStart, stage, detailStage);

    /// <summary>Hides the HUD counter and sets it to 0.</summary>
    public void initZombieCount()
    {
        StopCounterTicks();
        _goFollowCoin.SetActive(false);
        _zombiDieCount = 0;
        _txtZombieDie.Value = "0";
        ClearResult();
    }

    /// <summary>The car was wrecked: the game-over panel.</summary>
    public void GameDie()
    {
        SetCamera(4);
        SetCurrentCarEffect(false);
        SetOffUI(2);
        _goEndUI[0].SetActive(false);
        _goEndUI[1].SetActive(true);
        ShowWreck();
        AdManager.Instance.SetBannerWhere(WhereGameOver);
    }

    /// <summary>The clear drive has ended: the stage-clear result.</summary>
    public void GameEnd()
    {
        SetCurrentCarEffect(false);
        SetOffUI(2);
        _goEndUI[1].SetActive(false);
        _goEndUI[0].SetActive(true);
        ShowResult();
        AdManager.Instance.SetBannerWhere(WhereGameClear);
    }

    /// <summary>Continue on the game-over panel: a rewarded ad, then the same stage again.</summary>
    public void OnClickExtraChange()
    {
        ShowGameOverCard(false);
        AdManager.Instance.ShowRewardedAd(RewardCallbackRestart, ExtraChanceWhere);
    }

    public void RewardCallbackRestart(RewardedAdResult result, string itemType, double amount)
    {
        if (result != RewardedAdResult.Received)
        {
            ShowGameOverCard(!_goEndUI[0].ActiveSelf);
            return;
        }

        _extraButton.SetActive(false);
        _Scmap?.SetPlayPos();
        GameEvents.SendGameStarted(true, _currentStage);
        GameEvents.SendRewardAdRewarded(ExtraChanceWhere);
    }

    /// <summary>Give up on the game-over panel.</summary>
    public void OnClickGameEnd()
    {
        GameEvents.SendGameEnded(_currentStage);
        Reset();
    }

    /// <summary>Back to the lobby; the level stays, its first stage comes next.</summary>
    public void Reset()
    {
        foreach (var mark in _StageClearUI)
        {
            mark.SetActive(false);
        }

        _Scmap?.ResetStageCounters();
        _currentdetailStage = 1;
        SetEndUITween();
    }

    public void SetEndUITween()
    {
        OnSetAlpha();
        SetOffUI(0);
        EndSound();
    }

    /// <summary>The lobby bars are back: the start button returns.</summary>
    public void SetEndUI() => _goStartButton.SetActive(true);

    public void LobbyFade() => OnSetAlpha();

    /// <summary>Starts the fade to black and back.</summary>
    public void OnSetAlpha()
    {
        StopCoroutine(SetFadeAlpha);
        SetFadeAlpha = StartCoroutine(FadeAlpha());
    }

    /// <summary>Shows a caption for 2 s, then fades it out.</summary>
    public void OnSetAlpha(string txt)
    {
        StopCoroutine(SetAlpha);
        SetAlpha = StartCoroutine(SetTxtalpha(txt));
    }

    public IEnumerator SetTxtalpha(string txt)
    {
        _txtPhrase.Value = txt;
        _goGide.SetActive(true);
        _txtPhrase.GameObject.SetActive(true);
        alpha = 255f;
        SetCaptionOpacity(alpha);
        yield return new WaitForSeconds(2f);
        while (true)
        {
            alpha -= 300f * Time.DeltaTime;
            if (alpha <= 0f)
            {
                break;
            }

            SetCaptionOpacity(alpha);
            yield return null;
        }

        alpha = 0f;
        SetCaptionOpacity(0f);
        _goGide.SetActive(false);
        SetAlpha = null;
    }

    public void OnSetting()
    {
        if (_goOptionUI.ActiveSelf)
        {
            _goOptionUI.SetActive(false);
            HoldRun(_goOptionUI, false);
            return;
        }

        _goOptionUI.SetActive(true);
        HoldRun(_goOptionUI, true);
        AdManager.Instance.SetBannerWhere(WhereOption);
    }

    /// <summary>Whether a panel over the game (the option panel, the exit popup) holds it still.</summary>
    public bool IsRunHeld => _runHolds.Count > 0;

    /// <summary>
    /// A panel over the game holds it still while it is open: game time stops (no physics step, no
    /// stall timer, no timed wait or tween of the game moves on) and goes on where it was once the
    /// last such panel closes. Button feedback runs on real time and still plays.
    /// </summary>
    public void HoldRun(object by, bool hold)
    {
        if (hold)
        {
            if (_runHolds.Count == 0)
            {
                _heldTimeScale = Time.TimeScale;
            }

            if (_runHolds.Add(by) && _runHolds.Count == 1)
            {
                Time.TimeScale = 0f;
            }
        }
        else if (_runHolds.Remove(by) && _runHolds.Count == 0)
        {
            Time.TimeScale = _heldTimeScale;
        }
    }

    public void OnOpenUrl() => Application.OpenURL(TermsOfServiceUrl);

    /// <summary>A short notice over every screen, e.g. that a page could not be opened.</summary>
    public GameObject? _goNotice;

    public Text? _txtNotice;

    /// <summary>How long a notice stays, in real seconds (it also shows while a panel holds the game still).</summary>
    public const float NoticeSeconds = 3f;

    [NonSerialized]
    private Coroutine? _notice;

    /// <summary>Shows <paramref name="text"/> for a few seconds.</summary>
    public void ShowNotice(string text)
    {
        if (_goNotice == null)
        {
            return;
        }

        if (_txtNotice != null)
        {
            _txtNotice.Value = text;
        }

        if (_notice != null)
        {
            StopCoroutine(_notice);
        }

        _goNotice.SetActive(true);
        _notice = StartCoroutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        yield return new WaitForSecondsRealtime(NoticeSeconds);
        _goNotice?.SetActive(false);
        _notice = null;
    }

    private void UrlNotOpened(string url) => ShowNotice("Couldn't open the page.\n" + url);

    // ---- Sound ----

    /// <summary>Applies the stored sound option on the first frame (1 off, anything else on).</summary>
    public void FirstSound(int num) => ApplySound(num != 1);

    /// <summary>The sound buttons: toggles the option.</summary>
    public void OnSound() => ApplySound(!_isSound);

    /// <summary>Starts the sounds of a stage.</summary>
    public void StageSound()
    {
        Sound.PlayEffectSound(5, true);
        Sound.PlayEffectSound(10, false);
        Sound.PlayEffectSound(14, true);
        Sound.PlayBGMSound(GameSounds.MusicName, true);
    }

    /// <summary>Stops the sounds of a stage.</summary>
    public void EndSound()
    {
        Sound.StopBGMrSound(GameSounds.MusicName);
        Sound.StopEffectSound("run");
        Sound.StopEffectSound("Zombie_idle");
        Sound.StopEffectSound("ZombieRun");
    }

    /// <summary>
    /// The lobby plays only the music. Clearing the stage on the way back starts the stage sounds, which
    /// would leave the engine loop and the zombie groan running in the lobby.
    /// </summary>
    public void LobbySound()
    {
        EndSound();
        foreach (var idx in StageEffects)
        {
            Sound.StopEffectSound(GameSounds.EffectNames[idx]);
        }

        Sound.PlayBGMSound(GameSounds.MusicName, true);
    }

    private static readonly int[] StageEffects = [5, 10, 14];

    private void ApplySound(bool on)
    {
        foreach (var button in _soundbtn)
        {
            button.Interactable = false;
        }

        var save = MNDataSave.Instance;
        _isSound = on;
        if (_txtSoundState != null)
        {
            _txtSoundState.Value = on ? SoundOnText : SoundOffText;
            _txtSoundState.Color = on ? new Vector4(0.2f, 0.6f, 0.25f, 1f) : new Vector4(0.85f, 0.25f, 0.3f, 1f);
        }

        if (on)
        {
            if (_soundbtn.Length > 1)
            {
                _soundbtn[1].Interactable = true;
            }

            save.SetGetSoundOptionData(0);
            Sound.SoundOnLoad();
        }
        else
        {
            if (_soundbtn.Length > 0)
            {
                _soundbtn[0].Interactable = true;
            }

            save.SetGetSoundOptionData(1);
            Sound.SoundOffLoad();
        }
    }

    public const string SoundOnText = "SOUND IS ON";
    public const string SoundOffText = "SOUND IS OFF";

    /// <summary>Says the sound option's state in words, beside the two buttons that change it.</summary>
    public Text? _txtSoundState;

    // ---- Clearing the stage ----

    /// <summary>Clears the built stage, puts the pooled objects away and starts the stage sounds.</summary>
    public void ResetMap()
    {
        var player = GameManager.instance._goPlayer?.GetComponent<IPlayerCar>();
        player?.PlayerReset();
        if (_Scmap != null)
        {
            DestoryMap(_Scmap.CreatedObstacles);
            DestoryMap(_Scmap.PlacedSurvivors);
        }

        if (player != null)
        {
            DestoryMap(player.FollowerCars);
        }

        StageSound();
        if (_pools != null)
        {
            SetFalseMap(_pools.MonsterPooledObjects);
            EndActivefalse(_pools.CoinPooledObjects);
            EndActivefalse(_pools.CrackPooledObjects);
            EndActivefalse(_pools.CheckPosPooledObjects);
        }

        SetCurrentCarEffect(true);
        joystick?.ResetAxis();
    }

    /// <summary>Deactivates every object of the list and stops its path following.</summary>
    public void SetFalseMap(List<GameObject> list)
    {
        foreach (var go in list)
        {
            if (go is { IsDestroyed: false })
            {
                if (go.GetComponent<SteeringAgent>() is { } agent)
                {
                    agent.CanMove = false;
                }

                go.SetActive(false);
            }
        }
    }

    public void EndActivefalse(List<GameObject> list)
    {
        foreach (var go in list)
        {
            if (go is { IsDestroyed: false })
            {
                go.SetActive(false);
            }
        }
    }

    /// <summary>Destroys every object of the list, then empties it.</summary>
    public void DestoryMap(List<GameObject> list)
    {
        foreach (var go in list)
        {
            GameObject.Destroy(go);
        }

        list.Clear();
    }

    // ---- Pieces ----

    /// <summary>Slides lobby bar <paramref name="idx"/> out (0 down, 1 up, by <see cref="BarSlide"/>) or back home.</summary>
    private Tween SlideBar(int idx, bool slideOut, float seconds)
    {
        var home = idx < _barHome.Length ? _barHome[idx].Y : 0f;
        var y = slideOut ? home + (idx == 0 ? -BarSlide : BarSlide) : home;
        return _TopAndBottomui[idx].Transform.TweenLocalMoveY(y, seconds).SetEase(Ease.Linear);
    }

    private IEnumerator FadeAlpha()
    {
        _imgFadeImg.GameObject.SetActive(true);
        _fadealpha = 0f;
        SetFadeOpacity(0f);
        while (true)
        {
            _fadealpha += 600f * Time.DeltaTime;
            if (_fadealpha >= 255f)
            {
                break;
            }

            SetFadeOpacity(_fadealpha);
            yield return null;
        }

        if (GameManager.instance._goPlayer is { } player)
        {
            player.Transform.LocalPosition = new Vector3(0f, 0f, 12f);
            player.Transform.LocalRotation = Quaternion.Identity;
        }

        SetCamera(1);
        ResetMap();
        LobbySound();
        foreach (var bar in _TopAndBottomui)
        {
            bar.SetActive(true);
        }

        Tweens.Sequence()
            .Append(SlideBar(0, false, 0.2f))
            .Join(SlideBar(1, false, 0.2f))
            .OnComplete(SetEndUI);
        SetFadeOpacity(255f);
        yield return new WaitForSeconds(1f);

        _fadealpha = 255f;
        while (true)
        {
            _fadealpha -= 300f * Time.DeltaTime;
            if (_fadealpha <= 0f)
            {
                break;
            }

            SetFadeOpacity(_fadealpha);
            yield return null;
        }

        SetFadeOpacity(0f);
        _imgFadeImg.GameObject.SetActive(false);
        SetFadeAlpha = null;
    }

    private void SetFadeOpacity(float value) =>
        _imgFadeImg.Color = new Vector4(0f, 0f, 0f, (byte)Math.Clamp(value, 0f, 255f) / 255f);

    private void SetCaptionOpacity(float value) =>
        _txtPhrase.Color = new Vector4(1f, 1f, 1f, (byte)Math.Clamp(value, 0f, 255f) / 255f);
}
