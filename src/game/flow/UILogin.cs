using System.Globalization;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The sign-in scene's controller: brings up the service library in a fixed order (ads, app events,
/// a guest sign-in, the version check, the game data download, the game server's sign-in) and hands over to
/// the main scene. It asks the player nothing; each step starts from the callback of the one before.
/// </summary>
public sealed class UILogin : MonoBehaviour
{
    public const string VersionCheckFailed = "Version check failed.";
    public const string SpecDownloadFailed = "Download failed specdata.";
    public const string AuthFailed = "Failed authentication from Game Server.";
    public const string GoingOffline = "The game server does not answer; the game goes on offline and signs in when the server is back.";

    /// <summary>Seconds between tries of the game server at start-up; the last one repeats.</summary>
    public static readonly float[] RetryDelays = [1f, 2f, 4f, 8f];

    /// <summary>The intro that loads the main scene.</summary>
    public FirstScene _uiIntro = null!;

    /// <summary>What the intro shows of the sequence.</summary>
    public IntroView? _introView;

    /// <summary>The scene's age-gate checker; the start-up sequence does not run it.</summary>
    public FamilyPolicyChecker? _ageChecker;

    /// <summary>The library start-up has been triggered.</summary>
    [NonSerialized]
    public bool _init;

    /// <summary>The step to run again (the version check or the sign-in), while the intro waits; null when none waits.</summary>
    [NonSerialized]
    private Action? _retry;

    [NonSerialized]
    private string _retryWhat = string.Empty;

    [NonSerialized]
    private double _retryAt;

    [NonSerialized]
    private int _tries;

    /// <summary>When the first try of the server failed; negative while none has.</summary>
    [NonSerialized]
    private double _firstFailure = -1;

    /// <summary>The game went on without the server.</summary>
    [NonSerialized]
    public bool _offline;

    // ---- Handlers for buttons of the scene (the sequence does not use them) ----

    public void OnClickLogin()
    {
        Log.Info("Sign in.");
        IDPConnector.Instance.SignIn(OnCompleteSign);
    }

    public void OnClicLogOut()
    {
        Log.Info("Sign out.");
        IDPConnector.Instance.SignOut();
    }

    public void OnClickForceGuestLogin()
    {
        if (IDPConnector.Instance.IDP is not { } idp || idp.GetIDPType() != IDPType.guest)
        {
            IDPConnector.Instance.FroceSignInGuest(OnCompleteSign);
        }
    }

    public void OnCompleteFamilPolicy(bool result, int userAge)
    {
        Log.Info("FP Result:" + result.ToString(CultureInfo.InvariantCulture) + " Age:" + userAge.ToString(CultureInfo.InvariantCulture));
        OnClickLogin();
    }

    /// <summary>The age gate is not started by this scene.</summary>
    public void StartFamilyChecker()
    {
    }

    // ---- The sequence ----

    protected override void Start()
    {
        SpecData.Instance = new ZombieSpecData();
        UserData.Instance = new ZombieUserData();
        Show("Starting up", 0.05f);
    }

    /// <summary>The intro's Retry button: tries the server at once instead of waiting out the pause.</summary>
    public void OnClickRetry()
    {
        if (_retry != null)
        {
            _retryAt = Time.UnscaledTime;
        }
    }

    protected override void Update()
    {
        if (_retry != null)
        {
            WaitToRetry();
            return;
        }

        if (_init || !IDPConnector.HasInstance || IDPConnector.Instance.IDP == null)
        {
            return;
        }

        _init = true;
        Show("Starting services", 0.15f);
        AdManager.Instance.Init();
        AppEventManager.Instance.Init(_ =>
        {
            Show("Signing in", 0.3f);
            IDPConnector.Instance.FroceSignInGuest(OnCompleteSign);
        });
    }

    private void OnCompleteSign(bool success)
    {
        var idp = IDPConnector.Instance.IDP;
        if (success)
        {
            Log.Info("Success IDP login.");
            Log.Info(idp?.GetUserID() ?? string.Empty);
            Show("Checking the game version", 0.45f);
            GameServerConnector.Instance.ReqCheckVersion(OnCompleteVersionChecking);
            return;
        }

        Log.Info("Failed IDP login.");
        if (idp == null || idp.GetIDPType() != IDPType.guest)
        {
            IDPConnector.Instance.FroceSignInGuest(OnCompleteSign);
            return;
        }

        Fail("Sign-in failed.");
    }

    private void OnCompleteVersionChecking(bool success)
    {
        if (!success)
        {
            Log.Error(VersionCheckFailed);
            Log.Info(VersionCheckFailed);
            TryAgain(VersionCheckFailed, () => GameServerConnector.Instance.ReqCheckVersion(OnCompleteVersionChecking), () => LoadSpecData(GoOffline));
            return;
        }

        ServerAnswered();
        var client = GameClientInfo.Instance;
        Log.Info("Need Update State : : " + client.VersionState.ToString(CultureInfo.InvariantCulture));
        Log.Info("SepecData Version : " + client.SpecVersion.ToString(CultureInfo.InvariantCulture));
        LoadSpecData(SignInToGameServer);
    }

    /// <summary>The game data: downloaded, or the stored copy of the version in use.</summary>
    private void LoadSpecData(Action then)
    {
        Show("Downloading game data", 0.6f);
        DataDownloader.Instance.BeginDownloadSpecData(SpecData.Instance, success =>
        {
            OnCompleteSpecData(success);
            then();
        });
    }

    private static void OnCompleteSpecData(bool success)
    {
        if (success)
        {
            Log.Info("Download success specdata.");
        }
        else
        {
            Log.Error(SpecDownloadFailed);
            Log.Info(SpecDownloadFailed);
        }
    }

    private void SignInToGameServer()
    {
        Show("Signing in to the game server", 0.8f);
        GameServerConnector.Instance.ReqAuth(UserData.Instance, OnCompelteAuthByGameServer);
    }

    private void OnCompelteAuthByGameServer(bool success)
    {
        // From now on the outbox signs in again by itself when it has no token (a refused one, an offline start).
        UserOutbox.Instance.SignInLater = SignInLater;
        if (success)
        {
            ServerAnswered();
            Log.Info("Succeed authentication from Game Server.");
            GameEvents.SendLaunchFunnel(GameEvents.StepPlayerRegistered);
        }
        else
        {
            Log.Error(AuthFailed);
            Log.Info(AuthFailed);
            if (GameServerConnector.Instance.LastFailureMayPass)
            {
                TryAgain(AuthFailed, SignInToGameServer, GoOffline);
                return;
            }
        }

        EnterGame();
    }

    private void EnterGame()
    {
        _introView?.HideMessage();
        Show("Ready", 1f);
        _uiIntro.CompleteLogin();
    }

    // ---- A server that does not answer ----

    /// <summary>
    /// Waits with growing pauses and runs <paramref name="again"/>, while the intro says so; once the
    /// configured time has passed since the first failure, runs <paramref name="giveUp"/> instead.
    /// </summary>
    private void TryAgain(string what, Action again, Action giveUp)
    {
        var now = Time.UnscaledTime;
        if (_firstFailure < 0)
        {
            _firstFailure = now;
        }

        var left = GameBoot.Options.OfflineAfterSeconds - (now - _firstFailure);
        if (left <= 0)
        {
            giveUp();
            return;
        }

        var delay = Math.Min(RetryDelays[Math.Min(_tries, RetryDelays.Length - 1)], left);
        _tries++;
        _retry = again;
        _retryWhat = what;
        _retryAt = now + delay;
        ShowRetryMessage();
    }

    private void WaitToRetry()
    {
        if (Time.UnscaledTime < _retryAt)
        {
            ShowRetryMessage();
            return;
        }

        var again = _retry!;
        _retry = null;
        Show("Trying the game server again", 0.45f);
        again();
    }

    private void ShowRetryMessage()
    {
        var seconds = Math.Max(0, (int)Math.Ceiling(_retryAt - Time.UnscaledTime));
        var offlineIn = Math.Max(0, (int)Math.Ceiling(GameBoot.Options.OfflineAfterSeconds - (Time.UnscaledTime - _firstFailure)));
        _introView?.ShowRetry(_retryWhat + "\nThe game server does not answer. Trying again in "
            + seconds.ToString(CultureInfo.InvariantCulture) + " s.\nPlaying offline in " + offlineIn.ToString(CultureInfo.InvariantCulture) + " s.");
    }

    private void ServerAnswered()
    {
        _tries = 0;
        _firstFailure = -1;
    }

    /// <summary>
    /// Plays on without the server: the record this device last knew, with what it has not sent yet, and
    /// a sign-in as soon as the server answers (the outbox then sends what was earned meanwhile).
    /// </summary>
    private void GoOffline()
    {
        _offline = true;
        Log.Info(GoingOffline);
        UserOutbox.Instance.RestoreOffline(UserData.Instance);
        UserOutbox.Instance.SignInLater = SignInLater;
        EnterGame();
    }

    private static void SignInLater(RequestCallback done)
    {
        var connector = GameServerConnector.Instance;
        connector.ReqCheckVersion(checkedVersion =>
        {
            if (!checkedVersion)
            {
                done(false);
                return;
            }

            connector.ReqAuth(UserData.Instance, signedIn =>
            {
                if (signedIn)
                {
                    Log.Info("Succeed authentication from Game Server.");
                }

                done(signedIn);
            });
        });
    }

    private void Show(string step, float progress) => _introView?.ShowStep(step, progress);

    private void Fail(string what) =>
        _introView?.ShowFailure(what + "\nThe game cannot start. Check the connection to the game server and start the game again.");
}
