/*
 * Checks how a ball takes on the selected ball type when the board starts, and when it keeps its
 * own values instead. WithLibrary sets up a library with a single definition, a player whose
 * selectedBall is an index into it, and one tile. Each test then adds a ball, giving it its own
 * parts or tuning in the configure callback, and starts the board. The library, the player and the
 * ball must all be in place before Start, since the asserts read the ball right after it.
 */
using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation;

public class RefreshBallTests
{
    private static Prefab Visual(string name, float scale, bool withTrail = false) => new(name, root =>
    {
        // The scale of the template's root matters beyond its looks: the outer shell's scale also
        // multiplies the ball's radius and the width of its shadow.
        root.Transform.LocalScale = new Vector3(scale);
        if (withTrail)
        {
            root.AddComponent<TrailRenderer>();
        }
    });

    private static Board WithLibrary(BallTypeDefinition definition, int selected = 0)
    {
        var board = new Board();
        board.World.CreateObject("Library").AddComponent<BallLibrary>(l => l.ballDefinitions = new[] { definition });
        board.World.CreateObject("Player").AddComponent<PlayerDataManager>().selectedBall = selected;
        board.Tile(0f, 0f);
        return board;
    }

    [Fact]
    public void The_selected_ball_type_sets_tuning_visuals_radius_and_rise()
    {
        var definition = new BallTypeDefinition
        {
            attractFactor = 2.5f,
            maxSpeed = 40f,
            friction = 0.9f,
            rotateInnerWithOuter = true,
            isFireball = true,
            outerPrefab = Visual("Big shell", 1.5f, withTrail: true),
            shadowPrefab = Visual("Shadow", 1f),
        };
        using Board board = WithLibrary(definition);
        // Kept outside the callback so that the test can check later that the ball's first shell
        // was destroyed and not just unlinked.
        SceneObject? oldOuter = null;
        board.Ball(Vector3.Zero, 0.2f, configure: b =>
        {
            oldOuter = board.World.CreateObject("Shell", b.Transform);
            b.outerObject = oldOuter;
            var shadow = board.World.CreateObject("Shadow", b.Transform);
            shadow.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
            b.shadowObject = shadow;
        });
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];

        Assert.Equal((2.5f, 40f, 0.9f, true, true), (ball.attractFactor, ball.maxSpeed, ball.contactFriction, ball._rotateInnerWithOuter, ball._isFireball));
        // This flag is reached through the Wall type and not through the ball, so choosing a
        // fireball changes a setting that walls share.
        Assert.True(Wall.BreakableFudge);
        Assert.False(oldOuter!.IsAlive);
        Assert.Equal("Big shell", ball.outerObject!.Name);
        Assert.Same(ball.Transform, ball.outerObject.Transform.Parent);
        // The radius of 0.2 times the shell's scale of 1.5 gives 0.3, and the shadow's 0.8 grows
        // in the same way to 1.2.
        Assert.Equal(0.3f, ball.radius, 5);
        Assert.Equal(0.8f * 1.5f, ball.shadowObject!.Transform.LocalScale.X, 5);
        // The shadow drops by the growth in radius, 0.3 - 0.2 = 0.1, which makes up for the centre
        // of the larger ball sitting that much higher.
        Assert.Equal(-0.1f, ball.shadowObject.Transform.LocalPosition.Y, 5);
        Assert.Single(ball.m_trailEffects!);
    }

    [Fact]
    public void Without_a_definition_the_ball_keeps_its_look_and_place()
    {
        using Board board = WithLibrary(new BallTypeDefinition { maxSpeed = 1f }, selected: 3);
        // Index 3 is past the end of the one-entry library, so the ball keeps 33 and does not take
        // the definition's 1.
        board.Ball(Vector3.Zero, 0.2f, configure: b => b.maxSpeed = 33f);
        board.Start(gameplay: false);

        Ball ball = board.Balls[0];
        Assert.Equal(33f, ball.maxSpeed);
        Assert.Equal(0.2f, ball.radius);
        // The centre rests one radius above the tile plus a sliver of DIST_EPSILON times the
        // radius.
        Assert.Equal(0.2f * (1f + Ball.DIST_EPSILON), ball.position.Y, 5);
    }

    [Fact]
    public void A_ball_with_a_sticky_marker_keeps_the_tuning_of_the_level()
    {
        using Board board = WithLibrary(new BallTypeDefinition { maxSpeed = 1f, friction = 0.5f });
        board.Ball(Vector3.Zero, configure: b =>
        {
            // Index 0 is valid here, so the marker alone is what keeps the definition's tuning off
            // the ball.
            b.stickyBall = board.World.CreateObject("Marker", b.Transform);
            b.maxSpeed = 33f;
        });
        board.Start(gameplay: false);

        Assert.Equal(33f, board.Balls[0].maxSpeed);
    }
}
