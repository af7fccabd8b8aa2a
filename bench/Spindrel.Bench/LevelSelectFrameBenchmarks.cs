using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Services;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;

namespace Spindrel.Bench;

/// <summary>
/// Frames of the level select on the run's real objects, headless at 540 x 960, with the page of the
/// next level on screen (ten entries, rated ones among them, the next one pulsing): a resting frame, a
/// frame with a finger dragging the strip back and forth (the strip follows, the layout is recomputed),
/// and the interface's quads a window draws. Steady frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelSelectFrameBenchmarks
{
    private readonly UiDrawList m_quads = new();
    private HeadlessHost m_host = null!;
    private LevelSelectPanel m_panel = null!;
    private int m_frameCount;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 3);
        m_host.World.Services.Audio = new NoAudioOutput();
        m_host.World.Services.Haptics = new NoHaptics();
        m_host.World.Services.Effects = new NoEffectRecord();
        LevelSelectShowcase.Build(m_host.World, lockedPage: false);
        m_host.RunFrames(120);
        m_panel = GUIManager.s_Instance!.levelList!;
        if (m_panel.currentScreen != 1 || !GUIManager.s_Instance.swiper!.ActiveSelf)
        {
            throw new InvalidOperationException("The level select did not come to rest on the next level's page.");
        }

        // Fill every pool and cache: one drag and a picture.
        Press();
        for (int i = 0; i < 120; i++)
        {
            DragFrame();
        }

        Release();
        m_host.RunFrames(120);
        m_host.World.Interface.BuildDrawList(m_quads);
    }

    [Benchmark]
    public void RestingFrame() => m_host.RunFrames(1);

    [Benchmark]
    public float DraggingFrame()
    {
        Press();
        DragFrame();
        return m_panel.targetPos.X;
    }

    [Benchmark]
    public int InterfaceQuads()
    {
        m_host.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    private void Press()
    {
        var snapshot = m_host.World.Input.Snapshot;
        if (!snapshot.MouseDown)
        {
            snapshot.MousePosition = new Vector2(20f, 480f);
            snapshot.MouseDown = true;
            m_host.RunFrames(1);
        }
    }

    /// <summary>Moves the held finger sideways, less than a page change either way.</summary>
    private void DragFrame()
    {
        m_frameCount++;
        m_host.World.Input.Snapshot.MousePosition = new Vector2(20f + MathF.Sin(m_frameCount * 0.1f) * 60f, 480f);
        m_host.RunFrames(1);
    }

    private void Release()
    {
        m_host.World.Input.Snapshot.MouseDown = false;
        m_host.RunFrames(1);
    }
}
