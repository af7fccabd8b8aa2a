/*
 * Checks what the player sees of a tutorial step: its dialog, arrows, hint animation and focus
 * ring. A test writes its steps as JSON with `Step`, hands them to a `TutorialGame`, and calls
 * `PlayLevel`, which returns once play has begun and so after a step with the default trigger has
 * had its cue. From there it advances frames by hand and compares the GUI manager's objects with
 * the resting positions that manager holds. `PressNext` and `DuringFrame` each run a frame
 * themselves, so the frame counts that follow them come on top of that one.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using static Spindrel.Tests.Flow.TutorialGame;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

public sealed class TutorialDialogTests
{
    [Theory]
    [InlineData(true, false, 40f)]
    [InlineData(false, true, 40f)]
    [InlineData(true, true, -120f)]
    public void A_step_shows_only_its_arrows_each_moved_sideways_from_its_own_start(bool top, bool bottom, float offset)
    {
        // The booleans are spelled out because C# formats them as True and False, which JSON does
        // not accept.
        string extra = $"\"topArrow\": {(top ? "true" : "false")}, \"bottomArrow\": {(bottom ? "true" : "false")}, \"arrowOffsetX\": {offset}";
        using var game = new TutorialGame("[" + Step("TUTORIAL_GOLD", extra) + "]");
        game.PlayLevel();
        GUIManager gui = game.Gui;

        // Both arrows are compared in every case, so one the step did not ask for must be hidden:
        // (true, false) needs the up arrow active and the down arrow inactive.
        Assert.Equal((top, bottom), (gui.tutorialUpArrow!.SceneObject.ActiveSelf, gui.tutorialDownArrow!.SceneObject.ActiveSelf));
        if (top)
        {
            Assert.Equal(gui._topArrowX + offset, gui.tutorialUpArrow.AnchoredPosition.X);
        }

        if (bottom)
        {
            Assert.Equal(gui._bottomArrowX + offset, gui.tutorialDownArrow.AnchoredPosition.X);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(600f)]
    [InlineData(-150f)]
    public void The_dialog_sits_its_steps_offset_above_its_resting_height(float offset)
    {
        // The offset is signed: 600 raises the dialog above its resting Y, -150 puts it below, and
        // 0 must leave it exactly there.
        using var game = new TutorialGame("[" + Step("TUTORIAL_GOLD", $"\"dialogOffsetY\": {offset}") + "]");
        game.PlayLevel();

        Assert.Equal(game.Gui._tutorialDialogY + offset, game.Gui.tutorialPopup!.AnchoredPosition.Y);
    }

    [Fact]
    public void Each_step_of_a_chain_moves_the_open_dialog_to_its_own_height()
    {
        // `next` is a zero-based index into the list, so 1 names the second step. That step's own
        // trigger is LevelQuit, so entering play does not call for it and only the chain can bring
        // it up here.
        using var game = new TutorialGame("[" + Step("TUTORIAL_POWER", "\"dialogOffsetY\": 620, \"next\": 1") + "," + Step("TUTORIAL_CUSHIONS", "\"dialogOffsetY\": 860", "LevelQuit") + "]");
        game.PlayLevel();
        game.RunUntilIdle();

        game.PressNext();
        game.Host.RunFrames(60);

        Assert.Equal(1, game.Tutorial.ActiveIndex);
        // The offset is taken from the resting height, not from where the previous step left the
        // dialog: resting + 860, not resting + 620 + 860.
        Assert.Equal(game.Gui._tutorialDialogY + 860f, game.Gui.tutorialPopup!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_hint_fading_out_keeps_the_next_steps_hint_from_coming_until_it_has_gone()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_DRAG_TO_SHOOT", "\"hint\": \"drag\", \"next\": 1") + "," + Step("TUTORIAL_UNLOCKS", "\"hint\": \"tap\"", "LevelQuit") + "]");
        game.PlayLevel();
        GUIManager gui = game.Gui;
        Assert.NotNull(gui._tutorialAnimation!.GetComponent<DragHint>());

        game.PressNext();

        Assert.Equal(1, game.Tutorial.ActiveIndex);
        // The tutorial has already moved on to step 1 while the GUI still holds step 0's drag
        // hint, so the two are briefly out of step.
        Assert.NotNull(gui._tutorialAnimation!.GetComponent<DragHint>());
        game.Host.RunFrames(31); // the fade lasts the screen transition time, 0.5 s
        Assert.Null(gui._tutorialAnimation);
        Assert.Equal(0, gui.tutorialAnimations!.Transform.ChildCount - 1); // only the focus ring is left

        // The second step's hint was held back during the fade and the slot is now empty, so the
        // test asks for it again itself; this time it must be created.
        gui.SetTutorialAnimation(game.Tutorial.tutorials[1].Animation);
        Assert.NotNull(gui._tutorialAnimation!.GetComponent<TapHint>());
    }

    [Fact]
    public void The_dialog_and_hint_turn_see_through_and_let_presses_through_while_paused_and_come_back_in_play()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_DRAG_TO_SHOOT", "\"hint\": \"drag\"") + "]");
        game.PlayLevel();
        GUIManager gui = game.Gui;
        CanvasGroup dialog = gui._tutorialPopupCanvas!;
        CanvasGroup hint = gui._tutorialCanvas!;

        game.DuringFrame(game.Flow.Pause);
        game.Host.RunFrames(16); // 0.25 s and a frame
        Assert.Equal((0f, 0f), (dialog.alpha, hint.alpha));
        Assert.False(dialog.blocksRaycasts, "a see-through card still takes the presses meant for the pause popup");

        // Both the state and the interface must settle before `Pause` is called again, since that
        // same call is what resumes play.
        game.RunUntil(State.Pause);
        game.RunUntilIdle();
        game.DuringFrame(game.Flow.Pause);
        game.RunUntil(State.Gameplay);
        game.Host.RunFrames(16);
        Assert.Equal((1f, 1f), (dialog.alpha, hint.alpha));
        Assert.True(dialog.blocksRaycasts);
        Assert.True(game.Tutorial.IsTutorialActive());
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"next\": 1")] // a chained step whose trigger is the quit itself must not outlive its level
    public void Quitting_the_level_closes_the_dialog(string firstStepExtra)
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_GOLD", firstStepExtra) + "," + Step("TUTORIAL_UNLOCKS", "", "LevelQuit") + "]");
        game.PlayLevel();
        game.DuringFrame(game.Flow.Pause);
        game.RunUntil(State.Pause);
        game.RunUntilIdle();

        game.DuringFrame(game.Flow.Quit);
        game.RunUntil(State.Title);
        game.RunUntilIdle();

        // The object itself must be inactive; a dialog that had only faded to zero alpha would
        // fail here.
        Assert.False(game.Gui.tutorialPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hint_layer_and_its_ring_sit_over_the_steps_focus()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_DRAG_TO_SHOOT", "\"hint\": \"drag\", \"focus\": \"cueBall\"") + "]");
        game.PlayLevel();
        game.Host.RunFrames(20);

        Vector3 layer = game.Gui.tutorialAnimations!.Transform.Position;
        Vector2 ball = game.CueBallOnScreen();
        // Compared to two decimal places, as the layer's position and the projected ball come from
        // separate float calculations.
        Assert.Equal(ball.X, layer.X, 2);
        Assert.Equal(ball.Y, layer.Y, 2);
        TutorialFocusMarker marker = game.Gui.tutorialAnimations.GetComponent<TutorialFocusMarker>()!;
        Assert.True(marker.ring!.color.A > 0.3f);

        // This step has no `next`, so pressing the button leaves nothing to focus on and the same
        // ring must fade out completely.
        game.PressNext();
        game.Host.RunFrames(20);
        Assert.Equal(0f, marker.ring.color.A);
    }

    [Fact]
    public void No_ring_marks_a_focus_that_is_not_on_screen()
    {
        // With one ball owned the unlocks button stays hidden.
        using var game = new TutorialGame("[" + Step("TUTORIAL_UNLOCKS", "\"focus\": \"unlocksButton\"") + "]");
        game.PlayLevel();
        game.Host.RunFrames(20);

        // Confirms the premise first: with the button visible, a missing ring would mean something
        // else.
        Assert.False(game.Gui.unlocksButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, game.Gui.tutorialAnimations!.GetComponent<TutorialFocusMarker>()!.ring!.color.A);
    }

    [Fact]
    public void A_step_that_shows_after_play_has_stopped_opens_in_full()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_RATINGS", "", "GameplayToLevelCompleteScreen") + "]");
        game.PlayLevel();
        // The ball already rests on a finish tile, so marking the shot as fired is enough to
        // complete the level without launching anything.
        game.Balls.shotsFired = true;
        game.RunUntil(State.GameplayToLevelCompleteScreen);
        game.Host.RunFrames(20);

        Assert.True(game.Tutorial.IsTutorialActive());
        Assert.Equal(1f, game.Gui._tutorialPopupCanvas!.alpha);
    }

    [Theory]
    [InlineData("drag", "cueBall")]
    [InlineData("tap", "unlocksButton")]
    public void A_step_on_screen_with_its_hint_and_focus_ring_allocates_nothing_per_frame(string hint, string focus)
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_DRAG_TO_SHOOT", $"\"hint\": \"{hint}\", \"focus\": \"{focus}\", \"topArrow\": true") + "]");
        game.PlayLevel();
        // Lets the dialog, hint and ring finish opening, so that their one-time allocations fall
        // outside the measured windows.
        game.Host.RunFrames(120);

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        // Taking the minimum separates the two: windows of 0, 48 and 0 bytes give 0 and pass,
        // while 24 bytes a frame gives 2400 in each window and fails.
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrames(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Guards against an empty result: zero bytes would prove little if the hint had gone from
        // the screen.
        Assert.NotNull(game.Gui._tutorialAnimation);
    }
}
