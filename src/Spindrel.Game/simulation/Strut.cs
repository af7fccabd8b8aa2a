using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

/// <summary>
/// The rod that links two balls of one colour. It holds them at <see cref="distance"/> (through the
/// ball manager's constraint passes) and grows to full size over <see cref="scaleUpTime"/>.
/// </summary>
public sealed class Strut : Component
{
    public Ball? ballA;
    public Ball? ballB;
    public float distance;
    public float scaleUpTime = 0.25f;
    public float offsetY;
    public float m_scaleTimer;
    public Vector3 m_defaultScale;

    /// <summary>Places the rod between its balls while either of them moves.</summary>
    public void UpdateMatrix()
    {
        if (ballA is null || ballB is null || !(ballA.moving || ballB.moving))
        {
            return;
        }

        Vector3 a = ballA.position;
        Vector3 b = ballB.position;
        Transform.Position = (a + b) * 0.5f + new Vector3(0f, offsetY, 0f);
        Transform.Rotation = VectorMath.LookRotation(VectorMath.Normalize(a - b), Transform.Up);

        // A zero growth time means the rod appears at full size at once.
        float growth = scaleUpTime > 0f ? m_scaleTimer / scaleUpTime : 1f;
        Transform.LocalScale = m_defaultScale * growth;
    }

    protected override void OnCreate() => m_defaultScale = Transform.LocalScale;

    protected override void OnEnable() => m_scaleTimer = 0f;

    protected override void OnFrame()
    {
        if (m_scaleTimer < scaleUpTime)
        {
            m_scaleTimer = MathF.Min(m_scaleTimer + World.Time.DeltaTime, scaleUpTime);
        }
    }
}
