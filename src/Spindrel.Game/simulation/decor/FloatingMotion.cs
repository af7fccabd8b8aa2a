/*
 * Rebuilds the local pose each frame from the one saved on the first frame, so rounding errors do
 * not build up. Three sine waves, phased by world position and time, drive the bob and the two
 * tilts. The height before the move is kept and compared with the new one, which is how the
 * downward crossing that spawns a ripple is found.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// Bobs and rocks on waves that run across the world, with a slow spin of its own; each time it dips
/// through the middle of its bob it leaves a ripple on the surface below.
/// </summary>
public sealed class FloatingMotion : Component
{
    public float bobHeight = 0.05f;
    public float bobAngle = 5f;
    public float rotationSpeedMax = 10f;
    public float rotationSpeedMin = -10f;
    public Vector2 waveSpeed = new(1f, 1f);
    public Prefab? rippleEffect;
    public LayerMask collisionLayerMask;
    public Vector3 m_startPosition;
    public Quaternion m_startRotation = Quaternion.Identity;
    public float m_lastY;
    public float m_rotationSpeed;

    private static readonly Quaternion s_rippleRotation = VectorMath.AngleAxis(-90f, Vector3.UnitX);

    protected override void OnFirstFrame()
    {
        m_startPosition = Transform.LocalPosition;
        m_startRotation = Transform.LocalRotation * VectorMath.AngleAxis(World.CosmeticRandom.Range(-180f, 180f), Vector3.UnitY);
        m_rotationSpeed = World.CosmeticRandom.Range(rotationSpeedMin, rotationSpeedMax);
    }

    protected override void OnFrame()
    {
        float t = World.Time.TimeSinceStart;
        Vector3 p = Transform.Position;
        m_lastY = Transform.LocalPosition.Y;

        float a = MathF.Sin(p.X + t * waveSpeed.X);
        float b = MathF.Sin(p.Z + t * waveSpeed.Y);
        float c = MathF.Sin(p.Length() + t * waveSpeed.Length());

        // The sine minus one runs from -2 to 0, so the start height is the crest: with bobHeight
        // 0.05 the offset stays between -0.1 and 0.
        Transform.LocalPosition = m_startPosition + new Vector3(0f, (c - 1f) * bobHeight, 0f);
        Transform.LocalRotation = m_startRotation
            * VectorMath.AngleAxis(t * m_rotationSpeed, Vector3.UnitY)
            * VectorMath.AngleAxis(a * bobAngle, Vector3.UnitZ)
            * VectorMath.AngleAxis(b * bobAngle, -Vector3.UnitX);

        float middle = m_startPosition.Y - bobHeight;
        // Passes just on the frame that goes from above the middle to it or below. The raycast is
        // tested last, so other frames skip its cost, and a miss leaves no ripple.
        if (Transform.LocalPosition.Y <= middle && m_lastY > middle && rippleEffect is not null
            && World.Physics.Raycast(Transform.Position, -Vector3.UnitY, out RaycastHit hit, float.MaxValue, collisionLayerMask))
        {
            World.Instantiate(rippleEffect, hit.point, s_rippleRotation);
        }
    }
}
