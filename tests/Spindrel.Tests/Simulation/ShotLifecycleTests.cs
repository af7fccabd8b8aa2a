/*
 * Checks a shot from release to verdict: how the pull becomes the cue ball's velocity, when the
 * balls count as at rest, safe or linked, how a level is judged and rated, and what success and
 * failure pay out, show or shatter. Each test lays finish tiles and balls on a Board, starts it,
 * and calls the manager's methods directly rather than playing a shot through. Board records the
 * effects and haptic pulses, so the tests can count them. WithPlayer adds the player data needed
 * for coins and level records.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;

namespace Spindrel.Tests.Simulation;

public class ShotLifecycleTests
{
    private static Board WithPlayer(out PlayerDataManager player)
    {
        var board = new Board();
        board.World.Scenes.SetBuildList(new[] { new SceneDefinition("Title", _ => { }), new SceneDefinition("Level 1", _ => { }) });
        player = PlayerDataObjects.Create(board.World, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
        return board;
    }

    private static void Finish(Board board, float x, string tag)
    {
        // The tag tells the kind of finish, plain, silver or gold, from which the rating is worked
        // out; BellEnd goes on the same object.
        board.Tile(x, 0f, tag).SceneObject.AddComponent<BellEnd>();
    }

    [Fact]
    public void A_single_ball_resting_on_a_finish_wins_without_a_link()
    {
        using var board = new Board();
        Finish(board, 0f, "Finish");
        board.Ball(Vector3.Zero, cue: true);
        board.Start();

        // A lone ball has nothing to link with, so the rule that all balls must be linked does not
        // apply to it.
        Assert.Equal(new ShotOutcome(true, ShotFailure.None, 0, 2), ShotOutcome.Judge(board.Manager));
    }

    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(4, 2, true)]
    public void Every_ball_must_belong_to_some_link(int balls, int links, bool complete)
    {
        using var board = new Board();
        for (int i = 0; i < balls; i++)
        {
            // Each ball gets a gold finish of its own, so a missing link is the only thing that
            // can fail the level.
            Finish(board, i * 2f, "FinishGold");
            board.Ball(new Vector3(i * 2f, 0f, 0f), cue: i == 0);
        }

        board.Start();
        for (int i = 0; i < links; i++)
        {
            // The pairs are (0, 1), (2, 3) and so on, never sharing a ball. One link among three
            // balls leaves ball 2 alone, while two links cover all four.
            board.Manager.CreateStrut(board.Balls[2 * i], board.Balls[(2 * i) + 1]);
        }

        ShotOutcome outcome = ShotOutcome.Judge(board.Manager);
        Assert.Equal(complete, outcome.Complete);
        Assert.Equal(complete ? ShotFailure.None : ShotFailure.NotLinked, outcome.Failure);
        // The linked count is in balls, not links, hence two for each strut.
        Assert.Equal(links * 2, board.Manager.GetLinkedCount());
    }

    [Fact]
    public void A_doomed_ball_fails_the_level_without_delaying_rest_and_vertical_motion_counts_as_rest()
    {
        using var board = new Board();
        Finish(board, 0f, "Finish");
        board.Ball(Vector3.Zero, cue: true);
        board.Ball(new Vector3(3f, 0f, 0f));
        board.Start(gameplay: false);
        Ball doomed = board.Balls[1];
        doomed.Doomed();
        // This ball is plainly moving, yet it must not hold up the verdict, because doomed balls
        // are left out of the rest check.
        doomed.velocity = new Vector3(9f, 0f, 9f);
        // The fall of 30 is ignored and the horizontal speed is about 0.14, which counts as rest.
        // The later (0.2, 0.1) is about 0.22 and does not.
        board.Balls[0].velocity = new Vector3(0.1f, -30f, 0.1f);

        Assert.True(board.Manager.AllBallsAtRest());
        Assert.False(board.Manager.AllBallsSafe());

        board.Balls[0].velocity = new Vector3(0.2f, 0f, 0.1f);
        Assert.False(board.Manager.AllBallsAtRest());
    }

    /// <summary>
    /// One ball always rests on silver, so the true rating is 1 in both rows. With a gold tile on
    /// the board the relative rating is 1 as well; where silver is the best to be had, the same
    /// result earns 2.
    /// </summary>
    [Theory]
    [InlineData("FinishGold", 1, 1)]
    [InlineData("FinishSilver", 1, 2)]
    public void The_rating_is_the_worst_finish_and_the_relative_rating_is_measured_against_the_best_tile(string bestTile, int trueRating, int relativeRating)
    {
        using var board = new Board();
        Finish(board, 0f, "FinishSilver");
        Finish(board, 2f, bestTile);
        board.Ball(Vector3.Zero, cue: true);
        board.Ball(new Vector3(2f, 0f, 0f));
        board.Start();

        Assert.Equal(trueRating, board.Manager.GetRating(false));
        Assert.Equal(relativeRating, board.Manager.GetRating(true));
    }

    [Fact]
    public void A_gold_completion_with_the_multiplier_pays_double_and_records_never_go_down()
    {
        using Board board = WithPlayer(out PlayerDataManager player);
        Finish(board, 0f, "FinishGold");
        board.Ball(Vector3.Zero, cue: true);
        board.Start();
        player.boughtMultiplier = true;
        int before = player.coins;
        // Level data is counted from 0, while the title holds build index 0, hence the minus one.
        LevelData level = player.GetLevelDataUsingLevelIndex(board.World.Scenes.ActiveSceneBuildIndex - 1);
        // The records are set beforehand so that the completion has something to lower; the rating
        // must still be 2 afterwards.
        level.rating = 2;
        level.lieRating = 2;

        board.Manager.YayBalls(cheat: false);

        // The bought multiplier doubles the gold reward, so the gain is twice levelCompleteGold.
        Assert.Equal(before + 2 * player.levelCompleteGold, player.coins);
        Assert.Equal(2, level.rating);
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.BallSucceedGold));
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.ScoreGold));

        int afterFirst = player.coins;
        // This second call, with cheat set, must add no coins and show no second score word.
        board.Manager.YayBalls(cheat: true);
        Assert.Equal(afterFirst, player.coins);
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.ScoreGold));
    }

    [Fact]
    public void The_shot_fires_once_with_the_pull_strength_against_the_drag()
    {
        using var board = new Board();
        board.Floor(-3, -3, 6, 6);
        board.Ball(Vector3.Zero, cue: true);
        board.Start();
        board.Manager._aimLine!.LengthMax = 4f;
        Ball cue = board.Balls[0];

        // The drag runs 2 units towards -Z, and with LengthMax at 4 that is half strength. The
        // ball leaves the opposite way, along +Z, at 0.5 times maxSpeed.
        board.Manager.ShootBall(new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, -1f));
        // A longer pull in another direction, so a second shot would change the velocity, the
        // pulses and the effect count checked below.
        board.Manager.ShootBall(new Vector3(0f, 0f, 0f), new Vector3(9f, 0f, 0f));

        Assert.True(board.Manager.shotsFired);
        Assert.Equal(new Vector3(0f, 0f, 0.5f * cue.maxSpeed), cue.velocity);
        Assert.Equal(new[] { HapticKind.MediumImpact }, board.Haptics.Pulses);
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.Release));
    }

    [Fact]
    public void A_failure_shows_an_effect_on_every_ball_and_one_for_the_level()
    {
        using var board = new Board();
        board.Ball(Vector3.Zero, cue: true);
        board.Ball(new Vector3(2f, 0f, 0f));
        board.Ball(new Vector3(4f, 0f, 0f));
        board.Start(gameplay: false);
        board.Balls[2].Doomed();
        // The record is emptied after dooming the ball, so that only effects from NayBalls are
        // counted. The doomed ball still gets its own, making three.
        board.Effects.Clear();

        board.Manager.NayBalls();

        Assert.Equal(3, board.EffectCount(VFXManager.EVFXType.BallFail));
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.LevelFail));
    }

    [Fact]
    public void Only_unlinked_balls_are_shattered()
    {
        using var board = new Board();
        board.Ball(Vector3.Zero, cue: true);
        board.Ball(new Vector3(2f, 0f, 0f));
        board.Ball(new Vector3(4f, 0f, 0f));
        board.Start(gameplay: false);
        board.Manager.CreateStrut(board.Balls[0], board.Balls[1]);

        board.Manager.ShatterUnlinkedBalls();

        // Being doomed is the sign that a ball was shattered; balls 0 and 1 are spared by their
        // shared strut.
        Assert.Equal(new[] { false, false, true }, board.Balls.Select(b => b.doomed));
    }
}
