/*
 * Checks that a PUT naming a record version in If-Match is applied only while that version is
 * current, and that a conflict hands back the record needed to retry. A new record starts at
 * version 1, and each accepted PUT adds one, even an empty one sent just to read, so the expected
 * numbers count the reads too. PutAsync and Request build the conditional writes, while
 * rig.PutUserAsync writes without the header. The last test gives an older database file to a
 * restarted server and goes on from there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Convoy.Server.Tests;

/// <summary>Compare-and-set writes of a user record through If-Match.</summary>
public sealed class VersionTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public async Task A_write_from_the_current_version_is_applied_and_bumps_it()
    {
        var rig = shared.Rig;
        var device = "device-cas-" + Guid.NewGuid();
        var who = await rig.LoginAsync(device);
        Assert.Equal(1, who.Answer.GetProperty("user").GetProperty("version").GetInt64());

        // The bare number and the quoted entity-tag form are both accepted. The order matters, as
        // the second write starts from the version the first one left: 1 becomes 2, then "2"
        // becomes 3.
        foreach (var ifMatch in new[] { "1", "\"2\"" })
        {
            using var response = await PutAsync(rig, who, """{"coin":10}""", ifMatch);
            var body = await response.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var next = long.Parse(ifMatch.Trim('"'), System.Globalization.CultureInfo.InvariantCulture) + 1;
            Assert.Equal(next, JsonDocument.Parse(body).RootElement.GetProperty("user").GetProperty("version").GetInt64());
            // The ETag is the new version in quotes, so a client can send it back unchanged as its
            // next If-Match.
            Assert.Equal($"\"{next}\"", response.Headers.ETag?.ToString());
        }

        // Without the header the write still goes through, and still counts.
        var stored = await rig.PutUserAsync(who, """{"coin":11}""");
        // Versions so far: 1 at sign-in, 2 and 3 from the loop, 4 from this write. The sign-in
        // that follows adds nothing.
        Assert.Equal(4, stored.GetProperty("version").GetInt64());
        // Sign-in answers the version as stored.
        Assert.Equal(4, (await rig.LoginAsync(device)).Answer.GetProperty("user").GetProperty("version").GetInt64());
    }

    [Fact]
    public async Task A_stale_write_gets_409_with_the_current_record_and_changes_nothing()
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-stale-" + Guid.NewGuid());
        // This write moves the record to version 2, which makes the "1" sent next a stale one.
        var current = await rig.PutUserAsync(who, """{"coin":30,"item1":"kept"}""");
        Assert.Equal(2, current.GetProperty("version").GetInt64());

        using var response = await PutAsync(rig, who, """{"coin":999,"item1":"lost"}""", "1");

        var body = await response.Content.ReadAsStringAsync();
        await UserUpdateTests.AssertErrorAsync(response, 409, "version_conflict");
        var answer = JsonDocument.Parse(body).RootElement;
        // The conflict body has these members in this order and no others.
        Assert.Equal(["error", "uid", "user"], answer.EnumerateObject().Select(p => p.Name));
        Assert.Equal(who.Uid, answer.GetProperty("uid").GetInt32());
        // Compares the raw JSON text, so the record in the conflict must match the earlier answer
        // in member order and formatting too.
        Assert.Equal(current.ToString(), answer.GetProperty("user").ToString());

        // Version 2 is still accepted, so the conflict did not raise it; this write itself makes
        // it 3.
        var after = await PutAsync(rig, who, "{}", "2");
        var stored = JsonDocument.Parse(await after.Content.ReadAsStringAsync()).RootElement.GetProperty("user");
        Assert.Equal((30, "kept", 3L), (stored.GetProperty("coin").GetInt32(), stored.GetProperty("item1").GetString(), stored.GetProperty("version").GetInt64()));
    }

    /// <summary>
    /// Only one strong version is understood. Weak tags, the wildcard, lists and empty quotes are
    /// legal or near-legal If-Match values elsewhere, but here they are errors and not conflicts.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("W/\"1\"")]
    [InlineData("*")]
    [InlineData("1, 2")]
    [InlineData("\"\"")]
    public async Task An_if_match_that_is_not_one_version_is_400_and_changes_nothing(string ifMatch)
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-ifmatch-" + Guid.NewGuid());

        using var response = await PutAsync(rig, who, """{"coin":5}""", ifMatch);

        await UserUpdateTests.AssertErrorAsync(response, 400, "invalid_if_match");
        var stored = await rig.PutUserAsync(who, "{}");
        // Sign-in gave version 1 and the read-back made it 2. A refused write that still counted
        // would show 3.
        Assert.Equal((0, 2L), (stored.GetProperty("coin").GetInt32(), stored.GetProperty("version").GetInt64()));
    }

    [Fact]
    public async Task Concurrent_writers_retrying_on_conflict_lose_no_update()
    {
        var rig = shared.Rig;
        var who = await rig.LoginAsync("device-race-" + Guid.NewGuid());
        // Eight writers adding 10 each must end at 80 coins, with no increment overwritten.
        const int writers = 8, increments = 10;

        // The retry loop a client needs: take the coin and version last seen, write coin + 1 on
        // condition of that version, and adopt whatever record comes back.
        async Task WriteAsync()
        {
            using var http = new HttpClient { BaseAddress = rig.Server.BaseAddress };
            // All writers begin with the same version 1 record, so at most one of the first writes
            // can succeed and conflicts are certain.
            var seen = who.Answer.GetProperty("user");
            // There is no step in the loop header because only an applied write counts; after a
            // conflict the same increment is tried again.
            for (var done = 0; done < increments;)
            {
                var coin = seen.GetProperty("coin").GetInt32();
                var version = seen.GetProperty("version").GetInt64();
                using var request = Request(who, $$"""{"coin":{{coin + 1}}}""", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var response = await http.SendAsync(request);
                var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict, body.ToString());
                if (response.StatusCode == HttpStatusCode.OK)
                    done++;
                // Both 200 and 409 carry the current record, so no extra read is needed before the
                // next try. Clone makes the element independent of its JsonDocument.
                seen = body.GetProperty("user").Clone();
            }
        }

        await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync)));

        var stored = await rig.PutUserAsync(who, "{}");
        // This last read is a write as well, so the version ends at 1 + 80 + 1 = 82.
        Assert.Equal(writers * increments, stored.GetProperty("coin").GetInt32());
        // Every applied write and the final read each bumped the version once.
        Assert.Equal(1 + writers * increments + 1, stored.GetProperty("version").GetInt64());
    }

    [Fact]
    public async Task A_database_of_the_first_layout_is_upgraded_in_place_and_keeps_its_records()
    {
        await using var rig = await ServerRig.StartAsync();
        var who = await rig.LoginAsync("device-old");
        await rig.PutUserAsync(who, """{"coin":77,"item2":"old save"}""");
        // Stops only the server, so that the file can be altered while nothing else has it open.
        // The rig keeps the path for the restart.
        await rig.Server.DisposeAsync();

        // Take the file back to the first layout: no version column, user_version 1.
        await using (var db = new SqliteConnection($"Data Source={rig.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var downgrade = db.CreateCommand();
            // Both halves belong together: the column goes, and user_version, the number SQLite
            // keeps in the file header for the application, says so.
            downgrade.CommandText = "ALTER TABLE users DROP COLUMN version; PRAGMA user_version = 1;";
            downgrade.ExecuteNonQuery();
        }

        await rig.RestartAsync();

        // The old token still works and the record is whole, at version 1.
        using var response = await PutAsync(rig, who, """{"play_count":3}""", "1");
        var stored = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("user");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Coins and item2 date from before the upgrade, play_count from the write just made, and
        // that one write took the version from 1 to 2.
        Assert.Equal((77, "old save", 3, 2L),
            (stored.GetProperty("coin").GetInt32(), stored.GetProperty("item2").GetString(), stored.GetProperty("play_count").GetInt32(), stored.GetProperty("version").GetInt64()));
    }

    static Task<HttpResponseMessage> PutAsync(ServerRig rig, SignedIn who, string json, string ifMatch) =>
        rig.Http.SendAsync(Request(who, json, ifMatch));

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    static HttpRequestMessage Request(SignedIn who, string json, string ifMatch)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, $"users/{who.Uid}")
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        // Without validation, since a bare 1 or abc is not a valid entity tag and the typed header
        // would reject it before it was sent.
        request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        return request;
    }
}
