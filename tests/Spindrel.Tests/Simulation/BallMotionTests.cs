/*
 * Checks how a single ball moves through one or more fixed steps: the sweep against boxes,
 * rebounds, tile effects, the floor probe, sounds and the conditions under which nothing moves.
 * Each test builds its own Board, adds tiles, boxes and balls, calls Start, and only then sets
 * velocities or flags on the ball. Most tests advance with RunFixedSteps; a few run whole frames,
 * call the trace directly or look at what Start alone has done. A step lasts 0.02 s, so a speed of
 * 20 covers 0.4 units. Sounds, haptic pulses and effects are recorded by the board and counted
 * afterwards.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Services;

namespace Spindrel.Tests.Simulation;

public class BallMotionTests
{
    /// <summary>
    /// The radius behind the expected positions: with a wall face at x = 0.45, the centre can get
    /// no further than 0.45 - 0.25 = 0.2.
    /// </summary>
    private const float R = 0.25f;

    [Fact]
    public void A_sweep_that_meets_nothing_moves_the_full_displacement_and_adds_gravity()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f));
        board.Start();
        Ball ball = board.Balls[0];
        Vector3 start = ball.position;
        ball.velocity = new Vector3(1f, 0f, 2f);

        board.RunFixedSteps(1);

        // The move uses the velocity from before gravity: (1, 0, 2) × 0.02 gives (0.02, 0, 0.04),
        // and the height is unchanged although the ball ends the step with a downward speed of
        // about 0.196.
        Assert.Equal(start + new Vector3(0.02f, 0f, 0.04f), ball.position);
        Assert.Equal(Ball.HitFlag.None, ball.prevHitFlags);
        Assert.Equal(1f, ball.velocity.X);
        Assert.Equal(-9.81f * Board.DT, ball.velocity.Y, 5);
        Assert.True(ball.moving);
    }

    /// <summary>
    /// At 0.05 units a second the ball is too slow to be moved, yet it keeps both its velocity and
    /// its moving flag. Only a velocity of zero clears the flag.
    /// </summary>
    [Fact]
    public void A_slow_ball_keeps_its_small_velocity_unmoved_and_a_still_ball_stops()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f));
        board.Start();
        Ball ball = board.Balls[0];
        Vector3 start = ball.position;
        ball.velocity = new Vector3(0.05f, 0f, 0f);
        ball.moving = true;

        board.RunFixedSteps(3);

        Assert.Equal(start, ball.position);
        Assert.Equal(0.05f, ball.velocity.X);
        Assert.True(ball.moving);

        ball.velocity = Vector3.Zero;
        board.RunFixedSteps(1);
        Assert.False(ball.moving);
    }

    [Fact]
    public void A_head_on_cushion_hit_reverses_the_ball_with_feedback_once()
    {
        using var board = new Board();
        board.Floor(-2, -1, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Cushion");
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(20f, 0f, 0f);

        board.RunFixedSteps(1);

        // The speed is mirrored and then scaled by 0.97, from 20 to -19.4.
        Assert.Equal(-20f * 0.97f, ball.velocity.X, 3);
        // The step's remaining travel is not spent on the way back: the ball ends just short of
        // 0.2, where a full reflection would have carried it to about 0.
        Assert.Equal(0.2f - 0.00625f, ball.position.X, 3);
        Assert.Equal(1, board.Sounds("bounce"));
        Assert.Equal(new[] { HapticKind.SelectionChange }, board.Haptics.Pulses);
        var effect = Assert.Single(board.Effects.Spawned);
        Assert.Equal((int)VFXManager.EVFXType.CushionRebound, effect.Kind);
        // The effect sits on the cushion's face at 0.45, not at the ball's centre.
        Assert.Equal(0.45f, effect.Position.X, 3);
    }

    /// <summary>
    /// The ball starts five millionths short of the contact position. The sweep must still notice
    /// the cushion from there, both head-on and at a slant, or the ball would pass into it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_ball_that_ends_a_sweep_inside_the_contact_skin_still_rebounds_from_the_cushion(float slant)
    {
        using var board = new Board();
        board.Floor(-2, -1, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Cushion");
        board.Ball(new Vector3(0.2f - 5e-6f, 0f, 0f));
        board.Start();
        Ball ball = board.Balls[0];
        // Puts x back to the exact starting value after Start, while keeping the height the ball
        // was given there.
        ball.position = new Vector3(0.2f - 5e-6f, ball.position.Y, 0f);
        ball.velocity = new Vector3(20f, 0f, slant);

        board.RunFixedSteps(1);

        Assert.True(ball.position.X <= 0.2f, $"the ball went into the cushion to x = {ball.position.X}");
        Assert.True(ball.velocity.X < 0f, $"velocity {ball.velocity}");
    }

    /// <summary>
    /// The ball starts 0.01 from contact and could travel 0.18, so it does hit. A speed of 9 is
    /// below the limit for feedback, while the 20 used in the head-on test is above it.
    /// </summary>
    [Fact]
    public void A_slow_cushion_hit_rebounds_without_feedback()
    {
        using var board = new Board();
        board.Floor(-2, -1, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Cushion");
        board.Ball(new Vector3(0.19f, 0f, 0f));
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(9f, 0f, 0f);

        board.RunFixedSteps(1);

        Assert.True(ball.velocity.X < 0f);
        Assert.Equal(0, board.Sounds("bounce"));
        Assert.Empty(board.Effects.Spawned);
    }

    /// <summary>
    /// Both faces lie at 0.45, so the ball has 0.1 to go in x and 0.15 in z, and a step of 0.6 each
    /// way reaches both. One sound and one pulse cover all the rebounds of the step, and the
    /// cushion effect belongs to the Cushion tag only.
    /// </summary>
    [Theory]
    [InlineData("Cushion", 0f, 1)]
    [InlineData("Attract", 0f, 0)]
    [InlineData("Attract", -2f, 0)] // into the floor as well: a third rebound in the same call
    public void A_corner_of_two_rebound_walls_mirrors_twice_in_one_call_with_feedback_once(string tag, float down, int effects)
    {
        using var board = new Board();
        board.Floor(-2, -2, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), tag);
        board.Box(new Vector3(0f, 0.5f, 0.95f), new Vector3(4f, 1f, 1f), tag);
        board.Ball(new Vector3(0.1f, 0f, 0.05f));
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(30f, down, 30f);

        board.RunFixedSteps(1);

        Assert.True(ball.velocity.X < 0f && ball.velocity.Z < 0f, $"velocity {ball.velocity}");
        Assert.Equal(1, board.Sounds("bounce"));
        Assert.Equal(HapticKind.SelectionChange, Assert.Single(board.Haptics.Pulses));
        Assert.Equal(effects, board.EffectCount(VFXManager.EVFXType.CushionRebound));
    }

    [Fact]
    public void A_bumper_and_then_a_cushion_in_one_step_give_feedback_once()
    {
        using var board = new Board();
        board.Floor(-2, -2, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Bumper"); // met first
        board.Box(new Vector3(0f, 0.5f, 0.95f), new Vector3(4f, 1f, 1f), "Cushion");
        board.Ball(new Vector3(0.1f, 0f, 0.05f));
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(30f, 0f, 30f);

        board.RunFixedSteps(1);

        Assert.Equal(1, board.Sounds("bounce"));
        Assert.Equal(HapticKind.SelectionChange, Assert.Single(board.Haptics.Pulses));
        // The two kinds are added up, so the test demands a single effect without fixing which of
        // the two it is.
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.CushionRebound) + board.EffectCount(VFXManager.EVFXType.BumperRebound));
    }

    /// <summary>
    /// The cushion is met first because x has the shorter way to go. Having rebounded once, the
    /// same call mirrors the untagged wall too: z goes from 30 to a clearly negative value.
    /// </summary>
    [Fact]
    public void After_a_rebound_surface_a_plain_wall_in_the_same_call_also_mirrors()
    {
        using var board = new Board();
        board.Floor(-2, -2, 3, 3);
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Cushion");
        board.Box(new Vector3(0f, 0.5f, 0.95f), new Vector3(4f, 1f, 1f));
        board.Ball(new Vector3(0.1f, 0f, 0.05f));
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(30f, 0f, 30f);

        board.RunFixedSteps(1);

        // A plain slide would have left the z component at about zero.
        Assert.True(ball.velocity.Z < -20f, $"velocity {ball.velocity}");
    }

    /// <summary>
    /// The bumper's face is at 0.35, so contact comes at x = 0.1, well inside the step's travel of
    /// 0.4. Both hits are flagged, but the push has to follow the bumper's normal and not the
    /// floor's.
    /// </summary>
    [Fact]
    public void A_bumper_and_the_floor_in_one_sweep_push_the_ball_away_from_the_bumper_not_upwards()
    {
        using var board = new Board();
        board.Floor(-2, -1, 3, 3);
        board.Box(new Vector3(0.85f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Bumper");
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(20f, -1f, 0f); // as after a step in the air: the floor comes after the bumper

        board.RunFixedSteps(1);

        Assert.Equal(Ball.HitFlag.Floor | Ball.HitFlag.Bumper, ball.prevHitFlags);
        Assert.True(ball.velocity.X < 0f, $"velocity {ball.velocity}");
        Assert.True(ball.velocity.Y <= 0f, $"thrown upwards: velocity {ball.velocity}");
    }

    /// <summary>
    /// The upward speed of 5 would lift the ball by 0.1 in the step. The frame that follows brings
    /// it back to the floor, and the upward speed must go with the height, or the ball would rise
    /// again in the next step. The sideways speed is kept.
    /// </summary>
    [Fact]
    public void A_ball_set_down_on_the_floor_does_not_go_on_rising()
    {
        using var board = new Board();
        board.Floor(-2, -1, 3, 3);
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(0.1f, 5f, 0f);
        ball.moving = true;

        board.RunFixedSteps(1);
        board.Host.RunFrames(1);

        Assert.Equal(R * (1f + Ball.DIST_EPSILON), ball.position.Y, 5);
        Assert.True(ball.velocity.Y <= 0f, $"still rising: velocity {ball.velocity}");
        Assert.Equal(0.1f, ball.velocity.X, 5);
    }

    [Fact]
    public void A_ball_driven_into_wall_and_floor_slides_along_the_crease_and_stops_at_a_third_contact()
    {
        using var board = new Board();
        board.Box(new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f));
        board.Box(new Vector3(0f, 0.5f, 1.5f), new Vector3(4f, 1f, 1f));
        board.Ball(new Vector3(0.1f, 0.6f, 0f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        // Start moves the ball vertically, so the trace's starting point is set again.
        ball.position = new Vector3(0.1f, 0.6f, 0f);
        var d = new Vector3(0.4f, -0.8f, 1.0f);

        Ball.HitFlag flags = ball.TraceNewVelocityAndUpdatePosition(ball.position, d, d);

        // The walls carry no tag and add no flag of their own; the floor is the only surface
        // reported.
        Assert.Equal(Ball.HitFlag.Floor, flags);
        // The wall at 0.45 holds x at 0.2 and the floor holds y at the radius. What is left of the
        // movement runs along z, the line where the two meet, until the third box with its face at
        // z = 1 stops it at 0.75.
        Assert.Equal(0.2f, ball.position.X, 2);
        Assert.Equal(R, ball.position.Y, 2);
        Assert.Equal(0.75f, ball.position.Z, 2);
    }

    /// <summary>
    /// The crease between two upright walls is vertical and the movement has no vertical part, so
    /// nothing is left to slide along. The ball stops at 0.2 in both directions.
    /// </summary>
    [Fact]
    public void A_vertical_corner_stops_the_trace_on_the_crease()
    {
        using var board = new Board();
        board.Box(new Vector3(0.95f, 0.5f, 0f), new Vector3(1f, 1f, 4f));
        board.Box(new Vector3(0f, 0.5f, 0.95f), new Vector3(4f, 1f, 1f));
        board.Ball(new Vector3(0f, 0.5f, 0f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        var d = new Vector3(1f, 0f, 1f);

        ball.TraceNewVelocityAndUpdatePosition(ball.position, d, d);

        Assert.Equal(0.2f, ball.position.X, 2);
        Assert.Equal(0.2f, ball.position.Z, 2);
        // The ball was placed at height 0.5 and its centre lies one radius above that; the trace
        // leaves the height alone.
        Assert.Equal(0.75f, ball.position.Y, 4);
    }

    /// <summary>
    /// The tile sets the speed instead of adding to it. A radius of 0.25 gives 15, which a maximum
    /// of 10 cuts to 10; the factor 0.97 then leaves 14.55 or 9.7.
    /// </summary>
    [Theory]
    [InlineData(50f, 15f)]
    [InlineData(10f, 10f)]
    public void A_speed_up_tile_sets_the_speed_from_the_radius_then_caps_it(float maxSpeed, float expectedSpeed)
    {
        using var board = new Board();
        board.Floor(-3, -1, 30, 3, "SpeedUp");
        board.Ball(Vector3.Zero, R, configure: b => b.maxSpeed = maxSpeed);
        board.Start();
        Ball ball = board.Balls[0];
        ball.maxSpeed = maxSpeed;
        // The small downward speed makes the sweep meet the tile, so that its tag takes effect.
        ball.velocity = new Vector3(1f, -1f, 0f);

        board.RunFixedSteps(1);

        Assert.Equal(Ball.HitFlag.Floor | Ball.HitFlag.SpeedUp, ball.prevHitFlags);
        Assert.Equal(expectedSpeed * 0.97f, ball.velocity.Length(), 3);
        Assert.Equal(0f, ball.velocity.Y, 5);
        Assert.Equal(1, board.Sounds("speed"));
    }

    /// <summary>
    /// The sound depends on prevHitFlags: it is silent while the previous step already touched the
    /// surface, and plays again once a step without that flag lies between.
    /// </summary>
    [Fact]
    public void The_speed_sound_plays_again_only_after_a_step_off_the_surface()
    {
        using var board = new Board();
        board.Floor(-3, -1, 30, 3, "SpeedUpXPlus");
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(1f, -1f, 0f);
        board.RunFixedSteps(1);
        Assert.Equal(1, board.Sounds("speed"));

        // The floor contact has taken away the downward speed, so it is set again to make this
        // step meet the tile too.
        ball.velocity = new Vector3(ball.velocity.X, -1f, 0f);
        board.RunFixedSteps(1);
        Assert.Equal(1, board.Sounds("speed"));

        ball.prevHitFlags = Ball.HitFlag.None; // as after a step in the air
        ball.velocity = new Vector3(ball.velocity.X, -1f, 0f);
        board.RunFixedSteps(1);
        Assert.Equal(2, board.Sounds("speed"));
    }

    [Fact]
    public void An_add_velocity_tile_accelerates_along_its_direction()
    {
        using var board = new Board();
        board.Floor(-3, -3, 30, 6, "SpeedUpZMinus");
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(1f, -1f, 0f);

        board.RunFixedSteps(1);

        Assert.Equal(new Vector3(0f, 0f, -30f), ball.m_incVel);
        // The tile's acceleration of 30 adds 30 × 0.02 = 0.6 in one step, and the factor 0.97
        // leaves 0.582. The existing x speed is kept and only scaled.
        Assert.Equal(-30f * Board.DT * 0.97f, ball.velocity.Z, 4);
        Assert.Equal(0.97f, ball.velocity.X, 4);
    }

    /// <summary>
    /// Holding takes two steps to complete: the first sets m_dontMove, the second clears the
    /// velocity and the moving flag. A velocity given later no longer moves the ball.
    /// </summary>
    [Fact]
    public void A_sticky_tile_holds_the_ball_for_good()
    {
        using var board = new Board();
        board.Floor(-2, -2, 4, 4, "Sticky");
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(5f, -1f, 0f);

        board.RunFixedSteps(1);
        Assert.True(ball.m_dontMove);
        Vector3 held = ball.position;

        board.RunFixedSteps(1);
        Assert.Equal(Vector3.Zero, ball.velocity);
        Assert.False(ball.moving);

        ball.velocity = new Vector3(10f, 0f, 0f);
        board.RunFixedSteps(5);
        Assert.Equal(held, ball.position);
    }

    /// <summary>
    /// Air time keeps the ball in the sweep although it is held, so it gains downward speed and
    /// counts as moving, unlike the ball on the sticky tile.
    /// </summary>
    [Fact]
    public void A_ball_with_air_time_is_swept_even_when_held()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f), configure: b => b.airTime = 1f);
        board.Start();
        Ball ball = board.Balls[0];
        Vector3 start = ball.position;
        ball.m_dontMove = true;

        board.RunFixedSteps(1);

        // Held: the sweep had zero length, then the miss adds gravity.
        Assert.Equal(start, ball.position);
        Assert.Equal(-9.81f * Board.DT, ball.velocity.Y, 5);
        Assert.True(ball.moving);
    }

    [Fact]
    public void A_kill_tile_dooms_a_rolling_ball_and_the_cue_ball_fail_effect_plays()
    {
        using var board = new Board();
        board.Floor(-2, -2, 4, 4);
        board.Floor(2, -2, 4, 4, "Kill");
        board.Ball(new Vector3(1.2f, 0f, 0f), cue: true);
        // Kept 1.5 away in z, so that the two balls cannot touch on their way.
        board.Ball(new Vector3(1.2f, 0f, 1.5f));
        board.Start();
        Ball cue = board.Balls[0];
        Ball other = board.Balls[1];
        cue.velocity = new Vector3(20f, -1f, 0f);
        other.velocity = new Vector3(20f, -1f, 0f);

        board.RunFixedSteps(4);

        Assert.True(cue.doomed && other.doomed);
        Assert.False(cue.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, cue.velocity);
        // Both balls are doomed, but only the cue ball plays the fail effect.
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.BallFail));
    }

    /// <summary>
    /// No fixed step is run and gameplay is off, so the ball is doomed by what Start does alone,
    /// from a height of 1 above the tile.
    /// </summary>
    [Fact]
    public void A_ball_enabled_on_a_kill_tile_is_doomed_by_the_floor_probe()
    {
        using var board = new Board();
        board.Tile(0f, 0f, "Kill");
        board.Ball(new Vector3(0f, 1f, 0f));
        board.Start(gameplay: false);

        Assert.True(board.Balls[0].doomed);
        Assert.Equal(0, board.EffectCount(VFXManager.EVFXType.BallFail));
    }

    /// <summary>
    /// Tags are compared exactly: a lower-case letter or a trailing space makes a plain tile. A
    /// rating of 0 occurs both on a Finish tile and without one, so only safe tells the two apart.
    /// In every case the ball is dropped from its height of 3 onto the tile.
    /// </summary>
    [Theory]
    [InlineData("Finish", true, 0)]
    [InlineData("FinishSilver", true, 1)]
    [InlineData("FinishGold", true, 2)]
    [InlineData("finish", false, 0)]
    [InlineData("Finish ", false, 0)]
    [InlineData("Untagged", false, 0)]
    public void The_floor_probe_drops_the_ball_and_reads_finish_tiles(string tag, bool safe, int rating)
    {
        using var board = new Board();
        board.Tile(0f, 0f, tag);
        board.Ball(new Vector3(0f, 3f, 0f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];

        Assert.Equal(R * (1f + Ball.DIST_EPSILON), ball.position.Y, 5);
        Assert.Equal(safe, ball.safe);
        Assert.Equal(rating, ball.rating);
    }

    /// <summary>
    /// The rating outlives the tile it came from, so it means something only together with safe.
    /// One frame on the plain neighbour is enough to clear that flag.
    /// </summary>
    [Fact]
    public void Leaving_a_finish_tile_clears_safe_but_keeps_the_rating()
    {
        using var board = new Board();
        board.Tile(0f, 0f, "FinishGold");
        board.Tile(1f, 0f);
        board.Ball(Vector3.Zero);
        board.Start();
        Ball ball = board.Balls[0];
        Assert.True(ball.safe);

        ball.position = new Vector3(1f, ball.position.Y, 0f);
        board.Host.RunFrames(1);

        Assert.False(ball.safe);
        Assert.Equal(2, ball.rating);
    }

    [Fact]
    public void Air_friction_decays_for_901_steps_after_three_seconds_of_motion()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 100f, 0f), configure: b => b.airTime = 1f);
        board.Start();
        Ball ball = board.Balls[0];
        // Just past the three seconds of motion after which the decay begins.
        ball.m_timeSinceShot = 3.01f;
        ball.moving = true;

        int steps = 0;
        // The cap of 2000 ends the loop if the friction never falls, and the count below then
        // fails.
        while (ball.m_airFriction > 0.1f && steps < 2000)
        {
            board.RunFixedSteps(1);
            steps++;
        }

        // The figures fit a drop of 0.001 a step from 1: after 900 steps the value is still above
        // 0.1, and step 901 takes it to 0.099. Ten more steps must leave it there.
        Assert.Equal(901, steps);
        Assert.Equal(0.099f, ball.m_airFriction, 3);
        board.RunFixedSteps(10);
        Assert.Equal(0.099f, ball.m_airFriction, 3);
    }

    /// <summary>
    /// The direction's length of 10 does not count, and a power of 1.5 gives no more than maxSpeed.
    /// Only the impulse is clamped: it is added to the existing velocity, whose x part of 1
    /// remains.
    /// </summary>
    [Fact]
    public void Shoot_adds_a_clamped_impulse_and_starts_the_effects()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(1f, 0f, 0f);
        ball.m_timeSinceShot = 5f;

        ball.Shoot(new Vector3(0f, 0f, 10f), 1.5f);

        Assert.Equal(new Vector3(1f, 0f, ball.maxSpeed), ball.velocity);
        Assert.True(ball.moving);
        Assert.Equal(0f, ball.m_timeSinceShot);
        Assert.Equal(1, board.Sounds("shoot"));
    }

    [Fact]
    public void Ball_sounds_play_one_clip_of_the_pool_at_a_tenth_of_the_volume()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f), configure: b => b.m_failSounds.AddRange(new[] { Board.Clip("f1"), Board.Clip("f2") }));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        // Forgets whatever Start has played, so that the counts cover only the calls below.
        board.Audio.Clear();

        // No connect clip was configured, and an empty pool plays nothing and does not throw.
        ball.PlayConnectSound();
        Assert.Empty(board.Audio.Played);

        // Twenty plays make it very unlikely that a random choice between two clips would miss one
        // of them.
        for (int i = 0; i < 20; i++)
        {
            ball.PlayFailSound();
        }

        Assert.Equal(20, board.Audio.Played.Count);
        Assert.All(board.Audio.Played, p => Assert.Equal(Ball.SOUND_VOLUME, p.Volume));
        Assert.Equal(2, board.Audio.Played.Select(p => p.Clip.Name).Distinct().Count());
    }

    /// <summary>
    /// The cushion's face is at 0.95, so contact comes at x = 0.7. Even the faster ball covers only
    /// 0.52 in the first step, which is why two are run. The limit for breaking lies between the
    /// two speeds.
    /// </summary>
    [Theory]
    [InlineData(26f, true)]
    [InlineData(24f, false)]
    public void A_brittle_ball_breaks_only_on_a_hard_impact(float speed, bool breaks)
    {
        using var board = new Board();
        board.Floor(-3, -1, 3, 3);
        board.Box(new Vector3(1.45f, 0.5f, 0f), new Vector3(1f, 1f, 4f), "Cushion");
        board.Ball(Vector3.Zero, configure: b => b.isBrittle = true);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(speed, 0f, 0f);

        board.RunFixedSteps(2);

        Assert.Equal(breaks, ball.isFucked);
        // A broken ball is hidden but not doomed; the two states are separate.
        Assert.Equal(!breaks, ball.SceneObject.ActiveSelf);
        Assert.False(ball.doomed);
        Assert.Equal(breaks ? 1 : 0, board.EffectCount(VFXManager.EVFXType.BrittleImpact));
        Assert.Equal(breaks ? 1 : 0, board.Sounds("brittle"));
    }

    /// <summary>
    /// The velocity is set once and kept through both pauses. Each condition stops the ball on its
    /// own: first the missing gameplay state, then a blocking tutorial during gameplay.
    /// </summary>
    [Fact]
    public void Nothing_moves_outside_gameplay_or_while_a_tutorial_blocks()
    {
        using var board = new Board();
        board.Ball(new Vector3(0f, 5f, 0f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(3f, 0f, 0f);
        board.RunFixedSteps(3);
        Assert.Equal(0f, ball.position.X);

        TutorialManager tutorial = board.World.CreateObject("Tutorial").AddComponent<TutorialManager>();
        tutorial.SetBlocking(true);
        board.Flow.CurrentState = GameFlowManager.State.Gameplay;
        board.RunFixedSteps(3);
        Assert.Equal(0f, ball.position.X);

        tutorial.SetBlocking(false);
        board.RunFixedSteps(1);
        // The first step after both conditions are lifted moves the ball by 3 × 0.02 = 0.06, with
        // nothing made up for the steps that were held back.
        Assert.Equal(0.06f, ball.position.X, 5);
    }

    /// <summary>
    /// Play builds everything afresh from the same seed, including a shot, two more balls and three
    /// walls, so that both runs go through the same contacts. State that leaked from one run into
    /// the next would show up here.
    /// </summary>
    [Fact]
    public void The_same_board_and_shot_give_bit_identical_positions()
    {
        static float[] Play()
        {
            using var board = new Board(seed: 7);
            board.Floor(-4, -4, 8, 8);
            board.Box(new Vector3(0f, 0.5f, 4.5f), new Vector3(9f, 1f, 1f), "Cushion");
            board.Box(new Vector3(4.5f, 0.5f, 0f), new Vector3(1f, 1f, 9f), "Bumper");
            board.Box(new Vector3(-4.5f, 0.5f, 0f), new Vector3(1f, 1f, 9f), "Cushion");
            board.Ball(new Vector3(0f, 0f, -3f), cue: true);
            board.Ball(new Vector3(0.3f, 0f, 0f));
            board.Ball(new Vector3(-1f, 0f, 1.5f), colour: 1);
            board.Start();
            board.Balls[0].Shoot(new Vector3(0.2f, 0f, 1f), 0.8f);
            board.RunFixedSteps(400);
            return board.Balls.SelectMany(b => new[] { b.position.X, b.position.Y, b.position.Z, b.velocity.X, b.velocity.Z }).ToArray();
        }

        float[] first = Play();
        float[] second = Play();
        // The floats are compared by their bits, so a difference in the last digit fails the test
        // where a tolerance would hide it.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
    }
}
