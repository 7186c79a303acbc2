/*
 * Drives the sign-in endpoint of a running test server over HTTP and checks the JSON it answers.
 * Each test starts its own ServerRig, so accounts made by one are not seen by another, and the
 * await using declaration shuts the rig down at the end. Accepted sign-ins go through LoginAsync,
 * which gives back the uid, the token and the parsed answer; refused ones are posted as raw text
 * so that broken JSON can be sent too. The member lists at the top fix the shape of the answer
 * that the first test compares against.
 */
using System.Text.Json;

namespace Convoy.Server.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the members counts as well as their names. Adding,
    /// removing or moving a member in the answer means changing this list with it.
    /// </summary>
    static readonly string[] AnswerMembers =
        ["uid", "isNew", "token", "serverTime", "adStatisticsLog", "user", "banner", "continuous", "interstitial"];

    /// <summary>
    /// The members of the nested user object, likewise in the order in which they must be written.
    /// </summary>
    static readonly string[] UserMembers =
    [
        "name", "coin", "item1", "item2", "item3", "item4", "item5", "record1", "record2", "record3",
        "idle1", "idle2", "idle3", "play_count", "ad_banner", "ad_interstitial", "ad_continuous", "ad_reward",
        "updated", "created", "reg_timestamp", "version",
    ];

    [Fact]
    public async Task Sign_in_creates_the_account_then_finds_it()
    {
        await using var rig = await ServerRig.StartAsync();
        // Taken before the first request, in whole seconds, as the lower bound for the times the
        // server reports.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var first = await rig.LoginAsync("device-a");
        var again = await rig.LoginAsync("device-a");
        var other = await rig.LoginAsync("device-b");

        Assert.Equal(AnswerMembers, first.Answer.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, first.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(0, again.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(1, other.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(first.Uid, again.Uid);
        Assert.NotEqual(first.Uid, other.Uid);
        // Signing in again reaches the same account but must issue a new token rather than repeat
        // the earlier one.
        Assert.NotEqual(first.Token, again.Token);
        Assert.Equal(43, first.Token.Length);

        var user = first.Answer.GetProperty("user");
        Assert.Equal(UserMembers, user.EnumerateObject().Select(p => p.Name));
        Assert.Equal("unknown", user.GetProperty("name").GetString());
        Assert.Equal(0, user.GetProperty("coin").GetInt32());
        Assert.Equal("", user.GetProperty("item1").GetString());
        Assert.Equal("", user.GetProperty("ad_reward").GetString());
        var registered = user.GetProperty("reg_timestamp").GetInt64();
        // One second of slack on both sides allows for rounding to whole seconds.
        Assert.InRange(registered, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // Both members must name the same instant. The left side has no fraction of a second, so
        // created may not carry one either.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(registered), DateTimeOffset.Parse(user.GetProperty("created").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        // The account keeps its registration time on later sign-ins.
        Assert.Equal(registered, again.Answer.GetProperty("user").GetProperty("reg_timestamp").GetInt64());
        // serverTime is in milliseconds while reg_timestamp is in seconds, hence the factor of
        // 1000; a before of 1,700,000,000 gives a lower bound of 1,699,999,999,000.
        Assert.InRange(first.Answer.GetProperty("serverTime").GetInt64(), before * 1000 - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public async Task Sign_in_answer_carries_the_configured_ad_rules()
    {
        // The options given here take their two paths from the rig, so the server still works in
        // the rig's own place.
        await using var rig = await ServerRig.StartAsync(r => new ServerOptions
        {
            DatabasePath = r.DatabasePath,
            ContentFolder = r.ContentFolder,
            AdStatisticsLog = "Y",
            Banner = [new BannerRule { Seq = 7, Apply = 0, Target = 2, AbTest = "A", Rdate = "2024-05-01" }],
            Continuous = [],
            Interstitial =
            [
                new InterstitialRule { Seq = 1, Apply = 1, TimingApply = 1, TimingValue = 30, Condition = 3, ConditionValue = 2 },
                new InterstitialRule { Seq = 2, Apply = 0, TimingApply = 3, TimingValue = 4, Condition = 5, ConditionValue = 120 },
            ],
        });

        var answer = (await rig.LoginAsync("device-rules")).Answer;

        Assert.Equal("Y", answer.GetProperty("adStatisticsLog").GetString());
        // Comparing the raw text pins member names, order, number formats and the absence of white
        // space.
        Assert.Equal("""[{"seq":7,"apply":0,"target":2,"ab_test":"A","rdate":"2024-05-01"}]""", answer.GetProperty("banner").GetRawText());
        // An empty rule list is sent as an empty array, not as null and not left out.
        Assert.Equal("[]", answer.GetProperty("continuous").GetRawText());
        // Target, AbTest and Rdate are not set on these rules, yet they must appear, as 0 and
        // empty strings. The rules also keep their configured order.
        Assert.Equal(
            """[{"seq":1,"apply":1,"target":0,"ab_test":"","rdate":"","timing_apply":1,"timing_value":30,"condition":3,"condition_value":2},""" +
            """{"seq":2,"apply":0,"target":0,"ab_test":"","rdate":"","timing_apply":3,"timing_value":4,"condition":5,"condition_value":120}]""",
            answer.GetProperty("interstitial").GetRawText());
    }

    [Fact]
    public async Task Simultaneous_sign_ins_of_one_identity_make_one_account()
    {
        await using var rig = await ServerRig.StartAsync();

        // WhenAll enumerates the query and so starts all 16 requests without waiting for one to
        // finish before sending the next.
        var all = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => rig.LoginAsync("device-race")));

        Assert.Single(all.Select(s => s.Uid).Distinct());
        // One answer reports the creation; the other 15 must say isNew 0, even though they were
        // sent before the account was known to exist.
        Assert.Single(all, s => s.Answer.GetProperty("isNew").GetInt32() == 1);
    }

    /// <summary>
    /// Each row is a request body, the status and the error name. An array is valid JSON but is
    /// still refused as malformed, while an object with a missing, empty, wrongly typed or unknown
    /// member is an invalid field.
    /// </summary>
    [Theory]
    [InlineData("{", 400, "malformed_json")]
    [InlineData("", 400, "malformed_json")]
    [InlineData("[]", 400, "malformed_json")]
    [InlineData("""{"auth_type":"guest"}""", 400, "invalid_field")]
    [InlineData("""{"auth_type":"guest","auth_id":""}""", 400, "invalid_field")]
    [InlineData("""{"auth_type":"guest","auth_id":42}""", 400, "invalid_field")]
    [InlineData("""{"auth_type":"martian","auth_id":"x"}""", 400, "invalid_field")]
    [InlineData("""{"auth_id":"x"}""", 400, "invalid_field")]
    [InlineData("""{"auth_type":"guest","auth_id":"x","name":["a"]}""", 400, "invalid_field")]
    // The client sends no proof from the provider, so only guests are accepted unless configured.
    [InlineData("""{"auth_type":"google","auth_id":"g-1"}""", 403, "auth_type_not_accepted")]
    public async Task Refused_sign_ins_answer_in_the_error_envelope_and_create_nothing(string body, int status, string name)
    {
        await using var rig = await ServerRig.StartAsync();

        using var response = await rig.PostJsonAsync("auth/login", body);

        Assert.Equal(status, (int)response.StatusCode);
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error");
        // The envelope repeats the HTTP status as its code, so both must agree.
        Assert.Equal(status, error.GetProperty("code").GetInt32());
        Assert.Equal(name, error.GetProperty("name").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        // No account was made: the first real sign-in is still uid 1 and new.
        var first = await rig.LoginAsync("device-after");
        Assert.Equal(1, first.Uid);
    }
}
