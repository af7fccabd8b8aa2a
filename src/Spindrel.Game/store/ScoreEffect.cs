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

    protected override void OnCreate()
    {
        if (ddol)
        {
            SceneObject.SurviveSceneLoads();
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

            WorldText text = m_textMesh;
            Color shown = text.color;
            World.Tweens.Value(SceneObject, shown, shown with { A = 0f }, m_life, c => text.color = c).SetEase(Ease.InSine);
        }

        World.Tweens.MoveY(Transform, Transform.Position.Y + m_rise, m_life)
            .SetEase(Ease.InSine)
            .SetOnComplete(() => World.Destroy(SceneObject));
        FaceCamera();
    }

    protected override void OnFrame() => FaceCamera();

    private void FaceCamera()
    {
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }
}
