/*
 * Drives the shared message popup through a headless host and checks its clicks, texts, scaling
 * and default captions. Each test opens a SupportScope first and then, where frames are needed, a
 * HeadlessHost, so the using declarations dispose them in reverse order. Popups come from
 * CommonPopupFactory, either shown in one call or created and shown separately, and a frame is run
 * before the tests look at layout or click. UITestPointer clicks by screen position or on a
 * button, so the tests also cover what lies under the pointer.
 */
using System.Numerics;
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class CommonPopupTests
{
    /// <summary>
    /// The button the click test aims at. It is separate from ButtonType because the NoOrYes kind
    /// offers two buttons with different answers.
    /// </summary>
    public enum Press
    {
        Confirm,
        Yes,
        No,
    }

    [Theory]
    [InlineData(CommonPopup.ButtonType.Confirm, Press.Confirm, true)]
    [InlineData(CommonPopup.ButtonType.NoOrYes, Press.Yes, true)]
    [InlineData(CommonPopup.ButtonType.NoOrYes, Press.No, false)]
    public void A_click_on_a_button_answers_once_and_destroys_the_popup(CommonPopup.ButtonType type, Press press, bool expected)
    {
        using var scope = new SupportScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var answers = new List<bool>();
        var info = new CommonPopup.ButtonInfo { _buttonType = type, _confirm = "Got it", _no = "Nope", _yes = "Sure" };

        var popup = CommonPopupFactory.Show("Title", "Body", info, answers.Add);
        host.Frame();

        // The press picks the button: Confirm and Yes must answer true, No must answer false.
        var target = press switch
        {
            Press.Confirm => popup.BtnConfirm!,
            Press.Yes => popup.BtnYes!,
            _ => popup.BtnNo!,
        };
        // The position is taken while the button still exists, because the click destroys it and
        // the same spot is clicked again afterwards.
        var where = pointer.ScreenCenterOf(target);
        pointer.Click(where);

        Assert.Equal([expected], answers);
        Assert.True(popup.GameObject.IsDestroyed);
        Assert.True(target.IsDestroyed);

        // The spot is empty now: clicking again reaches nothing and answers nothing.
        pointer.Click(where);
        // The list still holds one entry, so the callback did not run a second time.
        Assert.Equal([expected], answers);
    }

    [Theory]
    [InlineData(CommonPopup.ButtonType.Confirm, true, false)]
    [InlineData(CommonPopup.ButtonType.NoOrYes, false, true)]
    public void Show_writes_the_texts_and_offers_the_buttons_of_its_kind(CommonPopup.ButtonType type, bool confirmShown, bool yesNoShown)
    {
        using var scope = new SupportScope();
        using var host = new HeadlessHost();
        var popup = CommonPopupFactory.Create();
        // A created popup stays inactive until Show is called on it.
        Assert.False(popup.GameObject.ActiveSelf);

        popup.Show("Update", "A new version is out.", new CommonPopup.ButtonInfo { _buttonType = type, _confirm = "OK", _no = "Later", _yes = "Update" }, null);
        host.Frame();

        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Equal("Update", popup.TxtTitle!.Value);
        Assert.Equal("A new version is out.", popup.TxtDesc!.Value);
        // All three captions are written whatever the kind is; only the visibility of the buttons
        // depends on it.
        Assert.Equal(["OK", "Update", "Later"], new[] { popup.TxtConfirm!.Value, popup.TxtYes!.Value, popup.TxtNo!.Value });
        Assert.Equal(confirmShown, popup.BtnConfirm!.GameObject.ActiveInHierarchy);
        Assert.Equal(yesNoShown, popup.BtnYes!.GameObject.ActiveInHierarchy);
        Assert.Equal(yesNoShown, popup.BtnNo!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Only a width greater than the height gives 1 (match height). A square screen such as 1080 by
    /// 1080 falls on the width side and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1080, 0f)]
    public void On_its_first_frame_the_scaler_matches_height_on_a_wide_screen_else_width(int width, int height, float match)
    {
        using var scope = new SupportScope(width, height);
        using var host = new HeadlessHost();
        var popup = CommonPopupFactory.Show("T", "D", CommonPopup.ButtonInfo.ForConfirm(), null);
        // 0.5 is none of the expected values, so the assertion can pass only if the frame itself
        // wrote the match.
        popup.CanvasScaler!.MatchWidthOrHeight = 0.5f;

        host.Frame();

        Assert.Equal(match, popup.CanvasScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_popup_keeps_clicks_off_the_screen_below_and_without_a_callback_still_closes()
    {
        using var scope = new SupportScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var below = 0;
        var screen = UI.CreateCanvas("Game");
        var start = UI.CreateButton(screen, "Start", new Vector2(1080f, 1920f), onClick: () => below++);

        var popup = CommonPopupFactory.Show("Quit?", "Leave the game?", CommonPopup.ButtonInfo.ForNoOrYes(), null);
        host.Frame();
        pointer.Click(new Vector2(60f, 60f));
        Assert.Equal(0, below);

        pointer.Click(popup.BtnNo!);
        Assert.True(popup.GameObject.IsDestroyed);

        // The same point now reaches the game's button. This shows that the earlier count of 0
        // came from the popup holding the click back and not from a click that missed the button.
        pointer.Click(new Vector2(60f, 60f));
        Assert.Equal(1, below);
        Assert.False(start.IsDestroyed);
    }

    [Fact]
    public void Default_captions_come_from_the_string_table()
    {
        using var scope = new SupportScope();
        // The language is set before the button infos are built, since the Korean captions are
        // expected in the fields right after ForConfirm and ForNoOrYes return.
        Application.SystemLanguage = SystemLanguage.Korean;

        var confirm = CommonPopup.ButtonInfo.ForConfirm();
        var noOrYes = CommonPopup.ButtonInfo.ForNoOrYes();

        Assert.Equal((CommonPopup.ButtonType.Confirm, "확인"), (confirm._buttonType, confirm._confirm));
        Assert.Equal((CommonPopup.ButtonType.NoOrYes, "아니요", "예"), (noOrYes._buttonType, noOrYes._no, noOrYes._yes));
    }
}
