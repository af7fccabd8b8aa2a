/*
 * Builds one board on which many moving elements and decorations run together, then measures how
 * many bytes the frame loop allocates. The scene is set up first, board.Start begins play,
 * OffYouGo sets the tile cycle going, and 300 frames run before anything is measured. The smallest
 * of three 200-frame windows must be exactly zero, so a component here that allocates in every
 * frame fails the test.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class SteadyStateTests
{
    [Fact]
    public void Running_board_elements_and_decorations_allocate_nothing_per_frame()
    {
        using var board = new Board();
        World world = board.World;
        board.Floor(-4, -4, 9, 9);
        SceneObject field = Elements.Trigger(board, "Field", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        field.AddComponent<Attractor>(a => a.attractSpeed = 0.01f);
        Elements.Pickup(board, 3f, 3f, Pickup.EPickupType.Coin, p => p.RotateSpeed = 90f);
        // The shake has to outlast the measuring: 300 + 3 * 200 = 900 frames of 1/60 s are 15 s,
        // well inside these 100 s.
        Elements.ShakingCamera(board).shakecamera(100f, 0.3f);
        SceneObject lamp = world.CreateObject("Lamp");
        lamp.AddComponent<Hover>();
        lamp.AddComponent<Floater>();
        SceneObject boat = world.CreateObject("Boat");
        boat.Transform.Position = new Vector3(1f, 1f, 1f);
        boat.AddComponent<FloatingMotion>(m => m.collisionLayerMask = LayerMask.FromLayers(Board.FLOOR_LAYER));
        SceneObject target = world.CreateObject("Target");
        SceneObject orbit = world.CreateObject("Orbit");
        orbit.Transform.Position = new Vector3(0f, 3f, -5f);
        orbit.AddComponent<CameraMouseOrbit>(o =>
        {
            o.target = target.Transform;
            o.autoMovement = true;
        });
        SceneObject debris = world.CreateObject("Debris");
        debris.Transform.Position = new Vector3(2f, 3f, 2f);
        debris.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f));
        debris.AddComponent<Rigidbody>(r => r.useGravity = false);
        debris.AddComponent<DontGoThroughThings>();
        SceneObject sinking = world.CreateObject("Sinking");
        ImYourDaddy hub = sinking.AddComponent<ImYourDaddy>();
        sinking.AddComponent<UpDown>(u =>
        {
            u.upPause = 0.1f;
            u.downPause = 0.1f;
        });
        board.Ball(new Vector3(0.5f, 0f, 0.5f)); // inside the field: pulled every step
        board.Start();
        hub.OffYouGo(); // the sinking tile starts new tweens every cycle
        // Start-up allocations get these frames to settle, outside the measured windows.
        board.Host.RunFrames(300);

        // Steady allocation shows in every window; a one-off of the runtime's own (code tiering) in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers this thread only, so work moved to another thread would go unseen
            // here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            board.Host.RunFrames(200);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Shows that the field still had hold of the ball, so the zero was not measured on an idle
        // scene.
        Assert.True(board.Balls[0].isBeingAttracted);
    }
}
