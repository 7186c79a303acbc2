using Convoy.Platform;

namespace Convoy.Game;

/// <summary>The intro of the sign-in scene: sets the frame pacing and switches to the main scene.</summary>
public sealed class FirstScene : MonoBehaviour
{
    public const string MainSceneName = "MainGame";
    public const int FrameRate = 45;

    /// <summary>Loads the main scene in place of this one.</summary>
    public void CompleteLogin() => Engine.Current.Scenes.LoadScene(MainSceneName);

    protected override void Awake()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = FrameRate;
    }
}
