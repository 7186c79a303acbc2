using Convoy.Platform;
using Convoy.Server;
using Zandrel.Tests.Server;

namespace Zandrel.Tests.Support;

/// <summary>
/// The age gate's world: the real game server (whose age-gate service answers) behind the recording
/// proxy, the shipped studio and app ids in the configuration asset, a started app-events service,
/// and the opened pages recorded instead of sent to a browser.
/// </summary>
internal sealed class AgeGateWorld : IAsyncDisposable
{
    private readonly Action<string> _previousOpener;

    private AgeGateWorld(ClientWorld client)
    {
        Client = client;
        _previousOpener = Application.UrlOpener;
        Application.UrlOpener = OpenedUrls.Add;
    }

    public ClientWorld Client { get; }

    public HeadlessHost Host => Client.Host;

    public LogCapture Log => Client.Log;

    public List<string> OpenedUrls { get; } = [];

    public FamilyPolicyInfo Info => FamilyPolicyInfo.Instance;

    /// <summary>The calls the result callback received.</summary>
    public List<(bool Result, int Age)> Answers { get; } = [];

    public int ErrorCalls { get; private set; }

    public static async Task<AgeGateWorld> StartAsync(int popupOnAndroid = 1, string studioId = "convoy-studio")
    {
        var client = await ClientWorld.StartAsync(new ServerSetup { AgeGate = new AgeGateApp { PopupOnAndroid = popupOnAndroid } });
        File.WriteAllText(Path.Combine(client.Folder, "config", FamilyPolicyInfo.AssetName + ".asset"),
            $$"""{"_studioId":"{{studioId}}","_appId":"convoy","_productUrl":"","_privacyPolicyUrl":"https://convoy.invalid/privacy","_termsOfUseUrl":"https://convoy.invalid/terms"}""");
        FamilyPolicyInfo.ResetForTests();
        AppEventManager.ResetInstance();
        AppEventsSdk.Reset();
        var world = new AgeGateWorld(client);
        bool? started = null;
        AppEventManager.Instance.Init(r => started = r);
        client.RunUntil(() => started.HasValue, "the app-events start-up");
        return world;
    }

    /// <summary>A checker in the scene whose answers land in <see cref="Answers"/> and <see cref="ErrorCalls"/>.</summary>
    public FamilyPolicyChecker NewChecker()
    {
        var checker = new GameObject("AgeChecker").AddComponent<FamilyPolicyChecker>();
        checker.OnResponseErrorDelegate = () => ErrorCalls++;
        return checker;
    }

    /// <summary>Starts a check and runs frames until it answered, failed, or opened its popup.</summary>
    public FamilyPolicyChecker Check()
    {
        var checker = NewChecker();
        var before = (Answers.Count, ErrorCalls);
        checker.StartCheckUserAge((result, age) => Answers.Add((result, age)), true);
        Client.RunUntil(() => (Answers.Count, ErrorCalls) != before || checker.Popup != null, "the age check");
        Host.Frame();
        return checker;
    }

    public AppEventsSdkEvent[] Events(string name) => AppEventsSdk.Events.Where(e => e.Name == name).ToArray();

    public async ValueTask DisposeAsync()
    {
        Application.UrlOpener = _previousOpener;
        AppEventManager.ResetInstance();
        AppEventsSdk.Reset();
        await Client.DisposeAsync();
        FamilyPolicyInfo.ResetForTests();
    }
}
