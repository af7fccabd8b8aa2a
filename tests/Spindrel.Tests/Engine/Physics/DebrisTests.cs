/*
 * Checks the simulated bodies: that debris lands, passes triggers, follows velocity and gravity,
 * and that its pose agrees with its Transform and with raycasts. Each test builds its own
 * PhysicsBoard, adds pieces through Debris, runs frames or seconds on the headless host and then
 * looks at the result. A second group changes static colliders while no debris exists and only
 * then drops a piece or queries, so changes made in a quiet world must still be taken in. Resting
 * heights follow from the sizes: a piece of size 0.2 on a floor topped at 0 has its centre near
 * 0.1.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Physics;

public class DebrisTests
{
    /// <summary>
    /// At −200 a step covers 4 units, so from height 3 the centre would end near −1, at the
    /// underside of the tiles. Checking for contact only at the end of each step would not reliably
    /// catch these speeds.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-80f)] // 1.6 units per step: more than a tile is thick
    [InlineData(-200f)]
    public void FastDebris_LandsOnTheTiledFloorAndRestsOnItsTop(float fallSpeed)
    {
        var board = new PhysicsBoard();
        board.Floor(5, 5);
        Rigidbody piece = Debris(board, new Vector3(2.3f, 3f, 2.6f), 0.2f);
        piece.velocity = new Vector3(0f, fallSpeed, 0f);

        board.Host.RunSeconds(3);

        Vector3 position = piece.Transform.Position;
        // Half the size of 0.2 puts the centre at 0.1. The range allows a sink of 0.01 and a gap
        // of 0.03.
        Assert.InRange(position.Y, 0.09f, 0.13f);
        Assert.InRange(position.X, -0.5f, 4.5f); // still over the board
        Assert.InRange(position.Z, -0.5f, 4.5f);
        Assert.True(piece.velocity.Length() < 0.05f, $"still moving at {piece.velocity}");
    }

    [Fact]
    public void FallingDebris_IsQueriedWhereItsTransformSaysAfterEveryStep()
    {
        var board = new PhysicsBoard();
        Rigidbody piece = Debris(board, new Vector3(0f, 20f, 0f), 0.5f);
        for (int i = 0; i < 30; i++)
        {
            board.Host.RunFrames(1);
            Vector3 centre = piece.Transform.Position;
            // The ray starts 5 above the centre and 0.1 to the side, well within the half size of
            // 0.25, so it must meet the top face at centre + 0.25. If the queries lagged a step
            // behind the Transform, the gap would grow with the falling speed.
            Assert.True(board.Physics.Raycast(centre + new Vector3(0.1f, 5f, 0.1f), -Vector3.UnitY, out RaycastHit hit, 10f, LayerMask.Everything));
            Assert.Equal(centre.Y + 0.25f, hit.point.Y, 0.02f);
        }
    }

    [Fact]
    public void Debris_FallsThroughTriggersAndIsSeenByTriggerEvents()
    {
        var board = new PhysicsBoard();
        board.Floor(3, 3);
        // Reaches from y = 0.75 to 1.25, between the start at 3 and the floor, so the piece has to
        // cross it on its way down.
        BoxCollider zone = board.Box(new Vector3(1f, 1f, 1f), new Vector3(3f, 0.5f, 3f));
        zone.IsTrigger = true;
        var entered = new List<Collider>();
        // The recorder is given the test's own list, so the test can read it without keeping the
        // component. The list must hold the piece once, with no floor tiles and no repeats for
        // later steps.
        zone.SceneObject.AddComponent<EnterRecorder>(r => r.entered = entered);
        Rigidbody piece = Debris(board, new Vector3(1f, 3f, 1f), 0.2f);

        board.Host.RunSeconds(3);

        Assert.InRange(piece.Transform.Position.Y, 0.09f, 0.13f);
        Assert.Equal(new[] { piece.GetComponent<Collider>() }, entered);
    }

    [Fact]
    public void GameVelocity_DrivesTheBody_AndGravityCanBeOff()
    {
        var board = new PhysicsBoard();
        Rigidbody piece = Debris(board, new Vector3(0f, 5f, 0f), 0.2f);
        piece.useGravity = false;
        piece.velocity = new Vector3(2f, 0f, 0f);

        // One second at 2 units per second moves x from 0 to 2. The tight limit on y shows that no
        // gravity at all was applied.
        board.Host.RunSeconds(1);

        Assert.Equal(2f, piece.Transform.Position.X, 0.1f);
        Assert.Equal(5f, piece.Transform.Position.Y, 1e-3f);

        piece.useGravity = true;
        board.Physics.Gravity = new Vector3(0f, -1f, 0f);
        // Starts the second part from rest. Any speed left over would add to the fall and spoil
        // the expected half unit.
        piece.velocity = Vector3.Zero;
        board.Host.RunSeconds(1);
        Assert.Equal(4.5f, piece.Transform.Position.Y, 0.05f); // half of 1 unit/s² over one second
    }

    [Fact]
    public void MovedTransform_TeleportsDebris_AndKinematicBodiesStayPut()
    {
        var board = new PhysicsBoard();
        board.Floor(3, 3);
        Rigidbody piece = Debris(board, new Vector3(1f, 2f, 1f), 0.2f);
        // Lets the body be simulated first, so the write to the Transform has to win over a pose
        // the simulation already owns.
        board.Host.RunFrames(3);
        piece.Transform.Position = new Vector3(1f, 10f, 1f);
        board.Host.RunFrames(2);
        // Two frames of falling take off only a little from 10. A write that was lost would leave
        // the piece at 2 or below.
        Assert.InRange(piece.Transform.Position.Y, 9f, 10f);

        // With radius 0.5 the ball hovers 0.02 above the floor. The comparison is exact: a
        // kinematic body must not drift or settle at all.
        SphereCollider ball = board.Ball(new Vector3(0f, 0.52f, 0f));
        board.Host.RunSeconds(1);
        Assert.Equal(new Vector3(0f, 0.52f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void ChildColliderOfADynamicParent_MovesWithTheBodyAndRestsOnTheFloor()
    {
        var board = new PhysicsBoard();
        board.Floor(3, 3);
        SceneObject piece = board.World.CreateObject("Piece");
        piece.Transform.Position = new Vector3(1f, 2f, 1f);
        SceneObject shard = board.World.CreateObject("Shard", piece.Transform);
        shard.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        BoxCollider box = shard.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f));
        // The body is added last, on the parent, and has to take over a collider that already
        // exists on the child.
        Rigidbody body = piece.AddComponent<Rigidbody>();

        board.Host.RunSeconds(3);

        Assert.Same(body, box.AttachedRigidbody);
        Assert.InRange(box.Bounds.Min.Y, -0.03f, 0.03f); // Jitter lets resting contacts sink by a centimetre or so
        // A distance instead of an offset, because the piece may turn as it lands and the 0.3 is
        // kept whichever way it points.
        Assert.Equal(0.3f, Vector3.Distance(box.Bounds.Center, piece.Transform.Position), 0.01f); // carried by the body
        Assert.True(board.Physics.Raycast(box.Bounds.Center + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out RaycastHit hit, 5f, LayerMask.Everything));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void KinematicBallTurnedDynamic_Falls_AndItsCollidersBecomeStaticWhenTheBodyGoes()
    {
        var board = new PhysicsBoard();
        SphereCollider ball = board.Ball(new Vector3(0f, 5f, 0f));
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        board.Host.RunSeconds(0.5);
        Assert.Equal(5f, ball.Transform.Position.Y);

        // Up to here the ball must hang exactly at 5. Afterwards it should drop by 0.8 to 1.5 in
        // half a second; gravity of 9.8, for example, gives ½ × 9.8 × 0.25, about 1.2.
        body.isKinematic = false;
        board.Host.RunSeconds(0.5);
        float fallen = ball.Transform.Position.Y;
        Assert.InRange(fallen, 3.5f, 4.2f);

        // Without its body the collider must neither move on nor vanish: the height stays exactly
        // the same, and the ray from above still finds the ball.
        body.Enabled = false;
        board.Host.RunSeconds(0.5);
        Assert.Equal(fallen, ball.Transform.Position.Y);
        Assert.True(board.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 20f, LayerMask.Everything));
        Assert.Same(ball, hit.collider);
    }

    [Fact]
    public void SameSetup_GivesBitIdenticalDebrisPoses()
    {
        // Two separate boards with the same seed. The tuples are compared exactly, with no
        // tolerance, so any dependence on hash order, time or leftover state would fail.
        Assert.Equal(Shatter(), Shatter());
    }

    private static List<(Vector3, Quaternion)> Shatter()
    {
        var board = new PhysicsBoard(seed: 7);
        board.Floor(6, 6);
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            // Neighbours are 0.3 apart in height, more than the 0.28 that the two largest (0.27
            // and 0.29) need, so no piece starts inside another.
            Rigidbody piece = Debris(board, new Vector3(2.5f + (0.15f * i), 1f + (0.3f * i), 2.5f), 0.15f + (0.02f * i));
            // The speeds come from the index instead of a random source, so both runs begin with
            // the same values while the pieces still scatter and collide.
            piece.velocity = new Vector3(MathF.Cos(i) * 3f, 2f, MathF.Sin(i) * 3f);
            piece.angularVelocity = new Vector3(i, 1f, -i);
            pieces.Add(piece);
        }

        board.Host.RunSeconds(2);
        return pieces.Select(p => (p.Transform.Position, p.Transform.Rotation)).ToList();
    }

    /// <summary>
    /// The last name has no case in the test and takes the default branch, as would a misspelt one.
    /// </summary>
    public static TheoryData<string> WaysToTakeAFloorAway() => new() { "disabled", "deactivated", "destroyed", "made a trigger", "switched off and on, then off" };

    [Theory]
    [MemberData(nameof(WaysToTakeAFloorAway))]
    public void Debris_FallsThroughAFloorThatWasTakenAway(string how)
    {
        var board = new PhysicsBoard();
        BoxCollider floor = board.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        // Steps run first, so the floor is already known to the physics when it is taken away.
        // Otherwise the test would only show that it was never added.
        board.Host.RunFrames(2);
        switch (how)
        {
            case "disabled":
                floor.Enabled = false;
                break;
            case "deactivated":
                floor.SceneObject.SetActive(false);
                break;
            case "destroyed":
                board.World.Destroy(floor.SceneObject);
                break;
            case "made a trigger":
                floor.IsTrigger = true;
                break;
            default:
                floor.Enabled = false;
                // Frames between the switches let each state be taken in by itself, instead of the
                // three changes collapsing into one.
                board.Host.RunFrames(2);
                floor.Enabled = true;
                board.Host.RunFrames(2);
                floor.Enabled = false;
                break;
        }

        Rigidbody piece = Debris(board, new Vector3(0f, 1f, 0f), 0.2f);
        board.Host.RunSeconds(2);

        // The floor reaches from −1 to 0, so a height below −3 can't be a piece that merely sank
        // into it.
        Assert.True(piece.Transform.Position.Y < -3f, $"held at {piece.Transform.Position}");
    }

    [Fact]
    public void Debris_lands_on_a_static_floor_where_it_was_moved_to_while_no_debris_fell()
    {
        var board = new PhysicsBoard();
        BoxCollider floor = board.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        board.Host.RunFrames(2);
        for (int i = 1; i <= 20; i++)
        {
            // Computed from the index, so rounding doesn't add up. The last centre is −0.5 + 2 =
            // 1.5 and the top is 2, which puts a resting piece near 2.1.
            floor.Transform.Position = new Vector3(0f, -0.5f + (0.1f * i), 0f); // up to a top at y = 2
            board.Host.RunFrames(1);
        }

        Rigidbody piece = Debris(board, new Vector3(0f, 4f, 0f), 0.2f);
        board.Host.RunSeconds(2);

        Assert.InRange(piece.Transform.Position.Y, 2.09f, 2.13f);
    }

    [Fact]
    public void A_moved_static_collider_is_let_go_once_destroyed_though_no_debris_fell_since()
    {
        var board = new PhysicsBoard();
        WeakReference moved = MoveThenDestroy(board);
        // Gives the physics the chance to work off the removal, though there is no debris to
        // simulate.
        board.Host.RunFrames(2);

        // The second collection frees what the finalizers of the first one were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(moved.IsAlive);
        // Keeps the board reachable up to here. Otherwise the whole world could be collected, and
        // the dead reference would prove nothing about the world letting go.
        GC.KeepAlive(board);
    }

    [Fact]
    public void A_floor_switched_off_and_on_again_holds_debris_as_before()
    {
        var board = new PhysicsBoard();
        BoxCollider floor = board.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        board.Host.RunFrames(2);
        floor.Enabled = false;
        board.Host.RunFrames(2);
        // No frame runs between switching on and adding the piece, so the floor must be back in
        // place by the first step that has debris.
        floor.Enabled = true;

        Rigidbody piece = Debris(board, new Vector3(0f, 1f, 0f), 0.2f);
        board.Host.RunSeconds(2);

        Assert.InRange(piece.Transform.Position.Y, 0.09f, 0.13f);
    }

    [Fact]
    public void Switching_a_static_collider_off_and_on_or_to_a_trigger_and_back_allocates_nothing()
    {
        var board = new PhysicsBoard();
        board.Floor(3, 3);
        BoxCollider wall = board.Box(new Vector3(1f, 0.5f, 1f), Vector3.One);
        // A query follows each change of state, so no change can cancel out unseen. The function
        // is only called directly and never turned into a delegate, so its captured variables cost
        // no heap allocation.
        void Cycle()
        {
            wall.Enabled = false;
            board.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
            wall.Enabled = true;
            wall.IsTrigger = true;
            board.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
            wall.IsTrigger = false;
            board.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
        }

        Cycle(); // the first time may size the lists it needs
        // Counts this thread only, so tests running beside this one don't disturb the result; work
        // done on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Not inlined, so the local box lives only in this frame. In the caller's frame a leftover
    /// reference could keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MoveThenDestroy(PhysicsBoard board)
    {
        BoxCollider box = board.Box(new Vector3(0f, 0f, 0f), Vector3.One);
        board.Host.RunFrames(2); // a step places it
        box.Transform.Position = new Vector3(2f, 0f, 0f);
        board.Host.RunFrames(2); // a step takes the move in while no debris is about
        board.World.Destroy(box.SceneObject);
        return new WeakReference(box);
    }

    /// <summary>
    /// Makes a cube with the given edge length. The position and the collider come before the rigid
    /// body, so the body finds both when it is added.
    /// </summary>
    private static Rigidbody Debris(PhysicsBoard board, Vector3 position, float size)
    {
        SceneObject obj = board.World.CreateObject("Piece");
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => c.size = new Vector3(size));
        return obj.AddComponent<Rigidbody>();
    }

    private sealed class EnterRecorder : Component
    {
        public List<Collider> entered = new();

        protected internal override void OnTriggerEnter(Collider other) => entered.Add(other);
    }
}
