using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Spindrel.Engine.Physics;

/// <summary>
/// A box of <see cref="size"/> (local units) around <see cref="Collider.center"/>, oriented by the
/// object's world rotation and scaled by its world scale. A zero size on an axis is a flat box for the
/// queries (Jitter gets at least 0.001 so it accepts the shape).
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Jitter refuses boxes thinner than this; queries still see the true size.</summary>
    internal const float MIN_JITTER_SIZE = 0.001f;

    private Vector3 m_size = Vector3.One;

    public Vector3 size
    {
        get => m_size;
        set
        {
            if (m_size != value)
            {
                m_size = value;
                ShapeChanged();
            }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void ComputeGeometry(ref ShapeGeometry geometry)
    {
        Scene.Transform transform = Transform;
        Quaternion rotation = transform.Rotation;
        Vector3 half = Vector3.Abs(size * transform.LossyScale) * 0.5f;
        geometry.Kind = ShapeKind.Box;
        geometry.Center = new Double3(transform.TransformPoint(center));
        geometry.Rotation = rotation;
        geometry.AxisAligned = rotation.IsIdentity;
        geometry.HalfExtents = new Double3(half);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extents = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        Vector3 c = geometry.Center.ToVector3();
        geometry.Bounds = new Bounds(c - extents, c + extents);
    }

    internal override Vector3 JitterDimensions(Vector3 lossyScale)
        => Vector3.Max(Vector3.Abs(size * lossyScale), new Vector3(MIN_JITTER_SIZE));

    internal override RigidBodyShape CreateInnerShape(Vector3 dimensions) => new BoxShape(dimensions);

    internal override void ApplyInnerShape(RigidBodyShape shape, Vector3 dimensions) => ((BoxShape)shape).Size = dimensions;
}
