using System.Globalization;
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
    /// control and invisible format characters, line and paragraph separators, unassigned code points
    /// and lone surrogates become <c>U+XXXX</c>.
    /// </summary>
    public static string OneLine(string text, int maxLength)
    {
        StringBuilder? builder = null;
        for (int i = 0; i < text.Length; i++)
        {
            int width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int code = width == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            bool plain = IsPrintable(code);
            if (!plain || builder is not null)
            {
                builder ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
                if (plain)
                {
                    builder.Append(text, i, width);
                }
                else
                {
                    builder.Append("U+").Append(code.ToString("X4", CultureInfo.InvariantCulture));
                }
            }

            i += width - 1;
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

    /// <summary>Whether a code point shows as itself on one line: not a control, format or separator character, assigned, no surrogate half.</summary>
    public static bool IsPrintable(int code)
    {
        if (code is >= 0xD800 and <= 0xDFFF)
        {
            return false;
        }

        return CharUnicodeInfo.GetUnicodeCategory(code) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse => false,
            _ => true,
        };
    }
}
