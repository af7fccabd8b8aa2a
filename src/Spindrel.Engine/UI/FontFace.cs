namespace Spindrel.Engine.UI;

/// <summary>
/// One glyph of a font atlas, in atlas pixels at the font's base size: where it sits in the atlas, how
/// far it is drawn from the pen (x) and from the top of the line (y), and how far the pen moves.
/// </summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, float AtlasX, float AtlasY, float Width, float Height);

/// <summary>
/// The metrics of a font and where its glyphs lie in its atlas. The desktop fills one from the real
/// font; headless runs use <see cref="CreateMonospace"/>, which keeps text layout testable without it.
/// Characters the font lacks draw as '?'.
/// </summary>
public sealed class FontFace
{
    private const int DIRECT_RANGE = 0x600;

    private readonly Glyph?[] m_direct = new Glyph?[DIRECT_RANGE];
    private readonly Dictionary<int, Glyph> m_others = new();

    public FontFace(string name, float baseSize, float lineHeight, int atlasWidth, int atlasHeight, bool isDistanceField, float glyphPadding = 0f)
    {
        Name = name;
        BaseSize = baseSize;
        LineHeight = lineHeight;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        IsDistanceField = isDistanceField;
        GlyphPadding = glyphPadding;
    }

    public string Name { get; }

    /// <summary>Pixel size the atlas glyphs were made at.</summary>
    public float BaseSize { get; }

    /// <summary>Distance between lines at the base size.</summary>
    public float LineHeight { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    public bool IsDistanceField { get; }

    /// <summary>Empty margin around each glyph's picture in the atlas (distance fields need room to fade).</summary>
    public float GlyphPadding { get; }

    /// <summary>Distance from the top of a line to the top of a capital letter, at the base size.</summary>
    public float CapTop => GetGlyph('H').OffsetY + GlyphPadding;

    /// <summary>Height of a capital letter at the base size; middle alignment centres this band.</summary>
    public float CapHeight => GetGlyph('H').Height - 2f * GlyphPadding;

    /// <summary>A font whose every character is half as wide as it is tall; for headless runs.</summary>
    public static FontFace CreateMonospace(float baseSize = 64f)
    {
        var font = new FontFace("Monospace", baseSize, baseSize * 1.2f, 64, 64, isDistanceField: false);
        for (int c = 32; c < 0x250; c++)
        {
            font.Add(c, new Glyph(baseSize * 0.5f, 0f, baseSize * 0.2f, 0f, 0f, c == ' ' ? 0f : baseSize * 0.5f, baseSize * 0.7f));
        }

        return font;
    }

    public void Add(int codepoint, Glyph glyph)
    {
        if ((uint)codepoint < DIRECT_RANGE)
        {
            m_direct[codepoint] = glyph;
        }
        else
        {
            m_others[codepoint] = glyph;
        }
    }

    public bool HasGlyph(int codepoint)
        => (uint)codepoint < DIRECT_RANGE ? m_direct[codepoint].HasValue : m_others.ContainsKey(codepoint);

    /// <summary>The glyph of a character, or that of '?' when the font lacks it.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        if ((uint)codepoint < DIRECT_RANGE)
        {
            Glyph? g = m_direct[codepoint];
            if (g.HasValue)
            {
                return g.Value;
            }
        }
        else if (m_others.TryGetValue(codepoint, out Glyph found))
        {
            return found;
        }

        return m_direct['?'] ?? default;
    }

    /// <summary>Width of a run of characters at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            width += GetGlyph(text[i]).Advance;
        }

        return width * (size / BaseSize);
    }

    public override string ToString() => Name;
}
