/*
 * Drives the whole game from short scripts and checks the states it passed through, the level
 * reached and the player's record. Most tests call Play, which attaches a ScriptedPlayer to the
 * run's world and runs frames until the script ends; other test classes use it too. Tests that
 * expect a script to fail, or that must look at the game while it runs, attach the player
 * themselves. The order of states comes from GameRun.Changes, which records each change from the
 * moment the run is built.
 */
using Korvane.Managers;
using Spindrel.Game.Scripting;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The whole program played by a script through its own input, headlessly: the states come in the
/// order a person playing would see them. Buttons the interface does not have yet are reached through
/// the state machine's actions (<c>act</c>), as those buttons call them.
/// </summary>
public class ScriptedRunTests
{
    /// <summary>
    /// Ten minutes of play at 60 frames a second, 36,000 frames. The bound turns a script that
    /// never ends into a failed test instead of a hang.
    /// </summary>
    private const int SCRIPT_FRAMES = 60 * 600;

    /// <summary>Plays <paramref name="script"/> to its end; fails the test with the script's own line when it stops early.</summary>
    internal static void Play(GameRun run, string script)
    {
        // Each call attaches a new player to the same world, so a test can play several scripts in
        // a row and look at the game between them. A badly written script throws here, before any
        // frame runs.
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse(script));
        bool ended = run.Host.RunUntil(() => player.Finished, SCRIPT_FRAMES);
        Assert.True(ended, $"the script was still at {player.Current} after {SCRIPT_FRAMES} frames");
        // A script can also end because a line failed, so reaching the end is not enough; the
        // player's Failure holds the line and the reason.
        Assert.Null(player.Failure);
    }

    /// <summary>
    /// The states entered so far, in order, without the one the run began in, because only changes
    /// are recorded.
    /// </summary>
    private static State[] NewStates(GameRun run) => run.Changes.Select(c => c.New).ToArray();

    [Fact]
    public void A_typical_run_goes_from_the_title_through_the_level_select_to_a_won_level_and_on_to_the_next()
    {
        using GameRun run = GameRoad.Situation("played");
        run.Start();

        Play(run, """
            until Title
            act GoForward          # the forward button
            until LevelSelect
            act GoForward          # a level entry: the next level
            until Gameplay
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            """);
        // The popup has to be checked between the two scripts, as the second one leaves it behind.
        // The message lists the states passed, to show where a failed run went.
        Assert.True(run.Gui.levelCompletePopup!.SceneObject.ActiveSelf, $"{run.State} {string.Join(",", NewStates(run))}");
        Play(run, """
            act GoForward          # on from the level-complete popup
            until Gameplay
            """);

        // The full list is compared, so an extra or a missing state in between fails the test. The
        // second level is reached from LevelComplete through BetweenLevels, without another visit
        // to the level select.
        Assert.Equal(new[]
        {
            State.IntroToTitle, State.Title, State.TitleToLevelSelect, State.LevelSelect, State.LevelSelectToBetweenLevels,
            State.BetweenLevels, State.LevelIntro, State.Gameplay, State.GameplayToLevelCompleteScreen,
            State.LevelCompleteScreenToLevelComplete, State.LevelComplete, State.BetweenLevels, State.LevelIntro, State.Gameplay,
        }, NewStates(run));
        // The title has build index 0, so index 2 is the second level; highestLevel is still 1
        // because only the first has been won.
        Assert.Equal(2, run.Level);
        Assert.Equal(1, run.Player.highestLevel);
    }

    /// <summary>
    /// Three shots that use up a new player's free tries: two lead to an automatic retry and the
    /// third to the popup. It needs a level whose shots fail, such as the two-ball one.
    /// </summary>
    private const string THREE_FAILED_ATTEMPTS = """
        until Title
        act GoForward
        until Gameplay
        shot 0,0.3
        until LevelFailedToLevelAutoRetry
        until Gameplay
        shot 0,0.3
        until LevelFailedToLevelAutoRetry
        until Gameplay
        shot 0,0.3
        until LevelFailed
        """;

    [Fact]
    public void A_failed_level_is_retried_twice_by_itself_and_then_shows_the_level_failed_popup()
    {
        using var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        run.Start();

        Play(run, THREE_FAILED_ATTEMPTS);

        State[] states = NewStates(run);
        // Three failures but only two automatic retries, since the last failure opens the popup
        // instead; the level stays the same throughout.
        Assert.Equal(3, states.Count(s => s == State.GameplayToLevelFailed));
        Assert.Equal(2, states.Count(s => s == State.LevelFailedToLevelAutoRetry));
        Assert.Equal(State.LevelFailed, run.State);
        Assert.True(run.Gui.levelFailedPopup!.SceneObject.ActiveSelf);
        Assert.Equal(1, run.Level);
    }

    [Fact]
    public void A_skip_from_the_level_failed_popup_pays_and_moves_on_to_the_next_level()
    {
        using var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        run.Start();
        Play(run, THREE_FAILED_ATTEMPTS);
        // Set after the failed attempts, so nothing that happened to the coins before the popup
        // can affect the sum checked below.
        int coins = run.Player.coins = 900;

        Play(run, """
            act Skip
            until Gameplay
            """);

        Assert.Equal(2, run.Level);
        // The skip takes exactly its cost and pays no reward for the level: whatever
        // levelCompleteCost is, 900 less that amount remains.
        Assert.Equal(coins - run.Player.levelCompleteCost, run.Player.coins);
        Assert.Contains(State.LevelFailedToLevelComplete, NewStates(run));
    }

    [Fact]
    public void The_options_button_pressed_in_play_pauses_and_quit_leaves_for_the_title()
    {
        using GameRun run = GameRoad.Situation("noads");
        run.Start();

        Play(run, """
            until Title
            act GoForward
            until Gameplay
            press Pause            # the options corner button, clicked at its centre
            until Pause
            act Quit
            until Title
            """);

        State[] states = NewStates(run);
        // IndexOf gives -1 when the game never paused, so this is checked before the index is used
        // to cut the list.
        int paused = Array.IndexOf(states, State.GameplayToPause);
        Assert.True(paused > 0, "never paused");
        // Everything from the pause to the end of the run, which shows that quitting goes by the
        // two quit states and never back into play.
        Assert.Equal(new[] { State.GameplayToPause, State.Pause, State.LevelQuit, State.LevelQuitToTitle, State.Title }, states[paused..]);
        Assert.Equal(0, run.Level);
    }

    [Fact]
    public void Escape_pauses_play_and_escape_again_goes_back_to_it()
    {
        using GameRun run = GameRoad.Situation("");
        run.Start();

        Play(run, """
            until Title
            act GoForward
            until Gameplay
            key Escape
            until Pause
            key Escape
            until Gameplay
            """);

        State[] states = NewStates(run);
        // Cut at the first pause, so only the two presses of Escape are compared and not the road
        // into play.
        Assert.Equal(new[] { State.GameplayToPause, State.Pause, State.PauseToGameplay, State.Gameplay }, states[Array.IndexOf(states, State.GameplayToPause)..]);
    }

    [Fact]
    public void A_tier_bought_on_the_level_select_opens_the_next_ten_levels_for_its_price()
    {
        using GameRun run = GameRoad.Situation("played");
        run.Start();
        int price = run.Player.GetLevelTierCost(1);

        // Seven coins more than the price: if exactly the price is taken, 7 are left, which tells
        // a correct payment from one that empties the purse or takes nothing.
        Play(run, $"""
            coins {price + 7}
            until Title
            act GoForward
            until LevelSelect
            act UnlockTier
            """);

        Assert.Equal(1, run.Player.highestTier);
        Assert.Equal(7, run.Player.coins);
    }

    [Fact]
    public void A_restarted_program_on_the_same_storage_keeps_the_progress_of_the_last_run()
    {
        // A fresh name for each run keeps tests that run side by side, and leftovers of earlier
        // ones, out of this player's record.
        string folder = Path.Combine(Path.GetTempPath(), "spindrel-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run must be disposed before the second opens the folder: disposing shuts
            // the world down, which makes the managers save, and then lets the folder go.
            using (var first = new GameRun(dataFolder: folder))
            {
                first.Start();
                Play(first, """
                    until Title
                    act GoForward
                    until Gameplay
                    shot 0,0.3
                    until GameplayToLevelCompleteScreen
                    """);
                Assert.Equal(1, first.Player.highestLevel);
            }

            // Declared inside the try, so this run is disposed and has released the folder before
            // the finally block deletes it.
            using var second = new GameRun(dataFolder: folder);
            second.Start();

            // With a level done, forward from the title leads to the level select, not into level 1.
            Play(second, """
                until Title
                act GoForward
                until LevelSelect
                """);
            Assert.Equal(1, second.Player.highestLevel);
            // Level data is counted from 0, so index 0 is the level that was won as level 1.
            Assert.True(second.Player.GetLevelDataUsingLevelIndex(0)!.rating >= 0);
        }
        finally
        {
            // The folder may not exist when a run failed early, and Directory.Delete throws on a
            // missing one, which would hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_state_that_never_comes_stops_the_script_with_its_line_and_what_the_game_was_in()
    {
        using GameRun run = GameRoad.Situation("");
        run.Start();
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse("until Title\n\nuntil Shop 30"));

        run.Host.RunUntil(() => player.Finished, 600);

        Assert.Equal("line 3: until Shop 30: still in Title after 30 frames", player.Failure);
    }

    [Fact]
    public void A_button_that_is_not_shown_stops_the_script_instead_of_pressing_something_else()
    {
        using GameRun run = GameRoad.Situation("");
        run.Start();
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse("until Title\npress Retry"));

        // The press alone may wait for the full default limit, so 600 frames are added for the way
        // to the title.
        run.Host.RunUntil(() => player.Finished, PlayScript.DEFAULT_LIMIT + 600);

        Assert.Equal($"line 2: press Retry: no button named 'Retry' could be pressed within {PlayScript.DEFAULT_LIMIT} frames", player.Failure);
        // Still on the title, so no other button was pressed in place of the missing one.
        Assert.Equal(State.Title, run.State);
    }

    [Fact]
    public void A_snap_ends_its_frame_so_the_picture_shows_the_game_before_the_next_line_runs()
    {
        using GameRun run = GameRoad.Situation("");
        run.Start();
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse("until Title\nsnap title\ncoins 77"));

        // Stops as soon as the snap is listed, so the coins are read before the script's next line
        // has run. If both lines ran in one frame, the player would already have 77 here.
        run.Host.RunUntil(() => player.Snaps.Count == 1, 600);
        int coinsWhenPictured = run.Player.coins;
        run.Host.RunUntil(() => player.Finished, 600);

        Assert.NotEqual(77, coinsWhenPictured);
        Assert.Equal(77, run.Player.coins);
    }

    /// <summary>One ball on finish tiles, with a one-step tutorial that a touch of the board closes.</summary>
    private const string TUTORIAL_LEVEL_JSON = """
        {
          "format": "spindrel-level",
          "version": 1,
          "name": "Flow test, taught",
          "grid": [ "GGG", "GGG", "GGG" ],
          "balls": [ { "x": 1, "z": 1, "cue": true } ],
          "tutorial": [ { "trigger": "Gameplay", "phrase": "TUTORIAL_DRAG_TO_SHOOT", "closeOnDown": true } ]
        }
        """;

    [Fact]
    public void Each_level_played_in_a_row_shows_its_own_tutorial()
    {
        using var run = new GameRun(levelJson: TUTORIAL_LEVEL_JSON);
        run.Start();
        // Attached by hand so that the tutorial can be watched during play; Play only gives
        // control back once the script has ended.
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse("""
            until Title
            act GoForward
            until Gameplay
            wait 30
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            act GoForward
            until Gameplay
            press TutorialNext     # the card of the level before faded out as it ended; this one takes presses
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            """));
        // The same level is added again on each check that finds its card up. The set keeps it
        // once, in ascending order, ready to compare with 1 and 2.
        var taughtOn = new SortedSet<int>();

        // The condition doubles as the observer: it notes the level while a tutorial is active and
        // then reports whether the script is done.
        run.Host.RunUntil(() =>
        {
            if (TutorialManager.IsTutorialActiveOrWhat())
            {
                taughtOn.Add(run.Level);
            }

            return player.Finished;
        }, SCRIPT_FRAMES);

        Assert.Null(player.Failure);
        Assert.Equal(new[] { 1, 2 }, taughtOn);
    }
}
