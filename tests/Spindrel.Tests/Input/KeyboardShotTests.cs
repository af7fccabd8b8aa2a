using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Input;

/// <summary>Keyed and gamepad shots played on shipped levels through the game's own session.</summary>
public class KeyboardShotTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    // The hand waits this long before pressing, so the keys have time to aim first.
    private const int HAND_AIM_FRAMES = 120;

    private const int MAX_FRAMES = 600;

    /// <summary>A session whose scripted hand stays off the mouse: only what the test feeds is played.</summary>
    private static ShotSession Unhanded(int level)
    {
        var session = new ShotSession(s_catalog, level);
        session.Rig.GetComponent<ScriptedShot>()!.Enabled = false;
        return session;
    }

    private static KeyboardAim KeyboardOf(ShotSession session) => session.Manager.GetComponent<BallLauncher>()!.KeyboardAim;

    /// <summary>Runs frames, each after <paramref name="feed"/> sets the input, until the shot is fired; the frames it took.</summary>
    private static int RunUntilShot(ShotSession session, Func<int, bool> feed)
    {
        for (int frame = 1; frame <= MAX_FRAMES; frame++)
        {
            session.World.MakeCurrent();
            if (!feed(frame))
            {
                return -1;
            }

            session.Host.RunFrames(1);
            if (session.Manager.shotsFired)
            {
                return frame;
            }
        }

        return -1;
    }

    /// <summary>The hand's drag at <paramref name="angle"/> and <paramref name="power"/>, and the frame it fired on.</summary>
    private static (ShotResult Result, int Frame) Dragged(int level, float angle, float power)
    {
        using var session = new ShotSession(s_catalog, level);
        ScriptedShot hand = session.Rig.GetComponent<ScriptedShot>()!;
        hand.angle = angle;
        hand.power = power;
        hand.framesBeforePress = ScriptedShot.FRAMES_BEFORE_PRESS + HAND_AIM_FRAMES;
        int frame = RunUntilShot(session, _ => true);
        return (session.Shoot(angle, power, aimFrames: HAND_AIM_FRAMES), frame);
    }

    [Theory]
    [InlineData(3, Key.Right, 20, Key.Down, 9)]
    [InlineData(20, Key.Left, 55, Key.Up, 40)]
    [InlineData(39, Key.Left, 3, Key.Up, 20)]
    public void A_keyed_shot_is_the_very_shot_of_a_drag_at_the_same_angle_and_power(int level, Key turn, int turnFrames, Key pull, int pullFrames)
    {
        using ShotSession keyed = Unhanded(level);
        InputSnapshot keys = keyed.World.Input.Snapshot;
        KeyboardAim aim = KeyboardOf(keyed);

        // Turn, then pull, then let the keys go and wait; the angle and power they left are the drag's.
        int aimed = turnFrames + pullFrames;
        for (int frame = 1; frame <= aimed + 1; frame++)
        {
            keys.SetKey(turn, frame <= turnFrames);
            keys.SetKey(pull, frame > turnFrames && frame <= aimed);
            keyed.Host.RunFrames(1);
        }

        (ShotResult dragged, int dragFrame) = Dragged(level, aim.Angle, aim.Power);
        Assert.True(dragFrame > aimed + 1, $"the hand fired on frame {dragFrame}, before the keys had aimed");

        // Space goes down so that the frame reading it is the one in which the hand's lift was read.
        int keyFrame = RunUntilShot(keyed, frame =>
        {
            keys.SetKey(Key.Space, frame + aimed + 1 == dragFrame);
            return frame + aimed + 1 <= dragFrame;
        });
        Assert.Equal(dragFrame, keyFrame + aimed + 1);
        ShotResult shot = keyed.Shoot(0f, 0f);

        Assert.False(dragged.Cancelled);
        Assert.Equal(dragged.Outcome, shot.Outcome);
        Assert.Equal(dragged.Steps, shot.Steps);
        Assert.Equal(dragged.CoinsCollected, shot.CoinsCollected);
        Assert.Equal(dragged.Balls, shot.Balls);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(18)]
    [InlineData(41)]
    public void A_gamepad_steered_to_a_levels_stored_shot_wins_it_at_its_rating(int level)
    {
        SolutionEntry solution = s_catalog.Load(level).Solution!;
        using ShotSession session = Unhanded(level);
        InputSnapshot pad = session.World.Input.Snapshot;
        pad.GamepadConnected = true;
        KeyboardAim aim = KeyboardOf(session);
        float perFrame = KeyboardAim.TURN_DEGREES_PER_SECOND / 60f;
        float pullPerFrame = KeyboardAim.PULL_PER_SECOND / 60f;
        float targetAngle = ((solution.Angle % 360f) + 360f) % 360f;

        // The stick is pushed as a player would: fully while far off, then eased onto the mark.
        int fired = RunUntilShot(session, frame =>
        {
            float turnLeft = targetAngle - aim.Angle;
            turnLeft -= 360f * MathF.Round(turnLeft / 360f);
            float pullLeft = solution.Power - (aim.Aiming ? aim.Power : KeyboardAim.START_POWER);
            bool turned = MathF.Abs(turnLeft) < 1e-3f;
            bool pulled = MathF.Abs(pullLeft) < 1e-4f;
            pad.GamepadLeftStick = !turned
                ? new Vector2(Stick(turnLeft / perFrame), 0f)
                : new Vector2(0f, pulled ? 0f : Stick(pullLeft / pullPerFrame));
            pad.SetGamepadButton(GamepadButton.South, turned && pulled && aim.Aiming);
            return true;
        });
        Assert.True(fired > 0, "the gamepad never fired");

        ShotResult result = session.Shoot(0f, 0f);
        Assert.True(result.Outcome.Complete, result.ToJson());
        Assert.Equal(solution.Rating, result.Outcome.TrueRating);
    }

    /// <summary>The stick deflection that moves <paramref name="share"/> of a full-speed frame (−1 … 1).</summary>
    private static float Stick(float share)
    {
        float speed = Math.Clamp(share, -1f, 1f);
        return MathF.Sign(speed) * (GamepadAim.STICK_DEAD_ZONE + (1f - GamepadAim.STICK_DEAD_ZONE) * MathF.Abs(speed));
    }
}
