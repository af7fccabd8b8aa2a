namespace Spindrel.Game.Levels;

/// <summary>The grid's tile characters and the surface tag each one gives its floor tile.</summary>
public static class TileKinds
{
    /// <summary>No tile: a hole the ball falls through.</summary>
    public const char HOLE = ' ';

    private static readonly Dictionary<char, string> s_tags = new()
    {
        ['.'] = "Untagged",
        ['F'] = "Finish",
        ['S'] = "FinishSilver",
        ['G'] = "FinishGold",
        ['I'] = "Ice",
        ['U'] = "SpeedUp",
        ['>'] = "SpeedUpXPlus",
        ['<'] = "SpeedUpXMinus",
        ['^'] = "SpeedUpZPlus",
        ['v'] = "SpeedUpZMinus",
        ['O'] = "SpeedUpAnyDirection",
        ['D'] = "SlowDownFloor",
        ['T'] = "Sticky",
        ['K'] = "Kill",
        ['2'] = "Times2Floor",
        ['4'] = "Times4Floor",
    };

    public static IReadOnlyDictionary<char, string> Tags => s_tags;

    public static bool IsFinish(char tile) => tile is 'F' or 'S' or 'G';

    public static bool TryGetTag(char tile, out string tag) => s_tags.TryGetValue(tile, out tag!);
}
