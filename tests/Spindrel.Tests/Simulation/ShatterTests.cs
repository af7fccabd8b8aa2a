/*
 * Checks what Ball.Shatter leaves behind: a doomed, hidden ball, loose pieces that carry on with
 * its velocity, and no visible link to it. The first test gives the ball a template of three small
 * bodies and steps the physics to see them fly and land. The second has no template and first lets
 * two balls link up.
 */
using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation;

public class ShatterTests
{
    private static readonly Prefab s_pieces = new("Pieces", root =>
    {
        for (int i = 0; i < 3; i++)
        {
            SceneObject piece = root.World.CreateObject($"Piece {i}", root.Transform);
            // Centres 0.12 apart with radii of 0.05 leave a gap of 0.02, so the pieces do not
            // overlap and push each other apart when they spawn.
            piece.Transform.LocalPosition = new Vector3((i - 1) * 0.12f, 0f, 0f);
            piece.AddComponent<SphereCollider>(c => c.radius = 0.05f);
            piece.AddComponent<Rigidbody>();
        }
    });

    [Fact]
    public void A_shattered_ball_is_doomed_and_hidden_and_its_pieces_fly_on_with_its_velocity()
    {
        using var board = new Board();
        board.Floor(-3, -3, 12, 6);
        board.Ball(Vector3.Zero, configure: b => b.smashedPrefabs = new[] { s_pieces });
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(4f, 0f, 0f);

        ball.Shatter();

        Assert.True(ball.doomed);
        Assert.False(ball.SceneObject.ActiveSelf);
        SceneObject pieces = board.World.Scenes.ActiveScene.Roots.Single(r => r.Name == "Pieces");
        List<Rigidbody> bodies = pieces.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(3, bodies.Count);
        // Read before any physics step, so gravity and contacts have not yet changed the velocity
        // handed over by the ball.
        Assert.All(bodies, b => Assert.Equal(new Vector3(4f, 0f, 0f), b.velocity));

        float startX = bodies[1].Transform.Position.X;
        board.RunFixedSteps(25);
        Assert.True(bodies[1].Transform.Position.X > startX + 1f, $"piece at {bodies[1].Transform.Position}");
        Assert.True(bodies[1].Transform.Position.Y > 0f, "pieces rest on the floor");
    }

    [Fact]
    public void A_ball_without_piece_templates_is_still_doomed_and_hidden()
    {
        using var board = new Board();
        board.Floor(-1, -1, 3, 3);
        board.Ball(Vector3.Zero);
        board.Ball(new Vector3(0.3f, 0f, 0f));
        board.Start();
        board.Balls[0].velocity = new Vector3(2f, 0f, 0f);
        board.RunFixedSteps(5);
        // The balls must have linked during the steps above, and Single stops the test here if
        // they have not; otherwise the last assert would have no strut to check.
        Strut strut = Assert.Single(board.Manager.m_struts);

        board.Balls[0].Shatter();

        Assert.True(board.Balls[0].doomed);
        Assert.False(board.Balls[0].SceneObject.ActiveSelf);
        Assert.False(strut.SceneObject.ActiveSelf);
    }
}
