/*
 * Sweeps a sphere through small scenes and checks the reported hit against distances, normals and
 * points worked out by hand from the geometry. Each test builds its own PhysicsBoard, adds
 * colliders, calls SphereCast through board.Physics and inspects the RaycastHit, so no scene state
 * passes between tests. The first tests cover clean hits on boxes, spheres and capsules. The later
 * ones pin the starting-contact rules, the caster's own collider, tile seams, degenerate input,
 * the length limit and the choice among several colliders. AssertVector does the vector
 * comparisons here and is shared with the transform tests.
 */
using System.Numerics;
using Spindrel.Engine.Physics;

namespace Spindrel.Tests.Engine.Physics;

public class SphereCastTests
{
    /// <summary>
    /// An absolute limit in world units, used for distances and, as the default argument of
    /// AssertVector, for vectors; a default argument must be a constant.
    /// </summary>
    private const float TOLERANCE = 1e-4f;

    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// The directions have lengths 2, 5 and 1, so a distance measured in multiples of the direction
    /// would fail. In the first row the centre starts at y = 3 and stops at y = 1, the top at 0.5
    /// plus the radius 0.5, giving 2 and not 1.
    /// </summary>
    [Theory]
    // A unit cube at the origin, a sphere of radius 0.5 cast at it from various sides.
    // origin, direction (not normalized on purpose), expected distance, expected normal
    [InlineData(0f, 3f, 0f, 0f, -2f, 0f, 2f, 0f, 1f, 0f)] // top face
    [InlineData(-3f, 0.2f, 0.1f, 5f, 0f, 0f, 2f, -1f, 0f, 0f)] // side face
    [InlineData(0f, 0.3f, -4f, 0f, 0f, 1f, 3f, 0f, 0f, -1f)] // front face
    public void FaceHits_ReportDistanceOfCentreAndOutwardSurfaceNormal(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var board = new PhysicsBoard();
        BoxCollider box = board.Box(Vector3.Zero, Vector3.One);

        bool hit = board.Physics.SphereCast(new Vector3(ox, oy, oz), 0.5f, new Vector3(dx, dy, dz), out RaycastHit info, 100f, LayerMask.Everything);

        Assert.True(hit);
        Assert.Same(box, info.collider);
        Assert.Equal(distance, info.distance, TOLERANCE);
        AssertVector(new Vector3(nx, ny, nz), info.normal);
        // The hit distance is how far the centre travels, so the stopping centre is the origin
        // plus the unit direction times that distance.
        Vector3 centre = new Vector3(ox, oy, oz) + (Vector3.Normalize(new Vector3(dx, dy, dz)) * info.distance);
        // The surface point lies one radius back from the centre against the normal: in the first
        // row (0, 1, 0) minus (0, 0.5, 0) gives (0, 0.5, 0), on the top face.
        AssertVector(centre - (info.normal * 0.5f), info.point);
    }

    [Fact]
    public void EdgeAndCornerHits_HaveNormalsFromTheEdgeOrCornerToTheCentre()
    {
        var board = new PhysicsBoard();
        board.Box(Vector3.Zero, Vector3.One);

        // Aimed past the top edge along z: grazes the rounded edge at 45 degrees.
        float offset = 0.5f + (0.5f * MathF.Sqrt(0.5f));
        // The centre passes 0.3536 outside the edge in x, so it touches when it is also 0.3536
        // above it in y, because 0.3536 squared twice is 0.25, the radius squared. That is at y =
        // 0.8536, a travel of about 2.1464. The z of 0.2 keeps the contact away from the corners.
        Assert.True(board.Physics.SphereCast(new Vector3(offset, 3f, 0.2f), 0.5f, Down, out RaycastHit edge, 10f, LayerMask.Everything));
        AssertVector(Vector3.Normalize(new Vector3(1, 1, 0)), edge.normal);
        AssertVector(new Vector3(0.5f, 0.5f, 0.2f), edge.point);
        Assert.Equal(3f - (0.5f + (0.5f * MathF.Sqrt(0.5f))), edge.distance, TOLERANCE);

        // Straight at the corner along its diagonal.
        Vector3 diagonal = Vector3.Normalize(Vector3.One);
        // The corner is sqrt(0.75), about 0.866, from the cube's centre, so the sphere travels 5 -
        // 0.866 - 0.5 = 3.634. A test against the box merely grown by the radius on each axis
        // would stop it too early.
        Assert.True(board.Physics.SphereCast(diagonal * 5f, 0.5f, -diagonal, out RaycastHit corner, 10f, LayerMask.Everything));
        AssertVector(diagonal, corner.normal);
        AssertVector(new Vector3(0.5f), corner.point);
        Assert.Equal(5f - MathF.Sqrt(0.75f) - 0.5f, corner.distance, TOLERANCE);
    }

    [Fact]
    public void RotatedBox_IsHitOnItsTurnedFace()
    {
        var board = new PhysicsBoard();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The half size is 1 in x and z, so after the eighth turn the vertical edges lie sqrt 2
        // from the centre while the faces stay 1 away. The two sweeps tell these apart: an
        // unturned box would give 3.75 for the first one instead of about 3.336.
        board.Box(Vector3.Zero, new Vector3(2f, 1f, 2f), rotation);

        // Along x the turned box presents its corner edge (a vertical edge at x = sqrt 2).
        Assert.True(board.Physics.SphereCast(new Vector3(-5f, 0f, 0f), 0.25f, Vector3.UnitX, out RaycastHit edge, 10f, LayerMask.Everything));
        Assert.Equal(5f - MathF.Sqrt(2f) - 0.25f, edge.distance, TOLERANCE);
        AssertVector(-Vector3.UnitX, edge.normal);

        // Along the face normal (-1, 0, -1)/sqrt 2 it meets the face one unit from the centre.
        Vector3 faceNormal = Vector3.Normalize(new Vector3(-1, 0, -1));
        Assert.True(board.Physics.SphereCast(faceNormal * 4f, 0.25f, -faceNormal, out RaycastHit face, 10f, LayerMask.Everything));
        Assert.Equal(4f - 1f - 0.25f, face.distance, TOLERANCE);
        AssertVector(faceNormal, face.normal);
    }

    /// <summary>
    /// The path must pass within 1.5, the two radii together, of the target's centre to hit. The
    /// last row passes at sqrt(1.44 + 0.16), about 1.265, so contact comes at x = -sqrt(2.25 -
    /// 1.6), about -0.806, after a travel of about 4.194.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(1.2f, 0.4f)]
    public void Sphere_IsHitAlongTheLineOfCentres(float lateral, float vertical)
    {
        var board = new PhysicsBoard();
        board.Sphere(Vector3.Zero, 1f);

        Assert.True(board.Physics.SphereCast(new Vector3(-5f, vertical, lateral), 0.5f, Vector3.UnitX, out RaycastHit hit, 10f, LayerMask.Everything));

        Vector3 centre = new Vector3(-5f + hit.distance, vertical, lateral);
        Assert.Equal(1.5f, centre.Length(), TOLERANCE);
        AssertVector(Vector3.Normalize(centre), hit.normal);
        // The target has radius 1 and sits at the origin, so the contact point and the unit normal
        // have the same coordinates.
        AssertVector(Vector3.Normalize(centre), hit.point);
    }

    [Fact]
    public void Capsule_IsHitOnItsSideAndItsCap()
    {
        var board = new PhysicsBoard();
        // The height of 3 includes both caps: half of it, 1.5, less the radius 0.5 leaves a
        // segment reaching 1 either way.
        board.Capsule(Vector3.Zero, 0.5f, 3f, direction: 0); // along x, segment from -1 to 1

        // x = 0.7 lies over the straight part, so the normal is straight up and contact comes when
        // the centre is 0.5 + 0.25 above the axis.
        Assert.True(board.Physics.SphereCast(new Vector3(0.7f, 4f, 0f), 0.25f, Down, out RaycastHit side, 10f, LayerMask.Everything));
        Assert.Equal(4f - 0.75f, side.distance, TOLERANCE);
        AssertVector(Vector3.UnitY, side.normal);

        Assert.True(board.Physics.SphereCast(new Vector3(5f, 0f, 0f), 0.25f, -Vector3.UnitX, out RaycastHit cap, 10f, LayerMask.Everything));
        Assert.Equal(5f - 1.5f - 0.25f, cap.distance, TOLERANCE);
        AssertVector(Vector3.UnitX, cap.normal);
        AssertVector(new Vector3(1.5f, 0, 0), cap.point);

        // Along z, turned a quarter about y: it lies along x again, now centred at z = 5.
        board.Capsule(new Vector3(0f, 0f, 5f), 0.5f, 3f, direction: 2, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        // The first capsule is still on the board but reaches only z = 0.5, so this sweep at z = 5
        // can meet only the turned one.
        Assert.True(board.Physics.SphereCast(new Vector3(-5f, 0f, 5f), 0.25f, Vector3.UnitX, out RaycastHit turned, 10f, LayerMask.Everything));
        Assert.Equal(5f - 1.5f - 0.25f, turned.distance, TOLERANCE);
        AssertVector(-Vector3.UnitX, turned.normal);
    }

    /// <summary>
    /// The box top lies at y = 0, so the parameter is simply the height of the sphere's centre.
    /// Contact is at height 0.5: the first row has 0.015625 left to travel, and the next three are
    /// already in contact and report 0. The last row starts with the centre below the top and must
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(0.5f + (0.03125f * 0.5f), true, 0.03125f * 0.5f)] // resting 0.03125 radii above the top: a hit when moving down
    [InlineData(0.5f, true, 0f)] // touching the top exactly: moving into it is a hit at once
    [InlineData(0.500004f, true, 0f)] // touching within the skin: the same
    [InlineData(0.3f, true, 0f)] // overlapping, centre outside: it may not go deeper
    [InlineData(-0.2f, false, 0f)] // centre inside: ignored
    public void StartContact_ASphereNeverMovesDeeperIntoWhatItTouches(float centreAboveTop, bool expectHit, float expectedDistance)
    {
        var board = new PhysicsBoard();
        board.Box(new Vector3(0f, -0.5f, 0f), Vector3.One);
        var origin = new Vector3(0f, centreAboveTop, 0f);

        bool hit = board.Physics.SphereCast(origin, 0.5f, Down, out RaycastHit info, 1f, LayerMask.Everything);

        Assert.Equal(expectHit, hit);
        // A miss carries no distance or normal to compare, so expectedDistance is unused in that
        // row.
        if (expectHit)
        {
            Assert.Equal(expectedDistance, info.distance, TOLERANCE);
            AssertVector(Vector3.UnitY, info.normal);
        }
    }

    /// <summary>
    /// In each row the direction has no part pointing into the upward face: its y is 1, 0 or 0.2.
    /// Contact or overlap at the start alone must therefore not count as a hit, or a resting sphere
    /// could not slide or lift off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0f)] // touching, moving straight away
    [InlineData(0.500004f, 1f, 0f, 0f)] // within the skin, moving along the face
    [InlineData(0.3f, 1f, 0.2f, 0f)] // overlapping, moving out
    public void StartContact_MovingAwayOrAlongIsNoHit(float centreAboveTop, float dx, float dy, float dz)
    {
        var board = new PhysicsBoard();
        // The top reaches 2 units out, so a sideways sweep of length 1 stays above the face and
        // cannot meet an edge.
        board.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));

        Assert.False(board.Physics.SphereCast(new Vector3(0f, centreAboveTop, 0f), 0.5f, new Vector3(dx, dy, dz), out _, 1f, LayerMask.Everything));
    }

    [Theory]
    [InlineData(0f)] // head on
    [InlineData(0.7f)] // slanting
    public void StartContact_ASphereInsideTheSkinOfAWallCannotPassThroughIt(float slant)
    {
        // A sweep that missed can end within the skin of a wall; the next one must still meet the wall.
        var board = new PhysicsBoard();
        board.Box(new Vector3(1f, 0f, 0f), new Vector3(1f, 2f, 4f));
        // The wall's near face is at x = 0.5, so the sphere's front starts half a skin short of
        // it, separated but already counted as touching.
        var origin = new Vector3(0.5f - 0.25f - (PhysicsWorld.CONTACT_SKIN * 0.5f), 0f, 0f);

        Assert.True(board.Physics.SphereCast(origin, 0.25f, new Vector3(1f, 0f, slant), out RaycastHit hit, 2f, LayerMask.Everything));
        // Compared exactly, without tolerance: even a tiny positive distance would let repeated
        // sweeps creep into the wall.
        Assert.Equal(0f, hit.distance);
        AssertVector(-Vector3.UnitX, hit.normal);
    }

    [Fact]
    public void OwnSphere_IsIgnoredButTheFloorBelowIsHit()
    {
        var board = new PhysicsBoard();
        board.Floor(3, 3);
        // This gives 0.515625, a gap of 0.015625 above the floor for a sphere of radius 0.5.
        float rest = 0.5f * (1f + 0.03125f);
        SphereCollider ball = board.Ball(new Vector3(1f, rest, 1f));

        // The sweep starts at the ball's own centre. If the enclosing collider were reported, it
        // would hide the floor and the ball would block its own movement.
        Assert.True(board.Physics.SphereCast(ball.Transform.Position, 0.5f, new Vector3(0.3f, -1f, 0f), out RaycastHit hit, 1f, LayerMask.Everything));

        Assert.NotSame(ball, hit.collider);
        Assert.Equal("Floor", hit.collider.Tag);
        AssertVector(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void Seams_SlidingOverLevelTilesMeetsNoEdge_AndLandingOnASeamSeesAnUpNormal()
    {
        var board = new PhysicsBoard();
        board.Floor(6, 3);
        float rest = 0.5f * (1f + 0.03125f);

        // This sweep passes 0.015625 above the tiles and the next one touches them exactly. Both
        // cross several joints, where a tile's side or edge could wrongly stop a sphere moving
        // along a level floor.
        Assert.False(board.Physics.SphereCast(new Vector3(0f, rest, 1f), 0.5f, Vector3.UnitX, out _, 5f, LayerMask.Everything));
        Assert.False(board.Physics.SphereCast(new Vector3(0f, 0.5f, 1f), 0.5f, Vector3.UnitX, out _, 5f, LayerMask.Everything));

        // The sphere comes down where tiles meet, so the nearest feature is an edge or corner, yet
        // the normal must be straight up. The tops are at y = 0, so the centre falls from 2 to
        // 0.5.
        Assert.True(board.Physics.SphereCast(new Vector3(2.5f, 2f, 1.5f), 0.5f, Down, out RaycastHit seam, 5f, LayerMask.Everything));
        AssertVector(Vector3.UnitY, seam.normal);
        Assert.Equal(1.5f, seam.distance, TOLERANCE);
    }

    /// <summary>
    /// The sphere starts 0.1 above the floor, so a downward sweep of any useful length would hit. A
    /// zero direction cannot be normalized without producing NaN, so it has to end as a plain miss
    /// with an empty hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 5f)] // zero direction
    [InlineData(0f, -1f, 0f, 0f)] // zero length
    [InlineData(0f, -1f, 0f, -1f)] // negative length
    public void DegenerateSweeps_AreMisses(float dx, float dy, float dz, float maxDistance)
    {
        var board = new PhysicsBoard();
        board.Floor(2, 2);

        Assert.False(board.Physics.SphereCast(new Vector3(0f, 0.6f, 0f), 0.5f, new Vector3(dx, dy, dz), out RaycastHit hit, maxDistance, LayerMask.Everything));
        Assert.Null(hit.collider);
    }

    [Fact]
    public void MaxDistance_LimitsTheSweepInclusively()
    {
        var board = new PhysicsBoard();
        board.Box(Vector3.Zero, Vector3.One);

        // Contact comes at exactly 2, so 1.99 falls short and 2 must still count. float.MaxValue
        // then checks that an enormous length, whose square overflows to infinity, does not spoil
        // the result.
        Assert.False(board.Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, Down, out _, 1.99f, LayerMask.Everything));
        Assert.True(board.Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, Down, out _, 2f, LayerMask.Everything));
        Assert.True(board.Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, Down, out RaycastHit far, float.MaxValue, LayerMask.Everything));
        Assert.Equal(2f, far.distance, TOLERANCE);
    }

    [Fact]
    public void NearestOfSeveralColliders_Wins()
    {
        var board = new PhysicsBoard();
        // The farther box is registered first, so taking the first collider found would fail. The
        // three contacts would be at 5, 2 and 7.5.
        board.Box(new Vector3(6f, 0f, 0f), Vector3.One);
        BoxCollider near = board.Box(new Vector3(3f, 0f, 0f), Vector3.One);
        board.Sphere(new Vector3(9f, 0f, 0f), 1f);

        Assert.True(board.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out RaycastHit hit, 20f, LayerMask.Everything));

        Assert.Same(near, hit.collider);
        Assert.Equal(2f, hit.distance, TOLERANCE);
    }

    /// <summary>
    /// Compares the length of the difference, not each component. The comparison is strict, and a
    /// NaN in either vector makes it false, so NaN fails the test.
    /// </summary>
    internal static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = TOLERANCE)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
