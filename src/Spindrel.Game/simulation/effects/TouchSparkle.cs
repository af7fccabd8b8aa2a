using System.Numerics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// The touch effect. Its object is placed in screen fractions (x and y from 0 at the bottom-left to 1 at
/// the top-right); this puts its emitter on the board under that point of the main camera's view, and
/// keeps it sparkling only while the pointer moves, so the effect dies out by itself once left alone.
/// </summary>
public sealed class TouchSparkle : Component
{
    /// <summary>Height of the plane the sparkles lie on.</summary>
    public float planeHeight = 0.3f;

    /// <summary>Screen-fraction movement per frame below which no new sparkles come.</summary>
    public float moveThreshold = 0.001f;

    private ParticleEmitter? m_emitter;
    private Vector3 m_lastFraction;
    private bool m_placed;

    protected override void OnCreate()
    {
        m_emitter = GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        m_placed = false; // a pooled copy is placed afresh
    }

    protected override void OnLateFrame()
    {
        if (m_emitter is null)
        {
            return;
        }

        Vector3 fraction = Transform.Position;
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            Ray ray = camera.ViewportPointToRay(new Vector2(fraction.X, fraction.Y));
            if (MathF.Abs(ray.Direction.Y) > 1e-6f)
            {
                m_emitter.Transform.Position = ray.GetPoint((planeHeight - ray.Origin.Y) / ray.Direction.Y);
            }
        }

        if (m_placed && Vector3.DistanceSquared(fraction, m_lastFraction) > moveThreshold * moveThreshold)
        {
            m_emitter.Play();
        }

        m_placed = true;
        m_lastFraction = fraction;
    }
}
