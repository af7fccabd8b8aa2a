using System.Globalization;
using Spindrel.Engine.Hosting;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>
/// Effects, the aim line's lines and markers come from the world's pool once a level has been played;
/// a copy taken again must draw from the world's random source exactly as a fresh one, so the shot and
/// everything after it go the same.
/// </summary>
public class PooledEffectShotTests
{
    private const int SEED = 11;
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    // Shots that rebound, link, pick up, break and fail, so many kinds of effect are spawned again.
    [Theory]
    [InlineData(10, 5f, 0.7f)]
    [InlineData(8, -12f, 0.95f)]
    [InlineData(6, 45f, 0.6f)]
    [InlineData(2, 120f, 0.9f)]
    [InlineData(5, -30f, 0.8f)]
    public void A_shot_played_with_pooled_copies_ends_as_in_a_fresh_world(int level, float angle, float power)
    {
        HeadlessHost fresh = NewHost();
        string first = Play(fresh, level, angle, power);
        fresh.World.Shutdown();

        HeadlessHost played = NewHost();
        Play(played, level, angle, power);
        played.World.Random.Reseed(SEED);
        string again = Play(played, level, angle, power);
        played.World.Shutdown();

        Assert.Equal(first, again);
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(SEED);
        host.World.ThrowOnComponentError = true;
        GameSetup.CreateRunObjects(host.World, null);
        GameSetup.UseLevels(host.World, s_catalog, (_, e) => throw e);
        return host;
    }

    /// <summary>Loads the level, plays the shot and a second after it; tells how it ended and the next random draw.</summary>
    private static string Play(HeadlessHost host, int level, float angle, float power)
    {
        host.World.Scenes.LoadScene(level);
        LevelRunner runner = host.World.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<LevelRunner>()).First(r => r is not null)!;
        ScriptedShot hand = runner.SceneObject.AddComponent<ScriptedShot>(h => h.runner = runner);
        Assert.True(host.RunUntil(() => runner.InPlay, ShotSession.MAX_FRAMES));
        hand.angle = angle;
        hand.power = power;
        BallManager manager = BallManager.s_Instance!;
        Assert.True(host.RunUntil(() => runner.Outcome is not null, ShotSession.MAX_FRAMES));
        host.RunFrames(60);

        ShotOutcome outcome = runner.Outcome!.Value;
        string balls = string.Join(" ", manager.m_balls.Select(b => string.Create(CultureInfo.InvariantCulture, $"({b.position.X:R},{b.position.Y:R},{b.position.Z:R})")));
        return $"{outcome.Complete} {outcome.Failure} {outcome.TrueRating} after {runner.StepsToRest} steps: {balls}; next draw {host.World.Random.NextUInt()}";
    }
}
