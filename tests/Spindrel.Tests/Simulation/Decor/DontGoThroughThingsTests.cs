/*
 * Checks the guard that catches a fast body after it has jumped past a thin collider in one step.
 * Setup puts a small box at x = 0 and a barrier at x = 2; the tests fake a fast move by writing
 * the position and then run fixed steps. The guard compares the body's position with its
 * previousPosition: a solid barrier in between sends the body back, a trigger is only notified.
 * The last test covers moves too short to be checked.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Decor;

public class DontGoThroughThingsTests
{
    /// <summary>
    /// The barrier is 0.02 thick and centred at x = 2, so the side facing the body is at 1.99.
    /// </summary>
    private const float WALL_FACE = 2f - 0.01f;

    /// <summary>
    /// Sits on the barrier and lists each trigger entry it is told of, whether the engine or the
    /// guard reports it.
    /// </summary>
    private sealed class EntryRecorder : Component
    {
        public List<Collider> Entered { get; } = new();

        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
    }

    /// <summary>A small dynamic box at (0, 1, 0), weightless, with the guard, and a thin wall or trigger at x = 2.</summary>
    private static (Board Board, SceneObject Debris, SceneObject Barrier) Setup(bool trigger)
    {
        var board = new Board();
        BoxCollider barrier = board.Box(new Vector3(2f, 1f, 0f), new Vector3(0.02f, 2f, 2f), "Glass");
        barrier.IsTrigger = trigger;
        barrier.SceneObject.AddComponent<EntryRecorder>();
        SceneObject debris = board.World.CreateObject("Debris");
        debris.Transform.Position = new Vector3(0f, 1f, 0f);
        debris.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f));
        debris.AddComponent<Rigidbody>(r => r.useGravity = false);
        debris.AddComponent<DontGoThroughThings>();
        board.Start();
        return (board, debris, barrier.SceneObject);
    }

    [Fact]
    public void A_body_that_jumped_through_a_thin_wall_is_put_back_in_front_of_it()
    {
        var (board, debris, _) = Setup(trigger: false);
        using Board _ = board;
        DontGoThroughThings guard = debris.GetComponent<DontGoThroughThings>()!;
        // The box is 0.2 wide, so its smallest half extent is 0.1 and the square of that 0.01. The
        // partial extent of 0.09 is how far from the hit the body's centre is put back.
        Assert.Equal((0.1f, 0.09f, 0.01f), (guard.minimumExtent, guard.partialExtent, guard.sqrMinimumExtent), new ToleranceComparer());

        debris.Transform.Position = new Vector3(4f, 1f, 0f);
        board.RunFixedSteps(1);

        // The centre lands at 1.99 - 0.09 = 1.90, so the box's front side at 2.00 reaches 0.01
        // into the wall.
        Assert.Equal(WALL_FACE - 0.09f, debris.Transform.Position.X, 4);
        Assert.Equal(debris.Transform.Position, guard.previousPosition);
    }

    [Fact]
    public void Outside_play_the_guard_keeps_its_last_position_so_the_first_check_covers_the_pause()
    {
        var (board, debris, _) = Setup(trigger: false);
        using Board _ = board;
        DontGoThroughThings guard = debris.GetComponent<DontGoThroughThings>()!;
        board.Flow.CurrentState = GameFlowManager.State.Pause;

        debris.Transform.Position = new Vector3(1f, 1f, 0f);
        board.RunFixedSteps(2);
        debris.Transform.Position = new Vector3(4f, 1f, 0f);
        board.RunFixedSteps(2);
        // Had the guard followed the body during the pause, its last position would now be x = 4
        // and the next check would have no wall to cross.
        Assert.Equal(new Vector3(0f, 1f, 0f), guard.previousPosition);
        Assert.Equal(4f, debris.Transform.Position.X, 4);

        board.Flow.CurrentState = GameFlowManager.State.Gameplay;
        board.RunFixedSteps(1);
        Assert.Equal(WALL_FACE - 0.09f, debris.Transform.Position.X, 4);
    }

    [Fact]
    public void A_trigger_crossed_in_one_step_is_told_the_body_entered_and_the_body_goes_on()
    {
        var (board, debris, barrier) = Setup(trigger: true);
        using Board _ = board;

        // After the jump the box spans x = 3.9 to 4.1 and the barrier 1.99 to 2.01. They never
        // overlap at a step, so the entry has to come from the guard.
        debris.Transform.Position = new Vector3(4f, 1f, 0f);
        board.RunFixedSteps(1);

        Collider entered = Assert.Single(barrier.GetComponent<EntryRecorder>()!.Entered);
        Assert.Same(debris.GetComponent<Collider>(), entered);
        Assert.Equal(4f, debris.Transform.Position.X, 4);
    }

    [Fact]
    public void A_move_shorter_than_the_smallest_half_extent_is_not_checked()
    {
        var (board, debris, barrier) = Setup(trigger: true);
        using Board _ = board;
        // From 1.95 the box already reaches over the barrier while its centre is still in front of
        // it. The next move can then carry the centre across without a new overlap.
        debris.Transform.Position = new Vector3(1.95f, 1f, 0f);
        board.RunFixedSteps(1);
        barrier.GetComponent<EntryRecorder>()!.Entered.Clear(); // the engine's own overlap

        // The move is 0.09, under the half extent of 0.1 (squared, 0.0081 against 0.01), although
        // it does cross the barrier.
        debris.Transform.Position = new Vector3(2.04f, 1f, 0f);
        board.RunFixedSteps(1);

        Assert.Empty(barrier.GetComponent<EntryRecorder>()!.Entered);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;

        public int GetHashCode((float, float, float) value) => 0;
    }
}
