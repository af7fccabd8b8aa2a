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

    protected override void OnFirstFrame()
    {
        m_textMesh ??= GetComponentInChildren<WorldText>();
        if (m_textMesh is not null)
        {
            Color colour = m_textMesh.color;
            World.Tweens.Value(SceneObject, colour, colour.WithAlpha(0f), m_life, SetColour).SetEase(Ease.InSine);
        }

        World.Tweens.Move(Transform, Transform.Position + Vector3.UnitY * m_rise, m_life).SetEase(Ease.InSine).SetOnComplete(DestroySelf);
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
