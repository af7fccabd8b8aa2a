using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Spindrel.Engine.Hosting;
using Spindrel.Game.Levels;

namespace Spindrel.Bench;

/// <summary>
/// One whole shot simulated to rest on each shipped level, the level built and grown in beforehand.
/// Each shot needs a fresh level, so every iteration is one shot; the long warm-up lets the runtime
/// finish optimizing the code, as it has in a tool that plays many shots.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 150, iterationCount: 60, invocationCount: 1)]
public class LevelShotBenchmarks
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);
    private ShotSession m_session = null!;
    private SolutionEntry m_solution = null!;

    [Params(1, 2, 3, 4, 5, 6, 7, 8, 9, 10)]
    public int Level { get; set; }

    [IterationSetup]
    public void BuildLevel()
    {
        m_solution = s_catalog.Load(Level).Solution!;
        m_session = new ShotSession(s_catalog, Level);
    }

    [Benchmark]
    public ShotResult ShotToRest() => m_session.Shoot(m_solution.Angle, m_solution.Power);

    [IterationCleanup]
    public void Cleanup() => m_session.Dispose();
}

/// <summary>Building one level from its file into a scene (parse and build, the previous scene torn down).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 20)]
public class LevelBuildBenchmarks
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        GameSetup.CreateRunObjects(m_host.World, null);
        GameSetup.UseLevels(m_host.World, s_catalog);
    }

    [Benchmark]
    public void LevelBuild() => m_host.World.Scenes.LoadScene(5);

    [GlobalCleanup]
    public void Cleanup() => m_host.World.Shutdown();
}

/// <summary>
/// A coarse search of level 3 (24 x 8 shots, no closer passes), each thread resetting one simulation-only session before every shot, on one
/// thread and on every core: how the search scales with worker worlds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class ShotSearchBenchmarks
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    [Params(1, 0)] // 0: every core
    public int Threads { get; set; }

    [Benchmark]
    public ShotSearchResult CoarseSearch() => ShotSearch.Run(() => new ResettingSessionPlayer(s_catalog, 3), new ShotSearchSettings
    {
        AngleCells = 24,
        PowerCells = 8,
        Depth = 0,
        Threads = Threads == 0 ? Environment.ProcessorCount : Threads,
    });
}
