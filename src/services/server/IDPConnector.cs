using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The one front for identity sign-in: holds the current provider, signs in and out, and waits
/// for the provider's user id after a successful sign-in. Also fetches the advertising id once.
/// </summary>
public sealed class IDPConnector : PersistentSingleton<IDPConnector>
{
    /// <summary>How long to wait for the provider's user id after a successful sign-in, in seconds.</summary>
    public float ID_RECEIVE_TIME_MAX = 5.0f;

    [NonSerialized]
    private SignInCallback? _signInCompleteCallback;

    [NonSerialized]
    private IIdProvider? _IDProvider;

    [NonSerialized]
    private bool _isSignByIDP;

    /// <summary>The current provider; none until the connector has started.</summary>
    public IIdProvider? IDP => _IDProvider;

    protected override void Start()
    {
        // A guest forced before the first frame stays: only a forced guest sign-in replaces the provider.
        if (_IDProvider == null)
        {
            _IDProvider = new GPGS();
            _IDProvider.Init();
        }

        AdvertisingId.Request((id, _, _) => GameClientInfo.Instance.ADID = id);
    }

    protected override void OnDestroy() => _signInCompleteCallback = null;

    public void SignIn(SignInCallback? signInCompleteCallback)
    {
        _signInCompleteCallback = signInCompleteCallback;
        if (_IDProvider == null)
        {
            Log.Error("Not supported platforms.");
            return;
        }

        _IDProvider.SignIn(OnResultLogin);
    }

    public void SignOut()
    {
        _IDProvider?.SignOut();
        _isSignByIDP = false;
    }

    public void FroceSignInGuest(SignInCallback? signInCompleteCallback)
    {
        if (_IDProvider != null)
        {
            _IDProvider.SignOut();
            _IDProvider = null;
        }

        _IDProvider = new Guest();
        _IDProvider.Init();
        SignIn(signInCompleteCallback);
    }

    public bool IsSignIn() => _isSignByIDP;

    private void OnResultLogin(bool success)
    {
        if (success)
        {
            StartCoroutine(WaitForUserId());
            SignInHooks.IdpLogin?.Invoke();
            return;
        }

        Log.Error("IDP login fail.");
        if (_signInCompleteCallback != null)
        {
            _isSignByIDP = false;
            var callback = _signInCompleteCallback;
            _signInCompleteCallback = null;
            callback(false);
        }
    }

    private IEnumerator WaitForUserId()
    {
        var elapsed = 0f;
        while (elapsed < ID_RECEIVE_TIME_MAX && string.IsNullOrEmpty(_IDProvider?.GetUserID()))
        {
            yield return WaitForEndOfFrame.Instance;

            // Real frame time: a paused game must not hold the sign-in forever.
            elapsed += Time.UnscaledDeltaTime;
        }

        _isSignByIDP = !string.IsNullOrEmpty(_IDProvider?.GetUserID());
        _signInCompleteCallback?.Invoke(_isSignByIDP);
    }
}
