namespace Convoy.Platform;

/// <summary>What the stand-in Play Games service does when asked to sign in.</summary>
public enum PlayGamesSignInOutcome
{
    /// <summary>Signs in the local account.</summary>
    Succeed,

    /// <summary>Reports a failed sign-in.</summary>
    Fail,
}

/// <summary>Client options of the Play Games service.</summary>
public sealed class PlayGamesClientConfig
{
    public bool RequestIdToken { get; init; }

    public bool RequestServerAuthCode { get; init; }

    public bool ForceRefresh { get; init; }
}

/// <summary>
/// The Play Games sign-in service. A desktop has none, so this stands in for it: it signs in a
/// local account after a few frames, and can be set to fail or to learn the account's user id
/// only some frames after the sign-in, as the real service sometimes does. Answers arrive on the
/// main thread. Main thread only.
/// </summary>
public static class PlayGames
{
    private static bool _authenticated;
    private static int _userIdReadyFrame;
    private static string _idToken = string.Empty;

    /// <summary>How the next sign-ins end.</summary>
    public static PlayGamesSignInOutcome Outcome { get; set; } = PlayGamesSignInOutcome.Succeed;

    /// <summary>Frames between a sign-in request and its answer (at least one).</summary>
    public static int SignInDelayFrames { get; set; } = 2;

    /// <summary>Frames after a successful sign-in until the user id is known; 0 at once, negative never.</summary>
    public static int UserIdDelayFrames { get; set; }

    /// <summary>The local account's user id; by default derived from the device id.</summary>
    public static string AccountId { get; set; } = string.Empty;

    public static string AccountEmail { get; set; } = "player@localhost";

    public static PlayGamesClientConfig? Config { get; private set; }

    public static bool IsInitialized { get; private set; }

    public static bool DebugLogEnabled { get; set; }

    /// <summary>True once this service is the active social platform.</summary>
    public static bool IsActive { get; private set; }

    public static bool IsAuthenticated => _authenticated;

    /// <summary>Restores the defaults and signs out (tests call it).</summary>
    public static void Reset()
    {
        Outcome = PlayGamesSignInOutcome.Succeed;
        SignInDelayFrames = 2;
        UserIdDelayFrames = 0;
        AccountId = string.Empty;
        AccountEmail = "player@localhost";
        Config = null;
        IsInitialized = false;
        DebugLogEnabled = false;
        IsActive = false;
        _authenticated = false;
        _idToken = string.Empty;
    }

    public static void Initialize(PlayGamesClientConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        IsInitialized = true;
        if (DebugLogEnabled)
        {
            Log.Info("Play Games initialised.");
        }
    }

    public static void Activate() => IsActive = true;

    /// <summary>Signs the local account in; <paramref name="callback"/> gets the result a few frames later.</summary>
    public static void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var engine = Engine.CurrentOrNull;
        if (engine == null || !IsInitialized)
        {
            Log.Error(engine == null ? "Play Games sign-in with no engine running." : "Play Games is not initialised.");
            callback(false);
            return;
        }

        var outcome = Outcome;
        var idDelay = UserIdDelayFrames;
        engine.MainThread.PostAfterFrames(SignInDelayFrames, () =>
        {
            _authenticated = outcome == PlayGamesSignInOutcome.Succeed;
            _idToken = _authenticated ? "idtoken-" + Guid.NewGuid().ToString("N") : string.Empty;
            _userIdReadyFrame = idDelay < 0 ? int.MaxValue : engine.Time.FrameCount + idDelay;
            if (DebugLogEnabled)
            {
                Log.Info($"Play Games sign-in: {_authenticated}");
            }

            callback(_authenticated);
        });
    }

    public static void SignOut()
    {
        _authenticated = false;
        _idToken = string.Empty;
    }

    /// <summary>The signed-in account's user id; empty when signed out or not known yet.</summary>
    public static string GetUserId()
    {
        if (!_authenticated || (Engine.CurrentOrNull?.Time.FrameCount ?? int.MaxValue) < _userIdReadyFrame)
        {
            return string.Empty;
        }

        return string.IsNullOrEmpty(AccountId) ? "pg-" + DeviceInfo.DeviceUniqueIdentifier[..16] : AccountId;
    }

    /// <summary>The ID token of this sign-in (known at once, unlike the user id); empty when signed out.</summary>
    public static string GetIdToken() => _idToken;

    public static string GetUserEmail() => _authenticated ? AccountEmail : string.Empty;
}
