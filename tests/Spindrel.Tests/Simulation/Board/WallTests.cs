/*
 * Checks how walls turn from solid obstacles into breakable triggers, through a wall pickup or a
 * fireball ball type, and when a wall leaves the static Wall.Walls list. Each test builds and
 * starts its own board. The two with a ball send it along +x and let the host run until a wall
 * goes inactive or the frame limit is reached, then read effects, sounds, shake and positions.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Physics;

namespace Spindrel.Tests.Simulation.BoardElements;

public class WallTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_wall_pickup_every_wall_is_a_trigger_and_the_ball_breaks_the_one_it_meets_with_a_shake(bool takePickup)
    {
        using var board = new Board();
        board.Floor(-1, -1, 8, 3, "Ice");
        CameraShake shake = Elements.ShakingCamera(board);
        Wall inPath = Elements.Wall(board, 4f);
        // At z = 6 this wall is off the ball's lane along z = 0, so the pickup must turn it into a
        // trigger while it stays unbroken.
        Wall elsewhere = Elements.Wall(board, 6f, z: 6f);
        Pickup pickup = Elements.Pickup(board, 1.5f, takePickup ? 0f : 4f, Pickup.EPickupType.Wall); // off the lane it is never taken
        board.Ball(Vector3.Zero, configure: Elements.ElementSounds);
        board.Start();
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(5f, 0f, 0f);
        Vector3 cameraHome = shake.Transform.LocalPosition;

        // 90 frames are 1.5 s, and at 5 units a second the wall at x = 4 is about 0.8 s away,
        // friction aside. Without the pickup the whole limit runs out and the result is false.
        bool broke = board.Host.RunUntil(() => !inPath.SceneObject.ActiveSelf, 90);

        Assert.Equal(takePickup, broke);
        Assert.Equal(takePickup, elsewhere.GetComponent<Collider>()!.IsTrigger);
        Assert.True(elsewhere.SceneObject.ActiveSelf);
        if (takePickup)
        {
            Assert.False(pickup.SceneObject.ActiveSelf);
            var effect = Assert.Single(board.Effects.Spawned, s => s.Kind == (int)VFXManager.EVFXType.WallBreak);
            Assert.Equal(inPath.Transform.Position, effect.Position);
            Assert.Equal(1, board.Sounds("hitWall"));
            Assert.True(shake.shaketrue);
            Assert.Equal(5f, shake.shakeAmount);
            Assert.Equal(0.1f - 1f / 60f, shake.shakeDuration, 5); // set in the step, run down once by this frame
            Assert.True(board.Host.RunUntil(() => !shake.shaketrue, 8)); // 0.1 s of shake
            Assert.True(ball.position.X > 4f); // it went on through
            Assert.Equal(cameraHome, shake.Transform.LocalPosition);
        }
        else
        {
            Assert.Equal(0, board.EffectCount(VFXManager.EVFXType.WallBreak));
            // A solid wall keeps the ball's centre one radius short of its near face at 4 - 0.1 =
            // 3.9; the 0.01 is tolerance.
            Assert.True(ball.position.X < 4f - 0.1f - ball.radius + 0.01f);
            Assert.False(shake.shaketrue);
        }
    }

    [Fact]
    public void A_fireball_breaks_walls_without_a_pickup_and_walls_made_later_follow()
    {
        using var board = new Board();
        var fireball = new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f, isFireball = true };
        board.World.CreateObject("Library").AddComponent<BallLibrary>(l => l.ballDefinitions = new[] { fireball });
        Elements.Player(board);
        board.Floor(-1, -1, 8, 3, "Ice");
        Wall before = Elements.Wall(board, 2f);
        board.Ball(Vector3.Zero, configure: Elements.ElementSounds);
        board.Start();
        // Made after Start, so its trigger state cannot come from a pass over the walls that
        // existed at the start.
        Wall after = Elements.Wall(board, 4f);
        board.Host.RunFrames(1);

        Assert.True(before.GetComponent<Collider>()!.IsTrigger);
        Assert.True(after.GetComponent<Collider>()!.IsTrigger);

        // The ball gets its speed only after both trigger checks, so neither wall can be hit
        // before them.
        board.Balls[0].velocity = new Vector3(5f, 0f, 0f);
        Assert.True(board.Host.RunUntil(() => !after.SceneObject.ActiveSelf, 90));
        Assert.False(before.SceneObject.ActiveSelf);
        Assert.Equal(2, board.Sounds("hitWall"));
    }

    [Fact]
    public void A_broken_wall_stays_listed_until_it_is_destroyed()
    {
        using var board = new Board();
        Wall wall = Elements.Wall(board, 0f);
        board.Start();
        wall.SceneObject.SetActive(false);

        Assert.Contains(wall, Wall.Walls);
        // No frame runs between Destroy and the next check, so the wall has to leave the list
        // within this call.
        board.World.Destroy(wall.SceneObject);
        Assert.DoesNotContain(wall, Wall.Walls);
    }
}
