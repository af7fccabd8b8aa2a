/*
 * Checks how ShotSession reports the end of a shot on small built boards: settled, cut off at the
 * caller's time limit, or judged failed at the backstop. Each test parses a level, opens a
 * session, shoots once and reads the ShotResult; the backstop test also adds a Motor that keeps
 * the cue ball from resting.
 */
using System.Numerics;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class ShotSimulatorTests
{
    [Fact]
    public void A_coin_taken_in_the_shot_counts_though_its_flight_has_not_landed_at_the_judgement()
    {
        // A gentle shot that ends just past a coin: the ball stops well under a second after taking it.
        LevelFile level = BuiltBoards.Parse("coin", new[] { "...", "...", "...", "...", "..." },
            """ "balls":[{"x":1,"z":0,"cue":true}],"pickups":[{"x":1,"z":3,"type":"Coin"}] """);
        using var session = new ShotSession(level);

        ShotResult result = session.Shoot(0f, 0.15f);

        Assert.True(result.Settled);
        // Read straight from the result with no further frames run, so the count cannot wait for
        // the coin's flight to end.
        Assert.Equal(1, result.CoinsCollected);
    }

    [Fact]
    public void A_shot_still_moving_at_the_limit_is_reported_unresolved_with_the_steps_it_ran()
    {
        LevelFile level = BuiltBoards.Parse("ice", BuiltBoards.IceCorridor, """ "airFriction":1,"balls":[{"x":1,"z":0,"cue":true}] """);
        using var session = new ShotSession(level);

        ShotResult result = session.Shoot(0f, 1f, maxSeconds: 0.5f);

        Assert.True(result.Unresolved);
        // Half a second at 0.02 s a step is 25 fixed steps.
        Assert.Equal(25, result.Steps);
        string json = result.ToJson();
        Assert.Contains("\"outcome\": \"unresolved\"", json);
        Assert.Contains("\"fixedSteps\": 25", json);
    }

    [Fact]
    public void A_shot_that_never_settles_is_judged_failed_at_the_backstop_with_a_warning()
    {
        LevelFile level = BuiltBoards.Parse("ice", BuiltBoards.IceCorridor, """ "airFriction":1,"balls":[{"x":1,"z":0,"cue":true}] """);
        using var session = new ShotSession(level);
        session.Rig.AddComponent<Motor>(m => m.ball = session.Manager.GetCueBall());
        var log = new RecordingLogSink();
        session.Host.World.Services.Log.AddSink(log);

        ShotResult result = session.Shoot(0f, 0.5f);

        Assert.True(result.Judged);
        // Judged without Settled marks the backstop: a verdict is given though the ball never came
        // to rest.
        Assert.False(result.Settled);
        Assert.Equal(ShotFailure.Unsettled, result.Outcome.Failure);
        Assert.Equal((long)(ShotJudgement.BACKSTOP_SECONDS / 0.02f), result.Steps);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("still moving", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps a ball sliding at one speed once it moves, after the ball manager's step, whatever the rest
    /// rules would do (a fault nobody foresaw): it never rests.
    /// </summary>
    private sealed class Motor : Component
    {
        public Ball? ball;
        /// <summary>
        /// Zero until the ball first moves, then fixed; it gives a direction to restart from when
        /// the velocity has dropped to zero.
        /// </summary>
        private Vector3 m_heading;

        protected internal override void OnFixedStep()
        {
            if (ball is null)
            {
                return;
            }

            if (m_heading == Vector3.Zero && ball.velocity != Vector3.Zero)
            {
                m_heading = Vector3.Normalize(ball.velocity);
            }

            if (m_heading != Vector3.Zero)
            {
                ball.m_decayedOut = false;
                // A moving ball keeps its present direction, so rebounds survive: (0, 0, -3)
                // becomes (0, 0, -5). The zero case is split off because normalizing a zero vector
                // gives NaN.
                ball.velocity = (ball.velocity == Vector3.Zero ? m_heading : Vector3.Normalize(ball.velocity)) * 5f;
            }
        }
    }
}
