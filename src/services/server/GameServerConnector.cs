using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel;

/// <summary>Completion of a library request: true when it succeeded.</summary>
public delegate void RequestCallback(bool result);

/// <summary>Told of a failed game-server request; the record is null when no error record came.</summary>
public delegate void RequestError(ResponseError? errorData);

/// <summary>Reads the body of a successful answer for one protocol path.</summary>
public delegate void ResponseMethod(string jsonData);

/// <summary>How a user-record update ended, as far as the sender has to act on it.</summary>
public enum UserUpdateOutcome
{
    /// <summary>Applied; the answer carries the stored record.</summary>
    Stored,

    /// <summary>The record moved on since the version sent; the answer carries the current record.</summary>
    Conflict,

    /// <summary>No token yet: nothing was sent.</summary>
    NotSignedIn,

    /// <summary>The token was refused (expired or unknown): sign in again, then send again.</summary>
    SignInAgain,

    /// <summary>No answer, a time-out, or a fault of the server: the same request may succeed later.</summary>
    TryLater,

    /// <summary>The server says the request itself is wrong; sending it again cannot help.</summary>
    Refused,
}

/// <summary>
/// The single client of the game server: builds addresses, signs requests with the sign-in token,
/// and hands each answer to the handler of its path and to the caller's completion.
/// </summary>
public sealed class GameServerConnector : PersistentSingleton<GameServerConnector>
{
    /// <summary>The user id before any sign-in.</summary>
    public const int NoUid = int.MinValue;

    /// <summary>Observer of every failed request (the library's test screens log with it).</summary>
    [NonSerialized]
    public RequestError? OnResponseErrorDelegate;

    [NonSerialized]
    private string _token = string.Empty;

    [NonSerialized]
    private long _serverTime = long.MinValue;

    [NonSerialized]
    private int _uid = NoUid;

    [NonSerialized]
    private readonly StringBuilder _urlBuilder = new();

    [NonSerialized]
    private readonly Dictionary<string, ResponseMethod> _responseMethod = new(StringComparer.Ordinal);

    [NonSerialized]
    private UserData? _implemetationUserData;

    /// <summary>The tag of every request: its path and the caller's completion.</summary>
    public sealed class RequestExtraData
    {
        public RequestExtraData(string protocol, RequestCallback? callback)
        {
            _protocol = protocol;
            _callback = callback;
        }

        public string _protocol { get; }

        public RequestCallback? _callback { get; }
    }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.DestroyPending)
        {
            return;
        }

        _responseMethod[Protocol.version] = ResCheckVersion;
        _responseMethod[Protocol.auth] = ResAuth;
        _responseMethod[Protocol.users] = ResOtherUserWrite;
        Util.IncreaseAppLaunchCount();
    }

    public string GetToken() => _token;

    /// <summary>The HTTP status of the last answer a request got; 0 when none came (no server, a broken line).</summary>
    public int LastStatusCode { get; private set; }

    /// <summary>True when the last request failed in a way that may pass: no answer, a time-out, too many requests, a fault of the server.</summary>
    public bool LastFailureMayPass => LastStatusCode is 0 or 408 or 429 or >= 500;

    public int GetUID() => _uid;

    /// <summary>Server time of the last sign-in (milliseconds as the server counts them); kept, not read.</summary>
    internal long ServerTime => _serverTime;

    // ---- Requests ----

    public void ReqCheckVersion(RequestCallback? callback) =>
        Get(Protocol.version, callback, false, "device", GameClientInfo.Instance.Platform,
            "version", GameClientInfo.Instance.VersionCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>Signs in with the current identity; the answer fills <paramref name="implementation"/>.</summary>
    public void ReqAuth(UserData? implementation, RequestCallback? callback)
    {
        _implemetationUserData = implementation;
        var idp = IDPConnector.HasInstance ? IDPConnector.Instance.IDP : null;
        if (idp == null)
        {
            Log.Error("No identity provider to sign in with.");
            callback?.Invoke(false);
            return;
        }

        var client = GameClientInfo.Instance;
        var body = new JsonObject
        {
            ["auth_id"] = idp.GetUserID(),
            ["auth_type"] = idp.GetIDPType().ToString(),
            ["device"] = client.Platform,
            ["device_id"] = client.GetDeviceID(),
            ["version"] = client.VersionCode.ToString(CultureInfo.InvariantCulture),
            ["email"] = idp.GetUserEmail(),
            ["name"] = "unknown",
            ["adid"] = client.ADID,
        };
        Post(Protocol.auth, Json.Write(body), false, callback);
    }

    /// <summary>Reports an ad event to the game server (offered; the game does not send it).</summary>
    public void ReqAdTracking(string eventName, IReadOnlyDictionary<string, string>? parameter, RequestCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var (inner, type) = BuildAdTrackingValue(eventName, parameter ?? new Dictionary<string, string>());
        var outer = new JsonObject
        {
            ["type"] = type,
            ["event_name"] = eventName,
            ["event_value"] = Json.Write(inner),
        };
        Put(Protocol.adTracking, Json.Write(outer), true, callback);
    }

    /// <summary>
    /// A GET of <paramref name="protocol"/> with query pairs (key, value, key, value ...). The user
    /// id is never added. Keys and values are escaped, so a value cannot add parameters or change the path.
    /// </summary>
    public void Get(string protocol, RequestCallback? callback, bool useToken, params string[] data)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        data ??= [];
        if (data.Length % 2 != 0)
        {
            Log.Error("Parameter count should be not odd. The count is " + data.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }

        _urlBuilder.Clear();
        _urlBuilder.Append(GameServerInfo.Instance.GetServerAddress()).Append('/').Append(protocol);
        for (var i = 0; i < data.Length; i += 2)
        {
            _urlBuilder.Append(i == 0 ? '?' : '&')
                .Append(Uri.EscapeDataString(data[i] ?? string.Empty))
                .Append('=')
                .Append(Uri.EscapeDataString(data[i + 1] ?? string.Empty));
        }

        RequestHttp(_urlBuilder.ToString(), "GET", null, useToken, new RequestExtraData(protocol, callback));
    }

    public void Post(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send("POST", protocol, paramsJson, useToken, callback);

    public void Put(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send("PUT", protocol, paramsJson, useToken, callback);

    public void Delete(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send("DELETE", protocol, paramsJson, useToken, callback);

    /// <summary>Server address + "/" + path; "users" and "users/set_ad_tracking" also get "/" and the uid.</summary>
    public string MakeURL(string protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        _urlBuilder.Clear();
        _urlBuilder.Append(GameServerInfo.Instance.GetServerAddress()).Append('/').Append(protocol);
        if (string.Equals(protocol, Protocol.users, StringComparison.Ordinal)
            || string.Equals(protocol, Protocol.adTracking, StringComparison.Ordinal))
        {
            _urlBuilder.Append('/').Append(_uid.ToString(CultureInfo.InvariantCulture));
        }

        return _urlBuilder.ToString();
    }

    /// <summary>
    /// A PUT of the user record that reports what became of it. With a <paramref name="ifMatch"/>
    /// above 0 the server applies it only when the stored record still has that version.
    /// </summary>
    public void ReqUpdateUser(string paramsJson, long ifMatch, Action<UserUpdateOutcome, ResponseUserUpdate?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (string.IsNullOrEmpty(_token))
        {
            done(UserUpdateOutcome.NotSignedIn, null);
            return;
        }

        var request = new NetRequest("PUT", MakeURL(Protocol.users));
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("Authorization", "Bearer " + _token);
        if (ifMatch > 0)
        {
            request.SetHeader("If-Match", ifMatch.ToString(CultureInfo.InvariantCulture));
        }

        request.SetBody(Encoding.UTF8.GetBytes(paramsJson ?? string.Empty));
        Http.Send(request, response => done(ReadUpdate(response, out var answer), answer));
    }

    private UserUpdateOutcome ReadUpdate(NetResponse? response, out ResponseUserUpdate? answer)
    {
        answer = null;
        if (response == null || !response.HasResponse)
        {
            OnResponseErrorDelegate?.Invoke(null);
            return UserUpdateOutcome.TryLater;
        }

        var status = response.StatusCode;
        if (!string.IsNullOrEmpty(response.Text) && JsonUtility.TryFromJson<ResponseUserUpdate>(response.Text, out var read))
        {
            answer = read;
        }

        if (response.IsSuccess && answer is { error.code: 0 })
        {
            if (answer.user.version == 0 && response.Headers.TryGetValue("ETag", out var tag)
                && long.TryParse(tag.Trim('"'), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            {
                answer.user.version = version;
            }

            return UserUpdateOutcome.Stored;
        }

        Log.Error("Response error.");
        Log.Error(response.Text);
        Log.Error("Protocol name : " + Protocol.users);
        OnResponseErrorDelegate?.Invoke(answer);
        return status switch
        {
            409 when answer != null => UserUpdateOutcome.Conflict,
            409 => UserUpdateOutcome.TryLater,
            401 => UserUpdateOutcome.SignInAgain,
            408 or 429 or >= 500 => UserUpdateOutcome.TryLater,
            >= 400 => UserUpdateOutcome.Refused,

            // A 2xx without a readable answer, or a status no server of ours sends.
            _ => UserUpdateOutcome.TryLater,
        };
    }

    /// <summary>Forgets the token, so the next update asks for a new sign-in (the server refused the old one).</summary>
    internal void ForgetToken() => _token = string.Empty;

    private void Send(string method, string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        RequestHttp(MakeURL(protocol), method, paramsJson, useToken, new RequestExtraData(protocol, callback));

    private void RequestHttp(string url, string method, string? paramsJson, bool useToken, RequestExtraData extraData)
    {
        if (useToken && string.IsNullOrEmpty(_token))
        {
            Log.Error("The token received from the game server is empty.");
            return;
        }

        var request = new NetRequest(method, url);
        request.SetHeader("Content-Type", "application/json");

        // Sent on every request; before sign-in the held token is empty.
        request.SetHeader("Authorization", "Bearer " + _token);
        if (method != "GET")
        {
            request.SetBody(Encoding.UTF8.GetBytes(paramsJson ?? string.Empty));
        }

        request.Tag = extraData;
        Http.Send(request, response => ResponseHttp(request, response));
    }

    // ---- Answers ----

    private void ResponseHttp(NetRequest request, NetResponse? response)
    {
        var extra = request.Tag as RequestExtraData;
        LastStatusCode = response is { HasResponse: true } ? response.StatusCode : 0;
        if (response == null || !response.HasResponse)
        {
            FailRequest(request, null);
            return;
        }

        var body = response.Text;
        if (string.IsNullOrEmpty(body))
        {
            Log.Error("Response data is empty.");
            Log.Error(request.ToString());
            FailRequest(request, null);
            return;
        }

        if (!JsonUtility.TryFromJson<ResponseError>(body, out var error))
        {
            // Not JSON at all (a proxy's error page): handled like an empty answer. The body is not
            // logged, it may be anything.
            Log.Error("Response data is not JSON.");
            Log.Error(request.ToString());
            FailRequest(request, null);
            return;
        }

        // An error status without an error record is still a failure: a refused save must never
        // be reported as stored.
        if (error.error.code != 0 || !response.IsSuccess)
        {
            Log.Error("Response error.");
            Log.Error(body);
            if (extra != null)
            {
                Log.Error("Protocol name : " + extra._protocol);
            }

            FailRequest(request, error);
            return;
        }

        if (extra == null)
        {
            return;
        }

        if (_responseMethod.TryGetValue(extra._protocol, out var handler))
        {
            try
            {
                handler(body);
            }
            catch (JsonFormatException ex)
            {
                Log.Error("Response data could not be read. Protocol name : " + extra._protocol + ". " + ex.Message);
                FailRequest(request, null);
                return;
            }
        }

        request.Tag = null;
        extra._callback?.Invoke(true);
    }

    /// <summary>Tells the failure observer, then the caller (once: the tag is dropped).</summary>
    private void FailRequest(NetRequest request, ResponseError? error)
    {
        OnResponseErrorDelegate?.Invoke(error);
        if (request.Tag is RequestExtraData extra)
        {
            request.Tag = null;
            extra._callback?.Invoke(false);
        }
    }

    private void ResCheckVersion(string resultData)
    {
        var answer = JsonUtility.FromJson<ResponseVersion>(resultData);
        var client = GameClientInfo.Instance;
        client.SpecVersion = answer.spec_version;
        client.VersionState = answer.status;
        client.MaxVersion = answer.max_version;
    }

    /// <summary>
    /// An update of other members of the record (the ad history) sent through <see cref="Put"/>: the version
    /// it produced lets the outbox's next update go out without a needless conflict.
    /// </summary>
    private static void ResOtherUserWrite(string resultData)
    {
        if (JsonUtility.TryFromJson<ResponseUserUpdate>(resultData, out var answer) && answer.user.version > 0)
        {
            UserOutbox.Instance.OnOtherMembersStored(answer.user.version);
        }
    }

    private void ResAuth(string resultData)
    {
        var answer = JsonUtility.FromJson<ResponseAuth>(resultData);
        var user = answer.user;
        var record = _implemetationUserData;
        if (record != null)
        {
            record.IsNewUser = answer.isNew == 1;
            _uid = answer.uid;
            _serverTime = answer.serverTime;
            _token = answer.token ?? string.Empty;

            record.NickName = user.name;
            record.PlayCount = user.play_count;
            record.SetCoin(user.coin);
            string?[] items = [user.item1, user.item2, user.item3, user.item4, user.item5];
            for (var slot = 1; slot <= UserData.MAX_ITEM_DATA_SLOT; slot++)
            {
                record.SetPrimitiveItemData(slot, items[slot - 1]);
            }

            string?[] records = [user.record1, user.record2, user.record3];
            for (var slot = 1; slot <= UserData.MAX_RECORD_DATA_SLOT; slot++)
            {
                record.SetPrimitiveRecordData(slot, records[slot - 1]);
            }

            string?[] idles = [user.idle1, user.idle2, user.idle3];
            for (var slot = 1; slot <= UserData.MAX_IDLE_DATA_SLOT; slot++)
            {
                record.SetPrimitiveIdleData(slot, idles[slot - 1]);
            }

            record.BuildData();

            // Changes this device could not send before go back on top of the server's record.
            UserOutbox.Instance.OnSignedIn(_uid, user, record);

            var history = UserHistoryData.Instance;
            history.SetBannerHistory(user.ad_banner);
            history.SetInterstitialHistory(user.ad_interstitial);
            history.SetRewaredAdHistory(user.ad_reward);
            history.SetMultipleAdHistory(user.ad_continuous);
            history.SetCreatedTime(user.reg_timestamp);
        }

        SignInHooks.SetActiveAdLog?.Invoke(answer.adStatisticsLog ?? string.Empty);
        if (answer.banner != null && answer.continuous != null && answer.interstitial != null)
        {
            SignInHooks.SetAdConditionData?.Invoke(
                answer.banner.Count > 0 ? answer.banner[0] : null,
                answer.continuous.Count > 0 ? answer.continuous[0] : null,
                answer.interstitial);
        }

        SignInHooks.SetAuthTime?.Invoke(Clock.Now);
        SignInHooks.StartAttribution?.Invoke(_uid, answer.isNew == 1, user.reg_timestamp);
    }

    // ---- Ad-tracking body ----

    private static readonly string[] CopiedFirst = ["APP_VERSION", "AD_MEDIATION_NAME", "AD_NETWORK_NAME"];

    private static readonly (string Marker, int AdType, string Type, (string Source, string Member)[] Counts)[] AdKinds =
    [
        ("BANNER", 0, "banner", [("PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", "AD_CLICK_COUNT")]),
        ("INTERSTITIAL", 1, "interstitial",
        [
            ("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", "AD_START_COUNT"),
            ("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", "AD_END_COUNT"),
            ("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", "AD_CLICK_COUNT"),
        ]),
        ("REWARD_AD", 2, "reward",
        [
            ("PLAYER_TOTAL_REWARD_AD_START_COUNT", "AD_START_COUNT"),
            ("PLAYER_TOTAL_REWARD_AD_END_COUNT", "AD_END_COUNT"),
            ("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", "AD_REWARDED_COUNT"),
        ]),
        ("MULTI_AD", -1, "continuous",
        [
            ("MULTI_AD_LEFT_COUNT", "AD_LEFT_COUNT"),
            ("PLAYER_TOTAL_MULTI_AD_START_COUNT", "AD_START_COUNT"),
            ("PLAYER_TOTAL_MULTI_AD_END_COUNT", "AD_END_COUNT"),
            ("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", "AD_REWARDED_COUNT"),
        ]),
    ];

    private static readonly (string Source, string Member)[] PlayerCounts =
    [
        ("PLAYER_BEST_SCORE", "MAX_PARAM"),
        ("PLAYER_CURRENT_COIN", "CURRENCY"),
        ("PLAYER_SINCE_REGISTERED", "SINCE_DAY"),
    ];

    /// <summary>The inner "event_value" object and the outer "type" for an ad-tracking report.</summary>
    internal static (JsonObject Value, string Type) BuildAdTrackingValue(string eventName, IReadOnlyDictionary<string, string> parameter)
    {
        var value = new JsonObject();
        foreach (var key in CopiedFirst)
        {
            if (parameter.TryGetValue(key, out var text))
            {
                value[key] = text;
            }
        }

        var type = string.Empty;
        foreach (var kind in AdKinds)
        {
            if (!eventName.Contains(kind.Marker, StringComparison.Ordinal))
            {
                continue;
            }

            if (kind.AdType >= 0)
            {
                value["AD_TYPE"] = kind.AdType;
            }
            else if (parameter.TryGetValue("MULTI_AD_TYPE", out var multiType))
            {
                value["AD_TYPE"] = multiType.Contains('1', StringComparison.Ordinal) ? 1 : 2;
            }

            foreach (var (source, member) in kind.Counts)
            {
                CopyInteger(parameter, source, value, member);
            }

            type = kind.Type;
            break;
        }

        foreach (var (source, member) in PlayerCounts)
        {
            CopyInteger(parameter, source, value, member);
        }

        if (parameter.TryGetValue("WHERE", out var where))
        {
            value["WHERE"] = where;
        }

        return (value, type);
    }

    private static void CopyInteger(IReadOnlyDictionary<string, string> parameter, string source, JsonObject target, string member)
    {
        if (parameter.TryGetValue(source, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            target[member] = number;
        }
    }
}
