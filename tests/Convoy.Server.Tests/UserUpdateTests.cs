/*
 * Drives the login, user-record and ad-tracking routes over HTTP and checks both the answers and
 * what the server has kept. Most tests sign in, send one request that must be refused, check the
 * error through AssertErrorAsync and then PUT an empty object, whose answer shows the record as
 * stored. Those tests share one server and stay apart by signing in with a device id that ends in
 * a fresh Guid. The restart test and the ad-tracking test start a rig of their own, because one
 * stops the server and the other counts the rows of a whole table.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Convoy.Server.Tests;

/// <summary>
/// xUnit builds a new instance of this class for each test case but hands the same SharedServer to
/// them, so records written by one case are still there for the next. A new test on the shared rig
/// needs its own device id.
/// </summary>
public sealed class UserUpdateTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// A save record is JSON to the client but plain text to the server. It travels as a string
    /// member and must come back character for character; sending it as a nested object is refused,
    /// as the item1 row of BadBodies shows.
    /// </summary>
    const string SaveRecord = """{"_haveCarerList":[0,2],"_adsFree":false,"_currentStage":3,"_currentPlayer":2}""";
    const string History = """{"start_count":3,"complete_count":2,"skip_count":0,"click_count":1}""";

    [Fact]
    public async Task Updates_persist_across_a_restart_and_keep_unsent_members()
    {
        // This test restarts its server, so it can't borrow the shared one.
        await using var rig = await ServerRig.StartAsync();
        var who = await rig.LoginAsync("device-save");

        // Serializing a dictionary escapes the quotes inside SaveRecord, so item1 arrives as a
        // string and not as an object.
        var stored = await rig.PutUserAsync(who, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["coin"] = 120, ["play_count"] = 4, ["name"] = "Rosa", ["item1"] = SaveRecord, ["record2"] = "r2", ["idle3"] = "i3",
        }));
        Assert.Equal(120, stored.GetProperty("coin").GetInt32());
        Assert.Equal(SaveRecord, stored.GetProperty("item1").GetString());

        // A history commit sends only its own member; the rest stays. A text sent as null is emptied.
        stored = await rig.PutUserAsync(who, JsonSerializer.Serialize(new Dictionary<string, object?> { ["ad_interstitial"] = History, ["record2"] = null }));
        // The second body had no coin, so 120 here shows that the update merges members instead of
        // replacing the record.
        Assert.Equal(120, stored.GetProperty("coin").GetInt32());
        Assert.Equal("", stored.GetProperty("record2").GetString());

        // The token in who was issued before this restart and is used again after it, without a
        // new sign-in.
        await rig.RestartAsync();

        // Tokens survive the restart as well.
        stored = await rig.PutUserAsync(who, """{"coin":95,"play_count":5}""");
        Assert.Equal(95, stored.GetProperty("coin").GetInt32());

        // Signing in with the same device id finds the existing account, hence isNew 0, and
        // returns the whole record. That makes it the check on what was stored rather than on what
        // a PUT echoed.
        var back = await rig.LoginAsync("device-save");
        Assert.Equal(0, back.Answer.GetProperty("isNew").GetInt32());
        var user = back.Answer.GetProperty("user");
        Assert.Equal(95, user.GetProperty("coin").GetInt32());
        // The 4 of the first write was replaced by the 5 sent after the restart, while name, item1
        // and idle3 below come from the first write alone.
        Assert.Equal(5, user.GetProperty("play_count").GetInt32());
        Assert.Equal("Rosa", user.GetProperty("name").GetString());
        Assert.Equal(SaveRecord, user.GetProperty("item1").GetString());
        Assert.Equal("", user.GetProperty("record2").GetString());
        Assert.Equal("i3", user.GetProperty("idle3").GetString());
        Assert.Equal(History, user.GetProperty("ad_interstitial").GetString());
        // ad_banner was not sent at all, and a text never written reads as empty, not as null or a
        // missing member.
        Assert.Equal("", user.GetProperty("ad_banner").GetString());
    }

    /// <summary>
    /// Each row holds a route with {0} for the uid, the raw Authorization value (null sends no
    /// header) and the expected error name. A Bearer scheme with nothing after it counts as a
    /// missing token, while another scheme or an unknown token counts as an invalid one.
    /// </summary>
    public static TheoryData<string, string?, string> BadTokens => new()
    {
        { "users/{0}", null, "missing_token" },
        { "users/{0}", "Bearer ", "missing_token" },
        { "users/{0}", "Bearer not-a-token", "invalid_token" },
        { "users/{0}", "Basic dXNlcjpwYXNz", "invalid_token" },
        { "users/{0}", "Bearer " + new string('A', 43), "invalid_token" },
        { "users/set_ad_tracking/{0}", null, "missing_token" },
        { "users/set_ad_tracking/{0}", "Bearer " + new string('A', 43), "invalid_token" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Writes_without_a_valid_token_are_401(string path, string? authorization, string name)
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-401-" + Guid.NewGuid());
        // One body carries the members of both routes, so the same test serves either path.
        // StringContent without a media type sends text/plain, which these routes refuse with 415
        // once the token is good, so a 401 here also shows that the token is checked before the
        // content type.
        using var request = new HttpRequestMessage(HttpMethod.Put, string.Format(System.Globalization.CultureInfo.InvariantCulture, path, who.Uid))
        {
            Content = new StringContent("""{"coin":999,"play_count":1,"type":"banner","event_name":"BANNER_CLICK","event_value":"{}"}"""),
        };
        // Added without validation so that a value such as a bare scheme with a trailing space
        // reaches the server as written.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var response = await rig.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // A 401 has to carry a WWW-Authenticate challenge, and the scheme it names must be Bearer.
        Assert.Contains("Bearer", response.Headers.WwwAuthenticate.Select(h => h.Scheme));
        await AssertErrorAsync(response, 401, name);
        // Read back with the real token: a new account has 0 coins, so 999 would show up here if
        // the refused write had gone through.
        Assert.Equal(0, (await rig.PutUserAsync(who, "{}")).GetProperty("coin").GetInt32());
    }

    [Fact]
    public async Task A_token_writes_only_its_own_user_and_does_not_tell_which_uids_exist()
    {
        var rig = shared.Rig;
        var owner = await rig.LoginAsync("device-owner-" + Guid.NewGuid());
        var intruder = await rig.LoginAsync("device-intruder-" + Guid.NewGuid());

        // Takes ownership of the response, checks that it is a 403 and returns its text for
        // comparison. Reading the content a second time works because HttpContent buffers it on
        // the first read.
        async Task<string> RefusedAsync(HttpResponseMessage response)
        {
            using (response)
            {
                await AssertErrorAsync(response, 403, "forbidden");
                return await response.Content.ReadAsStringAsync();
            }
        }

        // The first request names a uid that exists but belongs to the owner, the second a uid far
        // above those handed out here. Both use the intruder's token.
        var taken = await RefusedAsync(await rig.PutJsonAsync($"users/{owner.Uid}", """{"coin":999,"play_count":0}""", intruder.Token));
        var free = await RefusedAsync(await rig.PutJsonAsync("users/2000000000", """{"coin":1,"play_count":0}""", intruder.Token));
        // The whole bodies are compared, so a message that mentioned the uid or whether it was
        // found would fail here.
        Assert.Equal(taken, free);
        var takenTracking = await RefusedAsync(await rig.PutJsonAsync($"users/set_ad_tracking/{owner.Uid}", """{"type":"","event_name":"X","event_value":"{}"}""", intruder.Token));
        var freeTracking = await RefusedAsync(await rig.PutJsonAsync("users/set_ad_tracking/2000000000", """{"type":"","event_name":"X","event_value":"{}"}""", intruder.Token));
        Assert.Equal(takenTracking, freeTracking);

        // A request refused for its own faults still answers the token's fault first.
        using (var stale = new HttpRequestMessage(HttpMethod.Put, $"users/{owner.Uid}") { Content = new StringContent("not json") })
        {
            // This request has three faults at once: a token for another user, an If-Match that is
            // no version and a text/plain body that is not JSON. The 403 shows that ownership is
            // settled before the other two are looked at.
            stale.Headers.TryAddWithoutValidation("Authorization", "Bearer " + intruder.Token);
            stale.Headers.TryAddWithoutValidation("If-Match", "soon");
            using var response = await rig.Http.SendAsync(stale);
            await AssertErrorAsync(response, 403, "forbidden");
        }

        Assert.Equal(0, (await rig.PutUserAsync(owner, "{}")).GetProperty("coin").GetInt32());
    }

    /// <summary>
    /// Each row is a route and a Content-Type, where null sends none. The application/jsonx row
    /// keeps the server from matching on the mere beginning of the media type.
    /// </summary>
    public static TheoryData<string, string?> NotJson => new()
    {
        { "users/{0}", "text/plain" },
        { "users/{0}", null },
        { "users/{0}", "application/x-www-form-urlencoded" },
        { "users/{0}", "application/jsonx" },
        { "users/set_ad_tracking/{0}", "text/plain" },
        { "auth/login", "text/plain" },
        { "auth/login", null },
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public async Task Bodies_not_sent_as_JSON_are_415_and_change_nothing(string path, string? contentType)
    {
        var rig = shared.Rig;
        var device = "device-415-" + Guid.NewGuid();
        var who = await rig.LoginAsync(device);
        // The body would be acceptable to each of the three routes, which leaves the content type
        // as its only fault. With two dollar signs only doubled braces are filled in, so the
        // single ones stay JSON. The auth_id differs from the signed-in device so that an account
        // made by mistake can be noticed.
        var body = $$"""{"coin":77,"type":"banner","event_name":"BANNER_CLICK","event_value":"{}","auth_type":"guest","auth_id":"{{device}}-new"}""";
        // ByteArrayContent sets no Content-Type by itself, unlike StringContent, so the null rows
        // really go out without one.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // Login is a POST and the other routes are PUTs. The login path has no placeholder, so
        // Format returns it unchanged and ignores the uid.
        using var request = new HttpRequestMessage(path.StartsWith("auth", StringComparison.Ordinal) ? HttpMethod.Post : HttpMethod.Put,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, path, who.Uid)) { Content = content };
        // With a valid token for the right user the request gets past the 401 and 403 checks and
        // reaches the one for the content type.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + who.Token);

        using var response = await rig.Http.SendAsync(request);

        await AssertErrorAsync(response, 415, "unsupported_media_type");
        Assert.Equal(0, (await rig.PutUserAsync(who, "{}")).GetProperty("coin").GetInt32());
        // The refused sign-in created no account: signing in with that id now makes a new one.
        Assert.Equal(1, (await rig.LoginAsync(device + "-new")).Answer.GetProperty("isNew").GetInt32());
    }

    /// <summary>
    /// The media type is compared without regard to case, and a charset parameter after it does no
    /// harm.
    /// </summary>
    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("Application/JSON")]
    public async Task Json_bodies_are_accepted_with_or_without_a_charset(string contentType)
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-json-" + Guid.NewGuid());
        var content = new ByteArrayContent("""{"coin":12}"""u8.ToArray());
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var request = new HttpRequestMessage(HttpMethod.Put, $"users/{who.Uid}") { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + who.Token);

        using var response = await rig.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The empty PUT sends no coin, so 12 can only come from the record and not from an echo of
        // the request.
        Assert.Equal(12, (await rig.PutUserAsync(who, "{}")).GetProperty("coin").GetInt32());
    }

    /// <summary>
    /// Each row is a raw body, the status and the error name. A root that is not an object and a
    /// repeated member count as malformed, while a wrong type or range is an invalid field:
    /// 3000000000 is above the int maximum of 2147483647. Rows that pair coin 7 with a bad member
    /// would expose a server that stores as it parses.
    /// </summary>
    public static TheoryData<string, int, string> BadBodies => new()
    {
        { "{", 400, "malformed_json" },
        { "", 400, "malformed_json" },
        { "[1,2]", 400, "malformed_json" },
        { """{"coin":1,"coin":2}""", 400, "malformed_json" },
        { """{"coin":"12"}""", 400, "invalid_field" },
        { """{"coin":12.5}""", 400, "invalid_field" },
        { """{"coin":-1}""", 400, "invalid_field" },
        { """{"coin":3000000000}""", 400, "invalid_field" },
        { """{"play_count":true}""", 400, "invalid_field" },
        // Nothing of a refused body is stored, not even its valid members.
        { """{"coin":7,"item1":{"_adsFree":true}}""", 400, "invalid_field" },
        // Escapes that spell no storable text: a NUL, half a surrogate pair.
        { """{"coin":7,"item3":"a\u0000b"}""", 400, "invalid_field" },
        { """{"coin":7,"record1":"\ud83d"}""", 400, "invalid_field" },
        { """{"coin":7,"idle1":"x\ude9a"}""", 400, "invalid_field" },
        { """{"coin":7,"name":"{{long}}"}""".Replace("{{long}}", new string('n', 300), StringComparison.Ordinal), 400, "invalid_field" },
        { """{"coin":7,"item2":"{{huge}}"}""".Replace("{{huge}}", new string('x', 1_100_000), StringComparison.Ordinal), 413, "payload_too_large" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Refused_bodies_change_nothing(string body, int status, string name)
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-400-" + Guid.NewGuid());
        // Gives the record values that differ both from a new account's and from those in the
        // refused bodies.
        await rig.PutUserAsync(who, """{"coin":5,"play_count":1,"item1":"keep"}""");

        using var response = await rig.PutJsonAsync($"users/{who.Uid}", body, who.Token);

        await AssertErrorAsync(response, status, name);
        var stored = await rig.PutUserAsync(who, "{}");
        Assert.Equal(5, stored.GetProperty("coin").GetInt32());
        Assert.Equal("keep", stored.GetProperty("item1").GetString());
        // The seed sends no name, so the record still has the default of a new account; the row
        // with the 300-letter name would have changed it.
        Assert.Equal("unknown", stored.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_character_escaped_as_a_surrogate_pair_is_stored_as_that_character()
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-escape-" + Guid.NewGuid());

        // The raw string leaves the backslashes alone, so the server receives two escapes and must
        // join them: D83D gives 3D times 400, DE9A gives 29A, and with 10000 added the hex sum is
        // 1F69A. The Korean text beside it is sent unescaped.
        var stored = await rig.PutUserAsync(who, """{"record1":"\ud83d\ude9a 호송"}""");

        Assert.Equal("\U0001F69A 호송", stored.GetProperty("record1").GetString());
    }

    [Fact]
    public async Task Ad_tracking_reports_are_recorded_for_their_user()
    {
        // A new database makes the sequence number and the row count below predictable.
        await using var rig = await ServerRig.StartAsync();
        var who = await rig.LoginAsync("device-tracking");
        // Like the save records, the event value is JSON sent as text, and it is compared
        // unchanged with the stored column.
        const string inner = """{"APP_VERSION":"1","AD_TYPE":1,"AD_START_COUNT":3,"WHERE":"1. PN_Lobby"}""";

        using (var response = await rig.PutJsonAsync($"users/set_ad_tracking/{who.Uid}",
            JsonSerializer.Serialize(new { type = "interstitial", event_name = "INTERSTITIAL_START", event_value = inner }), who.Token))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(who.Uid, answer.GetProperty("uid").GetInt32());
            // The first report in this database gets sequence number 1.
            Assert.Equal(1, answer.GetProperty("seq").GetInt64());
        }
        // The event value has to be text that parses as JSON itself, so this report is refused
        // even though its other members are fine.
        using (var response = await rig.PutJsonAsync($"users/set_ad_tracking/{who.Uid}",
            """{"type":"banner","event_name":"BANNER_CLICK","event_value":"not json"}""", who.Token))
            await AssertErrorAsync(response, 400, "invalid_field");

        // Looks at the file directly while the server is running, since the test reads reports
        // back through no route. The connection is read-only, and without pooling it lets go of
        // the file when disposed.
        await using var db = new SqliteConnection($"Data Source={rig.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT uid, type, event_name, event_value FROM ad_tracking;";
        using var row = read.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal((who.Uid, "interstitial", "INTERSTITIAL_START", inner), (row.GetInt32(0), row.GetString(1), row.GetString(2), row.GetString(3)));
        // A second row would mean that the refused report was stored after all.
        Assert.False(row.Read());
    }

    /// <summary>
    /// Checks the error form used throughout these tests: an error object with code, name and a
    /// non-empty message. The response is left undisposed, and callers can still read its body
    /// afterwards.
    /// </summary>
    internal static async Task AssertErrorAsync(HttpResponseMessage response, int status, string name)
    {
        var body = await response.Content.ReadAsStringAsync();
        // Compared by hand so that a failure prints the server's body, which a plain Equal on the
        // status would hide.
        Assert.True(status == (int)response.StatusCode, $"{(int)response.StatusCode}: {body}");
        var error = JsonDocument.Parse(body).RootElement.GetProperty("error");
        // The code inside the body must repeat the HTTP status.
        Assert.Equal(status, error.GetProperty("code").GetInt32());
        Assert.Equal(name, error.GetProperty("name").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }
}
