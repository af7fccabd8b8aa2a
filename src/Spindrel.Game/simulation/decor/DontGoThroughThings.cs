using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// Keeps a fast rigid body from passing through thin colliders during play: when a step moved it
/// further than its smallest half-extent, a ray along that move finds what it crossed; a solid surface
/// puts the body back just in front of it, a trigger volume is told the body entered it.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    public LayerMask layerMask = LayerMask.Everything;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;

    private Rigidbody? m_rigidbody;
    private Collider? m_collider;

    protected override void OnFirstFrame()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        m_collider = GetComponent<Collider>();
        previousPosition = BodyTransform.Position;
        if (m_collider is not null)
        {
            Vector3 extents = m_collider.Bounds.Extents;
            minimumExtent = MathF.Min(extents.X, MathF.Min(extents.Y, extents.Z));
        }

        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void OnFixedStep()
    {
        // Outside play nothing is checked and nothing is remembered, so the first check covers the pause.
        if (GameFlowManager.CurrentStateOrNone != GameFlowManager.State.Gameplay)
        {
            return;
        }

        Transform body = BodyTransform;
        Vector3 movement = body.Position - previousPosition;
        float movedSquared = movement.LengthSquared();
        if (movedSquared > sqrMinimumExtent)
        {
            float moved = MathF.Sqrt(movedSquared);
            Vector3 direction = movement / moved;
            if (World.Physics.Raycast(previousPosition, direction, out RaycastHit hit, moved, layerMask, hitTriggers: true))
            {
                if (hit.collider.IsTrigger)
                {
                    if (m_collider is not null)
                    {
                        World.Physics.SendTriggerEnter(hit.collider.SceneObject, m_collider);
                    }
                }
                else
                {
                    body.Position = hit.point - direction * partialExtent;
                }
            }
        }

        previousPosition = body.Position;
    }

    private Transform BodyTransform => m_rigidbody?.Transform ?? Transform;
}
