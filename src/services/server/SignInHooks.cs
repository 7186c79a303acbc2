using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Where the ad manager and the app-event dispatcher plug into the server sign-in and the
/// identity sign-in. Each is called at its fixed point of the sign-in sequence; an unset hook is
/// skipped. The ad manager and the event dispatcher set them when they are created.
/// </summary>
public static class SignInHooks
{
    /// <summary>The server's ad-log switch ("Y"/"N", possibly empty), for <c>AdManager.SetActiveAdLog</c>.</summary>
    public static Action<string>? SetActiveAdLog { get; set; }

    /// <summary>
    /// The ad rules, for <c>AdManager.SetAdConditionData</c>: the first banner rule (null when the
    /// list is empty), the first multiple-ad rule (null when empty) and the whole interstitial list.
    /// Called only when the answer carries all three lists.
    /// </summary>
    public static Action<ResponseAdInfo?, ResponseContinuousAdInfo?, List<ResponseInterstitialAdInfo>>? SetAdConditionData { get; set; }

    /// <summary>The local time of the sign-in, for <c>AdManager.AuthTime</c>.</summary>
    public static Action<DateTime>? SetAuthTime { get; set; }

    /// <summary>
    /// The attribution start of the app-event dispatcher after a server sign-in: (uid, the account
    /// was created by this sign-in, registration Unix seconds). The dispatcher decides from its own
    /// state whether to restart its services first or to send the retention event at once.
    /// </summary>
    public static Action<int, bool, long>? StartAttribution { get; set; }

    /// <summary>A successful identity-provider sign-in, for <c>AppEventManager.AFEventIDPLogin</c>.</summary>
    public static Action? IdpLogin { get; set; }

    /// <summary>Back to the built-in behaviour (tests).</summary>
    internal static void Reset()
    {
        SetActiveAdLog = null;
        SetAdConditionData = null;
        SetAuthTime = null;
        StartAttribution = null;
        IdpLogin = null;
    }
}
