using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

/// <summary>A floating text spawned by an effect: it rises and fades out, always facing the way the camera looks, then removes itself.</summary>
public sealed class PickupEffect : Component
{
    public float m_life = 2f;
    public float m_rise = 2f;
    public WorldText? m_textMesh;

    // Made once per label, so a pooled copy starts its tweens without allocating.
    private Action<Color>? m_setColour;
    private Action? m_destroySelf;
    private Color m_madeColour;
    private bool m_colourKept;

    protected override void OnCreate()
    {
        // A pooled copy shows its label in the colour it was made with, not the faded one it left in.
        m_textMesh ??= GetComponentInChildren<WorldText>();
        if (m_textMesh is not null)
        {
            if (m_colourKept)
            {
                m_textMesh.color = m_madeColour;
            }
            else
            {
                m_madeColour = m_textMesh.color;
                m_colourKept = true;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        m_textMesh ??= GetComponentInChildren<WorldText>();
        if (m_textMesh is not null)
        {
            Color colour = m_textMesh.color;
            m_setColour ??= SetColour;
            World.Tweens.Value(SceneObject, colour, colour.WithAlpha(0f), m_life, m_setColour).SetEase(Ease.InSine);
        }

        m_destroySelf ??= DestroySelf;
        World.Tweens.Move(Transform, Transform.Position + Vector3.UnitY * m_rise, m_life).SetEase(Ease.InSine).SetOnComplete(m_destroySelf);
    }

    protected override void OnFrame()
    {
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }

    private void SetColour(Color colour)
    {
        if (m_textMesh is not null)
        {
            m_textMesh.color = colour;
        }
    }

    private void DestroySelf() => World.Destroy(SceneObject);
}
