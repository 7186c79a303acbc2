/*
 * Assembles the play scene entirely from code, with MNUI as the meeting point of its parts.
 * BuildWorld returns a World record whose lights, player and camera rigs are copied into MNUI, and
 * BuildScreens then stores the panels, labels and buttons it creates in further MNUI fields. The
 * builders keep no state of their own, so the order of elements in the arrays they hand over is a
 * contract with the code that indexes them. Buttons are bound to their handlers as they are made,
 * so the component that handles a click has to exist before its button.
 */
using System.Numerics;
using Convoy.Platform;
using Convoy.Game.Content;

namespace Convoy.Game.Scenes;

/// <summary>
/// Builds the main scene "MainGame": the sound manager with its sources, the world (lights, road,
/// player with its camera rigs and car), the game manager, and every screen of the flow controller.
/// </summary>
public static class MainGameScene
{
    /// <summary>
    /// Taken from FirstScene's constant, so the name registered in GameScenes and the one
    /// FirstScene holds cannot drift apart.
    /// </summary>
    public const string Name = FirstScene.MainSceneName;

    /// <summary>Screen size in canvas units (the reference resolution).</summary>
    public static readonly Vector2 Reference = new(1080f, 1920f);

    /// <summary>Height kept free for the banner at the bottom of the lobby and the steering overlay unless the player is ad-free.</summary>
    public const float BannerHeight = 150f;

    /// <summary>Game seconds a held steering key takes to push the stick from the centre to full.</summary>
    public const float KeyRiseSeconds = 0.3f;

    /// <summary>Height of the stage captions on the reference screen: below the car, above the stick.</summary>
    public const float CaptionY = -370f;

    /// <summary>Game seconds the stick takes from full back to the centre once the key is let go.</summary>
    public const float KeyReturnSeconds = 0.15f;

    /// <summary>
    /// The terms address and the screen to open are read from GameBoot.Options, which
    /// GameBoot.Start sets before it loads the first scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var sound = BuildSound();
        var world = BuildWorld();

        // Attribution answers after a later sign-in arrive while this scene is up.
        LoginScene.AttributionReceiver();

        var managers = new GameObject("GameManager");
        var gameManager = managers.AddComponent<GameManager>();

        var ui = new GameObject("MNUI").AddComponent<MNUI>();
        ui._golight = world.Sun;
        ui._spotlight = world.HeadLight;
        ui._TrPlayerParent = world.Player.Transform;
        ui._goCameraPos = world.Rigs;
        ui.TermsOfServiceUrl = GameBoot.Options.TermsOfServiceUrl;
        BuildScreens(ui);
        // Needs both the game manager and MNUI, and comes after BuildScreens so that the screen
        // fields of ui are already filled.
        world.Stage.Attach(gameManager, ui);
        _ = sound;

        // A name that ShopPose claims goes to it alone. Any other non-empty name gets a
        // ScreenPose, and one that starts with HazardShowcase.Prefix gets a HazardShowcase beside
        // it. A null or empty name that ShopPose does not claim adds nothing, which is the normal
        // start.
        if (ShopPose.Handles(GameBoot.Options.OpenScreen))
        {
            managers.AddComponent<ShopPose>().Screen = GameBoot.Options.OpenScreen!;
        }
        else if (!string.IsNullOrEmpty(GameBoot.Options.OpenScreen))
        {
            managers.AddComponent<ScreenPose>().Screen = GameBoot.Options.OpenScreen;
            if (GameBoot.Options.OpenScreen.StartsWith(HazardShowcase.Prefix, StringComparison.Ordinal))
            {
                // The range drops the prefix and keeps the rest as the shot; a name that is just
                // the prefix gives an empty string.
                managers.AddComponent<HazardShowcase>().Shot = GameBoot.Options.OpenScreen[HazardShowcase.Prefix.Length..];
            }
        }
    }

    // ---- Sound ----

    private static MGSound BuildSound()
    {
        var sound = new GameObject("MGSound").AddComponent<MGSound>();
        var music = GameObject.CreateChild(GameSounds.MusicName, sound.Transform).AddComponent<AudioSource>();
        music.Clip = GameSounds.Music;
        sound.Bgm_Audio.Add(music);
        // Sources are added in the order of EffectNames, so index i means the same effect in
        // EffectNames, GameSounds.Effect and Eff_Audio. Skipping or reordering one here would
        // shift the sounds after it.
        for (var i = 0; i < GameSounds.EffectNames.Count; i++)
        {
            var source = GameObject.CreateChild(GameSounds.EffectNames[i], sound.Transform).AddComponent<AudioSource>();
            source.Clip = GameSounds.Effect(i);
            sound.Eff_Audio.Add(source);
        }

        return sound;
    }

    // ---- World ----

    private sealed record World(GameObject Sun, GameObject HeadLight, GameObject Player, GameObject?[] Rigs, WorldObjects Stage);

    /// <summary>
    /// Gets the player from WorldContent and hangs the head light and the lobby, shop and game-over
    /// rigs on it as children, so they move with the player without code of their own.
    /// </summary>
    private static World BuildWorld()
    {
        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 1.1f;
        sun.Transform.LocalRotation = Rotation.Euler(50f, -30f, 0f);

        var stage = WorldContent.Build(Engine.Current);
        var player = stage.Player.GameObject;

        // The shop creates the current car under the player and hangs the head light on it.
        ShopContent.Prepare(stage.Res);
        var head = GameObject.CreateChild("HeadLight", player.Transform);
        // The sum is in the player's local space and starts from the shown car's position, so the
        // light keeps its place on the car if that position is changed.
        head.Transform.LocalPosition = MNUI.ShownCarPosition + MNUI.HeadLightOffset;
        head.Transform.LocalRotation = Rotation.Euler(28f, 0f, 0f);
        var spot = head.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.95f, 0.75f);
        spot.Intensity = NightLook.HeadLightIntensity;
        spot.Range = NightLook.HeadLightRange;
        spot.SpotAngle = NightLook.HeadLightAngle;

        // The index is the camera's role: 0 in game, 1 lobby, 2 shop, 4 game over. Slot 3 is left
        // null here, which is why the element type is nullable; code that walks or indexes the
        // array has to allow for it.
        var rigs = new GameObject?[5];
        rigs[0] = stage.InGameCameraRig;
        rigs[1] = Rig(player, "CameraLobby", new Vector3(24f, 19f, 36f), new Vector3(0f, -1.5f, -4f), 40f);
        rigs[2] = Rig(player, "CameraShop", new Vector3(-26f, 20f, 40f), new Vector3(0f, -9f, -4f), 40f);
        // Looks at a point short of the car on the line toward it, so the wreck sits in the middle of the upper
        // part of the screen, above the game-over card.
        rigs[4] = Rig(player, "CameraGameOver", new Vector3(-16f, 46f, -42f), new Vector3(-5f, 0f, -15f), 45f);
        foreach (var rig in rigs)
        {
            // Leaves just the lobby camera on. The match is by name, so renaming that rig in the
            // call above without changing this line would switch every rig off. For the null slot
            // the ?. skips the whole call, so rig.Name is not read.
            rig?.SetActive(rig.Name == "CameraLobby");
        }

        return new World(sun, head, player, rigs, stage);
    }

    /// <summary>
    /// Both vectors are in the player's local space. The rig is placed first, because LookAt turns
    /// it from where it stands, and TransformPoint converts the target to the world point LookAt
    /// takes. For the lobby, a rig at (24, 19, 36) looking at (0, -1.5, -4) faces along (-24,
    /// -20.5, -40). The aim is worked out once; afterwards the rig turns only with its parent
    /// unless other code moves it.
    /// </summary>
    private static GameObject Rig(GameObject player, string name, Vector3 local, Vector3 lookAtLocal, float fov)
    {
        var rig = GameObject.CreateChild(name, player.Transform);
        rig.Tag = Camera.MainCameraTag;
        rig.Transform.LocalPosition = local;
        rig.Transform.LookAt(player.Transform.TransformPoint(lookAtLocal));
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.FarClip = 1500f;
        return rig;
    }

    // ---- Screens ----

    private static void BuildScreens(MNUI ui)
    {
        var canvas = UI.CreateCanvas("UICanvas", 0, 0.5f, Reference);
        var lobby = BuildLobby(ui, canvas);
        var hud = BuildHud(ui, canvas);
        var end = BuildEndPanel(ui, canvas);
        var overlay = BuildInGameOverlay(ui, canvas);
        // Positions are fixed: 0 lobby, 1 run display, 2 end cards, 3 steering overlay. Unlike the
        // popups, none of these four roots is switched off by its builder, so choosing the visible
        // ones is left to the code that uses the array.
        ui._pnUI = [lobby, hud, end, overlay];
        ShopPanel.Build(ui, canvas, ShopContent.LockedLook(MNRes.Instance));

        var captions = UI.CreateCanvas("CaptionCanvas", 5, 0.5f, Reference);
        BuildCaptions(ui, captions);

        var popups = UI.CreateCanvas("PopupCanvas", 10, 0.5f, Reference);
        ui._goOptionUI = BuildOptions(ui, popups);
        ui._goExitApplicationUI = BuildExitPopup(popups);
        BuildNotice(ui, popups);

        var fade = UI.CreateCanvas("FadeCanvas", 100, 0.5f, Reference);
        ui._imgFadeImg = UI.CreatePanel(fade, "Fade", new Vector4(0f, 0f, 0f, 0f));
        // Transparent and inactive at once: a full-screen image with zero alpha could still catch
        // the clicks meant for the screens below. A fade therefore has to activate the object as
        // well as raise its alpha.
        ui._imgFadeImg.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes an empty root that fills its canvas, so a whole screen is shown or hidden through one
    /// object; callers may inset it afterwards through OffsetMin.
    /// </summary>
    private static GameObject Panel(Component canvas, string name)
    {
        var rt = UI.CreateObject(canvas, name);
        rt.Stretch();
        return rt.GameObject;
    }

    private static GameObject BuildLobby(MNUI ui, Canvas canvas)
    {
        var lobby = Panel(canvas, "PN_Lobby");
        // Raising the lower edge of the root lifts everything anchored to it, so the bottom bar
        // and the start button need no banner allowance of their own.
        lobby.GetComponent<RectTransform>()!.OffsetMin = new Vector2(0f, BannerHeight);

        // Bar 1 along the top: title, level and coins, options.
        var top = UiKit.Strip(lobby.GetComponent<RectTransform>()!, "TopBar", top: true, height: 330f);
        UiKit.Label(top, "Title", "CONVOY", 130f, new Vector2(760f, 170f), new Vector2(0f, 70f), UiKit.Sun).EffectDistance = new Vector2(5f, -5f);
        var level = UiKit.Card(top, "LevelPill", new Vector2(360f, 120f), new Vector2(-290f, -90f), UiKit.Glass, 60f);
        UiKit.Label(level, "Caption", "LEVEL", 44f, new Vector2(200f, 100f), new Vector2(-60f, 0f), outline: false);
        ui._txtCurrentStage = UiKit.Label(level, "Value", "1", 72f, new Vector2(140f, 110f), new Vector2(100f, 0f), UiKit.Sun);
        var coins = UiKit.Card(top, "CoinPill", new Vector2(360f, 120f), new Vector2(290f, -90f), UiKit.Glass, 60f);
        UiKit.Coin(coins, "CoinIcon", 84f, new Vector2(-120f, 0f));
        ui._txtCurrentCoin = UiKit.Label(coins, "Value", "0", 64f, new Vector2(220f, 110f), new Vector2(40f, 0f));
        OptionButton(ui, top, new Vector2(455f, 70f));

        // Bar 0 along the bottom: who is playing and how.
        var bottom = UiKit.Strip(lobby.GetComponent<RectTransform>()!, "BottomBar", top: false, height: 300f);
        var card = UiKit.Card(bottom, "HintCard", new Vector2(960f, 170f), new Vector2(0f, 170f), UiKit.Glass, 60f);
        UiKit.Label(card, "Hint", "Steer to pick up survivors.\nRun over zombies, dodge the rest!", 44f, new Vector2(900f, 150f), Vector2.Zero);
        ui._txtUid = UiKit.Label(top, "Uid", "UID : ", 26f, new Vector2(360f, 40f), new Vector2(290f, -188f), new Vector4(1f, 1f, 1f, 0.55f), outline: false);
        // The bottom bar is element 0 and the top bar element 1, the reverse of the field's name.
        // AutoplayShop looks for the shop button under element 0, so swapping them would make its
        // lookup come back null.
        ui._TopAndBottomui = [bottom.GameObject, top.GameObject];

        // The start button between the bars; its caption pulses.
        // Held a fixed way above the bottom bar, so a square or wide window keeps it clear of the hint card.
        var start = UiKit.Button(lobby.GetComponent<RectTransform>()!, "StartButton", new Vector2(640f, 200f), Vector2.Zero, string.Empty, ui.SetStartUITween, UiKit.Sun, 96f);
        var startRect = start.GetComponent<RectTransform>()!;
        startRect.AnchorMin = new Vector2(0.5f, 0f);
        startRect.AnchorMax = new Vector2(0.5f, 0f);
        // Measured from the lobby's lower edge, which BannerHeight has already raised by 150, so
        // the button's pivot is 695 units above the bottom of the screen as laid out here.
        // ScreenFit receives the same rectangle below.
        startRect.AnchoredPosition = new Vector2(0f, 545f);
        ui._goStartButton = start.GameObject;
        // The caption is looked up among the button's children and taken as present, so
        // UiKit.Button has to create its Text even for the empty string passed above.
        ui._txtStartButton = start.GetComponentInChildren<Text>()!;
        ui._txtStartButton.Value = "START";
        var fit = lobby.AddComponent<ScreenFit>();
        fit.Lobby = lobby.GetComponent<RectTransform>();
        fit.StartButton = startRect;
        return lobby;
    }

    /// <summary>
    /// Shared by the lobby and the run display; both buttons call ui.OnSetting, as does the CLOSE
    /// button of the options popup.
    /// </summary>
    private static void OptionButton(MNUI ui, Component parent, Vector2 position)
    {
        var button = UiKit.Button(parent, "OptionButton", new Vector2(120f, 120f), position, string.Empty, ui.OnSetting, UiKit.Sky);
        var face = button.Transform.Find("Face")!;
        // Three bars at -20, 0 and 20, each 11 high, leave gaps of 9. They are no raycast targets,
        // so a press on a bar still reaches the button.
        for (var i = -1; i <= 1; i++)
        {
            UI.CreateImage(face.GetComponent<RectTransform>()!, "Bar", new Vector2(60f, 11f), new Vector2(0f, i * 20f), UIColor.White, UiKit.Round(5f)).RaycastTarget = false;
        }
    }

    private static GameObject BuildHud(MNUI ui, Canvas canvas)
    {
        var hud = Panel(canvas, "PN_InGame");
        var top = UiKit.Strip(hud.GetComponent<RectTransform>()!, "Top", top: true, height: 400f);
        // The progress strip keeps to the top-left corner: the road ahead, where hazards come into
        // view, runs up the middle of the screen.
        var pill = UiKit.Card(top, "Progress", new Vector2(440f, 84f), Vector2.Zero, UiKit.Glass, 42f);
        pill.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        pill.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        // With the anchor on the left edge, x counts from there: 235 less half the width of 440
        // leaves a margin of 15, given a centred pivot.
        pill.RectTransform.AnchoredPosition = new Vector2(235f, 140f);
        var from = UI.CreateImage(pill, "Level", new Vector2(74f, 74f), new Vector2(-175f, 0f), UiKit.Sun, Sprite.Ellipse("LevelDot"));
        var next = UI.CreateImage(pill, "NextLevel", new Vector2(74f, 74f), new Vector2(175f, 0f), UiKit.Orange, Sprite.Ellipse("LevelDot"));
        ui._txtStage =
        [
            UiKit.Label(from, "Value", "1", 44f, new Vector2(74f, 74f), Vector2.Zero),
            UiKit.Label(next, "Value", "2", 44f, new Vector2(74f, 74f), Vector2.Zero),
        ];

        // One mark for each detail stage but one, so _maxdetailStage must be at least 1: a
        // negative array length throws.
        var marks = new GameObject[ui._maxdetailStage - 1];
        for (var i = 0; i < marks.Length; i++)
        {
            // The offsets suit five marks, which land on -108, -54, 0, 54 and 108, centred between
            // the two level dots. A sixth would land on 162 and overlap the NextLevel dot, which
            // begins at 138, so a change of _maxdetailStage needs new numbers here.
            var x = -108f + (i * 54f);
            var killAll = i == marks.Length - 1;
            UI.CreateImage(pill, "Slot" + i, new Vector2(46f, 46f), new Vector2(x, 0f), new Vector4(1f, 1f, 1f, 0.28f), Sprite.Ellipse("Slot"));
            var lit = UI.CreateImage(pill, "Cleared" + i, new Vector2(46f, 46f), new Vector2(x, 0f), killAll ? UiKit.Berry : UiKit.Grass, Sprite.Ellipse("Cleared"));
            UiKit.Label(lit, "Tick", "\u2713", 32f, new Vector2(46f, 46f), Vector2.Zero, outline: false);
            // The pale slot below stays visible; activating element i of the array lays the
            // coloured, ticked disc over it. The last one is red-toned through Berry instead of
            // Grass.
            lit.GameObject.SetActive(false);
            marks[i] = lit.GameObject;
        }

        ui._StageClearUI = marks;
        OptionButton(ui, top, new Vector2(455f, -80f));

        // The counter rides just above the car: small and see-through, so the road right ahead shows through it.
        var counter = UiKit.Card(top, "FollowCoin", new Vector2(210f, 80f), new Vector2(0f, -260f), new Vector4(0.18f, 0.16f, 0.34f, 0.45f), 40f);
        counter.RaycastTarget = false;
        UiKit.Coin(counter, "CoinIcon", 58f, new Vector2(-62f, 0f));
        ui._txtZombieDie = UiKit.Label(counter, "Value", "0", 50f, new Vector2(130f, 76f), new Vector2(30f, 0f));
        counter.GameObject.SetActive(false);
        ui._goFollowCoin = counter.GameObject;
        return hud;
    }

    private static GameObject BuildInGameOverlay(MNUI ui, Canvas canvas)
    {
        var overlay = Panel(canvas, "PN_InGameOverlay");

        // The banner sits along the bottom edge during a run too: the stick and its hint stay above it.
        overlay.GetComponent<RectTransform>()!.OffsetMin = new Vector2(0f, BannerHeight);
        var bottom = UiKit.Strip(overlay.GetComponent<RectTransform>()!, "Bottom", top: false, height: 560f);
        ui.joystick = UI.CreateJoystick(bottom, "Joystick", 300f, new Vector2(0f, -80f), new Vector4(1f, 1f, 1f, 0.18f), new Vector4(1f, 1f, 1f, 0.55f));

        // Keys push the stick as a thumb would: a tap gives a small heading, a held key a full one.
        ui.joystick.KeyRiseSeconds = KeyRiseSeconds;
        ui.joystick.KeyReturnSeconds = KeyReturnSeconds;
        var hint = UiKit.Label(bottom, "Hint", "\u2190  STEER  \u2192", 48f, new Vector2(700f, 80f), new Vector2(0f, -240f), new Vector4(1f, 1f, 1f, 0.95f));
        var fit = overlay.AddComponent<ScreenFit>();
        // Despite its name the field takes the overlay's own root here. This ScreenFit is given
        // the stick and its hint but no start button, and the lobby's one the other way round, so
        // ScreenFit has to cope with either set missing.
        fit.Lobby = overlay.GetComponent<RectTransform>();
        fit.Stick = ui.joystick.GetComponent<RectTransform>();
        fit.StickHint = hint.GetComponent<RectTransform>();
        return overlay;
    }

    /// <summary>
    /// Both result cards lie in one panel, over a shared shade. Around the panel's centre the
    /// stage-clear card spans -410 to 570 in height and the game-over card -740 to 80, which leaves
    /// the upper part of the screen free for the game-over camera's view of the wreck.
    /// </summary>
    private static GameObject BuildEndPanel(MNUI ui, Canvas canvas)
    {
        var end = Panel(canvas, "PN_End");
        UI.CreatePanel(end.GetComponent<RectTransform>()!, "Shade", UiKit.Shade);

        var glow = UI.CreateImage(end.GetComponent<RectTransform>()!, "FinishEffect", new Vector2(1300f, 1300f), new Vector2(0f, 200f), new Vector4(1f, 0.86f, 0.3f, 0.35f), Sprite.Ellipse("Glow"));
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        ui._goFinishEffect = glow.GameObject;

        // The stage-clear result; its next button and new-car button are wired by the stage and shop parts.
        var clear = UiKit.Card(end.GetComponent<RectTransform>()!, "StageClear", new Vector2(900f, 980f), new Vector2(0f, 80f), UiKit.Cream, 64f);
        ui._txtResultTitle = UiKit.Label(clear, "Title", MNUI.TitleStageClear, 100f, new Vector2(860f, 160f), new Vector2(0f, 360f), UiKit.Sun);
        ui._txtResultLine = UiKit.Label(clear, "Line", "Survivors delivered: 0", 56f, new Vector2(820f, 90f), new Vector2(0f, 235f), UiKit.Ink, outline: false);
        var earned = UiKit.Card(clear, "Coins", new Vector2(420f, 130f), new Vector2(0f, 90f), UiKit.Glass, 65f);
        earned.RaycastTarget = false;
        UiKit.Coin(earned, "CoinIcon", 96f, new Vector2(-120f, 0f));
        ui._txtResultCoins = UiKit.Label(earned, "Value", "+0", 76f, new Vector2(240f, 120f), new Vector2(50f, 0f), UiKit.Sun);
        ui._goResultCoins = earned.GameObject;
        ui._nextButton = UiKit.Button(clear, "NextButton", new Vector2(560f, 170f), new Vector2(0f, -140f), "NEXT", null, UiKit.Grass, 80f).GameObject;
        var carAd = UiKit.Button(clear, "NewCarByAd", new Vector2(560f, 140f), new Vector2(0f, -340f), "NEW CAR (AD)", null, UiKit.Sky, 56f);
        carAd.GameObject.SetActive(false);
        ui._goInGameAd = carAd.GameObject;

        // The game-over card keeps to the lower part of the screen: the wreck stays in view above it.
        var over = UiKit.Card(end.GetComponent<RectTransform>()!, "GameOver", new Vector2(900f, 820f), new Vector2(0f, -330f), UiKit.Cream, 64f);
        UiKit.Label(over, "Title", "GAME OVER", 110f, new Vector2(860f, 150f), new Vector2(0f, 310f), UiKit.Berry);
        ui._txtGameOverCause = UiKit.Label(over, "Cause", MNUI.WreckCauseText(MNPlayer.CauseStall), 62f, new Vector2(840f, 90f), new Vector2(0f, 195f), UiKit.Ink, outline: false);
        ui._txtGameOverLine = UiKit.Label(over, "Line", MNUI.ContinueOffer, 46f, new Vector2(820f, 80f), new Vector2(0f, 115f), UiKit.Ink, outline: false);
        var extra = UiKit.Button(over, "ContinueButton", new Vector2(620f, 170f), new Vector2(0f, -40f), "CONTINUE", ui.OnClickExtraChange, UiKit.Grass, 80f);
        var badge = UiKit.Card(extra, "AdBadge", new Vector2(110f, 64f), new Vector2(270f, 70f), UiKit.Sun, 20f);
        // The badge overlaps the corner of the button, reaching x 325 where the button ends at
        // 310; without this line it could swallow presses meant for CONTINUE.
        badge.RaycastTarget = false;
        UiKit.Label(badge, "Text", "AD", 40f, new Vector2(110f, 64f), Vector2.Zero, UiKit.Ink, outline: false);
        ui._extraButton = extra.GameObject;
        UiKit.Button(over, "GiveUpButton", new Vector2(460f, 130f), new Vector2(0f, -250f), "GIVE UP", ui.OnClickGameEnd, UiKit.Berry, 60f);

        // The level-up moment over the result card: the new level number on a ribbon.
        var levelUp = UiKit.Card(end.GetComponent<RectTransform>()!, "LevelUp", new Vector2(860f, 300f), new Vector2(0f, 730f), UiKit.Berry, 70f);
        levelUp.RaycastTarget = false;
        UiKit.Label(levelUp, "Title", "LEVEL UP!", 110f, new Vector2(820f, 150f), new Vector2(0f, 60f), UiKit.Sun);
        ui._txtLevelUp = UiKit.Label(levelUp, "Level", "LEVEL 2", 80f, new Vector2(820f, 110f), new Vector2(0f, -75f), UIColor.White);
        // The ribbon spans 580 to 880 in height, just above the stage-clear card's top at 570, so
        // both can be shown together.
        levelUp.GameObject.SetActive(false);
        ui._goLevelUp = levelUp.GameObject;

        clear.GameObject.SetActive(false);
        over.GameObject.SetActive(false);
        // Element 0 is the stage-clear card and element 1 the game-over card. The glow, the
        // level-up ribbon and the new-car button are not in this array; they have their own fields
        // and must be shown and hidden through those.
        ui._goEndUI = [clear.GameObject, over.GameObject];
        return end;
    }

    /// <summary>
    /// The ribbon, the phrase and the KILL ALL card share one position at CaptionY, so a phrase
    /// shown together with the card would overlap it.
    /// </summary>
    private static void BuildCaptions(MNUI ui, Canvas canvas)
    {
        // Captions sit behind the car, between it and the stick: the road ahead stays clear.
        var ribbon = UI.CreateImage(canvas, "Gide", new Vector2(1080f, 200f), new Vector2(0f, CaptionY), new Vector4(0.18f, 0.16f, 0.34f, 0.55f));
        ribbon.RaycastTarget = false;
        ribbon.GameObject.SetActive(false);
        ui._goGide = ribbon.GameObject;
        ui._txtPhrase = UiKit.Label(canvas, "Phrase", string.Empty, 76f, new Vector2(1000f, 200f), new Vector2(0f, CaptionY));
        // The phrase is hidden by zero alpha while its object stays active, whereas the ribbon and
        // the KILL ALL card are hidden by deactivating them; showing each takes the matching step.
        ui._txtPhrase.Color = new Vector4(1f, 1f, 1f, 0f);

        var killAll = UiKit.Card(canvas, "KillAll", new Vector2(720f, 170f), new Vector2(0f, CaptionY), UiKit.Berry, 50f);
        killAll.RaycastTarget = false;
        UiKit.Label(killAll, "Text", "KILL ALL!", 100f, new Vector2(700f, 160f), Vector2.Zero, UIColor.White);
        killAll.GameObject.SetActive(false);
        ui._imgKillAll = killAll;
    }

    private static GameObject BuildOptions(MNUI ui, Canvas canvas)
    {
        var root = Panel(canvas, "OptionUI");
        UI.CreatePanel(root.GetComponent<RectTransform>()!, "Shade", UiKit.Shade);
        var card = UiKit.Card(root.GetComponent<RectTransform>()!, "Card", new Vector2(880f, 980f), new Vector2(0f, 40f), UiKit.Cream, 64f);
        UiKit.Label(card, "Title", "OPTIONS", 100f, new Vector2(800f, 150f), new Vector2(0f, 370f), UiKit.Sky);
        ui._txtSoundState = UiKit.Label(card, "SoundCaption", MNUI.SoundOnText, 60f, new Vector2(800f, 90f), new Vector2(0f, 250f), UiKit.Ink, outline: false);
        // Element 0 is ON and element 1 is OFF. Both call the same OnSound, which gets no
        // argument, so the handler cannot tell from the call which one was pressed.
        ui._soundbtn =
        [
            UiKit.Button(card, "SoundOn", new Vector2(340f, 140f), new Vector2(-190f, 130f), "ON", ui.OnSound, UiKit.Grass, 64f),
            UiKit.Button(card, "SoundOff", new Vector2(340f, 140f), new Vector2(190f, 130f), "OFF", ui.OnSound, UiKit.Berry, 64f),
        ];
        UiKit.Label(card, "GraphicsCaption", "GRAPHICS", 60f, new Vector2(800f, 90f), new Vector2(0f, 10f), UiKit.Ink, outline: false);
        // Added before its buttons because their handlers are methods of this very component; the
        // array then holds them in the order auto, low, high.
        var quality = card.GameObject.AddComponent<QualityChoice>();
        quality.Buttons =
        [
            UiKit.Button(card, "QualityAuto", new Vector2(240f, 120f), new Vector2(-255f, -95f), "AUTO", quality.OnAuto, UiKit.Sky, 56f),
            UiKit.Button(card, "QualityLow", new Vector2(240f, 120f), new Vector2(0f, -95f), "LOW", quality.OnLow, UiKit.Grass, 56f),
            UiKit.Button(card, "QualityHigh", new Vector2(240f, 120f), new Vector2(255f, -95f), "HIGH", quality.OnHigh, UiKit.Orange, 56f),
        ];
        UiKit.Button(card, "Terms", new Vector2(680f, 110f), new Vector2(0f, -235f), "TERMS OF SERVICE", ui.OnOpenUrl, UiKit.Sky, 52f);
        // Bound to the same handler as the buttons that open the popup, so OnSetting has to serve
        // both opening and closing.
        UiKit.Button(card, "Close", new Vector2(520f, 130f), new Vector2(0f, -380f), "CLOSE", ui.OnSetting, UiKit.Orange, 68f);
        root.SetActive(false);
        return root;
    }

    private static void BuildNotice(MNUI ui, Canvas canvas)
    {
        var notice = UiKit.Card(canvas, "Notice", new Vector2(940f, 200f), new Vector2(0f, 600f), UiKit.Ink, 40f);
        // Lets presses pass through the message to whatever lies beneath it.
        notice.RaycastTarget = false;
        ui._txtNotice = UiKit.Label(notice, "Text", string.Empty, 44f, new Vector2(900f, 180f), Vector2.Zero, UIColor.White, outline: false);
        notice.GameObject.SetActive(false);
        ui._goNotice = notice.GameObject;
    }

    /// <summary>
    /// Takes no MNUI, since its buttons act on the PopupExit component placed on the root. That
    /// component is returned instead of the object, so MNUI's field holds a PopupExit although its
    /// name begins like those of the object fields.
    /// </summary>
    private static PopupExit BuildExitPopup(Canvas canvas)
    {
        var root = Panel(canvas, "ExitApplicationUI");
        var popup = root.AddComponent<PopupExit>();
        UI.CreatePanel(root.GetComponent<RectTransform>()!, "Shade", UiKit.Shade);
        var card = UiKit.Card(root.GetComponent<RectTransform>()!, "Card", new Vector2(880f, 760f), new Vector2(0f, 40f), UiKit.Cream, 64f);
        UiKit.Label(card, "Title", "LEAVING?", 100f, new Vector2(800f, 150f), new Vector2(0f, 250f), UiKit.Orange);
        UiKit.Label(card, "Line", "The survivors are still waiting\nfor your convoy.", 50f, new Vector2(820f, 160f), new Vector2(0f, 90f), UiKit.Ink, outline: false);
        UiKit.Button(card, "Continue", new Vector2(620f, 160f), new Vector2(0f, -90f), "KEEP PLAYING", popup.OnClickContinue, UiKit.Grass, 64f);
        UiKit.Button(card, "Quit", new Vector2(420f, 120f), new Vector2(0f, -270f), "QUIT", popup.OnClickQuit, UiKit.Berry, 56f);
        UiKit.Button(card, "Close", new Vector2(100f, 100f), new Vector2(370f, 310f), "\u2716", popup.OnClickClose, UiKit.Sky, 52f);
        root.SetActive(false);
        return popup;
    }
}
