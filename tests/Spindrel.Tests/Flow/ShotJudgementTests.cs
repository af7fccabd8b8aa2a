using System.Numerics;
using Spindrel.Engine.Scene;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>The state machine's judgement of the shot in the running game: when it counts, when it acts.</summary>
public class ShotJudgementTests
{
    [Fact]
    public void A_verdict_reached_while_the_interface_moves_is_acted_on_once_it_is_idle_and_only_once()
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Gameplay, "");
        run.RunUntilIdle();
        int completed = run.Player.levelsCompleted;

        // The coin panel slides away for half a second; the ball already rests on a finish tile.
        run.Gui.ShowCoinPanel(false);
        run.Balls.shotsFired = true;
        run.Host.RunFrames(5);

        Assert.True(run.Flow.Shot.Judged);
        Assert.Equal(State.Gameplay, run.State);
        run.RunUntil(State.GameplayToLevelCompleteScreen);
        Assert.Equal(completed + 1, run.Player.levelsCompleted);
    }

    [Fact]
    public void Frames_spent_paused_in_the_middle_of_a_shot_do_not_bring_the_backstop_nearer()
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.Gameplay, "");
        run.RunUntilIdle();
        Ball ball = run.Balls.m_balls[0];
        run.Balls.SceneObject.AddComponent<KeepMoving>(k => k.ball = ball);
        ball.ForgetStillness();
        run.Balls.shotsFired = true;
        run.Host.RunFrames(60);
        Assert.False(run.Flow.Shot.Judged);
        long before = run.Flow.Shot.StepsSinceShot;
        long worldSteps = run.World.Time.FixedStepCount;

        run.DuringFrame(run.Flow.Pause);
        run.RunUntil(State.Pause);
        run.Host.RunFrames(600);
        run.DuringFrame(run.Flow.Pause);
        run.RunUntil(State.Gameplay);
        run.Host.RunFrames(60);

        long played = run.Flow.Shot.StepsSinceShot - before;
        Assert.False(run.Flow.Shot.Judged);
        Assert.InRange(played, 40, 55); // about the 50 steps of the 60 frames of play after the pause
        Assert.True(run.World.Time.FixedStepCount - worldSteps > 500, "the pause did not last");
    }

    /// <summary>Gives a ball the same speed after every step of the ball manager, bouncing it round the board: it never rests.</summary>
    private sealed class KeepMoving : Component
    {
        public Ball? ball;
        private Vector3 m_direction = Vector3.Normalize(new Vector3(4f, 0f, 3f));

        protected internal override void OnFixedStep()
        {
            if (ball is null)
            {
                return;
            }

            // Turned back at the board's edges, so it keeps moving whatever it meets.
            Vector3 p = ball.position;
            if ((p.X > 1.6f && m_direction.X > 0f) || (p.X < 0.4f && m_direction.X < 0f))
            {
                m_direction.X = -m_direction.X;
            }

            if ((p.Z > 1.6f && m_direction.Z > 0f) || (p.Z < 0.4f && m_direction.Z < 0f))
            {
                m_direction.Z = -m_direction.Z;
            }

            ball.velocity = m_direction * 2f;
            ball.ForgetStillness();
        }
    }
}
