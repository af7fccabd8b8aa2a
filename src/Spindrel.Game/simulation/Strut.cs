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

    /// <summary>
    /// The rod no longer holds its balls: one of them was doomed further below the other than the rod
    /// is long, so it fell off the board and the rod cannot reach it through the floor. It still counts
    /// as a link for the judgement and still blocks a second link between the two.
    /// </summary>
    public bool cut;

    /// <summary>
    /// Takes on a new link between <paramref name="a"/> and <paramref name="b"/>. A rod may be one put
    /// away by a rewind or parked in the pool after an earlier level, so everything a link changes starts
    /// afresh here (a rod left cut would hold nothing).
    /// </summary>
    public void Link(Ball a, Ball b)
    {
        ballA = a;
        ballB = b;
        cut = false;
        distance = a.radius + b.radius;
    }

    /// <summary>Cuts the rod once one ball lies doomed out of the other's reach below the board; true when cut.</summary>
    public bool CutIfFallen()
    {
        if (!cut && ballA is not null && ballB is not null)
        {
            cut = FellAway(ballA, ballB) || FellAway(ballB, ballA);
        }

        return cut;
    }

    private bool FellAway(Ball doomed, Ball partner)
        => doomed.m_doomed && partner.position.Y - doomed.position.Y > distance;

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
