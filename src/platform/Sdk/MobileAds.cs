namespace Convoy.Platform;

/// <summary>The answer of <see cref="MobileAds.Initialize"/>.</summary>
public sealed class InitializationStatus(bool isSuccess, string message)
{
    public bool IsSuccess { get; } = isSuccess;

    /// <summary>"" on success, otherwise why the service did not start.</summary>
    public string Message { get; } = message;
}

/// <summary>
/// The mobile ads service's start. Ads may be loaded before it (the service then starts on the
/// first load, as the real one does); once a start has failed (<see cref="StandInAds.StartFailure"/>)
/// every load fails with the start's message. The answer comes on the main thread a frame later.
/// </summary>
public static class MobileAds
{
    public static string AppId { get; private set; } = string.Empty;

    public static bool IsInitialized { get; private set; }

    /// <summary>The failed start's message, or null while the service has not failed to start.</summary>
    public static string? StartFailureMessage { get; private set; }

    public static void Initialize(string appId, Action<InitializationStatus>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(appId);
        AppId = appId;
        string? failure = null;
        if (StandInAds.StartFailure is { } configured)
        {
            failure = configured;
        }
        else if (appId.Length == 0)
        {
            failure = "The app id is empty.";
        }

        IsInitialized = failure == null;
        StartFailureMessage = failure == null ? null : "The ads service failed to start: " + failure;
        var status = new InitializationStatus(failure == null, StartFailureMessage ?? string.Empty);
        StandInAds.After(0f, () => onComplete?.Invoke(status));
    }

    internal static void ResetState()
    {
        AppId = string.Empty;
        IsInitialized = false;
        StartFailureMessage = null;
    }
}

/// <summary>
/// Consent and age settings handed to the mediated networks' adapters before the service starts.
/// The stand-in only records them, so tests can read what was set.
/// </summary>
public static class MediationConsent
{
    /// <summary>AppLovin: the user's consent; null until set.</summary>
    public static bool? AppLovinHasUserConsent { get; private set; }

    /// <summary>AppLovin: the user is age-restricted; null until set.</summary>
    public static bool? AppLovinIsAgeRestrictedUser { get; private set; }

    public static bool AppLovinInitialized { get; private set; }

    /// <summary>The further mediated network's GDPR consent flag; null until set.</summary>
    public static bool? FurtherNetworkGdprConsent { get; private set; }

    public static void AppLovinInitialize() => AppLovinInitialized = true;

    public static void AppLovinSetHasUserConsent(bool consent) => AppLovinHasUserConsent = consent;

    public static void AppLovinSetIsAgeRestrictedUser(bool restricted) => AppLovinIsAgeRestrictedUser = restricted;

    public static void FurtherNetworkUpdateConsentStatus(bool gdprConsent) => FurtherNetworkGdprConsent = gdprConsent;

    internal static void Reset()
    {
        AppLovinHasUserConsent = null;
        AppLovinIsAgeRestrictedUser = null;
        AppLovinInitialized = false;
        FurtherNetworkGdprConsent = null;
    }
}
