using System.Text;

namespace Spindrel.Game.Levels;

/// <summary>
/// A level file that cannot be played: which file, where in it, and what is wrong. The message is
/// always one printable line (control characters are written as <c>U+XXXX</c>, long parts are cut),
/// so a log, the console or the bad-level screen shows it as it is whatever the file holds.
/// </summary>
public sealed class LevelFormatException : Exception
{
    /// <summary>Longest place or problem text kept in the message; a file's own text quoted in it is cut well before.</summary>
    public const int MAX_PART_LENGTH = 240;

    /// <summary>Longest file path kept in the message.</summary>
    public const int MAX_FILE_LENGTH = 1024;

    public LevelFormatException(string file, string place, string problem, Exception? inner = null)
        : base($"{OneLine(file, MAX_FILE_LENGTH)}: {OneLine(place, MAX_PART_LENGTH)}: {OneLine(problem, MAX_PART_LENGTH)}", inner)
    {
        File = OneLine(file, MAX_FILE_LENGTH);
        Place = OneLine(place, MAX_PART_LENGTH);
        Problem = OneLine(problem, MAX_PART_LENGTH);
    }

    public string File { get; }

    public string Place { get; }

    public string Problem { get; }

    /// <summary>
    /// <paramref name="text"/> as one printable line of at most <paramref name="maxLength"/> characters:
    /// control characters, line and paragraph separators and lone surrogates become <c>U+XXXX</c>.
    /// </summary>
    public static string OneLine(string text, int maxLength)
    {
        StringBuilder? builder = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool plain = pair || (!char.IsControl(c) && !char.IsSurrogate(c) && c is not ('\u2028' or '\u2029' or '\u0085'));
            if (plain && builder is null)
            {
                if (pair)
                {
                    i++;
                }

                continue;
            }

            builder ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
            if (plain)
            {
                builder.Append(c);
                if (pair)
                {
                    builder.Append(text[++i]);
                }
            }
            else
            {
                builder.Append("U+").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        string line = builder?.ToString() ?? text;
        if (line.Length <= maxLength)
        {
            return line;
        }

        int cut = maxLength - 1;
        if (cut > 0 && char.IsHighSurrogate(line[cut - 1]))
        {
            cut--;
        }

        return line[..cut] + "…";
    }
}
