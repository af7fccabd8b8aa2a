/*
 * Checks that a shot leaves along the board in the aimed direction and with the expected speed,
 * however steeply the level's camera is pitched. Each case builds an open board with its own
 * pitch, attaches a watching component to the world, and fires one shot through the session. The
 * watcher keeps the cue ball's velocity from the first frame in which the shot counts as fired,
 * and the test turns it back into an angle.
 */
using System.Globalization;
using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class CameraPitchShotTests
{
    /// <summary>An open board of 9 by 12 tiles, the cue ball at (4, 5), seen at <paramref name="pitch"/>.</summary>
    private static string Board(float pitch) => $$"""
        {
          "format": "spindrel-level", "version": 1, "name": "Tilted",
          "grid": [ "FFFFFFFFF", ".........", ".........", ".........", ".........", ".........",
                    ".........", ".........", ".........", ".........", ".........", "........." ],
          "balls": [ { "x": 4, "z": 5, "cue": true } ],
          "camera": { "pitch": {{pitch.ToString(CultureInfo.InvariantCulture)}} }
        }
        """;

    [Theory]
    [InlineData(30f, 35f)]
    [InlineData(30f, 180f)]
    [InlineData(45f, 35f)]
    [InlineData(45f, -120f)]
    [InlineData(60f, 35f)]
    [InlineData(75f, 35f)]
    [InlineData(89f, -120f)]
    [InlineData(90f, 35f)]
    [InlineData(90f, 180f)]
    public void Every_pitch_shoots_along_the_board_in_the_aimed_direction(float pitch, float angle)
    {
        const float power = 0.3f;
        using var level = new LevelShots(Board(pitch));
        // Added before the shot, so that it is already watching in the frame the shot is fired.
        ShotVelocity shot = level.World.CreateObject("Shot watch").AddComponent<ShotVelocity>();

        level.Session.Shoot(angle, power);

        Vector3 v = Assert.NotNull(shot.Velocity);
        // X comes first, so 0 degrees points along +Z and 90 along +X, the same way the aimed
        // angle is counted.
        float heading = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
        Assert.Equal(0f, v.Y);
        // Wraps the difference into -180 to 180. Aimed at 180 with a heading of -179.9, the
        // difference is -359.9, then 180.1 after adding 540, and finally 0.1.
        float off = ((((heading - angle) % 360f) + 540f) % 360f) - 180f;
        Assert.True(MathF.Abs(off) < 0.5f, $"aimed at {angle} degrees, shot at {heading}");
        Assert.Equal(power * level.Session.Manager.GetCueBall()!.maxSpeed, v.Length(), 1);
    }

    /// <summary>The cue ball's velocity in the frame the shot is fired, before any step has moved it.</summary>
    private sealed class ShotVelocity : Component
    {
        public Vector3? Velocity { get; private set; }

        protected internal override void OnFrame()
        {
            // The null check keeps the first velocity, since later frames would show the ball
            // slowed or deflected.
            if (Velocity is null && BallManager.s_InstanceExists && BallManager.s_Instance!.shotsFired)
            {
                Velocity = BallManager.s_Instance.GetCueBall()!.velocity;
            }
        }
    }
}
