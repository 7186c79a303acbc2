using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Asks the age-gate service whether this app must ask the player's age and, when it must and no
/// sufficient age is stored, opens the age popup. The caller learns (true, age) once the check is
/// complete and (false, 0) when the service refused or answered something unreadable.
/// </summary>
public sealed class FamilyPolicyChecker : MonoBehaviour
{
    /// <summary>The resource the popup is built from when the scene sets no template.</summary>
    public const string PopupResourceName = "FamilyPolicyPopup";

    public const string ServerErrorFormat = "The server sent an error. Status Code: {0}-{1} Message: {2}";

    public delegate void ResponseCallback(bool result, int userAge);

    /// <summary>The service's answer.</summary>
    public sealed class ResultData
    {
        public int id;
        public string app_name = string.Empty;
        public int popup_on_android;
        public int popup_on_ios;
    }

    /// <summary>A popup template set in the scene; none builds the resource <see cref="PopupResourceName"/>.</summary>
    public GameObject? _popupTemplate;

    [NonSerialized]
    private ResponseCallback? _responseCallback;

    [NonSerialized]
    private bool _useInnerPopup;

    [NonSerialized]
    private FamilyPolicyPopup? _popup;

    /// <summary>Called when the service gives no answer or an empty one; the result callback is then never called.</summary>
    [NonSerialized]
    public Action? OnResponseErrorDelegate;

    /// <summary>The popup opened by the last check, if one was needed.</summary>
    public FamilyPolicyPopup? Popup => _popup;

    /// <summary>Kept for the caller; the checker always uses the library's popup or the scene's template.</summary>
    public bool UseInnerPopup => _useInnerPopup;

    /// <summary>Keeps the callback and asks the service.</summary>
    public void StartCheckUserAge(ResponseCallback? callback, bool useInnerPopup)
    {
        _responseCallback = callback;
        _useInnerPopup = useInnerPopup;
        FamilyPolicyPopupFactory.RegisterDefault();

        var info = FamilyPolicyInfo.Instance;
        var url = info.ServerUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Nothing can answer: the same outcome as a service that never answers.
            Log.Error($"The age-gate service address '{url}' is not an http or https address.");
            OnResponseErrorDelegate?.Invoke();
            return;
        }

        Http.PostForm(
            url,
            [new("studio_id", info.StudioId), new("app_id", info.AppId)],
            response => OnSendRequestFinished(response.Request, response));
    }

    public void OnSendRequestFinished(NetRequest req, NetResponse? resp)
    {
        _ = req;
        if (resp == null || !resp.HasResponse || string.IsNullOrEmpty(resp.Text))
        {
            Log.Error(resp is { HasResponse: true }
                ? $"The age-gate service answered {resp.StatusCode.ToString(CultureInfo.InvariantCulture)} with an empty body."
                : $"The age-gate service did not answer: {resp?.Error ?? "no response"}.");
            OnResponseErrorDelegate?.Invoke();
            return;
        }

        if (resp.IsSuccess)
        {
            ResponseCheckPopup(resp.Text);
            return;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, ServerErrorFormat, resp.StatusCode, resp.StatusMessage, resp.Text));
        Answer(false, 0);
    }

    public void ResponseCheckPopup(string body)
    {
        var info = FamilyPolicyInfo.Instance;
        if (!TryReadResult(body, out var result, out var error))
        {
            // A success status with something other than the answer record: the check failed, and
            // without an answer the policy cannot be known to apply.
            Log.Error($"The age-gate service's answer could not be read ({error}); the family policy stays off. Answer: {body}");
            info.EnabledFamilyPolicy = false;
            Answer(false, 0);
            return;
        }

        if (result.popup_on_android != 1)
        {
            info.EnabledFamilyPolicy = false;
            Answer(true, FamilyPolicyInfo.WorldAgeRecord);
            return;
        }

        info.EnabledFamilyPolicy = true;
        var age = info.GetUserAge();
        if (age >= info.AllowedUserAge)
        {
            Answer(true, age);
            return;
        }

        var popup = CreatePopup();
        if (popup == null)
        {
            Log.Error("The age popup could not be created; the age check ends without an age.");
            Answer(false, 0);
            return;
        }

        _popup = popup;
        popup.Show(OnCompeleUserAgeCheck);
    }

    public void OnCompeleUserAgeCheck(int age)
    {
        FamilyPolicyInfo.Instance.SaveUserAge(age);
        Answer(true, age);
    }

    private FamilyPolicyPopup? CreatePopup()
    {
        var go = _popupTemplate != null ? GameObject.Instantiate(_popupTemplate) : Resources.Create(PopupResourceName);
        if (go == null)
        {
            return null;
        }

        var popup = go.GetComponent<FamilyPolicyPopup>();
        if (popup == null)
        {
            Log.Error($"The age popup object '{go.Name}' has no {nameof(FamilyPolicyPopup)}.");
            GameObject.Destroy(go);
        }

        return popup;
    }

    private static bool TryReadResult(string body, out ResultData result, out string error)
    {
        result = new ResultData();
        var trimmed = body.TrimStart();
        if (!trimmed.StartsWith('{'))
        {
            error = "not a JSON object";
            return false;
        }

        if (!JsonUtility.TryFromJson<ResultData>(body, out var read, out error))
        {
            return false;
        }

        result = read;
        return true;
    }

    // Each callback is answered once: it is dropped before it runs.
    private void Answer(bool result, int age)
    {
        var callback = _responseCallback;
        _responseCallback = null;
        callback?.Invoke(result, age);
    }
}
