using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The game's own progress, kept as JSON in item slot 1 of the user record. Replaced after every
/// load and every successful save, so never keep a reference to an instance.
/// </summary>
public sealed class GetCarData : Singleton<GetCarData>
{
    /// <summary>The user-record item slot that holds this record.</summary>
    public const int ItemSlot = 1;

    /// <summary>Indices of the owned cars, in the order acquired.</summary>
    public List<int> _haveCarerList = [];
    public bool _adsFree;

    /// <summary>Current level number.</summary>
    public int _currentStage = 1;

    /// <summary>Index of the selected car.</summary>
    public int _currentPlayer;

    /// <summary>
    /// Writes this record into item slot 1 and commits the user record (coin balance, play count and
    /// the slot in one request). With <paramref name="hasNewCar"/> the completion, successful or not,
    /// reports the rewarded car with placement <paramref name="where"/>.
    /// </summary>
    public void SaveUserData(bool hasNewCar, string? where)
    {
        var user = UserData.Instance;
        user.SetPrimitiveItemData(ItemSlot, JsonUtility.ToJson(this));
        user.SavePrimitiveItemData(ItemSlot);
        if (hasNewCar)
        {
            user.SaveCommit(_ => GameEvents.SendRewardAdRewarded(where));
        }
        else
        {
            user.SaveCommit(null);
        }
    }

    /// <summary>Commits the user record with nothing marked (the coin balance and play count only).</summary>
    public static void SaveCoins() => UserData.Instance.SaveCommit(null);
}

/// <summary>The game's user record: rebuilds <see cref="GetCarData"/> from item slot 1.</summary>
public sealed class ZombieUserData : UserData
{
    public override void BuildData()
    {
        base.BuildData();

        // Read without the slot accessor: a slot the server never filled is normal for a new player.
        if (!_itemPrimitiveData.TryGetValue(GetCarData.ItemSlot, out var text) || string.IsNullOrEmpty(text) || text == "0")
        {
            _ = GetCarData.Instance;
            return;
        }

        if (JsonUtility.TryFromJson<GetCarData>(text, out var data, out var error))
        {
            data._haveCarerList ??= [];
            GetCarData.Instance = data;
        }
        else
        {
            // The local record stays: the next save writes it back over the unreadable text.
            Log.Error("The saved car data could not be read : " + error);
            _ = GetCarData.Instance;
        }
    }

    public override void OnCompleteSave(bool success) => base.OnCompleteSave(success);

    /// <summary>
    /// Another device of the account saved since this one did: the cars are the union of both (the
    /// server's first, in their order), the level the higher, ad-free when either bought it; the car
    /// selected stays this device's choice.
    /// </summary>
    public override JsonNode? ResolveMember(string member, JsonNode? mine, JsonNode? theirs)
    {
        if (member != "item" + GetCarData.ItemSlot.ToString(CultureInfo.InvariantCulture)
            || !TryRead(theirs, out var server) || !TryRead(mine, out var local))
        {
            return base.ResolveMember(member, mine, theirs);
        }

        var merged = new GetCarData
        {
            _haveCarerList = [.. server._haveCarerList.Union(local._haveCarerList)],
            _adsFree = server._adsFree || local._adsFree,
            _currentStage = Math.Max(server._currentStage, local._currentStage),
            _currentPlayer = local._currentPlayer,
        };
        return JsonUtility.ToJson(merged);
    }

    private static bool TryRead(JsonNode? node, [NotNullWhen(true)] out GetCarData? data)
    {
        data = null;
        if (node is not JsonValue value || !value.TryGetValue<string>(out var text) || string.IsNullOrEmpty(text) || text == "0"
            || !JsonUtility.TryFromJson(text, out data, out _))
        {
            return false;
        }

        data._haveCarerList ??= [];
        return true;
    }
}
