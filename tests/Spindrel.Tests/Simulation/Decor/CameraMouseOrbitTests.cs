/*
 * Checks the orbiting camera in its automatic and mouse-driven modes, with an obstacle in the way
 * and with no target. Setup places the target and camera, starts the board and hands both back;
 * Start already runs one frame, so every expected value counts from there. The tests then change
 * the input snapshot or the scene, run a known number of frames and compare the orbit's angles and
 * distance. AssertPlaced ties those numbers to the actual transform.
 */
using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Decor;

public class CameraMouseOrbitTests
{
    /// <summary>
    /// The caller owns the returned board and must dispose it. The orbit takes its starting angles
    /// from the camera's rotation, pitch 10 into y and yaw 30 into x. Without a target the target
    /// object still exists but is not assigned.
    /// </summary>
    private static (Board Board, CameraMouseOrbit Orbit, SceneObject Target) Setup(bool auto, bool withTarget = true)
    {
        var board = new Board();
        SceneObject target = board.World.CreateObject("Target");
        target.Transform.Position = new Vector3(1f, 0f, 2f);
        SceneObject camera = board.World.CreateObject("Camera");
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 3f, -3f), EulerAngles.ToRotation(10f, 30f, 0f));
        CameraMouseOrbit orbit = camera.AddComponent<CameraMouseOrbit>(o =>
        {
            o.autoMovement = auto;
            o.target = withTarget ? target.Transform : null;
        });
        board.World.Input.Snapshot.MousePosition = new Vector2(200f, 300f);
        board.Start();
        return (board, orbit, target);
    }

    /// <summary>
    /// Recomputes the pose from the orbit's own fields: y is the pitch, x the yaw, and the camera
    /// sits distance units behind the target along its view direction. A dot product near 1 means
    /// the two rotations agree.
    /// </summary>
    private static void AssertPlaced(CameraMouseOrbit orbit, SceneObject target)
    {
        Quaternion rotation = EulerAngles.ToRotation(orbit.y, orbit.x, 0f);
        Vector3 expected = target.Transform.Position + Vector3.Transform(new Vector3(0f, 0f, -orbit.distance), rotation);
        Assert.True(Vector3.Distance(expected, orbit.Transform.Position) < 1e-4f, $"{orbit.Transform.Position} vs {expected}");
        Assert.True(Quaternion.Dot(rotation, orbit.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Circling_by_itself_it_draws_in_a_tenth_a_frame_to_the_minimum_and_climbs_a_tenth_of_a_degree_to_the_limit()
    {
        var (board, orbit, target) = Setup(auto: true);
        using Board _ = board;
        Assert.Equal(30f + 0.2f * 5f * 0.2f, orbit.x, 3); // the first frame's step, at the starting distance
        Assert.Equal(10.1f, orbit.y, 3);

        board.Host.RunFrames(9);
        Assert.Equal(4f, orbit.distance, 3);
        Assert.Equal(11f, orbit.y, 3);
        AssertPlaced(orbit, target);

        // Ten frames have taken the distance from 5 to 4, 0.1 each. The remaining 3.5 down to the
        // minimum of 0.5 need 35 frames, so 50 are enough to reach it and show that it holds.
        board.Host.RunFrames(50);
        Assert.Equal(0.5f, orbit.distance);
        float x = orbit.x;
        // The turn per frame scales with the distance: 0.2 * 0.5 * 0.2 = 0.02 degrees here,
        // against 0.2 on the first frame at distance 5.
        board.Host.RunFrames(1);
        Assert.Equal(x + 0.2f * 0.5f * 0.2f, orbit.x, 4);

        // At 0.1 degrees a frame the climb from 10 to 80 takes 700 frames; 761 have run by now,
        // which would give 86.1 without the limit.
        board.Host.RunFrames(700);
        Assert.Equal(80f, orbit.y);
        AssertPlaced(orbit, target);
    }

    [Fact]
    public void Dragging_with_the_mouse_turns_it_and_the_wheel_zooms_it()
    {
        var (board, orbit, target) = Setup(auto: true);
        using Board _ = board;
        var snapshot = board.World.Input.Snapshot;
        (float x, float y, float distance) = (orbit.x, orbit.y, orbit.distance);

        snapshot.MouseDown = true;
        for (int i = 1; i <= 2; i++)
        {
            snapshot.MousePosition += new Vector2(10f, 5f);
            board.Host.RunFrames(1);
        }

        // A held button stops the automatic orbit; ten pixels are one unit of mouse movement.
        Assert.Equal(x + 2f * 1f * 120f * distance * 0.02f, orbit.x, 3);
        // Only the sideways turn scales with the distance. At distance 4.9, x gains 2 * 120 * 4.9
        // * 0.02 = 23.52 degrees, while y loses 2.4 and goes from 10.1 to 7.7.
        Assert.Equal(y - 2f * 0.5f * 120f * 0.02f, orbit.y, 3);
        Assert.Equal(distance, orbit.distance);

        snapshot.MouseScroll = 2f;
        // The second frame shows that the scroll is used up by the first: one notch is worth 0.5,
        // so counting it twice would take off 2 instead of 1.
        board.Host.RunFrames(2);
        Assert.Equal(distance - 1f, orbit.distance, 4); // two notches, once
        AssertPlaced(orbit, target);
    }

    [Fact]
    public void Something_between_it_and_the_target_takes_its_hit_distance_off_the_distance()
    {
        var (board, orbit, target) = Setup(auto: false);
        using Board _ = board;
        Vector3 focus = target.Transform.Position;
        Vector3 camera = orbit.Transform.Position;
        Vector3 towards = Vector3.Normalize(camera - focus);
        board.Box(focus + towards * 2f, new Vector3(0.2f), "Pillar", rotation: Quaternion.Identity);
        // The test casts the same line itself before the frame moves the camera. The pillar's near
        // side is a little under 2 from the target, so the new distance comes out a little over 3.
        Assert.True(board.World.Physics.Linecast(focus, camera, out var hit, -1));

        board.Host.RunFrames(1);

        Assert.Equal(5f - hit.distance, orbit.distance, 4);
        Assert.Equal(5f - hit.distance, Vector3.Distance(focus, orbit.Transform.Position), 3);
    }

    [Fact]
    public void Without_a_target_it_does_nothing()
    {
        var (board, orbit, _) = Setup(auto: true, withTarget: false);
        using Board _ = board;
        Vector3 start = orbit.Transform.Position;

        board.Host.RunFrames(10);

        Assert.Equal(start, orbit.Transform.Position);
        // The automatic orbit is on, so a frame that ignored the missing target would show up as a
        // smaller distance and a larger y.
        Assert.Equal((5f, 10f), (orbit.distance, orbit.y), new RoundedComparer());
    }

    /// <summary>
    /// The 725 case pins the single wrap: 725 - 360 = 365 is clamped to 80, where a second wrap
    /// would give 5. Likewise -370 + 360 = -10 is in range, and -30 is not wrapped, only raised to
    /// -20.
    /// </summary>
    [Theory]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(725f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(45f, -20f, 80f, 45f)]
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CameraMouseOrbit.ClampAngle(angle, min, max), 4);

    private sealed class RoundedComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Values equal within the tolerance must share a hash code, and a constant is the simple
        /// way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float) value) => 0;
    }
}
