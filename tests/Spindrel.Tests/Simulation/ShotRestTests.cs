using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Tests.Simulation.BoardElements;

namespace Spindrel.Tests.Simulation;

/// <summary>Every shot comes to rest, and so is judged, within the rest bound; one rule per way a board could hold it in motion.</summary>
public class ShotRestTests
{
    private const int BOUND_STEPS = (int)(BallManager.REST_BOUND_SECONDS / Board.DT);

    /// <summary>Runs until every ball rests or the bound has passed; the fixed steps it took, or -1.</summary>
    private static long StepsToRest(Board board)
    {
        long start = board.World.Time.FixedStepCount;
        bool rested = board.Host.RunUntil(board.Manager.AllBallsAtRest, BOUND_STEPS * 60 / 50);
        return rested ? board.World.Time.FixedStepCount - start : -1;
    }

    [Fact]
    public void Linked_balls_held_on_sticky_tiles_rest_though_their_strut_is_off_its_length()
    {
        using var board = new Board();
        board.Floor(-2, -2, 5, 5, "Sticky");
        board.Ball(Vector3.Zero);
        board.Ball(new Vector3(0.8f, 0f, 0f));
        board.Start();
        board.Manager.CreateStrut(board.Balls[0], board.Balls[1]); // rest length 0.5, held 0.8 apart
        foreach (Ball ball in board.Balls)
        {
            ball.velocity = new Vector3(0f, -1f, 0f); // onto the sticky floor
        }

        board.RunFixedSteps(2);
        Vector3 held0 = board.Balls[0].position;
        Vector3 held1 = board.Balls[1].position;

        Assert.True(board.Balls[0].m_dontMove && board.Balls[1].m_dontMove);
        Assert.NotEqual(-1, StepsToRest(board));
        Assert.Equal(held0, board.Balls[0].position);
        Assert.Equal(held1, board.Balls[1].position);
    }

    [Fact]
    public void A_strut_to_a_ball_that_fell_off_the_board_is_cut_and_its_partner_comes_to_rest()
    {
        using var board = new Board();
        board.Floor(-2, -2, 5, 5);
        board.Box(new Vector3(2.6f, 0.5f, 0f), new Vector3(0.2f, 1f, 5.4f), "Cushion"); // the edges
        board.Box(new Vector3(-2.6f, 0.5f, 0f), new Vector3(0.2f, 1f, 5.4f), "Cushion");
        board.Box(new Vector3(0f, 0.5f, 2.6f), new Vector3(5.4f, 1f, 0.2f), "Cushion");
        board.Box(new Vector3(0f, 0.5f, -2.6f), new Vector3(5.4f, 1f, 0.2f), "Cushion");
        BoxCollider beyond = board.Tile(3f, 0f); // a tile beyond it that will vanish
        board.Box(new Vector3(0f, -3f, 0f), new Vector3(40f, 1f, 40f), "Kill"); // what catches a fall
        board.Ball(new Vector3(2.2f, 0f, 0f));
        board.Ball(new Vector3(3.2f, 0f, 0f));
        board.Start();
        Ball partner = board.Balls[0];
        Ball fallen = board.Balls[1];
        board.Manager.CreateStrut(partner, fallen); // 1 apart, rest length 0.5
        beyond.SceneObject.SetActive(false);
        board.Host.RunFrames(1); // the floor probe drops the ball onto the kill volume

        Assert.True(fallen.m_doomed);
        Assert.NotEqual(-1, StepsToRest(board));
        Assert.True(partner.position.Y > 0f, "the partner stays on the board");
        Assert.Equal(2, board.Manager.GetLinkedCount()); // cut, but still a link for the judgement
    }

    public static TheoryData<string, float, Vector3, Vector3> FieldShots() => new()
    {
        // floor tag, air friction, start on the board, velocity
        { SceneObject.UNTAGGED, 0.95f, new Vector3(1.5f, 0f, 0f), Vector3.Zero },
        { SceneObject.UNTAGGED, 0.95f, new Vector3(0f, 0f, -1.5f), new Vector3(0.6f, 0f, 3f) },
        { "Ice", 1f, new Vector3(1.2f, 0f, 0f), new Vector3(0f, 0f, 11f) }, // a near circular orbit
        { "Ice", 1f, new Vector3(-1.8f, 0f, 0.4f), new Vector3(4f, 0f, -9f) },
    };

    [Theory]
    [MemberData(nameof(FieldShots))]
    public void A_ball_in_an_attractor_field_is_captured_at_its_centre_within_the_bound(string floor, float airFriction, Vector3 start, Vector3 velocity)
    {
        using var board = new Board();
        board.Floor(-4, -4, 9, 9, floor);
        Elements.Trigger(board, "Field", new Vector3(0f, 0.5f, 0f), new Vector3(5f, 1f, 5f)).AddComponent<Attractor>();
        board.Ball(start, configure: b => b.airFriction = airFriction);
        board.Start();
        Ball ball = board.Balls[0];
        ball.Shoot(velocity, velocity.Length() / ball.maxSpeed);
        board.RunFixedSteps(3); // in the field, then pulled

        Assert.NotEqual(-1, StepsToRest(board));
        Assert.Equal(0f, ball.position.X, 3);
        Assert.Equal(0f, ball.position.Z, 3);
        board.RunFixedSteps(50);
        Assert.True(board.Manager.AllBallsAtRest(), "captured for good");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // resting at a field's centre, captured there
    public void A_ball_shot_after_a_long_aim_is_not_at_rest_before_it_has_moved(bool inField)
    {
        using var board = new Board();
        board.Floor(-3, -3, 6, 6);
        if (inField)
        {
            Elements.Trigger(board, "Field", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f)).AddComponent<Attractor>();
        }

        board.Ball(Vector3.Zero, cue: true);
        board.Start();
        board.Manager._aimLine!.LengthMax = 4f;
        board.RunFixedSteps(2 * Ball.STILL_STEPS); // the player takes a while to aim: the ball has stayed put
        Assert.True(board.Manager.AllBallsAtRest());
        Assert.Equal(inField, board.Balls[0].IsCapturedByField);

        board.Manager.ShootBall(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -1f)); // the release, before the frame's rest check

        Assert.False(board.Manager.AllBallsAtRest());
    }
}
