/*
 * Checks that changes to transforms, shape values and enabled state show up in physics queries.
 * The usual pattern is to query once, change something, then query again, so that a collider still
 * held in its old state gives a wrong answer. Most of the changes must be visible without running
 * a physics step in between. The last test measures that moving a ball and querying around it
 * allocates no managed memory. Each test uses its own board.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Physics;

public class TransformSyncTests
{
    [Fact]
    public void MovedTransform_IsSeenByTheNextQuery()
    {
        var board = new PhysicsBoard();
        BoxCollider box = board.Box(new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(board.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything));

        // The box leaves the z axis, so the old ray must miss and a ray from x = 3 must hit its
        // near face at z = 4.5.
        box.Transform.Position = new Vector3(3f, 0f, 5f);
        Assert.False(board.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything));
        Assert.True(board.Physics.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitZ, out RaycastHit moved, 10f, LayerMask.Everything));
        Assert.Equal(4.5f, moved.distance, 1e-4f);

        // A parent's move reaches the child's collider too.
        SceneObject parent = board.World.CreateObject("Parent");
        // The parent is still at the origin here, so attaching leaves the box at (3, 0, 5). Moving
        // the parent up 10 then puts it at (3, 10, 5) although the box's own transform is not
        // touched.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        Assert.True(board.Physics.Raycast(new Vector3(3f, 10f, 0f), Vector3.UnitZ, out _, 10f, LayerMask.Everything));
    }

    [Fact]
    public void KinematicBallMovedEveryStep_IsFoundWhereItIsNow()
    {
        var board = new PhysicsBoard();
        SphereCollider ball = board.Ball(Vector3.Zero);
        for (int i = 1; i <= 5; i++)
        {
            ball.Transform.Position = new Vector3(i, 0f, 0f);
            // No step runs between the move and the ray, so the ball must be brought up to date by
            // the query itself. The ray starts 5 above and meets the top at 0.5, hence 4.5.
            Assert.True(board.Physics.Raycast(new Vector3(i, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f, LayerMask.Everything));
            Assert.Same(ball, hit.collider);
            Assert.Equal(4.5f, hit.distance, 1e-4f);
        }
    }

    [Fact]
    public void ScaleRotationAndShapeFields_ShapeTheCollider()
    {
        var board = new PhysicsBoard();
        SphereCollider sphere = board.Sphere(Vector3.Zero, 0.5f);
        // The radius becomes 0.5 * 3 = 1.5, so the ray from x = -5 travels 3.5. The negative z
        // scale must not produce a negative radius.
        sphere.Transform.LocalScale = new Vector3(1f, 3f, -2f); // largest absolute component: 3
        Assert.True(board.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out RaycastHit scaled, 10f, LayerMask.Everything));
        Assert.Equal(3.5f, scaled.distance, 1e-4f);

        sphere.radius = 1f; // a shape value alone is seen after the next physics step too
        // The scale of 3 still applies to the new radius: 1 * 3 = 3, leaving a travel of 2.
        board.Host.RunFrames(2);
        Assert.True(board.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out RaycastHit grown, 10f, LayerMask.Everything));
        Assert.Equal(2f, grown.distance, 1e-4f);

        BoxCollider box = board.Box(new Vector3(0f, 0f, 10f), new Vector3(1f, 0f, 1f)); // flat: must not throw
        box.center = new Vector3(0f, 1f, 0f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI); // centre goes to y = -1
        // The half turn about x carries the local centre (0, 1, 0) to (0, -1, 0), so the upward
        // ray from y = -5 travels 4 and meets the box from below. With no thickness, the face hit
        // is still the one towards the ray.
        Assert.True(board.Physics.Raycast(new Vector3(0f, -5f, 10f), Vector3.UnitY, out RaycastHit flat, 10f, LayerMask.Everything));
        Assert.Equal(4f, flat.distance, 1e-4f);
        SphereCastTests.AssertVector(-Vector3.UnitY, flat.normal);
    }

    /// <summary>
    /// Each row names a change and the distance from the origin along z to the target's near side
    /// afterwards. The names must match the switches in the test: an unknown one would quietly be
    /// treated as the capsule axis case. In the capsule radius row the height of 1 is less than
    /// twice the radius, so the shape is a plain sphere of radius 2.
    /// </summary>
    public static TheoryData<string, float> ShapeValueChanges() => new()
    {
        { "box size", 3.5f },     // the box reaches from z = 3.5 to 6.5
        { "box centre", 3.5f },   // moved 1 nearer: from z = 3.5 to 4.5
        { "sphere radius", 3f },  // radius 2 around z = 5
        { "capsule radius", 3f }, // radius 2 around z = 5
        { "capsule height", 2f }, // along z, height 6: the cap reaches z = 2
        { "capsule axis", 3.5f }, // along z with height 3: the cap reaches z = 3.5
    };

    [Theory]
    [MemberData(nameof(ShapeValueChanges))]
    public void SetShapeValue_IsSeenByTheNextQuery_WithoutAStep(string change, float expected)
    {
        var board = new PhysicsBoard();
        SceneObject target = board.World.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        Collider collider = change switch
        {
            "box size" or "box centre" => target.AddComponent<BoxCollider>(),
            "sphere radius" => target.AddComponent<SphereCollider>(),
            _ => target.AddComponent<CapsuleCollider>(c => c.height = change == "capsule axis" ? 3f : 1f),
        };
        // This query is what gives the test its point: the shape has been used in its first form
        // before the value changes, so a stale copy would show in the second ray.
        Assert.True(board.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything));

        switch (change)
        {
            case "box size":
                ((BoxCollider)collider).size = new Vector3(3f);
                break;
            case "box centre":
                collider.center = new Vector3(0f, 0f, -1f);
                break;
            case "sphere radius":
                ((SphereCollider)collider).radius = 2f;
                break;
            case "capsule radius":
                ((CapsuleCollider)collider).radius = 2f;
                break;
            // Two values change before one query, and both must count: with the axis along z and
            // half the height being 3, the cap reaches 5 - 3 = 2.
            case "capsule height":
                ((CapsuleCollider)collider).direction = 2;
                ((CapsuleCollider)collider).height = 6f;
                break;
            default:
                ((CapsuleCollider)collider).direction = 2;
                break;
        }

        Assert.True(board.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 10f, LayerMask.Everything));
        Assert.Equal(expected, hit.distance, 1e-4f);
    }

    [Fact]
    public void DisabledDeactivatedAndDestroyedColliders_LeaveTheQueries()
    {
        var board = new PhysicsBoard();
        BoxCollider box = board.Box(new Vector3(0f, 0f, 5f), Vector3.One);
        // Runs a query only, with no step or frame, so each change below must take effect at once.
        bool Hit() => board.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Everything);

        box.Enabled = false;
        Assert.False(Hit());
        box.Enabled = true;
        Assert.True(Hit());
        box.SceneObject.SetActive(false);
        Assert.False(Hit());
        box.SceneObject.SetActive(true);
        Assert.True(Hit());
        // No frame runs after this call, so a destroyed object's collider must leave the queries
        // immediately.
        board.World.Destroy(box.SceneObject);
        Assert.False(Hit());
    }

    [Fact]
    public void Queries_AllocateNothing()
    {
        var board = new PhysicsBoard();
        board.Floor(10, 10);
        SphereCollider ball = board.Ball(new Vector3(3f, 0.52f, 3f));
        // Created once and reused, so that the caller's own buffer does not count as an allocation
        // of the queries.
        var results = new Collider[8];
        void RunQueries(int i)
        {
            // Moving the ball each time makes the measured work include bringing its collider up
            // to date, not just querying a scene at rest.
            ball.Transform.Position = new Vector3(3f + (i * 0.01f), 0.52f, 3f);
            board.Physics.SphereCast(ball.Transform.Position, 0.5f, new Vector3(1f, -0.1f, 0.3f), out _, 0.4f, LayerMask.Everything);
            board.Physics.Raycast(ball.Transform.Position, -Vector3.UnitY, out _, float.MaxValue, LayerMask.Everything);
            board.Physics.Linecast(ball.Transform.Position, Vector3.Zero, out _, LayerMask.Everything);
            board.Physics.OverlapSphere(ball.Transform.Position, 1f, results, LayerMask.Everything);
        }

        // Warm-up: first calls may compile code or grow buffers, which would otherwise be charged
        // to the measurement.
        for (int i = 0; i < 5; i++)
        {
            RunQueries(i);
        }

        // The quietest of three windows: a one-off runtime allocation (code tiering) is not the code's.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < 200; i++)
            {
                RunQueries(i);
            }

            // An allocation made by each round would appear in all three windows and so survive
            // the minimum, while a single stray one drops out.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }
}
