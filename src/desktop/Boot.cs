using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>Registers the scenes a run can load and loads the first one; shared by the window and headless hosts.</summary>
internal static class Boot
{
    /// <summary>The game itself: the sign-in scene, which moves on to the main scene.</summary>
    public const string DefaultScene = Convoy.Game.Scenes.LoginScene.Name;

    /// <summary>False (with an error logged) when the scene asked for is not registered.</summary>
    public static bool Start(Engine engine, DesktopOptions options)
    {
        DemoScene.Register(engine.Scenes);
        RenderCheckScene.Register(engine.Scenes);
        UiCheckScene.Register(engine.Scenes);
        ContentPreview.Register(engine.Scenes);
        var first = ContentPreview.SceneFor(options) ?? options.Scene ?? DefaultScene;
        if (first == ShowcaseScene.Name)
        {
            return GameHook.StartShowcase(engine, options);
        }

        if (GameHook.IsGameScene(first))
        {
            AutoplayHook.AttachPilot(options);
            AdShowHook.Attach(options);
            return GameHook.Start(engine, options, first);
        }

        if (!engine.Scenes.IsRegistered(first))
        {
            Log.Error($"There is no scene called '{first}'.");
            return false;
        }

        if (options.GameArgs.Count > 0)
        {
            Log.Info($"Ignoring game flags for now: {string.Join(' ', options.GameArgs)}");
        }

        engine.Scenes.LoadSceneNow(first);
        return true;
    }
}
