/*
 * Runs the stats command as a separate process and checks its tables, its messages and its exit
 * codes. For the main case WriteSessionAsync first produces an analytics file with the game's own
 * LocalAnalytics, so writer and reader are tested against each other. The remaining tests cover a
 * folder without a file, the default folder and the help entry.
 */
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Desktop;

/// <summary>The `stats` command run for real: the funnel of a data folder's analytics file, and a folder with none.</summary>
public sealed class StatsCommandTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-stats-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>Writes a short session through the game's own sink, then a torn line, as a run that stopped mid-write leaves.</summary>
    private async Task WriteSessionAsync()
    {
        var log = new EngineLog();
        // The using block closes the sink before the torn line is appended and before the other
        // process reads the file.
        using (var analytics = new LocalAnalytics(new DataFolder(m_folder, log), new ManualWallClock(new DateTimeOffset(2026, 12, 24, 1, 0, 0, TimeSpan.Zero)), new FrameQueue(log), log))
        {
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level1");
            analytics.ProgressionEvent(ProgressionStatus.Complete, "Level1");
            // The gold reward follows the Complete event of Level1, yet the test expects it in
            // that level's row: gold 1 and earned 5.
            analytics.ResourceEvent(ResourceFlow.Source, "Coins", 5f, "LevelComplete", "LevelCompleteGoldCoins");
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level2");
            // A pickup of zero coins still counts as an event but adds nothing to the earned
            // column.
            analytics.ResourceEvent(ResourceFlow.Source, "Coins", 0f, "Pickup", "PickupCoins");
            analytics.ProgressionEvent(ProgressionStatus.Fail, "Level2");
            analytics.ResourceEvent(ResourceFlow.Sink, "Coins", 1f, "Progression", "LevelAutoRetry");
            analytics.ResourceEvent(ResourceFlow.Sink, "Coins", 20f, "Progression", "CompleteLevel");
            analytics.ResourceEvent(ResourceFlow.Source, "Coins", 0f, "Pickup", "PickupCoins");
            analytics.ProgressionEvent(ProgressionStatus.Complete, "Level2");
            // Waits until the ten events are written; the limit turns a stuck writer into a
            // failure instead of an endless run.
            await analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }

        // Cut off inside the time string, so it is not valid JSON and becomes the eleventh line,
        // the one reported as skipped.
        File.AppendAllText(Path.Combine(m_folder, LocalAnalytics.FILE_NAME), "{\"seq\":11,\"time\":\"2026-12-");
    }

    [Fact]
    public async Task Stats_prints_the_levels_and_coins_of_the_analytics_file_and_counts_the_torn_line()
    {
        await WriteSessionAsync();

        (int exit, string stdout, string stderr) = DesktopProgram.RunHeadless("stats", "--data-dir", m_folder);

        Assert.True(exit == 0, stderr);
        string[] lines = stdout.Split('\n');
        // Splitting on runs of spaces leaves the cells alone, so column widths can change without
        // breaking the test.
        string[][] rows = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // Demands exactly one row that begins with the given cells. That is why the totals are
        // looked up by two cells: "total 2" is the level table's, "total spent" the coin table's.
        string[] Row(params string[] start) => Assert.Single(rows, r => r.Take(start.Length).SequenceEqual(start));
        Assert.Contains("11 lines read, 10 events from 1 run; 1 line skipped (not a whole event)", lines);
        Assert.Equal(new[] { "level", "started", "bronze", "silver", "gold", "failed", "retried", "skipped", "earned", "spent" }, Row("level"));
        Assert.Equal(new[] { "1", "1", "0", "0", "1", "0", "0", "0", "5", "0" }, Row("1"));
        // The 21 spent is 1 for LevelAutoRetry plus 20 for CompleteLevel. The latter shows as
        // skipped, whereas the automatic retry leaves the retried column at 0.
        Assert.Equal(new[] { "2", "1", "0", "0", "0", "1", "0", "1", "0", "21" }, Row("2"));
        Assert.Equal(new[] { "total", "2", "0", "0", "1", "1", "0", "1", "5", "21" }, Row("total", "2"));
        Assert.Equal(new[] { "spent", "Progression", "CompleteLevel", "1", "20" }, Row("spent", "Progression", "CompleteLevel"));
        Assert.Equal(new[] { "total", "spent", "2", "21" }, Row("total", "spent"));
    }

    [Fact]
    public void Stats_on_a_folder_without_an_analytics_file_says_so_with_exit_1_and_makes_nothing()
    {
        // Only the path is built; the folder is not created, so the last assertion can tell
        // whether the command made it.
        string missing = Path.Combine(m_folder, "never-played");

        (int exit, string stdout, string stderr) = DesktopProgram.RunHeadless("stats", "--data-dir", missing);

        Assert.Equal($"spindrel: stats: no analytics file in {missing} (the game writes analytics.jsonl there while usage stats are on)", stderr);
        Assert.Equal("", stdout);
        Assert.Equal(1, exit);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Stats_without_a_folder_reads_the_game_s_own_data_folder()
    {
        // The program is run with SPINDREL_DATA_DIR set to a fresh folder of its own, as the window would use.
        (int exit, _, string stderr) = DesktopProgram.RunHeadless("stats");

        // Only the beginning can be compared, because the folder's name ends in a random part
        // chosen by RunHeadless's helper.
        Assert.StartsWith("spindrel: stats: no analytics file in " + Path.Combine(Path.GetTempPath(), "spindrel-run-"), stderr);
        Assert.Equal(1, exit);
    }

    [Fact]
    public void The_program_s_help_lists_the_stats_command()
    {
        (int exit, string output) = DesktopProgram.RunWithoutDisplay("--help");

        Assert.Equal(0, exit);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("  stats ", StringComparison.Ordinal));
    }
}
