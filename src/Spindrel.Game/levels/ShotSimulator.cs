using System.Numerics;
using System.Text.Json;
using Korvane.Data;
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
/// One level loaded on the headless host with the game's own frame schedule; its shot is played by a
/// <see cref="ScriptedShot"/>, as in the window, so both end exactly alike.
/// </summary>
public sealed class ShotSession : IDisposable
{
    /// <summary>Frames given to the board to grow in before the shot.</summary>
    public const int MAX_FRAMES = 60 * 120;

    /// <summary>Seconds after the shot a session waits for a judgement by default: the game's backstop and a margin.</summary>
    public const float DEFAULT_MAX_SECONDS = LevelRunner.BACKSTOP_SECONDS + 5f;

    private readonly HeadlessHost m_host;
    private readonly int m_seed;
    private readonly LevelRunner m_runner;
    private readonly ScriptedShot m_hand;
    private readonly List<Pickup> m_coins = new();

    public ShotSession(LevelCatalog catalog, int level, int seed = 0)
        : this(CheckedLevel(catalog, level), seed, world => GameSetup.UseLevels(world, catalog, (_, e) => throw e))
    {
    }

    /// <summary>A session on a board given as a level record (built in code), played as level 1.</summary>
    public ShotSession(LevelFile board, int seed = 0)
        : this(1, seed, world => world.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Title", static _ => { }),
            new SceneDefinition(board.Name, w => GameSetup.BuildLevelScene(w, 1, board)),
        }))
    {
    }

    private ShotSession(int level, int seed, Action<World> useLevels)
    {
        Level = level;
        m_seed = seed;
        m_host = new HeadlessHost(seed);
        GameSetup.CreateRunObjects(m_host.World, null);
        useLevels(m_host.World);
        m_host.World.Scenes.LoadScene(level);
        m_runner = m_host.World.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<LevelRunner>()).First(r => r is not null)!;
        Manager = BallManager.s_Instance!;

        // The hand is there from the level's start, as in the window, so the press lands on the same
        // frame; the board grows in here, and the shot's aim is given to the hand before it presses.
        m_hand = m_runner.SceneObject.AddComponent<ScriptedShot>(h => h.runner = m_runner);
        var pickups = new List<Pickup>();
        foreach (SceneObject root in m_host.World.Scenes.ActiveScene.Roots)
        {
            pickups.Clear();
            root.GetComponentsInChildren(pickups, includeInactive: true);
            m_coins.AddRange(pickups.Where(p => p.pickupType == Pickup.EPickupType.Coin));
        }

        m_host.RunUntil(() => m_runner.InPlay, MAX_FRAMES);
    }

    public int Level { get; }

    private static int CheckedLevel(LevelCatalog catalog, int level)
        => level >= 1 && level <= catalog.LevelCount
            ? level
            : throw new ArgumentOutOfRangeException(nameof(level), level, $"there are levels 1 to {catalog.LevelCount}");

    public BallManager Manager { get; }

    public HeadlessHost Host => m_host;

    /// <summary>The level's runner, which judges the shot.</summary>
    public LevelRunner Runner => m_runner;

    /// <summary>
    /// Fires the shot and runs until it is judged, or until <paramref name="maxSeconds"/> of play after
    /// the release have passed (the result is then unresolved, with the steps it ran). The hand presses
    /// <paramref name="aimFrames"/> frames later than it otherwise would, as a player taking time to aim.
    /// </summary>
    public ShotResult Shoot(float angle, float power, float maxSeconds = DEFAULT_MAX_SECONDS, int aimFrames = 0)
    {
        m_hand.angle = angle;
        m_hand.power = power;
        m_hand.framesBeforePress = ScriptedShot.FRAMES_BEFORE_PRESS + aimFrames;
        m_host.RunUntil(() => m_hand.Released || m_runner.Outcome is not null, MAX_FRAMES);
        long maxSteps = (long)Math.Round(maxSeconds / GameTime.FIXED_DELTA);
        int frames = (int)Math.Ceiling(maxSteps * (double)GameTime.FIXED_DELTA / GameTime.FRAME_DELTA) + 1;
        m_host.RunUntil(() => m_runner.Outcome is not null || !Manager.shotsFired || m_runner.StepsSinceShot >= maxSteps, frames);
        bool cancelled = !Manager.shotsFired;

        var balls = Manager.m_balls.Select(b => new BallResult(
            b.position, b == Manager.GetCueBall(), b.colour, b.safe, b.rating, b.doomed, b.isFucked,
            Manager.m_struts.Any(s => s.ballA == b || s.ballB == b), b.prevHitFlags)).ToList();
        bool judged = m_runner.Outcome is not null;
        return new ShotResult(Level, angle, power, m_seed, cancelled, judged, judged && m_runner.Settled, m_runner.Outcome ?? default,
            CoinsTaken(), m_runner.StepsSinceShot, balls);
    }

    /// <summary>Coins a ball has run into in this shot, whether or not their flight to the counter has landed.</summary>
    public int CoinsTaken() => m_coins.Count(c => c.Taken);

    public void Dispose() => m_host.World.Shutdown();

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
