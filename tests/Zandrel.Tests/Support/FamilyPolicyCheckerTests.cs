/*
 * Checks the age gate from the request to the ad requests that follow from it. AgeGateWorld starts
 * the game server behind a recording proxy and collects the result callback's answers and the
 * error delegate's calls, which the tests compare after running frames. The first class covers the
 * service's answers, failures, stored ages and the popup with its replaceable layouts. The second
 * carries a finished check on into AdManager and reads the request made for an interstitial unit.
 * Each test starts its own world, and settings must be changed after that start, because it writes
 * the configuration asset and resets the static instances.
 */
using Convoy.Platform;
using Zandrel.Tests.Server;

namespace Zandrel.Tests.Support;

public class FamilyPolicyCheckerTests
{
    /// <summary>
    /// Which of the two callbacks ends the check. They exclude each other, so the test also asserts
    /// that the other one stayed silent.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The error delegate ran; the result callback never did.</summary>
        ErrorDelegate,

        /// <summary>The result callback ran with the expected pair.</summary>
        Answered,
    }

    /// <summary>
    /// What the age-gate service answers (status 0 hangs up), the policy before the check, then what the
    /// caller hears, the policy after it and a log line that must appear (empty: none needed).
    /// </summary>
    public static TheoryData<int, string, bool, Outcome, bool, int, bool, string> AnswerCases => new()
    {
        { 200, """{"id":1,"app_name":"Convoy","popup_on_android":0,"popup_on_ios":1}""", true, Outcome.Answered, true, 150, false, "" },
        { 200, """{"popup_on_android":2}""", false, Outcome.Answered, true, 150, false, "" },
        { 200, "{}", false, Outcome.Answered, true, 150, false, "" },

        // No answer or an empty one: only the error delegate, and the policy stays as it was.
        { 200, "", false, Outcome.ErrorDelegate, false, 0, false, "" },
        { 200, "", true, Outcome.ErrorDelegate, false, 0, true, "" },
        { 0, "", true, Outcome.ErrorDelegate, false, 0, true, "The age-gate service did not answer" },
        { 503, "", false, Outcome.ErrorDelegate, false, 0, false, "answered 503 with an empty body" },

        // An error status: the server-error line and (false, 0); the policy is not touched.
        { 500, "boom", false, Outcome.Answered, false, 0, false, "The server sent an error. Status Code: 500-Internal Server Error Message: boom" },
        { 404, """{"error":{"code":404}}""", true, Outcome.Answered, false, 0, true, """The server sent an error. Status Code: 404-Not Found Message: {"error":{"code":404}}""" },

        // A success status with something other than the answer record: a failed check, policy off.
        { 200, "<html>sign in to the wifi</html>", true, Outcome.Answered, false, 0, false, "could not be read (not a JSON object); the family policy stays off. Answer: <html>sign in to the wifi</html>" },
        { 200, "[1,2]", true, Outcome.Answered, false, 0, false, "the family policy stays off" },
        { 200, """{"popup_on_android":"yes"}""", true, Outcome.Answered, false, 0, false, "the family policy stays off" },
        { 200, """{"popup_on_android":1""", true, Outcome.Answered, false, 0, false, "the family policy stays off" },
    };

    /// <summary>
    /// Feeds each row's answer to a real check. For example, the row with status 500 and body
    /// \"boom\" must give one answer (false, 0), leave the policy as it was and log the
    /// server-error line, while an HTML page with status 200 gives the same answer but turns a
    /// policy that was on to off.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnswerCases))]
    public async Task Every_kind_of_answer_reaches_the_caller_as_the_policy_says(int status, string body, bool policyBefore, Outcome outcome, bool result, int age, bool policyAfter, string logged)
    {
        await using var world = await AgeGateWorld.StartAsync();
        // Only the age-gate path is scripted; null leaves any other request to its normal course.
        // Status 0 is no HTTP status but the table's sign for a dropped connection.
        world.Client.Proxy.Script = r => r.PathAndQuery == "/age-gate" ? (status == 0 ? ScriptedAnswer.Hangup : new ScriptedAnswer(status, body)) : null;
        // Set before the check so that the rows can tell a policy that was left alone from one
        // that was overwritten.
        world.Info.EnabledFamilyPolicy = policyBefore;

        var checker = world.Check();

        if (outcome == Outcome.ErrorDelegate)
        {
            Assert.Equal(1, world.ErrorCalls);
            Assert.Empty(world.Answers);
        }
        else
        {
            Assert.Equal(0, world.ErrorCalls);
            Assert.Equal([(result, age)], world.Answers);
        }

        Assert.Equal(policyAfter, world.Info.EnabledFamilyPolicy);
        Assert.Null(checker.Popup);
        if (logged.Length > 0)
        {
            Assert.Contains(world.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        }

        // Nothing more arrives later: each callback is answered at most once.
        world.Host.Frames(3);
        // In the rows that end in the error delegate the list was empty above, so this bound
        // allows for both outcomes.
        Assert.True(world.Answers.Count <= 1);
    }

    [Fact]
    public async Task The_check_is_a_form_post_of_the_studio_and_app_ids_to_the_game_servers_age_gate()
    {
        // With the switch at 0 the check completes without a popup, so one call to Check covers
        // both the request and the final answer.
        await using var world = await AgeGateWorld.StartAsync(popupOnAndroid: 0);

        world.Check();

        // Single also fails if the check sends its request twice.
        var sent = Assert.Single(world.Client.SeenTo("/age-gate"));
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.ContentType, StringComparison.Ordinal);
        Assert.Equal("studio_id=convoy-studio&app_id=convoy", sent.Body);
        Assert.Equal([(true, 150)], world.Answers);
    }

    [Fact]
    public async Task An_app_the_service_does_not_know_is_an_error_answer()
    {
        // The studio id goes into the configuration asset, so the server's own age-gate service
        // refuses it with a 404. An error status is still an answer: the result callback gets
        // (false, 0).
        await using var world = await AgeGateWorld.StartAsync(studioId: "someone-else");

        world.Check();

        Assert.Equal([(false, 0)], world.Answers);
        Assert.False(world.Info.EnabledFamilyPolicy);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("The server sent an error. Status Code: 404-Not Found Message: ", StringComparison.Ordinal) && l.Contains("unknown_app", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_answer_that_never_comes_ends_in_the_error_delegate_once_the_request_times_out()
    {
        await using var world = await AgeGateWorld.StartAsync();
        // The five-second delay is far longer than the 300 ms timeout set next, so the client
        // gives up first and the check ends like one with no answer.
        world.Client.Proxy.Delay = (r, _) => r.PathAndQuery == "/age-gate" ? TimeSpan.FromSeconds(5) : TimeSpan.Zero;
        Http.Client.Timeout = TimeSpan.FromMilliseconds(300);

        world.Check();

        Assert.Equal(1, world.ErrorCalls);
        Assert.Empty(world.Answers);
        Assert.False(world.Info.EnabledFamilyPolicy);
    }

    [Fact]
    public async Task Without_a_usable_service_address_the_check_fails_like_an_unanswered_one()
    {
        await using var world = await AgeGateWorld.StartAsync();
        // Replaces the asset that StartAsync wrote. The address is well formed but uses the file
        // scheme, which the check must turn down before it sends anything.
        File.WriteAllText(Path.Combine(world.Client.Folder, "config", FamilyPolicyInfo.AssetName + ".asset"),
            """{"_studioId":"convoy-studio","_appId":"convoy","_productUrl":"file:///etc/passwd"}""");
        // Drops the loaded settings so that the next use of the instance reads the rewritten
        // asset.
        FamilyPolicyInfo.ResetForTests();

        // No reply has to be awaited here, so a fixed two frames are enough and the world's
        // waiting Check is not used.
        world.NewChecker().StartCheckUserAge((r, a) => world.Answers.Add((r, a)), false);
        world.Host.Frames(2);

        Assert.Equal(1, world.ErrorCalls);
        Assert.Empty(world.Answers);
        Assert.Empty(world.Client.SeenTo("/"));
        Assert.Contains("The age-gate service address 'file:///etc/passwd' is not an http or https address.", world.Log.Lines);
    }

    [Fact]
    public async Task With_the_switch_on_a_stored_sufficient_age_answers_at_once_without_a_popup()
    {
        await using var world = await AgeGateWorld.StartAsync();
        // Stored before the check, as if the player had passed the gate on an earlier start.
        world.Info.SaveUserAge(20);

        var checker = world.Check();

        Assert.Null(checker.Popup);
        Assert.Equal([(true, 20)], world.Answers);
        Assert.True(world.Info.EnabledFamilyPolicy);
        Assert.Equal((false, false, "MA"), (world.Info.IsCOPPAUser, world.Info.IsGDPRUser, world.Info.UserAdRating));
        // The started event belongs to the popup, so a check that completes from the stored age
        // must not report it.
        Assert.Empty(world.Events(AppEventName.AGE_GATE_STARTED));
    }

    [Fact]
    public async Task With_the_switch_off_the_policy_stays_off_whatever_age_is_stored()
    {
        await using var world = await AgeGateWorld.StartAsync(popupOnAndroid: 0);
        // An age of 8 would matter with the switch on. With it off the answer carries
        // WorldAgeRecord instead, and neither child flag is set.
        world.Info.SaveUserAge(8);

        var checker = world.Check();

        Assert.Null(checker.Popup);
        Assert.Equal([(true, FamilyPolicyInfo.WorldAgeRecord)], world.Answers);
        Assert.Equal((false, false, false, "MA"), (world.Info.EnabledFamilyPolicy, world.Info.IsCOPPAUser, world.Info.IsGDPRUser, world.Info.UserAdRating));
    }

    /// <summary>
    /// Walks one player through three starts in one world, so the stored age and the event counters
    /// carry over from check to check. The first start refuses 12, the second accepts 20 and the
    /// third finds the stored 20 and needs no popup.
    /// </summary>
    [Fact]
    public async Task With_the_switch_on_the_gate_asks_refuses_a_child_and_accepts_an_adult_on_the_next_start()
    {
        await using var world = await AgeGateWorld.StartAsync();
        var pointer = new UITestPointer(world.Host);

        // First start: asked; 12 is refused with the refusal panel, nothing stored, no answer.
        var popup = world.Check().Popup!;
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.True(world.Info.EnabledFamilyPolicy);
        Type(world, pointer, popup, "12");
        pointer.Click(popup.BtnAccept!);

        Assert.False(popup.AskPanel!.ActiveInHierarchy);
        Assert.True(popup.DenyPanel!.ActiveInHierarchy);
        Assert.Empty(world.Answers);
        // 0 stands for no stored age: a refused age is not saved, which is why the next start has
        // to ask again.
        Assert.Equal(0, world.Info.GetUserAge());
        // After the refusal both flags are set and the rating is empty. Once 20 is accepted they
        // change to false, false and \"MA\".
        Assert.Equal((true, true, ""), (world.Info.IsCOPPAUser, world.Info.IsGDPRUser, world.Info.UserAdRating));
        Assert.Equal(12, Assert.Single(world.Events(AppEventName.AGE_GATE_ENDED))["PLAYER_AGE"]);

        // The next start asks again; 20 is accepted, stored, answered, and the popup hides.
        popup.GameObject.SetActive(false);
        var second = world.Check().Popup!;
        // The refused popup was only deactivated, so this proves that the second check brought up
        // one of its own.
        Assert.NotSame(popup, second);
        Type(world, pointer, second, "20");
        pointer.Click(second.BtnAccept!);

        Assert.Equal([(true, 20)], world.Answers);
        Assert.False(second.GameObject.ActiveInHierarchy);
        Assert.Equal(20, world.Info.GetUserAge());
        Assert.Equal((true, false, false, "MA"), (world.Info.EnabledFamilyPolicy, world.Info.IsCOPPAUser, world.Info.IsGDPRUser, world.Info.UserAdRating));
        Assert.Equal([1, 2], world.Events(AppEventName.AGE_GATE_STARTED).Select(e => e["AGE_GATE_COUNT"]));
        // The accept count goes up with each press of the accept button, the refused 12 included,
        // so the accepted 20 is reported as 2.
        Assert.Equal([1, 2], world.Events(AppEventName.AGE_GATE_ENDED).Select(e => e["AGE_GATE_ACCEPT_COUNT"]));

        // Later starts complete at once with the stored age.
        Assert.Null(world.Check().Popup);
        // The list gathers the answers of all checks: one from the popup, one from the stored age,
        // and none from the refusal.
        Assert.Equal([(true, 20), (true, 20)], world.Answers);
    }

    [Fact]
    public async Task A_popup_template_set_in_the_scene_is_used_instead_of_the_library_layout()
    {
        await using var world = await AgeGateWorld.StartAsync();
        var template = FamilyPolicyPopupFactory.Create();
        template.GameObject.Name = "StudioAgePopup";
        var checker = world.NewChecker();
        checker._popupTemplate = template.GameObject;

        checker.StartCheckUserAge((r, a) => world.Answers.Add((r, a)), false);
        // The popup appears only after the service has answered, so frames run until it is there.
        world.Client.RunUntil(() => checker.Popup != null, "the popup");

        // The \"(Clone)\" suffix shows that the checker instantiates the template instead of
        // showing the template object itself.
        Assert.Equal("StudioAgePopup(Clone)", checker.Popup!.GameObject.Name);
        Assert.False(template.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_layout_registered_by_the_game_under_the_popup_name_is_kept()
    {
        await using var world = await AgeGateWorld.StartAsync();
        var built = 0;
        // Registered before the check, so the checker must find this layout under the name and not
        // put the library's in its place. The counter proves that the factory ran exactly once.
        Resources.Register(FamilyPolicyChecker.PopupResourceName, () =>
        {
            built++;
            var popup = FamilyPolicyPopupFactory.Create();
            popup.GameObject.Name = "GameAgePopup";
            return popup.GameObject;
        });
        try
        {
            var checker = world.Check();

            Assert.Equal(1, built);
            Assert.Equal("GameAgePopup", checker.Popup!.GameObject.Name);
        }
        finally
        {
            // The registration is static and would outlast this test, so it is removed even when
            // an assertion fails.
            Resources.Unregister(FamilyPolicyChecker.PopupResourceName);
        }
    }

    /// <summary>
    /// Clicks the field first so that the text goes to it, then sends the text with a closing
    /// newline and runs a frame, so the input is taken in before the caller presses accept.
    /// </summary>
    private static void Type(AgeGateWorld world, UITestPointer pointer, FamilyPolicyPopup popup, string text)
    {
        pointer.Click(popup.InputAge!);
        world.Host.Engine.GetSystem<UISystem>().TypeText(text + "\n");
        world.Host.Frame();
    }
}

/// <summary>
/// Runs the age gate and then the ad start-up in one world, to show that the answer decides both
/// the interstitial unit and the tags on its request. A typed 9 leads to the kids unit with the
/// child-directed tag, while 14 keeps the general unit but adds the under-age extra and the rating
/// \"T\".
/// </summary>
public class FamilyPolicyAdRequestTests
{
    /// <summary>
    /// The server's switch, the age typed into the popup (null: the popup is not expected), then the
    /// interstitial unit asked for and what its request says: child-directed, under-age extra, rating extra.
    /// </summary>
    public static TheoryData<int, int?, string, bool?, string?, string?> Cases => new()
    {
        { 1, 20, "convoy-interstitial-1", null, null, "MA" },
        { 1, 14, "convoy-interstitial-1", null, "true", "T" },
        { 1, 9, "convoy-kids-interstitial-1", true, "true", null },
        { 0, null, "convoy-interstitial-1", null, null, "MA" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task After_the_age_gate_the_ad_requests_carry_the_players_group_and_classification(int popupSwitch, int? typed, string unitId, bool? childDirected, string? underAge, string? rating)
    {
        await using var world = await AgeGateWorld.StartAsync(popupOnAndroid: popupSwitch);
        // The world's configuration folder needs the ad asset too. The copy has to come after
        // StartAsync, which provides the folder, and before the reset below, after which the ad
        // settings are read anew.
        File.Copy(Path.Combine(Util.DefaultAssetFolder, ADInfo.AssetName + ".asset"), Path.Combine(world.Client.Folder, "config", ADInfo.AssetName + ".asset"));
        ADInfo.ResetForTests();
        AdManager.ResetInstance();
        RewardedAdSdk.Reset();
        try
        {
            var popup = world.Check().Popup;
            // The popup must be there exactly when the row has an age to type; with the switch at
            // 0 there is none.
            Assert.Equal(typed.HasValue, popup != null);
            if (typed is { } age)
            {
                // Sets the text and calls the accept handler directly, since this test is about
                // the ad requests and not about pointer input.
                popup!.InputAge!.Text = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
                popup.OnClickAccept();
                // The comparison is strict: an age equal to AllowedUserAge is accepted, and only a
                // lower one shows the refusal panel.
                Assert.Equal(age < world.Info.AllowedUserAge, popup.DenyPanel!.ActiveInHierarchy);
            }

            // Ads start only after the gate has settled the player's group, because the unit and
            // the tags of the first requests depend on it.
            AdManager.Instance.Init();
            world.Host.Frames(3);

            var request = StandInAds.LastRequest(unitId);
            Assert.NotNull(request);
            // A null in the row means that the tag was left unset, which differs from an explicit
            // false.
            Assert.Equal(childDirected, request.TagForChildDirectedTreatment);
            // GetValueOrDefault gives null for a missing key, so a null in the row expects the
            // extra to be absent.
            Assert.Equal(underAge, request.Extras.GetValueOrDefault("tag_for_under_age_of_consent"));
            Assert.Equal(rating, request.Extras.GetValueOrDefault("max_ad_content_rating"));
            // The unit of the other group must have had no request at all, so a child's start
            // never asks for the general unit, nor an adult's for the kids one.
            var otherGroup = unitId.Contains("kids", StringComparison.Ordinal) ? "convoy-interstitial-1" : "convoy-kids-interstitial-1";
            Assert.Null(StandInAds.LastRequest(otherGroup));
        }
        finally
        {
            // The ad manager, its settings and the ad SDK are static, so they are cleared even
            // after a failure to keep this row's group out of the next.
            AdManager.ResetInstance();
            ADInfo.ResetForTests();
            RewardedAdSdk.Reset();
        }
    }
}
