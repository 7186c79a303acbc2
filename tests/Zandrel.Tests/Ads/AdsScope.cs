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
