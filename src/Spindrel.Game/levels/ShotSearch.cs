using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Spindrel.Game.Levels;

/// <summary>
/// Plays shots of one level, one after the other, on the thread that made it. A search makes one per
/// worker thread, so each thread runs a world of its own.
/// </summary>
public interface IShotPlayer : IDisposable
{
    ShotResult Shoot(float angle, float power);
}

/// <summary>
/// Plays every shot on one simulation-only session of the level, reset to its start before each shot:
/// the same judged outcome as a freshly loaded level in the window, at a fraction of the cost.
/// </summary>
public sealed class ResettingSessionPlayer : IShotPlayer
{
    private readonly ShotSession m_session;

    public ResettingSessionPlayer(LevelCatalog catalog, int level, int seed = 0) => m_session = ShotSession.Fast(catalog, level, seed);

    public ShotResult Shoot(float angle, float power)
    {
        m_session.Reset();
        return m_session.Shoot(angle, power);
    }

    public void Dispose() => m_session.Dispose();
}

/// <summary>
/// A player made of a function that plays one shot and, when given, what to dispose of afterwards; e.g. a
/// session with a cheap reset: <c>new DelegateShotPlayer((a, p) => { s.Reset(); return s.Shoot(a, p); }, s)</c>.
/// </summary>
public sealed class DelegateShotPlayer : IShotPlayer
{
    private readonly Func<float, float, ShotResult> m_shoot;
    private readonly IDisposable? m_owner;

    public DelegateShotPlayer(Func<float, float, ShotResult> shoot, IDisposable? owner = null)
    {
        m_shoot = shoot;
        m_owner = owner;
    }

    public ShotResult Shoot(float angle, float power) => m_shoot(angle, power);

    public void Dispose() => m_owner?.Dispose();
}

/// <summary>How a <see cref="ShotSearch"/> looks at the shot space.</summary>
public sealed record ShotSearchSettings
{
    /// <summary>Most coarse cells along either axis, most refinement passes, most worker threads.</summary>
    public const int MAX_CELLS = 1440;
    public const int MAX_DEPTH = 4;
    public const int MAX_THREADS = 256;

    /// <summary>Coarse cells across the angles (72: 5 degrees each).</summary>
    public int AngleCells { get; init; } = 72;

    /// <summary>Coarse cells across the powers (20: 0.05 each).</summary>
    public int PowerCells { get; init; } = 20;

    /// <summary>Refinement passes; each cuts the cells along the edges of winning regions into thirds along both axes.</summary>
    public int Depth { get; init; } = 2;

    /// <summary>Worker threads, each with its own world.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>Most shots played in all; once spent the search reports what it has.</summary>
    public int MaxShots { get; init; } = int.MaxValue;

    /// <summary>End the search at the first gold shot (to prove a level can be won at gold, quickly).</summary>
    public bool StopAtGold { get; init; }

    /// <summary>Told one line per pass (shots played so far, what the pass plays).</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Finest cells along each side of a coarse cell after <paramref name="depth"/> passes: 3 to that power.</summary>
    public static int Split(int depth)
    {
        int size = 1;
        for (int i = 0; i < depth; i++)
        {
            size *= 3;
        }

        return size;
    }

    /// <summary>Why these settings cannot be searched; null when they can.</summary>
    public string? Problem()
        => AngleCells is < 1 or > MAX_CELLS || PowerCells is < 1 or > MAX_CELLS ? $"the coarse grid takes 1 to {MAX_CELLS} cells along each axis"
            : Depth is < 0 or > MAX_DEPTH ? $"the refinement depth is 0 to {MAX_DEPTH}"
            : (long)AngleCells * PowerCells * Split(Depth) * Split(Depth) > 64_000_000 ? "the finest grid would be too large; use fewer cells or less depth"
            : Threads is < 1 or > MAX_THREADS ? $"a search runs on 1 to {MAX_THREADS} threads"
            : MaxShots < 1 ? "a search needs at least one shot"
            : null;
}

/// <summary>What a search found: the map of the shot space and the most forgiving shot of each medal.</summary>
public sealed class ShotSearchResult
{
    internal ShotSearchResult(ShotSpaceMap map, ShotSearchSettings settings, IReadOnlyList<(float Angle, float Power, ShotClass Class)> samples, TimeSpan elapsed, bool stoppedAtGold, bool budgetSpent)
    {
        Map = map;
        Settings = settings;
        Shots = samples.Count;
        Elapsed = elapsed;
        StoppedAtGold = stoppedAtGold;
        BudgetSpent = budgetSpent;
        Bronze = Played(map, samples, ShotClass.Bronze);
        Silver = Played(map, samples, ShotClass.Silver);
        Gold = Played(map, samples, ShotClass.Gold);
        GoldWindow = Gold is null ? null : map.WindowAround(Gold.Column, Gold.Row);
    }

    // The shots played with that outcome, where the map can move the widest region's middle to.
    private static ShotSpot? Played(ShotSpaceMap map, IReadOnlyList<(float Angle, float Power, ShotClass Class)> samples, ShotClass shot)
        => map.Widest(shot, samples.Where(s => s.Class == shot).Select(s => (s.Angle, s.Power)).ToList());

    public ShotSpaceMap Map { get; }

    public ShotSearchSettings Settings { get; }

    /// <summary>Shots played by the search.</summary>
    public int Shots { get; }

    public TimeSpan Elapsed { get; }

    public bool StoppedAtGold { get; }

    /// <summary>True when <see cref="ShotSearchSettings.MaxShots"/> ran out before the search was done.</summary>
    public bool BudgetSpent { get; }

    public ShotSpot? Bronze { get; }

    public ShotSpot? Silver { get; }

    public ShotSpot? Gold { get; }

    /// <summary>How far the gold shot may be off along each axis and still win gold.</summary>
    public ShotWindow? GoldWindow { get; }

    public ShotSpot? Best(ShotClass medal) => medal switch
    {
        ShotClass.Bronze => Bronze,
        ShotClass.Silver => Silver,
        ShotClass.Gold => Gold,
        _ => null,
    };
}

/// <summary>
/// Searches a level's shot space, coarse to fine: a coarse grid of shots through the centres of its cells,
/// then passes that cut each cell on the edge of a winning region (a cell with a neighbour of another
/// outcome, one of the two a win) into nine and play the centres of the eight new ones (the middle one
/// keeps the shot already played). Cells inside a region keep the coarse answer. Shots are shared out to
/// worker threads, one world each.
/// </summary>
public static class ShotSearch
{
    public static ShotSearchResult Run(Func<IShotPlayer> players, ShotSearchSettings settings)
    {
        if (settings.Problem() is string problem)
        {
            throw new ArgumentException(problem, nameof(settings));
        }

        var clock = Stopwatch.StartNew();
        int size = ShotSearchSettings.Split(settings.Depth);
        var map = new ShotSpaceMap(settings.AngleCells * size, settings.PowerCells * size);
        List<Cell> batch = CoarseCells(settings, size), kept = new();
        var samples = new List<(float Angle, float Power, ShotClass Class)>();
        bool budgetSpent = false, gold = false;
        for (int pass = 0; ; pass++)
        {
            int played = samples.Count;
            if (batch.Count > settings.MaxShots - played)
            {
                batch.RemoveRange(settings.MaxShots - played, batch.Count - (settings.MaxShots - played));
                budgetSpent = true;
            }

            settings.Progress?.Invoke(pass == 0
                ? $"coarse grid {settings.AngleCells} x {settings.PowerCells}: {batch.Count} shots"
                : $"refinement {pass} of {settings.Depth}: {batch.Count} shots ({played} played)");
            var shots = batch.Select(cell => (Angle: map.AngleAt(cell.Column + cell.Size / 2), Power: map.PowerAt(cell.Row + cell.Size / 2))).ToArray();
            ShotClass?[] classes = PlayAll(players, shots, settings.Threads, settings.StopAtGold);
            var level = new List<Cell>(kept);
            for (int i = 0; i < batch.Count; i++)
            {
                if (classes[i] is ShotClass shot)
                {
                    map.Fill(batch[i].Column, batch[i].Row, batch[i].Size, shot);
                    samples.Add((shots[i].Angle, shots[i].Power, shot));
                    level.Add(batch[i]);
                    gold |= shot == ShotClass.Gold;
                }
            }

            if ((settings.StopAtGold && gold) || budgetSpent || pass == settings.Depth)
            {
                break;
            }

            (batch, kept) = Split(map, level);
            if (batch.Count == 0)
            {
                break;
            }
        }

        return new ShotSearchResult(map, settings, samples, clock.Elapsed, settings.StopAtGold && gold, budgetSpent);
    }

    /// <summary>Plays <paramref name="shots"/> on up to <paramref name="threads"/> threads, one player each; results in order.</summary>
    public static ShotResult[] Play(Func<IShotPlayer> players, IReadOnlyList<(float Angle, float Power)> shots, int threads)
    {
        var results = new ShotResult[shots.Count];
        RunWorkers(players, shots.Count, threads, (player, i) =>
        {
            results[i] = player.Shoot(shots[i].Angle, shots[i].Power);
            return false;
        });
        return results;
    }

    // Every coarse cell, in an order that covers the space evenly early on (every 8th cell, then every
    // 4th between them, and so on), so a search that stops at the first gold finds a wide region soon.
    private static List<Cell> CoarseCells(ShotSearchSettings settings, int size)
    {
        var cells = new List<(int Order, Cell Cell)>();
        for (int row = 0; row < settings.PowerCells; row++)
        {
            for (int column = 0; column < settings.AngleCells; column++)
            {
                int coarseness = Math.Min(TrailingZeros(column), TrailingZeros(row));
                cells.Add((-coarseness, new Cell(column * size, row * size, size)));
            }
        }

        return cells.OrderBy(c => c.Order).Select(c => c.Cell).ToList();
    }

    private static int TrailingZeros(int value) => value == 0 ? 16 : Math.Min(16, System.Numerics.BitOperations.TrailingZeroCount(value));

    // The nine thirds of every cell of the last pass that lies on the edge of a winning region: the middle
    // one keeps the cell's own shot (its centre is the same), the other eight are to be played, those on a
    // gold edge first, so a spent budget goes where it tells the most.
    private static (List<Cell> ToPlay, List<Cell> Kept) Split(ShotSpaceMap map, List<Cell> cells)
    {
        var split = new List<(ShotClass Edge, Cell Cell)>();
        var kept = new List<Cell>();
        foreach (Cell cell in cells)
        {
            if (cell.Size < 3 || map[cell.Column, cell.Row] is not ShotClass own)
            {
                continue;
            }

            ShotClass? edge = null;
            for (int dr = -1; dr <= 1; dr++)
            {
                for (int dc = -1; dc <= 1; dc++)
                {
                    int row = cell.Row + dr * cell.Size;
                    if ((dr == 0 && dc == 0) || row < 0 || row >= map.Rows || map[cell.Column + dc * cell.Size, row] is not ShotClass other || other == own)
                    {
                        continue;
                    }

                    if (ShotClasses.IsWin(own) || ShotClasses.IsWin(other))
                    {
                        ShotClass best = own > other ? own : other;
                        edge = edge is null || best > edge ? best : edge;
                    }
                }
            }

            if (edge is ShotClass found)
            {
                int third = cell.Size / 3;
                for (int j = 0; j < 3; j++)
                {
                    for (int i = 0; i < 3; i++)
                    {
                        var child = new Cell(cell.Column + i * third, cell.Row + j * third, third);
                        if (i == 1 && j == 1)
                        {
                            kept.Add(child);
                        }
                        else
                        {
                            split.Add((found, child));
                        }
                    }
                }
            }
        }

        return (split.OrderByDescending(s => s.Edge).Select(s => s.Cell).ToList(), kept);
    }

    private static ShotClass?[] PlayAll(Func<IShotPlayer> players, (float Angle, float Power)[] shots, int threads, bool stopAtGold)
    {
        var classes = new ShotClass?[shots.Length];
        RunWorkers(players, shots.Length, threads, (player, i) =>
        {
            ShotClass shot = ShotClasses.Of(player.Shoot(shots[i].Angle, shots[i].Power));
            classes[i] = shot;
            return stopAtGold && shot == ShotClass.Gold;
        });
        return classes;
    }

    // Worker threads take the next job until none is left or one of them asks to stop; each makes its own
    // player (its own world) on its own thread. The first failure is rethrown here once all have ended.
    private static void RunWorkers(Func<IShotPlayer> players, int jobs, int threads, Func<IShotPlayer, int, bool> job)
    {
        int next = -1;
        int stop = 0;
        ExceptionDispatchInfo? failure = null;
        var workers = new Thread[Math.Clamp(threads, 1, Math.Max(1, jobs))];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                try
                {
                    using IShotPlayer player = players();
                    int i;
                    while (Volatile.Read(ref stop) == 0 && (i = Interlocked.Increment(ref next)) < jobs)
                    {
                        if (job(player, i))
                        {
                            Volatile.Write(ref stop, 1);
                        }
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                    Volatile.Write(ref stop, 1);
                }
            })
            {
                IsBackground = true,
                Name = "Shot search " + w,
            };
            workers[w].Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        failure?.Throw();
    }

    // A square block of the finest grid that one sample stands for (Size cells along each side).
    private readonly record struct Cell(int Column, int Row, int Size);
}
