/*
 * Guards the phrase files in the default folder against mistakes that a build would not notice.
 * Translations are compared with English for keys, placeholders and empty texts, and all languages
 * are checked against the font and loaded through a real PhraseTable. Read parses a file directly,
 * so the comparisons do not pass through the table's fallback to English. FontCodepoints and
 * Format4 read the font's character map from its raw bytes. Failures name the keys or characters
 * at fault.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;
using Spindrel.Engine.Text;

namespace Spindrel.Tests.Text;

/// <summary>
/// The shipped phrase files: every language has exactly English's keys with the same placeholders, and
/// the game's font draws every character they use. A key added to English without its translations
/// fails here, listing the keys each language still needs.
/// </summary>
public sealed partial class ShippedPhraseFilesTests
{
    private static readonly string s_fontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Comfortaa-Bold.ttf");

    /// <summary>
    /// English is left out because it is the measure for the others. A language added to
    /// PhraseTable.Languages joins these tests by itself.
    /// </summary>
    public static TheoryData<string> Translations => new(PhraseTable.Languages.ToArray().Where(l => l != PhraseTable.FALLBACK_LANGUAGE));

    public static TheoryData<string> AllLanguages => new(PhraseTable.Languages.ToArray());

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_has_exactly_the_keys_of_english(string language)
    {
        Dictionary<string, string> english = Read(PhraseTable.FALLBACK_LANGUAGE);
        Dictionary<string, string> translated = Read(language);

        string[] missing = english.Keys.Where(k => !translated.ContainsKey(k)).ToArray();
        string[] extra = translated.Keys.Where(k => !english.ContainsKey(k)).ToArray();
        Assert.True(missing.Length == 0 && extra.Length == 0,
            $"{language}.json lacks {missing.Length} key(s): {string.Join(", ", missing)}; and has {extra.Length} key(s) English does not: {string.Join(", ", extra)}");
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_keeps_the_placeholders_of_each_english_text(string language)
    {
        Dictionary<string, string> english = Read(PhraseTable.FALLBACK_LANGUAGE);
        Dictionary<string, string> translated = Read(language);

        // Keys the translation lacks are skipped here, since the key test reports them.
        // Placeholders are compared in sorted order, so "{1} of {0}" matches "{0} of {1}", but
        // dropping or repeating one is a difference.
        string[] differing = english
            .Where(p => translated.TryGetValue(p.Key, out string? text) && Placeholders(text) != Placeholders(p.Value))
            .Select(p => $"{p.Key} ({Shown(Placeholders(p.Value))} in English, {Shown(Placeholders(translated[p.Key]))} in {language})")
            .ToArray();
        Assert.True(differing.Length == 0, $"{language}.json changes the placeholders of: {string.Join("; ", differing)}");
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_leaves_no_text_empty(string language)
    {
        string[] empty = Read(language).Where(p => p.Value.Trim().Length == 0).Select(p => p.Key).ToArray();
        Assert.True(empty.Length == 0, $"{language}.json has empty texts: {string.Join(", ", empty)}");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void The_font_draws_every_character_of_a_language_file(string language)
    {
        HashSet<int> font = FontCodepoints(File.ReadAllBytes(s_fontPath));
        // Texts are read as runes, so a surrogate pair counts as one character. Spaces and control
        // characters are skipped, as they need no glyph.
        string[] undrawable = Read(language).Values
            .SelectMany(text => text.EnumerateRunes())
            .Where(r => r.Value > ' ' && !font.Contains(r.Value))
            .Select(r => $"U+{r.Value:X4}")
            .Distinct()
            .ToArray();
        Assert.True(undrawable.Length == 0, $"{language}.json uses characters the font lacks: {string.Join(", ", undrawable)}");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void A_language_loads_without_a_complaint_and_reads_its_own_texts(string language)
    {
        var log = new Spindrel.Engine.Logging.EngineLog();
        var lines = new Spindrel.Engine.Logging.RecordingLogSink();
        log.AddSink(lines);
        var table = new PhraseTable();
        table.Load(PhraseTable.DefaultFolder, language, log);

        foreach ((string key, string text) in Read(language))
        {
            // The table's answer is compared with the file's own text, and the empty log below
            // shows that no lookup had to fall back.
            Assert.Equal(text, table.Get(key));
        }

        Assert.Equal(language, table.Language);
        Assert.Empty(lines.Lines);
    }

    private static Dictionary<string, string> Read(string language)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(PhraseTable.DefaultFolder, language + ".json")))!;

    /// <summary>The placeholders of a text, sorted, as one line: "{0} {1}".</summary>
    private static string Placeholders(string text)
        => string.Join(' ', PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    private static string Shown(string placeholders) => placeholders.Length == 0 ? "none" : placeholders;

    /// <summary>The characters a TrueType font maps (its Unicode BMP cmap subtable, format 4).</summary>
    private static HashSet<int> FontCodepoints(byte[] font)
    {
        ReadOnlySpan<byte> data = font;
        // A TrueType file starts with a 12-byte header, whose table count is at byte 4, followed
        // by 16-byte table records. Numbers are big-endian throughout.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int t = 0; t < tables; t++)
        {
            ReadOnlySpan<byte> record = data.Slice(12 + (16 * t), 16);
            if (!record[..4].SequenceEqual("cmap"u8))
            {
                continue;
            }

            // Bytes 8 to 11 of a table record hold the table's offset from the start of the file.
            int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
            for (int s = 0; s < subtables; s++)
            {
                ReadOnlySpan<byte> entry = data.Slice(cmap + 4 + (8 * s), 8);
                // A subtable's offset counts from the start of cmap, not of the file, so the two
                // are added.
                int start = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
                // Platform 3 is Windows. Format 4 covers code points up to 0xFFFF, so a character
                // beyond that would be reported as lacking.
                if (BinaryPrimitives.ReadUInt16BigEndian(entry) == 3 && BinaryPrimitives.ReadUInt16BigEndian(data[start..]) == 4)
                {
                    return Format4(data[start..]);
                }
            }
        }

        throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static HashSet<int> Format4(ReadOnlySpan<byte> table)
    {
        // The field holds twice the number of segments, hence the division.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        ReadOnlySpan<byte> ends = table[14..];
        // Four parallel arrays of 16-bit values follow the 14-byte header, with two padding bytes
        // after the first. With 3 segments, ends begin at 14, starts at 22, deltas at 28 and range
        // offsets at 34.
        ReadOnlySpan<byte> starts = table[(16 + (2 * segments))..];
        ReadOnlySpan<byte> deltas = table[(16 + (4 * segments))..];
        int rangeOffsets = 16 + (6 * segments);
        var codepoints = new HashSet<int>();
        for (int i = 0; i < segments; i++)
        {
            int first = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * i)..]);
            int last = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * i)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * i)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + (2 * i))..]);
            // 0xFFFF is left out because it belongs to the segment that closes the table and is no
            // character.
            for (int c = first; c <= last && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -60 gives glyph 5, and
                    // with delta -100 it gives 65501.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A range offset counts from its own position in the table. With 3 segments,
                    // segment 1, a range offset of 4 and the third character of the segment, this
                    // is 34 + 2 + 4 + 4 = 44.
                    int at = rangeOffsets + (2 * i) + rangeOffset + (2 * (c - first));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    // Zero means no glyph and must stay zero; adding the delta would make a
                    // missing character look drawable.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    codepoints.Add(c);
                }
            }
        }

        return codepoints;
    }

    /// <summary>
    /// The format is part of the match, so "{0}" and "{0:N0}" count as different, while braces
    /// around a word are not placeholders.
    /// </summary>
    [GeneratedRegex(@"\{[0-9]+(:[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();
}
