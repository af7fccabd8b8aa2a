using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

namespace Spindrel.Bench;

/// <summary>
/// The ball's per-step and per-frame queries on a 20 x 20 board of 1-unit floor boxes ringed by
/// cushion boxes: sweeps over the floor, into a cushion and down onto the floor, and the unlimited
/// down ray of the floor probe. Every one must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const float RADIUS = 0.5f;
    private const float REST_HEIGHT = RADIUS * (1f + 0.03125f);

    private World m_world = null!;
    private PhysicsWorld m_physics = null!;
    private Transform m_ball = null!;
    private int m_step;

    [GlobalSetup]
    public void Setup()
    {
        m_world = new World(1);
        m_physics = m_world.Physics;
        for (int x = 0; x < 20; x++)
        {
            for (int z = 0; z < 20; z++)
            {
                Box(new Vector3(x, -0.5f, z), Vector3.One, "Floor");
            }
        }

        for (int i = -1; i <= 20; i++)
        {
            Box(new Vector3(i, 0.5f, -1f), Vector3.One, "Cushion");
            Box(new Vector3(i, 0.5f, 20f), Vector3.One, "Cushion");
            Box(new Vector3(-1f, 0.5f, i), Vector3.One, "Cushion");
            Box(new Vector3(20f, 0.5f, i), Vector3.One, "Cushion");
        }

        SceneObject ball = m_world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(9.3f, REST_HEIGHT, 9.6f);
        ball.AddComponent<SphereCollider>(c => c.radius = RADIUS);
        ball.AddComponent<Rigidbody>(r => r.isKinematic = true);
        m_ball = ball.Transform;
        m_physics.Raycast(m_ball.Position, -Vector3.UnitY, out _, float.MaxValue, LayerMask.Everything);
    }

    /// <summary>One step's slide over the floor at 40 units/s: the floor is below the skin, nothing is hit.</summary>
    [Benchmark]
    public bool SweepOverFloor()
        => m_physics.SphereCast(m_ball.Position, RADIUS, new Vector3(0.6f, 0f, 0.5f), out _, 0.8f, LayerMask.Everything);

    /// <summary>A step's sweep with gravity's pull: lands on the floor tile below.</summary>
    [Benchmark]
    public bool SweepDownOntoFloor()
        => m_physics.SphereCast(m_ball.Position, RADIUS, new Vector3(0.6f, -0.05f, 0.5f), out _, 0.8f, LayerMask.Everything);

    /// <summary>A long sweep along the board into the far cushion.</summary>
    [Benchmark]
    public bool SweepIntoCushion()
        => m_physics.SphereCast(m_ball.Position, RADIUS, Vector3.UnitX, out _, 12f, LayerMask.Everything);

    /// <summary>The floor probe: a ray straight down of unlimited length.</summary>
    [Benchmark]
    public bool DownRay()
        => m_physics.Raycast(m_ball.Position, -Vector3.UnitY, out _, float.MaxValue, LayerMask.Everything);

    /// <summary>A ball's step as the game runs it: move the kinematic ball, then sweep from its new place.</summary>
    [Benchmark]
    public bool MoveBallThenSweep()
    {
        m_step = (m_step + 1) & 63;
        m_ball.Position = new Vector3(9.3f + (m_step * 0.01f), REST_HEIGHT, 9.6f);
        return m_physics.SphereCast(m_ball.Position, RADIUS, new Vector3(0.6f, -0.05f, 0.5f), out _, 0.8f, LayerMask.Everything);
    }

    private void Box(Vector3 position, Vector3 size, string tag)
    {
        SceneObject obj = m_world.CreateObject(tag);
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => c.size = size);
    }
}
