using System.Numerics;
using System.Runtime.CompilerServices;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>Anywhere in a sphere of <see cref="ParticleEmitter.shapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>The upper half of the sphere (towards the object's +y).</summary>
    Hemisphere,

    /// <summary>A flat disc in the object's x-z plane, flying outwards along the floor.</summary>
    Circle,

    /// <summary>Within <see cref="ParticleEmitter.coneAngle"/> degrees of the object's +y axis.</summary>
    Cone,
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;

    public readonly float LifeFraction => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A particle emitter simulated in the engine (the desktop draws each particle as a camera-facing
/// quad). It emits at <see cref="emissionRate"/> per second plus its bursts while playing; a
/// non-looping emitter stops by itself after <see cref="duration"/>. <see cref="IsEffectAlive"/> stays true
/// while it plays or any particle lives. Randomness comes from a stream seeded by the world's cosmetic
/// random source when the emitter is created, so effects replay identically. A simulation-only world
/// does not simulate particles.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private float m_cycleTime;
    private float m_emitDebt;
    private float m_densityDebt;
    private int m_nextBurst;
    private uint m_random = 0x9E3779B9u;

    public bool playOnAwake = true;

    public bool looping = true;

    /// <summary>Seconds of one cycle.</summary>
    public float duration = 5f;

    public float emissionRate = 10f;

    /// <summary>Bursts of each cycle, in time order.</summary>
    public List<ParticleBurst> bursts = new();

    public FloatRange startLifetime = 1f;

    public FloatRange startSpeed = 2f;

    public FloatRange startSize = 0.2f;

    /// <summary>Spin of each particle's quad, degrees per second.</summary>
    public FloatRange angularVelocity = 0f;

    public Color startColor = Color.White;

    /// <summary>Multiplies the size over a particle's life (0..1).</summary>
    public Curve sizeOverLifetime = Curve.Constant(1f);

    /// <summary>Multiplies the colour over a particle's life (0..1).</summary>
    public ColorGradient colorOverLifetime = ColorGradient.Between(Color.White, new Color(1f, 1f, 1f, 0f));

    /// <summary>Multiple of the standard gravity (9.81 down the world's y) pulling on each particle.</summary>
    public float gravityModifier;

    /// <summary>Share of the velocity lost per second (0 none, 1 all).</summary>
    public float drag;

    public EmitterShape shape = EmitterShape.Sphere;

    public float shapeRadius = 0.1f;

    public float coneAngle = 25f;

    /// <summary>Particles move in the world when set (they stay behind a moving emitter), else with the object.</summary>
    public bool worldSpace = true;

    public int maxParticles = 200;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => m_count;

    /// <summary>The live particles (positions in world space when <see cref="worldSpace"/>, else local).</summary>
    public ReadOnlySpan<Particle> Particles => new(m_particles, 0, m_count);

    /// <summary>True while playing or while any particle is still alive.</summary>
    public bool IsEffectAlive() => IsPlaying || m_count > 0;

    public void Play()
    {
        if (!IsPlaying)
        {
            m_cycleTime = 0f;
            m_nextBurst = 0;
            m_emitDebt = 0f;
        }

        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();

        // Fewer particles at a lower density, the fractions carried so a steady stream thins evenly.
        float density = World.Rendering.ParticleDensity;
        if (density < 1f)
        {
            m_densityDebt += count * density;
            count = (int)m_densityDebt;
            m_densityDebt -= count;
        }

        for (int i = 0; i < count && m_count < m_particles.Length; i++)
        {
            m_particles[m_count++] = NewParticle();
        }
    }

    // Hot per-frame and per-step paths are compiled optimized at once (AggressiveOptimization): a short
    // headless run, such as one simulated shot, would otherwise spend it in unoptimized first-tier code.
    /// <summary>Advances the simulation; called once per frame by the engine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Simulate(float dt)
    {
        if (IsPlaying)
        {
            EmitFor(dt);
        }

        float gravity = -9.81f * gravityModifier * dt;
        float keep = drag <= 0f ? 1f : MathF.Max(0f, 1f - drag * dt);
        int write = 0;
        for (int read = 0; read < m_count; read++)
        {
            ref Particle p = ref m_particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity.Y += gravity;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            m_particles[write++] = p;
        }

        m_count = write;
    }

    /// <summary>Size of a particle now (start size × size over life).</summary>
    public float SizeOf(in Particle particle) => particle.StartSize * sizeOverLifetime.Evaluate(particle.LifeFraction);

    /// <summary>Colour of a particle now (start colour × colour over life × material colour).</summary>
    public Color ColorOf(in Particle particle)
    {
        Color c = startColor * colorOverLifetime.Evaluate(particle.LifeFraction);
        return material is null ? c : c * material.color;
    }

    protected internal override void OnCreate()
    {
        // A pooled copy starts again from nothing, as a fresh one does.
        IsPlaying = false;
        m_count = 0;
        m_cycleTime = 0f;
        m_emitDebt = 0f;
        m_densityDebt = 0f;
        m_nextBurst = 0;
        m_random = World.CosmeticRandom.NextUInt() | 1u;
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (!World.SimulationOnly)
        {
            Simulate(World.Time.DeltaTime);
        }
    }

    private void EmitFor(float dt)
    {
        EnsureCapacity();
        m_cycleTime += dt;
        while (m_nextBurst < bursts.Count && bursts[m_nextBurst].Time <= m_cycleTime)
        {
            Emit(bursts[m_nextBurst].Count);
            m_nextBurst++;
        }

        m_emitDebt += emissionRate * dt;
        int whole = (int)m_emitDebt;
        m_emitDebt -= whole;
        Emit(whole);

        if (m_cycleTime >= duration)
        {
            if (looping)
            {
                m_cycleTime -= duration;
                m_nextBurst = 0;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void EnsureCapacity()
    {
        if (m_particles.Length != maxParticles)
        {
            Array.Resize(ref m_particles, Math.Max(0, maxParticles));
            m_count = Math.Min(m_count, m_particles.Length);
        }
    }

    private Particle NewParticle()
    {
        Vector3 direction = RandomDirection();
        Vector3 offset = shape == EmitterShape.Cone
            ? new Vector3(Next() * 2f - 1f, 0f, Next() * 2f - 1f) * shapeRadius
            : direction * (shapeRadius * Next());

        Vector3 velocity = direction * startSpeed.Lerp(Next());
        Vector3 position = offset;
        if (worldSpace)
        {
            position = Transform.TransformPoint(offset);
            velocity = Transform.TransformDirection(velocity);
        }

        return new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(0.0001f, startLifetime.Lerp(Next())),
            StartSize = startSize.Lerp(Next()) * World.Rendering.ParticleSizeScale,
            Rotation = Next() * 360f,
            AngularVelocity = angularVelocity.Lerp(Next()),
        };
    }

    private Vector3 RandomDirection()
    {
        switch (shape)
        {
            case EmitterShape.Circle:
            {
                float a = Next() * MathF.Tau;
                return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            }

            case EmitterShape.Cone:
            {
                float spread = MathF.Tan(coneAngle * (MathF.PI / 180f)) * MathF.Sqrt(Next());
                float a = Next() * MathF.Tau;
                return Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1f, MathF.Sin(a) * spread));
            }

            default:
            {
                float y = Next() * 2f - 1f;
                if (shape == EmitterShape.Hemisphere)
                {
                    y = MathF.Abs(y);
                }

                float a = Next() * MathF.Tau;
                float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
        }
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free, and private to this emitter.
        uint x = m_random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
