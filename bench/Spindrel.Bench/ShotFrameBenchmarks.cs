using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Services;
using Spindrel.Game.Levels;

namespace Spindrel.Bench;

/// <summary>
/// The frames of one shot in steady play: the press, the drag, the release, the balls running to rest,
/// the judgement and the frames after it, on a world that has played the level before (as after a
/// retry), with the desktop's silent services. Each iteration loads the level afresh (not measured) and
/// plays <see cref="FRAMES"/> frames from the start of play; the bytes allocated per operation are the
/// shot's, and must be 0.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 1)]
public class ShotFrameBenchmarks
{
    /// <summary>Frames from the start of play: every shipped solution is judged within them.</summary>
    public const int FRAMES = 400;

    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);
    private HeadlessHost m_host = null!;
    private SolutionEntry m_solution = null!;
    private GameFlowManager m_flow = null!;

    [Params(3, 6, 10)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 1);
        m_host.World.Services.Audio = new NoAudioOutput();
        m_host.World.Services.Haptics = new NoHaptics();
        m_host.World.Services.Effects = new NoEffectRecord();
        GameSetup.CreateRunObjects(m_host.World, null, conducted: true);
        GameSetup.UseLevels(m_host.World, s_catalog, (_, e) => throw e);
        m_solution = s_catalog.Load(Level).Solution!;
    }

    [IterationSetup]
    public void LoadLevel()
    {
        m_host.World.Scenes.LoadScene(Level);
        m_flow = GameFlowManager.s_Instance!;
        ScriptedShot hand = m_host.World.CreateObject("Hand").AddComponent<ScriptedShot>();
        m_host.RunUntil(() => m_flow.InPlay, ShotSession.MAX_FRAMES);
        hand.angle = m_solution.Angle;
        hand.power = m_solution.Power;
    }

    [Benchmark]
    public bool ShotFrames()
    {
        m_host.RunFrames(FRAMES);
        return m_flow.Shot.Judged;
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.World.Shutdown();
}
