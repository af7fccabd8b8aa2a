using System.Globalization;
using Korvane.Managers;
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
        string again = Play(played, level, angle, power);
        played.World.Shutdown();

        Assert.Equal(first, again);
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(SEED);
        host.World.ThrowOnComponentError = true;
        GameSetup.CreateRunObjects(host.World, null, conducted: true);
        // The hand plays for the test, not a new player: the levels' guided steps stay away.
        TutorialManager.PlayWithoutTutorials(host.World);
        GameSetup.UseLevels(host.World, s_catalog, (_, e) => throw e);
        return host;
    }

    /// <summary>
    /// Loads the level and starts it as the game starts in a level scene, plays the shot and a second
    /// after it; tells how it ended, where the balls were judged, where they were in each frame of that
    /// second (the game carries on: the board transitions out with them) and the next random draw. On a
    /// world that has played, the level is loaded once the game rests (the shot's end screen, or play
    /// again after an automatic retry).
    /// </summary>
    private static string Play(HeadlessHost host, int level, float angle, float power)
    {
        host.World.MakeCurrent();
        GameFlowManager flow = GameFlowManager.s_Instance!;
        bool played = flow.CurrentState != GameFlowManager.State.None;
        if (played)
        {
            Assert.True(host.RunUntil(() => !GUIManager.s_Instance!.IsTransitioning() && flow.CurrentState is GameFlowManager.State.Gameplay
                or GameFlowManager.State.GameplayToLevelCompleteScreen or GameFlowManager.State.LevelFailed, ShotSession.MAX_FRAMES));
        }

        if (played)
        {
            // The end screens go, as they do when the game moves on, so the interface is as at the start.
            GUIManager gui = GUIManager.s_Instance!;
            gui.ShowLevelCompletePopup(false);
            gui.ShowLevelFailedPopup(false);
            gui.ShowRetryButton(false);
            gui.SetOptionsButtonToCancel(false);
            Assert.True(host.RunUntil(() => !gui.IsTransitioning() && !gui._retryButtonTransitioning, ShotSession.MAX_FRAMES));
        }

        host.World.Scenes.LoadScene(level);
        if (played)
        {
            flow.CurrentState = GameFlowManager.State.TitleToBetweenLevels;
        }

        ScriptedShot hand = host.World.CreateObject("Hand").AddComponent<ScriptedShot>();
        Assert.True(host.RunUntil(() => flow.InPlay, ShotSession.MAX_FRAMES));
        hand.angle = angle;
        hand.power = power;
        Assert.True(host.RunUntil(() => flow.Shot.Judged, ShotSession.MAX_FRAMES));
        ShotOutcome outcome = flow.Shot.Outcome!.Value;
        long steps = flow.Shot.StepsSinceShot;
        string balls = Balls();
        var after = new System.Text.StringBuilder();
        for (int frame = 0; frame < 60; frame++)
        {
            host.RunFrames(1);
            after.Append($"; {flow.CurrentState} {Balls()}");
        }

        return $"{outcome.Complete} {outcome.Failure} {outcome.TrueRating} after {steps} steps: {balls}; then{after}; next draw {host.World.Random.NextUInt()}";
    }

    private static string Balls()
        => string.Join(" ", BallManager.s_Instance!.m_balls.Select(b => string.Create(CultureInfo.InvariantCulture, $"({b.position.X:R},{b.position.Y:R},{b.position.Z:R})")));
}
