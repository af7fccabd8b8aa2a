using Spindrel.Game.Assets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Bench;

/// <summary>
/// One frame of the demo scene, headless: the logical frame (input with a finger dragging, interface
/// layout and hit testing, animators, particles, trails, the interface's own animation), the render
/// model a camera draws, the interface's quads, and hit tests. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly RenderFrame m_frame = new();
    private readonly UiDrawList m_quads = new();
    private readonly List<Graphic> m_hits = new();
    private World m_world = null!;
    private Camera m_camera = null!;
    private int m_frameCount;

    [GlobalSetup]
    public void Setup()
    {
        m_world = new World(seed: 7);
        m_world.Rendering.SetScreenSize(540, 960);
        DemoScene.Build(m_world);
        m_world.Input.Snapshot.MouseDown = true;
        for (int i = 0; i < 240; i++)
        {
            Drag();
            m_world.RunFrame();
        }

        m_camera = m_world.Rendering.MainCamera!;
        m_frame.Build(m_world.Rendering, m_camera, m_world.Interface.DefaultFont);
        m_world.Interface.BuildDrawList(m_quads);
    }

    [Benchmark]
    public void LogicFrame()
    {
        Drag();
        m_world.RunFrame();
    }

    [Benchmark]
    public int RenderModel()
    {
        m_frame.Build(m_world.Rendering, m_camera, m_world.Interface.DefaultFont);
        return m_frame.Geometry.QuadCount;
    }

    [Benchmark]
    public int InterfaceQuads()
    {
        m_world.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    [Benchmark]
    public int HitTests()
    {
        int hits = 0;
        for (int i = 0; i < 8; i++)
        {
            var point = new Vector2(40f + i * 60f, 60f + i * 110f);
            m_world.Interface.RaycastAll(point, m_hits);
            hits += m_hits.Count;
            hits += m_world.Interface.IsPointerOverInterface(point) ? 1 : 0;
        }

        return hits;
    }

    /// <summary>Moves the held finger in a slow circle over the board.</summary>
    private void Drag()
    {
        m_frameCount++;
        float a = m_frameCount * 0.05f;
        m_world.Input.Snapshot.MousePosition = new Vector2(270f + MathF.Cos(a) * 80f, 620f + MathF.Sin(a) * 80f);
    }
}
