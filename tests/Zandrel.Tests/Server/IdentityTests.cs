using Convoy.Platform;

namespace Zandrel.Tests.Server;

public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zandrel-tests", Guid.NewGuid().ToString("N"));

    public IdentityTests()
    {
        Directory.CreateDirectory(_folder);
        ClientWorld.ResetProcessState(_folder, "convoy");
    }

    public void Dispose()
    {
        PlayGames.Reset();
        AdvertisingId.Reset();
        // Removing the folder is best effort: an IOException, for instance from a file still open,
        // does not turn a passing test into a failure.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Forced_guest_sign_in_completes_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var idp = IDPConnector.Instance;
        host.Frame(); // started: the Play Games provider is current
        Assert.IsType<GPGS>(idp.IDP);
        var results = new List<bool>();

        idp.FroceSignInGuest(results.Add);

        // No frame is run between the call and this check, which is what proves that the callback
        // comes synchronously.
        Assert.Equal([true], results);
        Assert.True(idp.IsSignIn());
        var guest = Assert.IsType<Guest>(idp.IDP);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, guest.GetUserID());
        Assert.Equal("", guest.GetToken());
        Assert.Equal(IDPType.guest, guest.GetIDPType());

        // Again from a guest: a new guest, the same identity.
        idp.FroceSignInGuest(results.Add);
        Assert.Equal([true, true], results);
        Assert.NotSame(guest, idp.IDP);
        Assert.Equal(guest.GetUserID(), idp.IDP!.GetUserID());
        Assert.Equal(guest.GetUserEmail(), idp.IDP.GetUserEmail());
    }

    /// <summary>
    /// The first frame normally makes Play Games the provider. A guest chosen earlier must survive
    /// that start, and a null callback is accepted.
    /// </summary>
    [Fact]
    public void A_guest_forced_before_the_first_frame_stays_the_provider()
    {
        using var host = new HeadlessHost();
        var idp = IDPConnector.Instance;
        idp.FroceSignInGuest(null);

        host.Frames(3);

        Assert.IsType<Guest>(idp.IDP);
        Assert.True(idp.IsSignIn());
    }

    [Fact]
    public void Play_games_sign_in_waits_for_an_id_that_arrives_late()
    {
        using var host = new HeadlessHost();
        PlayGames.UserIdDelayFrames = 20;
        PlayGames.AccountId = "g-1234";
        var idp = IDPConnector.Instance;
        var logins = 0;
        SignInHooks.IdpLogin = () => logins++;
        host.Frame();
        var results = new List<bool>();

        idp.SignIn(results.Add);
        // Ten frames are fewer than the 20 the id is delayed by, so the sign-in is caught half
        // way: login event sent, no result yet.
        host.Frames(10);
        Assert.Empty(results);
        Assert.Equal(1, logins); // the login event goes out at once, before the id
        Assert.False(idp.IsSignIn());
        Assert.True(host.RunUntil(() => results.Count > 0, TimeSpan.FromSeconds(5)));

        Assert.Equal([true], results);
        Assert.True(idp.IsSignIn());
        Assert.Equal("g-1234", idp.IDP!.GetUserID());
        Assert.Equal(IDPType.google, idp.IDP.GetIDPType());
        Assert.StartsWith("idtoken-", idp.IDP.GetToken());
        Assert.Equal(PlayGames.GetIdToken(), idp.IDP.GetToken());
    }

    [Fact]
    public void A_sign_in_that_never_yields_an_id_fails_after_five_seconds_of_frames()
    {
        using var host = new HeadlessHost();
        // With -1 the id does not arrive at all, so the timeout alone can end the sign-in.
        PlayGames.UserIdDelayFrames = -1;
        var idp = IDPConnector.Instance;
        host.Frame();
        var results = new List<bool>();

        idp.SignIn(results.Add);
        // The sign-in's own delay is run off first, so that the measured time covers just the wait
        // for the id. The steps of 4.8 and 0.3 seconds then bracket the limit: nothing yet at 4.8,
        // failed by 5.1.
        host.Frames(PlayGames.SignInDelayFrames);
        var started = host.Engine.Time.UnscaledTime;
        host.Advance(4.8f);
        Assert.Empty(results);
        host.Advance(0.3f);

        Assert.Equal([false], results);
        Assert.InRange(host.Engine.Time.UnscaledTime - started, 4.9f, 5.2f);
        Assert.False(idp.IsSignIn());
    }

    [Fact]
    public void A_failed_provider_sign_in_reports_false_and_drops_the_callback()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        PlayGames.Outcome = PlayGamesSignInOutcome.Fail;
        var idp = IDPConnector.Instance;
        var logins = 0;
        SignInHooks.IdpLogin = () => logins++;
        host.Frame();
        var results = new List<bool>();

        idp.SignIn(results.Add);
        host.Frames(5);

        Assert.Equal([false], results);
        Assert.Contains("Fail login.", log.Lines);
        Assert.Contains("IDP login fail.", log.Lines);
        Assert.False(idp.IsSignIn());
        // The login hook belongs to a successful provider sign-in, so a failure must leave its
        // count at 0.
        Assert.Equal(0, logins);
    }

    [Fact]
    public void Sign_out_keeps_the_provider_and_ends_the_signed_in_state()
    {
        using var host = new HeadlessHost();
        var idp = IDPConnector.Instance;
        host.Frame();
        var results = new List<bool>();
        idp.SignIn(results.Add);
        Assert.True(host.RunUntil(() => results.Count > 0, TimeSpan.FromSeconds(5)));
        var provider = idp.IDP;
        Assert.True(idp.IsSignIn());
        Assert.True(PlayGames.IsAuthenticated);

        idp.SignOut();

        Assert.False(idp.IsSignIn());
        Assert.False(PlayGames.IsAuthenticated);
        // The provider object is kept, so signing out changes its state without clearing IDP or
        // putting a guest in its place.
        Assert.Same(provider, idp.IDP);
    }

    [Fact]
    public void The_advertising_id_reaches_the_client_info_whatever_the_answer()
    {
        using var host = new HeadlessHost();
        AdvertisingId.FailWith = "no advertising service";
        _ = IDPConnector.Instance;

        host.Frames(10);

        // A failed request ends as an empty string, not null. Code that waits for ADID to become
        // non-null therefore still gets to continue.
        Assert.Equal("", GameClientInfo.Instance.ADID);
    }
}
