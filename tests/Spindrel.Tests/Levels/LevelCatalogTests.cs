/*
 * Runs the level catalogue, and through it the game, on files written to a temporary folder. The
 * game tests build a world in a HeadlessHost, call GameSetup.CreateRunObjects and then UseLevels,
 * load the scene whose index is the level's number, and run frames before they look at the result.
 * The managers are reached through static instances, so these tests shut their world down in a
 * finally block; one left running could show up in a later test.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class LevelCatalogTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-levels-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Level_files_are_numbered_by_the_value_of_their_digits()
    {
        // Written out of order and with contents that are no level, since only the names matter
        // here. In plain text order level100.json would come before level99.json.
        foreach (string name in new[] { "level100.json", "level09.json", "level10.json", "level99.json", "level01.json" })
        {
            File.WriteAllText(Path.Combine(m_folder, name), "{}");
        }

        var catalog = new LevelCatalog(m_folder);

        Assert.Equal(
            new[] { "level01.json", "level09.json", "level10.json", "level99.json", "level100.json" },
            Enumerable.Range(1, catalog.LevelCount).Select(n => Path.GetFileName(catalog.FileOf(n))));
    }

    [Fact]
    public void A_bad_level_is_logged_with_its_place_and_the_game_goes_on()
    {
        File.Copy(Path.Combine(LevelCatalog.DefaultFolder, "level01.json"), Path.Combine(m_folder, "a.json"));
        File.WriteAllText(Path.Combine(m_folder, "b.json"), "{ \"format\": \"spindrel-level\", \"version\": 1, \"grid\": [\"F?\"], \"balls\": [{\"cue\": true}] }");
        var host = new HeadlessHost();
        var log = new RecordingLogSink();
        // Added before a level loads, so the error cannot slip past it.
        host.World.Services.Log.AddSink(log);
        try
        {
            GameSetup.CreateRunObjects(host.World, null, conducted: true);
            string? shown = null;
            // The handler given here only notes the place; the next test gives none and gets the
            // bad-level screen.
            GameSetup.UseLevels(host.World, new LevelCatalog(m_folder), (_, e) => shown = e.Place);

            host.World.Scenes.LoadScene(2);
            host.RunFrames(3);

            Assert.Equal("grid row 1, column 2", shown);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("b.json: grid row 1, column 2: unknown tile '?'"));
            // The refused level must not leave a half-built game behind; the good level loaded
            // next in the same world brings the manager up.
            Assert.False(BallManager.s_InstanceExists);

            host.World.Scenes.LoadScene(1);
            Assert.True(host.RunUntil(() => GameFlowManager.s_Instance!.CurrentState == GameFlowManager.State.LevelIntro, 600));
            Assert.True(BallManager.s_InstanceExists);
        }
        finally
        {
            host.World.Shutdown();
        }
    }

    [Fact]
    public void By_default_a_bad_level_shows_its_fault_and_goes_back_to_the_level_played_before()
    {
        File.Copy(Path.Combine(LevelCatalog.DefaultFolder, "level01.json"), Path.Combine(m_folder, "a.json"));
        // Level 2 is played first, not level 1, so that a return to the previous level can be told
        // from a return to the first.
        File.Copy(Path.Combine(LevelCatalog.DefaultFolder, "level02.json"), Path.Combine(m_folder, "b.json"));
        File.WriteAllText(Path.Combine(m_folder, "c.json"), "{ \"format\": \"spindrel-level\" ");
        var host = new HeadlessHost();
        try
        {
            GameSetup.CreateRunObjects(host.World, null, conducted: true);
            GameSetup.UseLevels(host.World, new LevelCatalog(m_folder));
            host.World.Scenes.LoadScene(2);
            Assert.True(host.RunUntil(() => GameFlowManager.s_Instance!.CurrentState == GameFlowManager.State.LevelIntro, 600));

            host.World.Scenes.LoadScene(3);
            host.RunFrames(2);
            BadLevelScreen screen = Assert.Single(host.World.Scenes.ActiveScene.Roots, r => r.GetComponent<BadLevelScreen>() is not null).GetComponent<BadLevelScreen>()!;
            Assert.StartsWith("c.json: line 1, column", screen.problem);

            host.RunSeconds(3.5);
            Assert.Equal(2, host.World.Scenes.ActiveSceneBuildIndex);
            Assert.True(BallManager.s_InstanceExists);
        }
        finally
        {
            host.World.Shutdown();
        }
    }

    [Fact]
    public void A_shot_on_a_refused_level_leaves_no_manager_of_its_world_live()
    {
        File.WriteAllText(Path.Combine(m_folder, "a.json"), "{ \"format\": \"spindrel-level\" ");

        // Run throws before it can hand anything back, so the caller has no world to shut down;
        // the static instance shows whether Run cleared up after itself.
        Assert.Throws<LevelFormatException>(() => ShotSimulator.Run(new LevelCatalog(m_folder), 1, 0f, 0.5f));

        Assert.False(GameFlowManager.s_InstanceExists);
    }

    /// <summary>
    /// The scene count includes scene 0, which is no level: with 11 scenes the levels are 1 to 10,
    /// so 10 + 1 wraps to 1 and not to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 11, 2)]
    [InlineData(10, 11, 1)]
    [InlineData(3, 4, 1)]
    public void The_next_level_wraps_to_the_first_after_the_last(int current, int sceneCount, int next)
        => Assert.Equal(next, LoadManager.LevelAfter(current, sceneCount));
}
