namespace Spindrel.Engine.Text;

/// <summary>
/// The characters a text component shows, kept in a reused buffer so per-frame numbers need no new
/// string; the string form is built only when someone reads it.
/// </summary>
public sealed class TextBuffer
{
    private char[] m_chars = new char[16];
    private int m_length;
    private string? m_string = string.Empty;

    /// <summary>Counts the changes, so layouts know when to run again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<char> Chars => new(m_chars, 0, m_length);

    public int Length => m_length;

    /// <summary>The text; reading it after <see cref="SetNumber"/> builds a string once.</summary>
    public string Text
    {
        get => m_string ??= new string(m_chars, 0, m_length);
        set
        {
            string text = value ?? string.Empty;
            if (m_string is not null && string.Equals(m_string, text, StringComparison.Ordinal))
            {
                return;
            }

            SetChars(text);
            m_string = text;
        }
    }

    /// <summary>Shows a whole number in decimal, without allocating.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..written]);
    }

    /// <summary>Copies <paramref name="text"/> in, without allocating once the buffer is big enough.</summary>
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
        Version++;
    }
}
