/*
 * Exercises aiming and firing the cue ball with keys and a gamepad, and compares the result with
 * what a mouse drag gives. Input goes into the world's input snapshot, frames are run through the
 * board's host, and the outcome is read from the launcher's KeyboardAim, the steered lines, the
 * recorded releases and the manager's shotsFired flag. Snapshot state stays as set until a test
 * changes it, so a key or button counts as held over as many frames as are run. Tests that
 * simulate play build their own AimRig and dispose it, so no state passes between them; the
 * dead-zone and unplugged-pad tests call GamepadAim directly.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Rendering;
using Spindrel.Tests.Simulation;

namespace Spindrel.Tests.Input;

/// <summary>
/// The expected numbers follow from 60 frames to a second: a turn key moves the angle 1.5 degrees a
/// frame, and a pull key moves the power 1/120 a frame from its start at one half. Changing either
/// rate or the start power means reworking the frame counts and literals below.
/// </summary>
public class KeyboardAimTests
{
    /// <summary>
    /// Tolerance in board units for comparing points and pulls; at the rig's 60 pixels per unit it
    /// is 0.06 of a pixel.
    /// </summary>
    private const float EPS = 1e-3f;

    // A held key for a whole second of logical frames.
    private const int SECOND = 60;

    /// <summary>
    /// Holds the key down for exactly the given number of frames, then runs one more with it up.
    /// That last frame lets the game see the release, so a following Hold or Tap of the same key
    /// counts as a new press. A call therefore advances the board by frames + 1.
    /// </summary>
    private static void Hold(AimRig rig, Key key, int frames)
    {
        rig.World.Input.Snapshot.SetKey(key, true);
        rig.Board.Host.RunFrames(frames);
        rig.World.Input.Snapshot.SetKey(key, false);
        rig.Board.Host.RunFrames(1);
    }

    private static void Tap(AimRig rig, Key key) => Hold(rig, key, 1);

    /// <summary>
    /// Builds a rig whose player data carries changed bindings. The change is made in the callback
    /// that AimRig runs before Board.Start, so the bindings are in place when the level starts and
    /// the launcher is added.
    /// </summary>
    private static AimRig WithBindings(Action<KeyBindings> bind) => new(board =>
    {
        PlayerDataManager player = PlayerDataObjects.Create(board.World, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
        bind(player.keyBindings);
    });

    /// <summary>
    /// The far end of the steered arrow, taken as its last point. It needs an aim in progress and
    /// the aim boost off: with the boost on the arrow has no points, and the index would be -1.
    /// </summary>
    private static Vector3 Tip(AimRig rig)
    {
        LineRenderer arrow = rig.Aim.SteeredLine!;
        return arrow.GetPosition(arrow.positionCount - 1);
    }

    [Theory]
    [InlineData(Key.Right, 90f)]
    [InlineData(Key.D, 90f)]
    [InlineData(Key.Left, 270f)]
    [InlineData(Key.A, 270f)]
    public void A_turn_key_held_for_a_second_turns_the_aim_a_quarter_round_the_cue_ball(Key key, float angle)
    {
        using var rig = new AimRig();
        Hold(rig, key, SECOND);

        KeyboardAim aim = rig.Launcher.KeyboardAim;
        Assert.Equal(angle, aim.Angle, 2);

        // The arrow points along the shot: half of a full pull, turned to the angle (0 up the board, 90 to +x).
        float radians = angle * MathF.PI / 180f;
        // With a start power of one half and a longest pull of 5 the arrow is 2.5 long, so 90
        // degrees puts the tip at (2.5, 0, 0) and 270 at (-2.5, 0, 0) from the ball.
        Vector3 expected = rig.Cue.Transform.Position + new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)) * (KeyboardAim.START_POWER * AimRig.LENGTH_MAX);
        Assert.True(Vector3.Distance(expected, Tip(rig)) < EPS, $"tip {Tip(rig)}, expected {expected}");
    }

    /// <summary>
    /// Thirty frames move the power by 0.25, giving 75 or 25. At 120 frames the sum would be 1.5 or
    /// -0.5, so those rows check that the power stops at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, 30, "75")]
    [InlineData(Key.W, 30, "75")]
    [InlineData(Key.Down, 30, "25")]
    [InlineData(Key.S, 30, "25")]
    [InlineData(Key.Up, 120, "100")]
    [InlineData(Key.Down, 120, "0")]
    public void A_pull_key_sets_the_power_from_the_half_pull_it_starts_at_within_none_to_full(Key key, int frames, string readout)
    {
        using var rig = new AimRig();
        Hold(rig, key, frames);
        Assert.Equal(readout, rig.Board.Vfx._powerText!.Chars.ToString());
    }

    [Fact]
    public void Holding_shift_turns_a_fifth_as_fast()
    {
        using var rig = new AimRig();
        // Shift is set directly because Hold would let it go again before the turn key goes down.
        rig.World.Input.Snapshot.SetKey(Key.LeftShift, true);
        Hold(rig, Key.Right, SECOND);
        Assert.Equal(90f * KeyboardAim.FINE_SHARE, rig.Launcher.KeyboardAim.Angle, 2);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void The_shoot_key_fires_the_aimed_pull_as_the_release_of_a_drag(Key shoot)
    {
        using var rig = new AimRig();
        Hold(rig, Key.Right, SECOND);
        Tap(rig, shoot);

        (Vector3 from, Vector3 to) = Assert.Single(rig.Releases);
        // Pull turns the two release points into the shot's vector, which runs from the second
        // point towards the first, opposite to the finger's movement. A quarter turn at half power
        // must therefore give (2.5, 0, 0).
        Vector3 pull = rig.Aim.Pull(from, to);
        Assert.True(Vector3.Distance(new Vector3(KeyboardAim.START_POWER * AimRig.LENGTH_MAX, 0f, 0f), pull) < EPS, $"pull {pull}");
        Assert.True(rig.Board.Manager.shotsFired);
        Assert.False(rig.Launcher.Enabled);
        Assert.Null(rig.Aim.HighlightObject);
        Assert.False(rig.Aim.IsSteering);
    }

    [Fact]
    public void With_the_aim_boost_the_keys_draw_the_predicted_paths_a_drag_of_that_pull_draws()
    {
        // Both rigs come from the same recipe, so the wall and the ball's data are identical and a
        // difference in the paths can only come from how the pull was entered.
        static AimRig Boosted() => new(board =>
        {
            PlayerDataManager player = PlayerDataObjects.Create(board.World, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
            player.boughtAim = true;
            player.aimLineActive = true;
            board.Box(new Vector3(3.5f, 0.5f, 0f), new Vector3(1f, 1f, 20f), "Cushion");
        });

        using AimRig keyed = Boosted();
        Hold(keyed, Key.Right, SECOND); // a half pull along +x, into the wall
        AimLine.FingerData steered = keyed.Aim.SteeredRecord!;

        using AimRig dragged = Boosted();
        dragged.Press(0f, 0f);
        // The finger moves to x = -2.5 to make a pull of 2.5 along +x, the same as the keys' half
        // pull at 90 degrees.
        dragged.DragTo(-KeyboardAim.START_POWER * AimRig.LENGTH_MAX, 0f);
        AimLine.FingerData drag = dragged.Aim.fingerDatas[0];

        foreach ((LineRenderer? a, LineRenderer? b) in new[] { (steered.DashedLine1, drag.DashedLine1), (steered.DashedLine2, drag.DashedLine2), (steered.DashedLine3, drag.DashedLine3), (steered.DashedLine4, drag.DashedLine4) })
        {
            Assert.Equal(2, a!.positionCount);
            Assert.Equal(2, b!.positionCount);
            for (int i = 0; i < 2; i++)
            {
                Assert.True(Vector3.Distance(a.GetPosition(i), b.GetPosition(i)) < EPS, $"{a.GetPosition(i)} against {b.GetPosition(i)}");
            }
        }
    }

    [Fact]
    public void The_shoot_key_before_any_aim_fires_nothing()
    {
        using var rig = new AimRig();
        Tap(rig, Key.Space);
        Assert.Empty(rig.Releases);
        Assert.False(rig.Aim.IsSteering);
    }

    [Fact]
    public void Enter_with_alt_is_the_full_screen_switch_and_does_not_shoot()
    {
        using var rig = new AimRig();
        // An aim has to be up first; without one the shoot key fires nothing anyway and the empty
        // release list would prove nothing about Alt.
        Hold(rig, Key.Up, 10);
        rig.World.Input.Snapshot.SetKey(Key.LeftAlt, true);
        Tap(rig, Key.Enter);
        Assert.Empty(rig.Releases);
        Assert.True(rig.Aim.IsSteering);
    }

    [Fact]
    public void A_pull_eased_below_the_cancel_distance_is_cancelled_and_the_keys_aim_on()
    {
        using var rig = new AimRig();
        Hold(rig, Key.Down, 120); // no pull at all
        Tap(rig, Key.Space);
        // The release is still raised and recorded by the rig's own handler; it is the launcher
        // that declines to shoot, because a pull of 0 is under the cancel distance.
        Assert.Single(rig.Releases);
        Assert.False(rig.Board.Manager.shotsFired);

        Hold(rig, Key.Up, SECOND); // half a pull, past the rig's cancel distance of 2
        Assert.True(rig.Aim.IsSteering);
        Tap(rig, Key.Space);
        Assert.True(rig.Board.Manager.shotsFired);
    }

    [Fact]
    public void Outside_play_the_keys_neither_aim_nor_shoot()
    {
        using var rig = new AimRig();
        rig.Board.Flow.CurrentState = GameFlowManager.State.Pause;
        Hold(rig, Key.Right, 10);
        Tap(rig, Key.Space);
        Assert.False(rig.Launcher.KeyboardAim.Aiming);
        Assert.False(rig.Aim.IsSteering);
        Assert.Empty(rig.Releases);
    }

    [Fact]
    public void Pausing_while_aiming_takes_the_aim_down_without_a_shot()
    {
        using var rig = new AimRig();
        Hold(rig, Key.Right, 10);
        rig.Board.Flow.CurrentState = GameFlowManager.State.Pause;
        // The pause is acted on when a frame runs, so the aim is still up until this one has
        // passed.
        rig.Board.Host.RunFrames(1);
        Assert.False(rig.Aim.IsSteering);
        Assert.Null(rig.Aim.HighlightObject);
        Tap(rig, Key.Space);
        Assert.Empty(rig.Releases);
    }

    [Fact]
    public void While_a_tutorial_step_shows_the_keys_neither_steer_nor_shoot()
    {
        using var rig = new AimRig();
        TutorialManager tutorial = rig.World.CreateObject("Tutorial").AddComponent<TutorialManager>();
        Hold(rig, Key.Up, 10);
        float power = rig.Launcher.KeyboardAim.Power;
        tutorial.SetStepShowing(true);
        Hold(rig, Key.Up, 10);
        Tap(rig, Key.Space);
        Assert.Empty(rig.Releases);
        Assert.Equal(power, rig.Launcher.KeyboardAim.Power); // the keys hold still meanwhile

        tutorial.SetStepShowing(false);
        // One frame without the step showing must pass before the shoot key counts again. Tapping
        // straight after closing the step would be swallowed, as the next test shows.
        rig.Board.Host.RunFrames(1);
        Tap(rig, Key.Space);
        Assert.True(rig.Board.Manager.shotsFired);
    }

    [Fact]
    public void The_press_that_closes_a_tutorial_step_does_not_also_shoot()
    {
        using var rig = new AimRig();
        TutorialManager tutorial = rig.World.CreateObject("Tutorial").AddComponent<TutorialManager>();
        Hold(rig, Key.Up, 10);
        tutorial.SetStepShowing(true);
        // Lets the keyboard aim run a frame with the step showing, so that it has seen the step
        // before it closes.
        rig.Board.Host.RunFrames(1);

        // The step's button takes Space in the input step, before the keys are read: the step is gone by then.
        tutorial.SetStepShowing(false);
        Tap(rig, Key.Space);
        Assert.Empty(rig.Releases);

        // The previous Tap ended with a frame in which Space was up, so this is a fresh press and
        // it fires.
        Tap(rig, Key.Space);
        Assert.True(rig.Board.Manager.shotsFired);
    }

    [Fact]
    public void A_finger_on_the_screen_takes_over_from_the_keys()
    {
        using var rig = new AimRig();
        Hold(rig, Key.Right, 10);
        rig.Press(0f, 2f);
        rig.DragTo(0f, -1f);
        Assert.False(rig.Aim.IsSteering);
        Assert.Single(rig.Aim.fingerDatas);

        float angle = rig.Launcher.KeyboardAim.Angle;
        Hold(rig, Key.Right, 10);
        Tap(rig, Key.Space); // the finger holds the aim: no keyed turn or release under it
        Assert.Empty(rig.Releases);
        Assert.Equal(angle, rig.Launcher.KeyboardAim.Angle);
        rig.Release();
        (Vector3 from, Vector3 to) = Assert.Single(rig.Releases);
        // The finger went from z = 2 to z = -1, a pull of 3 up the board, so the one release is
        // the finger's and not the keyed aim's.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f), rig.Aim.Pull(from, to)) < EPS);
    }

    [Fact]
    public void Rebound_keys_replace_the_defaults_from_the_level_start()
    {
        // Binding L drops both default keys for the turn: Right must not start an aim, and D must
        // leave the angle at the 45 degrees that 30 frames of L gave.
        using var rig = WithBindings(b => b.Bind(AimAction.TurnRight, new[] { Key.L }));
        Hold(rig, Key.Right, 30);
        Assert.False(rig.Launcher.KeyboardAim.Aiming);

        Hold(rig, Key.L, 30);
        Assert.Equal(45f, rig.Launcher.KeyboardAim.Angle, 2);
        Hold(rig, Key.D, 30);
        Assert.Equal(45f, rig.Launcher.KeyboardAim.Angle, 2);
    }

    [Fact]
    public void The_stick_turns_and_pulls_and_the_south_button_shoots()
    {
        using var rig = new AimRig();
        InputSnapshot pad = rig.World.Input.Snapshot;
        pad.GamepadConnected = true;
        pad.GamepadLeftStick = new Vector2(1f, 0f);
        rig.Board.Host.RunFrames(SECOND);
        pad.GamepadLeftStick = new Vector2(0f, 1f);
        rig.Board.Host.RunFrames(30);
        // The stick is centred before the button frame; left pushed, that frame could add another
        // 1/120 of power and the shot would no longer be 0.75 of a full pull.
        pad.GamepadLeftStick = Vector2.Zero;
        Assert.Equal(90f, rig.Launcher.KeyboardAim.Angle, 2);
        Assert.Equal(0.75f, rig.Launcher.KeyboardAim.Power, 3);

        pad.SetGamepadButton(GamepadButton.South, true);
        rig.Board.Host.RunFrames(1);
        (Vector3 from, Vector3 to) = Assert.Single(rig.Releases);
        Assert.True(Vector3.Distance(new Vector3(0.75f * AimRig.LENGTH_MAX, 0f, 0f), rig.Aim.Pull(from, to)) < EPS);
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, 90f, 0.5f)]
    [InlineData(GamepadButton.DPadLeft, 270f, 0.5f)]
    [InlineData(GamepadButton.DPadUp, 0f, 1f)]
    [InlineData(GamepadButton.DPadDown, 0f, 0f)]
    public void The_d_pad_steers_as_the_arrow_keys(GamepadButton button, float angle, float power)
    {
        using var rig = new AimRig();
        InputSnapshot pad = rig.World.Input.Snapshot;
        pad.GamepadConnected = true;
        pad.SetGamepadButton(button, true);
        rig.Board.Host.RunFrames(SECOND);
        Assert.Equal(angle, rig.Launcher.KeyboardAim.Angle, 2);
        Assert.Equal(power, rig.Launcher.KeyboardAim.Power, 3);
    }

    [Fact]
    public void Holding_the_south_button_shoots_once_on_its_press()
    {
        using var rig = new AimRig();
        InputSnapshot pad = rig.World.Input.Snapshot;
        pad.GamepadConnected = true;
        // The cancelled press matters here: a real shot disables the launcher, and then a repeat
        // while the button stays down could not show up.
        pad.SetGamepadButton(GamepadButton.DPadDown, true); // eased to no pull: the press is cancelled
        rig.Board.Host.RunFrames(SECOND * 2);
        pad.SetGamepadButton(GamepadButton.South, true);
        rig.Board.Host.RunFrames(1);
        Assert.Single(rig.Releases);
        pad.SetGamepadButton(GamepadButton.DPadDown, false);
        // Pulling up again brings the power back past the cancel distance, so a repeated press
        // would now really shoot and be caught.
        pad.SetGamepadButton(GamepadButton.DPadUp, true);
        rig.Board.Host.RunFrames(SECOND);
        Assert.Single(rig.Releases); // the button stayed down: no new press
        Assert.False(rig.Board.Manager.shotsFired);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched over 0 to 1: 0.6 reads (0.6 - 0.2) /
    /// 0.8 = 0.5. A deflection of exactly 0.2 still reads 0, the sign is kept, and 1.5 is limited
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.5f, 1f)]
    public void The_stick_reads_nothing_inside_its_dead_zone_and_full_at_its_edge(float deflection, float read)
        => Assert.Equal(read, GamepadAim.Axis(deflection), 4);

    [Fact]
    public void A_gamepad_reported_unplugged_steers_nothing_whatever_its_last_state()
    {
        // GamepadConnected is left unset while the stick and button hold live values, so zero
        // steering can only come from the connection check.
        var snapshot = new InputSnapshot { GamepadLeftStick = new Vector2(1f, 1f) };
        snapshot.SetGamepadButton(GamepadButton.South, true);
        Assert.Equal(Vector2.Zero, GamepadAim.Steering(snapshot));
        Assert.False(GamepadAim.ShootHeld(snapshot));
    }

    [Fact]
    public void Steering_with_keys_and_stick_and_every_aiming_aid_allocates_nothing_per_frame()
    {
        using var rig = new AimRig(board =>
        {
            PlayerDataManager player = PlayerDataObjects.Create(board.World, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
            player.boughtAim = true;
            player.aimLineActive = true;
        });
        rig.Board.Box(new Vector3(3.5f, 0.5f, 0f), new Vector3(1f, 1f, 20f), "Cushion");
        InputSnapshot input = rig.World.Input.Snapshot;
        input.GamepadConnected = true;
        int frame = 0;
        void Step()
        {
            // Keys turn one way while the stick eases the pull in and out: the paths hit and miss the wall.
            input.SetKey(Key.Right, true);
            // The sine repeats about every 126 frames, so each window of 200 sees the pull both
            // rise and fall, while the held key turns the aim 300 degrees.
            input.GamepadLeftStick = new Vector2(0f, MathF.Sin(frame++ * 0.05f));
            rig.Board.Host.RunFrames(1);
        }

        // Warm-up of 300 frames, more than the 240 of a full turn, so that first-use allocations
        // happen before measuring starts.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }

        // Steady allocation shows in every window; a one-off of the runtime's own (code tiering) in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers only the current thread, so tests running in parallel on others
            // do not disturb it; allocations made on other threads would not be seen either.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Step();
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        Assert.True(rig.Aim.IsSteering);
        Assert.Equal(0, rig.Aim.SteeredLine!.positionCount); // with the boost on, the paths replace the arrow
    }
}
