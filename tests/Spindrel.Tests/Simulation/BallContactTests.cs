/*
 * Checks what happens when two balls meet: balls of different colours push each other apart, while
 * balls of one colour are joined by a strut. TwoBalls lays out the shared scene, a slippery floor
 * with a ball on either side of the origin, and starts the board. A test then sets velocities or
 * flags and either runs fixed steps or calls the manager's collision methods directly. Results are
 * read from the balls, from the manager's strut list and from the recorded effects. Plain balls
 * have a radius of 0.25, so they touch with their centres 0.5 apart.
 */
using System.Numerics;
using Korvane.Managers;

namespace Spindrel.Tests.Simulation;

public class BallContactTests
{
    /// <summary>
    /// The gap is half the distance between the centres: the default of 1 puts them 2 apart, with
    /// 1.5 between the surfaces. The floor's top lies at y = 0, since the box is 0.2 high and
    /// centred at -0.1. The optional action configures the first ball before the board starts.
    /// </summary>
    private static Board TwoBalls(int colour1, int colour2, float gap = 1f, Action<Ball>? first = null)
    {
        var board = new Board();
        board.Box(new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f), "Ice");
        board.Ball(new Vector3(-gap, 0f, 0f), colour: colour1, configure: first);
        board.Ball(new Vector3(gap, 0f, 0f), colour: colour2);
        board.Start();
        return board;
    }

    [Fact]
    public void Balls_of_different_colours_are_pushed_apart_but_never_linked()
    {
        using Board board = TwoBalls(0, 1);
        // The balls close at 20 units a second, 0.4 in a step of 0.02 s, so 20 steps leave ample
        // time to meet and part.
        board.Balls[0].velocity = new Vector3(10f, 0f, 0f);
        board.Balls[1].velocity = new Vector3(-10f, 0f, 0f);

        board.RunFixedSteps(20);

        Assert.Empty(board.Manager.m_struts);
        Assert.True(board.Balls[1].position.X - board.Balls[0].position.X >= 0.5f - 1e-4f);
        Assert.True(board.Balls[0].velocity.X <= 0f);
    }

    [Fact]
    public void A_broken_ball_is_gone_from_the_board_nothing_meets_or_links_it_and_it_moves_no_more()
    {
        using Board board = TwoBalls(2, 2);
        Ball broken = board.Balls[1];
        // Breaking is imitated by hand with the flag and the hidden object. The colours are equal
        // and the ball still has a velocity, so a strut or a movement would show if the flag were
        // ignored.
        broken.isFucked = true;
        broken.SceneObject.SetActive(false);
        broken.velocity = new Vector3(-10f, 0f, 0f);
        Vector3 lies = broken.position;
        board.Balls[0].velocity = new Vector3(10f, 0f, 0f);

        board.RunFixedSteps(20);

        Assert.Empty(board.Manager.m_struts);
        Assert.Equal(lies, broken.position);
        // At 10 units a second the first ball can cover up to 4 units, enough to pass the broken
        // one, 2 away.
        Assert.True(board.Balls[0].position.X > lies.X, $"the ball was stopped at {board.Balls[0].position}");
    }

    [Fact]
    public void Balls_of_one_colour_are_linked_once_at_their_plain_radii()
    {
        using Board board = TwoBalls(2, 2);
        board.Balls[0].velocity = new Vector3(10f, 0f, 0f);

        // More steps than the approach needs, so that a second strut or a repeated effect for the
        // same pair would be caught.
        board.RunFixedSteps(40);

        Strut strut = Assert.Single(board.Manager.m_struts);
        Assert.Same(board.Balls[0], strut.ballA);
        Assert.Same(board.Balls[1], strut.ballB);
        Assert.Equal(0.5f, strut.distance);
        Assert.Equal(1, board.EffectCount(VFXManager.EVFXType.BallConnect));
        Assert.Equal(0.5f, Vector3.Distance(board.Balls[0].position, board.Balls[1].position), 3);
    }

    /// <summary>
    /// The centres are 0.2 apart, an overlap of 0.3. As neither ball moves, they are neither pushed
    /// nor linked, and the positions must match exactly.
    /// </summary>
    [Fact]
    public void Resting_overlapping_balls_are_not_separated()
    {
        using Board board = TwoBalls(0, 0, gap: 0.1f);
        Vector3 a = board.Balls[0].position;
        Vector3 b = board.Balls[1].position;

        board.RunFixedSteps(10);

        Assert.Equal(a, board.Balls[0].position);
        Assert.Equal(b, board.Balls[1].position);
        Assert.Empty(board.Manager.m_struts);
    }

    /// <summary>
    /// The distance is exactly 0.5, and contact needs less than that. The ball is marked as moving
    /// so that the rule for resting balls cannot explain the result, and the marker stays visible
    /// because no contact hides it.
    /// </summary>
    [Fact]
    public void Balls_exactly_their_radii_apart_make_no_contact()
    {
        using Board board = TwoBalls(0, 0, gap: 0.25f);
        SceneMarker(board, board.Balls[0]);
        board.Balls[0].moving = true;

        float result = board.Manager.Collide2Balls(board.Balls[0], board.Balls[1]);
        board.Manager.CollideBalls();

        Assert.False(result > 0f);
        Assert.Empty(board.Manager.m_struts);
        Assert.True(board.Balls[0].stickyBall!.ActiveSelf);
        Assert.Equal(Vector3.Zero, board.Balls[0].velocity);
    }

    /// <summary>
    /// Centres at one point give no direction to push along, and normalising a zero vector would
    /// yield NaN. The pair still counts as touching, but the velocities stay as they were.
    /// </summary>
    [Fact]
    public void Coincident_centres_count_as_contact_without_a_push()
    {
        using Board board = TwoBalls(0, 1, gap: 0f);
        board.Balls[0].moving = true;

        float result = board.Manager.Collide2Balls(board.Balls[0], board.Balls[1]);

        Assert.True(result > 0f);
        Assert.Equal(Vector3.Zero, board.Balls[0].velocity);
        Assert.False(float.IsNaN(board.Balls[1].velocity.X));
    }

    /// <summary>
    /// Doubling the first ball's radius makes the contact distance 0.25 × 2 + 0.25 = 0.75 instead
    /// of 0.5. The contact also ends the air time and hides the marker.
    /// </summary>
    [Fact]
    public void An_inflated_ball_makes_first_contact_at_the_inflated_distance_then_uses_its_plain_radius()
    {
        using Board board = TwoBalls(0, 1, first: b => { b.inflateBall = 2f; b.airTime = 1f; });
        SceneMarker(board, board.Balls[0]);
        board.Balls[0].velocity = new Vector3(5f, 0f, 0f);

        Assert.True(board.Host.RunUntil(() => board.Balls[0].inflateBall == 1f, 120));
        Assert.True(board.Balls[1].position.X - board.Balls[0].position.X > 0.75f - 1e-3f);

        board.RunFixedSteps(1);
        float firstContact = board.Balls[1].position.X - board.Balls[0].position.X;

        Assert.Equal(0.75f, firstContact, 3);
        Assert.Equal(0f, board.Balls[0].airTime);
        Assert.False(board.Balls[0].stickyBall!.ActiveSelf);
    }

    [Fact]
    public void A_doomed_partner_anchors_the_ball_linked_to_it()
    {
        using Board board = TwoBalls(3, 3, gap: 0.3f);
        board.Balls[0].velocity = new Vector3(2f, 0f, 0f);
        board.RunFixedSteps(5);
        Strut strut = Assert.Single(board.Manager.m_struts);

        Ball dead = board.Balls[0];
        Ball partner = board.Balls[1];
        dead.Doomed();
        Vector3 anchor = dead.position;
        partner.velocity = new Vector3(8f, 0f, 3f);
        board.RunFixedSteps(30);

        // The strut is hidden but remains in the manager's list, and the partner is still held at
        // its length, now around a point that does not move.
        Assert.False(strut.SceneObject.ActiveSelf);
        Assert.Single(board.Manager.m_struts);
        Assert.Equal(strut.distance, Vector3.Distance(anchor, partner.position), 2);
        Assert.Equal(anchor, dead.position);
    }

    [Fact]
    public void A_new_strut_grows_while_its_balls_move_and_sits_between_them()
    {
        using Board board = TwoBalls(1, 1, gap: 0.3f);
        board.Balls[0].velocity = new Vector3(2f, 0f, 0f);
        board.RunFixedSteps(2);
        Strut strut = Assert.Single(board.Manager.m_struts);
        // A known full size lets the last assertion compare the grown scale exactly.
        strut.m_defaultScale = Vector3.One;

        board.Balls[0].airTime = 1f;
        board.Balls[0].velocity = new Vector3(0f, 0f, 1f);
        board.Host.RunFrames(30);

        Vector3 mid = (board.Balls[0].position + board.Balls[1].position) * 0.5f;
        Assert.Equal(mid.X, strut.Transform.Position.X, 3);
        Assert.Equal(Vector3.One, strut.Transform.LocalScale);
    }

    /// <summary>
    /// Gives the ball a visible child object; tests read its ActiveSelf to learn whether a contact
    /// has switched it off.
    /// </summary>
    private static void SceneMarker(Board board, Ball ball)
        => ball.stickyBall = board.World.CreateObject("Sticky marker", ball.Transform);
}
