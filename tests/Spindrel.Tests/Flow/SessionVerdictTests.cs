/*
 * Plays the catalogue's own solution of level 2 in a ShotSession.Fast world and in a plain one.
 * Both must judge the shot complete, but only the plain one pays coins, counts the level, logs it
 * and leaves Gameplay.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>What the state machine does with a verdict in a world nobody watches, and in one that is watched.</summary>
public class SessionVerdictTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_shot_is_paid_logged_and_followed_by_the_level_complete_screen_only_where_it_is_watched(bool simulationOnly)
    {
        SolutionEntry solution = s_catalog.Load(2).Solution!;
        using ShotSession session = simulationOnly ? ShotSession.Fast(s_catalog, 2) : new ShotSession(s_catalog, 2);
        var log = new RecordingLogSink();
        session.World.Services.Log.AddSink(log);
        // The player data is reached through a static, so the session's world is made current
        // before it is read, here and again after the shot.
        session.World.MakeCurrent();
        int coins = PlayerDataManager.s_Instance!.coins;

        ShotResult result = session.Shoot(solution.Angle, solution.Power);
        session.Host.RunFrames(30);

        Assert.True(result.Outcome.Complete);
        session.World.MakeCurrent();
        Assert.Equal(simulationOnly ? State.Gameplay : State.GameplayToLevelCompleteScreen, session.Flow.CurrentState);
        // Compares two booleans: the balance must stay put in the fast run and must differ, by
        // whatever amount, in the other.
        Assert.Equal(simulationOnly, PlayerDataManager.s_Instance!.coins == coins);
        Assert.Equal(simulationOnly ? 0 : 1, PlayerDataManager.s_Instance.levelsCompleted);
        Assert.Equal(!simulationOnly, log.Lines.Any(l => l.Message.StartsWith("Level 2 complete", StringComparison.Ordinal)));
    }
}
