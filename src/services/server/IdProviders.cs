/*
 * Gives the sign-in code one interface over two identities, a Play Games account and the device's
 * own id. A caller runs Init, then SignIn, and hears the result through the callback; the getters
 * then supply the token, user id and e-mail. The Play Games provider answers through OnResultLogin
 * and keeps fetched values in fields, while the guest answers at once from local data.
 */
using Convoy.Platform;

namespace Zandrel;

/// <summary>Kind of identity provider; the value names are sent to the game server.</summary>
public enum IDPType
{
    guest = 0,
    google = 1,
    gamecenter = 2,
    facebook = 3,
}

/// <summary>Result of an identity sign-in: true when signed in.</summary>
public delegate void SignInCallback(bool result);

/// <summary>One identity provider.</summary>
public interface IIdProvider
{
    void Init();

    void SignIn(SignInCallback? callback);

    void SignOut();

    void Resign();

    string GetToken();

    /// <summary>
    /// UserOutbox stores this id beside unsent changes to tell whose they are; its RestoreOffline
    /// skips the identity check when either id is empty.
    /// </summary>
    string GetUserID();

    string GetUserEmail();

    IDPType GetIDPType();
}

/// <summary>Sign-in with the Play Games account.</summary>
public sealed class GPGS : IIdProvider
{
    private string _token = string.Empty;
    private string _userId = string.Empty;
    private string _userEmail = string.Empty;
    private SignInCallback? _signInCallback;

    public void Init()
    {
        PlayGames.Initialize(new PlayGamesClientConfig { RequestIdToken = true, RequestServerAuthCode = true, ForceRefresh = false });
        PlayGames.DebugLogEnabled = true;
        PlayGames.Activate();
    }

    public void SignIn(SignInCallback? callback)
    {
        // Stored before Authenticate because OnResultLogin reads it from the field; a second
        // SignIn before the answer replaces the first callback.
        _signInCallback = callback;
        PlayGames.Authenticate(OnResultLogin);
    }

    public void SignOut() => PlayGames.SignOut();

    public void Resign()
    {
    }

    public string GetToken()
    {
        // Only a non-empty token is kept: after an empty answer the next call asks Play Games
        // again.
        if (string.IsNullOrEmpty(_token))
        {
            _token = PlayGames.GetIdToken();
        }

        return _token;
    }

    public string GetUserID()
    {
        if (string.IsNullOrEmpty(_userId))
        {
            _userId = PlayGames.GetUserId();
        }

        return _userId;
    }

    public string GetUserEmail()
    {
        if (string.IsNullOrEmpty(_userEmail))
        {
            _userEmail = PlayGames.GetUserEmail();
        }

        return _userEmail;
    }

    public IDPType GetIDPType() => IDPType.google;

    private void OnResultLogin(bool success)
    {
        Log.Info("Play Games sign-in result: " + (success ? "true" : "false"));
        if (success)
        {
            // Overwrites the kept token, since GetToken alone would go on returning a non-empty
            // older one.
            _token = PlayGames.GetIdToken();
        }
        else
        {
            Log.Error("Fail login.");
        }

        _signInCallback?.Invoke(success);
    }
}

/// <summary>A guest identity: the device's own id.</summary>
public sealed class Guest : IIdProvider
{
    /// <summary>The e-mail every guest reports (the server only needs it to be the same for all).</summary>
    public const string PlaceholderEmail = "guest@convoy.invalid";

    private readonly string _token = string.Empty;
    private string _userId = string.Empty;

    public void Init()
    {
    }

    /// <summary>
    /// The callback runs before SignIn returns, so the caller's state must be ready beforehand.
    /// </summary>
    public void SignIn(SignInCallback? callback) => callback?.Invoke(true);

    public void SignOut()
    {
    }

    public void Resign()
    {
    }

    public string GetToken() => _token;

    public string GetUserID()
    {
        // Read from the device on first use, then reused while non-empty.
        if (string.IsNullOrEmpty(_userId))
        {
            _userId = DeviceInfo.DeviceUniqueIdentifier;
        }

        return _userId;
    }

    public string GetUserEmail() => PlaceholderEmail;

    public IDPType GetIDPType() => IDPType.guest;
}
