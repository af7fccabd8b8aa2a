using System.Globalization;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>Level files written in tests: a small valid level with fields added or replaced, and the check that a refusal is clean.</summary>
public static class LevelText
{
    public const string GRID = "[\"F...\", \"....\", \"....\"]";
    public const string BALLS = "[{\"x\": 1, \"z\": 0, \"cue\": true}]";

    /// <summary>A level of a 4 x 3 grid with one cue ball at (1, 0); <paramref name="extra"/> are more fields, written as JSON.</summary>
    public static string Level(string grid = GRID, string balls = BALLS, string extra = "", string name = "\"T\"")
        => "{ \"format\": \"spindrel-level\", \"version\": 1, \"name\": " + name + ", \"grid\": " + grid + ", \"balls\": " + balls
            + (extra.Length > 0 ? ", " + extra : "") + " }";

    /// <summary>A grid of <paramref name="rows"/> rows of <paramref name="columns"/> floor tiles.</summary>
    public static string Grid(int columns, int rows)
        => "[" + string.Join(",", Enumerable.Repeat("\"" + new string('.', columns) + "\"", rows)) + "]";

    /// <summary><paramref name="count"/> balls, the first the cue ball, one to a tile along the rows of a grid <paramref name="columns"/> wide.</summary>
    public static string Balls(int count, int columns)
        => "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"x\": {i % columns}, \"z\": {i / columns}, \"cue\": {(i == 0 ? "true" : "false")}}}")) + "]";

    /// <summary>The message of a refused level: one line of printable characters, starting with the file.</summary>
    public static void AssertOneCleanLine(LevelFormatException e, string file)
    {
        Assert.StartsWith(file + ": ", e.Message);
        Assert.DoesNotContain(e.Message, c => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
        for (int i = 0; i < e.Message.Length; i++)
        {
            Assert.False(char.IsSurrogate(e.Message[i]) && !char.IsSurrogatePair(e.Message, i) && !(i > 0 && char.IsSurrogatePair(e.Message, i - 1)), $"lone surrogate at {i}");
        }

        Assert.True(e.Message.Length <= file.Length + 2 * LevelFormatException.MAX_PART_LENGTH + 4, $"message of {e.Message.Length} characters");
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain("Spindrel.", e.Message);
    }
}
