/*
 * Pins down, frame by frame, how TransitionManager brings a level board in and takes it away
 * again. Each test builds the six-element board of Standard, whose Start runs the one frame in
 * which the manager hides everything, then sets the state through TransitionIn or TransitionOut
 * and steps the host by exact frame counts. The timings follow from 60 frames a second and a delay
 * of 0.05 s, or 3 frames, per unit of distance from the ball. Changing a position in Standard
 * therefore shifts the expected frames in several tests.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using static Korvane.Managers.TransitionManager;
using Kind = Spindrel.Tests.Flow.TransitionBoard.Kind;

namespace Spindrel.Tests.Flow;

public class TransitionManagerTests
{
    /// <summary>A ball at the origin, a pickup 3 units away, ordinary tiles at 1, 2 (twice) and 4 units.</summary>
    private static TransitionBoard Standard() => new TransitionBoard()
        .Add("Ball", new Vector3(0f, 0.25f, 0f), Kind.Ball)
        .Add("Coin", new Vector3(0f, 0.25f, 3f), Kind.Pickup)
        .Add("Near", new Vector3(1f, -0.1f, 0f), Kind.Ordinary)
        .Add("Two east", new Vector3(2f, -0.1f, 0f), Kind.Ordinary)
        .Add("Two south", new Vector3(0f, -5f, -2f), Kind.Ordinary) // height does not count
        .Add("Far", new Vector3(4f, -0.1f, 0f), Kind.Ordinary)
        .Start();

    [Fact]
    public void At_start_the_board_is_hidden_balls_and_pickups_at_no_size_the_rest_inactive()
    {
        using TransitionBoard board = Standard();

        // The manager's first frame hides the board and leaves it in Out without raising the
        // change event.
        Assert.Equal(TransitionState.Out, board.Manager.CurrentState);
        Assert.Empty(board.Changes);
        foreach (string name in new[] { "Ball", "Coin" })
        {
            Assert.True(board.Elements[name].ActiveSelf);
            Assert.Equal(Vector3.Zero, board.Elements[name].Transform.LocalScale);
        }

        foreach (string name in new[] { "Near", "Two east", "Two south", "Far" })
        {
            Assert.False(board.Elements[name].ActiveSelf);
        }

        // TransitionBoard gives each of its elements a hub and a particle emitter, so both of
        // those lists hold all six, balls and pickups included.
        Assert.Equal((1, 1, 6, 6), (board.Manager.m_balls.Count, board.Manager.m_pickups.Count, board.Manager.m_suckas.Count, board.Manager.m_particles.Count));
    }

    [Theory]
    [InlineData(TransitionState.Out)]
    [InlineData(TransitionState.OutToIn)]
    public void Setting_the_state_it_already_has_neither_animates_nor_announces(TransitionState state)
    {
        using TransitionBoard board = Standard();
        // For Out this is already a repeat; for OutToIn it starts the real transition. The counts
        // are taken after it, so only the second assignment is measured.
        board.Manager.CurrentState = state;
        int changes = board.Changes.Count;
        int tweens = board.World.Tweens.Count;

        board.Manager.CurrentState = state;

        Assert.Equal(changes, board.Changes.Count);
        Assert.Equal(tweens, board.World.Tweens.Count);
    }

    /// <summary>
    /// The frames come from delay and growth. Near waits 3 frames, first grows in frame 4 and ends
    /// its 15 frames of growth at 18; Far, 4 units away, waits 12, first grows in 13 and ends at
    /// 27.
    /// </summary>
    [Theory]
    [InlineData("Near", 4, 18)] // 1 unit: 0.05 s of delay, then 0.25 s of growth
    [InlineData("Two east", 7, 21)]
    [InlineData("Two south", 7, 21)]
    [InlineData("Far", 13, 27)]
    public void An_ordinary_element_grows_after_a_delay_by_its_distance_and_then_fires_its_hub(string name, int firstGrowingFrame, int hubFrame)
    {
        using TransitionBoard board = Standard();
        SceneObject element = board.Elements[name];
        board.TransitionIn();
        Assert.True(element.ActiveSelf);

        board.Host.RunFrames(firstGrowingFrame - 1);
        Assert.True(element.Transform.LocalScale.X < 1e-6f);
        board.Host.RunFrames(1);
        // One frame into a growth of 15 frames. The x scale can be compared with the curve
        // directly because its full value is 1.
        Assert.Equal(Easing.Evaluate(Ease.OutSine, 1f / 15f), element.Transform.LocalScale.X, 3);

        // Brings the total to one frame short of the hub's; for Near that is 3 + 1 + 13 = 17
        // frames, with the hub due in the 18th.
        board.Host.RunFrames(hubFrame - firstGrowingFrame - 1);
        Assert.Empty(board.Fired[name]);
        board.Host.RunFrames(1);
        // The list holds every firing, so equality also shows that the hub fired just once.
        Assert.Equal(new long[] { hubFrame }, board.Fired[name]);
        Assert.Equal(new Vector3(1f, 0.2f, 1f), element.Transform.LocalScale); // back to its own scale
    }

    [Fact]
    public void Growth_follows_an_ease_out_sine_curve()
    {
        using TransitionBoard board = Standard();
        board.TransitionIn();

        board.Host.RunFrames(3 + 8); // the nearest tile, 8 of its 15 frames in
        Assert.Equal(Easing.Evaluate(Ease.OutSine, 8f / 15f), board.Elements["Near"].Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The ball is at distance 0 from itself and starts at once; the coin, 3 units away, waits 0.15
    /// s, or 9 frames.
    /// </summary>
    [Theory]
    [InlineData("Ball", 0)]
    [InlineData("Coin", 9)]
    public void Balls_and_pickups_drop_in_from_twenty_up_while_growing_and_fire_no_hub(string name, int delayFrames)
    {
        using TransitionBoard board = Standard();
        SceneObject element = board.Elements[name];
        Vector3 place = element.Transform.Position;
        board.TransitionIn();
        // The lift is applied by the state change itself, before any frame runs, so the element
        // never shows at its resting place first.
        Assert.Equal(place + new Vector3(0f, 20f, 0f), element.Transform.Position);

        board.Host.RunFrames(delayFrames + 30); // half of the one-second drop
        // Place and size run over the same second on different curves: the height left is 20 times
        // what the bounce has still to cover, while the scale follows the quartic.
        Assert.Equal(place.Y + 20f * (1f - Easing.Evaluate(Ease.OutBounce, 0.5f)), element.Transform.Position.Y, 3);
        Assert.Equal(Easing.Evaluate(Ease.OutQuart, 0.5f), element.Transform.LocalScale.X, 4);

        board.Host.RunFrames(30);
        Assert.Equal(place, element.Transform.Position);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
        // Half a second more, so that a hub firing late would be caught as well.
        board.Host.RunFrames(30);
        Assert.Empty(board.Fired[name]);
    }

    [Fact]
    public void The_board_is_in_once_the_last_element_has_finished()
    {
        using TransitionBoard board = Standard();
        board.TransitionIn();

        // The coin needs 9 + 60 = 69 frames, far longer than the farthest tile's 27, so the nearer
        // element decides when the board is in.
        board.Host.RunFrames(68); // the coin finishes last: 0.15 s of delay and a 1 s drop
        Assert.Equal(TransitionState.OutToIn, board.Manager.CurrentState);
        board.Host.RunFrames(1);
        Assert.True(board.Manager.IsTransitionedIn());
        // Each pair is the new state and then the previous one; equality also rules out any extra
        // announcement.
        Assert.Equal(new[] { (TransitionState.OutToIn, TransitionState.Out), (TransitionState.In, TransitionState.OutToIn) }, board.Changes);
    }

    [Fact]
    public void Leaving_balls_and_pickups_rise_and_shrink_ordinary_elements_shrink_and_after_the_pause_go()
    {
        using TransitionBoard board = Standard();
        board.TransitionIn();
        board.Host.RunFrames(69);
        // Read after the 69 frames of the way in, when both have landed, so that the rise is
        // measured from the resting place.
        Vector3 ballPlace = board.Elements["Ball"].Transform.Position;
        Vector3 coinPlace = board.Elements["Coin"].Transform.Position;
        var effect = board.Elements["Far"].GetComponent<ParticleEmitter>()!;
        effect.Play();

        board.TransitionOut();
        Assert.False(effect.IsPlaying);
        board.Host.RunFrames(15); // a rise lasts the ordinary 0.25 s
        Assert.Equal(ballPlace.Y + 20f, board.Elements["Ball"].Transform.Position.Y, 4);
        // The ball is already 20 up, but 15 frames are only a quarter of its shrinking, which
        // takes a full second.
        Assert.Equal(1f - Easing.Evaluate(Ease.InQuart, 0.25f), board.Elements["Ball"].Transform.LocalScale.X, 4);
        board.Host.RunFrames(3); // the nearest tile: 0.05 s, then 0.25 s
        Assert.Equal(Vector3.Zero, board.Elements["Near"].Transform.LocalScale);
        // A tile at no size stays active until the whole board is out; only then are the ordinary
        // elements switched off together.
        Assert.True(board.Elements["Near"].ActiveSelf);

        // Makes 15 + 3 + 38 = 56 frames since leaving began. The end is due in frame 57: 12 of
        // delay, 15 of shrinking and 30 of pause.
        board.Host.RunFrames(38); // the farthest tile: 0.2 s + 0.25 s, then the 0.5 s pause
        Assert.Equal(TransitionState.InToOut, board.Manager.CurrentState);
        board.Host.RunFrames(1);
        Assert.True(board.Manager.IsTransitionedOut());
        Assert.Equal((TransitionState.Out, TransitionState.InToOut), board.Changes[^1]);
        foreach (string name in new[] { "Near", "Two east", "Two south", "Far" })
        {
            Assert.False(board.Elements[name].ActiveSelf);
            Assert.Equal(Vector3.Zero, board.Elements[name].Transform.LocalScale);
        }

        // The board counts as out at frame 57 while the coin is still shrinking until 9 + 60 = 69,
        // so its size is checked only at frame 77.
        board.Host.RunFrames(20);
        Assert.Equal(coinPlace.Y + 20f, board.Elements["Coin"].Transform.Position.Y, 4);
        foreach (string name in new[] { "Ball", "Coin" })
        {
            Assert.True(board.Elements[name].ActiveSelf);
            Assert.Equal(Vector3.Zero, board.Elements[name].Transform.LocalScale);
        }
    }

    [Fact]
    public void A_pickup_collected_during_play_comes_back_to_shrink_away_with_the_rest()
    {
        using TransitionBoard board = Standard();
        board.TransitionIn();
        board.Host.RunFrames(69);
        SceneObject coin = board.Elements["Coin"];
        // Stands in for collecting the coin, which leaves it inactive at its full size.
        coin.SetActive(false);

        board.TransitionOut();

        Assert.True(coin.ActiveSelf);
        board.Host.RunFrames(9 + 60);
        Assert.Equal(Vector3.Zero, coin.Transform.LocalScale);
    }

    [Fact]
    public void A_new_transition_replaces_the_end_of_one_still_running()
    {
        using TransitionBoard board = Standard();
        board.TransitionIn();
        board.Host.RunFrames(10);
        board.TransitionOut();

        // The way in would have ended 59 frames from here and the way out ends after 57, so 120
        // frames leave room for both and a surviving end of the first would show up as In.
        board.Host.RunFrames(120);

        Assert.Equal(TransitionState.Out, board.Manager.CurrentState);
        Assert.DoesNotContain(board.Changes, c => c.New == TransitionState.In);
    }

    [Fact]
    public void Distance_counts_only_across_the_board_and_without_balls_is_the_largest_float()
    {
        using TransitionBoard board = Standard();
        // The tile lies 5.25 lower than the ball and 2 units away along z; only the 2 may count.
        Assert.Equal(2f, board.Manager.DistanceFromBalls(board.Elements["Two south"].Transform));
        Assert.True(board.Manager.IsBall(board.Elements["Ball"].Transform));
        Assert.True(board.Manager.IsPickup(board.Elements["Coin"].Transform));
        Assert.Null(board.Manager.GetBall(board.Elements["Near"].Transform));

        board.Manager.m_balls.Clear();
        Assert.Equal(float.MaxValue, board.Manager.DistanceFromBalls(board.Elements["Near"].Transform));
    }
}
