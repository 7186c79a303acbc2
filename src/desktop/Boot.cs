using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>Registers the scenes a run can load and loads the first one; shared by the window and headless hosts.</summary>
internal static class Boot
{
    /// <summary>The folder resolved from the command line, for code that wants it before a setting for it exists.</summary>
    public static string DataPath { get; private set; } = string.Empty;

    public static void Start(Engine engine, DesktopOptions options, string dataPath)
    {
        DataPath = dataPath;
        DemoScene.Register(engine.Scenes);
        ContentPreview.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(ContentPreview.SceneFor(options) ?? DemoScene.Name);
        if (options.GameArgs.Count > 0)
        {
            Log.Info($"Ignoring game flags for now: {string.Join(' ', options.GameArgs)}");
        }
    }
}
