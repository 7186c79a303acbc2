/*
 * Drives the age-gate popup without a window. Each test builds it with FamilyPolicyPopupFactory,
 * calls Show with an optional callback and runs a frame, and most then type an age or press
 * buttons. Results are read from the callback, the counters in PlayerPrefs, the recorded app
 * events and the engine's quit flag. Tests that need events or opened pages start an AgeGateWorld;
 * the rest use a SupportScope with a bare HeadlessHost.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class FamilyPolicyPopupTests
{
    /// <summary>
    /// UserAge keeps a number that parsed even when it is out of range, so "151" gives 151 with the
    /// button off. Text that is no whole number gives 0, which is below the range too. The
    /// eleven-digit input ends as 999 and is refused for being above 150.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, false)]
    [InlineData("151", 151, false)]
    [InlineData("0", 0, false)]
    [InlineData("-3", -3, false)]
    [InlineData("", 0, false)]
    [InlineData("12.5", 0, false)]
    [InlineData("99999999999", 999, false)]
    [InlineData("1", 1, true)]
    [InlineData("150", 150, true)]
    [InlineData("12", 12, true)]
    [InlineData(" 20", 20, true)]
    public void Accept_is_offered_exactly_for_ages_1_to_150(string input, int parsed, bool enabled)
    {
        using var scope = new SupportScope();
        using var host = new HeadlessHost();
        var popup = FamilyPolicyPopupFactory.Create();
        popup.Show(null);
        host.Frame();
        // Before anything is typed the button must already be off; otherwise an empty answer could
        // be accepted.
        Assert.False(popup.BtnAccept!.Interactable);

        popup.InputAge!.Text = input;

        // No frame runs between setting the text and this check, so the popup has to react to the
        // change itself and not on its next update.
        Assert.Equal((parsed, enabled), (popup.UserAge, popup.BtnAccept.Interactable));
    }

    /// <summary>
    /// Ages from 13 up close the popup and reach the callback. Lower ages leave it open on the
    /// refusal panel and the callback isn't called. The showing and the press are counted in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(12, true, 0)]
    [InlineData(1, true, 0)]
    [InlineData(13, false, 13)]
    [InlineData(14, false, 14)]
    [InlineData(150, false, 150)]
    public async Task Accept_refuses_below_the_allowed_age_and_counts_and_reports_either_way(int age, bool refused, int stored)
    {
        await using var world = await AgeGateWorld.StartAsync();
        var pointer = new UITestPointer(world.Host);
        var results = new List<int>();
        var popup = FamilyPolicyPopupFactory.Create();

        popup.Show(a =>
        {
            results.Add(a);
            // The saving is done here, by the callback. For age 12 it never runs, so the stored
            // age stays 0, which also shows that the popup doesn't save a refused age on its own.
            world.Info.SaveUserAge(a);
        });
        world.Host.Frame();
        Assert.True(popup.AskPanel!.ActiveInHierarchy);
        Assert.False(popup.DenyPanel!.ActiveInHierarchy);
        popup.InputAge!.Text = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The click goes through the pointer and the laid-out screen, so it needs the frame above
        // and an age that has switched the button on.
        pointer.Click(popup.BtnAccept!);

        Assert.Equal(refused, popup.DenyPanel.ActiveInHierarchy);
        Assert.Equal(refused, popup.GameObject.ActiveSelf);
        Assert.Equal(refused ? [] : [age], results);
        Assert.Equal(stored, world.Info.GetUserAge());
        Assert.Equal((1, 1), (PlayerPrefs.GetInt(FamilyPolicyPopup.AgeGateCountKey), PlayerPrefs.GetInt(FamilyPolicyPopup.AgeGateAcceptCountKey)));

        var started = Assert.Single(world.Events(AppEventName.AGE_GATE_STARTED));
        Assert.Equal(1f, started.ValueToSum);
        Assert.Equal(1, started["AGE_GATE_COUNT"]);
        var ended = Assert.Single(world.Events(AppEventName.AGE_GATE_ENDED));
        Assert.Equal(1f, ended.ValueToSum);
        Assert.Equal((1, age), (ended["AGE_GATE_ACCEPT_COUNT"], ended["PLAYER_AGE"]));
    }

    /// <summary>
    /// One showing takes the first counter from 4 to 5, and two presses take the second from 2 to
    /// 4.
    /// </summary>
    [Fact]
    public async Task The_counters_persist_and_grow_across_showings_and_refusals()
    {
        await using var world = await AgeGateWorld.StartAsync();
        PlayerPrefs.SetInt(FamilyPolicyPopup.AgeGateCountKey, 4);
        PlayerPrefs.SetInt(FamilyPolicyPopup.AgeGateAcceptCountKey, 2);
        var popup = FamilyPolicyPopupFactory.Create();

        popup.Show(null);
        world.Host.Frame();
        popup.InputAge!.Text = "9";
        popup.OnClickAccept();
        // The refusal of age 9 leaves the popup open, so a second accept is possible and has to
        // count again.
        popup.OnClickAccept();

        Assert.Equal((5, 4), (PlayerPrefs.GetInt(FamilyPolicyPopup.AgeGateCountKey), PlayerPrefs.GetInt(FamilyPolicyPopup.AgeGateAcceptCountKey)));
        // Each event carries the count after its own press, 3 and then 4, so the counter is raised
        // before the event is sent.
        Assert.Equal([3, 4], world.Events(AppEventName.AGE_GATE_ENDED).Select(e => e["AGE_GATE_ACCEPT_COUNT"]));
        Assert.Equal([3f, 4f], world.Events(AppEventName.AGE_GATE_ENDED).Select(e => e.ValueToSum));

        // Written through to the settings file at once.
        PlayerPrefs.Open(Path.Combine(world.Client.Folder, "settings.json"));
        Assert.Equal(4, PlayerPrefs.GetInt(FamilyPolicyPopup.AgeGateAcceptCountKey));
    }

    [Fact]
    public async Task The_links_open_the_policy_pages_and_both_exit_buttons_quit()
    {
        await using var world = await AgeGateWorld.StartAsync();
        var pointer = new UITestPointer(world.Host);
        var popup = FamilyPolicyPopupFactory.Create();
        popup.Show(null);
        world.Host.Frame();

        pointer.Click(popup.BtnPrivacyPolicy!);
        pointer.Click(popup.BtnTermOfUse!);
        Assert.Equal(["https://convoy.invalid/privacy", "https://convoy.invalid/terms"], world.OpenedUrls);
        // Following a link must leave the game running; only the exit buttons may ask the engine
        // to quit.
        Assert.False(world.Host.Engine.QuitRequested);

        // Refused: the refusal panel has its own links and its exit.
        popup.InputAge!.Text = "5";
        pointer.Click(popup.BtnAccept!);
        // The refusal panel's links are looked up by object name below that panel, so renaming
        // these objects breaks the test although the popup still works.
        var links = popup.DenyPanel!.GetComponentsInChildren<Button>().Where(b => b.GameObject.Name is "BtnPrivacyPolicy" or "BtnTermOfUse").ToArray();
        Assert.Equal(2, links.Length);
        foreach (var link in links)
        {
            pointer.Click(link);
        }

        // Two pages were opened from the question and two more from the refusal panel.
        Assert.Equal(4, world.OpenedUrls.Count);
        pointer.Click(popup.BtnDenyExit!);
        Assert.True(world.Host.Engine.QuitRequested);
    }

    /// <summary>
    /// Leaving without an answer must not look like one: the callback stays uncalled and no
    /// AGE_GATE_ENDED event is recorded.
    /// </summary>
    [Fact]
    public async Task Exit_on_the_question_quits_without_an_answer()
    {
        await using var world = await AgeGateWorld.StartAsync();
        var pointer = new UITestPointer(world.Host);
        var results = new List<int>();
        var popup = FamilyPolicyPopupFactory.Create();
        popup.Show(results.Add);
        world.Host.Frame();

        pointer.Click(popup.BtnExit!);

        Assert.True(world.Host.Engine.QuitRequested);
        Assert.Empty(results);
        Assert.Empty(world.Events(AppEventName.AGE_GATE_ENDED));
    }

    /// <summary>
    /// A match of 1 scales by height and 0 by width. 1920 by 1080 is wider than tall and gives 1;
    /// the same screen upright gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1920, 0f)]
    public void On_its_first_frame_the_scaler_matches_height_on_a_wide_screen_else_width(int width, int height, float match)
    {
        // The scope sets the screen size before the host and the popup exist, so the first frame
        // already sees it.
        using var scope = new SupportScope(width, height);
        using var host = new HeadlessHost();
        var popup = FamilyPolicyPopupFactory.Create();

        popup.Show(null);
        host.Frame();

        Assert.Equal(match, popup.CanvasScaler!.MatchWidthOrHeight);
    }
}
