/*
 * Describes one sphere twice from the same local radius and world scale: in double precision for
 * the exact query tests, and as dimensions for a Jitter shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Spindrel.Engine.Physics;

/// <summary>
/// A sphere around <see cref="Collider.center"/>; its world radius is <see cref="radius"/> times the
/// largest absolute component of the object's world scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;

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

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void ComputeGeometry(ref ShapeGeometry geometry)
    {
        Scene.Transform transform = Transform;
        geometry.Kind = ShapeKind.Sphere;
        geometry.Center = new Double3(transform.TransformPoint(center));
        geometry.Rotation = Quaternion.Identity;
        // Radius 0.5 under scale (1, -3, 2) gives 1.5, so uneven or mirrored scales still yield a
        // sphere.
        geometry.Radius = MathF.Abs(radius) * MaxAbs(transform.LossyScale);
        geometry.Bounds = SphereBounds(geometry.Center, geometry.Radius);
    }

    /// <summary>
    /// X alone carries the radius. The minimum applies only here: at radius 0 the query geometry
    /// keeps 0.
    /// </summary>
    internal override Vector3 JitterDimensions(Vector3 lossyScale)
        => new(MathF.Max(MathF.Abs(radius) * MaxAbs(lossyScale), BoxCollider.MIN_JITTER_SIZE), 0, 0);

    internal override RigidBodyShape CreateInnerShape(Vector3 dimensions) => new SphereShape(dimensions.X);

    /// <summary>
    /// Resizes in place; the cast relies on the shape coming from CreateInnerShape.
    /// </summary>
    internal override void ApplyInnerShape(RigidBodyShape shape, Vector3 dimensions) => ((SphereShape)shape).Radius = dimensions.X;
}
