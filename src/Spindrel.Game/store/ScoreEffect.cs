using System.Globalization;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

/// <summary>
/// A floating label: from its first frame it fades out while rising, then removes itself; it always
/// faces the way the main camera looks. A copy that starts disabled begins when it is first enabled
/// (the shot-power number is handed over to it when the drag ends).
/// </summary>
public sealed class ScoreEffect : Component
{
    public int m_score = 10;

    /// <summary>Seconds of the fade and the rise.</summary>
    public float m_life = 2f;

    /// <summary>World units the label rises.</summary>
    public float m_rise = 2f;

    /// <summary>Keeps the label's own text instead of "+" and the score.</summary>
    public bool dontSetText;

    /// <summary>The label survives scene loads.</summary>
    public bool ddol;

    public WorldText? m_textMesh;

    // Made once per label, so a pooled copy starts its tweens without allocating.
    private Action<Color>? m_setColour;
    private Action? m_destroySelf;
    private Color m_madeColour;
    private bool m_colourKept;

    protected override void OnCreate()
    {
        if (ddol)
        {
            SceneObject.SurviveSceneLoads();
        }

        // A pooled copy shows its label in the colour it was made with, not the faded one it left in.
        if (GetComponent<WorldText>() is { } text)
        {
            if (m_colourKept)
            {
                text.color = m_madeColour;
            }
            else
            {
                m_madeColour = text.color;
                m_colourKept = true;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        m_textMesh = GetComponent<WorldText>();
        if (m_textMesh is not null)
        {
            if (!dontSetText)
            {
                m_textMesh.Text = "+" + m_score.ToString(CultureInfo.InvariantCulture);
            }

            Color shown = m_textMesh.color;
            m_setColour ??= SetColour;
            World.Tweens.Value(SceneObject, shown, shown with { A = 0f }, m_life, m_setColour).SetEase(Ease.InSine);
        }

        m_destroySelf ??= DestroySelf;
        World.Tweens.MoveY(Transform, Transform.Position.Y + m_rise, m_life)
            .SetEase(Ease.InSine)
            .SetOnComplete(m_destroySelf);
        FaceCamera();
    }

    protected override void OnFrame() => FaceCamera();

    private void SetColour(Color colour)
    {
        if (m_textMesh is not null)
        {
            m_textMesh.color = colour;
        }
    }

    private void DestroySelf() => World.Destroy(SceneObject);

    private void FaceCamera()
    {
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }
}
