/*
 * Runs two kinds of moving floor tile on the headless host and compares scale, height and active
 * state at counted frames. Frames last 1/60 s, so half a second is 30 frames. The hub added to a
 * tile is fired by hand with OffYouGo after Start, and animation frames are counted from that
 * call. The crossing test instead lets rolling balls decide when the tile goes.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

namespace Spindrel.Tests.Simulation.BoardElements;

/// <summary>The vanishing tile and the sinking tile: both wait for their hub.</summary>
public class FloorTileTests
{
    /// <summary>A floor tile (a solid box, as the level builder makes) with a start hub.</summary>
    private static SceneObject HubTile(Board board, float x, float z, string tag = "Ice")
    {
        SceneObject tile = board.Tile(x, z, tag).SceneObject;
        tile.AddComponent<ImYourDaddy>();
        return tile;
    }

    [Fact]
    public void A_vanishing_tile_pops_from_half_to_full_size_when_its_hub_fires()
    {
        using var board = new Board();
        SceneObject tile = HubTile(board, 0f, 0f);
        OffYouFuck vanishing = tile.AddComponent<OffYouFuck>();
        board.Start();
        Assert.Equal(Vector3.One, tile.Transform.LocalScale); // nothing before the hub fires

        tile.GetComponent<ImYourDaddy>()!.OffYouGo();
        board.Host.RunFrames(1);
        // The scale follows a sine ease-out from 0.5 to 1 over 30 frames. One frame in, the angle
        // is π/2 × 1/30 = π/60, which gives about 0.526; after 15 frames it is π/4, about 0.854.
        Assert.Equal(1f - 0.5f * (1f - MathF.Sin(MathF.PI / 60f)), tile.Transform.LocalScale.X, 5);
        board.Host.RunFrames(14);
        Assert.Equal(1f - 0.5f * (1f - MathF.Sin(MathF.PI / 4f)), tile.Transform.LocalScale.Y, 5);
        board.Host.RunFrames(15);
        Assert.Equal(Vector3.One, tile.Transform.LocalScale);
        Assert.Equal(0.5f, vanishing.wibbleTime);
    }

    [Fact]
    public void A_vanishing_tile_goes_once_a_ball_has_crossed_it_and_a_later_ball_falls_through()
    {
        using var board = new Board();
        board.Floor(-2, 0, 2, 1, "Ice");
        SceneObject tile = HubTile(board, 0f, 0f);
        tile.AddComponent<OffYouFuck>();
        board.Tile(1f, 0f, "Ice");
        board.Ball(new Vector3(-1.5f, 0f, 0f));
        // The second ball trails by 0.8, so it is near x = -0.3, already over the tile, when the
        // first one leaves at 0.5.
        board.Ball(new Vector3(-1.5f, 0f, 0f) + new Vector3(-0.8f, 0f, 0f));
        board.Start();
        foreach (Ball ball in board.Balls)
        {
            ball.velocity = new Vector3(2f, 0f, 0f);
        }

        // The first ball's centre is over the tile from x = -0.5 to 0.5: the tile holds it all the way.
        Assert.True(board.Host.RunUntil(() => board.Balls[0].position.X > 0.4f, 90));
        Assert.True(tile.ActiveSelf);
        // At 2 units a second the remaining 0.1 takes about three frames, so ten are enough. This
        // test does not fire the hub itself.
        Assert.True(board.Host.RunUntil(() => !tile.ActiveSelf, 10));
        Assert.True(board.Balls[0].position.X > 0.5f);
        var effect = Assert.Single(board.Effects.Spawned, s => s.Kind == (int)VFXManager.EVFXType.VanishingFloor);
        Assert.Equal(tile.Transform.Position, effect.Position);

        Assert.True(board.Host.RunUntil(() => board.Balls[1].position.Y < -1f, 120));
        Assert.True(board.Balls[0].position.Y > 0f, "the ball that crossed fell");
    }

    /// <summary>
    /// The second number is the curve's value at half time: sin(π/4) for OutSine, 0.5 for Linear,
    /// 0.5² for InQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void A_sinking_tile_cycles_down_pause_up_pause_on_its_curves(Ease curve, float halfWay)
    {
        using var board = new Board();
        SceneObject tile = board.World.CreateObject("Sinking");
        tile.Transform.Position = new Vector3(2f, 1f, 3f);
        tile.AddComponent<ImYourDaddy>();
        UpDown sinking = tile.AddComponent<UpDown>(u =>
        {
            u.startDelay = 0.5f;
            u.downTweenType = curve;
            u.upTweenType = curve;
        });
        board.Start();
        board.Host.RunFrames(10);
        // The resting position is recorded at the start, before the hub fires.
        Assert.Equal(new Vector3(2f, 1f, 3f), sinking.startPosition);
        Assert.Equal(1f, tile.Transform.Position.Y); // waits for its hub

        tile.GetComponent<ImYourDaddy>()!.OffYouGo();
        (int Frame, float Height, float ScaleY)[] expected =
        {
            (30, 1f, 1f), // the start delay
            (45, 1f - 0.25f * halfWay, 1f - halfWay),
            (60, 0.75f, 0f), // down and flat
            (180, 0.75f, 0f), // the pause down
            (195, 0.75f + 0.25f * halfWay, halfWay),
            (210, 1f, 1f), // up again
            (330, 1f, 1f), // the pause up
            (360, 0.75f, 0f), // and down again
        };
        int ran = 0;
        foreach (var (frame, height, scaleY) in expected)
        {
            // Frames in the table are absolute, so just the difference from the previous row is
            // run.
            board.Host.RunFrames(frame - ran);
            ran = frame;
            Assert.Equal(height, tile.Transform.Position.Y, 4);
            Assert.Equal(scaleY, tile.Transform.LocalScale.Y, 4);
            Assert.Equal((1f, 1f), (tile.Transform.LocalScale.X, tile.Transform.LocalScale.Z));
            Assert.Equal(2f, tile.Transform.Position.X);
        }
    }
}
