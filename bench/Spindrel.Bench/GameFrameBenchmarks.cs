using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Services;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Bench;

/// <summary>
/// Frames of the whole game as the window runs it, headless at 540 x 960: the conducted state machine
/// over the shipped levels, resting on the title, and in level 5 at play, idle and with a finger aiming
/// (the aim line, its predicted paths, the touch ring and the power number), and the title with the keys'
/// focus ring shown, resting or moved by Tab every other frame. Each benchmark also builds the
/// interface's quads, as a window frame does. Steady frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int LEVEL = 5;

    private readonly UiDrawList m_quads = new();
    private HeadlessHost m_title = null!;
    private HeadlessHost m_level = null!;
    private HeadlessHost m_keys = null!;
    private Vector2 m_cue;
    private int m_frameCount;

    [GlobalSetup]
    public void Setup()
    {
        m_title = Start(scene: 0, State.Title);
        m_level = Start(scene: LEVEL, State.Gameplay);
        m_keys = Start(scene: 0, State.Title);

        // The keys show the focus on the title, then Tab walks it round every button once.
        for (int i = 0; i < 24; i++)
        {
            TabFrame();
        }

        if (!m_keys.World.Interface.Focus.RingShown)
        {
            throw new InvalidOperationException("The keys did not show the focus on the title.");
        }
        m_cue = CueOnScreen(m_level);

        // Fill every pool and cache: a long drag, then rest.
        Press();
        for (int i = 0; i < 240; i++)
        {
            AimingFrame();
        }

        m_level.World.Input.Snapshot.MouseDown = false;
        m_level.World.Input.Snapshot.MousePosition = new Vector2(-100f, -100f);
        m_level.RunFrames(2);
        if (GameFlowManager.s_Instance!.CurrentState != State.Gameplay)
        {
            throw new InvalidOperationException("The warm-up drag was released as a shot; the benchmark needs the level still in play.");
        }
    }

    [Benchmark]
    public int TitleFrame()
    {
        m_title.RunFrames(1);
        m_title.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    [Benchmark]
    public int TitleFocusedFrame()
    {
        m_keys.World.Input.Snapshot.SetKey(Spindrel.Engine.Input.Key.Tab, false);
        m_keys.RunFrames(1);
        m_keys.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    [Benchmark]
    public int TitleFocusMovingFrame() => TabFrame();

    [Benchmark]
    public int LevelIdleFrame()
    {
        m_level.World.Input.Snapshot.MouseDown = false;
        m_level.RunFrames(1);
        m_level.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    [Benchmark]
    public int LevelAimingFrame()
    {
        Press();
        return AimingFrame();
    }

    private static HeadlessHost Start(int scene, State wanted)
    {
        var host = new HeadlessHost(seed: 5);
        host.World.Rendering.SetScreenSize(540, 960);
        host.World.Services.Audio = new NoAudioOutput();
        host.World.Services.Haptics = new NoHaptics();
        host.World.Services.Effects = new NoEffectRecord();
        GameSetup.CreateRunObjects(host.World, null, conducted: true);
        GameSetup.UseLevels(host.World, new LevelCatalog(LevelCatalog.DefaultFolder), static (_, e) => throw e);
        host.World.Scenes.LoadScene(scene);
        for (int i = 0; i < 1200 && GameFlowManager.s_Instance?.CurrentState != wanted; i++)
        {
            host.RunFrames(1);
        }

        if (GameFlowManager.s_Instance?.CurrentState != wanted)
        {
            throw new InvalidOperationException($"The game did not reach {wanted} from scene {scene}.");
        }

        // Let the screens come to rest (and the title's reminder pass its first show).
        host.RunFrames(600);
        return host;
    }

    private static Vector2 CueOnScreen(HeadlessHost host)
    {
        host.World.MakeCurrent();
        BallManager balls = BallManager.s_Instance!;
        Vector3 cue = balls.GetCueBall()!.Transform.Position;
        Vector2 screen = host.World.Rendering.MainCamera!.WorldToScreenPoint(cue).AsVector2();
        // Screen origin is bottom-left for the camera, top-left for the mouse.
        return new Vector2(screen.X, 960f - screen.Y);
    }

    private void Press()
    {
        var snapshot = m_level.World.Input.Snapshot;
        if (!snapshot.MouseDown)
        {
            snapshot.MousePosition = m_cue;
            snapshot.MouseDown = true;
            m_level.RunFrames(1);
        }
    }

    /// <summary>A frame of the title with Tab going down on every other frame: the focus moves each time.</summary>
    private int TabFrame()
    {
        m_frameCount++;
        m_keys.World.Input.Snapshot.SetKey(Spindrel.Engine.Input.Key.Tab, (m_frameCount & 1) == 0);
        m_keys.RunFrames(1);
        m_keys.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }

    private int AimingFrame()
    {
        // Pull back and forth below the ball, never far enough to leave the screen.
        m_frameCount++;
        float pull = 60f + 40f * MathF.Sin(m_frameCount * 0.1f);
        m_level.World.Input.Snapshot.MousePosition = m_cue + new Vector2(10f * MathF.Sin(m_frameCount * 0.05f), pull);
        m_level.RunFrames(1);
        m_level.World.Interface.BuildDrawList(m_quads);
        return m_quads.Count;
    }
}
