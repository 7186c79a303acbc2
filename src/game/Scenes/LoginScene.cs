/*
 * Builds the start-up screen in one pass, then leaves it to the components on the "Intro" object.
 * The widgets come first, because IntroView needs the step label, progress bar and failure card,
 * and UILogin in turn needs that view, FirstScene and FamilyPolicyChecker. The identity connector
 * and the attribution receiver are set up on the way; MainGameScene calls AttributionReceiver as
 * well, to have a receiver in its own scene.
 */
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Scenes;

/// <summary>Builds the sign-in scene: the title, the progress of the start-up and its controller.</summary>
public static class LoginScene
{
    public const string Name = "Login";

    public static void Build(Scene scene)
    {
        // The parameter is there for the builder signature GameScenes registers; objects are
        // created here without naming a scene.
        _ = scene;

        // The identity front sets its provider on its own first frame; the controller waits for it.
        _ = IDPConnector.Instance;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(63, 167, 245);

        var canvas = UI.CreateCanvas("IntroCanvas", 0, 0.5f, MainGameScene.Reference);
        UI.CreatePanel(canvas, "Sky", UiKit.Sky);
        UI.CreateImage(canvas, "Sun", new Vector2(520f, 520f), new Vector2(300f, 560f), UiKit.Sun, Sprite.Ellipse("IntroSun")).RaycastTarget = false;
        var ground = UiKit.Strip(canvas, "Ground", top: false, height: 620f);
        UI.CreatePanel(ground, "Grass", UiKit.Grass).RaycastTarget = false;
        var road = UI.CreateImage(ground, "Road", new Vector2(1080f, 260f), new Vector2(0f, -60f), UIColor.FromBytes(88, 92, 104));
        road.RaycastTarget = false;
        // Six dashes, at -450, -270, -90, 90, 270 and 450: each is 90 wide on a step of 180, so
        // gaps and dashes are equal.
        for (var x = -450f; x <= 450f; x += 180f)
        {
            UI.CreateImage(road, "Dash", new Vector2(90f, 16f), new Vector2(x, 0f), UIColor.White).RaycastTarget = false;
        }

        UiKit.Label(canvas, "Title", "CONVOY", 200f, new Vector2(1000f, 260f), new Vector2(0f, 300f), UiKit.Sun).EffectDistance = new Vector2(6f, -6f);
        UiKit.Label(canvas, "Subtitle", "Rescue the survivors!", 64f, new Vector2(1000f, 100f), new Vector2(0f, 130f));

        var step = UiKit.Label(canvas, "Step", string.Empty, 52f, new Vector2(1000f, 90f), new Vector2(0f, -120f));
        var track = UiKit.Card(canvas, "ProgressTrack", new Vector2(820f, 56f), new Vector2(0f, -210f), UiKit.Glass, 28f);
        var bar = UI.CreateImage(track, "ProgressBar", new Vector2(800f, 40f), Vector2.Zero, UiKit.Sun, UiKit.Round(20f));
        // A filled image shows the share given by FillAmount, so 0 starts the bar empty whatever
        // its width.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;

        var failure = UiKit.Card(canvas, "Failure", new Vector2(940f, 420f), new Vector2(0f, -200f), UiKit.Cream, 56f);
        var failureText = UiKit.Label(failure, "Message", string.Empty, 46f, new Vector2(860f, 250f), new Vector2(0f, 70f), UiKit.Berry, outline: false);
        // The retry lambda captures this variable, not its present value, so it finds the
        // controller assigned further down; until then a click does nothing.
        UILogin? controller = null;
        var retry = UiKit.Button(failure, "Retry", new Vector2(420f, 120f), new Vector2(0f, -120f), "Retry", () => controller?.OnClickRetry(), UiKit.Sun, 56f);
        // Button and card are hidden separately, so showing the card alone gives a message without
        // a retry.
        retry.GameObject.SetActive(false);
        failure.GameObject.SetActive(false);

        AttributionReceiver();

        var intro = new GameObject("Intro");
        var first = intro.AddComponent<FirstScene>();
        var view = intro.AddComponent<IntroView>();
        view._txtStep = step;
        view._imgProgress = bar;
        view._goFailure = failure.GameObject;
        view._txtFailure = failureText;
        view._btnRetry = retry;
        var login = intro.AddComponent<UILogin>();
        controller = login;
        login._uiIntro = first;
        login._introView = view;
        login._ageChecker = intro.AddComponent<FamilyPolicyChecker>();
    }

    /// <summary>The object the attribution service answers to by name; its answers go to the log.</summary>
    public static GameObject AttributionReceiver()
    {
        var receiver = new GameObject(AppEventManager.AttributionCallbackObjectName);
        receiver.AddComponent<AttributionTracker>();
        return receiver;
    }
}
