using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Spindrel.Game.Levels;

namespace Spindrel.Bench;

/// <summary>
/// Shots to rest on a simulation-only session, the level built once and reset before every shot, as a
/// solver plays them: each operation is one reset and one shot (the level's stored solution), on one
/// level from the middle of each tier, so every tier's mechanics are in the median.
/// </summary>
[MemoryDiagnoser]
public class FastShotBenchmarks
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);
    private ShotSession m_session = null!;
    private SolutionEntry m_solution = null!;

    [Params(5, 15, 25, 35, 45, 55, 65, 75, 85, 95)]
    public int Level { get; set; }

    [GlobalSetup]
    public void BuildLevel()
    {
        m_solution = s_catalog.Load(Level).Solution!;
        m_session = ShotSession.Fast(s_catalog, Level);
    }

    [Benchmark]
    public ShotResult ResetAndShoot()
    {
        m_session.Reset();
        return m_session.Shoot(m_solution.Angle, m_solution.Power);
    }

    [GlobalCleanup]
    public void Cleanup() => m_session.Dispose();
}

/// <summary>
/// Every shipped level's solution in turn, on one thread and on one thread per core (each with its own
/// worlds). An operation of <see cref="OneThread"/> is one reset and shot; one of <see cref="AllCores"/>
/// is one reset and shot on every core at once, so its rate is the processor count over its mean. The
/// threads of <see cref="AllCores"/> take their shots from one shared count until all are played, as a
/// solver hands out work, so a thread the system holds back does not keep the others waiting at the end.
/// Server garbage collection, as a solver using every core would run.
/// </summary>
[MemoryDiagnoser]
[GcServer(true)]
public class FastShotThroughputBenchmarks
{
    private const int SHOTS_PER_THREAD = 200;

    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);
    private static readonly int s_threads = Environment.ProcessorCount;
    private Worker[] m_workers = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_workers = new Worker[s_threads];
        for (int i = 0; i < s_threads; i++)
        {
            m_workers[i] = new Worker(i);
        }
    }

    [Benchmark(OperationsPerInvoke = SHOTS_PER_THREAD)]
    public void OneThread() => m_workers[0].Play(SHOTS_PER_THREAD);

    [Benchmark(OperationsPerInvoke = SHOTS_PER_THREAD)]
    public void AllCores()
    {
        using var start = new Barrier(s_threads);
        var threads = new Thread[s_threads];
        var shotsLeft = new StrongBox<int>(SHOTS_PER_THREAD * s_threads);
        for (int i = 0; i < s_threads; i++)
        {
            Worker worker = m_workers[i];
            threads[i] = new Thread(() =>
            {
                start.SignalAndWait();
                while (Interlocked.Decrement(ref shotsLeft.Value) >= 0)
                {
                    worker.Play(1);
                }
            });
            threads[i].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (Worker worker in m_workers)
        {
            worker.Dispose();
        }
    }

    /// <summary>One session per level, played in turn, starting at a level of its own.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly ShotSession[] m_sessions;
        private readonly SolutionEntry[] m_solutions;
        private int m_next;

        public Worker(int index)
        {
            m_sessions = new ShotSession[s_catalog.LevelCount];
            m_solutions = new SolutionEntry[s_catalog.LevelCount];
            for (int level = 1; level <= s_catalog.LevelCount; level++)
            {
                m_sessions[level - 1] = ShotSession.Fast(s_catalog, level);
                m_solutions[level - 1] = s_catalog.Load(level).Solution!;
            }

            m_next = index % m_sessions.Length;
        }

        public void Play(int shots)
        {
            for (int i = 0; i < shots; i++)
            {
                ShotSession session = m_sessions[m_next];
                SolutionEntry solution = m_solutions[m_next];
                m_next = (m_next + 1) % m_sessions.Length;
                session.Reset();
                session.Shoot(solution.Angle, solution.Power);
            }
        }

        public void Dispose()
        {
            foreach (ShotSession session in m_sessions)
            {
                session.Dispose();
            }
        }
    }
}
