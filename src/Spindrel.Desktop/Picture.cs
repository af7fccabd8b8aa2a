/*
 * Keeps an RGB image as one byte array, three bytes a pixel, in rows from the top left, and draws
 * into it by plain overwriting, so later shapes cover earlier ones. Text and outlines are built
 * from FillRect, which like the ring and the diamond writes through Set. Set and Blend drop pixels
 * outside the image, so callers may draw partly or wholly off the edge. The finished bytes are
 * read through Pixels.
 */
namespace Spindrel.Desktop;

/// <summary>An RGB picture drawn on the processor (no window): rectangles, dots and a small block font.</summary>
internal sealed class Picture
{
    /// <summary>Glyphs 5 x 7, one byte per row (bit 4 the left column). Lower case draws as upper case.</summary>
    private static readonly Dictionary<char, string> s_glyphs = new()
    {
        [' '] = "00000000000000", ['0'] = "0E11131519110E", ['1'] = "040C040404040E", ['2'] = "0E11010204081F",
        ['3'] = "1F02040201110E", ['4'] = "02060A121F0202", ['5'] = "1F101E0101110E", ['6'] = "0608101E11110E",
        ['7'] = "1F010204080808", ['8'] = "0E11110E11110E", ['9'] = "0E11110F01020C", ['A'] = "0E1111111F1111",
        ['B'] = "1E11111E11111E", ['C'] = "0E11101010110E", ['D'] = "1C12111111121C", ['E'] = "1F10101E10101F",
        ['F'] = "1F10101E101010", ['G'] = "0E11101711110F", ['H'] = "1111111F111111", ['I'] = "0E04040404040E",
        ['J'] = "0702020202120C", ['K'] = "11121418141211", ['L'] = "1010101010101F", ['M'] = "111B1515111111",
        ['N'] = "11111915131111", ['O'] = "0E11111111110E", ['P'] = "1E11111E101010", ['Q'] = "0E11111115120D",
        ['R'] = "1E11111E141211", ['S'] = "0F10100E01011E", ['T'] = "1F040404040404", ['U'] = "1111111111110E",
        ['V'] = "11111111110A04", ['W'] = "1111111515150A", ['X'] = "11110A040A1111", ['Y'] = "1111110A040404",
        ['Z'] = "1F01020408101F", ['-'] = "0000001F000000", ['.'] = "00000000000C0C", [','] = "000000000C0408",
        [':'] = "000C0C000C0C00", ['('] = "02040808080402", [')'] = "08040202020408", ['='] = "00001F001F0000",
        ['/'] = "00010204081000", ['%'] = "18190204081303", ['\''] = "0C040800000000", ['!'] = "04040404000004",
        ['?'] = "0E110102040004", ['+'] = "0004041F040400", ['_'] = "0000000000001F", ['<'] = "02040810080402",
        ['>'] = "08040201020408", ['&'] = "0C12140815120D", ['#'] = "0A0A1F0A1F0A0A", ['°'] = "0C12120C000000",
        ['±'] = "04041F0404001F", ['"'] = "0A0A0000000000",
    };

    private readonly byte[] m_pixels;

    /// <summary>
    /// The size is stored before the fill because FillRect clips against Width and Height; while
    /// they are still 0 it would paint nothing.
    /// </summary>
    public Picture(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        m_pixels = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// A view of the live array, not a copy: drawing after it is taken shows through it.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => m_pixels;

    /// <summary>Pixels across one character of text at <paramref name="scale"/>.</summary>
    public static int CharWidth(int scale) => 6 * scale;

    /// <summary>
    /// Every character takes 6 * scale, of which the last column is the gap to the next one; the
    /// final gap is taken off. Two characters at scale 2 give 2 * 12 - 2 = 22.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length * CharWidth(scale) - scale;

    public void Set(int x, int y, (byte R, byte G, byte B) colour)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        // In a picture 10 wide, pixel (2, 1) starts at byte (10 + 2) * 3 = 36.
        int i = (y * Width + x) * 3;
        m_pixels[i] = colour.R;
        m_pixels[i + 1] = colour.G;
        m_pixels[i + 2] = colour.B;
    }

    /// <summary>Mixes <paramref name="colour"/> into a pixel by <paramref name="amount"/> (0 to 1).</summary>
    public void Blend(int x, int y, (byte R, byte G, byte B) colour, float amount)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        int i = (y * Width + x) * 3;
        // The difference may be negative, which moves the channel down. Going from 100 towards 200
        // by 0.25 gives 125; the cast drops any fraction. The amount is not clamped, so it must
        // lie in 0 to 1 for the result to stay between the two colours.
        m_pixels[i] = (byte)(m_pixels[i] + (colour.R - m_pixels[i]) * amount);
        m_pixels[i + 1] = (byte)(m_pixels[i + 1] + (colour.G - m_pixels[i + 1]) * amount);
        m_pixels[i + 2] = (byte)(m_pixels[i + 2] + (colour.B - m_pixels[i + 2]) * amount);
    }

    public void FillRect(int x, int y, int width, int height, (byte R, byte G, byte B) colour)
    {
        // The loops are clipped up front, so a huge rectangle costs no more than its visible part.
        // With x = -3 and width 5 only columns 0 and 1 are filled; a zero or negative size fills
        // nothing.
        for (int py = Math.Max(0, y); py < Math.Min(Height, y + height); py++)
        {
            for (int px = Math.Max(0, x); px < Math.Min(Width, x + width); px++)
            {
                Set(px, py, colour);
            }
        }
    }

    public void OutlineRect(int x, int y, int width, int height, (byte R, byte G, byte B) colour)
    {
        // The four one-pixel edges lie inside the rectangle, hence the - 1 on the far sides.
        // Corners are painted twice, which is harmless only because FillRect overwrites instead of
        // blending.
        FillRect(x, y, width, 1, colour);
        FillRect(x, y + height - 1, width, 1, colour);
        FillRect(x, y, 1, height, colour);
        FillRect(x + width - 1, y, 1, height, colour);
    }

    /// <summary>A ring between <paramref name="inner"/> and <paramref name="outer"/> pixels from its centre.</summary>
    public void Ring(int cx, int cy, float inner, float outer, (byte R, byte G, byte B) colour)
    {
        // Rounded up so that the scanned square holds a fractional radius: 2.5 scans from -3 to 3.
        int reach = (int)MathF.Ceiling(outer);
        for (int y = -reach; y <= reach; y++)
        {
            for (int x = -reach; x <= reach; x++)
            {
                float d = MathF.Sqrt(x * x + y * y);
                // Both limits count as inside, so an inner radius of 0 gives a filled disc.
                if (d >= inner && d <= outer)
                {
                    Set(cx + x, cy + y, colour);
                }
            }
        }
    }

    /// <summary>A filled diamond of half-diagonal <paramref name="radius"/> pixels.</summary>
    public void Diamond(int cx, int cy, int radius, (byte R, byte G, byte B) colour)
    {
        for (int y = -radius; y <= radius; y++)
        {
            for (int x = -radius; x <= radius; x++)
            {
                // With radius 2, row 0 is five pixels wide, rows -1 and 1 three, and rows -2 and 2
                // one.
                if (Math.Abs(x) + Math.Abs(y) <= radius)
                {
                    Set(cx + x, cy + y, colour);
                }
            }
        }
    }

    /// <summary>Text with its top left at (x, y); characters the font lacks draw as "?".</summary>
    public void Text(int x, int y, string text, int scale, (byte R, byte G, byte B) colour)
    {
        foreach (char raw in text)
        {
            // The invariant form keeps the lookup independent of the machine's language settings.
            char c = char.ToUpperInvariant(raw);
            // The fallback entry itself must stay in the table, or this lookup would throw.
            string glyph = s_glyphs.TryGetValue(c, out string? g) ? g : s_glyphs['?'];
            for (int row = 0; row < 7; row++)
            {
                // Each row is two hex digits, so row 3 is read from characters 6 and 7 of the
                // glyph.
                int bits = int.Parse(glyph.AsSpan(row * 2, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                for (int column = 0; column < 5; column++)
                {
                    // The mask runs from 16 at the left column down to 1 at the right, so a row
                    // value of 0x11 lights columns 0 and 4.
                    if ((bits & (0x10 >> column)) != 0)
                    {
                        FillRect(x + column * scale, y + row * scale, scale, scale, colour);
                    }
                }
            }

            // The parameter serves as the pen position. Line breaks get no special treatment; they
            // are characters without a glyph.
            x += CharWidth(scale);
        }
    }
}
