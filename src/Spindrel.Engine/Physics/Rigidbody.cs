using System.Numerics;
using Jitter2.Dynamics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Physics;

/// <summary>
/// Makes the colliders on its object and descendants one moving body. A kinematic body (a ball) goes
/// exactly where its transform is put and is never pushed. A dynamic body (debris) is simulated by
/// Jitter under <see cref="PhysicsWorld.Gravity"/> with continuous collision detection, rests on solid
/// colliders, passes through triggers, and writes its pose back into the transform after each step;
/// moving its transform from code teleports it.
/// </summary>
public sealed class Rigidbody : Component, ITransformListener
{
    /// <summary>Whether gravity pulls a dynamic body (read each step).</summary>
    public bool useGravity = true;

    /// <summary>Mass of a dynamic body (read each step; values at or below 0 count as a tiny positive mass).</summary>
    public float mass = 1f;

    private bool m_isKinematic;
    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;
    private float m_appliedMass = float.NaN;

    /// <summary>Kinematic bodies follow their transform; dynamic ones are simulated.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
            {
                return;
            }

            CaptureVelocities();
            m_isKinematic = value;
            if (JitterBody is not null)
            {
                World.Physics.OnMotionChanged(this);
            }
        }
    }

    /// <summary>
    /// Linear velocity in world units per second. For a dynamic body this is the simulated velocity;
    /// a kinematic body only stores it (it moves solely by its transform).
    /// </summary>
    public Vector3 velocity
    {
        get => IsSimulated ? (Vector3)JitterBody!.Velocity : m_velocity;
        set
        {
            m_velocity = value;
            if (IsSimulated)
            {
                JitterBody!.Velocity = value;
                JitterBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; see <see cref="velocity"/>.</summary>
    public Vector3 angularVelocity
    {
        get => IsSimulated ? (Vector3)JitterBody!.AngularVelocity : m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            if (IsSimulated)
            {
                JitterBody!.AngularVelocity = value;
                JitterBody.SetActivationState(true);
            }
        }
    }

    internal RigidBody? JitterBody { get; set; }

    internal bool IsSimulated => JitterBody is not null && !m_isKinematic;

    /// <summary>The transform was moved by code (not by the write-back), so the Jitter body must follow before it simulates.</summary>
    internal bool PoseDirty { get; set; }

    internal bool MassDirty { get; set; }

    void ITransformListener.OnTransformChanged(Transform transform)
    {
        if (JitterBody is not null)
        {
            World.Physics.MarkDirty(this);
        }
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>Creates the Jitter body at the transform's pose with the stored velocities.</summary>
    internal void CreateJitterBody(Jitter2.World world)
    {
        RigidBody body = world.CreateRigidBody();
        JitterBody = body;
        body.Tag = this;
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        ApplyMotionType();
        m_appliedMass = float.NaN;
        MassDirty = true;
    }

    internal void ApplyMotionType()
    {
        RigidBody body = JitterBody!;
        if (m_isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.EnableCcd = false;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.EnableCcd = true;
            body.Velocity = m_velocity;
            body.AngularVelocity = m_angularVelocity;
        }
    }

    /// <summary>Applies the tunables a dynamic body reads each step.</summary>
    internal void ApplyTunables()
    {
        RigidBody body = JitterBody!;
        if (body.AffectedByGravity != useGravity)
        {
            body.AffectedByGravity = useGravity;
        }

        float wanted = MathF.Max(mass, 1e-6f);
        if (MassDirty || wanted != m_appliedMass)
        {
            body.SetMassInertia(wanted);
            m_appliedMass = wanted;
            MassDirty = false;
        }
    }

    /// <summary>Keeps the last simulated velocities when the body leaves the simulation.</summary>
    internal void CaptureVelocities()
    {
        if (IsSimulated)
        {
            m_velocity = JitterBody!.Velocity;
            m_angularVelocity = JitterBody.AngularVelocity;
        }
    }
}
