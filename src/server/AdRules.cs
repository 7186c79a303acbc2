using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;

namespace Convoy.Server;

// The three kinds of ad rule that the sign-in answer carries. Configuration keys use the wire
// names so that an operator edits exactly what the client receives.

/// <summary>A banner rule; <c>apply</c> 1 switches banners on.</summary>
public sealed class BannerRule
{
    [JsonPropertyName("seq"), ConfigurationKeyName("seq")] public int Seq { get; init; }
    [JsonPropertyName("apply"), ConfigurationKeyName("apply")] public int Apply { get; init; }
    [JsonPropertyName("target"), ConfigurationKeyName("target")] public int Target { get; init; }
    [JsonPropertyName("ab_test"), ConfigurationKeyName("ab_test")] public string AbTest { get; init; } = "";
    [JsonPropertyName("rdate"), ConfigurationKeyName("rdate")] public string Rdate { get; init; } = "";
}

/// <summary>A multiple-ad ("continuous") rule; <c>condition</c> is the multiple-ad type (1 all reward, 2 last reward).</summary>
public sealed class ContinuousRule
{
    [JsonPropertyName("seq"), ConfigurationKeyName("seq")] public int Seq { get; init; }
    [JsonPropertyName("apply"), ConfigurationKeyName("apply")] public int Apply { get; init; }
    [JsonPropertyName("target"), ConfigurationKeyName("target")] public int Target { get; init; }
    [JsonPropertyName("ab_test"), ConfigurationKeyName("ab_test")] public string AbTest { get; init; } = "";
    [JsonPropertyName("rdate"), ConfigurationKeyName("rdate")] public string Rdate { get; init; } = "";
    [JsonPropertyName("condition"), ConfigurationKeyName("condition")] public int Condition { get; init; }
}

/// <summary>
/// An automatic-interstitial rule: <c>timing_apply</c>/<c>timing_value</c> say when interstitials are
/// allowed at all, <c>condition</c>/<c>condition_value</c> at which moment one is shown.
/// </summary>
public sealed class InterstitialRule
{
    [JsonPropertyName("seq"), ConfigurationKeyName("seq")] public int Seq { get; init; }
    [JsonPropertyName("apply"), ConfigurationKeyName("apply")] public int Apply { get; init; }
    [JsonPropertyName("target"), ConfigurationKeyName("target")] public int Target { get; init; }
    [JsonPropertyName("ab_test"), ConfigurationKeyName("ab_test")] public string AbTest { get; init; } = "";
    [JsonPropertyName("rdate"), ConfigurationKeyName("rdate")] public string Rdate { get; init; } = "";
    [JsonPropertyName("timing_apply"), ConfigurationKeyName("timing_apply")] public int TimingApply { get; init; }
    [JsonPropertyName("timing_value"), ConfigurationKeyName("timing_value")] public int TimingValue { get; init; }
    [JsonPropertyName("condition"), ConfigurationKeyName("condition")] public int Condition { get; init; }
    [JsonPropertyName("condition_value"), ConfigurationKeyName("condition_value")] public int ConditionValue { get; init; }
}

/// <summary>The one app the age-gate service knows, and what it answers for it.</summary>
public sealed class AgeGateApp
{
    /// <summary>Form field "studio_id" that selects this app.</summary>
    public string StudioId { get; init; } = "convoy-studio";
    /// <summary>Form field "app_id" that selects this app.</summary>
    public string AppId { get; init; } = "convoy";
    /// <summary>Answered as <c>id</c>.</summary>
    public int Id { get; init; } = 1;
    /// <summary>Answered as <c>app_name</c>.</summary>
    public string AppName { get; init; } = "Convoy";
    /// <summary>Answered as <c>popup_on_android</c>; 1 asks the player's age.</summary>
    public int PopupOnAndroid { get; init; } = 1;
    /// <summary>Answered as <c>popup_on_ios</c>.</summary>
    public int PopupOnIos { get; init; } = 1;
}
