using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Text;

namespace Spindrel.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. <see cref="fontSize"/> is in canvas units. Lines wrap at spaces to the rectangle's
/// width when <see cref="wrap"/>; with <see cref="bestFit"/> the size shrinks (down to
/// <see cref="minSize"/>) until the text fits the rectangle. Numbers can be written without
/// allocating through <see cref="SetNumber"/>. The font comes from the interface system unless set.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly TextLayout m_layout = new();
    private readonly TextBuffer m_text = new();

    public FontFace? font;

    public float fontSize = 48f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool wrap = true;

    public bool bestFit;

    public float minSize = 10f;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    public TextLabel() => raycastTarget = false;

    /// <summary>The text; reading it after <see cref="SetNumber"/> builds a string once.</summary>
    public string Text
    {
        get => m_text.Text;
        set => m_text.Text = value;
    }

    public ReadOnlySpan<char> Chars => m_text.Chars;

    /// <summary>The font size the last layout chose (smaller than <see cref="fontSize"/> after a best fit).</summary>
    public float ResolvedFontSize => m_layout.FontSize;

    /// <summary>Lines of the last layout.</summary>
    public int LineCount => m_layout.LineCount;

    /// <summary>Width of the widest line of the last layout, in canvas units.</summary>
    public float LaidOutWidth => m_layout.WidestLine;

    /// <summary>Height of the lines of the last layout (their count times the line distance), in canvas units.</summary>
    public float LaidOutHeight => m_layout.Height;

    /// <summary>Shows a whole number in decimal, without allocating.</summary>
    public void SetNumber(long value) => m_text.SetNumber(value);

    /// <summary>Shows <paramref name="text"/>, copying it, without allocating once the buffer is big enough.</summary>
    public void SetChars(ReadOnlySpan<char> text) => m_text.SetChars(text);

    /// <summary>Lays the text out for its rectangle now (drawing does it when needed).</summary>
    public void UpdateLayout(FontFace defaultFont)
    {
        RectTransform? rect = Rect;
        Vector2 size = rect?.Size ?? Vector2.Zero;
        m_layout.Update(font ?? defaultFont, Chars, m_text.Version, size.X, size.Y, fontSize, bestFit, minSize, wrap, lineSpacing);
    }

    internal override void Emit(UiDrawList list, in UiEntry entry)
    {
        Color c = FinalColor(entry.Alpha);
        if (c.A <= 0.001f || m_text.Length == 0)
        {
            return;
        }

        FontFace face = font ?? entry.DefaultFont;
        UpdateLayout(face);
        m_layout.Emit(list, entry.LocalToWorld, entry.LocalRect, Chars, face, alignment, c);
    }
}

/// <summary>Line breaking and best fit for a text label; results are cached until an input changes.</summary>
internal sealed class TextLayout
{
    private int[] m_lineStarts = new int[8];
    private int[] m_lineLengths = new int[8];
    private float[] m_lineWidths = new float[8];
    private FontFace? m_font;
    private int m_version = -1;
    private float m_width = -1f;
    private float m_height = -1f;
    private float m_requestedSize = -1f;
    private bool m_bestFit;
    private bool m_wrap;
    private float m_minSize;
    private float m_spacing;

    /// <summary>Whether the last line breaking had to cut a word (one wider than the rectangle).</summary>
    private bool m_cutWord;

    public int LineCount { get; private set; }

    public float FontSize { get; private set; }

    public float LineSpacing { get; private set; } = 1f;

    /// <summary>Font whose metrics the last layout used.</summary>
    public FontFace? Font => m_font;

    public float WidestLine
    {
        get
        {
            float widest = 0f;
            for (int i = 0; i < LineCount; i++)
            {
                widest = MathF.Max(widest, m_lineWidths[i]);
            }

            return widest;
        }
    }

    public float Height => m_font is null ? 0f : LineCount * m_font.LineHeight * (FontSize / m_font.BaseSize) * LineSpacing;

    public void Update(FontFace font, ReadOnlySpan<char> text, int version, float width, float height, float size, bool bestFit, float minSize, bool wrap, float spacing)
    {
        if (font == m_font && version == m_version && width == m_width && height == m_height && size == m_requestedSize
            && bestFit == m_bestFit && minSize == m_minSize && wrap == m_wrap && spacing == m_spacing)
        {
            return;
        }

        m_font = font;
        m_version = version;
        m_width = width;
        m_height = height;
        m_requestedSize = size;
        m_bestFit = bestFit;
        m_minSize = minSize;
        m_wrap = wrap;
        m_spacing = spacing;
        LineSpacing = spacing;

        if (!bestFit)
        {
            FontSize = size;
            Break(font, text, size, width, wrap);
            return;
        }

        // Text that fits keeps its own size; best fit only ever shrinks it.
        if (Fits(font, text, size, width, height, wrap))
        {
            FontSize = size;
            return;
        }

        // Largest whole size from minSize (or the size, if smaller) below the size that fits, by bisection.
        int low = (int)MathF.Max(1f, MathF.Floor(MathF.Min(minSize, size)));
        int high = (int)MathF.Max(low, MathF.Floor(size));
        if (high < size && Fits(font, text, high, width, height, wrap))
        {
            FontSize = high;
            return;
        }

        while (high - low > 1)
        {
            int mid = (low + high) / 2;
            if (Fits(font, text, mid, width, height, wrap))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        FontSize = low;
        Break(font, text, low, width, wrap);
    }

    public void Emit(UiDrawList list, in System.Numerics.Matrix4x4 toWorld, UiRect rect, ReadOnlySpan<char> text, FontFace font, TextAnchor anchor, Color color)
    {
        float k = FontSize / font.BaseSize;
        float lineHeight = font.LineHeight * k * LineSpacing;
        float total = lineHeight * LineCount;
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        // Middle alignment centres the capital letters, not the line boxes, which carry room for
        // descenders below and accents above and would make centred labels sit high.
        float capTop = font.CapTop * k;
        float visual = lineHeight * (LineCount - 1) + font.CapHeight * k;
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + rect.Height * 0.5f + visual * 0.5f + capTop,
            _ => rect.Y + total,
        };

        for (int line = 0; line < LineCount; line++)
        {
            float width = m_lineWidths[line];
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            float lineTop = top - line * lineHeight;
            int start = m_lineStarts[line];
            int end = start + m_lineLengths[line];
            for (int i = start; i < end; i++)
            {
                Glyph g = font.GetGlyph(text[i]);
                if (g.Width > 0f && g.Height > 0f)
                {
                    float gx = x + g.OffsetX * k;
                    float gyTop = lineTop - g.OffsetY * k;
                    var quad = new UiRect(gx, gyTop - g.Height * k, g.Width * k, g.Height * k);
                    var uvMin = new System.Numerics.Vector2(g.AtlasX / font.AtlasWidth, g.AtlasY / font.AtlasHeight);
                    var uvMax = new System.Numerics.Vector2((g.AtlasX + g.Width) / font.AtlasWidth, (g.AtlasY + g.Height) / font.AtlasHeight);
                    list.AddGlyph(toWorld, quad, uvMin, uvMax, color, font);
                }

                x += g.Advance * k;
            }
        }
    }

    private bool Fits(FontFace font, ReadOnlySpan<char> text, float size, float width, float height, bool wrap)
    {
        Break(font, text, size, width, wrap);
        float lineHeight = font.LineHeight * (size / font.BaseSize) * LineSpacing;
        // A size that has to cut a word in two does not fit while a smaller one keeps it whole.
        if (LineCount * lineHeight > height + 0.01f || m_cutWord)
        {
            return false;
        }

        for (int i = 0; i < LineCount; i++)
        {
            if (m_lineWidths[i] > width + 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    private void Break(FontFace font, ReadOnlySpan<char> text, float size, float width, bool wrap)
    {
        LineCount = 0;
        m_cutWord = false;
        float k = size / font.BaseSize;
        int lineStart = 0;
        float lineWidth = 0f;
        int lastSpace = -1;
        float widthBeforeSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth);
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            float advance = font.GetGlyph(c).Advance * k;
            if (wrap && c != ' ' && lineWidth + advance > width && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace - lineStart, widthBeforeSpace);
                    lineStart = lastSpace + 1;
                    lineWidth = font.Measure(text[lineStart..i], size);
                }
                else
                {
                    m_cutWord = true;
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                    lineWidth = 0f;
                }

                lastSpace = -1;
            }

            if (c == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = lineWidth;
            }

            lineWidth += advance;
        }

        AddLine(lineStart, text.Length - lineStart, lineWidth);
    }

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == m_lineStarts.Length)
        {
            Array.Resize(ref m_lineStarts, LineCount * 2);
            Array.Resize(ref m_lineLengths, LineCount * 2);
            Array.Resize(ref m_lineWidths, LineCount * 2);
        }

        m_lineStarts[LineCount] = start;
        m_lineLengths[LineCount] = length;
        m_lineWidths[LineCount] = width;
        LineCount++;
    }
}
