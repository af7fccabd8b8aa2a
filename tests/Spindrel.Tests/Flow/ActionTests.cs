/*
 * Checks the game flow's button actions against tables of states. For each row a run is created
 * for the given situation, driven to the state and left to settle, then the action is called
 * within a frame and the recorded sounds, state changes and coins are compared. The situation text
 * goes both to the creation of the run and to the road to the state, so the two must agree.
 */
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>Each action's sound in the states it serves, and silence and no change everywhere else.</summary>
public class ActionTests
{
    /// <summary>
    /// Buttons are given by name because the actions belong to a run's flow, which does not exist
    /// yet when the rows are built; ActionOf looks them up later. The same button can sound
    /// different by state: in these rows Pause gives "aye" in Title and Gameplay and "nay"
    /// elsewhere.
    /// </summary>
    public static TheoryData<State, string, string, string> Served() => new()
    {
        // state, situation, button, sound
        { State.Title, "", "GoForward", "start" },
        { State.LevelSelect, "played", "GoForward", "aye" },
        { State.GameplayToLevelCompleteScreen, "", "GoForward", "aye" },
        { State.GameplayToUnlockScreen, "gift", "GoForward", "aye" },
        { State.GameplayToUnlockToLevelLocked, "lastTry gift tier", "GoForward", "aye" },
        { State.LevelFailedToUnlockToLevelComplete, "lastTry gift", "GoForward", "aye" },
        { State.LevelSelect, "played", "GoBack", "nay" },
        { State.Title, "", "Action", "aye" },
        { State.LevelSelect, "played", "Action", "aye" },
        { State.Gameplay, "", "Action", "aye" },
        { State.Title, "", "MoreAction", "aye" },
        { State.Title, "", "Shop", "aye" },
        { State.Gameplay, "", "Unlocks", "aye" },
        { State.Gameplay, "", "AimLine", "generic" },
        { State.Title, "", "Pause", "aye" },
        { State.Settings, "", "Pause", "nay" },
        { State.AddCoins_Title, "", "Pause", "nay" },
        { State.Gift, "", "Pause", "nay" },
        { State.Shop, "", "Pause", "nay" },
        { State.LevelSelect, "played", "Pause", "nay" },
        { State.AddCoins_LevelSelect, "played", "Pause", "nay" },
        { State.Gameplay, "", "Pause", "aye" },
        { State.Pause, "", "Pause", "nay" },
        { State.AddCoins_Gameplay, "", "Pause", "nay" },
        { State.Unlocks, "", "Pause", "nay" },
        { State.GameplayToLevelCompleteScreen, "noads", "Pause", "nay" },
        { State.LevelFailed, "lastTry noads", "Pause", "nay" },
        { State.LevelFailed, "lastTry noads", "Quit", "nay" },
        { State.Pause, "noads", "Quit", "nay" },
        { State.LevelFailed, "lastTry", "Retry", "nay" },
        { State.GameplayToLevelCompleteScreen, "", "Retry", "nay" },
        { State.LevelFailed, "lastTry", "Skip", "aye" },
    };

    /// <summary>
    /// Many of these states serve other buttons in the table above. LevelFailed with "lastTry", for
    /// example, answers Retry and Skip but must ignore GoForward and Action, so the refusal depends
    /// on the pair and not on the state alone.
    /// </summary>
    public static TheoryData<State, string, string> Unserved() => new()
    {
        { State.Title, "", "GoBack" },
        { State.Title, "", "Unlocks" },
        { State.Title, "", "AimLine" },
        { State.Title, "", "Retry" },
        { State.Title, "", "Skip" },
        { State.Title, "", "Quit" },
        { State.Settings, "", "Action" },
        { State.Settings, "", "GoForward" },
        { State.LevelSelect, "played", "MoreAction" },
        { State.LevelSelect, "played", "Shop" },
        { State.LevelSelect, "played", "Quit" },
        { State.Gameplay, "", "GoForward" },
        { State.Gameplay, "", "GoBack" },
        { State.Gameplay, "", "MoreAction" },
        { State.Gameplay, "", "Shop" },
        { State.Gameplay, "", "Retry" },
        { State.Gameplay, "", "Skip" },
        { State.Gameplay, "", "Quit" },
        { State.Pause, "", "Action" },
        { State.Pause, "", "Unlocks" },
        { State.Pause, "", "Retry" },
        { State.LevelFailed, "lastTry", "GoForward" },
        { State.LevelFailed, "lastTry", "Action" },
        { State.GameplayToLevelCompleteScreen, "", "Skip" },
        { State.GameplayToLevelCompleteScreen, "", "Quit" },
    };

    [Theory]
    [MemberData(nameof(Served))]
    public void An_action_plays_its_sound_in_a_state_it_serves(State state, string situation, string button, string sound)
    {
        using GameRun run = GameRoad.Situation(situation);
        GameRoad.Reach(run, state, situation);
        run.RunUntilIdle();
        // The order matters: the run settles first, so sounds still to come from reaching the
        // state are cleared too and cannot pass for the action's own.
        run.ClearSounds();

        run.DuringFrame(GameRoad.ActionOf(run.Flow, button));

        // Only the first sound is compared, so later ones do not matter. With no sound at all the
        // value is null and the test fails.
        Assert.Equal(sound, run.Sounds.FirstOrDefault());
    }

    [Theory]
    [MemberData(nameof(Unserved))]
    public void An_action_in_a_state_it_does_not_serve_does_nothing_and_plays_nothing(State state, string situation, string button)
    {
        using GameRun run = GameRoad.Situation(situation);
        GameRoad.Reach(run, state, situation);
        run.RunUntilIdle();
        run.ClearSounds();
        int coins = run.Player.coins;
        // Coins and the number of changes are noted only after the run has settled, so the
        // comparison covers just what the action does.
        int changes = run.Changes.Count;

        run.DuringFrame(GameRoad.ActionOf(run.Flow, button));

        Assert.Empty(run.Sounds);
        Assert.Equal(changes, run.Changes.Count);
        // Catches an action that stays silent and keeps the state but still spends or grants
        // coins.
        Assert.Equal(coins, run.Player.coins);
    }

    [Fact]
    public void The_aim_line_toggle_changes_no_state()
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Gameplay, "");
        int changes = run.Changes.Count;

        run.DuringFrame(run.Flow.AimLine);

        // This looks at state changes only; the toggle's sound is covered by its row in Served.
        Assert.Equal(changes, run.Changes.Count);
    }
}
