using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Text placed in the world, in the plane of its object's x and y axes (readable when the object
/// faces the way the camera looks). <see cref="characterSize"/> is the height of a line in world units.
/// </summary>
public sealed class WorldText : Renderer
{
    private readonly TextBuffer m_text = new();

    public Color color = Color.White;

    public float characterSize = 0.5f;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public FontFace? font;

    public string Text
    {
        get => m_text.Text;
        set => m_text.Text = value;
    }

    public ReadOnlySpan<char> Chars => m_text.Chars;

    /// <summary>Shows a whole number in decimal, without allocating.</summary>
    public void SetNumber(long value) => m_text.SetNumber(value);

    public void SetChars(ReadOnlySpan<char> text) => m_text.SetChars(text);
}
