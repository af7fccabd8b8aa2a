/*
 * Exercises pickups from creation to removal: trigger size, delayed visuals, what a ball sets off
 * on entering, and the payout of a coin. Most tests roll a ball along the lane that Lane builds,
 * wait until the pickup reacts, then read the recorded effects and sounds along with the state of
 * ball, pickup and player. Lane hands the running board to its caller, who must dispose it. The
 * others place pickups on a board directly.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.BoardElements;

public class PickupTests
{
    private const float SPEED = 5f;

    /// <summary>An ice lane along +x with a pickup at x = 1.5 and a ball at 0 rolling into it.</summary>
    private static (Board Board, Pickup Pickup, Ball Ball) Lane(Pickup.EPickupType type, Action<Ball>? configureBall = null, Action<Pickup>? configurePickup = null)
    {
        // There is no using here because the board outlives this method. Board.Dispose shuts the
        // world down and makes the static call Wall.SetAllBreakableFudge(false), so a caller that
        // forgets it skips both.
        var board = new Board();
        board.Floor(-1, -1, 8, 3, "Ice");
        Pickup pickup = Elements.Pickup(board, 1.5f, 0f, type, configurePickup);
        board.Ball(Vector3.Zero, configure: b =>
        {
            Elements.ElementSounds(b);
            configureBall?.Invoke(b);
        });
        board.Start();
        Ball ball = board.Balls[0];
        // The speed is set after Start because the ball does not exist before. Its front meets the
        // pickup's near face (x = 1.25) when its centre is at 1.0, after 0.2 s or about 12 frames.
        ball.velocity = new Vector3(SPEED, 0f, 0f);
        return (board, pickup, ball);
    }

    [Theory]
    [InlineData(Pickup.EPickupType.Wall, VFXManager.EVFXType.WallPickup, "pickupWall")]
    [InlineData(Pickup.EPickupType.Brittle, VFXManager.EVFXType.BrittlePickup, "pickupBrittle")]
    public void A_key_or_curse_acts_once_on_the_ball_that_enters_and_the_pickup_goes(Pickup.EPickupType type, VFXManager.EVFXType effect, string sound)
    {
        var (board, pickup, ball) = Lane(type);
        using Board _ = board;
        // The wall stands at z = 3.5 to 6.5, beside the lane, so the ball cannot touch it. It is
        // there to show whether the pickup turned its collider into a trigger.
        Wall wall = Elements.Wall(board, 6f, z: 5f);
        board.Host.RunFrames(1);

        Assert.True(board.Host.RunUntil(() => !pickup.SceneObject.ActiveSelf, 60));

        var spawned = Assert.Single(board.Effects.Spawned, s => s.Kind == (int)effect);
        Assert.Equal(pickup.Transform.Position, spawned.Position);
        Assert.Equal(1, board.Sounds(sound));
        Assert.False(pickup._collider!.Enabled);
        Assert.False(pickup.thisRend!.Enabled);
        Assert.False(pickup.thatRend!.Enabled);
        // The two types are told apart here: Brittle changes the ball and leaves the wall solid,
        // while Wall does the reverse.
        Assert.Equal(type == Pickup.EPickupType.Brittle, ball.isBrittle);
        Assert.Equal(type == Pickup.EPickupType.Wall, wall.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(SPEED, ball.velocity.X, 3); // the ball rolls on untouched
    }

    [Theory]
    [InlineData(Pickup.EPickupType.Coin)]
    [InlineData(Pickup.EPickupType.Brittle)]
    public void Of_two_balls_entering_in_the_same_step_only_the_first_counts(Pickup.EPickupType type)
    {
        using var board = new Board();
        board.Floor(-3, -1, 7, 3, "Ice");
        PlayerDataManager player = Elements.Player(board);
        Pickup pickup = Elements.Pickup(board, 0f, 0f, type);
        // The balls mirror each other, so both reach the pickup's faces (±0.25) in the same step,
        // with centres at ±0.5 after one unit of travel.
        board.Ball(new Vector3(-1.5f, 0f, 0f), configure: Elements.ElementSounds);
        board.Ball(new Vector3(1.5f, 0f, 0f), configure: Elements.ElementSounds);
        board.Start();
        board.Balls[0].velocity = new Vector3(SPEED, 0f, 0f);
        board.Balls[1].velocity = new Vector3(-SPEED, 0f, 0f);
        // Coins are compared with this starting balance, so the test does not depend on what the
        // player already owns.
        int coins = player.coins;

        board.RunFixedSteps(30);
        board.Host.RunFrames(90); // past a coin's flight

        // Counting both effect kinds lets one check serve both cases of the theory.
        Assert.Equal(1, board.Effects.Spawned.Count(s => s.Kind is (int)VFXManager.EVFXType.CoinPickup or (int)VFXManager.EVFXType.BrittlePickup));
        if (type == Pickup.EPickupType.Coin)
        {
            Assert.Equal(coins + 1, player.coins);
            Assert.Equal(1, player.coinsCollectedThisLevel);
            Assert.Equal(1, board.Sounds("pickupCoin"));
        }
        else
        {
            // Which ball turned brittle is left open; the rule is that just one did.
            Assert.Equal(1, board.Balls.Count(b => b.isBrittle));
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_coin_flies_up_then_pays_doubled_with_the_multiplier(bool multiplier, int reward)
    {
        var (board, pickup, ball) = Lane(Pickup.EPickupType.Coin);
        using Board _ = board;
        // The player may join after the pickup was created, since the multiplier matters at
        // payout. The magnet differs: it has to be owned when the pickup is created.
        PlayerDataManager player = Elements.Player(board, multiplier: multiplier);
        int coins = player.coins;

        Assert.True(board.Host.RunUntil(() => board.EffectCount(VFXManager.EVFXType.CoinPickup) == 1, 60));
        Assert.False(pickup._collider!.Enabled);
        board.Host.RunFrames(58); // the flight lasts coinRiseTime, 60 frames counting the one it started in

        Assert.True(pickup.SceneObject.ActiveSelf);
        Assert.True(pickup.Transform.LocalPosition.Y > 0.25f);
        // After 59 of the 60 frames nothing has been paid yet; the reward comes with the last
        // frame of the flight.
        Assert.Equal(coins, player.coins);

        board.Host.RunFrames(1);
        Assert.Equal(pickup.coinsRiseY, pickup.Transform.LocalPosition.Y);
        Assert.Equal(coins + reward, player.coins);
        // The multiplier doubles the balance, but the level's count still goes up by one per coin.
        Assert.Equal(1, player.coinsCollectedThisLevel);
        Assert.Equal(1, board.Sounds("pickupCoin"));
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.False(pickup.thisRend!.Enabled);
    }

    [Fact]
    public void A_coin_overshoots_on_its_way_up_with_an_elastic_curve()
    {
        var (board, pickup, _) = Lane(Pickup.EPickupType.Coin);
        using Board _ = board;
        Assert.True(board.Host.RunUntil(() => board.EffectCount(VFXManager.EVFXType.CoinPickup) == 1, 60));
        float highest = 0f;
        // The samples stop one frame short of landing, where the height is exactly coinsRiseY, so
        // a higher value must come from the curve itself.
        for (int i = 0; i < 58; i++)
        {
            board.Host.RunFrames(1);
            highest = MathF.Max(highest, pickup.Transform.LocalPosition.Y);
        }

        Assert.True(highest > pickup.coinsRiseY);
    }

    [Theory]
    [InlineData(Pickup.EPickupType.Coin, true, 4f)]
    [InlineData(Pickup.EPickupType.Coin, false, 1f)]
    [InlineData(Pickup.EPickupType.Wall, true, 1f)]
    public void Only_a_coin_created_with_the_magnet_owned_grows_its_trigger(Pickup.EPickupType type, bool magnet, float factor)
    {
        using var board = new Board();
        // The player must exist before the pickup is made, as the trigger is sized during
        // creation; the board is not even started here. With the magnet, a coin's 0.5 box becomes
        // 2 units wide.
        Elements.Player(board, magnet: magnet);
        Pickup pickup = Elements.Pickup(board, 0f, 0f, type);

        Assert.Equal(new Vector3(0.5f * factor), pickup.GetComponent<BoxCollider>()!.size);
    }

    [Fact]
    public void The_visuals_appear_at_the_end_of_the_second_frame_after_start()
    {
        using var board = new Board();
        Pickup pickup = Elements.Pickup(board, 0f, 0f, Pickup.EPickupType.Coin);

        board.Host.RunFrames(1);
        // After the first frame the counter is down to 1 and both renderers are still off. The
        // next frame takes it to 0 and switches them on.
        Assert.Equal((1, false, false), (pickup.horrorBodge, pickup.thisRend!.Enabled, pickup.thatRend!.Enabled));
        board.Host.RunFrames(1);
        Assert.Equal((0, true, true), (pickup.horrorBodge, pickup.thisRend.Enabled, pickup.thatRend.Enabled));
    }

    [Fact]
    public void Taking_a_pickup_swaps_the_balls_particles_for_the_pickups_without_telling_the_ball()
    {
        var template = new Prefab("Sparkles", root => root.AddComponent<ParticleEmitter>());
        // Filled in by the callback below, which runs when Start creates the ball inside Lane.
        SceneObject? holder = null;
        var (board, pickup, ball) = Lane(
            Pickup.EPickupType.Brittle,
            configureBall: b =>
            {
                holder = b.World.CreateObject("Ball particles", b.Transform);
                holder.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
                holder.AddComponent<ParticleEmitter>();
                b.particleObject = holder;
            },
            configurePickup: p => p.replacementParticleSystem = template);
        using Board _ = board;
        ParticleEmitter original = ball.m_particles!;

        Assert.True(board.Host.RunUntil(() => !pickup.SceneObject.ActiveSelf, 60));

        Assert.False(holder!.IsAlive);
        Assert.True(ball.IsAlive);
        // The copy hangs under the ball and keeps the template's name, which is how it is found.
        Transform copy = Assert.Single(ball.Transform.Children, c => c.SceneObject.Name == "Sparkles");
        Assert.NotNull(copy.SceneObject.GetComponent<ParticleEmitter>());
        // The ball's field still refers to the emitter of the removed holder, so code that needs
        // the new particles has to look among the ball's children.
        Assert.Same(original, ball.m_particles);
    }

    [Fact]
    public void A_collider_without_a_ball_does_not_take_a_pickup()
    {
        using var board = new Board();
        Pickup pickup = Elements.Pickup(board, 0f, 0f, Pickup.EPickupType.Wall);
        SceneObject crate = board.World.CreateObject("Crate");
        // The crate starts clear of the pickup, whose top is at 0.5, and is moved in after Start,
        // so its entry happens while the world is running.
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<SphereCollider>(c => c.radius = 0.3f);
        crate.AddComponent<Rigidbody>(r => r.isKinematic = true);
        board.Start();

        crate.Transform.Position = new Vector3(0f, 0.3f, 0f);
        board.RunFixedSteps(3);

        Assert.True(pickup.SceneObject.ActiveSelf);
        Assert.True(pickup._collider!.Enabled);
        Assert.Empty(board.Effects.Spawned);
    }
}
