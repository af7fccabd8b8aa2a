using System.Globalization;
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

namespace Spindrel.Game.Levels;

/// <summary>The kinds of fault the soak looks for.</summary>
public enum SoakFault
{
    /// <summary>A position or velocity that is not a finite number.</summary>
    NotFinite,

    /// <summary>A ball inside a solid (a wall, a cushion, a tile) by more than <see cref="SoakProbe.INSIDE_TOLERANCE"/> of its radius.</summary>
    InsideSolid,

    /// <summary>A ball in play outside the board, or sunk below it.</summary>
    OffBoard,

    /// <summary>A ball lost where the board holds it: not through a hole, a vanishing tile or a kill tile.</summary>
    LostThroughFloor,

    /// <summary>A shot not judged at rest within the rest bound.</summary>
    NotJudgedInTime,

    /// <summary>A shot fired and judged before any step had moved its balls.</summary>
    JudgedBeforeMoving,

    /// <summary>The game threw.</summary>
    Threw,
}

/// <summary>One shot the soak found at fault, with what it needs to be played again.</summary>
public sealed record SoakFailure(string Board, int ShippedNumber, float Angle, float Power, int Seed, SoakFault Kind, string Fault)
{
    /// <summary>The command that plays the shot again with every frame checked (and, for a shipped level, the plain simulation).</summary>
    public string Replay => $"./play.sh soak --replay {Board},{F(Angle)},{F(Power)},{Seed}" + (ShippedNumber > 0
        ? $"  (or: ./play.sh simulate --level {ShippedNumber} --angle {F(Angle)} --power {F(Power)} --seed {Seed} --aim-frames {ShotSoak.AimFrames(Seed)})"
        : "");

    public override string ToString() => $"{Board} angle {F(Angle)} power {F(Power)} seed {Seed}: {Kind}: {Fault}\n  replay: {Replay}";

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>What a soak run came to.</summary>
public sealed record SoakReport(int Shots, int Judged, int Cancelled, long MostSteps, string MostStepsShot, IReadOnlyList<SoakFailure> Failures, int FailureCount, IReadOnlyDictionary<SoakFault, int> CountByKind);

/// <summary>
/// Plays seeded random shots on the given boards and checks every frame of each (<see cref="SoakProbe"/>):
/// nothing not a number, no ball inside a solid, none off the board but through a hole, a vanishing tile
/// or a kill tile, and every shot judged at rest within <see cref="BallManager.REST_BOUND_SECONDS"/>.
/// </summary>
public static class ShotSoak
{
    /// <summary>Failures kept in full; the rest are only counted.</summary>
    public const int KEPT_FAILURES = 50;

    /// <summary>Longest time (frames, 2 s) a soak shot waits before the press, as a player aiming.</summary>
    public const int MAX_AIM_FRAMES = 120;

    /// <summary>The frames a soak shot of world seed <paramref name="seed"/> waits before the press.</summary>
    public static int AimFrames(int seed) => seed % (MAX_AIM_FRAMES + 1);

    /// <summary>Plays <paramref name="shots"/> shots round the boards; angle and power come from <paramref name="seed"/>.</summary>
    public static SoakReport Run(IReadOnlyList<SoakBoard> boards, int shots, int seed, Action<int, SoakFailure?>? progress = null)
    {
        var random = new GameRandom(seed);
        var failures = new List<SoakFailure>();
        var byKind = new Dictionary<SoakFault, int>();
        int failureCount = 0, judged = 0, cancelled = 0;
        long mostSteps = 0;
        string mostStepsShot = "";
        for (int i = 0; i < shots; i++)
        {
            SoakBoard board = boards[i % boards.Count];
            float angle = MathF.Round(random.Range(0f, 360f), 2);
            if (board.Grazing && random.Value() < 0.5f)
            {
                // Along the walls, within a few degrees of one of the board's axes: a grazing run.
                angle = MathF.Round((90f * random.Range(0, 4) + random.Range(-6f, 6f) + 360f) % 360f, 2);
            }

            float power = MathF.Round(random.Range(0.1f, 1f), 3);
            int shotSeed = (int)(random.NextUInt() & 0xFFFF);
            (ShotResult? result, SoakFailure? failure) = Play(board, angle, power, shotSeed);
            if (result is not null)
            {
                cancelled += result.Cancelled ? 1 : 0;
                judged += result.Judged ? 1 : 0;
                if (!result.Cancelled && result.Steps > mostSteps)
                {
                    mostSteps = result.Steps;
                    mostStepsShot = new SoakFailure(board.Name, board.ShippedNumber, angle, power, shotSeed, SoakFault.Threw, "").Replay;
                }
            }

            if (failure is not null)
            {
                failureCount++;
                byKind[failure.Kind] = byKind.GetValueOrDefault(failure.Kind) + 1;
                if (failures.Count < KEPT_FAILURES)
                {
                    failures.Add(failure);
                }
            }

            progress?.Invoke(i + 1, failure);
        }

        return new SoakReport(shots, judged, cancelled, mostSteps, mostStepsShot, failures, failureCount, byKind);
    }

    /// <summary>Plays one shot with the probe; the result, and the first fault found (none when sound).</summary>
    public static (ShotResult? Result, SoakFailure? Failure) Play(SoakBoard board, float angle, float power, int seed)
    {
        SoakFailure Fault(SoakFault kind, string what) => new(board.Name, board.ShippedNumber, angle, power, seed, kind, what);
        try
        {
            using var session = new ShotSession(board.Level, seed);
            SoakProbe probe = session.Rig.AddComponent<SoakProbe>(p => p.level = board.Level);
            ShotResult result = session.Shoot(angle, power, ShotJudgement.BACKSTOP_SECONDS + 1f, AimFrames(seed));
            if (probe.Fault is not null)
            {
                return (result, Fault(probe.FaultKind, probe.Fault));
            }

            if (!result.Cancelled && result.Judged && result.Steps == 0)
            {
                return (result, Fault(SoakFault.JudgedBeforeMoving, "judged in the frame of the release, before any step"));
            }

            long bound = (long)Math.Round(BallManager.REST_BOUND_SECONDS / GameTime.FIXED_DELTA);
            if (!result.Cancelled && (!result.Settled || result.Steps > bound))
            {
                return (result, Fault(SoakFault.NotJudgedInTime, $"not judged at rest within {BallManager.REST_BOUND_SECONDS} s ({(result.Settled ? "rested" : "still moving")} after {result.Seconds:0.00} s)"));
            }

            return (result, null);
        }
        catch (Exception e)
        {
            return (null, Fault(SoakFault.Threw, "threw " + e.GetType().Name + ": " + e.Message));
        }
    }
}

/// <summary>
/// Checks the balls after every frame's updates (it is created after them, so it sees them dropped
/// onto the floor): finite positions and velocities, no ball inside a solid, none off the board, and a
/// ball lost only where the board lets it go. Keeps the first fault.
/// </summary>
public sealed class SoakProbe : Component
{
    /// <summary>How far (a fraction of its radius) a ball may sit in a surface before it counts as inside it.</summary>
    public const float INSIDE_TOLERANCE = 0.05f;

    public LevelFile? level;

    private readonly Collider[] m_overlaps = new Collider[4];
    private bool[] m_lost = Array.Empty<bool>();
    private int m_columns;

    /// <summary>The first fault found, with the frame it was seen in; none while all is well.</summary>
    public string? Fault { get; private set; }

    /// <summary>The kind of <see cref="Fault"/>.</summary>
    public SoakFault FaultKind { get; private set; }

    protected override void OnLateFrame()
    {
        if (Fault is not null || level is null || !BallManager.s_InstanceExists
            || GameFlowManager.CurrentStateOrNone != GameFlowManager.State.Gameplay)
        {
            return;
        }

        Ball[] balls = BallManager.s_Instance!.m_balls;
        if (m_lost.Length != balls.Length)
        {
            m_lost = new bool[balls.Length];
            m_columns = level.Grid.Max(r => r.Length);
        }

        for (int i = 0; i < balls.Length && Fault is null; i++)
        {
            Check(i, balls[i]);
        }
    }

    private void Check(int index, Ball ball)
    {
        Vector3 p = ball.position;
        if (!IsFinite(p) || !IsFinite(ball.velocity))
        {
            Report(SoakFault.NotFinite, index, $"has position {p} and velocity {ball.velocity}");
            return;
        }

        if (ball.isFucked || m_lost[index])
        {
            return;
        }

        if (ball.m_doomed)
        {
            m_lost[index] = true;
            if (!MayBeLostAt(p, ball.radius))
            {
                Report(SoakFault.LostThroughFloor, index, $"was lost at {p} over tile '{TileUnder(p)}', where the board holds it");
            }

            return;
        }

        if (p.X < -0.5f || p.Z < -0.5f || p.X > m_columns - 0.5f || p.Z > level!.Grid.Length - 0.5f || p.Y < -0.5f)
        {
            Report(SoakFault.OffBoard, index, $"is off the board at {p}");
            return;
        }

        int inside = World.Physics.OverlapSphere(p, ball.radius * (1f - INSIDE_TOLERANCE), m_overlaps, ball.collisionLayerMask);
        if (inside > 0)
        {
            Report(SoakFault.InsideSolid, index, $"is inside '{m_overlaps[0].SceneObject.Name}' at {p}");
        }
    }

    /// <summary>
    /// A ball may be lost through a hole in the grid, a vanishing tile or a kill tile under any part of it;
    /// beyond the grid's edge (which is lined with cushions) it may not.
    /// </summary>
    private bool MayBeLostAt(Vector3 p, float radius)
    {
        int rows = level!.Grid.Length;
        for (int x = Math.Max(0, (int)MathF.Round(p.X - radius)); x <= Math.Min(m_columns - 1, (int)MathF.Round(p.X + radius)); x++)
        {
            for (int z = Math.Max(0, (int)MathF.Round(p.Z - radius)); z <= Math.Min(rows - 1, (int)MathF.Round(p.Z + radius)); z++)
            {
                char tile = LevelParser.TileAt(level!, x, z);
                if (tile is TileKinds.HOLE or 'K' || level!.Vanishing.Exists(t => t.X == x && t.Z == z))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private char TileUnder(Vector3 p) => LevelParser.TileAt(level!, (int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    private void Report(SoakFault kind, int index, string what)
    {
        FaultKind = kind;
        Fault = $"frame {World.Time.FrameCount}: ball {index} {what}";
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
