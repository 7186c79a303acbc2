using Convoy.Platform;

namespace Zandrel.Tests.Ads;

/// <summary>
/// Process-wide state the ad tests touch, set fresh and put back: stored settings in a temporary
/// folder, the ad manager's single instance, the sign-in hooks and a log capture.
/// </summary>
internal sealed class AdsScope : IDisposable
{
    public AdsScope()
    {
        Folder = Path.Combine(Path.GetTempPath(), "zandrel-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.DataPath = Folder;
        SettingsPath = Path.Combine(Folder, SettingsStore.FileName);
        PlayerPrefs.Open(SettingsPath);
        SignInHooks.Reset();
        AdManager.ResetInstance();
        Log = Convoy.Platform.Log.Capture();
    }

    public string Folder { get; }

    public string SettingsPath { get; }

    public LogCapture Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        AdManager.ResetInstance();
        SignInHooks.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

/// <summary>
/// An <see cref="AdsScope"/> with a headless engine to run the ads on: the stand-in ad network reset
/// before and after, a pointer for the ads' buttons, and the asset folder put back at the end. The
/// ad-unit rig and the ad manager's world build on it.
/// </summary>
internal abstract class AdEngineRig : IDisposable
{
    private readonly AdsScope _scope = new();
    private readonly string _assetFolder = Util.AssetFolder;

    protected AdEngineRig()
    {
        StandInAds.Reset();
        Host = new HeadlessHost();
        Pointer = new UITestPointer(Host);
    }

    /// <summary>The test's own data folder (stored settings included).</summary>
    public string Folder => _scope.Folder;

    public HeadlessHost Host { get; }

    public UITestPointer Pointer { get; }

    public LogCapture Log => _scope.Log;

    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);

    public virtual void Dispose()
    {
        Host.Dispose();
        StandInAds.Reset();
        Util.AssetFolder = _assetFolder;
        _scope.Dispose();
    }
}
