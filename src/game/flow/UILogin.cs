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

    /// <summary>The intro that loads the main scene.</summary>
    public FirstScene _uiIntro = null!;

    /// <summary>What the intro shows of the sequence.</summary>
    public IntroView? _introView;

    /// <summary>The scene's age-gate checker; the start-up sequence does not run it.</summary>
    public FamilyPolicyChecker? _ageChecker;

    /// <summary>The library start-up has been triggered.</summary>
    [NonSerialized]
    public bool _init;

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

    protected override void Update()
    {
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
            Fail(VersionCheckFailed);
            return;
        }

        var client = GameClientInfo.Instance;
        Log.Info("Need Update State : : " + client.VersionState.ToString(CultureInfo.InvariantCulture));
        Log.Info("SepecData Version : " + client.SpecVersion.ToString(CultureInfo.InvariantCulture));
        Show("Downloading game data", 0.6f);
        DataDownloader.Instance.BeginDownloadSpecData(SpecData.Instance, OnCompleteSpecData);
    }

    private void OnCompleteSpecData(bool success)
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

        Show("Signing in to the game server", 0.8f);
        GameServerConnector.Instance.ReqAuth(UserData.Instance, OnCompelteAuthByGameServer);
    }

    private void OnCompelteAuthByGameServer(bool success)
    {
        if (success)
        {
            Log.Info("Succeed authentication from Game Server.");
            GameEvents.SendLaunchFunnel(GameEvents.StepPlayerRegistered);
        }
        else
        {
            Log.Error(AuthFailed);
            Log.Info(AuthFailed);
        }

        Show("Ready", 1f);
        _uiIntro.CompleteLogin();
    }

    private void Show(string step, float progress) => _introView?.ShowStep(step, progress);

    private void Fail(string what) =>
        _introView?.ShowFailure(what + "\nThe game cannot start. Check the connection to the game server and start the game again.");
}
