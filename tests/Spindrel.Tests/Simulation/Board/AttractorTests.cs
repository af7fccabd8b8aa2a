/*
 * Checks the pull field on a real board: a trigger box carries the Attractor, the host steps
 * physics, and the ball's attraction state and velocity are read back. Order matters, because
 * balls are only queued until Start creates them, so fields are placed first and results are read
 * after counted fixed steps.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class AttractorTests
{
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(0.3f, 0f)]
    [InlineData(-1f, 1.2f)]
    [InlineData(-1.8f, -1.8f)]
    public void A_ball_in_the_field_is_pulled_across_the_board_towards_its_centre_at_one_strength(float x, float z)
    {
        using var board = new Board();
        board.Floor(-3, -3, 7, 7);
        SceneObject field = Elements.Trigger(board, "Field", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        field.AddComponent<Attractor>();
        board.Ball(new Vector3(x, 0f, z), configure: b => b.attractFactor = 0.5f);
        board.Start();
        Ball ball = board.Balls[0];

        board.RunFixedSteps(2); // entered, then stays

        // The pull is a flat unit direction times 100, whatever the distance. From (1.5, 0.5) that
        // is about (-94.9, 0, -31.6), with no Y part although the ball's centre (0.25) lies below
        // the field's (0.5).
        Vector3 expected = Vector3.Normalize(new Vector3(-x, 0f, -z)) * 100f;
        Assert.True(ball.isBeingAttracted);
        Assert.Equal(0f, ball.attractVel.Y);
        Assert.Equal(expected.X, ball.attractVel.X, 3);
        Assert.Equal(expected.Z, ball.attractVel.Z, 3);

        board.RunFixedSteps(1); // the next move applies the pull; floating just above the floor it meets nothing yet
        // The ball scales the pull by its attractFactor and the step time: 100 × 0.5 × 0.02 gives
        // a speed of 1 after one move.
        Vector3 pulled = expected * 0.5f * Board.DT;
        Assert.Equal(pulled.X, ball.velocity.X, 3);
        Assert.Equal(pulled.Z, ball.velocity.Z, 3);
    }

    [Fact]
    public void A_ball_outside_the_field_and_a_collider_without_a_ball_are_left_alone()
    {
        using var board = new Board();
        board.Floor(-3, -3, 7, 7);
        // The field reaches x = 1 and the ball's near side is at 2.25, while the crate sits inside
        // without a Ball component.
        SceneObject field = Elements.Trigger(board, "Field", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        field.AddComponent<Attractor>();
        SceneObject crate = board.World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0.5f, 0.3f, 0f);
        crate.AddComponent<SphereCollider>(c => c.radius = 0.3f);
        crate.AddComponent<Rigidbody>(r => r.isKinematic = true);
        board.Ball(new Vector3(2.5f, 0f, 0f));
        board.Start();

        board.RunFixedSteps(4);

        Assert.False(board.Balls[0].isBeingAttracted);
        Assert.Equal(Vector3.Zero, board.Balls[0].velocity);
    }

    [Fact]
    public void The_field_effect_waits_for_the_hub_found_above_it()
    {
        using var board = new Board();
        SceneObject element = board.World.CreateObject("Element");
        ImYourDaddy hub = element.AddComponent<ImYourDaddy>();
        SceneObject field = board.World.CreateObject("Field", element.Transform);
        field.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        ParticleEmitter effect = field.AddComponent<ParticleEmitter>();
        Attractor attractor = field.AddComponent<Attractor>(a => a.particles = effect);
        board.Start();

        Assert.False(effect.IsPlaying);
        Assert.Same(field.GetComponent<Collider>(), attractor._collider);
        // The hub sits on the parent object, and firing it is what starts the effect.
        hub.OffYouGo();
        Assert.True(effect.IsPlaying);
    }
}
