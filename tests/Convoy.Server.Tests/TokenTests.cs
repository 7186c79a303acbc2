/*
 * Checks how long sign-in tokens stay usable and that secrets do not leak, through a running
 * server. The first test replaces the server's time source with a ManualClock, so an hour passes
 * without waiting. The second makes one accepted and one refused request, then searches the
 * captured log lines and, once the server is shut down, the bytes of its database files.
 */
using System.Text;

namespace Convoy.Server.Tests;

public sealed class TokenTests
{
    [Fact]
    public async Task Tokens_expire_and_only_the_newest_five_of_a_user_stay_valid()
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        await using var rig = await ServerRig.StartAsync(r => new ServerOptions
        {
            DatabasePath = r.DatabasePath,
            ContentFolder = r.ContentFolder,
            TimeProvider = clock,
            TokenLifetime = TimeSpan.FromHours(1),
        });

        var signIns = new List<SignedIn>();
        // Six sign-ins are one more than the limit of five, so the token at index 0 is displaced
        // while 1 to 5 stay valid.
        for (var i = 0; i < 6; i++)
            signIns.Add(await rig.LoginAsync("device-tokens"));

        using (var oldest = await rig.PutJsonAsync($"users/{signIns[0].Uid}", "{}", signIns[0].Token))
            await UserUpdateTests.AssertErrorAsync(oldest, 401, "invalid_token");
        foreach (var live in signIns.Skip(1))
            await rig.PutUserAsync(live, "{}");

        // One minute past the one-hour lifetime. Token 5 was accepted just before, so only expiry
        // can explain its refusal.
        clock.Advance(TimeSpan.FromMinutes(61));
        using (var expired = await rig.PutJsonAsync($"users/{signIns[5].Uid}", "{}", signIns[5].Token))
            await UserUpdateTests.AssertErrorAsync(expired, 401, "invalid_token");

        var fresh = await rig.LoginAsync("device-tokens");
        Assert.Equal(signIns[0].Uid, fresh.Uid);
        // Exact equality is possible because the server reads the same manual clock.
        Assert.Equal(clock.GetUtcNow().ToUnixTimeMilliseconds(), fresh.Answer.GetProperty("serverTime").GetInt64());
        await rig.PutUserAsync(fresh, "{}");
    }

    [Fact]
    public async Task Tokens_and_sign_in_ids_appear_neither_in_logs_nor_in_the_database_file()
    {
        await using var rig = await ServerRig.StartAsync();
        const string authId = "guest-secret-3f9d2c71";
        const string marker = "slot-text-7c1e";
        var who = await rig.LoginAsync(authId);
        await rig.PutUserAsync(who, $$"""{"coin":1,"play_count":1,"item1":"{{marker}}"}""");
        // Keeps the length and most of the real token, so a log line that prints a refused token
        // would be caught as well.
        var forged = who.Token[..^4] + "AAAA";
        using (var refused = await rig.PutJsonAsync($"users/{who.Uid}", "{}", forged))
            await UserUpdateTests.AssertErrorAsync(refused, 401, "invalid_token");

        var lines = rig.Logs.Lines.ToList();
        // These two lines prove that requests are logged at all; without them the absence checks
        // below would pass on an empty log.
        Assert.Contains(lines, l => l.Contains($"PUT /users/{who.Uid} 200", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"PUT /users/{who.Uid} 401", StringComparison.Ordinal));
        foreach (var secret in new[] { who.Token, forged, authId, marker })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));

        await rig.Server.DisposeAsync();
        // Latin-1 turns each byte into one character, so plain ASCII text can be found inside
        // binary files.
        var stored = string.Concat(Directory.GetFiles(Path.GetDirectoryName(rig.DatabasePath)!)
            .Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // The marker must be found, which shows that the search can see stored text before the
        // absence of the secrets is relied on.
        Assert.Contains(marker, stored, StringComparison.Ordinal);
        Assert.DoesNotContain(who.Token, stored, StringComparison.Ordinal);
        Assert.DoesNotContain(authId, stored, StringComparison.Ordinal);
    }
}
