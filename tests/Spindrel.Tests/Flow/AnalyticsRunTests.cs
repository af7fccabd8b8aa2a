/*
 * Runs scripted play sessions against the real file-writing analytics and checks the lines left on
 * disk. AnalyticsRun wires a GameRun to levels with a known outcome and to a LocalAnalytics in the
 * given folder. Tests build it, start the run, play a script and call Lines, which flushes the
 * writer before reading. The folder outlives a single AnalyticsRun, so a second one can open it as
 * a restarted game would.
 */
using System.Globalization;
using System.Text.Json;
using Korvane.Data;
using Korvane.Managers;
using Korvane.UI;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Levels;
using Spindrel.Game.Services;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// A conducted run whose analytics go to the real local sink in a data folder of its own, on levels that
/// decide the shot: level 2 cannot be won (two balls never linked), level 3 rests on silver finish
/// tiles, the others on gold ones.
/// </summary>
internal sealed class AnalyticsRun : IDisposable
{
    /// <summary>
    /// Every tile of the 3 by 3 grid is S and the only ball is the cue ball, so wherever on the
    /// grid it comes to rest it finishes on silver.
    /// </summary>
    private const string SILVER_LEVEL_JSON = """
        { "format": "spindrel-level", "version": 1, "name": "Flow test, silver",
          "grid": [ "SSS", "SSS", "SSS" ], "balls": [ { "x": 1, "z": 1, "cue": true } ] }
        """;

    /// <summary>
    /// Prepares everything but does not start the run: levels and services have to be in place
    /// before the caller's Run.Start().
    /// </summary>
    public AnalyticsRun(string folder)
    {
        Folder = folder;
        Run = new GameRun(dataFolder: folder);
        LevelFile gold = LevelParser.Parse(GameRun.ONE_BALL_LEVEL_JSON, "gold.json");
        LevelFile unwinnable = LevelParser.Parse(GameRun.TWO_BALL_LEVEL_JSON, "unwinnable.json");
        LevelFile silver = LevelParser.Parse(SILVER_LEVEL_JSON, "silver.json");
        // Thirteen scenes, where the index is the level number: 0 is an empty title and 1 to 12
        // are levels. The files are parsed once above, and a level is built from them when its
        // scene's delegate runs.
        Run.World.Scenes.SetBuildList(Enumerable.Range(0, 13).Select(i => i switch
        {
            0 => new SceneDefinition("Title", static _ => { }),
            2 => new SceneDefinition("Level 2", w => LevelBuilder.Build(w, unwinnable)),
            3 => new SceneDefinition("Level 3", w => LevelBuilder.Build(w, silver)),
            _ => new SceneDefinition("Level " + i, w => LevelBuilder.Build(w, gold)),
        }));

        PlatformServices platform = PlatformServices.For(Run.World);
        // The recording argument ties the sink to the player's own setting, which is what lets the
        // settings switch stop it.
        Analytics = new LocalAnalytics(platform.Folder, platform.Clock, new FrameQueue(Run.World.Services.Log), Run.World.Services.Log, recording: LocalAnalytics.PlayerSetting(Run.World));
        // Only the analytics are new; adverts, vouchers and connectivity are still the run's own
        // objects, so a test can go on steering them through Run.
        GameServices.Register(Run.World, new GameServices(Run.Adverts, Analytics, Run.Vouchers, Run.Connectivity));
    }

    public string Folder { get; }

    public GameRun Run { get; }

    public LocalAnalytics Analytics { get; }

    public string FilePath => Path.Combine(Folder, LocalAnalytics.FILE_NAME);

    /// <summary>The settings screen's analytics switch.</summary>
    public ToggleSetting Switch => Run.Gui.settingsPopup!.SceneObject.GetComponentsInChildren<ToggleSetting>(includeInactive: true)
        .Single(t => t.setting == ToggleSetting.Setting.Analytics);

    /// <summary>The lines in the file once every event sent is written, each as its event and key fields; none without a file.</summary>
    public string[] Lines()
    {
        // Waiting for the flush makes an empty result mean that nothing was recorded, not that the
        // writer was late. Wait returns false after 60 seconds, which fails with this message
        // instead of hanging the test run.
        Assert.True(Analytics.FlushAsync().Wait(TimeSpan.FromSeconds(60)), "the analytics writer did not flush");
        return File.Exists(FilePath) ? File.ReadAllLines(FilePath).Select(Short).ToArray() : Array.Empty<string>();
    }

    /// <summary>
    /// A progression event becomes "Start Level1"; any other is read as a coin event, such as
    /// "Source PickupCoins 0". The invariant culture keeps amounts the same on every machine. A
    /// line lacking one of these fields throws, which fails the test.
    /// </summary>
    private static string Short(string line)
    {
        using JsonDocument json = JsonDocument.Parse(line);
        JsonElement e = json.RootElement;
        return e.GetProperty("event").GetString() == "progression"
            ? $"{e.GetProperty("status").GetString()} {e.GetProperty("progression").GetString()}"
            : string.Create(CultureInfo.InvariantCulture, $"{e.GetProperty("flow").GetString()} {e.GetProperty("itemId").GetString()} {e.GetProperty("amount").GetDouble()}");
    }

    /// <summary>
    /// The game goes first, so the sink it sends to is still open while the run shuts down.
    /// </summary>
    public void Dispose()
    {
        Run.Dispose();
        Analytics.Dispose();
    }
}

/// <summary>
/// The analytics a player's session leaves in the data folder: the lines a scripted run writes, the
/// funnel read from them, and the settings switch that stops them.
/// </summary>
public sealed class AnalyticsRunTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own folder, so cases cannot read each other's
    /// events or saved settings.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "spindrel-analytics-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method, whose using declarations have by then closed the run
    /// and its file. The check is needed because Delete throws on a folder that does not exist.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_folder))
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    /// <summary>
    /// Level 1 is won on gold, level 2 is failed four times and then skipped for coins, and level 3
    /// is won on silver. The same session is checked twice, as raw lines and as the funnel's
    /// totals.
    /// </summary>
    [Fact]
    public void A_scripted_session_writes_its_events_in_order_and_the_funnel_counts_them()
    {
        using var analytics = new AnalyticsRun(m_folder);
        GameRun run = analytics.Run;
        run.Start();
        PlayerDataManager player = run.Player;
        ScriptedRunTests.Play(run, """
            coins 500
            until Title
            act GoForward          # a new player goes straight into level 1
            until Gameplay
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            act GoForward          # on to level 2, which cannot be won
            until Gameplay
            shot 0,0.3
            until LevelFailedToLevelAutoRetry
            until Gameplay
            shot 0,0.3
            until LevelFailedToLevelAutoRetry
            until Gameplay
            shot 0,0.3
            until LevelFailed
            """);
        // Read before the paid retry, so the expected line holds the price in force when it is
        // bought.
        int retryCost = player.levelRetryCost;
        ScriptedRunTests.Play(run, """
            act Retry              # paid
            until Gameplay
            shot 0,0.3
            until LevelFailed
            act Skip               # paid: level 2 is the furthest reached
            until Gameplay
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            """);
        // The paid skip has led on from level 2 to level 3.
        Assert.Equal(3, run.Level);

        string autoRetry = "Sink LevelAutoRetry " + player.levelAutoRetryCost;
        // One failed attempt leaves three lines. The "|" inside it is split below together with
        // the joined list, so each line becomes an entry of its own.
        string failedAttempt = "Source PickupCoins 0|Fail Level2|" + autoRetry;
        string[] expected = string.Join('|',
            "Start Level1", "Complete Level1", "Source LevelCompleteGoldCoins " + player.levelCompleteGold,
            "Start Level2", failedAttempt, "Start Level2", failedAttempt, "Start Level2", failedAttempt,
            "Sink RetryLevel " + retryCost, "Start Level2", failedAttempt,
            "Sink CompleteLevel " + player.levelCompleteCost, "Source PickupCoins 0", "Complete Level2",
            "Start Level3", "Complete Level3", "Source LevelCompleteSilverCoins " + player.levelCompleteSilver).Split('|');
        Assert.Equal(expected, analytics.Lines());

        AnalyticsFunnel funnel = AnalyticsFunnel.Read(AnalyticsFunnel.FilesIn(m_folder));
        Assert.Equal(0, funnel.SkippedLines);
        // Fields follow the Select below: number, started, bronze, silver, gold, failed, retried,
        // skipped, earned, spent. Level 2 has four Start lines, counted as one start and three
        // retries. Its spending is four automatic retries, one paid retry and the skip.
        Assert.Equal(
            new[]
            {
                (1, 1, 0, 0, 1, 0, 0, 0, (double)player.levelCompleteGold, 0.0),
                (2, 1, 0, 0, 0, 4, 3, 1, 0.0, (double)(4 * player.levelAutoRetryCost + retryCost + player.levelCompleteCost)),
                (3, 1, 0, 1, 0, 0, 0, 0, (double)player.levelCompleteSilver, 0.0),
            },
            funnel.Levels.Select(l => (l.Number, l.Started, l.Bronze, l.Silver, l.Gold, l.Failed, l.Retried, l.Skipped, l.Earned, l.Spent)));
        // Sources come first and then sinks, each in the order of first appearance in the file.
        // PickupCoins counts 5, from four failures and the skip, although the amounts are zero.
        Assert.Equal(
            new[] { ("LevelCompleteGoldCoins", 1), ("PickupCoins", 5), ("LevelCompleteSilverCoins", 1), ("LevelAutoRetry", 4), ("RetryLevel", 1), ("CompleteLevel", 1) },
            funnel.Coins.Select(c => (c.ItemId, c.Count)));
    }

    /// <summary>The player opens the settings from the title, flips the usage-stats switch and goes back.</summary>
    private const string TURN_OFF = """
        until Title
        press Pause            # the options button
        until Settings
        press Analytics
        key Escape
        until Title

        """;

    /// <summary>
    /// The switch goes off at the title, before level 1 starts, and on again in the middle of the
    /// level.
    /// </summary>
    [Fact]
    public void With_the_switch_off_play_writes_nothing_and_once_on_again_it_does()
    {
        using var analytics = new AnalyticsRun(m_folder);
        GameRun run = analytics.Run;
        run.Start();
        // TURN_OFF ends in an empty line, so the script appended to it starts on a line of its
        // own.
        ScriptedRunTests.Play(run, TURN_OFF + """
            act GoForward
            until Gameplay
            """);
        Assert.False(run.Player.analyticsEnabled);
        Assert.Empty(analytics.Lines());
        // Lines has already flushed, so a missing file shows that nothing was written, not even an
        // empty file.
        Assert.False(File.Exists(analytics.FilePath));

        // Flipped directly, without leaving the level through the settings screen.
        analytics.Switch.OnToggle();
        ScriptedRunTests.Play(run, """
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            """);
        // There is no "Start Level1": events from the time the switch was off are not written
        // afterwards.
        Assert.Equal(new[] { "Complete Level1", "Source LevelCompleteGoldCoins " + run.Player.levelCompleteGold }, analytics.Lines());
    }

    /// <summary>
    /// Both runs share one folder, which is how the setting passes from the first to the second.
    /// </summary>
    [Fact]
    public void The_switch_turned_off_stays_off_when_the_game_starts_again()
    {
        // The block closes the first run before the second opens the same folder, as quitting the
        // game would.
        using (var first = new AnalyticsRun(m_folder))
        {
            first.Run.Start();
            ScriptedRunTests.Play(first.Run, TURN_OFF);
        }

        using var second = new AnalyticsRun(m_folder);
        second.Run.Start();
        ScriptedRunTests.Play(second.Run, """
            until Title
            act GoForward
            until Gameplay
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            """);

        Assert.False(second.Run.Player.analyticsEnabled);
        // The popup is opened before its off mark is read, so the mark is checked as the player
        // would find it.
        second.Run.Gui.settingsPopup!.SceneObject.SetActive(true);
        Assert.True(second.Switch.offMark!.ActiveSelf);
        // The folder is shared, so this also shows that the first run left no lines.
        Assert.Empty(second.Lines());
    }
}
