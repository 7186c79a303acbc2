using Convoy.Platform;

namespace Zandrel;

/// <summary>One named, typed attribute of an app event. Never changes after construction.</summary>
public sealed class AppEventElement
{
    public enum PrimitiveType
    {
        _none = 0,
        _int = 1,
        _float = 2,
        _string = 3,
    }

    /// <summary>The attribute's (parameter's) name.</summary>
    public readonly string? _eventName;
    public readonly int _intValue;
    public readonly float _floatValue;
    public readonly string? _strValue;
    public readonly PrimitiveType _dataType;

    public AppEventElement()
    {
    }

    public AppEventElement(string name, int value)
    {
        _eventName = name;
        _intValue = value;
        _dataType = PrimitiveType._int;
    }

    public AppEventElement(string name, float value)
    {
        _eventName = name;
        _floatValue = value;
        _dataType = PrimitiveType._float;
    }

    public AppEventElement(string name, string? value)
    {
        _eventName = name;
        _strValue = value;
        _dataType = PrimitiveType._string;
    }

    /// <summary>The value of the field the type names: a boxed int, a boxed float or the (possibly null) text.</summary>
    /// <exception cref="InvalidCastException">The element has no type (default-constructed).</exception>
    public object? GetValue()
    {
        switch (_dataType)
        {
            case PrimitiveType._int:
                return _intValue;
            case PrimitiveType._float:
                return _floatValue;
            case PrimitiveType._string:
                return _strValue;
            default:
                Log.Error(_eventName + " is invalid primitive types. type : " + _dataType);
                throw new InvalidCastException(_eventName + " is invalid primitive types. type : " + _dataType);
        }
    }
}

/// <summary>
/// One analytics event: a name, a value to sum and attributes in the order they were first appended.
/// Built, filled with <see cref="Append(string, string)"/> and handed to <see cref="AppEventManager.SendAppEvent"/>.
/// </summary>
public sealed class AppEventData
{
    internal readonly List<AppEventElement> _appEventElements = [];

    /// <summary>The same elements keyed by name; only refuses duplicates.</summary>
    internal readonly Dictionary<string, AppEventElement> _appEventElementDic = new(StringComparer.Ordinal);
    public string? _eventName;
    public float _valueToSume;

    public AppEventData()
    {
    }

    public AppEventData(string eventName, float valueToSume)
    {
        _eventName = eventName;
        _valueToSume = valueToSume;
    }

    public int Count => _appEventElements.Count;

    /// <exception cref="ArgumentOutOfRangeException">Below 0 or not below <see cref="Count"/>.</exception>
    public AppEventElement this[int index] => _appEventElements[index];

    /// <summary>Adds a text attribute unless one of that name exists (the first value wins, whatever its type).</summary>
    public AppEventData Append(string parameterName, string? value) =>
        Add(parameterName, () => new AppEventElement(parameterName, value));

    public AppEventData Append(string parameterName, int value) =>
        Add(parameterName, () => new AppEventElement(parameterName, value));

    public AppEventData Append(string parameterName, float value) =>
        Add(parameterName, () => new AppEventElement(parameterName, value));

    private AppEventData Add(string parameterName, Func<AppEventElement> create)
    {
        if (parameterName == null)
        {
            // A nameless attribute cannot be sent; keep the record as it is.
            Log.Error($"An attribute without a name was not added to the app event {_eventName}.");
            return this;
        }

        if (_appEventElementDic.ContainsKey(parameterName))
        {
            return this;
        }

        var element = create();
        _appEventElements.Add(element);
        _appEventElementDic.Add(parameterName, element);
        return this;
    }
}

/// <summary>The app event names; each constant's value is its own name.</summary>
public static class AppEventName
{
    public const string AGE_GATE_STARTED = "AGE_GATE_STARTED";
    public const string AGE_GATE_ENDED = "AGE_GATE_ENDED";
    public const string GAME_STARTED = "GAME_STARTED";
    public const string GAME_ENDED = "GAME_ENDED";
    public const string SKILL_SELECT = "SKILL_SELECT";
    public const string INITIAL_LAUNCH_FUNNEL = "INITIAL_LAUNCH_FUNNEL";
    public const string LAUNCH_FUNNEL = "LAUNCH_FUNNEL";
    public const string CURRENCY_SINK_COIN = "CURRENCY_SINK_COIN";
    public const string REWARD_AD_STARTED = "REWARD_AD_STARTED";
    public const string REWARD_AD_CLICK = "REWARD_AD_CLICK";
    public const string REWARD_AD_ENDED = "REWARD_AD_ENDED";
    public const string REWARD_AD_REWARDED = "REWARD_AD_REWARDED";
    public const string BANNER_AD_CLICK = "BANNER_AD_CLICK";
    public const string INTERSTITIAL_STARTED = "INTERSTITIAL_STARTED";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    public const string INTERSTITIAL_ENDED = "INTERSTITIAL_ENDED";
    public const string INTERSTITIAL_SKIP = "INTERSTITIAL_SKIP";
    public const string MULTI_AD_STARTED = "MULTI_AD_STARTED";
    public const string MULTI_AD_CLICK = "MULTI_AD_CLICK";
    public const string MULTI_AD_ENDED = "MULTI_AD_ENDED";
    public const string MULTI_AD_REWARDED = "MULTI_AD_REWARDED";
    public const string MULTI_AD_SKIP = "MULTI_AD_SKIP";
}
