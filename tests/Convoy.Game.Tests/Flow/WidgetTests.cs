/*
 * Checks the main scene's small interactions: back key and exit popup, sound option, notice,
 * button feedback, generated sounds and rewarded ads. Most tests open FlowRig.MainScene, act
 * through clicks, pointer presses or the back key, advance the host's clock and read the UI,
 * MGSound.Instance or PlayerPrefs. The sound-clip test needs no scene and works on the sample data
 * alone. Time has to be advanced by the test before animations, notices and ads move on.
 */
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>The back key, the sound option, the press feedback of buttons, the sounds and the rewarded ad's results.</summary>
public class WidgetTests
{
    [Fact]
    public async Task Back_with_nothing_open_shows_the_exit_popup_back_again_or_its_button_closes_it_and_restores_the_placement()
    {
        await using var rig = FlowRig.MainScene();
        var popup = rig.UI._goExitApplicationUI;

        rig.PressBack();
        Assert.True(popup.IsShown);
        Assert.Equal(PopupExit.BannerWhere, FlowRig.BannerWhere);

        rig.PressBack();
        Assert.False(popup.IsShown);
        Assert.Equal(MNUI.WhereLobby, FlowRig.BannerWhere);

        rig.PressBack();
        Assert.True(popup.IsShown);
        // The popup keeps the placement it replaced in _oldBannerWhere. On this second opening it
        // must hold the lobby again, which shows that the earlier close really restored it.
        Assert.Equal(MNUI.WhereLobby, popup._oldBannerWhere);
        rig.Click(popup.Transform.Find("Card/Continue")!.GetComponent<RectTransform>()!);
        Assert.False(popup.IsShown);
        Assert.Equal(MNUI.WhereLobby, FlowRig.BannerWhere);
        // Continue only closes the popup; a quit is requested by the other button, tested below.
        Assert.False(rig.Engine.QuitRequested);
    }

    [Fact]
    public async Task Back_closes_the_option_panel_before_anything_else_and_quit_quits()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        rig.Click(FlowStateTests.OptionButton(ui._TopAndBottomui[1]));
        Assert.True(ui._goOptionUI.ActiveSelf);
        Assert.Equal(MNUI.WhereOption, FlowRig.BannerWhere);

        // An open option panel uses up the first back press, so the exit popup must stay hidden
        // until the second. The banner placement stays at WhereOption after this close.
        rig.PressBack();
        Assert.False(ui._goOptionUI.ActiveSelf);
        Assert.False(ui._goExitApplicationUI.IsShown);
        Assert.Equal(MNUI.WhereOption, FlowRig.BannerWhere);

        rig.PressBack();
        rig.Click(ui._goExitApplicationUI.Transform.Find("Card/Quit")!.GetComponent<RectTransform>()!);
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public async Task The_sound_option_switches_volumes_and_is_kept_for_the_next_start()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        var sound = MGSound.Instance;
        var music = sound.Bgm_Audio.Single(s => s.Name == GameSounds.MusicName);

        // A first start: sound on, music at half volume and playing.
        Assert.False(PlayerPrefs.HasKey(MNDataSave.SOUNDON) && PlayerPrefs.GetInt(MNDataSave.SOUNDON) != 0);
        Assert.True(ui._isSound);
        // Button 0 switches sound on and button 1 switches it off. The one matching the present
        // state is not interactable, so with sound on the pair reads (false, true).
        Assert.Equal((false, true), (ui._soundbtn[0].Interactable, ui._soundbtn[1].Interactable));
        Assert.Equal(MNUI.SoundOnText, ui._txtSoundState!.Value);
        Assert.Equal(0.5f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.All(sound.Eff_Audio, s => Assert.Equal(1f, s.Volume));

        rig.Click(FlowStateTests.OptionButton(ui._TopAndBottomui[1]));
        // Clicking the button of the present state must change nothing.
        rig.Click(ui._soundbtn[0]);
        Assert.True(ui._isSound);
        rig.Click(ui._soundbtn[1]);
        Assert.False(ui._isSound);
        // The stored flag is inverted: 1 means muted, while 0 or a missing key means sound on.
        Assert.Equal(1, PlayerPrefs.GetInt(MNDataSave.SOUNDON));
        Assert.Equal((true, false), (ui._soundbtn[0].Interactable, ui._soundbtn[1].Interactable));
        Assert.Equal(MNUI.SoundOffText, ui._txtSoundState!.Value);
        Assert.All(sound.Bgm_Audio.Concat(sound.Eff_Audio), s => Assert.Equal(0f, s.Volume));
        // Muting works through the volumes alone; the music source keeps playing at volume 0.
        Assert.True(music.IsPlaying);

        // After a relaunch the UI and the sound object are read again through rig.UI and
        // MGSound.Instance, not through the locals taken before it.
        rig.Relaunch();
        Assert.False(rig.UI._isSound);
        Assert.Equal(MNUI.SoundOffText, rig.UI._txtSoundState!.Value);
        Assert.All(MGSound.Instance.Bgm_Audio.Concat(MGSound.Instance.Eff_Audio), s => Assert.Equal(0f, s.Volume));

        rig.Click(FlowStateTests.OptionButton(rig.UI._TopAndBottomui[1]));
        rig.Click(rig.UI._soundbtn[0]);
        Assert.Equal(0, PlayerPrefs.GetInt(MNDataSave.SOUNDON));
        // Switching sound back on must bring music to its own level of 0.5, not to the 1 used for
        // effects.
        Assert.Equal(0.5f, MGSound.Instance.Bgm_Audio[0].Volume);
    }

    [Fact]
    public async Task A_page_that_cannot_be_opened_says_so_on_screen_for_a_few_seconds_even_over_a_held_run()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        rig.Click(FlowStateTests.OptionButton(ui._TopAndBottomui[1]));
        // The open option panel holds the run, so the notice has to time out on a clock that goes
        // on regardless.
        Assert.True(ui.IsRunHeld);
        Application.ReportUrlNotOpened("https://convoy.invalid/terms");
        Assert.True(ui._goNotice!.ActiveInHierarchy);
        Assert.Contains("https://convoy.invalid/terms", ui._txtNotice!.Value, StringComparison.Ordinal);
        Assert.StartsWith("Couldn't open the page.", ui._txtNotice.Value, StringComparison.Ordinal);

        rig.Host.Advance(MNUI.NoticeSeconds + 0.2f);
        Assert.False(ui._goNotice.ActiveSelf);
    }

    [Fact]
    public async Task A_button_that_is_not_interactable_neither_sounds_nor_moves()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        var press = MGSound.Instance.Eff_Audio[BtnScale.PressSound];
        rig.Click(FlowStateTests.OptionButton(ui._TopAndBottomui[1]));
        rig.Host.Advance(0.5f);
        // Opening the panel was itself a button click, so its feedback is given time to finish and
        // the press sound is stopped. From here IsPlaying can only reflect the presses below.
        press.Stop();

        // Sound is on, so "on" is the button that cannot be used.
        var off = ui._soundbtn[0];
        rig.Pointer.Press(rig.Pointer.ScreenCenterOf(off));
        rig.Host.Advance(0.1f);
        Assert.False(press.IsPlaying);
        Assert.Equal(Vector3.One, off.Transform.LocalScale);
        rig.Pointer.Release();

        var on = ui._soundbtn[1];
        rig.Pointer.Press(rig.Pointer.ScreenCenterOf(on));
        Assert.True(press.IsPlaying);
        rig.Host.Advance(0.15f);
        // Held for 0.15 s, a usable button shrinks to about 0.9 of its size.
        Assert.InRange(on.Transform.LocalScale.X, 0.88f, 0.92f);

        // Released, it bounces over and under its size and settles back on it.
        rig.Pointer.Release();
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            rig.Host.Frame();
            seen.Add(on.Transform.LocalScale.X);
        }

        // The peak over 20 frames must overshoot to between 1.1 and 1.15, and the last frame must
        // be back at 1.
        Assert.InRange(seen.Max(), 1.1f, 1.151f);
        Assert.Equal(1f, seen[^1], 0.001f);
    }

    [Fact]
    public void Every_sound_is_its_own_and_the_looping_ones_loop_without_a_jump()
    {
        var clips = Enumerable.Range(0, GameSounds.EffectNames.Count).Select(GameSounds.Effect).Append(GameSounds.Music).ToList();
        foreach (var clip in clips)
        {
            // The peak is the largest absolute sample, so a clip swinging only to the negative
            // side counts as well.
            var peak = clip.GetData().Max(MathF.Abs);
            Assert.True(peak > 0.2f, $"{clip.Name} is (almost) silent");
        }

        for (var i = 0; i < clips.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a clip with itself: three clips
            // give 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < clips.Count; j++)
            {
                Assert.False(clips[i].GetData().AsSpan().SequenceEqual(clips[j].GetData()), $"{clips[i].Name} and {clips[j].Name} are the same sound");
            }
        }

        foreach (var name in new[] { "run", "Zombie_idle", "ZombieRun" })
        {
            var data = GameSounds.Effect(GameSounds.EffectNames.ToList().IndexOf(name)).GetData();
            // When a clip loops, its last sample is followed by its first, so this is the step
            // heard at the seam.
            var step = MathF.Abs(data[0] - data[^1]);
            // The largest step between neighbouring samples inside the clip, not an average. If
            // that is 0.05, a seam of 0.04 passes and one of 0.06 fails.
            var typical = data.Zip(data.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
            Assert.True(step <= typical, $"{name} jumps by {step} where it loops");
        }

        Assert.True(GameSounds.Music.Length >= 16f);
    }

    /// <summary>
    /// Each row holds the fill rate, whether the ad is watched to its end, and the expected result.
    /// With a fill rate of 0 no ad appears, so the watch flag plays no part.
    /// </summary>
    public static TheoryData<float, bool, RewardedAdResult> AdCases => new()
    {
        { 1f, true, RewardedAdResult.Received },
        { 1f, false, RewardedAdResult.Failed },
        { 0f, false, RewardedAdResult.Failed },
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public async Task A_rewarded_ad_pays_only_when_watched_to_the_end(float fill, bool watch, RewardedAdResult expected)
    {
        await using var rig = FlowRig.MainScene(() => RewardedAdSdk.FillRate = fill);
        var results = new List<RewardedAdResult>();
        AdManager.Instance.ShowRewardedAd((result, _, _) => results.Add(result), "test");

        if (fill > 0f)
        {
            rig.Run(() => RewardedAdSdk.Showing?.Screen != null, "the ad");
            var screen = RewardedAdSdk.Showing!.Screen!;
            rig.Host.Advance(watch ? 1.1f : 0.3f);
            // The close button is used after 1.1 s of watching and the skip button after 0.3 s;
            // each is read only after the wait.
            rig.Click(watch ? screen.CloseButton! : screen.SkipButton!);
        }

        rig.Run(() => results.Count > 0, "the result");
        // The extra half second gives a second callback the chance to arrive; comparing with a
        // one-item list then proves the result came exactly once.
        rig.Host.Advance(0.5f);
        Assert.Equal([expected], results);

        // The unit is free again.
        RewardedAdSdk.FillRate = 1f;
        // The fill rate is back at 1, so an ad must show even after a failed or skipped one.
        AdManager.Instance.ShowRewardedAd((result, _, _) => results.Add(result), "again");
        rig.Run(() => RewardedAdSdk.Showing != null, "the next ad");
    }
}
