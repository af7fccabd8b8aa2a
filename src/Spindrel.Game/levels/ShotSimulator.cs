using System.Numerics;
using System.Text.Json;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

namespace Spindrel.Game.Levels;

/// <summary>The state of one ball when the shot was judged.</summary>
public readonly record struct BallResult(Vector3 Position, bool Cue, int Colour, bool Safe, int Rating, bool Doomed, bool Broken, bool Linked, Ball.HitFlag LastFlags);

/// <summary>
/// What one simulated shot came to. <paramref name="Settled"/>: judged with every ball at rest (not
/// by the backstop, nor left unjudged at the session's limit). <paramref name="Steps"/>: fixed steps from
/// the shot to the judgement, or to the limit when there was none.
/// </summary>
public sealed record ShotResult(int Level, float Angle, float Power, int Seed, bool Cancelled, bool Judged, bool Settled, ShotOutcome Outcome, int CoinsCollected, long Steps, IReadOnlyList<BallResult> Balls)
{
    public float Seconds => Steps * GameTime.FIXED_DELTA;

    /// <summary>A shot fired whose balls did not all come to rest.</summary>
    public bool Unresolved => !Cancelled && !Settled;

    /// <summary>One JSON object: outcome and why, ratings, coins, time to rest and every ball.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("level", Level);
            json.WriteNumber("angle", Angle);
            json.WriteNumber("power", Power);
            json.WriteNumber("seed", Seed);
            json.WriteString("outcome", Cancelled ? "cancelled" : Unresolved ? "unresolved" : Outcome.Complete ? "complete" : "failed");
            json.WriteString("reason", Unresolved ? $"balls still moving after {Math.Round(Seconds, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)} s" : Outcome.Failure switch
            {
                ShotFailure.None => Cancelled ? "the pull was shorter than the cancel distance" : "none",
                ShotFailure.NotLinked => "not linked",
                ShotFailure.NotSafe => "not safe",
                ShotFailure.Doomed => "doomed",
                _ => "broken",
            });
            json.WriteNumber("rating", Outcome.TrueRating);
            json.WriteNumber("relativeRating", Outcome.RelativeRating);
            json.WriteBoolean("settled", Settled);
            json.WriteNumber("coinsCollected", CoinsCollected);
            json.WriteNumber("fixedSteps", Steps);
            json.WriteNumber("seconds", Math.Round(Seconds, 2));
            json.WriteStartArray("balls");
            foreach (BallResult ball in Balls)
            {
                json.WriteStartObject();
                json.WriteBoolean("cue", ball.Cue);
                json.WriteNumber("colour", ball.Colour);
                json.WriteStartArray("position");
                json.WriteNumberValue(Math.Round(ball.Position.X, 3));
                json.WriteNumberValue(Math.Round(ball.Position.Y, 3));
                json.WriteNumberValue(Math.Round(ball.Position.Z, 3));
                json.WriteEndArray();
                json.WriteBoolean("safe", ball.Safe);
                json.WriteNumber("rating", ball.Rating);
                json.WriteBoolean("doomed", ball.Doomed);
                json.WriteBoolean("broken", ball.Broken);
                json.WriteBoolean("linked", ball.Linked);
                json.WriteString("lastFlags", ball.LastFlags.ToString());
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// One level loaded on the headless host with the game's own frame schedule and conducted by the game's
/// own state machine, started in the level scene as the window starts with `--level N`; its shot is
/// played by a <see cref="ScriptedShot"/> and judged by the state machine's judgement
/// (<see cref="ShotJudgement"/>), as in the window, so both end exactly alike.
/// <para>
/// A fast session (<see cref="Fast(LevelCatalog, int, int)"/>) runs the world simulation-only (no
/// effects, particles, trails, aim drawing or sound) and skips the hand's press and drag: the board is
/// run once to the frame before the release, and each shot hands the aim line the release the hand
/// would make there. Its results are exactly those of the full session.
/// </para>
/// </summary>
public sealed class ShotSession : IDisposable
{
    /// <summary>Frames given to the board to grow in before the shot.</summary>
    public const int MAX_FRAMES = 60 * 120;

    /// <summary>Seconds after the shot a session waits for a judgement by default: the game's backstop and a margin.</summary>
    public const float DEFAULT_MAX_SECONDS = ShotJudgement.BACKSTOP_SECONDS + 5f;

    // The hand presses FRAMES_BEFORE_PRESS - 1 frames after the first frame in play, drags for
    // DRAG_FRAMES frames and lifts one frame later; the frame after that reads the lift.
    private const int FRAMES_TO_PRESS = ScriptedShot.FRAMES_BEFORE_PRESS - 1;
    private const int FRAMES_PRESS_TO_LIFT = ScriptedShot.DRAG_FRAMES + 1;

    private readonly HeadlessHost m_host;
    private readonly int m_seed;
    private readonly GameFlowManager m_flow;
    private readonly SceneObject m_rig;
    private readonly ScriptedShot? m_hand;
    private readonly ReleaseHand? m_release;
    private readonly Func<bool>? m_releasedOrJudged;
    private readonly Func<bool> m_endedOrOutOfTime;
    private long m_maxSteps;
    private Vector3 m_cueAtPress;
    private bool m_pressOverInterface;
    private readonly List<Pickup> m_coins = new();
    private LevelSnapshot? m_start;
    private bool m_played;

    public ShotSession(LevelCatalog catalog, int level, int seed = 0)
        : this(catalog, level, seed, simulationOnly: false)
    {
    }

    /// <summary>A session on a level file read by the caller (say, one named on the command line); its level number is 1.</summary>
    public ShotSession(LevelFile file, int seed = 0, bool simulationOnly = false)
        : this(SingleLevel(file), 1, seed, simulationOnly)
    {
    }

    private ShotSession(LevelCatalog catalog, int level, int seed, bool simulationOnly)
        : this(host => GameSetup.UseLevels(host.World, catalog, (_, e) => throw e), CheckedLevel(catalog.LevelCount, level), seed, simulationOnly)
    {
    }

    private ShotSession(IReadOnlyList<SceneDefinition> buildList, int level, int seed, bool simulationOnly)
        : this(host => host.World.Scenes.SetBuildList(buildList.ToList()), level, seed, simulationOnly)
    {
    }

    private ShotSession(Action<HeadlessHost> useLevels, int level, int seed, bool simulationOnly)
    {
        Level = level;
        m_seed = seed;
        SimulationOnly = simulationOnly;
        m_host = new HeadlessHost(seed);
        try
        {
            World world = m_host.World;
            world.SimulationOnly = simulationOnly;
            GameSetup.CreateRunObjects(world, null, conducted: true);
            // Shots played for a tool meet none of the guided steps a new player would.
            TutorialManager.PlayWithoutTutorials(world);
            useLevels(m_host);
            world.Scenes.LoadScene(level);
            m_flow = GameFlowManager.s_Instance!;
            Manager = BallManager.s_Instance!;
            m_rig = world.CreateObject("Session rig");
            FindCoins(world);
            m_endedOrOutOfTime = () => m_flow.Shot.Judged || !Manager.shotsFired || m_flow.Shot.StepsSinceShot >= m_maxSteps;

            if (!simulationOnly)
            {
                // The hand is there from the level's start, as in the window, so the press lands on the same
                // frame; the board grows in here, and the shot's aim is given to the hand before it presses.
                m_hand = m_rig.AddComponent<ScriptedShot>();
                m_releasedOrJudged = () => m_hand.Released || m_flow.Shot.Judged;
                m_host.RunUntil(() => m_flow.InPlay, MAX_FRAMES);
                return;
            }

            // Run to the frame before the hand's release. Where the cue ball is when the hand presses sets
            // where the drag starts on screen; what the hand does meanwhile is only drawn.
            m_release = new ReleaseHand();
            world.AddEarlyFrameSystem(m_release);
            m_host.RunUntil(() => m_flow.InPlay, MAX_FRAMES);
            m_host.RunFrames(FRAMES_TO_PRESS);
            Ball? cue = Manager.GetCueBall();
            m_cueAtPress = cue?.position ?? Vector3.Zero;
            if (ScriptedShot.Plan(world, 0f, 0f, m_cueAtPress, out Vector2 press, out _))
            {
                world.Interface.Refresh();
                m_pressOverInterface = world.Interface.IsPointerOverInterface(press);
            }

            m_host.RunFrames(FRAMES_PRESS_TO_LIFT);
        }
        catch
        {
            // A level that cannot be played must not leave its world's managers registered as the live ones.
            m_host.World.Shutdown();
            throw;
        }
    }

    public int Level { get; }

    public BallManager Manager { get; }

    /// <summary>True for a session that skips the picture (see <see cref="Fast(LevelCatalog, int, int)"/>).</summary>
    public bool SimulationOnly { get; }

    /// <summary>The world the level runs in.</summary>
    public World World => m_host.World;

    /// <summary>A simulation-only session of level <paramref name="level"/> of the catalog.</summary>
    public static ShotSession Fast(LevelCatalog catalog, int level, int seed = 0) => new(catalog, level, seed, simulationOnly: true);

    /// <summary>A simulation-only session of a level file read by the caller; its level number is 1.</summary>
    public static ShotSession Fast(LevelFile file, int seed = 0) => new(file, seed, simulationOnly: true);

    public HeadlessHost Host => m_host;

    /// <summary>The state machine that conducts the level and judges the shot.</summary>
    public GameFlowManager Flow => m_flow;

    /// <summary>
    /// An object of the level's scene made after the board, for a tool's own components (a probe that
    /// checks every frame runs after the balls' floor probe); it is rewound with the level.
    /// </summary>
    public SceneObject Rig => m_rig;

    /// <summary>
    /// Fires the shot and runs until it is judged, or until <paramref name="maxSeconds"/> of play after
    /// the release have passed (the result is then unresolved, with the steps it ran). The hand presses
    /// <paramref name="aimFrames"/> frames later than it otherwise would, as a player taking time to aim
    /// (a fast session has its press fixed, so it takes none). A session plays one shot; call
    /// <see cref="Reset"/> before the next.
    /// </summary>
    public ShotResult Shoot(float angle, float power, float maxSeconds = DEFAULT_MAX_SECONDS, int aimFrames = 0)
    {
        if (m_hand is null && aimFrames != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(aimFrames), aimFrames, "a fast session presses on a fixed frame");
        }

        // The level's start is taken before the first shot moves anything, so a reset can come back to it.
        World.MakeCurrent();
        m_start ??= LevelSnapshot.Capture(World);
        m_played = true;
        if (m_hand is not null)
        {
            m_hand.angle = angle;
            m_hand.power = power;
            m_hand.framesBeforePress = ScriptedShot.FRAMES_BEFORE_PRESS + aimFrames;
            m_host.RunUntil(m_releasedOrJudged!, MAX_FRAMES);
        }
        else
        {
            ReleaseAsTheHandWould(angle, power);
        }

        m_maxSteps = (long)Math.Round(maxSeconds / GameTime.FIXED_DELTA);
        int frames = (int)Math.Ceiling(m_maxSteps * (double)GameTime.FIXED_DELTA / GameTime.FRAME_DELTA) + 1;
        m_host.RunUntil(m_endedOrOutOfTime, frames);
        bool cancelled = !Manager.shotsFired;

        ShotJudgement shot = m_flow.Shot;
        return new ShotResult(Level, angle, power, m_seed, cancelled, shot.Judged, shot.Settled, shot.Outcome ?? default,
            CoinsTaken(), shot.StepsSinceShot, BallResults());
    }

    /// <summary>Every ball as it ended, in the manager's order (only the array is made: a solver plays many shots).</summary>
    private BallResult[] BallResults()
    {
        Ball[] balls = Manager.m_balls;
        if (balls.Length == 0)
        {
            return Array.Empty<BallResult>();
        }

        Ball? cue = Manager.GetCueBall();
        var results = new BallResult[balls.Length];
        for (int i = 0; i < results.Length; i++)
        {
            Ball b = balls[i];
            results[i] = new BallResult(b.position, b == cue, b.colour, b.safe, b.rating, b.doomed, b.isFucked, IsLinked(b), b.prevHitFlags);
        }

        return results;
    }

    private bool IsLinked(Ball ball)
    {
        List<Strut> struts = Manager.m_struts;
        for (int i = 0; i < struts.Count; i++)
        {
            if (struts[i].ballA == ball || struts[i].ballB == ball)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Coins a ball has run into in this shot, whether or not their flight to the counter has landed.</summary>
    public int CoinsTaken()
    {
        int taken = 0;
        for (int i = 0; i < m_coins.Count; i++)
        {
            taken += m_coins[i].Taken ? 1 : 0;
        }

        return taken;
    }

    /// <summary>
    /// Puts the level back as it was before the first shot: the next shot ends exactly as on a freshly
    /// built level, without building it again.
    /// </summary>
    public void Reset()
    {
        if (m_played)
        {
            World.MakeCurrent();
            m_start!.Restore();
            m_played = false;
        }
    }

    public void Dispose() => m_host.World.Shutdown();

    /// <summary>
    /// The release frame of the hand: its lift is read there, so the aim line gets the release from the
    /// input step of that frame (a press the interface takes never reaches the aim line).
    /// </summary>
    private void ReleaseAsTheHandWould(float angle, float power)
    {
        AimLine? aim = Manager._aimLine;
        bool aiming = aim is not null && aim.IsActiveAndEnabled && !m_pressOverInterface
            && !(TutorialManager.s_InstanceExists && TutorialManager.s_Instance!.IsTutorialActive());
        if (aiming && ScriptedShot.Plan(World, angle, power, m_cueAtPress, out Vector2 start, out Vector2 end))
        {
            m_release!.Arm(aim!, ScriptedShot.PointerAt(start, end, 0), ScriptedShot.PointerAt(start, end, ScriptedShot.DRAG_FRAMES));
        }

        m_host.RunFrames(1);
        m_release!.Disarm();
    }

    private void FindCoins(World world)
    {
        var pickups = new List<Pickup>();
        foreach (SceneObject root in world.Scenes.ActiveScene.Roots)
        {
            pickups.Clear();
            root.GetComponentsInChildren(pickups, includeInactive: true);
            m_coins.AddRange(pickups.Where(p => p.pickupType == Pickup.EPickupType.Coin));
        }
    }

    private static int CheckedLevel(int count, int level)
        => level < 1 || level > count ? throw new ArgumentOutOfRangeException(nameof(level), level, $"there are levels 1 to {count}") : level;

    private static IReadOnlyList<SceneDefinition> SingleLevel(LevelFile file)
        => new[]
        {
            new SceneDefinition("Title", static _ => { }),
            new SceneDefinition(file.Name, world => GameSetup.BuildLevelScene(world, 1, file)),
        };

    /// <summary>Hands one release to the aim line in the input step, where a lifted finger is read.</summary>
    private sealed class ReleaseHand : IFrameSystem
    {
        private AimLine? m_aim;
        private Vector2 m_start;
        private Vector2 m_end;

        public void Arm(AimLine aim, Vector2 start, Vector2 end) => (m_aim, m_start, m_end) = (aim, start, end);

        public void Disarm() => m_aim = null;

        public void Step(float deltaTime)
        {
            AimLine? aim = m_aim;
            m_aim = null;
            if (aim is not null && aim.IsActiveAndEnabled)
            {
                aim.Release(m_start, m_end);
            }
        }
    }
}

/// <summary>Plays one shot of a level headlessly and reports what it came to.</summary>
public static class ShotSimulator
{
    public static ShotResult Run(LevelCatalog catalog, int level, float angle, float power, int seed = 0)
    {
        using var session = new ShotSession(catalog, level, seed);
        return session.Shoot(angle, power);
    }
}
