/*
 * Checks raycasts, linecasts, overlaps and layer masks against colliders whose faces lie at simple
 * coordinates, so distances and normals can be worked out by hand. Each test places shapes on its
 * own PhysicsBoard and queries at once, without running a frame, so new and changed colliders must
 * be visible to queries before any step. AssertVector comes from SphereCastTests through the
 * static using.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using static Spindrel.Tests.Engine.Physics.SphereCastTests;

namespace Spindrel.Tests.Engine.Physics;

public class RaycastTests
{
    private const float TOLERANCE = 1e-4f;

    [Fact]
    public void UnlimitedDownRay_FindsTheFloorTileUnderTheBall_NotTheBallItself()
    {
        var board = new PhysicsBoard();
        board.Floor(20, 20);
        SphereCollider ball = board.Ball(new Vector3(7.3f, 0.6f, 11.8f));

        // The ray starts at the ball's centre, and a collider that contains the origin must not be
        // reported. Position (7.3, 11.8) rounds to tile (7, 12), whose top is 0.6 below.
        Assert.True(board.Physics.Raycast(ball.Transform.Position, -Vector3.UnitY, out RaycastHit hit, float.MaxValue, LayerMask.Everything));

        Assert.Equal("Floor", hit.collider.Tag);
        Assert.Equal(new Vector3(7f, -0.5f, 12f), hit.collider.Transform.Position);
        Assert.Equal(0.6f, hit.distance, TOLERANCE);
        AssertVector(new Vector3(7.3f, 0f, 11.8f), hit.point);
        AssertVector(Vector3.UnitY, hit.normal);
        // Squaring a length of float.MaxValue overflows to infinity, from which NaN easily
        // follows; the unlimited ray must not let that into the distance.
        Assert.False(float.IsNaN(hit.distance));
    }

    [Fact]
    public void RayHitsFacesOfBoxesSpheresAndCapsulesWithOutwardNormals()
    {
        var board = new PhysicsBoard();
        // The turned cube covers the same space, but the ray now meets what is the +y face in the
        // box's own axes. Its normal has to be turned back to world space to give −x.
        board.Box(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        board.Sphere(new Vector3(0f, 0f, 5f), 1f);
        board.Capsule(new Vector3(0f, 0f, 10f), 0.5f, 4f, direction: 1);

        // The direction has length 3, yet the distance must be 4 world units, from −5 to the face
        // at −1, not 4/3.
        Assert.True(board.Physics.Raycast(new Vector3(-5f, 0.5f, 0f), Vector3.UnitX * 3f, out RaycastHit box, 10f, LayerMask.Everything));
        Assert.Equal(4f, box.distance, TOLERANCE);
        AssertVector(-Vector3.UnitX, box.normal);

        Assert.True(board.Physics.Raycast(new Vector3(-5f, 0f, 5f), Vector3.UnitX, out RaycastHit sphere, 10f, LayerMask.Everything));
        Assert.Equal(4f, sphere.distance, TOLERANCE);
        AssertVector(-Vector3.UnitX, sphere.normal);

        // The capsule's top is at y = 2, half of its full height of 4, so from 9 the distance is
        // 7.
        Assert.True(board.Physics.Raycast(new Vector3(0f, 9f, 10f), -Vector3.UnitY, out RaycastHit capsule, 20f, LayerMask.Everything));
        Assert.Equal(7f, capsule.distance, TOLERANCE);
        AssertVector(Vector3.UnitY, capsule.normal);
    }

    [Fact]
    public void Linecast_StopsAtTheEndPoint()
    {
        var board = new PhysicsBoard();
        BoxCollider wall = board.Box(new Vector3(5f, 0f, 0f), Vector3.One);

        // The near face lies at 5 − 0.5 = 4.5. Ending at 4.4 misses, ending exactly on the face
        // counts as a hit, and a line of no length hits nothing.
        Assert.False(board.Physics.Linecast(Vector3.Zero, new Vector3(4.4f, 0f, 0f), out _, LayerMask.Everything));
        Assert.True(board.Physics.Linecast(Vector3.Zero, new Vector3(4.5f, 0f, 0f), out RaycastHit hit, LayerMask.Everything));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4.5f, hit.distance, TOLERANCE);
        Assert.False(board.Physics.Linecast(Vector3.Zero, Vector3.Zero, out _, LayerMask.Everything));
    }

    [Fact]
    public void MaskAndTriggers_DecideWhatQueriesSee()
    {
        var board = new PhysicsBoard();
        BoxCollider trigger = board.Box(new Vector3(2f, 0f, 0f), Vector3.One, layer: 0);
        trigger.IsTrigger = true;
        BoxCollider onLayer3 = board.Box(new Vector3(4f, 0f, 0f), Vector3.One, layer: 3);
        BoxCollider onLayer5 = board.Box(new Vector3(6f, 0f, 0f), Vector3.One, layer: 5);

        // The trigger at x = 2 is nearest but is skipped, so the solid box on layer 3 answers. The
        // mask for layer 5 then looks past that one too.
        Assert.True(board.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit all, 20f, LayerMask.Everything));
        Assert.Same(onLayer3, all.collider);
        Assert.True(board.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out RaycastHit only5, 20f, LayerMask.FromLayers(5)));
        Assert.Same(onLayer5, only5.collider);
        Assert.False(board.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f, LayerMask.Nothing));
        // A plain int works as a mask. Bit 7 stands for layer 7, on which nothing was placed.
        Assert.False(board.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f, 1 << 7));

        // Turned solid, the nearest box must answer the very next query, with no step in between.
        trigger.IsTrigger = false;
        Assert.True(board.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit flipped, 20f, LayerMask.Everything));
        Assert.Same(trigger, flipped.collider);
    }

    [Fact]
    public void OverlapSphere_ListsSolidCollidersInRegistrationOrder()
    {
        var board = new PhysicsBoard();
        BoxCollider first = board.Box(new Vector3(1f, 0f, 0f), Vector3.One);
        SphereCollider second = board.Sphere(new Vector3(-1.4f, 0f, 0f), 0.5f);
        // This box reaches in to z = 0.7, inside the radius of 1, so only its being a trigger
        // keeps it out. The next one starts at x = 4.5 and is simply too far away.
        board.Box(new Vector3(0f, 0f, 1.2f), Vector3.One).IsTrigger = true;
        board.Box(new Vector3(5f, 0f, 0f), Vector3.One);
        var results = new Collider[4];

        // The first box starts at x = 0.5. The sphere's centre is 1.4 away, less than the radii's
        // sum of 1.5. Results follow the order of creation, not distance.
        int count = board.Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.Everything);

        Assert.Equal(2, count);
        Assert.Same(first, results[0]);
        Assert.Same(second, results[1]);
        // A full array ends the listing: the count is what was written, not how many colliders
        // overlap.
        Assert.Equal(1, board.Physics.OverlapSphere(Vector3.Zero, 1f, new Collider[1], LayerMask.Everything));
    }

    [Fact]
    public void LayerMask_ConvertsAndContains()
    {
        // Bits 0, 4 and 31 give 1 + 0x10 + 0x80000000. Layer 40 must be dropped: C# takes an int
        // shift modulo 32, so without a range check it would set bit 8.
        LayerMask mask = LayerMask.FromLayers(0, 4, 31, 40);

        Assert.Equal(unchecked((int)0x80000011), (int)mask);
        Assert.True(mask.Contains(4));
        Assert.True(mask.Contains(31));
        Assert.False(mask.Contains(5));
        Assert.False(mask.Contains(40));
        // The same wrap-around would turn −1 into bit 31, which Everything has set, so Contains
        // must refuse a layer out of range.
        Assert.False(LayerMask.Everything.Contains(-1));
        Assert.True(LayerMask.Everything.Contains(17));
        Assert.False(LayerMask.Nothing.Contains(0));
        LayerMask fromInt = 1 << 9;
        Assert.True(fromInt.Contains(9));
    }
}
