/*
 * Checks overlap and ray queries over widely spread static boxes. The main test changes random
 * boxes round after round and compares OverlapSphere with a brute-force list computed by
 * DistanceToBox, which uses no index. The other two move a box far away between rays and ask for
 * everything with an infinite radius. The random helpers draw from the one seeded generator passed
 * to them, so the order of calls decides the whole scenario.
 */
using System.Numerics;
using Spindrel.Engine.Physics;

namespace Spindrel.Tests.Engine.Physics;

/// <summary>
/// Static colliders are found through groups by board square: these pin that a query finds exactly the
/// colliders it should on a board many squares wide, however the colliders move between squares, grow
/// wider than one, leave or come back.
/// </summary>
public class StaticColliderIndexTests
{
    /// <summary>
    /// Points span -30 to 30 in x and z, so negative coordinates are covered too; the height stays
    /// within 2 of zero.
    /// </summary>
    private const float HALF_WIDTH = 30f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OverlapSphere_FindsExactlyTheTouchedBoxes_AsBoxesMoveGrowLeaveAndReturn(int seed)
    {
        var board = new PhysicsBoard();
        // A fixed seed makes a failure repeatable. Adding, removing or reordering draws changes
        // everything that follows.
        var random = new Random(seed);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 160; i++)
        {
            // One box in ten is wider than a square of the index.
            Vector3 size = i % 10 == 0 ? new Vector3(Range(random, 9f, 40f), 1f, Range(random, 0.2f, 3f)) : RandomSize(random);
            // The list keeps registration order, which the final comparison relies on.
            boxes.Add(board.Box(RandomPoint(random), size));
        }

        // Large enough for every box, so a full buffer cannot cut a result short.
        var results = new Collider[boxes.Count];
        for (int round = 0; round < 400; round++)
        {
            BoxCollider box = boxes[random.Next(boxes.Count)];
            // The draw is 0 to 3 and 3 has no case, so about a quarter of the rounds query again
            // without a change.
            switch (random.Next(4))
            {
                case 0:
                    box.Transform.Position = RandomPoint(random);
                    break;
                case 1:
                    box.size = random.Next(3) == 0 ? new Vector3(Range(random, 9f, 40f), 1f, 1f) : RandomSize(random);
                    break;
                case 2:
                    box.Enabled = !box.Enabled;
                    break;
            }

            Vector3 centre = RandomPoint(random);
            float radius = Range(random, 0.1f, 6f);
            List<BoxCollider> expected = boxes.Where(b => b.Enabled && DistanceToBox(b, centre) <= radius).ToList();
            // Skipping happens after the change has been made, so the altered box still takes part
            // in later rounds.
            if (boxes.Any(b => b.Enabled && MathF.Abs(DistanceToBox(b, centre) - radius) < 1e-3f))
            {
                continue; // a box grazing the sphere is left to rounding
            }

            int count = board.Physics.OverlapSphere(centre, radius, results, LayerMask.Everything);

            // Compares order as well as content: results must follow registration order, even for
            // a box that was disabled and enabled again.
            Assert.Equal(expected, results.Take(count));
        }
    }

    [Fact]
    public void A_box_moved_into_another_square_is_hit_there_and_no_longer_where_it_was()
    {
        var board = new PhysicsBoard();
        BoxCollider box = board.Box(new Vector3(1f, 0f, 1f), Vector3.One);
        board.Box(new Vector3(100f, 0f, 100f), Vector3.One);
        // Querying before the move proves the box was findable at its first place, so the later
        // miss there shows that the old entry is gone.
        Assert.True(board.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out _, 10f, LayerMask.Everything));

        box.Transform.Position = new Vector3(-50f, 0f, 70f);

        Assert.False(board.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
        Assert.True(board.Physics.Raycast(new Vector3(-50f, 5f, 70f), -Vector3.UnitY, out RaycastHit hit, 10f, LayerMask.Everything));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void An_endless_query_skips_nothing_and_finds_no_empty_place()
    {
        var board = new PhysicsBoard();
        board.Box(new Vector3(3f, 0f, 3f), Vector3.One);
        board.Box(new Vector3(-40f, 0f, 12f), new Vector3(50f, 1f, 1f));

        // The second box is 50 wide and spans many squares, so a count of exactly 2 also rules out
        // reporting it twice. The buffer of 8 does not cap the count.
        Assert.Equal(2, board.Physics.OverlapSphere(Vector3.Zero, float.PositiveInfinity, new Collider[8], LayerMask.Everything));
    }

    private static float Range(Random random, float low, float high) => low + ((float)random.NextDouble() * (high - low));

    private static Vector3 RandomPoint(Random random)
        => new(Range(random, -HALF_WIDTH, HALF_WIDTH), Range(random, -2f, 2f), Range(random, -HALF_WIDTH, HALF_WIDTH));

    private static Vector3 RandomSize(Random random) => new(Range(random, 0.2f, 3f), Range(random, 0.2f, 3f), Range(random, 0.2f, 3f));

    /// <summary>
    /// Holds only for boxes without rotation, scale or centre offset, as made here. For a unit box
    /// at the origin and the point (3.5, 0.2, 4.5), the excess is (3, -0.3, 4), clamped to (3, 0,
    /// 4), giving 5; a point inside gives 0.
    /// </summary>
    private static float DistanceToBox(BoxCollider box, Vector3 point)
    {
        Vector3 half = box.size * 0.5f;
        Vector3 local = point - box.Transform.Position;
        Vector3 outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }
}
