/*
 * Drives the interface of a running game frame by frame and checks when each element starts to
 * move, comes to rest or goes away. Nearly all the tests get their game from OnTitle, which plays
 * up to an idle title screen and then disables the flow object, so that later changes come from
 * the test's own calls. Show, Flag and Active translate an element's name into the matching
 * method, transition flag or active state, which lets one theory run over many elements. A test
 * asks for a change, advances a known number of frames and looks at both sides of the expected
 * end.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The interface's transitions on the game's own layout: their durations in frames (a frame is 1/60 s),
/// which of them hold up the game, and the special rules of single elements. Each test starts on the
/// resting title screen.
/// </summary>
public class GUIManagerScreensTests
{
    /// <summary>
    /// Each name must be known to both Show and Flag, or its row ends in an
    /// ArgumentOutOfRangeException. Whether an element counts does not follow from its duration:
    /// Retry takes 30 frames and is not counted, Settings takes 15 and is.
    /// </summary>
    public static TheoryData<string, int, bool> Transitions() => new()
    {
        // element shown from hidden, frames until its flag clears (0.5 s slides, 0.25 s unfolds), counted by IsTransitioning
        { "LevelSelect", 30, true },
        { "Retry", 30, false },
        { "AimLineButton", 30, true },
        { "Fader", 30, true },
        { "LevelNumber", 30, true },
        { "Settings", 15, true },
        { "Pause", 15, true },
        { "LevelFailed", 15, true },
        { "LevelComplete", 15, true },
        { "LevelGift", 15, true },
        { "Tutorial", 15, false },
        { "TierTutorial", 15, false },
        { "Reminder", 15, false },
        { "AdView", 15, false },
        { "UnlockPurchase", 15, false },
        { "Purchase", 15, false },
        { "ShopPurchase", 15, false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_show_lasts_its_transition_time_and_only_counted_elements_hold_up_the_game(string element, int frames, bool counted)
    {
        using GameRun run = OnTitle(aimBought: true);
        // The aim line is bought for all rows because the AimLineButton row needs it: without the
        // purchase that show is ignored and its flag would not go up.
        Show(run.Gui, element, true);

        // Asked before any frame has run, so the flag must go up inside the Show call itself.
        Assert.Equal(counted, run.Gui.IsTransitioning());
        // Stopping one frame short pins the end exactly: a 30-frame slide must still be flagged
        // after frame 29 and be clear after frame 30.
        run.Host.RunFrames(frames - 1);
        Assert.True(Flag(run.Gui, element));
        run.Host.RunFrames(1);
        Assert.False(Flag(run.Gui, element));
        Assert.False(run.Gui.IsTransitioning());
    }

    [Fact]
    public void Entering_the_level_select_the_title_leaves_at_once_and_the_level_select_waits_half_a_second_before_sliding_in()
    {
        using GameRun run = OnTitle();
        GUIManager gui = run.Gui;
        // Taken before anything moves, as the reference for the title's shift to the right.
        Vector2 titleRest = gui.mainMenuRect!.AnchoredPosition;
        Vector2 selectRest = Vector2.Zero;
        float width = gui.GetComponent<RectTransform>()!.Rect.Width;

        // The second argument of ShowLevelSelectScreen adds the wait. With false, as in Show, the
        // slide is over after 30 frames; with true it takes 29 + 30 + 1 = 60.
        gui.ShowTitleScreen(false, false);
        gui.ShowLevelSelectScreen(true, true);
        run.Host.RunFrames(29);

        // Frame 29: the title is already on its way, while the level select still stands one full
        // canvas width left of its resting place.
        Assert.True(gui.mainMenuRect.AnchoredPosition.X > titleRest.X);
        Assert.Equal(selectRest.X - width, gui.levelSelectScreen!.AnchoredPosition.X, 2);
        Assert.True(gui.IsTransitioning());
        Assert.False(gui.swiper!.ActiveSelf);
        run.Host.RunFrames(30);
        // Frame 59: the title object is switched off, but the level select is one frame from rest,
        // so the transition still counts and the swiper stays off.
        Assert.False(gui.titleScreenObject!.ActiveSelf);
        Assert.True(gui.IsTransitioning());
        Assert.False(gui.swiper.ActiveSelf);
        run.Host.RunFrames(1);
        Assert.False(gui.IsTransitioning());
        // The swiper comes on with the very frame that ends the transition, not earlier, while the
        // strip would still be sliding.
        Assert.True(gui.swiper.ActiveSelf);
        Assert.Equal(selectRest, gui.levelSelectScreen.AnchoredPosition);
    }

    [Fact]
    public void With_adverts_removed_the_gift_button_never_comes_up_but_can_be_put_away()
    {
        using GameRun run = OnTitle();
        GUIManager gui = run.Gui;
        // Guards the precondition: with adverts still in place the button is up, so the hide below
        // has something to put away.
        Assert.True(gui.giftButton!.SceneObject.ActiveSelf);
        run.Player.adsRemoved = true;

        gui.ShowGiftButton(false);
        // The hide runs to its end first, so that the show meets a hidden button at rest and only
        // adsRemoved can be the reason it is refused.
        run.RunUntilIdle();
        gui.ShowGiftButton(true);

        Assert.False(gui.giftButton.SceneObject.ActiveSelf);
        Assert.False(gui._giftButtonTransitioning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_single_ball_owned_the_unlocks_button_ignores_show_and_hide(bool shownBefore)
    {
        using GameRun run = OnTitle();
        GUIManager gui = run.Gui;
        // Sets the state directly, past the manager, and then asks for the opposite: true asks for
        // a hide, false for a show. Neither may change the object or start a transition.
        gui.unlocksButton!.SceneObject.SetActive(shownBefore);

        gui.ShowUnlocksButton(!shownBefore);

        Assert.Equal(shownBefore, gui.unlocksButton.SceneObject.ActiveSelf);
        Assert.False(gui._unlocksButtonTransitioning);
    }

    [Fact]
    public void The_aim_line_button_stays_away_until_the_aim_line_is_bought()
    {
        using GameRun run = OnTitle();

        // OnTitle leaves boughtAim false by default, and that alone makes this show a request
        // without effect.
        run.Gui.ShowAimLineButton(true);

        Assert.False(run.Gui.aimLineButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_level_complete_popup_shrinks_the_trophy_at_once_folds_after_a_quarter_second_and_ends_after_half_a_second()
    {
        using GameRun run = OnTitle();
        GUIManager gui = run.Gui;
        // The test hangs its own animator on the popup, so that it can read the trigger the
        // manager sets.
        Animator trophy = gui.levelCompletePopup!.SceneObject.AddComponent<Animator>();
        gui.trophyAnimator = trophy;
        gui.ShowLevelCompletePopup(true);
        // The popup has to be fully open before its height is read, as that height is the measure
        // for "not yet folding" below.
        run.RunUntilIdle();
        float height = gui.levelCompletePopup.Rect.Height;

        gui.ShowLevelCompletePopup(false);

        // No frame has run since the call, so the trigger must be set by the hide itself and not
        // by a later step.
        Assert.True(trophy.IsTriggerSet(GUIManager.SHRINK_TRIGGER));
        run.Host.RunFrames(15);
        // 15 frames are 0.25 s: the popup still has its full height, because folding starts only
        // after the trophy's quarter second.
        Assert.Equal(height, gui.levelCompletePopup.Rect.Height, 2);
        run.Host.RunFrames(14);
        // Frame 29 of 30. The hide takes twice the 15 frames of the show: 15 of waiting and 15 of
        // folding.
        Assert.True(gui.levelCompleteScreen!.SceneObject.ActiveSelf);
        run.Host.RunFrames(1);
        Assert.False(gui.levelCompleteScreen.SceneObject.ActiveSelf);
        Assert.False(gui.levelCompletePopup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_an_element_already_hidden_does_nothing()
    {
        using GameRun run = OnTitle();
        // Drops whatever was recorded on the way to the title, so that the empty list speaks for
        // these three calls only.
        run.ClearSounds();

        // One popup, one fade and one slide, all hidden on the title screen, so each way of moving
        // is asked to hide what is not there.
        run.Gui.ShowPausePopup(false);
        run.Gui.ShowFader(false);
        run.Gui.ShowLevelSelectScreen(false, false);

        Assert.False(run.Gui.IsTransitioning());
        Assert.Empty(run.Sounds);
    }

    [Theory]
    [InlineData("Settings", true)]
    [InlineData("Pause", true)]
    [InlineData("Tutorial", false)]
    [InlineData("Reminder", false)]
    public void Ordinary_popups_sound_as_they_open_and_close_but_tutorial_and_message_popups_do_not(string element, bool sounds)
    {
        using GameRun run = OnTitle();
        run.ClearSounds();

        Show(run.Gui, element, true);
        // 20 frames are more than the 15 of an unfold, so the popup is at rest when the close is
        // asked for; a request made during the movement might be ignored.
        run.Host.RunFrames(20);
        Show(run.Gui, element, false);
        run.Host.RunFrames(20);

        // The whole list is compared, so a sound played twice or in the wrong order fails as well.
        Assert.Equal(sounds ? new[] { "open", "close" } : Array.Empty<string>(), run.Sounds);
        Assert.False(Active(run.Gui, element));
    }

    [Fact]
    public void The_reminder_popup_ignores_requests_while_it_moves_and_a_second_show()
    {
        using GameRun run = OnTitle();
        GUIManager gui = run.Gui;
        gui.ShowReminderPopup(true);
        // Five of the 15 frames are done, so the popup is in the middle of unfolding.
        run.Host.RunFrames(5);

        gui.ShowReminderPopup(false);
        run.Host.RunFrames(10);
        // 5 + 10 = 15 frames: the popup has finished opening and stays open. The hide was dropped,
        // not kept for later, or the flag would be up again.
        Assert.True(gui.reminderPopup!.SceneObject.ActiveSelf);
        Assert.False(gui._reminderPopupTransitioning);
        gui.ShowReminderPopup(true);

        Assert.False(gui._reminderPopupTransitioning);
    }

    [Fact]
    public void The_fader_fades_in_to_full_and_out_to_nothing_then_goes()
    {
        using GameRun run = OnTitle();
        CanvasGroup fader = run.Gui.faderCanvasGroup!;

        run.Gui.ShowFader(true);
        run.RunUntilIdle();
        // Compared without a tolerance: the fade must end on exactly 1, and below on exactly 0.
        Assert.Equal(1f, fader.alpha);
        run.Gui.ShowFader(false);
        run.RunUntilIdle();

        Assert.Equal(0f, fader.alpha);
        // Alpha 0 is not enough; the object itself must also be switched off at the end of the
        // fade.
        Assert.False(fader.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_level_number_shows_the_level_scene_build_index()
    {
        // OnTitle is not used here because the flow must stay enabled: it has to bring the game to
        // Gameplay, where the level number is up.
        using var run = new GameRun().Start(7);
        run.RunUntil(State.Gameplay);

        Assert.True(run.Gui.LevelNumberActive());
        Assert.Equal("7", run.Gui.levelNumberRect!.SceneObject.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void The_coin_counter_shows_the_balance_when_refreshed()
    {
        using GameRun run = OnTitle();
        run.Player.coins = 321;

        run.Gui.UpdateCoinsText();

        // The balance is padded with zeros to four digits, so 321 reads 0321.
        Assert.Equal("0321", run.Gui.coinText!.Text);
    }

    /// <summary>The resting title screen, with the state machine then stopped so only the test asks the interface.</summary>
    private static GameRun OnTitle(bool aimBought = false)
    {
        var run = new GameRun();
        // Set before Start, so that the purchase holds during the whole run up to the title.
        run.Player.boughtAim = aimBought;
        run.Start();
        run.RunUntil(State.Title);
        // The Title state can be reached while elements still move; waiting for idle gives each
        // test a start with no transition under way.
        run.RunUntilIdle();
        // Disabled last, since the flow is needed to get here. The caller owns the returned run
        // and disposes it.
        run.Flow.Enabled = false;
        return run;
    }

    /// <summary>
    /// The level select is shown without its half-second wait, so its slide fits the 30 frames of
    /// the table. An unknown name throws, so that a misspelt row cannot pass by doing nothing.
    /// </summary>
    private static void Show(GUIManager gui, string element, bool onOff)
    {
        switch (element)
        {
            case "LevelSelect": gui.ShowLevelSelectScreen(onOff, false); break;
            case "Retry": gui.ShowRetryButton(onOff); break;
            case "AimLineButton": gui.ShowAimLineButton(onOff); break;
            case "Fader": gui.ShowFader(onOff); break;
            case "LevelNumber": gui.ShowLevelNumber(onOff); break;
            case "Settings": gui.ShowSettingsPopup(onOff); break;
            case "Pause": gui.ShowPausePopup(onOff); break;
            case "LevelFailed": gui.ShowLevelFailedPopup(onOff); break;
            case "LevelComplete": gui.ShowLevelCompletePopup(onOff); break;
            case "LevelGift": gui.ShowLevelGiftPopup(onOff); break;
            case "Tutorial": gui.ShowTutorialPopup(onOff); break;
            case "TierTutorial": gui.ShowTierTutorialPopup(onOff); break;
            case "Reminder": gui.ShowReminderPopup(onOff); break;
            case "AdView": gui.ShowAdViewPopup(onOff); break;
            case "UnlockPurchase": gui.ShowUnlockPurchasePopup(onOff); break;
            case "Purchase": gui.ShowPurchasePopup(onOff); break;
            case "ShopPurchase": gui.ShowShopPurchasePopup(onOff); break;
            default: throw new ArgumentOutOfRangeException(nameof(element), element, "unknown element");
        }
    }

    /// <summary>
    /// Reads the element's own flag, because IsTransitioning leaves some elements out and could not
    /// tell when those come to rest.
    /// </summary>
    private static bool Flag(GUIManager gui, string element) => element switch
    {
        "LevelSelect" => gui._levelSelectScreenTransitioning,
        "Retry" => gui._retryButtonTransitioning,
        "AimLineButton" => gui._aimLineButtonTransitioning,
        "Fader" => gui._faderTransitioning,
        "LevelNumber" => gui._levelNumberTransitioning,
        "Settings" => gui._settingsPopupTransitioning,
        "Pause" => gui._pausePopupTransitioning,
        "LevelFailed" => gui._levelFailedPopupTransitioning,
        "LevelComplete" => gui._levelCompletePopupTransitioning,
        "LevelGift" => gui._levelGiftPopupTransitioning,
        "Tutorial" => gui._tutorialPopupTransitioning,
        "TierTutorial" => gui._tierTutorialPopupTransitioning,
        "Reminder" => gui._reminderPopupTransitioning,
        "AdView" => gui._adViewPopupTransitioning,
        "UnlockPurchase" => gui._unlockPurchasePopupTransitioning,
        "Purchase" => gui._purchasePopupTransitioning,
        "ShopPurchase" => gui._shopPurchasePopupTransitioning,
        _ => throw new ArgumentOutOfRangeException(nameof(element), element, "unknown element"),
    };

    /// <summary>
    /// Knows just the popups named in the sound theory; a row added there needs its arm here too.
    /// </summary>
    private static bool Active(GUIManager gui, string element) => element switch
    {
        "Settings" => gui.settingsPopup!.SceneObject.ActiveSelf,
        "Pause" => gui.pausePopup!.SceneObject.ActiveSelf,
        "Tutorial" => gui.tutorialPopup!.SceneObject.ActiveSelf,
        "Reminder" => gui.reminderPopup!.SceneObject.ActiveSelf,
        _ => throw new ArgumentOutOfRangeException(nameof(element), element, "unknown element"),
    };
}
