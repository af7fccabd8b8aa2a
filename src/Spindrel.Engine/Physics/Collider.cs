using System.Numerics;
using Jitter2.Collision.Shapes;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, placed by the object's world transform plus
/// <see cref="center"/> (a local offset, scaled with the object). An enabled collider on an active
/// object takes part in the world's queries and trigger events; a collider with a
/// <see cref="Rigidbody"/> on its object or an ancestor moves with that body, otherwise it is static.
/// Moving the transform, or setting a shape value (<see cref="center"/>, size, radius, height,
/// direction), is seen by the very next query.
/// </summary>
public abstract class Collider : Component, ITransformListener
{
    private Vector3 m_center;
    private bool m_isTrigger;
    private ShapeGeometry m_geometry;
    private ShapeConfig m_config;
    private bool m_hasConfig;
    private Vector3 m_staticPosition;
    private Quaternion m_staticRotation;

    private protected Collider()
    {
    }

    /// <summary>Local offset of the shape's centre from the object's origin.</summary>
    public Vector3 center
    {
        get => m_center;
        set
        {
            if (m_center != value)
            {
                m_center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// A trigger is never hit by queries and never touched by debris; it reports overlaps with
    /// colliders on rigid bodies through OnTriggerEnter/Stay/Exit. Switching takes effect for queries at
    /// once and for debris contacts at the next physics step.
    /// </summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
            {
                return;
            }

            m_isTrigger = value;
            if (Registered)
            {
                NeedsRebuild = true;
                World.Physics.MarkDirty(this);
            }
        }
    }

    /// <summary>The object's physics layer, 0 to 31.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The <see cref="Rigidbody"/> on this object or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                Rigidbody? body = t.SceneObject.GetComponent<Rigidbody>();
                if (body is not null)
                {
                    return body;
                }
            }

            return null;
        }
    }

    /// <summary>The world-space box around the shape as the queries see it now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Registered)
            {
                ShapeGeometry geometry = default;
                ComputeGeometry(ref geometry);
                return geometry.Bounds;
            }

            World.Physics.Flush();
            return m_geometry.Bounds;
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Registration number, given at the first enable; orders trigger events and ties.</summary>
    internal int Id { get; set; }

    internal bool Registered { get; set; }

    internal bool Dirty { get; set; }

    /// <summary>The group of the world's index of static colliders that holds this one (null: not there), and where in it.</summary>
    internal StaticColliderIndex.Cell? StaticCell { get; set; }

    internal int StaticSlot { get; set; } = -1;

    internal bool NeedsRebuild { get; set; }

    /// <summary>The transform moved since the own static body last took its pose (waiting for Jitter's next simulated step).</summary>
    internal bool StaticPoseStale { get; set; }

    /// <summary>The registered rigid body this collider's shape currently sits on (null: a static body of its own).</summary>
    internal Rigidbody? Body { get; set; }

    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    internal ColliderShape? Shape { get; set; }

    internal ref readonly ShapeGeometry Geometry => ref m_geometry;

    void ITransformListener.OnTransformChanged(Transform transform)
    {
        if (Registered)
        {
            World.Physics.MarkDirty(this);
        }
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    protected internal sealed override void OnDestroy() => World.Physics.Release(this);

    /// <summary>Fills the world-space shape from the transform and the shape fields.</summary>
    internal abstract void ComputeGeometry(ref ShapeGeometry geometry);

    /// <summary>The Jitter shape's dimensions for the given world scale (clamped so Jitter accepts them).</summary>
    internal abstract Vector3 JitterDimensions(Vector3 lossyScale);

    /// <summary>Turns the Jitter inner shape (local y for a capsule) into this collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal abstract RigidBodyShape CreateInnerShape(Vector3 dimensions);

    internal abstract void ApplyInnerShape(RigidBodyShape shape, Vector3 dimensions);

    internal void RefreshGeometry() => ComputeGeometry(ref m_geometry);

    /// <summary>A shape value was set to something new: the next query (or step) reshapes the collider.</summary>
    private protected void ShapeChanged()
    {
        if (Registered)
        {
            World.Physics.MarkDirty(this);
        }
    }

    /// <summary>
    /// Works out where the shape sits on its body now (dimensions and pose relative to the body); true
    /// when that differs from what the Jitter shape holds.
    /// </summary>
    internal bool UpdateConfig(Rigidbody? body)
    {
        Transform transform = Transform;
        Vector3 scale = transform.LossyScale;
        ShapeConfig config;
        config.Dimensions = JitterDimensions(scale);
        if (body is null || body.SceneObject == SceneObject)
        {
            config.Translation = scale * center;
            config.Rotation = AxisRotation;
        }
        else
        {
            // Relative pose from the local chain, so it does not drift as the body moves.
            Vector3 point = center;
            Quaternion rotation = Quaternion.Identity;
            for (Transform t = transform; t != body.Transform && t.Parent is not null; t = t.Parent)
            {
                point = t.LocalPosition + Vector3.Transform(t.LocalScale * point, t.LocalRotation);
                rotation = t.LocalRotation * rotation;
            }

            config.Translation = body.Transform.LossyScale * point;
            config.Rotation = rotation * AxisRotation;
        }

        bool changed = !m_hasConfig || !config.Equals(m_config);
        m_config = config;
        m_hasConfig = true;
        return changed;
    }

    internal void ApplyConfig(ColliderShape shape)
    {
        ApplyInnerShape(shape.OriginalShape, m_config.Dimensions);
        shape.Translation = m_config.Translation;
        shape.Transformation = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(m_config.Rotation);
        shape.WasTrigger = IsTrigger;
    }

    internal ColliderShape CreateShape()
    {
        var shape = new ColliderShape(this, CreateInnerShape(m_config.Dimensions));
        ApplyConfig(shape);
        return shape;
    }

    /// <summary>Moves this collider's own static body to the transform; true when it moved.</summary>
    internal bool SyncStaticPose(bool force)
    {
        Transform transform = Transform;
        Vector3 position = transform.Position;
        Quaternion rotation = transform.Rotation;
        if (!force && position == m_staticPosition && rotation == m_staticRotation)
        {
            return false;
        }

        m_staticPosition = position;
        m_staticRotation = rotation;
        StaticBody!.Position = position;
        StaticBody.Orientation = rotation;
        return true;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private protected static Bounds SphereBounds(Double3 centre, double radius)
    {
        var c = centre.ToVector3();
        var r = new Vector3((float)radius);
        return new Bounds(c - r, c + r);
    }

    private struct ShapeConfig : IEquatable<ShapeConfig>
    {
        public Vector3 Dimensions;
        public Vector3 Translation;
        public Quaternion Rotation;

        public readonly bool Equals(ShapeConfig other)
            => Dimensions == other.Dimensions && Translation == other.Translation && Rotation == other.Rotation;

        public override readonly bool Equals(object? obj) => obj is ShapeConfig other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Dimensions, Translation, Rotation);
    }
}

/// <summary>A Jitter shape that knows its collider; it is the tree's proxy for queries.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner)
        : base(inner, Jitter2.LinearMath.JVector.Zero)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>The trigger flag as it was when the shape last joined its body (what Jitter's pairs were filtered by).</summary>
    public bool WasTrigger { get; set; }
}
