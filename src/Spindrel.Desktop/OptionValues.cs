using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// Readers for option values. Each refuses a bad value with one line that names the option and the
/// value given, so a mistake on the command line reads as the player typed it.
/// </summary>
internal static class OptionValues
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int USAGE = 2;

    /// <summary>The most frames a tool run may ask for: ten minutes of logical frames.</summary>
    public const int MAX_FRAMES = 36_000;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="what"/> says what it counts.</summary>
    public static Func<ArgumentResult, int?> Whole(string what, int min, int max) => result =>
    {
        string text = Text(result);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{Name(result)} takes {what} from {Show(min)} to {Show(max)}, not '{text}'");
        return null;
    };

    /// <summary>Any whole number (a seed).</summary>
    public static int AnyWhole(ArgumentResult result)
    {
        string text = Text(result);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        result.AddError($"{Name(result)} takes a whole number, not '{text}'");
        return 0;
    }

    /// <summary>A level of the shipped catalog, 1 and up.</summary>
    public static int? Level(ArgumentResult result) =>
        Whole("a level number", 1, new LevelCatalog(LevelCatalog.DefaultFolder).LevelCount)(result);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="what"/> says what it measures.</summary>
    public static Func<ArgumentResult, float> Number(string what, float min, float max) => result =>
    {
        string text = Text(result);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{Name(result)} takes {what}, not '{text}'");
        return 0f;
    };

    /// <summary>A size "WxH" in pixels, each side from 64 to 8192.</summary>
    public static (int Width, int Height)? Size(ArgumentResult result)
    {
        string text = Text(result);
        string[] parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192)
        {
            return (width, height);
        }

        result.AddError($"{Name(result)} takes a size WxH in pixels, each from 64 to 8192 (like 540x960), not '{text}'");
        return null;
    }

    /// <summary>A scripted shot "DEG,POWER".</summary>
    public static (float Angle, float Power)? Shot(ArgumentResult result)
    {
        string text = Text(result);
        if (LevelPlay.ParseShot(text) is { } shot)
        {
            return shot;
        }

        result.AddError($"{Name(result)} takes DEG,POWER with power from 0 to 1 (like 20,0.35), not '{text}'");
        return null;
    }

    /// <summary>One of <paramref name="names"/>.</summary>
    public static Func<ArgumentResult, string> OneOf(string[] names) => result =>
    {
        string text = Text(result);
        if (Array.IndexOf(names, text) >= 0)
        {
            return text;
        }

        result.AddError($"{Name(result)} takes one of {string.Join(", ", names)}, not '{text}'");
        return names[0];
    };

    /// <summary>
    /// The command line's mistakes, one line each (a mistake found twice is told once); empty when the
    /// line can be run. Help asked for is not a mistake. Of words the command does not know only the
    /// first is told: the ones after it are most often that word's value.
    /// </summary>
    public static IReadOnlyList<string> Mistakes(ParseResult result)
    {
        if (result.Action is not System.CommandLine.Invocation.ParseErrorAction)
        {
            return [];
        }

        var lines = new List<string>();
        IReadOnlyList<string> unknown = result.UnmatchedTokens;
        if (unknown.Count > 0)
        {
            string command = CommandPath(result.CommandResult);
            string what = unknown[0].StartsWith('-') ? "unknown option" : "unexpected argument";
            lines.Add($"spindrel: {what} '{unknown[0]}' for {command} (see {command} --help)");
        }

        foreach (ParseError error in result.Errors)
        {
            string line = "spindrel: " + error.Message.ReplaceLineEndings(" ").Trim();
            bool aboutUnknown = unknown.Any(token => error.Message.Contains($"'{token}'", StringComparison.Ordinal));
            if (!aboutUnknown && !lines.Contains(line))
            {
                lines.Add(line);
            }
        }

        return lines;
    }

    private static string CommandPath(CommandResult command)
    {
        string path = command.Command.Name;
        for (SymbolResult? parent = command.Parent; parent is CommandResult outer; parent = outer.Parent)
        {
            path = outer.Command.Name + " " + path;
        }

        return path;
    }

    private static string Text(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";

    private static string Name(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;

    private static string Show(int value) => value.ToString(CultureInfo.InvariantCulture);
}
