using System.Buffers.Binary;

namespace Spindrel.Engine.UI;

/// <summary>
/// How the interface font's atlas is made: the pixel size of its glyphs, its line height, the margin
/// around each distance-field glyph and the characters it holds. The window's atlas and the metrics
/// read without one (<see cref="TrueTypeMetrics"/>) both follow it, so text lays out alike in both.
/// </summary>
public static class AtlasFontSetup
{
    /// <summary>Pixel size of the atlas glyphs.</summary>
    public const int BASE_SIZE = 56;

    /// <summary>Distance between lines as a multiple of <see cref="BASE_SIZE"/>.</summary>
    public const float LINE_HEIGHT_FACTOR = 1.22f;

    /// <summary>The margin left around each distance-field glyph.</summary>
    public const int SDF_PADDING = 4;

    public static float LineHeight => BASE_SIZE * LINE_HEIGHT_FACTOR;

    /// <summary>
    /// Latin with its supplements, Greek, Cyrillic and common punctuation (with the low quotation marks
    /// German opens quotes with): what the phrase tables may use.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x391, 0x3A1);
        AddRange(list, 0x3A3, 0x3A9);
        AddRange(list, 0x3B1, 0x3C9);
        AddRange(list, 0x400, 0x45F);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}

/// <summary>
/// The layout metrics of a TrueType font read from its own tables (cmap, hhea, hmtx), without a
/// window or a graphics device: a <see cref="FontFace"/> whose glyphs carry the advances the window's
/// atlas maker gives them (the font's advance scaled to the pixel height of ascent to descent, cut to
/// whole pixels) but draw nothing. Tests lay text out with it exactly as the window does.
/// </summary>
public static class TrueTypeMetrics
{
    /// <summary>The metrics of the font file at <paramref name="path"/>, made as <see cref="AtlasFontSetup"/> says.</summary>
    public static FontFace Load(string path)
        => Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), AtlasFontSetup.BASE_SIZE, AtlasFontSetup.LineHeight, AtlasFontSetup.Codepoints());

    /// <summary>
    /// A face for <paramref name="codepoints"/> at <paramref name="baseSize"/> pixels; characters the
    /// font does not map are left out (they lay out as '?', as in the window).
    /// </summary>
    public static FontFace Load(ReadOnlySpan<byte> font, string name, int baseSize, float lineHeight, int[] codepoints)
    {
        Tables tables = Find(font);
        ReadOnlySpan<byte> hhea = font.Slice(tables.Hhea, 36);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (ascent - descent <= 0 || longMetrics == 0)
        {
            throw new InvalidDataException($"The font '{name}' has no usable line metrics.");
        }

        float scale = baseSize / (float)(ascent - descent);
        ReadOnlySpan<byte> cmap = Subtable(font, tables.Cmap, name);
        var face = new FontFace(name, baseSize, lineHeight, 1, 1, isDistanceField: false);
        foreach (int c in codepoints)
        {
            int glyph = GlyphIndex(cmap, c);
            if (glyph == 0)
            {
                continue;
            }

            int metric = Math.Min(glyph, longMetrics - 1);
            int advance = BinaryPrimitives.ReadUInt16BigEndian(font[(tables.Hmtx + (4 * metric))..]);
            face.Add(c, new Glyph((int)(advance * scale), 0f, 0f, 0f, 0f, 0f, 0f));
        }

        return face;
    }

    private readonly record struct Tables(int Cmap, int Hhea, int Hmtx);

    private static Tables Find(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("Not a TrueType font: too short.");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int cmap = -1;
        int hhea = -1;
        int hmtx = -1;
        for (int t = 0; t < count; t++)
        {
            ReadOnlySpan<byte> record = font.Slice(12 + (16 * t), 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                cmap = offset;
            }
            else if (record[..4].SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
            else if (record[..4].SequenceEqual("hmtx"u8))
            {
                hmtx = offset;
            }
        }

        if (cmap < 0 || hhea < 0 || hmtx < 0)
        {
            throw new InvalidDataException("Not a TrueType font with horizontal metrics: cmap, hhea or hmtx is missing.");
        }

        return new Tables(cmap, hhea, hmtx);
    }

    /// <summary>The Unicode character map of the Basic Multilingual Plane (format 4), as the atlas maker picks it.</summary>
    private static ReadOnlySpan<byte> Subtable(ReadOnlySpan<byte> font, int cmap, string name)
    {
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (int s = 0; s < subtables; s++)
        {
            ReadOnlySpan<byte> entry = font.Slice(cmap + 4 + (8 * s), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(entry);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(entry[2..]);
            int start = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            bool unicode = platform == 0 || (platform == 3 && encoding == 1);
            if (unicode && BinaryPrimitives.ReadUInt16BigEndian(font[start..]) == 4)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(font[(start + 2)..]);
                return font.Slice(start, length);
            }
        }

        throw new InvalidDataException($"The font '{name}' has no Unicode character map.");
    }

    /// <summary>The glyph a format-4 map gives <paramref name="c"/>; 0 (the missing glyph) when it maps none.</summary>
    private static int GlyphIndex(ReadOnlySpan<byte> table, int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }

        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        int rangeOffsets = 16 + (6 * segments);
        for (int i = 0; i < segments; i++)
        {
            int last = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + (2 * i))..]);
            if (c > last)
            {
                continue;
            }

            int first = BinaryPrimitives.ReadUInt16BigEndian(table[(16 + (2 * segments) + (2 * i))..]);
            if (c < first)
            {
                return 0;
            }

            int delta = BinaryPrimitives.ReadInt16BigEndian(table[(16 + (4 * segments) + (2 * i))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + (2 * i))..]);
            if (rangeOffset == 0)
            {
                return (c + delta) & 0xFFFF;
            }

            int at = rangeOffsets + (2 * i) + rangeOffset + (2 * (c - first));
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }
}
