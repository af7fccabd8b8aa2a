/*
 * Turns a radius, height and axis number into a capsule in two forms: world-space geometry for the
 * queries and dimensions for Jitter's shape. Both go through WorldSize, so they agree on scale and
 * on when the capsule collapses to a sphere. A setter that receives a new value calls
 * ShapeChanged, which marks a registered collider dirty so that it is reshaped later. Jitter's
 * copy is built along local y and turned by AxisRotation, while the query geometry rotates the
 * chosen axis directly.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Spindrel.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.center"/> along the local axis <see cref="direction"/>
/// (0 x, 1 y, 2 z; any other value reads as y). <see cref="height"/> is the full length including both caps, scaled by the world
/// scale along that axis; <see cref="radius"/> is scaled by the larger of the other two axes. A height
/// below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

    public float radius
    {
        get => m_radius;
        set
        {
            if (m_radius != value)
            {
                m_radius = value;
                ShapeChanged();
            }
        }
    }

    public float height
    {
        get => m_height;
        set
        {
            if (m_height != value)
            {
                m_height = value;
                ShapeChanged();
            }
        }
    }

    public int direction
    {
        get => m_direction;
        set
        {
            if (m_direction != value)
            {
                m_direction = value;
                ShapeChanged();
            }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    /// <summary>Jitter's capsule lies along its local y.</summary>
    internal override Quaternion AxisRotation => Axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The setter stores any number unchanged, so every use of the axis must go through here: a
    /// direction of 7 reads back as 7 but acts as 1.
    /// </summary>
    private int Axis => direction is 0 or 2 ? direction : 1;

    internal override void ComputeGeometry(ref ShapeGeometry geometry)
    {
        Scene.Transform transform = Transform;
        (float worldRadius, float halfSegment) = WorldSize(transform.LossyScale);
        Vector3 localAxis = Axis == 0 ? Vector3.UnitX : Axis == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var axis = new Double3(Vector3.Transform(localAxis, transform.Rotation));
        var centre = new Double3(transform.TransformPoint(center));
        geometry.Kind = ShapeKind.Capsule;
        geometry.Center = centre;
        geometry.Rotation = transform.Rotation;
        geometry.Radius = worldRadius;
        // A and B are the centres of the caps, not the tips. With the default sizes at unit scale
        // they lie 0.5 either side of the centre, and the tips at 1.
        geometry.A = centre - (axis * halfSegment);
        geometry.B = centre + (axis * halfSegment);
        Vector3 a = geometry.A.ToVector3();
        Vector3 b = geometry.B.ToVector3();
        var r = new Vector3(worldRadius);
        geometry.Bounds = new Bounds(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    internal override Vector3 JitterDimensions(Vector3 lossyScale)
    {
        (float worldRadius, float halfSegment) = WorldSize(lossyScale);
        // X is the radius and Y the length between the cap centres, without the caps; Z is unused
        // and stays constant so it never registers as a change.
        return new Vector3(MathF.Max(worldRadius, BoxCollider.MIN_JITTER_SIZE), 2f * halfSegment, 0);
    }

    internal override RigidBodyShape CreateInnerShape(Vector3 dimensions) => new CapsuleShape(dimensions.X, dimensions.Y);

    internal override void ApplyInnerShape(RigidBodyShape shape, Vector3 dimensions)
    {
        var capsule = (CapsuleShape)shape;
        capsule.Radius = dimensions.X;
        capsule.Length = dimensions.Y;
    }

    private (float Radius, float HalfSegment) WorldSize(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        float along = Axis == 0 ? s.X : Axis == 2 ? s.Z : s.Y;
        // Scale (2, 3, 1) along y gives along 3 and across 2, so the default capsule gets radius 1
        // and half segment 3 - 1 = 2.
        float across = Axis == 0 ? MathF.Max(s.Y, s.Z) : Axis == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float worldRadius = MathF.Abs(radius) * across;
        // The floor at zero makes A and B coincide when the height is too small, leaving a sphere.
        float halfSegment = MathF.Max((MathF.Abs(height) * along * 0.5f) - worldRadius, 0f);
        return (worldRadius, halfSegment);
    }
}
