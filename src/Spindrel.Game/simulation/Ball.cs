using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;

/// <summary>
/// A ball on the board. The engine does not move it: once per fixed step <see cref="Move"/> sweeps its
/// sphere along the step's displacement, slides along or rebounds from what it meets and applies the
/// surface's effect; after each frame <see cref="TraceToFloor"/> drops it onto the floor below.
/// </summary>
public sealed partial class Ball : Component
{
    /// <summary>Skin kept between the ball and the surfaces it is clipped against.</summary>
    public const float DIST_EPSILON = 0.03125f;

    /// <summary>How deep (world units) a solid may reach into the sphere before the floor drop lifts the ball off it: a hair, not a touch.</summary>
    public const float RISEN_TOLERANCE = 1e-3f;

    /// <summary>Volume scale of every ball sound.</summary>
    public const float SOUND_VOLUME = 0.1f;

    /// <summary>Below this speed the particles and trails are switched off.</summary>
    public const float EFFECTS_MIN_SPEED = 2f;

    private const HitFlag REBOUND_MASK = HitFlag.Cushion | HitFlag.Bounce | HitFlag.Attract;
    private const HitFlag IMPACT_MASK = REBOUND_MASK | HitFlag.Bumper;
    private const int MAX_PLANES = 3;

    public float airFriction = 1f;
    public float contactFriction = 0.97f;
    public float slowDownFriction = 0.85f;
    public float maxSpeed = 50f;
    public float bumperSpeed = 30f;
    public float speedupUnitSpeed = 30f;
    public float speedupIncSpeed = 30f;
    public float brittleImpactFactor = 0.5f;
    public float attractFactor = 1f;
    public LayerMask collisionLayerMask;
    public Prefab[] smashedPrefabs = Array.Empty<Prefab>();
    public SceneObject? stickyBall;
    public float inflateBall = 1f;
    public SceneObject? outerObject;
    public SceneObject? innerObject;
    public SceneObject? particleObject;
    public SceneObject? shadowObject;
    public HitFlag prevHitFlags;
    public Vector3 velocity;
    public bool isBeingAttracted;
    public Vector3 attractVel;
    public bool moving;
    public bool m_dontMove;
    public bool m_doomed;
    public bool m_safe;
    public int m_rating;
    public TrailRenderer[]? m_trailEffects;
    public bool _rotateInnerWithOuter;
    public bool _isFireball;
    public int colour;
    public float airTime;
    public bool isBrittle;
    public bool isFucked;
    public Rigidbody? m_rigidbody;
    public SphereCollider? m_collider;
    public ParticleEmitter? m_particles;
    public float m_airFriction;
    public Vector3 m_incVel;
    public float m_timeSinceShot;
    public Vector3 prevPosition;
    public List<AudioClip> m_bounceSounds = new();
    public List<AudioClip> m_shootSounds = new();
    public List<AudioClip> m_successSounds = new();
    public List<AudioClip> m_failSounds = new();
    public List<AudioClip> m_connectSounds = new();
    public List<AudioClip> m_pickupWallSounds = new();
    public List<AudioClip> m_pickupBrittleSounds = new();
    public List<AudioClip> m_hitWallSounds = new();
    public List<AudioClip> m_hitBrittleSounds = new();
    public List<AudioClip> m_spawnSounds = new();
    public List<AudioClip> m_speedupSounds = new();
    public List<AudioClip> m_pickupCoinSounds = new();
    public AudioSource? m_audioSource;
    public float m_defaultRadius;
    public float m_defaultShadowScale;

    // The planes met by one sweep call; never more than three, so a fixed array serves every step.
    private readonly Vector3[] m_planes = new Vector3[MAX_PLANES];
    private readonly List<TrailRenderer> m_trailScratch = new();

    // The solids found in the sphere by one floor drop; a ball's sphere meets few at once.
    private readonly Collider[] m_risenScratch = new Collider[4];

    /// <summary>What a ball touched during one step.</summary>
    [Flags]
    public enum HitFlag
    {
        None = 0,
        MultiplierX2 = 1,
        MultiplierX4 = 2,
        Ice = 4,
        Cushion = 8,
        SpeedUp = 32,
        SlowDown = 64,
        AddVel = 128,
        RandVel = 256,
        Floor = 512,
        ColVel = 1024,
        Sticky = 2048,
        Bumper = 4096,
        Bounce = 8192,
        Kill = 16384,
        Finished = 32768,
        FinishedSilver = 65536,
        FinishedGold = 131072,
        Attract = 262144,
    }

    public bool doomed
    {
        get => m_doomed;
        set => m_doomed = value;
    }

    public bool safe
    {
        get => m_safe;
        set => m_safe = value;
    }

    public int rating
    {
        get => m_rating;
        set => m_rating = value;
    }

    /// <summary>The sphere collider's radius (0 without one).</summary>
    public float radius => m_collider?.radius ?? 0f;

    /// <summary>The ball object's world position; writing it moves the kinematic body and the visuals.</summary>
    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    private float DeltaTime => World.Time.DeltaTime;

    /// <summary>One fixed step of motion.</summary>
    public void Move()
    {
        prevPosition = position;
        float dt = DeltaTime;

        // Broken on a hard impact, the ball is out of play: nothing is left of it to move or be moved.
        // (Its object is off, so its frame hooks and the late decay no longer run: moving on, a broken
        // ball between a bumper and a cushion would rebound between them for good.)
        if (isFucked)
        {
            velocity = Vector3.Zero;
            moving = false;
            return;
        }

        if (isBeingAttracted)
        {
            velocity += attractVel * attractFactor * dt;
            isBeingAttracted = false;
        }

        bool airborne = !VectorMath.Approximately(airTime, 0f);
        if (m_dontMove || m_doomed || m_decayedOut)
        {
            velocity = Vector3.Zero;
            if (!airborne)
            {
                moving = false;
                return;
            }
        }
        else
        {
            float speedSquared = velocity.LengthSquared();
            if (speedSquared < 0.005f && !airborne)
            {
                if (VectorMath.Approximately(speedSquared, 0f))
                {
                    moving = false;
                }

                return;
            }
        }

        Vector3 displacement = velocity * dt;
        HitFlag flags = TraceNewVelocityAndUpdatePosition(position, displacement, displacement);

        if ((flags & HitFlag.SpeedUp) != 0)
        {
            velocity = VectorMath.Normalize(velocity) * (2f * radius * speedupUnitSpeed);
            if ((prevHitFlags & HitFlag.SpeedUp) == 0)
            {
                PlaySpeedSound();
            }
        }
        else if ((flags & HitFlag.AddVel) != 0)
        {
            velocity += m_incVel * dt;
            ClampVel();
            if ((prevHitFlags & HitFlag.AddVel) == 0)
            {
                PlaySpeedSound();
            }
        }

        if ((flags & HitFlag.Sticky) != 0)
        {
            m_dontMove = true;
        }

        prevHitFlags = flags;
        ClampVel();

        if ((flags & HitFlag.Kill) != 0)
        {
            Doomed();
        }

        if (flags == HitFlag.None)
        {
            velocity += World.Physics.Gravity * dt;
        }
        else if ((flags & HitFlag.Ice) == 0)
        {
            velocity *= (flags & HitFlag.SlowDown) != 0 ? slowDownFriction : contactFriction;
        }

        if (!VectorMath.Approximately(m_airFriction, 1f))
        {
            velocity *= m_airFriction;
        }

        if (m_timeSinceShot > 3f)
        {
            if (m_airFriction > LATE_DECAY_FLOOR)
            {
                m_airFriction -= 0.001f;
            }
            else
            {
                // The decay has run its course and the ball still moves: only links that cannot all be
                // met at once (a cluster turning for good) keep it going, so it is brought to rest.
                m_decayedOut = true;
            }
        }

        if (VectorMath.AnyComponentNonZero(velocity))
        {
            moving = true;
        }
    }

    /// <summary>
    /// Swept-sphere slide move of at most three sweeps. <paramref name="vBallVel"/> decides where the ball
    /// goes; <paramref name="vOutVel"/> is bent by every hit and becomes the new velocity.
    /// </summary>
    public HitFlag TraceNewVelocityAndUpdatePosition(Vector3 vBallPos, Vector3 vOutVel, Vector3 vBallVel)
    {
        float dt = DeltaTime;
        float feedbackLength = maxSpeed * 0.2f * dt;
        Vector3 p = vBallPos;
        Vector3 v = vBallVel;
        Vector3 o = vOutVel;
        Vector3 placed = vBallPos;
        int planeCount = 0;
        HitFlag flags = HitFlag.None;
        float timeLeft = 1f;
        bool hitAnything = false;
        // Sound, pulse and effect come at most once per sweep (one step), whatever it meets.
        bool feedbackGiven = false;
        m_incVel = Vector3.Zero;

        while (true)
        {
            Vector3 end = p + v;
            float length = v.Length();
            Vector3 direction = VectorMath.Normalize(v);
            if (length <= 0f || direction == Vector3.Zero
                || !World.Physics.SphereCast(p, radius, direction, out RaycastHit hit, length, collisionLayerMask))
            {
                placed = end;
                break;
            }

            float fraction = hit.distance / length;
            placed = p + fraction * (end - p);
            hitAnything = true;

            Vector3 normal = hit.normal;
            m_planes[planeCount] = normal;
            planeCount++;

            HitFlag surface = CalcHitFlags(hit.collider);
            flags |= surface;
            float k = Vector3.Dot(o, normal);

            if ((flags & REBOUND_MASK) != 0)
            {
                o -= 2f * k * normal;
                if (!feedbackGiven && o.Length() > feedbackLength)
                {
                    PlayBounceSound();
                    World.Services.Haptics.Pulse(HapticKind.SelectionChange);
                    if ((flags & HitFlag.Attract) == 0)
                    {
                        VFXManager.Spawn(VFXManager.EVFXType.CushionRebound, hit.point);
                    }

                    feedbackGiven = true;
                }
            }
            else if ((surface & HitFlag.Bumper) != 0)
            {
                // Only the bumper itself pushes: a floor met after it in the same sweep would throw the ball up.
                o = o - k * normal + normal * bumperSpeed * dt;
                if (!feedbackGiven && o.Length() > feedbackLength)
                {
                    VFXManager.Spawn(VFXManager.EVFXType.BumperRebound, hit.point);
                    PlayBounceSound();
                    World.Services.Haptics.Pulse(HapticKind.SelectionChange);
                    feedbackGiven = true;
                }
            }
            else
            {
                o -= k * normal;
            }

            Vector3 clipped = ClipAgainstPlanes(vBallVel, planeCount);
            timeLeft -= timeLeft * fraction;
            v = clipped * timeLeft;

            if (planeCount >= MAX_PLANES || v.LengthSquared() <= 0f)
            {
                break;
            }

            p = placed;
        }

        position = placed;
        velocity = o / dt;
        RollVisuals(o);

        if (hitAnything && (flags & IMPACT_MASK) != 0 && isBrittle && vBallVel.Length() > maxSpeed * brittleImpactFactor * dt)
        {
            VFXManager.Spawn(VFXManager.EVFXType.BrittleImpact, position);
            isFucked = true;
            SceneObject.SetActive(false);
            PlayHitBrittleSound();
        }

        return flags;
    }

    /// <summary>Caps the speed at <see cref="maxSpeed"/>.</summary>
    public void ClampVel()
    {
        if (velocity.Length() > maxSpeed)
        {
            velocity = VectorMath.Normalize(velocity) * maxSpeed;
        }
    }

    /// <summary>
    /// Drops the ball onto the floor below its centre and learns whether it rests on a finish tile. A
    /// ball hanging over an edge (the far lip of a sunk tile, say) stops where its sphere meets the edge,
    /// never set down inside it; a floor edge that has risen into the sphere (a sinking tile coming up
    /// beside the ball's pit) lifts the ball onto it.
    /// </summary>
    public void TraceToFloor()
    {
        Vector3 from = position;
        if (!World.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, float.MaxValue, collisionLayerMask))
        {
            return;
        }

        Vector3 rest = hit.point + Vector3.UnitY * radius * (1f + DIST_EPSILON);
        Vector3 drop = from;
        drop.Y = MathF.Max(from.Y, RisenFloorClearance(from));
        float fall = drop.Y - rest.Y;
        if (fall > 0f && World.Physics.SphereCast(drop, radius, -Vector3.UnitY, out RaycastHit edge, fall, collisionLayerMask))
        {
            rest.Y = drop.Y - edge.distance;
        }

        position = rest;

        // Set down on the floor, the ball does not go on rising: it moves along the board or falls.
        // One that waits for its first contact is held there, or its fall through the hair's gap under
        // it would run on from the level's start, and where in that fall a shot found it would decide
        // how the shot ends.
        if (velocity.Y > 0f || (velocity.Y < 0f && !VectorMath.Approximately(airTime, 0f)))
        {
            velocity = new Vector3(velocity.X, 0f, velocity.Z);
        }

        HitFlag flags = CalcHitFlags(hit.collider);
        if ((flags & HitFlag.Finished) != 0)
        {
            m_safe = true;
            m_rating = 0;
        }
        else if ((flags & HitFlag.FinishedSilver) != 0)
        {
            m_safe = true;
            m_rating = 1;
        }
        else if ((flags & HitFlag.FinishedGold) != 0)
        {
            m_safe = true;
            m_rating = 2;
        }
        else
        {
            m_safe = false;
        }

        if ((flags & HitFlag.Kill) != 0)
        {
            Doomed();
        }
    }

    /// <summary>
    /// The height at which the sphere clears every solid that has come up into it from below its centre
    /// (a sinking tile rising beside the ball's pit: its edge sweeps up through the sphere); the ball's own
    /// height when nothing has. The floor drop starts from there, so the ball rides up on the risen edge
    /// rather than being passed through. Walls standing past the centre are not floors and are left alone.
    /// </summary>
    private float RisenFloorClearance(Vector3 centre)
    {
        float r = radius;
        float clear = centre.Y;
        int count = World.Physics.OverlapSphere(centre, r - RISEN_TOLERANCE, m_risenScratch, collisionLayerMask);
        for (int i = 0; i < count; i++)
        {
            float top = m_risenScratch[i].Bounds.Max.Y;
            if (top < centre.Y)
            {
                clear = MathF.Max(clear, top + r * (1f + DIST_EPSILON));
            }
        }

        Array.Clear(m_risenScratch, 0, count);
        return clear;
    }

    /// <summary>Adds a shot impulse of <paramref name="strength"/> (0 to 1) × <see cref="maxSpeed"/> along <paramref name="dir"/>.</summary>
    public void Shoot(Vector3 dir, float strength)
    {
        moving = true;
        velocity += VectorMath.Normalize(dir) * Math.Clamp(strength, 0f, 1f) * maxSpeed;
        m_timeSinceShot = 0f;
        m_particles?.Play();
        SetTrails(true);
        PlayShootSound();
    }

    /// <summary>Applies the player's selected ball type: tuning, and the looks its templates give.</summary>
    public void RefreshBall()
    {
        int selected = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.selectedBall : 0;
        BallTypeDefinition? found = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance!.GetBallDefinition(selected) : null;
        float rise = 0f;

        if (found is BallTypeDefinition definition)
        {
            attractFactor = definition.attractFactor;
            _rotateInnerWithOuter = definition.rotateInnerWithOuter;
            maxSpeed = definition.maxSpeed;
            _isFireball = definition.isFireball;
            contactFriction = definition.friction;
            Wall.SetAllBreakableFudge(_isFireball);

            if (definition.outerPrefab is not null)
            {
                outerObject = ReplaceVisual(outerObject, definition.outerPrefab);
                if (m_collider is not null)
                {
                    float before = m_collider.radius;
                    m_collider.radius = m_defaultRadius * outerObject.Transform.LocalScale.X;
                    rise = m_collider.radius - before;
                }
            }

            if (definition.innerPrefab is not null)
            {
                innerObject = ReplaceVisual(innerObject, definition.innerPrefab);
            }

            if (definition.particlePrefab is not null)
            {
                particleObject = ReplaceVisual(particleObject, definition.particlePrefab);
                m_particles = particleObject.GetComponentInChildren<ParticleEmitter>();
                m_particles?.Stop();
            }

            if (definition.shadowPrefab is not null)
            {
                shadowObject = ReplaceVisual(shadowObject, definition.shadowPrefab);
                float scale = m_defaultRadius > 0f ? m_defaultShadowScale * radius / m_defaultRadius : m_defaultShadowScale;
                shadowObject.Transform.LocalScale = new Vector3(scale);
                shadowObject.Transform.LocalPosition -= Vector3.UnitY * rise;
            }
        }

        GatherTrails();
        position += Vector3.UnitY * rise;
    }

    protected override void OnCreate()
    {
        m_audioSource = GetComponent<AudioSource>();
        m_collider = GetComponent<SphereCollider>();
        m_rigidbody = GetComponent<Rigidbody>();
        if (m_rigidbody is not null)
        {
            m_rigidbody.isKinematic = true;
        }

        m_defaultRadius = radius;
        if (shadowObject is not null)
        {
            m_defaultShadowScale = shadowObject.Transform.LocalScale.X;
        }

        if (stickyBall is null)
        {
            RefreshBall();
        }

        prevPosition = position;
        m_airFriction = airFriction;
        m_particles = particleObject is not null
            ? particleObject.GetComponentInChildren<ParticleEmitter>()
            : SceneObject.GetComponentInChildren<ParticleEmitter>();
        m_particles?.Stop();
        GatherTrails();
        SetTrails(false);
    }

    protected override void OnEnable() => TraceToFloor();

    protected override void OnFrame()
    {
        if (m_trailEffects is null)
        {
            GatherTrails();
        }

        // A ball waiting for its first contact is kept going from the level's start, not by a shot:
        // its time in motion starts at that contact.
        if (moving && VectorMath.Approximately(airTime, 0f))
        {
            m_timeSinceShot += DeltaTime;
        }

        if (velocity.Length() < EFFECTS_MIN_SPEED)
        {
            m_particles?.Stop();
            SetTrails(false);
        }
    }

    protected override void OnLateFrame()
    {
        if (GameFlowManager.CurrentStateOrNone == GameFlowManager.State.Gameplay)
        {
            TraceToFloor();
        }
    }

    private Vector3 ClipAgainstPlanes(Vector3 trace, int planeCount)
    {
        Vector3 lastClip = Vector3.Zero;
        for (int j = 0; j < planeCount; j++)
        {
            Vector3 n = m_planes[j];
            Vector3 w = trace - n * (Vector3.Dot(trace, n) * (1f + DIST_EPSILON));
            lastClip = w;
            bool accepted = true;
            for (int m = 0; m < planeCount; m++)
            {
                if (m != j && Vector3.Dot(w, m_planes[m]) < 0f)
                {
                    accepted = false;
                    break;
                }
            }

            if (accepted)
            {
                return w;
            }
        }

        // No single plane works: slide along the crease of the first and the last plane.
        Vector3 crease = Vector3.Cross(m_planes[0], m_planes[planeCount - 1]);
        return crease * Vector3.Dot(crease, lastClip);
    }

    private void RollVisuals(Vector3 output)
    {
        var horizontal = new Vector3(output.X, 0f, output.Z);
        float r = radius;
        float angle = r > 0f ? horizontal.Length() / r : 0f;
        if (angle <= 0f || m_dontMove || outerObject is null || !outerObject.IsAlive || World.SimulationOnly)
        {
            return;
        }

        Vector3 axis = Vector3.Cross(VectorMath.Normalize(horizontal), Vector3.UnitY);
        outerObject.Transform.Rotate(VectorMath.AngleAxis(angle * -57.29578f, axis), Space.World);
        if (_rotateInnerWithOuter && innerObject is not null && innerObject.IsAlive)
        {
            innerObject.Transform.Rotation = outerObject.Transform.Rotation;
        }
    }

    private SceneObject ReplaceVisual(SceneObject? current, Prefab prefab)
    {
        Transform pose = current is not null && current.IsAlive ? current.Transform : Transform;
        SceneObject copy = World.Instantiate(prefab, pose.Position, pose.Rotation);
        World.Destroy(current);
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        return copy;
    }

    private void GatherTrails()
    {
        m_trailScratch.Clear();
        SceneObject.GetComponentsInChildren(m_trailScratch, includeInactive: true);
        m_trailEffects = m_trailScratch.ToArray();
    }

    private void SetTrails(bool on)
    {
        if (m_trailEffects is null)
        {
            return;
        }

        for (int i = 0; i < m_trailEffects.Length; i++)
        {
            m_trailEffects[i].emitting = on;
        }
    }
}
