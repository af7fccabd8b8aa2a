/*
 * Feeds the level parser small boards whose balls start in forbidden or barely allowed places, and
 * checks that it refuses the first kind with the ball's place and the reason, and accepts the
 * second. Both sets of cases share one board and one wall, so their coordinates must be read
 * against those two constants. A last test runs the start check over each level in the catalog.
 */
using Spindrel.Game.Levels;
using static Spindrel.Tests.Levels.LevelText;

namespace Spindrel.Tests.Levels;

/// <summary>A ball may only start where it can rest: on a tile that does not kill it, clear of walls, edge cushions and other balls.</summary>
public class BallStartTests
{
    private const string FILE = "levels/start.json";

    // Four columns, three rows; the top row is "F.K ": a kill tile at (2, 2) and a hole at (3, 2).
    private const string BOARD = "[\"F.K \", \"....\", \"....\"]";

    /// <summary>
    /// The cases fit a ball radius of 0.3 and tiles reaching 0.5 from their centres. Inflate 2
    /// makes the first ball 0.6, and 0.6 + 0.3 exceeds the distance of 0.8. A ball at x -0.3
    /// reaches -0.6, past the board's edge at -0.5. The ball of radius 0.1 at (2.45, 1.45) lies
    /// 0.07 from the corner (2.5, 1.5), where the cushion beside the hole begins.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { "{\"x\": 2, \"z\": 2, \"cue\": true}", "balls[0]", "the cue ball at (2, 2) starts on a kill tile" },
        { "{\"x\": 1, \"z\": 0, \"cue\": true}, {\"x\": 2.1, \"z\": 1.9}", "balls[1]", "the ball at (2.1, 1.9) starts on a kill tile" },
        { "{\"x\": 0, \"z\": 0, \"cue\": true}, {\"x\": 0.1, \"z\": 0.2}", "balls[1]", "the ball at (0.1, 0.2) overlaps balls[0]" },
        { "{\"x\": 0, \"z\": 0, \"cue\": true, \"inflate\": 2}, {\"x\": 0.8, \"z\": 0}", "balls[1]", "overlaps balls[0]" },
        { "{\"x\": 1, \"z\": 1, \"cue\": true}", "balls[0]", "the cue ball at (1, 1) overlaps walls[0]" },
        { "{\"x\": 0, \"z\": 0, \"cue\": true}, {\"x\": 2, \"z\": 1.1}", "balls[1]", "overlaps walls[0]" },
        { "{\"x\": -0.3, \"z\": 1, \"cue\": true}", "balls[0]", "overlaps the edge cushion of tile (0, 1)" },
        { "{\"x\": 1, \"z\": -0.25, \"cue\": true}", "balls[0]", "overlaps the edge cushion of tile (1, 0)" },
        { "{\"x\": 3, \"z\": 1.3, \"cue\": true}", "balls[0]", "overlaps the edge cushion of tile (3, 1)" },
        { "{\"x\": 2.45, \"z\": 1.45, \"cue\": true, \"radius\": 0.1}", "balls[0]", "overlaps the edge cushion of tile (3, 1)" },
        { "{\"x\": 3.1, \"z\": 1.6, \"cue\": true}", "balls[0]", "is not on a tile" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_ball_that_cannot_rest_where_it_starts_is_refused_naming_the_ball(string balls, string place, string problem)
    {
        // The wall is added to each board, so walls[0] exists even in cases about something else.
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(Level(grid: BOARD, balls: "[" + balls + "]", extra: Wall), FILE));

        Assert.Equal(place, e.Place);
        Assert.Contains(problem, e.Problem);
        AssertOneCleanLine(e, FILE);
    }

    /// <summary>
    /// Exact contact is allowed: 0.3 + 0.3 = 0.6 between balls, 0.95 + 0.3 = 1.25 at the wall's
    /// face, -0.2 - 0.3 = -0.5 at the edge. There is no assertion, as a refusal would throw and
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 0, \"z\": 0, \"cue\": true}, {\"x\": 0.6, \"z\": 0}")]
    [InlineData("{\"x\": 0, \"z\": 0, \"cue\": true, \"radius\": 0.2}, {\"x\": 0.5, \"z\": 0}")]
    [InlineData("{\"x\": 0.95, \"z\": 1, \"cue\": true}")]
    [InlineData("{\"x\": 2.05, \"z\": 1, \"cue\": true}")]
    [InlineData("{\"x\": -0.2, \"z\": 1, \"cue\": true}")]
    [InlineData("{\"x\": 3, \"z\": 1.2, \"cue\": true}")]
    [InlineData("{\"x\": 1, \"z\": 2, \"cue\": true}, {\"x\": 0, \"z\": 2}")]
    public void A_ball_that_only_touches_its_neighbours_may_start_there(string balls)
        => LevelParser.Parse(Level(grid: BOARD, balls: "[" + balls + "]", extra: Wall), FILE);

    /// <summary>A wall 0.5 wide and deep round (1.5, 1): its faces at x 1.25 and 1.75, z 0.75 and 1.25.</summary>
    private const string Wall = "\"walls\": [{\"x\": 1.5, \"z\": 1, \"width\": 0.5, \"depth\": 0.5}]";

    [Fact]
    public void Every_shipped_level_starts_with_its_balls_at_rest()
    {
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        // Levels are numbered from 1, so the count itself is the last valid number.
        for (int level = 1; level <= catalog.LevelCount; level++)
        {
            LevelBuilder.CheckStart(catalog.Load(level), catalog.FileOf(level));
        }
    }
}
