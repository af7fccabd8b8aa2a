using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// A dark copy of a label drawn just behind it, so the label reads over light tiles as well as over the
/// dark background. It follows the label's place, turn, characters and fade, and goes when the label
/// goes. Create it before the label so that it is drawn first.
/// </summary>
public sealed class TextShadow : Component
{
    /// <summary>The label this shadow follows.</summary>
    public WorldText? source;

    public Color shadowColor = new(0.05f, 0.04f, 0.10f, 0.8f);

    /// <summary>Offset in the label's own plane (x right, y up), world units.</summary>
    public Vector2 offset = new(0.04f, -0.05f);

    private WorldText? m_text;

    protected override void OnCreate()
    {
        m_text = GetComponent<WorldText>();
        Follow();
    }

    protected override void OnLateFrame()
    {
        if (source is not { IsAlive: true })
        {
            World.Destroy(SceneObject);
            return;
        }

        Follow();
    }

    private void Follow()
    {
        if (m_text is null || source is not { IsAlive: true })
        {
            return;
        }

        Transform label = source.Transform;
        Quaternion turn = label.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, turn);
        Vector3 up = Vector3.Transform(Vector3.UnitY, turn);
        Vector3 behind = Vector3.Transform(Vector3.UnitZ, turn) * 0.02f;
        Transform.SetPositionAndRotation(label.Position + right * offset.X + up * offset.Y + behind, turn);
        m_text.characterSize = source.characterSize;
        m_text.anchor = source.anchor;
        m_text.font = source.font;
        m_text.SetChars(source.Chars);
        m_text.color = shadowColor with { A = shadowColor.A * source.color.A };
    }
}
