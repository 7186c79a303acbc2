using System.Numerics;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Lays out the library's age popup: its own canvas over everything, a dimmed backdrop that keeps
/// clicks off the screen below, the question panel (age field, accept, exit) and the refusal panel
/// (message, exit), both with the privacy-policy and terms-of-use links. Registered as the resource
/// "FamilyPolicyPopup"; a game that registers its own layout under that name first keeps it.
/// </summary>
public static class FamilyPolicyPopupFactory
{
    /// <summary>Above the game's screens, the ad banner and the common popup.</summary>
    public const int DefaultSortingOrder = 1100;

    private static readonly Vector2 WindowSize = new(900f, 1000f);
    private static readonly Vector4 Backdrop = new(0.04f, 0.05f, 0.1f, 0.78f);
    private static readonly Vector4 DenyHeaderColor = new(0.7f, 0.2f, 0.25f, 1f);
    private static readonly Vector4 LinkColor = new(0.15f, 0.4f, 0.8f, 1f);
    private static readonly Vector4 FieldColor = new(1f, 1f, 1f, 1f);
    private static readonly Sprite FieldSprite = Sprite.RoundedRect("AgeField", 20f);

    /// <summary>Registers this layout under "FamilyPolicyPopup" unless one is registered already.</summary>
    public static void RegisterDefault() =>
        Resources.RegisterDefault(FamilyPolicyChecker.PopupResourceName, () => Create().GameObject);

    /// <summary>Builds a hidden popup in the active scene; <see cref="FamilyPolicyPopup.Show"/> opens it.</summary>
    public static FamilyPolicyPopup Create(int sortingOrder = DefaultSortingOrder)
    {
        var text = BuiltinLocalization.Instance;
        var canvas = UI.CreateCanvas(nameof(FamilyPolicyPopup), sortingOrder);
        var root = canvas.GameObject;
        UI.CreatePanel(canvas, "Dim", Backdrop);

        // The question.
        var ask = Window(canvas, "AskPanel", text.GetValue("HOW OLD ARE YOU?"), PopupStyle.HeaderColor);
        var field = UI.CreateInputField(ask, "InputAge", new Vector2(520f, 130f), new Vector2(0f, 150f), text.GetValue("Enter your age"), 64f, InputContentType.IntegerNumber);
        field.CharacterLimit = 3;
        field.GetComponent<Image>()!.Sprite = FieldSprite;
        field.GetComponent<Image>()!.Color = FieldColor;
        var accept = CreateButton(ask, "BtnAccept", text.GetValue("ACCEPT"), new Vector2(520f, 130f), new Vector2(0f, -30f), PopupStyle.PositiveColor);
        var exit = CreateButton(ask, "BtnExit", text.GetValue("EXIT"), new Vector2(360f, 110f), new Vector2(0f, -190f), PopupStyle.NegativeColor);
        var (privacy, terms) = Links(ask);

        // The refusal.
        var deny = Window(canvas, "DenyPanel", text.GetValue("NOTICE"), DenyHeaderColor);
        var message = UI.CreateText(deny, "Message", text.GetValue("Sorry, you are not old enough to play this game."), 50f, new Vector2(WindowSize.X - 120f, 320f), new Vector2(0f, 110f), color: PopupStyle.InkColor);
        message.Alignment = TextAnchor.MiddleCenter;
        var denyExit = CreateButton(deny, "BtnDenyExit", text.GetValue("EXIT"), new Vector2(440f, 130f), new Vector2(0f, -150f), PopupStyle.NegativeColor);
        var (denyPrivacy, denyTerms) = Links(deny);
        denyPrivacy.OnClick.AddListener(() => root.GetComponent<FamilyPolicyPopup>()?.OnClickPrivercyPolicy());
        denyTerms.OnClick.AddListener(() => root.GetComponent<FamilyPolicyPopup>()?.OnClickTermOfUse());
        deny.GameObject.SetActive(false);

        var popup = root.AddComponent<FamilyPolicyPopup>();
        popup.CanvasScaler = root.GetComponent<CanvasScaler>();
        popup.AskPanel = ask.GameObject;
        popup.DenyPanel = deny.GameObject;
        popup.InputAge = field;
        popup.BtnAccept = accept;
        popup.BtnExit = exit;
        popup.BtnDenyExit = denyExit;
        popup.BtnPrivacyPolicy = privacy;
        popup.BtnTermOfUse = terms;
        accept.Interactable = false;

        root.SetActive(false);
        return popup;
    }

    private static Image Window(Canvas canvas, string name, string title, Vector4 headerColor)
    {
        var (window, label) = PopupStyle.Window(canvas, name, WindowSize, 170f, headerColor, title, 64f);
        label.Alignment = TextAnchor.MiddleCenter;
        return window;
    }

    private static (Button Privacy, Button Terms) Links(Component window)
    {
        var text = BuiltinLocalization.Instance;
        const float y = -(1000f / 2f) + 80f;
        return (
            CreateLink(window, "BtnPrivacyPolicy", text.GetValue("PRIVACY POLICY"), new Vector2(-210f, y)),
            CreateLink(window, "BtnTermOfUse", text.GetValue("TERMS OF SERVICE"), new Vector2(210f, y)));
    }

    private static Button CreateLink(Component parent, string name, string caption, Vector2 position)
    {
        var button = UI.CreateButton(parent, name, new Vector2(400f, 80f), position, caption, color: new Vector4(1f, 1f, 1f, 0f), fontSize: 36f);
        var label = button.GetComponentInChildren<Text>()!;
        label.Color = LinkColor;
        label.WordWrap = false;
        return button;
    }

    private static Button CreateButton(Component parent, string name, string caption, Vector2 size, Vector2 position, Vector4 color) =>
        PopupStyle.Button(parent, name, caption, size, position, color, 52f).Button;
}
