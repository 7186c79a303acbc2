using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Convoy.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Convoy.Server;

// Answer shapes. Member names and order are what the client reads, letter for letter.

internal static class Json
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        // Answers are JSON documents, never embedded in HTML: keep quotes inside texts as \" so
        // that slot texts (themselves JSON) stay readable to simple clients.
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>An answer of <paramref name="value"/> as JSON.</summary>
    public static IResult Answer<T>(T value) => new JsonAnswer<T>(value);

    /// <summary>
    /// Writes <paramref name="value"/> as the whole answer body, with its length: answers here are
    /// small, so they are made in memory and sent in one piece instead of streamed in chunks.
    /// </summary>
    public static Task WriteAsync<T>(HttpResponse response, T value)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(value, Options);
        response.ContentType = ContentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length);
    }

    public const string ContentType = "application/json; charset=utf-8";

    sealed class JsonAnswer<T>(T value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext.Response, value);
    }
}

internal sealed class HealthAnswer
{
    [JsonPropertyName("status")] public string Status { get; init; } = "";
}

internal sealed class VersionAnswer
{
    [JsonPropertyName("spec_version")] public int SpecVersion { get; init; }
    [JsonPropertyName("status")] public int Status { get; init; }
    [JsonPropertyName("max_version")] public int MaxVersion { get; init; }
}

internal sealed class AuthAnswer
{
    [JsonPropertyName("uid")] public int Uid { get; init; }
    [JsonPropertyName("isNew")] public int IsNew { get; init; }
    [JsonPropertyName("token")] public string Token { get; init; } = "";
    [JsonPropertyName("serverTime")] public long ServerTime { get; init; }
    [JsonPropertyName("adStatisticsLog")] public string AdStatisticsLog { get; init; } = "";
    [JsonPropertyName("user")] public UserAnswer User { get; init; } = null!;
    [JsonPropertyName("banner")] public IReadOnlyList<BannerRule> Banner { get; init; } = [];
    [JsonPropertyName("continuous")] public IReadOnlyList<ContinuousRule> Continuous { get; init; } = [];
    [JsonPropertyName("interstitial")] public IReadOnlyList<InterstitialRule> Interstitial { get; init; } = [];
}

/// <summary>The answer of a user update: the record as stored after the change.</summary>
internal sealed class UserUpdateAnswer
{
    [JsonPropertyName("uid")] public int Uid { get; init; }
    [JsonPropertyName("user")] public UserAnswer User { get; init; } = null!;
}

internal sealed class AdTrackingAnswer
{
    [JsonPropertyName("uid")] public int Uid { get; init; }
    [JsonPropertyName("seq")] public long Seq { get; init; }
}

internal sealed class AgeGateAnswer
{
    [JsonPropertyName("id")] public int Id { get; init; }
    [JsonPropertyName("app_name")] public string AppName { get; init; } = "";
    [JsonPropertyName("popup_on_android")] public int PopupOnAndroid { get; init; }
    [JsonPropertyName("popup_on_ios")] public int PopupOnIos { get; init; }
}

internal sealed class UserAnswer
{
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("coin")] public int Coin { get; init; }
    [JsonPropertyName("item1")] public string Item1 { get; init; } = "";
    [JsonPropertyName("item2")] public string Item2 { get; init; } = "";
    [JsonPropertyName("item3")] public string Item3 { get; init; } = "";
    [JsonPropertyName("item4")] public string Item4 { get; init; } = "";
    [JsonPropertyName("item5")] public string Item5 { get; init; } = "";
    [JsonPropertyName("record1")] public string Record1 { get; init; } = "";
    [JsonPropertyName("record2")] public string Record2 { get; init; } = "";
    [JsonPropertyName("record3")] public string Record3 { get; init; } = "";
    [JsonPropertyName("idle1")] public string Idle1 { get; init; } = "";
    [JsonPropertyName("idle2")] public string Idle2 { get; init; } = "";
    [JsonPropertyName("idle3")] public string Idle3 { get; init; } = "";
    [JsonPropertyName("play_count")] public int PlayCount { get; init; }
    [JsonPropertyName("ad_banner")] public string AdBanner { get; init; } = "";
    [JsonPropertyName("ad_interstitial")] public string AdInterstitial { get; init; } = "";
    [JsonPropertyName("ad_continuous")] public string AdContinuous { get; init; } = "";
    [JsonPropertyName("ad_reward")] public string AdReward { get; init; } = "";
    [JsonPropertyName("updated")] public string Updated { get; init; } = "";
    [JsonPropertyName("created")] public string Created { get; init; } = "";
    [JsonPropertyName("reg_timestamp")] public long RegTimestamp { get; init; }
    [JsonPropertyName("version")] public long Version { get; init; }

    public static UserAnswer From(UserRecord user)
    {
        var t = user.Texts;
        return new UserAnswer
        {
            Name = t["name"],
            Coin = user.Coin,
            Item1 = t["item1"], Item2 = t["item2"], Item3 = t["item3"], Item4 = t["item4"], Item5 = t["item5"],
            Record1 = t["record1"], Record2 = t["record2"], Record3 = t["record3"],
            Idle1 = t["idle1"], Idle2 = t["idle2"], Idle3 = t["idle3"],
            PlayCount = user.PlayCount,
            AdBanner = t["ad_banner"], AdInterstitial = t["ad_interstitial"],
            AdContinuous = t["ad_continuous"], AdReward = t["ad_reward"],
            Updated = Stamp(user.Updated),
            Created = Stamp(user.Created),
            RegTimestamp = user.Created.ToUnixTimeSeconds(),
            Version = user.Version,
        };
    }

    static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
