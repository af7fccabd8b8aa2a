/*
 * Runs each decorative motion alone on a board and samples its transform after every frame. The
 * floater is held to exact turn and height figures and the wave bob to a range and its ripple
 * count. The hover has no fixed path to compare with, so its test checks bounds and variety
 * instead. Start comes before the first sample, and heights and angles are read relative to the
 * object's starting pose where the motion depends on it.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Decor;

/// <summary>The three decorative motions: the floater, the wave-driven bob and the hover.</summary>
public class FloatingDecorTests
{
    [Fact]
    public void A_floater_with_the_defaults_spins_15_degrees_a_second_and_bobs_half_a_unit_every_two_seconds()
    {
        using var board = new Board();
        SceneObject buoy = board.World.CreateObject("Buoy");
        buoy.Transform.Position = new Vector3(1f, 2f, 3f);
        buoy.AddComponent<Floater>();
        board.Start();
        float startYaw = Yaw(buoy);

        var heights = new List<float>();
        for (int frame = 0; frame < 120; frame++)
        {
            board.Host.RunFrames(1);
            heights.Add(buoy.Transform.Position.Y - 2f);
            // The bob must leave x and z untouched, so they are compared exactly and on every
            // frame.
            Assert.Equal((1f, 3f), (buoy.Transform.Position.X, buoy.Transform.Position.Z));
        }

        // 120 frames are 2 s, and 2 * 15 = 30 degrees.
        Assert.Equal(startYaw + 30f, Yaw(buoy), 2);
        Assert.Equal(0.5f, heights.Max(), 2);
        Assert.Equal(-0.5f, heights.Min(), 2);
        board.Host.RunFrames(120);
        Assert.Equal(heights[^1], buoy.Transform.Position.Y - 2f, 4); // 120 frames are exactly 100 fixed steps
    }

    [Fact]
    public void A_wave_bob_leaves_a_ripple_below_it_each_time_it_dips_through_the_middle_of_its_bob()
    {
        using var board = new Board();
        board.Tile(0f, 0f);
        int made = 0;
        // The prefab's build callback runs once for each ripple made, so the counter needs no
        // search through the scene.
        var ripple = new Prefab("Ripple", _ => made++);
        SceneObject boat = board.World.CreateObject("Boat");
        boat.Transform.Position = new Vector3(0.2f, 1f, -0.1f);
        FloatingMotion motion = boat.AddComponent<FloatingMotion>(m =>
        {
            m.rippleEffect = ripple;
            m.collisionLayerMask = LayerMask.FromLayers(Board.FLOOR_LAYER);
        });
        board.Start();
        // The bob hangs below the start height: it runs from the start down to two bob heights
        // under it, which puts the middle one bob height down.
        float middle = motion.m_startPosition.Y - motion.bobHeight;

        int crossings = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            board.Host.RunFrames(1);
            float y = boat.Transform.LocalPosition.Y;
            Assert.InRange(y, motion.m_startPosition.Y - 2f * motion.bobHeight - 1e-5f, motion.m_startPosition.Y + 1e-5f);
            // Only the downward pass counts. After the frame m_lastY still holds the height before
            // this move, so the test can spot the same crossing as the component did.
            if (y <= middle && motion.m_lastY > middle)
            {
                crossings++;
            }

            // Compared on every frame, so a ripple that comes late, twice or on the way up fails
            // at once, not just in the total.
            Assert.Equal(crossings, made);
        }

        // Without this, a boat that never crossed the middle would pass with zero ripples on both
        // sides.
        Assert.True(crossings >= 2);
        SceneObject last = board.World.Scenes.ActiveScene.Roots.Last(r => r.Name == "Ripple");
        Assert.Equal(new Vector3(0.2f, 0f, -0.1f), last.Transform.Position); // on the floor straight below
        Assert.Equal(-90f, EulerAngles.PitchAndYaw(last.Transform.Rotation).X, 3);
    }

    [Fact]
    public void A_wave_bob_without_a_ripple_bobs_all_the_same()
    {
        using var board = new Board();
        board.Tile(0f, 0f);
        SceneObject boat = board.World.CreateObject("Boat");
        boat.Transform.Position = new Vector3(0f, 1f, 0f);
        boat.AddComponent<FloatingMotion>(m => m.collisionLayerMask = LayerMask.FromLayers(Board.FLOOR_LAYER));
        board.Start();
        // Counted after Start, so a new root object during the bob would show as a difference.
        int roots = board.World.Scenes.ActiveScene.Roots.Count;
        var heights = new HashSet<float>();

        for (int frame = 0; frame < 300; frame++)
        {
            board.Host.RunFrames(1);
            heights.Add(boat.Transform.LocalPosition.Y);
        }

        Assert.Equal(roots, board.World.Scenes.ActiveScene.Roots.Count);
        // The bob repeats itself, so heights may recur; over 100 different ones in 300 frames
        // still rule out a boat that stands still.
        Assert.True(heights.Count > 100);
    }

    /// <summary>
    /// The reach is speed times wobble: 10 * 0.1 = 1 degree and 90 * 1 = 90 degrees. The second
    /// case has no yaw speed, so its yaw must stay at zero within the tolerance.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0.1f, 1f)]
    [InlineData(90f, 0f, 1f, 90f)]
    public void A_hover_jitters_within_the_noise_scaled_reach_and_stays_in_place(float pitchSpeed, float yawSpeed, float wobble, float reach)
    {
        using var board = new Board();
        SceneObject lamp = board.World.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 3f, 0f);
        lamp.AddComponent<Hover>(h =>
        {
            h.RotateSpeed = new Vector3(pitchSpeed, yawSpeed, 0f);
            h.WobbleAmount = new Vector3(wobble);
        });
        board.Start();
        var seen = new HashSet<Quaternion>();

        for (int frame = 0; frame < 100; frame++)
        {
            board.Host.RunFrames(1);
            Vector2 pitchAndYaw = EulerAngles.PitchAndYaw(lamp.Transform.Rotation);
            // The lower bound is about zero, not minus the reach: the jitter goes to one side of
            // the unrotated pose.
            Assert.InRange(pitchAndYaw.X, -1e-3f, reach);
            Assert.InRange(pitchAndYaw.Y, -1e-3f, yawSpeed * wobble + 1e-3f);
            seen.Add(lamp.Transform.Rotation);
        }

        // A few repeated rotations are allowed, but a lamp that is frozen or moves only now and
        // then fails.
        Assert.True(seen.Count > 90);
        Assert.Equal(new Vector3(0f, 3f, 0f), lamp.Transform.Position);
    }

    private static float Yaw(SceneObject o) => EulerAngles.PitchAndYaw(o.Transform.Rotation).Y;
}
