/*
 * Checks how `Ball.CalcHitFlags` turns a surface's tag into hit flags and, for the tags that push
 * a ball, into an acceleration left in `m_incVel`. Each test builds a board with tagged tiles,
 * parks one ball well away from them, starts without gameplay and calls the method directly. No
 * contact or fixed step is needed, so the results depend only on the tag, the ball's velocity and
 * the tile's rotation.
 */
using System.Numerics;
using Spindrel.Engine.Physics;

namespace Spindrel.Tests.Simulation;

public class SurfaceTagTests
{
    /// <summary>
    /// Every expected value holds 512, and a recognised tag adds one more bit, as in 520 = 512 + 8.
    /// The last two rows show that case and a trailing space matter: both give plain 512.
    /// </summary>
    [Theory]
    [InlineData("Cushion", 520)]
    [InlineData("Ice", 516)]
    [InlineData("SpeedUp", 544)]
    [InlineData("Times2Floor", 513)]
    [InlineData("Times4Floor", 514)]
    [InlineData("SlowDownFloor", 576)]
    [InlineData("SpeedUpXPlus", 640)]
    [InlineData("SpeedUpXMinus", 640)]
    [InlineData("SpeedUpZPlus", 640)]
    [InlineData("SpeedUpZMinus", 640)]
    [InlineData("SpeedUpAnyDirection", 640)]
    [InlineData("SpeedUpAlongUVs", 640)]
    [InlineData("SpeedUpRandom", 768)]
    [InlineData("ColourVel", 1536)]
    [InlineData("Sticky", 2560)]
    [InlineData("Bumper", 4608)]
    [InlineData("Bounce", 8704)]
    [InlineData("Kill", 16896)]
    [InlineData("Finish", 33280)]
    [InlineData("FinishSilver", 66048)]
    [InlineData("FinishGold", 131584)]
    [InlineData("Attract", 262656)]
    [InlineData("Untagged", 512)]
    [InlineData("cushion", 512)]
    [InlineData("Kill ", 512)]
    public void Tags_classify_exactly(string tag, int expected)
    {
        using var board = new Board();
        BoxCollider surface = board.Tile(0f, 0f, tag);
        board.Ball(new Vector3(5f, 5f, 5f));
        board.Start(gameplay: false);

        Assert.Equal((Ball.HitFlag)expected, board.Balls[0].CalcHitFlags(surface));
    }

    [Theory]
    [InlineData("SpeedUpXPlus", 30f, 0f, 0f)]
    [InlineData("SpeedUpXMinus", -30f, 0f, 0f)]
    [InlineData("SpeedUpZPlus", 0f, 0f, 30f)]
    [InlineData("SpeedUpZMinus", 0f, 0f, -30f)]
    [InlineData("SpeedUpAnyDirection", 18f, 0f, 24f)]
    [InlineData("SpeedUpAlongUVs", 0f, 0f, -30f)]
    [InlineData("Cushion", 7f, 7f, 7f)]
    public void Add_velocity_tags_set_the_acceleration(string tag, float x, float y, float z)
    {
        using var board = new Board();
        BoxCollider surface = board.Tile(0f, 0f, tag);
        board.Ball(new Vector3(5f, 5f, 5f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];
        ball.velocity = new Vector3(3f, 0f, 4f);
        // The seed of 7 tells overwritten from untouched: the Cushion row expects it to survive.
        ball.m_incVel = new Vector3(7f);

        // For SpeedUpAnyDirection the velocity (3, 0, 4) has length 5, so its direction (0.6, 0,
        // 0.8) times 30 gives (18, 0, 24).
        ball.CalcHitFlags(surface);

        Assert.Equal(x, ball.m_incVel.X, 4);
        Assert.Equal(y, ball.m_incVel.Y, 4);
        Assert.Equal(z, ball.m_incVel.Z, 4);
    }

    [Fact]
    public void Any_direction_with_a_still_ball_gives_no_acceleration_and_along_uvs_follows_the_tile()
    {
        using var board = new Board();
        BoxCollider any = board.Tile(0f, 0f, "SpeedUpAnyDirection");
        BoxCollider along = board.Box(new Vector3(3f, -0.1f, 0f), new Vector3(1f, 0.2f, 1f), "SpeedUpAlongUVs", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        board.Ball(new Vector3(5f, 5f, 5f));
        board.Start(gameplay: false);
        Ball ball = board.Balls[0];

        ball.CalcHitFlags(any);
        Assert.Equal(Vector3.Zero, ball.m_incVel);

        ball.CalcHitFlags(along);
        // A quarter turn about Y carries the unrotated tile's push of -30 on Z over to -30 on X.
        Assert.Equal(-30f, ball.m_incVel.X, 4);
        Assert.Equal(0f, ball.m_incVel.Z, 4);
    }
}
