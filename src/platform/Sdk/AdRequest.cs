using System.Collections.ObjectModel;
using System.Globalization;

namespace Convoy.Platform;

/// <summary>
/// What an ad request carries besides the ad unit id: test devices, extras for mediated networks,
/// the child-directed tag and plain text extras. Built with <see cref="Builder"/>; immutable once built.
/// </summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; init; } = [];

    /// <summary>Null when the request says nothing about child-directed treatment.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }

    /// <summary>Text extras for the ad network ("max_ad_content_rating", ...), in the order they were added.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();

    /// <summary>Extras addressed to one mediated network each, in the order they were added.</summary>
    public IReadOnlyList<MediationExtras> MediationExtras { get; init; } = [];

    /// <summary>The extras for <paramref name="networkName"/>, or null when the request carries none.</summary>
    public MediationExtras? MediationExtrasFor(string networkName) =>
        MediationExtras.FirstOrDefault(e => string.Equals(e.NetworkName, networkName, StringComparison.Ordinal));

    public override string ToString()
    {
        var parts = new List<string>();
        if (TestDevices.Count > 0)
        {
            parts.Add("testDevices=" + string.Join(',', TestDevices));
        }

        foreach (var extras in MediationExtras)
        {
            parts.Add(extras.ToString());
        }

        if (TagForChildDirectedTreatment is { } tag)
        {
            parts.Add("childDirected=" + (tag ? "true" : "false"));
        }

        foreach (var (key, value) in Extras)
        {
            parts.Add(key + "=" + value);
        }

        return "AdRequest(" + string.Join("; ", parts) + ")";
    }

    /// <summary>Collects a request's parts; the last value given for a key wins.</summary>
    public sealed class Builder
    {
        private readonly List<string> _testDevices = [];
        private readonly List<MediationExtras> _mediationExtras = [];
        private readonly OrderedDictionary<string, string> _extras = new(StringComparer.Ordinal);
        private bool? _childDirected;

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            if (!_testDevices.Contains(deviceId, StringComparer.Ordinal))
            {
                _testDevices.Add(deviceId);
            }

            return this;
        }

        /// <summary>Adds extras for one mediated network, replacing earlier ones for the same network.</summary>
        public Builder AddMediationExtras(MediationExtras extras)
        {
            ArgumentNullException.ThrowIfNull(extras);
            _mediationExtras.RemoveAll(e => string.Equals(e.NetworkName, extras.NetworkName, StringComparison.Ordinal));
            _mediationExtras.Add(extras.Snapshot());
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tag)
        {
            _childDirected = tag;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new()
        {
            TestDevices = [.. _testDevices],
            MediationExtras = [.. _mediationExtras],
            TagForChildDirectedTreatment = _childDirected,
            Extras = new ReadOnlyDictionary<string, string>(new OrderedDictionary<string, string>(_extras, StringComparer.Ordinal)),
        };
    }
}

/// <summary>Extras a request passes to one mediated network's adapter.</summary>
public class MediationExtras
{
    private readonly OrderedDictionary<string, string> _values = new(StringComparer.Ordinal);

    public MediationExtras(string networkName)
    {
        ArgumentException.ThrowIfNullOrEmpty(networkName);
        NetworkName = networkName;
    }

    public string NetworkName { get; }

    /// <summary>The values in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Values => [.. _values];

    public string? Get(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    public override string ToString() => NetworkName + "{" + string.Join(",", Values.Select(v => v.Key + "=" + v.Value)) + "}";

    internal MediationExtras Snapshot()
    {
        var copy = new MediationExtras(NetworkName);
        foreach (var (key, value) in _values)
        {
            copy.Set(key, value);
        }

        return copy;
    }
}

/// <summary>The AdColony adapter's extras: the pre- and post-popups around a rewarded video, and its test mode.</summary>
public sealed class AdColonyMediationExtras : MediationExtras
{
    public const string Network = "AdColony";

    public AdColonyMediationExtras()
        : base(Network)
    {
    }

    public void SetShowPrePopup(bool show) => Set("show_pre_popup", Flag(show));

    public void SetShowPostPopup(bool show) => Set("show_post_popup", Flag(show));

    public void SetTestMode(bool test) => Set("test_mode", Flag(test));

    private static string Flag(bool value) => value.ToString(CultureInfo.InvariantCulture).ToLowerInvariant();
}

/// <summary>Why an ad failed to load or to show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => "AdErrorEventArgs(message=" + Message + ")";
}

/// <summary>The reward the player earned by watching an ad to the end.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = string.Empty;

    public double Amount { get; init; }

    public override string ToString() => "Reward(type=" + Type + ", amount=" + Amount.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>What the closed event of a full-screen ad tells: which ad, how long it was on screen, how it was closed.</summary>
public sealed class AdClosedEventArgs(string adUnitId, double secondsOnScreen, string closedBy) : EventArgs
{
    public string AdUnitId { get; } = adUnitId;

    /// <summary>Real seconds from opening to closing.</summary>
    public double SecondsOnScreen { get; } = secondsOnScreen;

    /// <summary>"close" (the close button), "skip" (closed before the reward), "return" (back from the advertiser's page), "back" (the back key).</summary>
    public string ClosedBy { get; } = closedBy;

    public override string ToString() =>
        "AdClosedEventArgs(adUnitId=" + AdUnitId + ", secondsOnScreen=" + SecondsOnScreen.ToString("0.00", CultureInfo.InvariantCulture) + ", closedBy=" + ClosedBy + ")";
}
