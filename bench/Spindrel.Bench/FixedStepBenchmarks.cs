/*
 * Times BallManager.StepBalls by itself on a board built once in a headless world. Setup lays the
 * floor and cushions, adds the balls, runs two frames, then records a start position and velocity
 * for each ball. The benchmark calls the manager directly instead of running frames, and Reset
 * puts the recorded state back at intervals, so a long run keeps replaying the same stretch of
 * motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Bench;

/// <summary>
/// One fixed step of the ball simulation (every ball's move, ball contacts, three constraint passes)
/// on a 20 x 20 board of floor tiles with cushioned edges and 10 moving balls.
/// </summary>
[MemoryDiagnoser]
public class FixedStepBenchmarks
{
    private const int SIDE = 20;
    private const int BALLS = 10;
    private const int STEPS_BEFORE_RESET = 150;

    /// <summary>
    /// Slot i belongs to the ball at m_balls[i], so the manager's list must keep its order and
    /// length between Setup and every Reset.
    /// </summary>
    private readonly Vector3[] m_startPositions = new Vector3[BALLS];
    private readonly Vector3[] m_startVelocities = new Vector3[BALLS];
    private HeadlessHost m_host = null!;
    private BallManager m_manager = null!;
    private int m_steps;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 3);
        World world = m_host.World;
        GameFlowManager flow = world.CreateObject("Flow").AddComponent<GameFlowManager>();
        for (int x = 0; x < SIDE; x++)
        {
            for (int z = 0; z < SIDE; z++)
            {
                // Centre -0.1 with height 0.2 puts the tile's top at y = 0.
                Box(world, new Vector3(x, -0.1f, z), new Vector3(1f, 0.2f, 1f), SceneObject.UNTAGGED);
            }
        }

        // Tile centres run from 0 to 19, so the middle is 9.5 and the board ends at -0.5 and 19.5.
        // Cushions 1 thick centred on -1 and 20 meet those edges, and their length of 22 closes
        // the corners.
        float mid = (SIDE - 1) / 2f;
        Box(world, new Vector3(mid, 0.5f, -1f), new Vector3(SIDE + 2, 1f, 1f), "Cushion");
        Box(world, new Vector3(mid, 0.5f, SIDE), new Vector3(SIDE + 2, 1f, 1f), "Cushion");
        Box(world, new Vector3(-1f, 0.5f, mid), new Vector3(1f, 1f, SIDE + 2), "Cushion");
        Box(world, new Vector3(SIDE, 0.5f, mid), new Vector3(1f, 1f, SIDE + 2), "Cushion");

        world.Build(() =>
        {
            SceneObject managerObject = world.CreateObject("Balls");
            AimLine aim = managerObject.AddComponent<AimLine>();
            m_manager = managerObject.AddComponent<BallManager>();
            for (int i = 0; i < BALLS; i++)
            {
                SceneObject ballObject = world.CreateObject($"Ball {i}", managerObject.Transform);
                ballObject.Layer = 8;
                // Two rows of five: ball 7 gets x = 2 + 2 * 3.5 = 9 and z = 3 + 8 = 11.
                ballObject.Transform.Position = new Vector3(2f + (i % 5) * 3.5f, 0f, 3f + (i / 5) * 8f);
                ballObject.AddComponent<SphereCollider>(c => c.radius = 0.25f);
                ballObject.AddComponent<Rigidbody>();
                ballObject.AddComponent<AudioSource>();
                ballObject.AddComponent<Ball>(b =>
                {
                    // The balls sit on layer 8, so this mask leaves them out.
                    b.collisionLayerMask = LayerMask.FromLayers(0);
                    b.colour = i; // distinct colours: contacts are resolved but never link, so every step does the same work
                    b.m_bounceSounds.Add(new AudioClip("bounce", new short[8]));
                });
                if (i == 0)
                {
                    aim.cueBall = ballObject;
                }
            }
        });

        flow.CurrentState = GameFlowManager.State.Gameplay;
        // The loop below indexes m_balls, which must hold all ten balls by then.
        m_host.RunFrames(2);
        for (int i = 0; i < BALLS; i++)
        {
            Ball ball = m_manager.m_balls[i];
            m_startPositions[i] = ball.position;
            float angle = i * 2.399963f; // golden angle: balls head every way
            m_startVelocities[i] = new Vector3(MathF.Cos(angle), -0.5f, MathF.Sin(angle)) * 30f;
        }

        Reset();
        world.Time.BeginFixedStep();
    }

    [Benchmark]
    public void FixedStep()
    {
        // The 150th call restores the start and then steps, so each later round is 150 steps. The
        // restore is timed too, but only once per round.
        if (++m_steps == STEPS_BEFORE_RESET)
        {
            Reset();
        }

        m_manager.StepBalls();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.World.Shutdown();

    private static void Box(World world, Vector3 centre, Vector3 size, string tag)
    {
        SceneObject box = world.CreateObject(tag);
        box.Tag = tag;
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>(c => c.size = size);
    }

    /// <summary>
    /// Puts back position, velocity and the moving flag, so a ball that has come to rest runs
    /// again; nothing else on the ball is restored.
    /// </summary>
    private void Reset()
    {
        m_steps = 0;
        for (int i = 0; i < BALLS; i++)
        {
            Ball ball = m_manager.m_balls[i];
            ball.position = m_startPositions[i];
            ball.velocity = m_startVelocities[i];
            ball.moving = true;
        }
    }
}
