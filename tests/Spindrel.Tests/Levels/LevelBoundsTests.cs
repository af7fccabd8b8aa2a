/*
 * Feeds the level parser JSON with one part spoilt and checks the place and problem that the
 * LevelFormatException reports, then checks that values and sizes at the bounds still load.
 * LevelText's Level writes a small level and lets a test swap its grid, balls or name, or splice
 * in extra fields. Many cases hand the text straight to LevelParser.Parse; the file-size cases and
 * the attractor shot write to a temporary folder that a finally block deletes.
 * LevelFormatExceptionTests checks how text is cleaned and cut for such a message.
 */
using Spindrel.Game.Levels;
using static Spindrel.Tests.Levels.LevelText;

namespace Spindrel.Tests.Levels;

/// <summary>Files that used to crash the game, load an infinity or take minutes are refused on one line naming the place.</summary>
public class LevelBoundsTests
{
    /// <summary>
    /// Parse is given the text itself, so this is only the name passed in for the message; no file
    /// of this name is written.
    /// </summary>
    private const string FILE = "levels/bad.json";

    /// <summary>
    /// A row holds the level's text, the start of the expected Place and a fragment of the expected
    /// Problem. Place is matched as a prefix, so "balls[0]" would also match a field inside that
    /// ball; give the full path where the field matters.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        // Null where a list, an entry or an object belongs.
        { Level(extra: "\"walls\": null"), "line 1, column", "may not be null" },
        { Level(grid: "null"), "line 1, column", "may not be null" },
        { Level(extra: "\"camera\": null"), "line 1, column", "may not be null" },
        { Level(extra: "\"name\": null"), "line 1, column", "may not be null" },
        { Level(balls: "[null]"), "balls[0]", "may not be null" },
        { Level(extra: "\"walls\": [null]"), "walls[0]", "may not be null" },
        { Level(extra: "\"pickups\": [{\"x\": 0, \"z\": 0}, null]"), "pickups[1]", "may not be null" },
        { Level(extra: "\"attractors\": [null]"), "attractors[0]", "may not be null" },
        { Level(extra: "\"vanishing\": [null]"), "vanishing[0]", "may not be null" },
        { Level(extra: "\"sinking\": [null]"), "sinking[0]", "may not be null" },
        { Level(extra: "\"tutorial\": [null]"), "tutorial[0]", "may not be null" },

        // Numbers past the float range read as infinity.
        { Level(balls: "[{\"x\": 1e39, \"z\": 0, \"cue\": true}]"), "balls[0]", "is not on a tile" },
        { Level(balls: "[{\"x\": 1, \"z\": 0, \"cue\": true, \"airTime\": 1e39}]"), "balls[0].airTime", "Infinity is outside" },
        { Level(extra: "\"walls\": [{\"x\": 1, \"z\": 1, \"depth\": 1e39}]"), "walls[0].depth", "Infinity is outside" },
        { Level(extra: "\"pullLength\": 1e39"), "pullLength", "Infinity is outside" },
        { Level(extra: "\"camera\": {\"extraDistance\": 1e39}"), "camera.extraDistance", "Infinity is outside" },
        { Level(extra: "\"sinking\": [{\"x\": 0, \"z\": 0, \"startDelay\": 1e39}]"), "sinking[0].startDelay", "Infinity is outside" },
        { Level(extra: "\"solution\": {\"angle\": -1e39, \"power\": 0.5}"), "solution.angle", "-Infinity is outside" },

        // Sizes the physics cannot index, speeds that fling the ball off the world, colours past any table.
        { Level(extra: "\"walls\": [{\"x\": 1, \"z\": 1, \"width\": 1e30}]"), "walls[0].width", "is outside" },
        { Level(extra: "\"walls\": [{\"x\": 1e30, \"z\": 1}]"), "walls[0]", "past the grid" },
        { Level(extra: "\"walls\": [{\"x\": 1, \"z\": 1, \"height\": 0}]"), "walls[0].height", "is outside" },
        { Level(extra: "\"attractors\": [{\"x\": 1, \"z\": 1, \"speed\": 1e35}]"), "attractors[0].speed", "is outside" },
        { Level(extra: "\"attractors\": [{\"x\": 1, \"z\": 1, \"radius\": 1e30}]"), "attractors[0].radius", "is outside" },
        { Level(extra: "\"attractors\": [{\"x\": -1e30, \"z\": 1}]"), "attractors[0].x", "is outside" },
        { Level(balls: "[{\"x\": 1, \"z\": 0, \"cue\": true, \"colour\": -2147483648}]"), "balls[0].colour", "is outside [0, 15]" },
        { Level(balls: "[{\"x\": 1, \"z\": 0, \"cue\": true, \"radius\": 1e-30}]"), "balls[0].radius", "is outside" },

        // Lists and grids past any real level.
        { Level(grid: Grid(1000, 1000)), "grid", "1000 rows is more than the 32" },
        { Level(grid: Grid(200, 200)), "grid", "200 rows is more than the 32" },
        { Level(grid: Grid(33, 4)), "grid row 1", "33 columns is more than the 32" },
        { Level(grid: Grid(20, 20), balls: Balls(200, 20)), "balls", "200 entries is more than the 32" },
        { Level(extra: "\"walls\": [" + string.Join(",", Enumerable.Repeat("{\"x\": 1, \"z\": 1}", 129)) + "]"), "walls", "129 entries is more than the 128" },
        { Level(extra: "\"tutorial\": [" + string.Join(",", Enumerable.Repeat("{\"trigger\": \"Gameplay\", \"phrase\": \"A\"}", 9)) + "]"), "tutorial", "9 entries is more than the 8" },

        // Text that would break the message or the screen over several lines.
        { Level(grid: "[\"F\\n.\"]"), "grid row 1, column 2", "unknown tile U+000A" },
        { Level(name: "\"two\\nlines\""), "name", "unprintable character U+000A" },
        { Level(name: "\"right\\u202eto left\""), "name", "unprintable character U+202E" },
        { Level(name: "\"" + new string('n', 61) + "\""), "name", "61 characters" },
        { Level(extra: "\"walls\": [{\"x\": 1, \"z\": 1, \"tag\": \"" + new string('L', 100_000) + "\\u2028\"}]"), "walls[0].tag", "unknown wall tag \"LLL" },
        { Level(extra: "\"tutorial\": [{\"trigger\": \"Gameplay\\r\", \"phrase\": \"A\"}]"), "tutorial[0].trigger", "U+000D\" is not a game state" },
        { Level(extra: "\"tutorial\": [{\"trigger\": \"Gameplay\", \"phrase\": \"lower case\"}]"), "tutorial[0].phrase", "is not a phrase key" },

        // A field given twice: which one counts is not for the reader to guess.
        { Level(extra: "\"name\": \"again\""), "line 1, column", "the field \"name\" is given twice" },
        { Level(balls: "[{\"x\": 1, \"z\": 0, \"cue\": true, \"x\": 2}]"), "line 1, column", "the field \"x\" is given twice" },

        // Wrong kinds of value, in the level's words rather than the runtime's.
        { Level(balls: "[{\"x\": \"one\", \"z\": 0, \"cue\": true}]"), "line 1, column", "expected a number" },
        { Level(extra: "\"vanishing\": [{\"x\": 0.5, \"z\": 0}]"), "line 1, column", "expected a whole number" },
        { Level(extra: "\"walls\": {}"), "line 1, column", "expected a list" },
        { Level(extra: "\"camera\": []"), "line 1, column", "expected an object" },
        { Level(extra: "\"colour\": 1"), "line 1, column", "unknown field \"colour\"" },
        { Level(extra: "\"" + new string('k', 5000) + "\": 1"), "line 1, column", "unknown field \"kkk" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_past_a_bound_is_refused_on_one_line_naming_the_place_and_the_fault(string json, string place, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(json, FILE));

        Assert.StartsWith(place, e.Place);
        Assert.Contains(problem, e.Problem);
        AssertOneCleanLine(e, FILE);
        // The file name is allowed for on top, so the bound here is 15 + 200 = 215 characters. The
        // rows with a tag of 100,000 letters and a key of 5,000 pass only if the quoted text is
        // cut.
        Assert.True(e.Message.Length <= FILE.Length + 200, $"{e.Message.Length} characters do not fit the bad-level screen");
    }

    /// <summary>
    /// A fault met while reading the JSON carries the JSON path in brackets after the line and
    /// column, which tells walls[0] from walls[1] when the whole level stands on one line.
    /// </summary>
    [Theory]
    [InlineData("\"walls\": [{\"x\": 1, \"z\": 1, \"width\": \"wide\"}]", "($.walls[0].width)")]
    [InlineData("\"sinking\": [{\"x\": 1, \"z\": 1, \"sink\": 2}]", "($.sinking[0].sink)")]
    public void A_json_fault_names_its_line_column_and_path(string extra, string path)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse("\n" + Level(extra: extra), FILE));

        Assert.Matches("^line 2, column [0-9]+ ", e.Place);
        Assert.EndsWith(path, e.Place);
    }

    [Theory]
    [InlineData(LevelLimits.MAX_FILE_BYTES, true)]
    [InlineData(LevelLimits.MAX_FILE_BYTES + 1, false)]
    [InlineData(3 * LevelLimits.MAX_FILE_BYTES, false)]
    public void A_file_is_read_up_to_the_size_bound_and_refused_past_it(int bytes, bool accepted)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("spindrel-big-").FullName, "big.json");
        try
        {
            string level = Level();
            // Takes off the closing brace, pads with spaces and puts the brace back, so the JSON
            // stays valid: (n - 1) + (bytes - n) + 1 = bytes for a level of n characters. The
            // level must be plain ASCII for characters and bytes to agree.
            File.WriteAllText(path, level[..^1] + new string(' ', bytes - level.Length) + "}");
            // Guards the padding sum: a file one byte off would test the wrong side of the bound.
            Assert.Equal(bytes, new FileInfo(path).Length);

            if (accepted)
            {
                Assert.Equal("T", LevelParser.ParseFile(path).Name);
                return;
            }

            var e = Assert.Throws<LevelFormatException>(() => LevelParser.ParseFile(path));
            Assert.Equal("file", e.Place);
            Assert.Contains("larger than the 1048576 bytes", e.Problem);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_level_file_that_never_ends_is_refused_once_past_the_size_bound()
    {
        // A link to a device that reads without end; only where there is one.
        if (!OperatingSystem.IsLinux())
        {
            // On other systems the test counts as passed, not as skipped.
            return;
        }

        string folder = Directory.CreateTempSubdirectory("spindrel-endless-").FullName;
        try
        {
            string path = Path.Combine(folder, "endless.json");
            // The device gives zero bytes for ever and has no real length to ask for, so a check
            // of the reported file size alone would not stop the read.
            File.CreateSymbolicLink(path, "/dev/zero");

            var e = Assert.Throws<LevelFormatException>(() => LevelParser.ParseFile(path));

            Assert.Contains("larger than the 1048576 bytes", e.Problem);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// There is nothing to assert: Parse throws on a refusal, and that fails the test.
    /// </summary>
    [Theory]
    [InlineData("\"walls\": [{\"x\": 1.5, \"z\": 3.25, \"width\": 6, \"depth\": 0.5, \"height\": 4}, {\"x\": 4.25, \"z\": 1, \"width\": 0.5, \"depth\": 5}]")]
    [InlineData("\"attractors\": [{\"x\": -1.5, \"z\": 3.5, \"radius\": 8, \"speed\": 500}]")]
    [InlineData("\"camera\": {\"pitch\": 30, \"extraDistance\": 50}, \"pullLength\": 20, \"airFriction\": 1")]
    [InlineData("\"sinking\": [{\"x\": 3, \"z\": 2, \"startDelay\": 60}], \"vanishing\": [{\"x\": 0, \"z\": 0}]")]
    public void Values_at_the_bounds_are_accepted(string extra)
        => LevelParser.Parse(Level(extra: extra), FILE);

    /// <summary>
    /// The bounds on radius and speed are useful only if the strongest attractor they allow still
    /// keeps the ball on the board, so this plays a whole shot instead of only parsing.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void An_attractor_at_the_speed_bound_pulls_the_ball_to_rest_on_the_board(float angle)
    {
        string folder = Directory.CreateTempSubdirectory("spindrel-attract-").FullName;
        try
        {
            // The ball at (2, 0) starts two tiles from the attractor in the middle of a 5 by 5
            // grid. The limits are read from LevelLimits, so raising one puts the new value to
            // this test.
            File.WriteAllText(Path.Combine(folder, "level01.json"), Level(grid: Grid(5, 5), balls: "[{\"x\": 2, \"z\": 0, \"cue\": true}]",
                extra: $"\"attractors\": [{{\"x\": 2, \"z\": 2, \"radius\": {LevelLimits.MAX_ATTRACTOR_RADIUS}, \"speed\": {LevelLimits.MAX_ATTRACTOR_SPEED}}}]"));

            ShotResult result = ShotSimulator.Run(new LevelCatalog(folder), 1, angle, 0.5f);

            // Comes before the position checks, which mean nothing for a ball that was still
            // moving when the run ended.
            Assert.True(result.Judged, "the ball never came to rest");
            System.Numerics.Vector3 rest = result.Balls[0].Position;
            // Tiles are centred on whole numbers, so columns 0 to 4 reach from -0.5 to 4.5.
            Assert.InRange(rest.X, -0.5f, 4.5f);
            Assert.InRange(rest.Z, -0.5f, 4.5f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The counterpart of the rows in Faults that go one past a bound, such as 33 columns or 129
    /// walls; here several limits are reached together.
    /// </summary>
    [Fact]
    public void A_level_at_every_size_bound_is_accepted()
    {
        // The name brings its own quotes because Level takes raw JSON for it. The walls are one
        // wall repeated, so only their number is at stake.
        string json = Level(grid: Grid(LevelLimits.MAX_COLUMNS, LevelLimits.MAX_ROWS), balls: Balls(LevelLimits.MAX_BALLS, LevelLimits.MAX_COLUMNS), name: "\"" + new string('n', LevelLimits.MAX_NAME_LENGTH) + "\"", extra:
            "\"walls\": [" + string.Join(",", Enumerable.Repeat("{\"x\": 10, \"z\": 10}", LevelLimits.MAX_WALLS)) + "]");

        LevelFile level = LevelParser.Parse(json, FILE);

        Assert.Equal(LevelLimits.MAX_BALLS, level.Balls.Count);
    }
}

/// <summary>
/// OneLine turns an unprintable character into U+ and its four hex digits, while printable text,
/// accents and whole surrogate pairs stay as they are. The limit of 100 is longer than the samples,
/// so nothing is cut there; the last test covers cutting through the constructor.
/// </summary>
public class LevelFormatExceptionTests
{
    [Theory]
    [InlineData("two\nlines", "twoU+000Alines")]
    [InlineData("tab\there", "tabU+0009here")]
    [InlineData("\u202eturned", "U+202Eturned")]
    [InlineData("line\u2028sep", "lineU+2028sep")]
    [InlineData("whole \ud83d\ude00 pair", "whole \ud83d\ude00 pair")]
    [InlineData("plain é 一", "plain é 一")]
    public void Text_from_a_file_is_shown_on_one_printable_line(string text, string shown)
        => Assert.Equal(shown, LevelFormatException.OneLine(text, 100));

    /// <summary>
    /// Stands apart from the theory because attribute strings are stored as UTF-8, which cannot
    /// hold half a surrogate pair; here the string is built in code.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_shown_as_its_code()
        => Assert.Equal("half U+D800 pair", LevelFormatException.OneLine("half " + (char)0xD800 + " pair", 100));

    [Fact]
    public void A_long_part_is_cut_to_its_limit()
    {
        var e = new LevelFormatException("f.json", "name", new string('x', 10_000));

        // The ellipsis counts towards the limit, so the cut text is exactly as long as allowed.
        Assert.Equal(LevelFormatException.MAX_PART_LENGTH, e.Problem.Length);
        Assert.EndsWith("…", e.Problem);
    }
}
