using Convoy.Platform;

namespace Zandrel.Tests;

/// <summary>
/// A test's headless engine over fresh process-wide state: its own data folder with stored settings,
/// the library's single instances, configuration caches and stand-in services reset before and after,
/// a pointer for on-screen buttons and a log capture. The clock and the asset folder are put back at
/// the end. The ad, ad-unit and app-event worlds build on it.
/// </summary>
internal abstract class EngineRig : IDisposable
{
    private readonly string _assetFolder = Util.AssetFolder;

    protected EngineRig(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zandrel-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.DataPath = Folder;
        PlayerPrefs.Open(SettingsPath);
        ResetLibrary();
        Log = Convoy.Platform.Log.Capture();
        Host = new HeadlessHost();
        Pointer = new UITestPointer(Host);
    }

    /// <summary>The test's own data folder.</summary>
    public string Folder { get; }

    public string SettingsPath => Path.Combine(Folder, SettingsStore.FileName);

    public HeadlessHost Host { get; }

    public UITestPointer Pointer { get; }

    public LogCapture Log { get; }

    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);

    /// <summary>Makes a "config" folder under the data folder the asset folder and returns it.</summary>
    protected string UseConfigFolder()
    {
        var config = Path.Combine(Folder, "config");
        Directory.CreateDirectory(config);
        Util.AssetFolder = config;
        return config;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        ResetLibrary();
        Clock.Reset();
        Util.AssetFolder = _assetFolder;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open: the temp folder is cleaned up by the system.
        }
    }

    private static void ResetLibrary()
    {
        ADInfo.ResetForTests();
        FamilyPolicyInfo.ResetForTests();
        GameClientInfo.ResetForTests();
        GameServerInfo.ResetForTests();
        SignInHooks.Reset();
        AppEventManager.ResetInstance();
        AdManager.ResetInstance();
        GameServerConnector.ResetInstance();
        UserOutbox.ResetInstance();
        IDPConnector.ResetInstance();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        AppEventsSdk.Reset();
        AttributionSdk.Reset();
        StandInAds.Reset();
        Util.ResetProcessState();
    }
}
