/*
 * Checks how `LevelParser` turns level JSON into a `LevelFile` and how it refuses bad input. A
 * small valid level pins the grid's orientation and the defaults. A table of broken files then
 * pins the place and problem carried by the `LevelFormatException`, and a last test expects that
 * same exception for a path that can't be read.
 */
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class LevelParserTests
{
    private const string VALID = """
        { "format": "spindrel-level", "version": 1, "name": "T",
          "grid": ["F.", ".."],
          "balls": [ { "x": 0, "z": 0, "cue": true } ] }
        """;

    [Fact]
    public void A_minimal_level_parses_with_defaults()
    {
        LevelFile level = LevelParser.Parse(VALID, "t.json");

        // Coordinates are x, then z, and z counts up from the last text row: `F` opens the top row
        // of two, so it sits at (0, 1).
        Assert.Equal('F', LevelParser.TileAt(level, 0, 1));
        Assert.Equal('.', LevelParser.TileAt(level, 1, 0));
        // x = 2 lies past the two columns, and a position off the grid reads as a hole instead of
        // throwing.
        Assert.Equal(TileKinds.HOLE, LevelParser.TileAt(level, 2, 0));
        Assert.Equal(0.3f, level.Balls[0].Radius);
        Assert.Null(level.Solution);
    }

    [Theory]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F.\"] \"balls\": [] }", "line 1, column", "")]
    [InlineData("{ \"format\": \"other\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": true}] }", "format", "expected")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 9, \"grid\": [\"F\"], \"balls\": [{\"cue\": true}] }", "version", "not supported")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\", \".Q\"], \"balls\": [{\"cue\": true}] }", "grid row 2, column 2", "unknown tile 'Q'")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": false}] }", "balls", "exactly one ball must be the cue ball")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": true, \"x\": 4}] }", "balls[0]", "is not on a tile")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": true}], \"walls\": [{\"tag\": \"Lava\"}] }", "walls[0].tag", "unknown wall tag")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": true}], \"colour\": 3 }", "line 1, column", "colour")]
    [InlineData("{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F\"], \"balls\": [{\"cue\": true}], \"solution\": {\"power\": 2} }", "solution.power", "outside")]
    [InlineData("[]", "line 1, column", "")]
    public void A_bad_file_names_the_place_and_the_fault(string json, string place, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(json, "levels/bad.json"));

        Assert.Equal("levels/bad.json", e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("levels/bad.json: ", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_level_error_not_a_crash()
    {
        // `Assert.Throws` accepts the exact type alone, so an IO exception escaping from
        // `ParseFile` would fail this test.
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.ParseFile("/nonexistent/level.json"));
        Assert.Equal("file", e.Place);
    }
}
