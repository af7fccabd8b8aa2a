/*
 * Plays tutorials inside a running game and checks when steps show, how they move on, what they
 * hold up and what gets recorded. A test sets up a TutorialGame with its steps, calls PlayLevel to
 * go from the title into play, then acts through PressNext, DuringFrame or Mouse, which run a
 * frame for the action to take effect. Steps meant to be reached through the chain carry the
 * trigger LevelQuit, a state these runs do not enter. Progress is read from the tutorial manager's
 * ActiveIndex and the player's highestTutorial.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.UI;
using static Spindrel.Tests.Flow.TutorialGame;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

public sealed class TutorialManagerTests
{
    /// <summary>
    /// Has no "next", so pressing next once ends the whole tutorial.
    /// </summary>
    private static readonly string s_oneStep = "[" + Step("TUTORIAL_GOLD") + "]";

    /// <summary>
    /// The step shows when the level number is above highestTutorial: 1 is above 0 and 2 above 1,
    /// but 1 is not above 1, nor 2 above 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(1, 1, false)]
    [InlineData(3, 2, false)] // a later level's completed tutorial covers the earlier ones
    public void A_step_shows_on_entering_play_unless_this_or_a_later_tutorial_was_completed(int highestTutorial, int level, bool shows)
    {
        using var game = new TutorialGame(s_oneStep);
        // Has to be set before PlayLevel, because entering play is what decides whether the step
        // shows.
        game.Player.highestTutorial = highestTutorial;

        game.PlayLevel(level);

        Assert.Equal(shows, game.Tutorial.IsTutorialActive());
        Assert.Equal(shows, game.Gui.tutorialPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Ending_the_last_step_records_the_level_and_closes_the_dialog()
    {
        using var game = new TutorialGame(s_oneStep);
        game.PlayLevel(2);
        Assert.Equal(game.World.Services.Phrases.Get("TUTORIAL_GOLD"), game.DialogText);

        game.PressNext();
        // The dialog folds away over several frames, and its object stays active until that is
        // done.
        game.Host.RunFrames(30);

        Assert.False(TutorialManager.IsTutorialActiveOrWhat());
        // What is recorded is the number of the level played, not a count of tutorials finished.
        Assert.Equal(2, game.Player.highestTutorial);
        Assert.False(game.Gui.tutorialPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_completed_tutorial_never_shows_again_in_a_retry_or_after_the_game_starts_again()
    {
        string folder = Directory.CreateTempSubdirectory("spindrel-tutorial-").FullName;
        try
        {
            // The block ends the first run, releasing its folder, before the second run opens the
            // same one.
            using (var first = new TutorialGame(s_oneStep, folder))
            {
                first.PlayLevel(1);
                Assert.True(first.Tutorial.IsTutorialActive());
                first.PressNext();
                // A failed shot with free tries left plays the level again.
                first.Balls.m_balls[0].doomed = true;
                // Marks a shot as fired without aiming; with the cue ball doomed above, the game
                // takes it as a failed one.
                first.Balls.shotsFired = true;
                first.RunUntil(State.LevelFailedToLevelAutoRetry);
                first.RunUntil(State.Gameplay);
                Assert.Equal(1, first.World.Scenes.ActiveSceneBuildIndex);
                Assert.False(first.Tutorial.IsTutorialActive());
            }

            // Declared inside the try, so this run is disposed before the finally block deletes
            // its folder.
            using var second = new TutorialGame(s_oneStep, folder);
            second.PlayLevel(1);
            Assert.Equal(1, second.Player.highestTutorial);
            Assert.False(second.Tutorial.IsTutorialActive());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each number is the "next" of the step at that position, and 0 ends the chain. For "2,0,1"
    /// step 0 leads to 2, step 2 to 1, and step 1 ends it, giving 0,2,1.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("1,2,0", "0,1,2")]
    [InlineData("2,0,1", "0,2,1")]
    [InlineData("3,0,1,2", "0,3,2,1")]
    public void Next_moves_along_the_chain_of_next_steps_until_one_ends_it(string nextOfEachStep, string shownOrder)
    {
        int[] nexts = nextOfEachStep.Split(',').Select(int.Parse).ToArray();
        // Step 0 alone is triggered by play; the others can appear through the chain and no other
        // way.
        string steps = "[" + string.Join(",", nexts.Select((n, i) => Step("TUTORIAL_GOLD", $"\"next\": {n}", i == 0 ? "Gameplay" : "LevelQuit"))) + "]";
        using var game = new TutorialGame(steps);
        game.PlayLevel();

        var shown = new List<int>();
        // The count bounds the loop should a chain fail to end; the surplus entry then makes the
        // comparison below fail.
        while (game.Tutorial.IsTutorialActive() && shown.Count <= nexts.Length)
        {
            shown.Add(game.Tutorial.ActiveIndex);
            game.PressNext();
        }

        Assert.Equal(shownOrder, string.Join(",", shown));
        Assert.Equal(1, game.Player.highestTutorial);
    }

    [Fact]
    public void Only_the_first_step_of_a_state_starts_with_it_and_entering_it_again_starts_that_step_again()
    {
        // Both steps have the trigger Gameplay, so the second could start with the state too if
        // the first did not take precedence.
        string steps = "[" + Step("TUTORIAL_GOLD", "\"next\": 1") + "," + Step("TUTORIAL_KILL") + "]";
        using var game = new TutorialGame(steps);
        game.PlayLevel();
        game.PressNext();
        Assert.Equal(1, game.Tutorial.ActiveIndex);

        game.DuringFrame(game.Flow.Pause);
        game.RunUntil(State.Pause);
        // Lets the pause interface come to rest before the second Pause call, which resumes play.
        game.RunUntilIdle();
        game.DuringFrame(game.Flow.Pause);
        game.RunUntil(State.Gameplay);

        // Resuming enters Gameplay again, which goes back to step 0 instead of carrying on at step
        // 1.
        Assert.Equal(0, game.Tutorial.ActiveIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blocking_step_freezes_the_balls_in_play_until_it_ends(bool blocking)
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_GOLD", $"\"blocking\": {(blocking ? "true" : "false")}") + "]");
        game.PlayLevel();
        Ball ball = game.Balls.m_balls[0];
        Vector3 start = ball.position;
        // Moves the ball directly, without a shot, so the level stays in play while its position
        // is watched.
        ball.velocity = new Vector3(2f, 0f, 0f);

        game.Host.RunFrames(6);

        Assert.Equal(blocking, game.Tutorial.Blocking);
        Assert.Equal(State.Gameplay, game.State);
        // Exact equality is meant: a frozen ball must not have moved at all.
        Assert.Equal(blocking, ball.position == start);

        game.PressNext();
        Vector3 released = ball.position;
        // Set afresh so that both cases start the second half at the same speed, whatever the
        // first six frames did to it.
        ball.velocity = new Vector3(2f, 0f, 0f);
        game.Host.RunFrames(6);
        Assert.NotEqual(released, ball.position);
    }

    /// <summary>
    /// The last two numbers are the active step after the press and after the lift. With closeOnUp
    /// alone the press leaves step 0 and the lift goes to 1; with both flags the press goes to 1
    /// and the lift stays there.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, 0)]
    [InlineData(true, false, false, 1, 1)]
    [InlineData(false, true, false, 0, 1)]
    [InlineData(true, true, false, 1, 1)] // the touch that moved a step on does not also move the next one on as it lifts
    [InlineData(true, true, true, 0, 0)] // a touch of the dialog is not a touch of the board
    public void A_touch_of_the_board_moves_a_step_on_as_its_close_flags_say(bool closeOnDown, bool closeOnUp, bool onInterface, int stepAfterDown, int stepAfterUp)
    {
        string flags = $"\"closeOnDown\": {(closeOnDown ? "true" : "false")}, \"closeOnUp\": {(closeOnUp ? "true" : "false")}";
        // Both steps carry the same flags, so a lift that wrongly counted twice would end step 1
        // as well.
        string steps = "[" + Step("TUTORIAL_GOLD", flags + ", \"next\": 1") + "," + Step("TUTORIAL_KILL", flags, "LevelQuit") + "]";
        using var game = new TutorialGame(steps);
        game.PlayLevel();
        // Waits for the dialog to stop unfolding, since the point on its card is worked out from
        // the popup's transform.
        game.Host.RunUntil(() => !game.Gui._tutorialPopupTransitioning, 60);
        Vector2 at = onInterface ? game.DialogCardOnScreen() : game.CueBallOnScreen();

        game.Mouse(true, at);
        int afterDown = game.Tutorial.ActiveIndex;
        game.Mouse(false, at);

        Assert.Equal((stepAfterDown, stepAfterUp), (afterDown, game.Tutorial.ActiveIndex));
    }

    [Fact]
    public void Closing_with_the_shot_ends_the_step_without_recording_the_tutorial()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_GOLD", "\"blocking\": true, \"next\": 1") + "," + Step("TUTORIAL_KILL", "", "LevelQuit") + "]");
        game.PlayLevel();

        // Ends the tutorial outright although step 0 names a next step. As highestTutorial stays
        // 0, the level still counts as not taught.
        game.DuringFrame(() => game.Tutorial.CloseShootTutorial(Vector3.Zero, Vector3.UnitZ));

        Assert.False(game.Tutorial.IsTutorialActive());
        Assert.False(game.Tutorial.Blocking);
        Assert.Equal(0, game.Player.highestTutorial);
    }

    /// <summary>
    /// Step 0 has no pulse, step 1 starts it, step 2 lacks the flag yet keeps it going, and the
    /// third press ends the chain and the pulse.
    /// </summary>
    [Fact]
    public void The_unlocks_button_pulses_from_a_pulsing_step_until_its_chain_ends()
    {
        string steps = "[" + Step("TUTORIAL_LINK", "\"next\": 1") + "," + Step("TUTORIAL_UNLOCKS", "\"pulseUnlocks\": true, \"next\": 2", "LevelQuit")
            + "," + Step("TUTORIAL_GOLD", "", "LevelQuit") + "]";
        using var game = new TutorialGame(steps);
        game.PlayLevel();
        var pulsing = new List<bool> { game.Gui.unlocksButtonPulse!._pulsing };

        for (int i = 0; i < 3; i++)
        {
            game.PressNext();
            pulsing.Add(game.Gui.unlocksButtonPulse!._pulsing);
        }

        Assert.Equal(new[] { false, true, true, false }, pulsing);
    }

    [Fact]
    public void A_step_shown_as_the_level_ends_holds_the_game_on_the_level_until_it_is_read()
    {
        using var game = new TutorialGame("[" + Step("TUTORIAL_RATINGS", "", "GameplayToLevelCompleteScreen") + "]");
        game.PlayLevel();
        // The ball rests on finish tiles, so a shot counted as fired completes the level without
        // any movement.
        game.Balls.shotsFired = true;
        game.RunUntil(State.GameplayToLevelCompleteScreen);
        game.RunUntilIdle();
        game.DuringFrame(game.Flow.GoForward);
        game.RunUntil(State.LevelCompleteScreenToLevelComplete);

        // Far longer than the move between the two states needs by itself, so still being there
        // shows that the open step is what holds it.
        game.Host.RunFrames(120);
        Assert.Equal(State.LevelCompleteScreenToLevelComplete, game.State);
        Assert.True(game.Gui.tutorialPopup!.SceneObject.ActiveSelf);

        game.PressNext();
        game.RunUntil(State.LevelComplete);
    }
}
