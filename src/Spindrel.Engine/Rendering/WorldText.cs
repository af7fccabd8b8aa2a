using Spindrel.Engine.Mathematics;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Text placed in the world, in the plane of its object's x and y axes (readable when the object
/// faces the way the camera looks). <see cref="characterSize"/> is the height of a line in world units.
/// </summary>
public sealed class WorldText : Renderer
{
    private char[] m_chars = new char[16];
    private int m_length;
    private string? m_string = string.Empty;

    public Color color = Color.White;

    public float characterSize = 0.5f;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public FontFace? font;

    public string Text
    {
        get => m_string ??= new string(m_chars, 0, m_length);
        set
        {
            SetChars(value ?? string.Empty);
            m_string = value ?? string.Empty;
        }
    }

    public ReadOnlySpan<char> Chars => new(m_chars, 0, m_length);

    /// <summary>Shows a whole number in decimal, without allocating.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..written]);
    }

    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        if (text.Length > m_chars.Length)
        {
            m_chars = new char[Math.Max(text.Length, m_chars.Length * 2)];
        }

        text.CopyTo(m_chars);
        m_length = text.Length;
        m_string = null;
    }
}
