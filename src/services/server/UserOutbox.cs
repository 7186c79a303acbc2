using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Keeps the user record's changes until the game server has stored them. Every commit lands here
/// first and is written to the stored settings (one atomic file), so neither a failed request, a
/// server that is away, nor a game that is killed loses it. One update is in flight at a time; a newer
/// value of a member replaces the older unsent one; a failed send is tried again with growing delays
/// while the game runs, and at the next start after sign-in. Updates carry the record version last
/// seen, and a record that moved on meanwhile (two devices of one account) is merged and sent again.
/// </summary>
public sealed class UserOutbox : PersistentSingleton<UserOutbox>
{
    /// <summary>Stored-setting key of the outbox.</summary>
    public const string StoreKey = "Zandrel_UserOutbox";

    /// <summary>Merges of a conflicting record tried in a row before the outbox waits for the next commit or start.</summary>
    public const int MaxConflictRounds = 5;

    /// <summary>Seconds between tries after failures in a row; the last one repeats.</summary>
    public static readonly float[] RetryDelays = [1f, 2f, 4f, 8f, 15f, 30f];

    [NonSerialized]
    private State? _state;

    [NonSerialized]
    private OrderedDictionary<string, JsonNode?>? _sending;

    [NonSerialized]
    private int _failures;

    [NonSerialized]
    private double _nextTry;

    [NonSerialized]
    private int _conflictRounds;

    [NonSerialized]
    private bool _gaveUp;

    [NonSerialized]
    private bool _signingIn;

    /// <summary>The record whose commits and sign-in the outbox serves; told of every answer.</summary>
    [NonSerialized]
    private UserData? _record;

    /// <summary>
    /// Signs in again when updates cannot go out for want of a token (the game started offline, or the
    /// server refused the token); null leaves the outbox waiting for a sign-in made by someone else.
    /// </summary>
    [NonSerialized]
    public Action<RequestCallback>? SignInLater;

    /// <summary>True while an update is on its way.</summary>
    public bool IsSending => _sending != null;

    /// <summary>True when the last try failed (or conflicted too often) and the outbox waits before the next one.</summary>
    public bool IsWaitingToRetry => _failures > 0 || _gaveUp;

    /// <summary>Members not yet stored by the server, in the order they were first changed.</summary>
    public IReadOnlyDictionary<string, JsonNode?> Unsent => Loaded.Unsent;

    /// <summary>The record version the next update is based on (0: none seen yet).</summary>
    public long Version => Loaded.Version;

    /// <summary>The server's user id the stored changes belong to.</summary>
    public int Uid => Loaded.Uid;

    private State Loaded => _state ??= Load();

    private static double Now => Time.UnscaledTime;

    /// <summary>Forgets the in-memory copy, so the next use reads the stored settings again (a new process does this).</summary>
    public void Reload()
    {
        _state = null;
        _sending = null;
        _failures = 0;
        _nextTry = 0;
        _conflictRounds = 0;
        _gaveUp = false;
        _signingIn = false;
        _record = null;
    }

    /// <summary>Takes the members of one commit of <paramref name="record"/>, stores them on the device and sends when it may.</summary>
    public void Add(UserData record, IEnumerable<KeyValuePair<string, JsonNode?>> members)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(members);
        _record = record;
        var state = Loaded;
        foreach (var (member, value) in members)
        {
            state.Unsent[member] = value?.DeepClone();
        }

        if (state.Uid == GameServerConnector.NoUid && GameServerConnector.HasInstance)
        {
            state.Uid = GameServerConnector.Instance.GetUID();
        }

        if (state.AuthId.Length == 0)
        {
            state.AuthId = CurrentAuthId();
        }

        Store();
        _conflictRounds = 0;
        _gaveUp = false;

        // After a failure the next try waits for its delay; a new commit does not hurry it.
        if (_failures == 0)
        {
            TrySend();
        }
    }

    /// <summary>
    /// Called by the sign-in with the server's record, after it was loaded into <paramref name="record"/>:
    /// changes this device still holds are put back on top of it (merged when the record moved on) and sent.
    /// </summary>
    public void OnSignedIn(int uid, ResponseUser server, UserData record)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(record);
        _record = record;
        _signingIn = false;
        var state = Loaded;
        var authId = CurrentAuthId();
        if (!Owns(state, uid, authId))
        {
            SetAside(state, uid);
            state = _state = TakeAside(uid) ?? new State { Uid = uid, AuthId = authId };
            _sending = null;
        }

        state.Uid = uid;
        if (authId.Length > 0)
        {
            state.AuthId = authId;
        }

        AcknowledgeInDoubt(state, server);
        state.InDoubt.Clear();
        if (state.Unsent.Count > 0 && IsOwnWrite(state.Unsent, server))
        {
            // The last send was stored but its answer never came (the game stopped or the line broke):
            // the record already holds it, so it is not added a second time.
            state.Unsent.Clear();
        }

        if (state.Unsent.Count == 0 || state.Version == server.version)
        {
            // Nothing held, or nothing stored since: this device's changes go on top as they are.
            state.Version = server.version;
            state.Known = Members(server);
            if (state.Unsent.Count > 0)
            {
                record.ApplyMembers(state.Unsent);
                record.OnRecordMerged();
            }
        }
        else
        {
            // The record was just loaded from the server: this device's balance is the one it last committed.
            var local = state.Unsent.GetValueOrDefault("coin") ?? state.Known.GetValueOrDefault("coin");
            Merge(state, server, record, Count(local));
        }

        Store();
        _failures = 0;
        _nextTry = 0;
        _conflictRounds = 0;
        _gaveUp = false;
        if (state.Unsent.Count > 0 && _sending == null)
        {
            TrySend();
        }
    }

    /// <summary>
    /// This device stored other members of the record (the ad history) and the record is now at
    /// <paramref name="version"/>. When that is the very next version after the one the outbox holds, no one
    /// else wrote in between, so the outbox takes it on. With an update of its own in flight the order is
    /// unknown, and a conflict settles it.
    /// </summary>
    public void OnOtherMembersStored(long version)
    {
        var state = Loaded;
        if (_sending == null && state.Version > 0 && version == state.Version + 1)
        {
            state.Version = version;
            Store();
        }
    }

    /// <summary>
    /// For a start without the server: puts the last record this device knew, with its unsent changes,
    /// into <paramref name="record"/>. False when the stored outbox is not this identity's.
    /// </summary>
    public bool RestoreOffline(UserData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var state = Loaded;
        if (state.Known.Count == 0 && state.Unsent.Count == 0)
        {
            return false;
        }

        var authId = CurrentAuthId();
        if (state.AuthId.Length > 0 && authId.Length > 0 && !string.Equals(state.AuthId, authId, StringComparison.Ordinal))
        {
            Log.Info("The stored user record belongs to another identity; the game starts without it.");
            return false;
        }

        record.ApplyMembers(state.Known);
        record.ApplyMembers(state.Unsent);
        record.OnRecordMerged();
        return true;
    }

    protected override void Update()
    {
        if (_sending != null || _signingIn || Now < _nextTry)
        {
            return;
        }

        // A game that went on offline signs in once the server answers, with or without changes to send.
        if (SignInLater != null && string.IsNullOrEmpty(GameServerConnector.Instance.GetToken()))
        {
            TrySignIn();
            return;
        }

        if (_state == null || _state.Unsent.Count == 0 || _gaveUp || _failures == 0)
        {
            return;
        }

        TrySend();
    }

    private void TrySend()
    {
        var state = Loaded;
        if (_sending != null || state.Unsent.Count == 0)
        {
            return;
        }

        var connector = GameServerConnector.Instance;
        if (string.IsNullOrEmpty(connector.GetToken()))
        {
            if (SignInLater == null)
            {
                // Kept until a sign-in hands over a token.
                Log.Error("The token received from the game server is empty.");
            }

            TrySignIn();
            return;
        }

        if (state.Uid != GameServerConnector.NoUid && state.Uid != connector.GetUID())
        {
            // Signed in as someone else than the changes belong to: they wait for their own user.
            return;
        }

        var sending = new OrderedDictionary<string, JsonNode?>(StringComparer.Ordinal);
        var body = new JsonObject();
        foreach (var (member, value) in state.Unsent)
        {
            sending[member] = value?.DeepClone();
            body[member] = value?.DeepClone();
        }

        _sending = sending;
        if (state.InDoubt.Count == 0)
        {
            state.InDoubt = new OrderedDictionary<string, JsonNode?>(sending.Select(m => KeyValuePair.Create(m.Key, m.Value?.DeepClone())), StringComparer.Ordinal);
            Store();
        }

        connector.ReqUpdateUser(Json.Write(body), state.Version, (outcome, answer) => OnAnswer(sending, outcome, answer));
    }

    private void TrySignIn()
    {
        if (SignInLater is not { } signIn || _signingIn)
        {
            return;
        }

        _signingIn = true;
        signIn(success =>
        {
            _signingIn = false;
            if (!success)
            {
                Failed();
            }
        });
    }

    private void OnAnswer(OrderedDictionary<string, JsonNode?> sent, UserUpdateOutcome outcome, ResponseUserUpdate? answer)
    {
        if (!ReferenceEquals(_sending, sent))
        {
            // Sent before a sign-in replaced the outbox's state; that sign-in has taken over.
            return;
        }

        _sending = null;
        var state = Loaded;
        var record = _record ?? (UserData.HasInstance ? UserData.Instance : null);
        switch (outcome)
        {
            case UserUpdateOutcome.Stored:
                RemoveSent(state, sent);
                state.InDoubt.Clear();

                if (answer != null)
                {
                    state.Version = answer.user.version;
                    state.Known = Members(answer.user);
                }
                else
                {
                    foreach (var (member, value) in sent)
                    {
                        state.Known[member] = value;
                    }
                }

                Store();
                _failures = 0;
                _conflictRounds = 0;
                record?.OnCompleteSave(true);
                if (state.Unsent.Count > 0)
                {
                    TrySend();
                }

                break;

            case UserUpdateOutcome.Conflict when answer != null && AcknowledgeInDoubt(state, answer.user):
                // An earlier update was stored but its answer got lost, and newer values were committed
                // since: they go out on top of it, with nothing to merge.
                Store();
                _failures = 0;
                TrySend();
                break;

            case UserUpdateOutcome.Conflict when answer != null && IsOwnWrite(sent, answer.user):
                // The update was stored but its answer got lost, and this is the resend: the record
                // already holds it, so merging would count it twice.
                _sending = sent;
                OnAnswer(sent, UserUpdateOutcome.Stored, answer);
                return;

            case UserUpdateOutcome.Conflict when answer != null:
                _conflictRounds++;
                if (_conflictRounds > MaxConflictRounds)
                {
                    _gaveUp = true;
                    Log.Error("The user record kept changing on the server (" + MaxConflictRounds.ToString(CultureInfo.InvariantCulture)
                        + " merges in a row); the unsent changes are kept and sent with the next save or start.");
                    record?.OnCompleteSave(false);
                    break;
                }

                if (record != null)
                {
                    state.InDoubt.Clear();
                    Merge(state, answer.user, record, record.GetCoin());
                }

                Store();
                TrySend();
                break;

            case UserUpdateOutcome.Refused:
                RemoveSent(state, sent);
                state.InDoubt.Clear();

                Store();
                Log.Error("The game server refused the user record update, so it is dropped: "
                    + (answer?.error.name ?? string.Empty) + " " + (answer?.error.message ?? string.Empty) + " " + Json.Write(ToObject(sent)));
                _failures = 0;
                record?.OnCompleteSave(false);
                if (state.Unsent.Count > 0)
                {
                    TrySend();
                }

                break;

            case UserUpdateOutcome.SignInAgain:
                GameServerConnector.Instance.ForgetToken();
                record?.OnCompleteSave(false);
                Failed();
                break;

            case UserUpdateOutcome.NotSignedIn:
                break;

            default:
                record?.OnCompleteSave(false);
                Failed();
                break;
        }
    }

    /// <summary>
    /// True when the record is exactly one version past the one the in-doubt update was sent from and holds
    /// its values: that update was stored. It then counts as acknowledged, and only newer values stay unsent.
    /// </summary>
    private static bool AcknowledgeInDoubt(State state, ResponseUser server)
    {
        if (state.InDoubt.Count == 0 || server.version != state.Version + 1 || !IsOwnWrite(state.InDoubt, server))
        {
            return false;
        }

        RemoveSent(state, state.InDoubt);
        state.InDoubt.Clear();
        state.Version = server.version;
        state.Known = Members(server);
        return true;
    }

    /// <summary>Drops the members that still hold what was sent; a newer value committed meanwhile stays.</summary>
    private static void RemoveSent(State state, OrderedDictionary<string, JsonNode?> sent)
    {
        foreach (var (member, value) in sent)
        {
            if (state.Unsent.TryGetValue(member, out var now) && JsonNode.DeepEquals(now, value))
            {
                state.Unsent.Remove(member);
            }
        }
    }

    private void Failed()
    {
        var delay = RetryDelays[Math.Min(_failures, RetryDelays.Length - 1)];
        _failures++;
        _nextTry = Now + delay;
        Log.Info("The user record is kept on this device and sent again in " + delay.ToString(CultureInfo.InvariantCulture) + " s.");
    }

    /// <summary>
    /// Puts this device's unsent changes on top of the server's newer record: counted members (coins,
    /// play count) become the server's value plus what this device added since its last stored save;
    /// every other member is resolved by the record (<see cref="UserData.ResolveMember"/>).
    /// </summary>
    private static void Merge(State state, ResponseUser server, UserData record, long localCoin)
    {
        var serverMembers = Members(server);
        var merged = new OrderedDictionary<string, JsonNode?>(StringComparer.Ordinal);
        var counted = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (member, local) in state.Unsent)
        {
            serverMembers.TryGetValue(member, out var theirs);
            if (IsCounted(member))
            {
                var gained = Count(local) - Count(state.Known.GetValueOrDefault(member));
                counted[member] = gained;
                merged[member] = (int)Math.Clamp(Count(theirs) + gained, 0, int.MaxValue);
            }
            else
            {
                merged[member] = record.ResolveMember(member, local?.DeepClone(), theirs?.DeepClone());
            }
        }

        // The record may hold a balance the game has changed but not committed yet: it moves by the same amount.
        var recordCoin = localCoin - Count(state.Known.GetValueOrDefault("coin"));
        state.Unsent = merged;
        state.Known = serverMembers;
        state.Version = server.version;

        var applied = new OrderedDictionary<string, JsonNode?>(merged, StringComparer.Ordinal);
        applied["coin"] = (int)Math.Clamp(Count(serverMembers.GetValueOrDefault("coin")) + recordCoin, 0, int.MaxValue);
        record.ApplyMembers(serverMembers);
        record.ApplyMembers(applied);
        record.OnRecordMerged();
        Log.Info("The user record changed on the server since this device's last save; merged: " + Json.Write(ToObject(merged)));
    }

    private static bool IsOwnWrite(OrderedDictionary<string, JsonNode?> sent, ResponseUser server)
    {
        var members = Members(server);
        foreach (var (member, value) in sent)
        {
            if (!members.TryGetValue(member, out var stored) || !JsonNode.DeepEquals(stored, value))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsCounted(string member) => member is "coin" or "play_count";

    // A value made in memory holds the exact type it was made from; one read from text converts to either.
    private static long Count(JsonNode? value) => value switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<int>(out var n) => n,
        _ => 0,
    };

    private static bool Owns(State state, int uid, string authId)
    {
        if (state.Uid == uid)
        {
            return true;
        }

        if (state.Uid != GameServerConnector.NoUid)
        {
            return false;
        }

        // Changes made before this device ever signed in are its own identity's.
        return state.Unsent.Count == 0 || state.AuthId.Length == 0 || string.Equals(state.AuthId, authId, StringComparison.Ordinal);
    }

    private static string CurrentAuthId() =>
        (IDPConnector.HasInstance ? IDPConnector.Instance.IDP?.GetUserID() : null) ?? string.Empty;

    private static OrderedDictionary<string, JsonNode?> Members(ResponseUser user)
    {
        var members = new OrderedDictionary<string, JsonNode?>(StringComparer.Ordinal)
        {
            ["coin"] = user.coin,
            ["play_count"] = user.play_count,
            ["name"] = user.name,
        };
        string?[] texts = [user.item1, user.item2, user.item3, user.item4, user.item5, user.record1, user.record2, user.record3, user.idle1, user.idle2, user.idle3];
        string[] names = ["item1", "item2", "item3", "item4", "item5", "record1", "record2", "record3", "idle1", "idle2", "idle3"];
        for (var i = 0; i < names.Length; i++)
        {
            members[names[i]] = texts[i];
        }

        return members;
    }

    private static JsonObject ToObject(IEnumerable<KeyValuePair<string, JsonNode?>> members)
    {
        var o = new JsonObject();
        foreach (var (member, value) in members)
        {
            o[member] = value?.DeepClone();
        }

        return o;
    }

    // ---- Stored form ----

    private sealed class State
    {
        public int Uid = GameServerConnector.NoUid;
        public string AuthId = string.Empty;
        public long Version;
        public OrderedDictionary<string, JsonNode?> Known = new(StringComparer.Ordinal);
        public OrderedDictionary<string, JsonNode?> Unsent = new(StringComparer.Ordinal);

        /// <summary>
        /// The first update sent from <see cref="Version"/> whose answer has not come yet: if the server stored
        /// it and the answer was lost, the record is at the next version and holds exactly these values.
        /// </summary>
        public OrderedDictionary<string, JsonNode?> InDoubt = new(StringComparer.Ordinal);

        public JsonObject ToJson() => new()
        {
            ["uid"] = Uid,
            ["auth_id"] = AuthId,
            ["version"] = Version,
            ["known"] = ToObject(Known),
            ["unsent"] = ToObject(Unsent),
            ["in_doubt"] = ToObject(InDoubt),
        };

        public static State FromJson(string text)
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the outbox is not a JSON object");
            var state = new State
            {
                Uid = root["uid"]?.GetValue<int>() ?? throw new FormatException("\"uid\" is missing"),
                AuthId = root["auth_id"]?.GetValue<string>() ?? string.Empty,
                Version = root["version"]?.GetValue<long>() ?? 0,
            };
            Read(root["known"], state.Known);
            Read(root["unsent"], state.Unsent);
            Read(root["in_doubt"], state.InDoubt);
            return state;
        }

        private static void Read(JsonNode? node, OrderedDictionary<string, JsonNode?> into)
        {
            if (node == null)
            {
                return;
            }

            if (node is not JsonObject o)
            {
                throw new FormatException("a member list is not a JSON object");
            }

            foreach (var (member, value) in o)
            {
                if (value is not (null or JsonValue))
                {
                    throw new FormatException($"\"{member}\" is not a number or a text");
                }

                into[member] = value?.DeepClone();
            }
        }
    }

    private void Store()
    {
        PlayerPrefs.SetString(StoreKey, Json.Write(Loaded.ToJson()));
        PlayerPrefs.Save();
    }

    private static State Load()
    {
        if (!PlayerPrefs.HasKey(StoreKey))
        {
            return new State();
        }

        var text = PlayerPrefs.GetString(StoreKey);
        try
        {
            return State.FromJson(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            SetAsideCorrupt(text, ex.Message);
            return new State();
        }
    }

    private static void SetAsideCorrupt(string text, string reason)
    {
        PlayerPrefs.DeleteKey(StoreKey);
        PlayerPrefs.Save();
        var aside = Path.Combine(Application.DataPath, $"outbox.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}.json");
        try
        {
            AtomicFile.WriteAllBytes(aside, System.Text.Encoding.UTF8.GetBytes(text));
            Log.Error($"The stored outbox could not be read ({reason}); it was set aside in {aside} and the server's record stands.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stored outbox could not be read ({reason}) nor set aside ({ex.Message}); the server's record stands.");
        }
    }

    private static string AsideKey(int uid) => StoreKey + "_" + uid.ToString(CultureInfo.InvariantCulture);

    private static void SetAside(State state, int signedInUid)
    {
        if (state.Unsent.Count == 0)
        {
            return;
        }

        PlayerPrefs.SetString(AsideKey(state.Uid), Json.Write(state.ToJson()));
        PlayerPrefs.Save();
        Log.Error("The stored outbox belongs to user " + state.Uid.ToString(CultureInfo.InvariantCulture)
            + ", not to user " + signedInUid.ToString(CultureInfo.InvariantCulture) + "; it is kept for its own user and not sent.");
    }

    private static State? TakeAside(int uid)
    {
        var key = AsideKey(uid);
        if (!PlayerPrefs.HasKey(key))
        {
            return null;
        }

        var text = PlayerPrefs.GetString(key);
        PlayerPrefs.DeleteKey(key);
        try
        {
            return State.FromJson(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            SetAsideCorrupt(text, ex.Message);
            return null;
        }
    }
}
