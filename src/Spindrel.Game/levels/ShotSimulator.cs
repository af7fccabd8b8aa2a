using System.Numerics;
using System.Text.Json;
using Korvane.Data;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

namespace Spindrel.Game.Levels;

/// <summary>The state of one ball when the shot was judged.</summary>
public readonly record struct BallResult(Vector3 Position, bool Cue, int Colour, bool Safe, int Rating, bool Doomed, bool Broken, bool Linked, Ball.HitFlag LastFlags);

/// <summary>What one simulated shot came to.</summary>
public sealed record ShotResult(int Level, float Angle, float Power, int Seed, bool Cancelled, bool Judged, ShotOutcome Outcome, int CoinsCollected, long Steps, IReadOnlyList<BallResult> Balls)
{
    public float Seconds => Steps * GameTime.FIXED_DELTA;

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
            json.WriteString("outcome", Cancelled ? "cancelled" : !Judged ? "unjudged" : Outcome.Complete ? "complete" : "failed");
            json.WriteString("reason", Outcome.Failure switch
            {
                ShotFailure.None => Cancelled ? "the pull was shorter than the cancel distance" : Judged ? "none" : "balls still moving",
                ShotFailure.NotLinked => "not linked",
                ShotFailure.NotSafe => "not safe",
                ShotFailure.Doomed => "doomed",
                _ => "broken",
            });
            json.WriteNumber("rating", Outcome.TrueRating);
            json.WriteNumber("relativeRating", Outcome.RelativeRating);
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
    /// <summary>Frames given to the balls to come to rest before the shot counts as unjudged.</summary>
    public const int MAX_FRAMES = 60 * 120;

    private readonly HeadlessHost m_host;
    private readonly int m_seed;
    private readonly LevelRunner m_runner;
    private readonly ScriptedShot m_hand;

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
        m_host.RunUntil(() => m_runner.InPlay, MAX_FRAMES);
    }

    public int Level { get; }

    private static int CheckedLevel(LevelCatalog catalog, int level)
        => level >= 1 && level <= catalog.LevelCount
            ? level
            : throw new ArgumentOutOfRangeException(nameof(level), level, $"there are levels 1 to {catalog.LevelCount}");

    public BallManager Manager { get; }

    /// <summary>Fires the shot and runs until it is judged (or <see cref="MAX_FRAMES"/> pass).</summary>
    public ShotResult Shoot(float angle, float power)
    {
        m_hand.angle = angle;
        m_hand.power = power;
        m_host.RunUntil(() => m_runner.Outcome is not null || (m_hand.Released && !Manager.shotsFired), MAX_FRAMES);
        bool cancelled = !Manager.shotsFired;

        int coins = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.coinsCollectedThisLevel : 0;
        var balls = Manager.m_balls.Select(b => new BallResult(
            b.position, b == Manager.GetCueBall(), b.colour, b.safe, b.rating, b.doomed, b.isFucked,
            Manager.m_struts.Any(s => s.ballA == b || s.ballB == b), b.prevHitFlags)).ToList();
        return new ShotResult(Level, angle, power, m_seed, cancelled, m_runner.Outcome is not null, m_runner.Outcome ?? default, coins, m_runner.StepsToRest, balls);
    }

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
