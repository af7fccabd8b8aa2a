using System.Numerics;
using Spindrel.Engine.Scene;

/// <summary>A gentle endless swell of its object's size, for markers that should catch the eye.</summary>
public sealed class Pulse : Component
{
    /// <summary>Seconds of one swell.</summary>
    public float period = 0.9f;

    /// <summary>Share of the size added at the top of a swell.</summary>
    public float amount = 0.12f;

    private Vector3 m_baseScale;
    private float m_age;

    protected override void OnCreate()
    {
        m_baseScale = Transform.LocalScale;
        m_age = 0f; // a pooled copy swells from the start again
    }

    protected override void OnFrame()
    {
        m_age += World.Time.DeltaTime;
        float swell = 0.5f - 0.5f * MathF.Cos(m_age / period * MathF.Tau);
        Transform.LocalScale = m_baseScale * (1f + amount * swell);
    }
}
