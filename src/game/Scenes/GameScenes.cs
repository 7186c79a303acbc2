/*
 * Maps each scene name to its static builder; GameBoot.Start runs this before it loads the first
 * scene by name.
 */
using Convoy.Platform;

namespace Convoy.Game.Scenes;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(LoginScene.Name, LoginScene.Build);
        scenes.Register(MainGameScene.Name, MainGameScene.Build);
    }
}
