using Convoy.Platform;

namespace Zandrel.Tests.Support;

/// <summary>
/// Process-wide state that these tests touch, set fresh and put back: a temporary folder holding the
/// stored settings, the configuration-asset folder, the device language, the loaded string table,
/// this process's launch count, the screen size and the pointer.
/// </summary>
internal sealed class SupportScope : IDisposable
{
    private readonly int _screenWidth;
    private readonly int _screenHeight;

    public SupportScope(int screenWidth = 1080, int screenHeight = 1920)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zandrel-support-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        SettingsPath = Path.Combine(Folder, SettingsStore.FileName);
        PlayerPrefs.Open(SettingsPath);
        Util.AssetFolder = Util.DefaultAssetFolder;
        Util.ResetProcessState();
        BuiltinLocalization.ResetInstance();
        FamilyPolicyInfo.ResetForTests();
        Application.ResetSystemLanguage();
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        Input.Reset();
    }

    public string Folder { get; }

    public string SettingsPath { get; }

    /// <summary>Writes a file into the scope's folder and returns its path.</summary>
    public string WriteFile(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Util.AssetFolder = Util.DefaultAssetFolder;
        Util.ResetProcessState();
        BuiltinLocalization.ResetInstance();
        FamilyPolicyInfo.ResetForTests();
        Application.ResetSystemLanguage();
        Screen.Width = _screenWidth;
        Screen.Height = _screenHeight;
        Input.Reset();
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
