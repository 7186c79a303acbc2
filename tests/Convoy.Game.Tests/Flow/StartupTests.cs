/*
 * Runs the sign-in scene against a game server on loopback and checks what the player holds on
 * reaching the lobby: server identity, funnel steps, log lines, coins and cars. Each test awaits
 * its own FlowRig from SignInAsync, steps frames until a condition or the lobby is reached, and
 * then reads singletons such as UserData.Instance and UserOutbox.Instance, so the order of running
 * and asserting matters. An outage is made by pointing the client at an "elsewhere/" path below
 * the live server, and it ends when GameServerInfo.OverrideAddresses puts the real addresses back.
 */
using System.Net.Http.Json;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>From a fresh data folder through the sign-in scene, against a real game server on loopback.</summary>
public class StartupTests
{
    /// <summary>
    /// Working keeps the rig's options as they are, NoSpecFile serves an empty content folder, and
    /// RefusesGuests accepts only the "google" auth type, so a guest login is turned down.
    /// </summary>
    public enum Server
    {
        Working,
        NoSpecFile,
        RefusesGuests,
    }

    /// <summary>
    /// Each row holds the server setup, a log line that must appear, and whether a server UID is
    /// expected. A failed spec download still signs the player in; only the refused guest stays at
    /// NoUid, yet all three rows reach the lobby.
    /// </summary>
    public static TheoryData<Server, string, bool> ReachingTheLobby => new()
    {
        { Server.Working, "Download success specdata.", true },
        { Server.NoSpecFile, "Download failed specdata.", true },
        { Server.RefusesGuests, "Failed authentication from Game Server.", false },
    };

    [Theory]
    [MemberData(nameof(ReachingTheLobby))]
    public async Task The_sequence_reaches_the_lobby(Server server, string logLine, bool signedIn)
    {
        // The callback receives the prepared options and returns those the server will use, so a
        // variant has to be chosen here, before sign-in begins.
        await using var rig = await FlowRig.SignInAsync((rig, options) => server switch
        {
            Server.NoSpecFile => Copy(options, contentFolder: Directory.CreateDirectory(Path.Combine(rig.Folder, "empty-content")).FullName),
            Server.RefusesGuests => Copy(options, acceptedAuthTypes: ["google"]),
            _ => options,
        });

        Assert.Equal(LoginScene.Name, rig.SceneName);
        rig.RunToLobby();

        Assert.True(rig.Logs.Contains(logLine), logLine);
        // Filtering on three prefixes pins the order and number of these lines while ignoring the
        // rest of the log. The strings must match the logged spelling exactly, "SepecData"
        // included.
        Assert.Equal(new[] { "Success IDP login.", "Need Update State : : 1", "SepecData Version : 1" },
            rig.Logs.Lines.Where(l => l.StartsWith("Success IDP", StringComparison.Ordinal) || l.StartsWith("Need Update", StringComparison.Ordinal) || l.StartsWith("SepecData", StringComparison.Ordinal)));
        Assert.Equal(IDPType.guest, IDPConnector.Instance.IDP!.GetIDPType());

        var uid = UserData.Instance.UID;
        // Comparing against the flag checks both directions: a UID must exist when signed in, and
        // must be NoUid when the guest was refused.
        Assert.Equal(signedIn, uid != GameServerConnector.NoUid);
        Assert.Equal("UID : " + uid, rig.UI._txtUid.Value);
        // The registration step may appear only after a server sign-in. It is checked in the step
        // list and again in the recorded launch events.
        Assert.Equal(signedIn, FlowRig.FunnelSteps().Contains(GameEvents.StepPlayerRegistered));
        Assert.Equal(signedIn, FlowRig.Events("INITIAL_LAUNCH_FUNNEL").Any(e => (string?)e["STEP"] == GameEvents.StepPlayerRegistered));
        Assert.Equal(GameEvents.StepLobby, FlowRig.FunnelSteps().Last());

        // The level-design rows are those of the download, or none when it failed.
        Assert.Equal(server != Server.NoSpecFile, ZombieAllSpecData.Instance.Level_design is { Count: > 0 });
        Assert.IsType<ZombieUserData>(UserData.Instance);
        // The car list holds just entry 0 in every row, so the starting car does not depend on the
        // server.
        Assert.Equal([0], GetCarData.Instance._haveCarerList);
    }

    [Fact]
    public async Task A_failing_version_check_is_tried_again_with_growing_pauses_then_the_game_goes_on_offline()
    {
        // The server answers, but not where the client looks for the version check.
        await using var rig = await FlowRig.SignInAsync(serverAddress: s => new Uri(s.BaseAddress, "elsewhere/"), offlineAfterSeconds: 9f);
        var view = GameObject.FindObjectOfType<IntroView>()!;
        var failures = new List<float>();
        var seen = 0;

        // The condition doubles as a sampler: while the rig keeps asking whether the main scene is
        // up, it also records when each failure was logged.
        rig.Run(() =>
        {
            // A rise in the number of matching errors marks a new failed try, stamped with
            // unscaled time. Two failures between two polls would be stored as one.
            var count = rig.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message == UILogin.VersionCheckFailed);
            if (count > seen)
            {
                seen = count;
                failures.Add(rig.Engine.Time.UnscaledTime);
            }

            if (view.IsRetryShown)
            {
                Assert.Equal(LoginScene.Name, rig.SceneName);
                Assert.StartsWith(UILogin.VersionCheckFailed + "\nThe game server does not answer. Trying again in ", view.Failure, StringComparison.Ordinal);
            }

            return SceneNameIsMain(rig);
        }, "the game to go on offline");
        rig.RunToLobby();

        // Tried at once, then after 1, 2 and 4 s, and a last time when the 9 s are up; then the game goes on.
        Assert.Equal(5, failures.Count);
        // With tries at about 0, 1, 3, 7 and 9 s the gaps are 1, 2, 4 and 2. The last one is cut
        // short by the 9 s limit, so only the first three must grow.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps[0] >= 0.9f && gaps[1] > gaps[0] && gaps[2] > gaps[1], string.Join(", ", gaps));
        Assert.InRange(failures[^1] - failures[0], 8.9f, 9.5f);
        Assert.Contains(UILogin.GoingOffline, rig.Logs.Lines);
        Assert.Equal(GameServerConnector.NoUid, UserData.Instance.UID);
        Assert.Equal([0], GetCarData.Instance._haveCarerList);
    }

    [Fact]
    public async Task The_retry_button_tries_at_once_and_a_server_that_is_back_signs_the_player_in()
    {
        await using var rig = await FlowRig.SignInAsync(serverAddress: s => new Uri(s.BaseAddress, "elsewhere/"));
        var view = GameObject.FindObjectOfType<IntroView>()!;
        rig.Run(() => view.IsRetryShown, "the retry button");
        // Waiting for the "2 s" text puts the click at the start of the second pause, which leaves
        // enough of it to tell a click from the timer.
        rig.Run(() => view.IsRetryShown && view.Failure.Contains("Trying again in 2 s", StringComparison.Ordinal), "the second pause");

        // The real addresses must be in place before the click, because the click tries at once
        // with whatever address is set.
        GameServerInfo.OverrideAddresses(rig.Server!.BaseAddress, rig.Server.ContentAddress);
        var clicked = rig.Engine.Time.UnscaledTime;
        rig.Click(view._btnRetry!);
        rig.RunToLobby();

        // Reaching the lobby within 1.5 s is quicker than the 2 s pause would allow, so the click
        // caused the try, not the timer.
        Assert.True(rig.Engine.Time.UnscaledTime - clicked < 1.5f);
        Assert.NotEqual(GameServerConnector.NoUid, UserData.Instance.UID);
        Assert.Contains("Succeed authentication from Game Server.", rig.Logs.Lines);
        Assert.DoesNotContain(UILogin.GoingOffline, rig.Logs.Lines);
    }

    [Fact]
    public async Task Coins_earned_offline_reach_the_server_once_it_answers()
    {
        await using var rig = await FlowRig.SignInAsync(serverAddress: s => new Uri(s.BaseAddress, "elsewhere/"), offlineAfterSeconds: 0.5f);
        rig.RunToLobby();
        Assert.Equal(GameServerConnector.NoUid, UserData.Instance.UID);

        // Despite the "Get" in its name, this call records 25 earned coins, which then wait in the
        // outbox under "coin".
        MNDataSave.Instance.GetCoinSaveData(25);
        rig.Host.Advance(2f);
        Assert.Equal(25, (int?)UserOutbox.Instance.Unsent["coin"]);

        GameServerInfo.OverrideAddresses(rig.Server!.BaseAddress, rig.Server.ContentAddress);
        // All three conditions are needed: a UID shows the late sign-in, an empty Unsent shows
        // nothing is waiting, and IsSending rules out a save still under way when the server is
        // asked below.
        rig.Run(() => UserData.Instance.UID != GameServerConnector.NoUid && UserOutbox.Instance.Unsent.Count == 0 && !UserOutbox.Instance.IsSending, "the late sign-in and save");

        Assert.Equal(25, GameManager.instance._currentCoin);
        Assert.Equal(25, await ServerCoinsAsync(rig));
    }

    static bool SceneNameIsMain(FlowRig rig) => rig.SceneName == MainGameScene.Name;

    /// <summary>
    /// Reads the balance from the server itself by logging in over HTTP with the same guest device
    /// id as the game, then taking user.coin from the answer. An error status or a missing property
    /// throws and fails the test.
    /// </summary>
    static async Task<int> ServerCoinsAsync(FlowRig rig)
    {
        using var http = new HttpClient { BaseAddress = rig.Server!.BaseAddress };
        using var answer = await http.PostAsJsonAsync("auth/login", new { auth_type = "guest", auth_id = DeviceInfo.DeviceUniqueIdentifier, name = "check" });
        answer.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("user").GetProperty("coin").GetInt32();
    }

    [Fact]
    public async Task The_library_starts_once_on_the_first_frame_the_identity_front_has_a_provider()
    {
        await using var rig = await FlowRig.SignInAsync();
        var login = GameObject.FindObjectOfType<UILogin>()!;

        // A single frame has to be enough for the provider, the login's _init flag and the ad
        // manager to be ready.
        rig.Host.Frame();
        Assert.NotNull(IDPConnector.Instance.IDP);
        Assert.True(login._init);
        Assert.True(AdManager.Instance.IsInitialized);

        rig.RunToLobby();
        // One rewarded ad per configured id, each created once.
        Assert.Equal(ADInfo.Instance.GetRewardID().Select(id => "@@@CreateRewardAd:" + id), rig.Logs.Lines.Where(l => l.StartsWith("@@@CreateRewardAd:", StringComparison.Ordinal)));
        // Without this check the comparison above would also pass with no configured ids and no
        // log lines.
        Assert.NotEmpty(ADInfo.Instance.GetRewardID());
        Assert.Equal(1, rig.Logs.Lines.Count(l => l == "Success IDP login."));

        // The scene holds an age checker, but the sequence never starts it.
        Assert.NotNull(login._ageChecker);
        Assert.Null(login._ageChecker.Popup);
        Assert.False(FamilyPolicyInfo.Instance.EnabledFamilyPolicy);
    }

    /// <summary>
    /// Builds new options with the content folder or auth types replaced; null keeps the current
    /// value. Properties are copied by hand, so one added to ServerOptions falls back to its
    /// default here until it is listed.
    /// </summary>
    static ServerOptions Copy(ServerOptions o, string? contentFolder = null, IReadOnlyList<string>? acceptedAuthTypes = null) => new()
    {
        DatabasePath = o.DatabasePath,
        ContentFolder = contentFolder ?? o.ContentFolder,
        ConfigureLogging = o.ConfigureLogging,
        AcceptedAuthTypes = acceptedAuthTypes ?? o.AcceptedAuthTypes,
    };
}
