/*
 * Plays one run from start-up through a won first level into the second, then compares the full
 * recorded list of state changes with the expected road.
 */
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

public class GameFlowRoadTests
{
    [Fact]
    public void A_new_player_goes_from_the_title_into_the_first_level_and_on_to_the_second()
    {
        using var run = new GameRun().Start();
        run.PlayFirstLevel();
        Assert.Equal(1, run.Level);
        run.Shoot(success: true);
        Assert.Equal(State.GameplayToLevelCompleteScreen, run.State);
        run.RunUntilIdle();
        run.Flow.GoForward();
        run.RunUntil(State.Gameplay);
        Assert.Equal(2, run.Level);
        // GameRun subscribes before Start, so the list begins with IntroToTitle; a state added,
        // dropped or swapped anywhere fails here.
        Assert.Equal(new[]
        {
            State.IntroToTitle, State.Title, State.TitleToBetweenLevels, State.BetweenLevels, State.LevelIntro, State.Gameplay,
            State.GameplayToLevelCompleteScreen, State.LevelCompleteScreenToLevelComplete, State.LevelComplete, State.BetweenLevels,
            State.LevelIntro, State.Gameplay,
        }, run.Changes.Select(c => c.New));
    }
}
