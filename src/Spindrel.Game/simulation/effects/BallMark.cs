using System.Numerics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// Keeps a ball's flat mark on the ball's top at the ball's own size: the player's ball type may make the
/// cue ball larger (and lift it) once it is created, or again when the type is swapped during play.
/// </summary>
public sealed class BallMark : Component
{
    /// <summary>Height of the mark above the ball's top, so it never fights the sphere for depth.</summary>
    public float lift = 0.004f;

    /// <summary>Width of the mark as a share of the ball's diameter.</summary>
    public float size = 0.95f;

    /// <summary>The ball's sphere, on the mark's parent.</summary>
    public SphereCollider? sphere;

    private float m_placedFor = -1f;

    protected override void OnLateFrame()
    {
        float radius = sphere?.radius ?? 0f;
        if (radius == m_placedFor)
        {
            return;
        }

        m_placedFor = radius;
        Transform.LocalPosition = new Vector3(0f, radius + lift, 0f);
        float width = radius * 2f * size;
        Transform.LocalScale = new Vector3(width, 1f, width);
    }
}
