using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Physics;

/// <summary>
/// The world's physics over Jitter2: every enabled collider is a Jitter shape (static colliders on
/// static bodies of their own, colliders under a <see cref="Rigidbody"/> on its kinematic or dynamic
/// body). A <see cref="StaticColliderIndex"/> of their boxes finds the static candidates of a query
/// (Jitter's own tree serves only its debris simulation), the few colliders on bodies are checked from
/// a list, and exact closed-form tests (boxes, spheres, capsules) decide.
/// <para>
/// Query contract. Positions and distances are world units. <c>direction</c> is normalized here; a
/// zero direction or a <c>maxDistance</c> that is not above 0 is a miss. <see cref="RaycastHit.distance"/>
/// is measured along the unit direction (for a sphere cast: how far the centre travels to first
/// contact, stopping 2 × <see cref="CONTACT_SKIN"/> short of it along the normal so that a sphere placed
/// there starts its next query just outside; rays are exact), <see cref="RaycastHit.point"/> lies on the
/// collider's surface at the contact, and
/// <see cref="RaycastHit.normal"/> is the surface's unit normal pointing back towards the caster (from
/// the surface to the sphere's centre at contact). A hit exactly at <c>maxDistance</c> counts;
/// <c>maxDistance</c> may be <see cref="float.MaxValue"/>. Triggers, colliders outside the mask and
/// destroyed or disabled colliders are never hit. A contact that the motion only grazes (not moving
/// into the surface) is no hit. A ray ignores a collider its origin lies in or within
/// <see cref="CONTACT_SKIN"/> × max(1, radius) of. A sphere that starts touching a collider within that
/// skin, or overlapping it with its centre outside, may not go more than the skin deeper: moving into it
/// is a hit at distance 0, moving away or along it is not; a collider within the skin of the centre
/// itself is ignored. So no sweep passes through a surface it starts in the skin of, a sweep from a
/// ball's own centre ignores its own sphere, a ball lying on the floor can slide off it, and a sphere
/// sliding over the seam of two level floor boxes does not catch the next box's edge.
/// Equal distances go to the collider registered first. Queries allocate nothing.
/// </para>
/// <para>
/// Moving a transform, changing <see cref="Collider.IsTrigger"/> or setting a collider's shape values is
/// seen by the very next query.
/// Each <see cref="Step"/> first simulates dynamic bodies and writes their poses back to their
/// transforms, then raises trigger events (see <see cref="Step"/>). Callbacks may move, enable,
/// disable, destroy and flip colliders; such changes count from the next step's events on.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Start-contact tolerance of the queries, relative to max(1, radius) world units.</summary>
    public const float CONTACT_SKIN = 1e-5f;

    // Margin on a query's box so float rounding of the box cannot drop a candidate.
    private const float QUERY_BOX_MARGIN = 1e-3f;

    private readonly Jitter2.World m_jitter;
    private readonly List<Collider> m_colliders = new();
    private readonly List<Rigidbody> m_bodies = new();
    private readonly List<Collider> m_dirtyColliders = new();
    private readonly List<Collider> m_staleStaticPoses = new();
    private readonly List<Collider> m_bodyColliders = new();
    private readonly List<Collider> m_subtree = new();
    private readonly List<Collider> m_staticTriggers = new();
    private readonly StaticColliderIndex m_static = new();
    private List<TriggerPair> m_pairs = new();
    private List<TriggerPair> m_previousPairs = new();
    private HashSet<long> m_pairKeys = new();
    private HashSet<long> m_previousPairKeys = new();
    private Collider[] m_candidates = new Collider[64];
    private Collider[] m_sorted = new Collider[64];
    private int m_candidateCount;
    private int m_nextId = 1;
    private bool m_writingBack;
    private bool m_staticTriggersStale;

    internal PhysicsWorld(Scene.World world)
    {
        World = world;
        // Two substeps keep fast debris (measured up to 200 units/s into 1-unit tiles) from bouncing off
        // wildly or sinking; with one, pieces landing faster than about 60 units/s did.
        m_jitter = new Jitter2.World
        {
            BroadPhaseFilter = new DebrisPairFilter(),
            SubstepCount = 2,
        };
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    public Scene.World World { get; }

    /// <summary>Acceleration of dynamic bodies with <see cref="Rigidbody.useGravity"/>, in units per second².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> for up to <paramref name="maxDistance"/> and reports the first
    /// solid collider in <paramref name="mask"/> it would touch (see the class notes for the contract).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
        => Cast(origin, radius, direction, maxDistance, mask, out hit, hitTriggers: false);

    /// <summary>
    /// Casts a ray; the first solid collider in <paramref name="mask"/> it enters (see the class notes).
    /// With <paramref name="hitTriggers"/> trigger volumes are hit too, by the same rules.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = false)
        => Cast(origin, 0f, direction, maxDistance, mask, out hit, hitTriggers);

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/> (inclusive); distance is measured from start.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask mask)
    {
        Vector3 delta = end - start;
        return Cast(start, 0f, delta, delta.Length(), mask, out hit, hitTriggers: false);
    }

    // Hot per-frame and per-step paths are compiled optimized at once (AggressiveOptimization): a short
    // headless run, such as one simulated shot, would otherwise spend it in unoptimized first-tier code.
    /// <summary>
    /// Stores in <paramref name="results"/> the solid colliders in <paramref name="mask"/> that overlap
    /// or touch the sphere, in registration order, and returns how many were stored (at most the
    /// array's length). Triggers are ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask mask)
    {
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return 0;
        }

        Flush();
        var margin = new Vector3(radius + QUERY_BOX_MARGIN);
        var box = new Bounds(center - margin, center + margin);
        QueryCandidates(box);
        var c = new Double3(center);
        int found = 0;
        for (int i = 0; i < m_candidateCount; i++)
        {
            Collider collider = m_candidates[i];
            if (IsQueryable(collider, mask, hitTriggers: false) && collider.Geometry.Bounds.Intersects(box) && ShapeMath.Distance(collider.Geometry, c) <= radius)
            {
                AddSorted(collider, ref found);
            }
        }

        Array.Clear(m_candidates, 0, m_candidateCount);
        int stored = Math.Min(found, results.Length);
        Array.Copy(m_sorted, results, stored);
        Array.Clear(m_sorted, 0, found);
        return stored;
    }

    /// <summary>
    /// One physics step, run by the world after each fixed step's component callbacks: dynamic bodies
    /// advance by <paramref name="dt"/> under <see cref="Gravity"/> and their poses are written back to
    /// their transforms; then trigger events are raised. A pair is a trigger collider and another
    /// collider, at least one of them on a rigid body (kinematic or dynamic), whose shapes overlap. For
    /// each pair OnTriggerExit (pairs that ended, first), OnTriggerEnter (new) or OnTriggerStay
    /// (continuing) is called on every active and enabled component of each collider's object, and of
    /// its rigid body's object when that is another one, with the other collider. Pairs go in
    /// registration order (by their first-registered collider, then the other), and within a pair the
    /// first-registered collider's side is called first.
    /// A collider that is disabled, deactivated or destroyed while in a pair ends it: the other side
    /// gets OnTriggerExit at the next step, and no Stay follows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        Flush();
        bool anySimulated = false;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            if (m_bodies[i].IsSimulated)
            {
                m_bodies[i].ApplyTunables();
                anySimulated = true;
            }
        }

        if (anySimulated)
        {
            PushStaticPoses();
            PushBodyPoses();
            m_jitter.Gravity = Gravity;
            m_jitter.Step(dt, multiThread: false);
            WriteBackPoses();
            Flush();
        }

        UpdateTriggers();
    }

    /// <summary>Copies the trigger pairs found by the last step (what the next step compares with) into <paramref name="into"/>.</summary>
    public void SaveTriggerPairs(TriggerSnapshot into)
    {
        into.Pairs.Clear();
        into.Pairs.AddRange(m_previousPairs);
    }

    /// <summary>
    /// Between steps: makes the pairs <paramref name="from"/> holds the ones the next step compares with,
    /// so it raises enter, stay and exit as the step after the save did.
    /// </summary>
    public void RestoreTriggerPairs(TriggerSnapshot from)
    {
        m_previousPairs.Clear();
        m_previousPairKeys.Clear();
        for (int i = 0; i < from.Pairs.Count; i++)
        {
            m_previousPairs.Add(from.Pairs[i]);
            m_previousPairKeys.Add(from.Pairs[i].Key);
        }
    }

    /// <summary>
    /// Raises OnTriggerEnter with <paramref name="other"/> on every active and enabled component of
    /// <paramref name="target"/>, as a trigger entry would (for guards that find a crossing themselves).
    /// </summary>
    public void SendTriggerEnter(SceneObject target, Collider other) => SendTo(target, TriggerEvent.Enter, other);

    internal void Register(Collider collider)
    {
        if (collider.Registered)
        {
            return;
        }

        if (collider.Id == 0)
        {
            collider.Id = m_nextId++;
        }

        collider.Registered = true;
        int index = m_colliders.Count;
        while (index > 0 && m_colliders[index - 1].Id > collider.Id)
        {
            index--;
        }

        m_colliders.Insert(index, collider);
        collider.Transform.AddListener(collider);
        collider.NeedsRebuild = true;
        MarkDirty(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        Detach(collider);
        collider.Registered = false;
        collider.Body = null;
        RemoveById(m_colliders, collider);
        if (collider.StaticPoseStale)
        {
            // Off Jitter now; joining again places its body afresh. The list must not keep it (a scene load).
            collider.StaticPoseStale = false;
            m_staleStaticPoses.Remove(collider);
        }

        collider.Transform.RemoveListener(collider);
    }

    internal void Register(Rigidbody body)
    {
        if (body.JitterBody is not null)
        {
            return;
        }

        body.CreateJitterBody(m_jitter);
        m_bodies.Add(body);
        body.Transform.AddListener(body);
        RebindSubtree(body);
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.JitterBody is null)
        {
            return;
        }

        body.CaptureVelocities();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            Collider collider = m_colliders[i];
            if (collider.Body == body)
            {
                Detach(collider);
                collider.Body = null;
                collider.NeedsRebuild = true;
                MarkDirty(collider);
            }
        }

        m_jitter.Remove(body.JitterBody);
        body.JitterBody = null;
        m_bodies.Remove(body);
        body.Transform.RemoveListener(body);
        RebindSubtree(body);
    }

    /// <summary>Kinematic and dynamic bodies pair differently in Jitter's broad phase, so their shapes rejoin.</summary>
    internal void OnMotionChanged(Rigidbody body)
    {
        body.ApplyMotionType();
        body.MassDirty = true;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            if (m_colliders[i].Body == body)
            {
                m_colliders[i].NeedsRebuild = true;
                MarkDirty(m_colliders[i]);
            }
        }
    }

    internal void MarkDirty(Collider collider)
    {
        if (!collider.Dirty)
        {
            collider.Dirty = true;
            m_dirtyColliders.Add(collider);
        }
    }

    /// <summary>A body's transform moved; Jitter learns the pose before its next step (the write-back of debris does not count).</summary>
    internal void MarkDirty(Rigidbody body)
    {
        if (!m_writingBack)
        {
            body.PoseDirty = true;
        }
    }

    /// <summary>Brings Jitter and the query shapes up to date with what moved or changed since the last flush.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Flush()
    {
        if (m_dirtyColliders.Count == 0)
        {
            return;
        }

        for (int i = 0; i < m_dirtyColliders.Count; i++)
        {
            Collider collider = m_dirtyColliders[i];
            collider.Dirty = false;
            if (!collider.Registered)
            {
                continue;
            }

            Rigidbody? body = ResolveBody(collider);
            bool configChanged = collider.UpdateConfig(body);
            if (collider.Shape is null || collider.Shape.RigidBody is null || body != collider.Body || configChanged || collider.NeedsRebuild)
            {
                Rebuild(collider, body);
            }
            else if (body is null && !collider.StaticPoseStale)
            {
                // Only Jitter's debris simulation reads a static body's pose (queries use the index),
                // so a moved static collider tells Jitter just before Jitter next simulates.
                collider.StaticPoseStale = true;
                m_staleStaticPoses.Add(collider);
            }

            collider.RefreshGeometry();
            if (collider.Body is null)
            {
                m_static.Set(collider);
            }
        }

        m_dirtyColliders.Clear();
    }

    /// <summary>Takes <paramref name="collider"/> out of a list kept sorted by registration number (Ids are unique), if there.</summary>
    private static void RemoveById(List<Collider> sorted, Collider collider)
    {
        int low = 0;
        int high = sorted.Count - 1;
        int id = collider.Id;
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            int at = sorted[middle].Id;
            if (at == id)
            {
                sorted.RemoveAt(middle);
                return;
            }

            if (at < id)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
    }

    private static bool IsQueryable(Collider collider, LayerMask mask, bool hitTriggers)
        => collider.Registered && collider.IsAlive && (hitTriggers || !collider.IsTrigger) && mask.Contains(collider.Layer);

    /// <summary>The nearest registered rigid body on the collider's object or an ancestor; null when the nearest one is not registered.</summary>
    private static Rigidbody? ResolveBody(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
        {
            Rigidbody? body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is not null)
            {
                return body.JitterBody is not null ? body : null;
            }
        }

        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Exact overlap of two shapes; pairs without a sphere go to Jitter's convex overlap test.</summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        ref readonly ShapeGeometry ga = ref a.Geometry;
        ref readonly ShapeGeometry gb = ref b.Geometry;
        if (!ga.Bounds.Intersects(gb.Bounds))
        {
            return false;
        }

        if (ga.Kind == ShapeKind.Sphere)
        {
            return ShapeMath.Distance(gb, ga.Center) < ga.Radius;
        }

        if (gb.Kind == ShapeKind.Sphere)
        {
            return ShapeMath.Distance(ga, gb.Center) < gb.Radius;
        }

        // A shape sits on its body at the body's transform (a static collider's own body follows its transform).
        Transform frameA = a.Body?.Transform ?? a.Transform;
        Transform frameB = b.Body?.Transform ?? b.Transform;
        JQuaternion orientationA = frameA.Rotation;
        JQuaternion orientationB = frameB.Rotation;
        JVector positionA = frameA.Position;
        JVector positionB = frameB.Position;
        return NarrowPhase.Overlap(a.Shape!, b.Shape!, orientationA, orientationB, positionA, positionB);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit, bool hitTriggers)
    {
        hit = default;
        if (!(radius >= 0) || !(maxDistance > 0) || !IsFinite(origin) || !IsFinite(direction) || float.IsInfinity(radius))
        {
            return false;
        }

        var rawDirection = new Double3(direction);
        double length = rawDirection.Length;
        if (!(length > 1e-30))
        {
            return false;
        }

        Flush();
        Double3 unit = rawDirection * (1.0 / length);
        var start = new Double3(origin);
        double reach = maxDistance;
        Vector3 end = (start + (unit * reach)).ToVector3();
        var margin = new Vector3(radius + QUERY_BOX_MARGIN);
        var swept = new Bounds(Vector3.Min(origin, end) - margin, Vector3.Max(origin, end) + margin);
        QueryCandidates(swept);

        double skin = CONTACT_SKIN * Math.Max(1.0, radius);
        double best = double.PositiveInfinity;
        Double3 bestNormal = Double3.Zero;
        Collider? bestCollider = null;
        for (int i = 0; i < m_candidateCount; i++)
        {
            // The tree's boxes are padded; the collider's own box rejects most extra candidates cheaply.
            Collider collider = m_candidates[i];
            if (!IsQueryable(collider, mask, hitTriggers) || !collider.Geometry.Bounds.Intersects(swept))
            {
                continue;
            }

            if (ShapeMath.Sweep(collider.Geometry, start, unit, radius, reach, skin, out double t, out Double3 normal)
                && (t < best || (t == best && collider.Id < bestCollider!.Id)))
            {
                best = t;
                bestNormal = normal;
                bestCollider = collider;
            }
        }

        Array.Clear(m_candidates, 0, m_candidateCount);
        if (bestCollider is null)
        {
            return false;
        }

        Double3 centre = start + (unit * best);
        double distance = best;
        if (radius > 0)
        {
            // Stop a little short of the contact, as a game engine's sweep does: a sphere placed at the
            // reported distance starts its next sweep just outside the surface, so moving on into it
            // (deeper into a corner, say) is still a hit rather than an ignored start contact.
            double approach = Math.Max(-Double3.Dot(unit, bestNormal), 0.05);
            distance = Math.Max(0, best - (2 * skin / approach));
        }

        hit.distance = (float)distance;
        hit.normal = bestNormal.ToVector3();
        hit.point = (centre - (bestNormal * radius)).ToVector3();
        hit.collider = bestCollider;
        return true;
    }

    /// <summary>
    /// Gathers the colliders whose boxes meet <paramref name="bounds"/>: static ones from the flat index
    /// of their boxes, those on rigid bodies (few, and moved every step) from their own list, whose boxes
    /// are always current while Jitter's copy of a moving body may lag until the next simulated step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QueryCandidates(Bounds bounds)
    {
        m_candidateCount = 0;
        var sink = new CandidateSink(this);
        m_static.Query(in bounds, ref sink);
        for (int i = 0; i < m_bodyColliders.Count; i++)
        {
            Collider collider = m_bodyColliders[i];
            if (collider.Geometry.Bounds.Intersects(bounds))
            {
                AddCandidate(collider);
            }
        }
    }

    /// <summary>The candidates <see cref="QueryCandidates"/> would give that can be triggers of a pair with a solid body collider.</summary>
    private void QueryTriggerCandidates(Bounds bounds)
    {
        m_candidateCount = 0;
        for (int i = 0; i < m_staticTriggers.Count; i++)
        {
            Collider collider = m_staticTriggers[i];
            if (collider.IsAlive && collider.Geometry.Bounds.Intersects(bounds))
            {
                AddCandidate(collider);
            }
        }

        for (int i = 0; i < m_bodyColliders.Count; i++)
        {
            Collider collider = m_bodyColliders[i];
            if (collider.IsTrigger && collider.Geometry.Bounds.Intersects(bounds))
            {
                AddCandidate(collider);
            }
        }
    }

    private void AddCandidate(Collider collider)
    {
        if (m_candidateCount == m_candidates.Length)
        {
            Array.Resize(ref m_candidates, m_candidates.Length * 2);
        }

        // The array is exactly a Collider[], so the store skips the runtime's check of the element type.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_candidates), m_candidateCount++) = collider;
    }

    /// <summary>Inserts into the scratch list kept in registration order (candidate counts are small).</summary>
    private void AddSorted(Collider collider, ref int count)
    {
        if (count == m_sorted.Length)
        {
            Array.Resize(ref m_sorted, m_sorted.Length * 2);
        }

        ref Collider sorted = ref MemoryMarshal.GetArrayDataReference(m_sorted);
        int index = count;
        while (index > 0 && Unsafe.Add(ref sorted, index - 1).Id > collider.Id)
        {
            Unsafe.Add(ref sorted, index) = Unsafe.Add(ref sorted, index - 1);
            index--;
        }

        Unsafe.Add(ref sorted, index) = collider;
        count++;
    }

    private void RebindSubtree(Rigidbody body)
    {
        body.SceneObject.GetComponentsInChildren(m_subtree, includeInactive: true);
        for (int i = 0; i < m_subtree.Count; i++)
        {
            if (m_subtree[i].Registered)
            {
                m_subtree[i].NeedsRebuild = true;
                MarkDirty(m_subtree[i]);
            }
        }

        m_subtree.Clear();
    }

    /// <summary>
    /// A destroyed collider's own static body leaves Jitter. Until then the body is kept, shapeless while
    /// the collider is switched off or on a rigid body, so switching it on again makes nothing new.
    /// </summary>
    internal void Release(Collider collider)
    {
        Unregister(collider);
        if (collider.StaticBody is not null)
        {
            m_jitter.Remove(collider.StaticBody);
            collider.StaticBody = null;
        }
    }

    /// <summary>Takes the collider's shape off its Jitter body (its own static body stays for the next time).</summary>
    private void Detach(Collider collider)
    {
        m_staticTriggersStale = true;
        m_static.Remove(collider);
        if (collider.Body is not null)
        {
            RemoveById(m_bodyColliders, collider);
        }

        ColliderShape? shape = collider.Shape;
        if (shape?.RigidBody is RigidBody owner)
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (collider.Body is not null)
            {
                collider.Body.MassDirty = true;
            }
        }
    }

    /// <summary>Puts the collider's shape, reshaped, on its body; rejoining also refreshes Jitter's trigger filtering.</summary>
    private void Rebuild(Collider collider, Rigidbody? body)
    {
        Detach(collider);
        if (collider.Shape is null)
        {
            collider.Shape = collider.CreateShape();
        }
        else
        {
            collider.ApplyConfig(collider.Shape);
        }

        if (body is null)
        {
            RigidBody? staticBody = collider.StaticBody;
            if (staticBody is null)
            {
                staticBody = m_jitter.CreateRigidBody();
                staticBody.Tag = collider;
                staticBody.MotionType = MotionType.Static;
                collider.StaticBody = staticBody;
            }

            collider.SyncStaticPose(force: true);
            staticBody.AddShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            body.JitterBody!.AddShape(collider.Shape, MassInertiaUpdateMode.Preserve);
            body.MassDirty = true;
            int index = m_bodyColliders.Count;
            while (index > 0 && m_bodyColliders[index - 1].Id > collider.Id)
            {
                index--;
            }

            m_bodyColliders.Insert(index, collider);
        }

        collider.Body = body;
        collider.NeedsRebuild = false;
        m_staticTriggersStale = true;
    }

    /// <summary>Moves the static bodies of the static colliders that moved since Jitter last simulated.</summary>
    private void PushStaticPoses()
    {
        for (int i = 0; i < m_staleStaticPoses.Count; i++)
        {
            Collider collider = m_staleStaticPoses[i];
            collider.StaticPoseStale = false;
            if (collider.Registered && collider.Body is null && collider.StaticBody is not null)
            {
                collider.SyncStaticPose(force: false);
            }
        }

        m_staleStaticPoses.Clear();
    }

    /// <summary>
    /// Moves Jitter's bodies to where code put their transforms. Setting a Jitter pose is costly (it
    /// refits the tree and drops contacts), so queries never wait for it: they find colliders on bodies
    /// through their own list, and Jitter only needs the poses when it simulates.
    /// </summary>
    private void PushBodyPoses()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            Rigidbody body = m_bodies[i];
            if (!body.PoseDirty)
            {
                continue;
            }

            body.PoseDirty = false;
            RigidBody jitterBody = body.JitterBody!;
            JVector position = body.Transform.Position;
            JQuaternion rotation = body.Transform.Rotation;
            if (jitterBody.Position != position)
            {
                jitterBody.Position = position;
            }

            if (jitterBody.Orientation != rotation)
            {
                jitterBody.Orientation = rotation;
            }
        }
    }

    private void WriteBackPoses()
    {
        m_writingBack = true;
        try
        {
            for (int i = 0; i < m_bodies.Count; i++)
            {
                Rigidbody body = m_bodies[i];
                if (body.IsSimulated && body.JitterBody!.IsActive)
                {
                    body.Transform.SetPositionAndRotation(body.JitterBody.Position, body.JitterBody.Orientation);
                }
            }
        }
        finally
        {
            m_writingBack = false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateTriggers()
    {
        // A solid collider on a body pairs only with triggers: the few static ones are tested directly
        // instead of asking the tree for every static collider near it. The list changes only when a
        // collider joins or leaves a body, or flips between trigger and solid.
        if (m_staticTriggersStale)
        {
            m_staticTriggersStale = false;
            m_staticTriggers.Clear();
            for (int i = 0; i < m_colliders.Count; i++)
            {
                Collider collider = m_colliders[i];
                if (collider.Body is null && collider.IsTrigger)
                {
                    m_staticTriggers.Add(collider);
                }
            }
        }

        // Every collider on a body, in registration order (the list is kept sorted by it).
        for (int i = 0; i < m_bodyColliders.Count; i++)
        {
            Collider self = m_bodyColliders[i];
            if (!self.IsAlive)
            {
                continue;
            }

            if (self.IsTrigger)
            {
                QueryCandidates(self.Geometry.Bounds);
            }
            else
            {
                QueryTriggerCandidates(self.Geometry.Bounds);
            }

            int count = 0;
            for (int j = 0; j < m_candidateCount; j++)
            {
                if (IsTriggerPartner(self, m_candidates[j]))
                {
                    AddSorted(m_candidates[j], ref count);
                }
            }

            Array.Clear(m_candidates, 0, m_candidateCount);
            for (int j = 0; j < count; j++)
            {
                Collider other = m_sorted[j];
                if (Overlaps(self, other))
                {
                    AddPair(self.Id < other.Id ? new TriggerPair(self, other) : new TriggerPair(other, self));
                }
            }

            Array.Clear(m_sorted, 0, count);
        }

        for (int i = 0; i < m_previousPairs.Count; i++)
        {
            TriggerPair pair = m_previousPairs[i];
            if (!m_pairKeys.Contains(pair.Key))
            {
                Send(TriggerEvent.Exit, pair.A, pair.B);
                Send(TriggerEvent.Exit, pair.B, pair.A);
            }
        }

        for (int i = 0; i < m_pairs.Count; i++)
        {
            TriggerPair pair = m_pairs[i];
            TriggerEvent kind = m_previousPairKeys.Contains(pair.Key) ? TriggerEvent.Stay : TriggerEvent.Enter;
            Send(kind, pair.A, pair.B);
            Send(kind, pair.B, pair.A);
        }

        (m_previousPairs, m_pairs) = (m_pairs, m_previousPairs);
        (m_previousPairKeys, m_pairKeys) = (m_pairKeys, m_previousPairKeys);
        m_pairs.Clear();
        m_pairKeys.Clear();
    }

    /// <summary>Keeps this step's pairs ordered by their first-registered, then second-registered collider.</summary>
    private void AddPair(TriggerPair pair)
    {
        m_pairKeys.Add(pair.Key);
        m_pairs.Add(pair);
        int index = m_pairs.Count - 1;
        while (index > 0 && m_pairs[index - 1].Key > pair.Key)
        {
            m_pairs[index] = m_pairs[index - 1];
            index--;
        }

        m_pairs[index] = pair;
    }

    /// <summary>Whether a candidate can pair with a collider on a body; each pair is taken once, from its lower-numbered body collider.</summary>
    private static bool IsTriggerPartner(Collider self, Collider other)
    {
        if (other == self || !other.Registered || !other.IsAlive || other.Body == self.Body)
        {
            return false;
        }

        if (!self.IsTrigger && !other.IsTrigger)
        {
            return false;
        }

        return other.Body is null || other.Id > self.Id;
    }

    private void Send(TriggerEvent kind, Collider self, Collider other)
    {
        SceneObject owner = self.SceneObject;
        SendTo(owner, kind, other);
        Rigidbody? body = self.Body;
        if (body is not null && body.SceneObject != owner)
        {
            SendTo(body.SceneObject, kind, other);
        }
    }

    private void SendTo(SceneObject target, TriggerEvent kind, Collider other)
    {
        if (!target.IsAlive)
        {
            return;
        }

        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter:
                        component.OnTriggerEnter(other);
                        break;
                    case TriggerEvent.Stay:
                        component.OnTriggerStay(other);
                        break;
                    default:
                        component.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (!World.ThrowOnComponentError)
            {
                World.ReportHookFailure(component.GetType().Name, target, e);
            }
        }
    }

    /// <summary>Trigger pairs saved by <see cref="SaveTriggerPairs"/>; reusable.</summary>
    public sealed class TriggerSnapshot
    {
        internal List<TriggerPair> Pairs { get; } = new();

        public int Count => Pairs.Count;
    }

    internal readonly struct TriggerPair
    {
        /// <summary>A pair of colliders, <paramref name="a"/> the first registered.</summary>
        public TriggerPair(Collider a, Collider b)
        {
            A = a;
            B = b;
            Key = ((long)a.Id << 32) | (uint)b.Id;
        }

        public Collider A { get; }

        public Collider B { get; }

        public long Key { get; }
    }

    private readonly struct CandidateSink : ICandidateSink
    {
        private readonly PhysicsWorld m_owner;

        public CandidateSink(PhysicsWorld owner) => m_owner = owner;

        public void Add(Collider collider) => m_owner.AddCandidate(collider);
    }

    /// <summary>
    /// Jitter only pairs shapes for debris: never a trigger (as it was when it joined its body), and
    /// never two shapes of which neither is on a dynamic body.
    /// </summary>
    private sealed class DebrisPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }

            if (a.WasTrigger || b.WasTrigger)
            {
                return false;
            }

            return a.RigidBody?.MotionType == MotionType.Dynamic || b.RigidBody?.MotionType == MotionType.Dynamic;
        }
    }
}
