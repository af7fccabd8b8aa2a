/*
 * Checks which trigger events are raised, on whom and in what order, as colliders overlap,
 * separate, change or disappear. A test gives its objects TriggerRecorder components that write to
 * one shared list, advances the physics by steps or frames, and compares the list with the
 * expected lines. Sharing the list is what makes the order between objects visible. Mover supplies
 * steady motion for the crossing test. The last test uses no recorders and measures memory
 * instead.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Physics;

public class TriggerTests
{
    [Fact]
    public void BallCrossingATrigger_RaisesEnterThenStaysThenExitOnBothObjects()
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        BoxCollider zone = board.Box(new Vector3(2f, 0f, 0f), Vector3.One);
        zone.IsTrigger = true;
        zone.SceneObject.Name = "Zone";
        // The callback replaces the recorder's own list with the shared one, so entries from both
        // objects end up in one sequence.
        zone.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        SphereCollider ball = board.Ball(Vector3.Zero, 0.25f);
        ball.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        ball.SceneObject.AddComponent<Mover>(m => m.step = new Vector3(0.25f, 0f, 0f));

        // Steps of 0.25 are exact in binary, so the ball is at exactly 1.25 and 2.75 when it only
        // touches the box. Neither position counts as overlap.
        board.Host.RunSeconds(0.5); // 25 fixed steps: x from 0.25 to 6.25

        // The box spans x 1.5 to 2.5, so the ball overlaps it for x in (1.25, 2.75): at 1.5, 1.75, 2, 2.25 and 2.5.
        var expected = new List<string> { "Zone enter Ball", "Ball enter Zone" };
        // Five overlapping steps give one enter and then four stays; the exit comes on the next
        // step.
        for (int i = 0; i < 4; i++)
        {
            expected.Add("Zone stay Ball");
            expected.Add("Ball stay Zone");
        }

        expected.Add("Zone exit Ball");
        expected.Add("Ball exit Zone");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void TriggerFlippedAtRunTime_StartsAndEndsEvents_AndStaticPairsNeverReport()
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        BoxCollider tile = board.Box(Vector3.Zero, Vector3.One);
        tile.SceneObject.Name = "Tile";
        tile.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        // The ball's bottom is at 0.35 and the tile's top at 0.5, so they overlap from the start
        // without moving. Only the trigger flag changes what is reported.
        SphereCollider ball = board.Ball(new Vector3(0f, 0.6f, 0f), 0.25f);
        ball.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        board.Box(new Vector3(3f, 0f, 0f), Vector3.One).IsTrigger = true;
        board.Box(new Vector3(3.5f, 0f, 0f), Vector3.One); // overlaps that trigger, but neither has a rigid body

        board.Physics.Step(0.02f);
        // Two solid colliders raise nothing, however deep they overlap.
        Assert.Empty(log);

        tile.IsTrigger = true;
        board.Physics.Step(0.02f);
        // The second step shows the change from enter to stay for a pair that was already inside.
        board.Physics.Step(0.02f);
        Assert.Equal(new[] { "Tile enter Ball", "Ball enter Tile", "Tile stay Ball", "Ball stay Tile" }, log);

        log.Clear();
        tile.IsTrigger = false;
        board.Physics.Step(0.02f);
        // The second step proves that the exit is raised once and that no stay follows it.
        board.Physics.Step(0.02f);
        Assert.Equal(new[] { "Tile exit Ball", "Ball exit Tile" }, log);
    }

    [Fact]
    public void TheBallsOwnSphereMayBeTheTrigger()
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        BoxCollider wall = board.Box(new Vector3(0.5f, 0f, 0f), Vector3.One);
        wall.SceneObject.Name = "Wall";
        wall.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        SphereCollider ball = board.Ball(Vector3.Zero, 0.25f);
        // The wall stays solid, so this pins that one trigger of the pair is enough and that the
        // solid side is told as well. Only the wall has a recorder, hence a single line.
        ball.IsTrigger = true;

        board.Physics.Step(0.02f);

        Assert.Equal(new[] { "Wall enter Ball" }, log);
    }

    /// <summary>
    /// Runs both ways of leaving: disabling takes the collider out directly, destroying takes out
    /// its whole object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ColliderLeavingWhileInside_RaisesExitOnTheOtherAndNoMoreStays(bool destroy)
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        BoxCollider zone = board.Box(Vector3.Zero, Vector3.One);
        zone.IsTrigger = true;
        zone.SceneObject.Name = "Zone";
        zone.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        SphereCollider ball = board.Ball(Vector3.Zero, 0.25f);

        board.Physics.Step(0.02f);
        Assert.Equal(new[] { "Zone enter Ball" }, log);

        // Dropping the enter line leaves the list to show only what leaving causes.
        log.Clear();
        if (destroy)
        {
            board.World.Destroy(ball.SceneObject);
        }
        else
        {
            ball.Enabled = false;
        }

        board.Host.RunFrames(6); // the destroyed object is removed at the end of the first frame
        // The recorder reads the other object's name when it logs, so the exit must be raised with
        // a collider whose object can still be asked for its name, even after destruction.
        Assert.Equal(new[] { "Zone exit Ball" }, log);
    }

    [Fact]
    public void SeveralTriggers_ReportInRegistrationOrder()
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        // The names are deliberately not in alphabetical order, so sorting by name would fail.
        foreach (string name in new[] { "C", "A", "B" })
        {
            BoxCollider zone = board.Box(Vector3.Zero, Vector3.One);
            zone.IsTrigger = true;
            zone.SceneObject.Name = name;
            zone.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        }

        board.Ball(Vector3.Zero, 0.25f);
        // Both balls write the same name, so the test fixes the order of the zones but not that of
        // the balls within a zone.
        board.Ball(new Vector3(0.1f, 0f, 0f), 0.25f);

        board.Physics.Step(0.02f);

        // By first-registered collider: zone C with each ball, then A, then B.
        Assert.Equal(new[] { "C enter Ball", "C enter Ball", "A enter Ball", "A enter Ball", "B enter Ball", "B enter Ball" }, log);
    }

    [Fact]
    public void BoxOnAKinematicBody_OverlapsARotatedBoxTriggerWhereItWasMoved()
    {
        var board = new PhysicsBoard();
        var log = new List<string>();
        BoxCollider zone = board.Box(new Vector3(5f, 0f, 0f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        zone.IsTrigger = true;
        zone.SceneObject.Name = "Zone";
        zone.SceneObject.AddComponent<TriggerRecorder>(r => r.log = log);
        SceneObject crate = board.World.CreateObject("Crate");
        crate.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f));
        // The kinematic body lets the crate report against a zone that has none; two colliders
        // without bodies would raise nothing.
        crate.AddComponent<Rigidbody>(r => r.isKinematic = true);

        // The turned zone reaches sqrt(0.5) along x; the crate's half size is 0.2.
        crate.Transform.Position = new Vector3(5f - 0.707f - 0.21f, 0f, 0f);
        // The zone's corner is at about 4.2929 and the crate's side at 4.283, a gap of about 0.01,
        // so nothing may be reported.
        board.Physics.Step(0.02f);
        Assert.Empty(log);

        // Now the crate's side is at 4.303, about 0.01 past the corner. The unturned zone would
        // begin at 4.5 and miss it, so the enter also proves that the rotation counts.
        crate.Transform.Position = new Vector3(5f - 0.707f - 0.19f, 0f, 0f);
        board.Physics.Step(0.02f);
        Assert.Equal(new[] { "Zone enter Crate" }, log);
    }

    [Fact]
    public void SteadyTriggerStays_AllocateNothing()
    {
        var board = new PhysicsBoard();
        for (int i = 0; i < 4; i++)
        {
            board.Box(new Vector3(i, 0f, 0f), Vector3.One).IsTrigger = true;
        }

        // The ball spans x 0.75 to 2.25 and overlaps the two middle boxes. There are no recorders
        // here, because the strings they build would count as allocations.
        SphereCollider ball = board.Ball(new Vector3(1.5f, 0f, 0f), 0.75f);
        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The shift reaches at most 0.199, so the ball ends at 2.449, short of the fourth
                // box at 2.5. The same two pairs stay inside and no enter or exit falls in the
                // measured windows.
                ball.Transform.Position = new Vector3(1.5f + (0.001f * i), 0f, 0f);
                board.World.Physics.Step(0.02f);
            }
        }

        // Gets the enter events and the first-call costs out of the way before measuring.
        Steps(20);

        // The quietest of three windows: a one-off runtime allocation (code tiering) is not the code's.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Steps(200);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Writes each event as its own object's name, the kind of event and the other object's name,
    /// so a line shows who was told about whom.
    /// </summary>
    private sealed class TriggerRecorder : Component
    {
        public List<string> log = new();

        protected internal override void OnTriggerEnter(Collider other) => log.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");

        protected internal override void OnTriggerStay(Collider other) => log.Add($"{SceneObject.Name} stay {other.SceneObject.Name}");

        protected internal override void OnTriggerExit(Collider other) => log.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
    }

    /// <summary>
    /// Adds its displacement once per fixed step, not per frame or second, so positions depend only
    /// on the number of steps.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 step;

        protected internal override void OnFixedStep() => Transform.Position += step;
    }
}
