/*
 * Drives a whole game to a given state, flips the input snapshot's WindowFocused flag and watches
 * the state: leaving play must end in Pause, while the title must stay as it is.
 */
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>A level in play pauses when the window loses the focus, and waits paused when it comes back.</summary>
public class FocusPauseTests
{
    [Fact]
    public void Losing_the_focus_in_play_pauses_the_level_and_getting_it_back_leaves_it_paused()
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Gameplay, "");
        run.RunUntilIdle();

        run.World.Input.Snapshot.WindowFocused = false;
        run.RunUntil(State.Pause);

        run.World.Input.Snapshot.WindowFocused = true;
        // Gives a wrong return to play 120 frames to happen; checking at once would pass too
        // early.
        run.Host.RunFrames(120);
        Assert.Equal(State.Pause, run.State);
    }

    [Fact]
    public void Losing_the_focus_on_the_title_changes_nothing()
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Title, "");
        run.RunUntilIdle();

        run.World.Input.Snapshot.WindowFocused = false;
        run.Host.RunFrames(120);

        Assert.Equal(State.Title, run.State);
    }
}
