using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;

namespace Spindrel.Tests.Simulation;

/// <summary>
/// A small board built in code on the headless host: floor tiles whose tops lie at y = 0, walls, and
/// balls under a ball manager, with recorders for sounds, pulses and effects.
/// </summary>
internal sealed class Board : IDisposable
{
    public const int FLOOR_LAYER = 0;
    public const int BALL_LAYER = 8;
    public const float TILE_THICKNESS = 0.2f;
    public const float DT = 0.02f;

    private readonly List<(Vector3 Position, float Radius, int Colour, Action<Ball>? Configure, bool Cue)> m_pendingBalls = new();

    public Board(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        World.ThrowOnComponentError = true;
        Flow = World.CreateObject("Flow").AddComponent<GameFlowManager>();
        SceneObject vfx = World.CreateObject("VFX");
        Vfx = vfx.AddComponent<VFXManager>(v =>
        {
            // Empty effect objects are enough to observe which effects spawn where.
            foreach (VFXManager.EVFXType kind in Enum.GetValues<VFXManager.EVFXType>())
            {
                SetTemplate(v, kind, new Prefab(kind.ToString(), _ => { }));
            }
        });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameFlowManager Flow { get; }

    public VFXManager Vfx { get; }

    public BallManager Manager { get; private set; } = null!;

    public List<Ball> Balls { get; } = new();

    public RecordingEffectSpawner Effects => (RecordingEffectSpawner)World.Services.Effects;

    public RecordingHaptics Haptics => (RecordingHaptics)World.Services.Haptics;

    public RecordingAudioOutput Audio => (RecordingAudioOutput)World.Services.Audio;

    public static AudioClip Clip(string name) => new(name, new short[16]);

    /// <summary>A square floor tile centred at (x, 0, z) with its top at y = 0.</summary>
    public BoxCollider Tile(float x, float z, string tag = SceneObject.UNTAGGED, float size = 1f)
        => Box(new Vector3(x, -TILE_THICKNESS / 2f, z), new Vector3(size, TILE_THICKNESS, size), tag);

    /// <summary>A floor of width × depth unit tiles starting at (x0, z0).</summary>
    public void Floor(int x0, int z0, int width, int depth, string tag = SceneObject.UNTAGGED)
    {
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < depth; z++)
            {
                Tile(x0 + x, z0 + z, tag);
            }
        }
    }

    public BoxCollider Box(Vector3 centre, Vector3 size, string tag = SceneObject.UNTAGGED, Quaternion? rotation = null)
    {
        SceneObject box = World.CreateObject($"{tag} box");
        box.Tag = tag;
        box.Layer = FLOOR_LAYER;
        box.Transform.Position = centre;
        box.Transform.Rotation = rotation ?? Quaternion.Identity;
        return box.AddComponent<BoxCollider>(c => c.size = size);
    }

    /// <summary>Queues a ball; balls are created by <see cref="Start"/> under the manager.</summary>
    public void Ball(Vector3 position, float radius = 0.25f, int colour = 0, Action<Ball>? configure = null, bool cue = false)
        => m_pendingBalls.Add((position, radius, colour, configure, cue));

    /// <summary>Creates the manager and the balls, enters play and runs the first frame (starts).</summary>
    public Board Start(bool gameplay = true)
    {
        World.Build(() =>
        {
            SceneObject managerObject = World.CreateObject("Balls");
            AimLine aim = managerObject.AddComponent<AimLine>();
            Manager = managerObject.AddComponent<BallManager>();
            foreach (var pending in m_pendingBalls)
            {
                SceneObject ballObject = World.CreateObject($"Ball {Balls.Count}", managerObject.Transform);
                ballObject.Layer = BALL_LAYER;
                // Positions name the point the ball rests on; its centre is a radius above.
                ballObject.Transform.Position = pending.Position + new Vector3(0f, pending.Radius, 0f);
                ballObject.AddComponent<SphereCollider>(c => c.radius = pending.Radius);
                ballObject.AddComponent<Rigidbody>();
                ballObject.AddComponent<AudioSource>();
                Ball ball = ballObject.AddComponent<Ball>(b =>
                {
                    b.collisionLayerMask = LayerMask.FromLayers(FLOOR_LAYER);
                    b.colour = pending.Colour;
                    b.m_bounceSounds.Add(Clip("bounce"));
                    b.m_shootSounds.Add(Clip("shoot"));
                    b.m_speedupSounds.Add(Clip("speed"));
                    b.m_hitBrittleSounds.Add(Clip("brittle"));
                    b.m_spawnSounds.Add(Clip("spawn"));
                    pending.Configure?.Invoke(b);
                });
                if (pending.Cue)
                {
                    aim.cueBall = ballObject;
                }

                Balls.Add(ball);
            }
        });

        if (gameplay)
        {
            Flow.CurrentState = GameFlowManager.State.Gameplay;
        }

        Host.RunFrames(1);
        return this;
    }

    /// <summary>Runs frames until exactly <paramref name="steps"/> more fixed steps have run.</summary>
    public void RunFixedSteps(int steps)
    {
        long target = World.Time.FixedStepCount + steps;
        while (World.Time.FixedStepCount < target)
        {
            Host.RunFrames(1);
        }
    }

    public int Sounds(string name) => Audio.Played.Count(p => p.Clip.Name == name);

    public int EffectCount(VFXManager.EVFXType kind) => Effects.Count((int)kind);

    public void Dispose()
    {
        World.Shutdown();
        Wall.SetAllBreakableFudge(false);
    }

    private static void SetTemplate(VFXManager v, VFXManager.EVFXType kind, Prefab prefab)
    {
        var field = typeof(VFXManager).GetField(char.ToLowerInvariant(kind.ToString()[0]) + kind.ToString()[1..] + "Prefab");
        field!.SetValue(v, prefab);
    }
}
