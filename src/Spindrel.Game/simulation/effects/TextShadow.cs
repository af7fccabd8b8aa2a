using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A dark copy of a label just behind it, so the label reads over light tiles as well as over the dark
/// background. It shows the same characters and fades with the label.
/// </summary>
public sealed class TextShadow : Component
{
    /// <summary>The label this shadow follows.</summary>
    public WorldText? source;

    public Color shadowColor = new(0.05f, 0.04f, 0.10f, 0.75f);

    private WorldText? m_text;

    protected override void OnCreate()
    {
        m_text = GetComponent<WorldText>();
        Follow();
    }

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (m_text is null || source is null || !source.IsAlive)
        {
            return;
        }

        m_text.SetChars(source.Chars);
        m_text.color = shadowColor with { A = shadowColor.A * source.color.A };
    }
}
