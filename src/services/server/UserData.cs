using System.Globalization;
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The client's copy of the player's record on the game server. The game installs its subclass
/// as <see cref="Singleton{T}.Instance"/> before sign-in; changes are marked and sent with
/// <see cref="SaveCommit"/>.
/// </summary>
public class UserData : Singleton<UserData>
{
    public const int MAX_ITEM_DATA_SLOT = 5;
    public const int MAX_RECORD_DATA_SLOT = 3;
    public const int MAX_IDLE_DATA_SLOT = 3;

    protected bool _isNewUser;
    protected int _playCount;
    protected int _coin;
    protected readonly Dictionary<int, string> _itemPrimitiveData = [];
    protected readonly Dictionary<int, string> _recordPrimitiveData = [];
    protected readonly Dictionary<int, string> _idlePrimitiveData = [];

    /// <summary>Members to send with the next commit, in the order they were marked.</summary>
    protected readonly OrderedDictionary<string, string?> _reservedSaveData = new(StringComparer.Ordinal);

    protected RequestCallback? _resultCallback;

    public string? NickName { get; set; }

    public bool IsNewUser
    {
        get => _isNewUser;
        set => _isNewUser = value;
    }

    public int PlayCount
    {
        get => _playCount;
        set => _playCount = value;
    }

    /// <summary>Local only; never uploaded by this record.</summary>
    public float BestScore { get; set; }

    /// <summary>The identity provider's user id (empty without a provider).</summary>
    public string PaltformID => (IDPConnector.HasInstance ? IDPConnector.Instance.IDP?.GetUserID() : null) ?? string.Empty;

    /// <summary>The game server's user id; <see cref="GameServerConnector.NoUid"/> before sign-in.</summary>
    public int UID => GameServerConnector.HasInstance ? GameServerConnector.Instance.GetUID() : GameServerConnector.NoUid;

    public virtual void SetCoin(int coin) => _coin = coin;

    public virtual int GetCoin() => _coin;

    public virtual void SetPrimitiveItemData(int slot, string? jsonData) =>
        SetSlot(_itemPrimitiveData, MAX_ITEM_DATA_SLOT, slot, jsonData, "Invalid item data slot number. slot : ");

    public virtual void SetPrimitiveRecordData(int slot, string? jsonData) =>
        SetSlot(_recordPrimitiveData, MAX_RECORD_DATA_SLOT, slot, jsonData, "Invalid record data slot number. slot : ");

    public virtual void SetPrimitiveIdleData(int slot, string? jsonData) =>
        SetSlot(_idlePrimitiveData, MAX_IDLE_DATA_SLOT, slot, jsonData, "Invalid idle data slot number. slot : ");

    /// <summary>The slot's text; a slot that holds none logs and gives the empty text. A slot delivered empty counts as held.</summary>
    public virtual string GetPrimitiveItemData(int slot) =>
        GetSlot(_itemPrimitiveData, slot, "Item primitive data is not exist. slot : ");

    public virtual string GetPrimitiveRecordData(int slot) =>
        GetSlot(_recordPrimitiveData, slot, "Record primitive data is not exist. slot : ");

    public virtual string GetPrimitiveIdleData(int slot) =>
        GetSlot(_idlePrimitiveData, slot, "Idle primitive data is not exist. slot : ");

    /// <summary>Runs after every sign-in load and every successful commit; the game rebuilds its save record here.</summary>
    public virtual void BuildData()
    {
    }

    public UserData SaveNickname()
    {
        _reservedSaveData["name"] = NickName;
        return this;
    }

    public UserData SavePrimitiveItemData(int slot)
    {
        _reservedSaveData["item" + slot.ToString(CultureInfo.InvariantCulture)] = GetPrimitiveItemData(slot);
        return this;
    }

    public UserData SavePrimitiveRecordData(int slot)
    {
        _reservedSaveData["record" + slot.ToString(CultureInfo.InvariantCulture)] = GetPrimitiveRecordData(slot);
        return this;
    }

    public UserData SavePrimitiveIdleData(int slot)
    {
        _reservedSaveData["idle" + slot.ToString(CultureInfo.InvariantCulture)] = GetPrimitiveIdleData(slot);
        return this;
    }

    /// <summary>
    /// Sends the coin balance, the play count and every marked member in one update. The update goes
    /// through <see cref="UserOutbox"/>: it is stored on the device first and sent until the server has
    /// it, so the marks are cleared at once. <paramref name="resultCallback"/> hears the first answer.
    /// </summary>
    public void SaveCommit(RequestCallback? resultCallback)
    {
        _resultCallback = resultCallback;
        _reservedSaveData.Remove("coin");
        var members = new List<KeyValuePair<string, JsonNode?>>
        {
            new("coin", GetCoin()),
            new("play_count", _playCount),
        };
        foreach (var (member, text) in _reservedSaveData)
        {
            members.Add(new(member, text));
        }

        _reservedSaveData.Clear();
        UserOutbox.Instance.Add(this, members);
    }

    /// <summary>Told after the record was changed from outside the game: a merge with the server's newer record, or a late sign-in.</summary>
    public event Action? RecordChanged;

    /// <summary>
    /// The value of <paramref name="member"/> when this device's unsent <paramref name="mine"/> meets a
    /// newer <paramref name="theirs"/> on the server. By default this device's change wins; a game
    /// that keeps its state in a slot merges the two here. Coins and play count never come here.
    /// </summary>
    public virtual JsonNode? ResolveMember(string member, JsonNode? mine, JsonNode? theirs) => mine;

    /// <summary>Sets record members by their server names ("coin", "name", "item1" ...); unknown names are skipped.</summary>
    public void ApplyMembers(IEnumerable<KeyValuePair<string, JsonNode?>> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        foreach (var (member, value) in members)
        {
            var text = value is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
            switch (member)
            {
                case "coin" when value is JsonValue c && c.TryGetValue<int>(out var coin):
                    SetCoin(coin);
                    break;
                case "play_count" when value is JsonValue p && p.TryGetValue<int>(out var plays):
                    _playCount = plays;
                    break;
                case "name":
                    NickName = text;
                    break;
                default:
                    if (TrySlot(member, "item", out var item))
                    {
                        SetPrimitiveItemData(item, text);
                    }
                    else if (TrySlot(member, "record", out var rec))
                    {
                        SetPrimitiveRecordData(rec, text);
                    }
                    else if (TrySlot(member, "idle", out var idle))
                    {
                        SetPrimitiveIdleData(idle, text);
                    }

                    break;
            }
        }
    }

    /// <summary>Rebuilds after <see cref="ApplyMembers"/> and tells <see cref="RecordChanged"/>.</summary>
    public void OnRecordMerged()
    {
        BuildData();
        RecordChanged?.Invoke();
    }

    private static bool TrySlot(string member, string prefix, out int slot)
    {
        slot = 0;
        return member.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(member.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out slot);
    }

    public virtual void OnCompleteSave(bool success)
    {
        if (success)
        {
            BuildData();
        }

        // Cleared before the call, so a callback that commits again keeps its own callback.
        var callback = _resultCallback;
        _resultCallback = null;
        callback?.Invoke(success);
    }

    private static void SetSlot(Dictionary<int, string> slots, int max, int slot, string? jsonData, string error)
    {
        if (slot < 1 || slot > max)
        {
            Log.Error(error + slot.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // A slot delivered as null is held as the empty text.
        slots[slot] = jsonData ?? string.Empty;
    }

    private static string GetSlot(Dictionary<int, string> slots, int slot, string error)
    {
        if (slots.TryGetValue(slot, out var text))
        {
            return text;
        }

        Log.Error(error + slot.ToString(CultureInfo.InvariantCulture));
        return string.Empty;
    }
}
