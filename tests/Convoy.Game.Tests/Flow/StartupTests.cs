using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>From a fresh data folder through the sign-in scene, against a real game server on loopback.</summary>
public class StartupTests
{
    public enum Server
    {
        Working,
        NoSpecFile,
        RefusesGuests,
    }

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
        await using var rig = await FlowRig.SignInAsync((rig, options) => server switch
        {
            Server.NoSpecFile => Copy(options, contentFolder: Directory.CreateDirectory(Path.Combine(rig.Folder, "empty-content")).FullName),
            Server.RefusesGuests => Copy(options, acceptedAuthTypes: ["google"]),
            _ => options,
        });

        Assert.Equal(LoginScene.Name, rig.SceneName);
        rig.RunToLobby();

        Assert.True(rig.Logs.Contains(logLine), logLine);
        Assert.Equal(new[] { "Success IDP login.", "Need Update State : : 1", "SepecData Version : 1" },
            rig.Logs.Lines.Where(l => l.StartsWith("Success IDP", StringComparison.Ordinal) || l.StartsWith("Need Update", StringComparison.Ordinal) || l.StartsWith("SepecData", StringComparison.Ordinal)));
        Assert.Equal(IDPType.guest, IDPConnector.Instance.IDP!.GetIDPType());

        var uid = UserData.Instance.UID;
        Assert.Equal(signedIn, uid != GameServerConnector.NoUid);
        Assert.Equal("UID : " + uid, rig.UI._txtUid.Value);
        Assert.Equal(signedIn, FlowRig.FunnelSteps().Contains(GameEvents.StepPlayerRegistered));
        Assert.Equal(signedIn, FlowRig.Events("INITIAL_LAUNCH_FUNNEL").Any(e => (string?)e["STEP"] == GameEvents.StepPlayerRegistered));
        Assert.Equal(GameEvents.StepLobby, FlowRig.FunnelSteps().Last());

        // The level-design rows are those of the download, or none when it failed.
        Assert.Equal(server != Server.NoSpecFile, ZombieAllSpecData.Instance.Level_design is { Count: > 0 });
        Assert.IsType<ZombieUserData>(UserData.Instance);
        Assert.Equal([0], GetCarData.Instance._haveCarerList);
    }

    [Fact]
    public async Task A_failing_version_check_stays_in_the_sign_in_scene_and_says_so()
    {
        // The server answers, but not where the client looks for the version check.
        await using var rig = await FlowRig.SignInAsync(serverAddress: s => new Uri(s.BaseAddress, "elsewhere/"));
        var view = GameObject.FindObjectOfType<IntroView>()!;

        rig.Run(() => view.IsFailureShown, "the failure message");
        rig.Host.Advance(3f);

        Assert.Equal(LoginScene.Name, rig.SceneName);
        Assert.Contains(UILogin.VersionCheckFailed, view.Failure);
        Assert.True(view._goFailure!.ActiveSelf);
        Assert.Contains(rig.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == UILogin.VersionCheckFailed);
        Assert.DoesNotContain("Download success specdata.", rig.Logs.Lines);
        Assert.Equal(GameServerConnector.NoUid, UserData.Instance.UID);
    }

    [Fact]
    public async Task The_library_starts_once_on_the_first_frame_the_identity_front_has_a_provider()
    {
        await using var rig = await FlowRig.SignInAsync();
        var login = GameObject.FindObjectOfType<UILogin>()!;

        rig.Host.Frame();
        Assert.NotNull(IDPConnector.Instance.IDP);
        Assert.True(login._init);
        Assert.True(AdManager.Instance.IsInitialized);

        rig.RunToLobby();
        // One rewarded ad per configured id, each created once.
        Assert.Equal(ADInfo.Instance.GetRewardID().Select(id => "@@@CreateRewardAd:" + id), rig.Logs.Lines.Where(l => l.StartsWith("@@@CreateRewardAd:", StringComparison.Ordinal)));
        Assert.NotEmpty(ADInfo.Instance.GetRewardID());
        Assert.Equal(1, rig.Logs.Lines.Count(l => l == "Success IDP login."));

        // The scene holds an age checker, but the sequence never starts it.
        Assert.NotNull(login._ageChecker);
        Assert.Null(login._ageChecker.Popup);
        Assert.False(FamilyPolicyInfo.Instance.EnabledFamilyPolicy);
    }

    static ServerOptions Copy(ServerOptions o, string? contentFolder = null, IReadOnlyList<string>? acceptedAuthTypes = null) => new()
    {
        DatabasePath = o.DatabasePath,
        ContentFolder = contentFolder ?? o.ContentFolder,
        ConfigureLogging = o.ConfigureLogging,
        AcceptedAuthTypes = acceptedAuthTypes ?? o.AcceptedAuthTypes,
    };
}
