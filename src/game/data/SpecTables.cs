using System.Globalization;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>One row of the level-design table: what one stage of the track holds.</summary>
public sealed class LevelDesignSpecData
{
    public int Index;
    public int Mapsize;
    public int ZombieCnt;
    public int SurvivorCnt;

    /// <summary>Obstacle groups: empty, or comma-separated 1-based obstacle numbers ("3,5").</summary>
    public string Obj1 = string.Empty;
    public string Obj2 = string.Empty;
    public string Obj3 = string.Empty;
    public string Obj4 = string.Empty;
    public string Obj5 = string.Empty;
    public string Obj6 = string.Empty;

    /// <summary>The six groups in placing order.</summary>
    public IEnumerable<string?> ObstacleGroups()
    {
        yield return Obj1;
        yield return Obj2;
        yield return Obj3;
        yield return Obj4;
        yield return Obj5;
        yield return Obj6;
    }

    /// <summary>
    /// Every obstacle of the row as a 0-based template index, groups in order (Obj1 "3,5", Obj2 "",
    /// Obj3 "3" give 2, 4, 2). Each entry is one obstacle; repeats are kept.
    /// </summary>
    public List<int> ObstacleTemplateIndices()
    {
        var result = new List<int>();
        foreach (var group in ObstacleGroups())
        {
            ParseObstacleGroup(group, result);
        }

        return result;
    }

    /// <summary>
    /// Appends the template index (n − 1) of every number n in <paramref name="group"/>. A missing or
    /// empty group adds nothing. A piece that is not a whole number from 1 up is logged and skipped:
    /// it names no template, and a negative index would break the stage build.
    /// </summary>
    public static void ParseObstacleGroup(string? group, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (string.IsNullOrEmpty(group))
        {
            return;
        }

        foreach (var piece in group.Split(','))
        {
            if (int.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= 1)
            {
                into.Add(number - 1);
            }
            else
            {
                Log.Error("Invalid obstacle number in the level design : \"" + piece + "\"");
            }
        }
    }

    public override string ToString() => JsonUtility.ToJson(this);
}

/// <summary>One row of the shop table; only looked up by <see cref="Index"/>.</summary>
public sealed class ShopData
{
    public int Index;
    public string Platform = string.Empty;
    public string PID = string.Empty;
    public string CID = string.Empty;
    public int Count;
    public float Price;

    public override string ToString() => JsonUtility.ToJson(this);
}

/// <summary>The game's tables of the downloaded game-data text, with lookups by row index.</summary>
public sealed class ZombieAllSpecData : Zandrel.Singleton<ZombieAllSpecData>
{
    /// <summary>As parsed; null when the text has no such member.</summary>
    public List<LevelDesignSpecData>? Level_design;

    public List<ShopData>? Shop;

    private readonly Dictionary<int, LevelDesignSpecData> _levelDic = [];
    private readonly Dictionary<int, ShopData> _shopDic = [];

    /// <summary>Builds the maps from the arrays; the first row of an index wins.</summary>
    public void SpecDataListToDic()
    {
        if (Level_design == null)
        {
            Log.Error("Level_design null");
        }
        else
        {
            foreach (var row in Level_design)
            {
                if (row != null && _levelDic.TryAdd(row.Index, row))
                {
                    Log.Info(row.Index.ToString(CultureInfo.InvariantCulture) + " : " + row);
                }
            }
        }

        if (Shop == null)
        {
            Log.Error("Shop null");
        }
        else
        {
            foreach (var row in Shop)
            {
                if (row != null)
                {
                    _shopDic.TryAdd(row.Index, row);
                }
            }
        }
    }

    /// <summary>The level-design row <paramref name="optionId"/>; null (logged) when there is none.</summary>
    public LevelDesignSpecData? GetLevelSpecData(int optionId)
    {
        if (_levelDic.TryGetValue(optionId, out var row))
        {
            return row;
        }

        Log.Error("Could  not call LevelData");
        return null;
    }

    /// <summary>The shop row <paramref name="idx"/>; null (logged) when there is none.</summary>
    public ShopData? GetShopData(int idx)
    {
        if (_shopDic.TryGetValue(idx, out var row))
        {
            return row;
        }

        Log.Error("Could  not call ShopData");
        return null;
    }
}

/// <summary>The game's holder of its downloaded tables text: parses it into <see cref="ZombieAllSpecData"/> on hand-over.</summary>
public sealed class ZombieSpecData : Zandrel.SpecData
{
    public override void SetData(int version, string specData)
    {
        base.SetData(version, specData);
        var text = specData ?? string.Empty;
        if (!JsonUtility.TryFromJson<ZombieAllSpecData>(text, out var parsed, out var error))
        {
            // Unreadable text still replaces the tables: an earlier version's rows must not be
            // mixed with this version; the empty tables log why every lookup fails.
            Log.Error("The spec data could not be read : " + error);
            parsed = new ZombieAllSpecData();
        }

        ZombieAllSpecData.Instance = parsed;
        Log.Info("11111111111111 : " + text);
        parsed.SpecDataListToDic();
    }
}
