/*
 * Feeds short scripted plays to AnalyticsFunnel as JSON lines and checks the counts, coin sums and
 * table that come out. Lines expands event words into JSON, Funnel adds the lines one at a time in
 * order, and Counts flattens a level's seven counters into one string, so that a single comparison
 * covers them all. The funnel carries state from line to line, so the order of events is part of
 * each case. Only the rotated-files test goes through real files, in a temporary folder.
 */
using System.Globalization;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Services;

/// <summary>
/// The analytics lines read back into a per-level funnel and the coins by source and sink: how attempts,
/// skips and runs are told apart, which coins belong to a level, damaged lines, the files' order and the table.
/// </summary>
public sealed class AnalyticsFunnelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it after each one.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-funnel-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Lines as the game writes them, numbered from 1; "--" starts the next run. An event is "Start 3",
    /// "Fail 3", "Complete 3", or "Source|Sink ITEMTYPE ITEMID AMOUNT".
    /// </summary>
    internal static List<string> Lines(params string[] events)
    {
        var lines = new List<string>();
        long seq = 0;
        foreach (string e in events)
        {
            if (e == "--")
            {
                // A new run adds no line of its own; it shows only in the sequence starting over.
                // "Start 1", "--", "Start 1" gives two lines that both carry seq 1.
                seq = 0;
                continue;
            }

            string[] w = e.Split(' ');
            string head = $"{{\"seq\":{++seq},\"time\":\"2026-12-24T01:00:00.0000000+00:00\",";
            // Two words make a progression event, so "Start 3" becomes status Start and
            // progression Level3. Otherwise four words are expected, and the amount is written
            // without quotes because the funnel refuses one given as a string. The head opens the
            // JSON object and either tail closes it.
            lines.Add(w.Length == 2
                ? head + $"\"event\":\"progression\",\"status\":\"{w[0]}\",\"progression\":\"Level{w[1]}\"}}"
                : head + $"\"event\":\"resource\",\"flow\":\"{w[0]}\",\"currency\":\"Coins\",\"amount\":{w[3]},\"itemType\":\"{w[1]}\",\"itemId\":\"{w[2]}\"}}");
        }

        return lines;
    }

    private static AnalyticsFunnel Funnel(IEnumerable<string> lines)
    {
        var funnel = new AnalyticsFunnel();
        foreach (string line in lines)
        {
            funnel.Add(line);
        }

        return funnel;
    }

    /// <summary>
    /// The order of the counters must match the expected strings in Plays and in the tests below.
    /// </summary>
    private static string Counts(LevelFunnel l)
        => string.Create(CultureInfo.InvariantCulture, $"started {l.Started} bronze {l.Bronze} silver {l.Silver} gold {l.Gold} failed {l.Failed} retried {l.Retried} skipped {l.Skipped}");

    /// <summary>
    /// The rows fix these rules. The rating comes from the LevelComplete coins, whether they
    /// precede or follow the completion. A further Start of the same level in the same run is a
    /// retry, but after a new run or another level it is a fresh start. The LevelAutoRetry sink
    /// alone is no retry. A completion after a failure with no Start between is a skip, and so is a
    /// CompleteLevel sink; when both occur they count once.
    /// </summary>
    public static TheoryData<string, string[], string> Plays => new()
    {
        { "won at gold", ["Start 1", "Complete 1", "Source LevelComplete LevelCompleteGoldCoins 5"], "started 1 bronze 0 silver 0 gold 1 failed 0 retried 0 skipped 0" },
        { "won with a ball gift: rated before its completion", ["Start 1", "Source LevelComplete LevelCompleteSilverCoins 2", "Complete 1"], "started 1 bronze 0 silver 1 gold 0 failed 0 retried 0 skipped 0" },
        {
            "failed twice by itself, then won",
            ["Start 1", "Source Pickup PickupCoins 0", "Fail 1", "Sink Progression LevelAutoRetry 1", "Start 1", "Fail 1", "Sink Progression LevelAutoRetry 1", "Start 1", "Complete 1", "Source LevelComplete LevelCompleteBronzeCoins 1"],
            "started 1 bronze 1 silver 0 gold 0 failed 2 retried 2 skipped 0"
        },
        {
            "a paid retry from the failed popup",
            ["Start 1", "Fail 1", "Sink Progression LevelAutoRetry 1", "Sink Progression RetryLevel 1", "Start 1", "Complete 1", "Source LevelComplete LevelCompleteGoldCoins 5"],
            "started 1 bronze 0 silver 0 gold 1 failed 1 retried 1 skipped 0"
        },
        { "a paid skip: counted once for its price and its completion", ["Start 1", "Fail 1", "Sink Progression LevelAutoRetry 1", "Sink Progression CompleteLevel 20", "Source Pickup PickupCoins 0", "Complete 1"], "started 1 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 1" },
        { "a free skip of a level passed before", ["Start 1", "Fail 1", "Sink Progression LevelAutoRetry 1", "Source Pickup PickupCoins 0", "Complete 1"], "started 1 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 1" },
        { "a paid skip into a locked tier, which sends no completion", ["Start 1", "Fail 1", "Sink Progression LevelAutoRetry 1", "Sink Progression CompleteLevel 20"], "started 1 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 1" },
        { "replayed from the level-complete screen", ["Start 1", "Complete 1", "Source LevelComplete LevelCompleteGoldCoins 5", "Start 1", "Complete 1", "Source LevelComplete LevelCompleteSilverCoins 2"], "started 1 bronze 0 silver 1 gold 1 failed 0 retried 1 skipped 0" },
        { "played again in a later run", ["Start 1", "Fail 1", "--", "Start 1", "Fail 1"], "started 2 bronze 0 silver 0 gold 0 failed 2 retried 0 skipped 0" },
        { "a level played between two plays of another", ["Start 1", "Complete 1", "Start 2", "Fail 2", "Start 1", "Fail 1"], "started 2 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 0" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Plays_of_a_level_are_counted_by_how_they_went(string play, string[] events, string expected)
    {
        AnalyticsFunnel funnel = Funnel(Lines(events));

        // Picked by number because one row also plays level 2; the row's title serves as the
        // failure message.
        Assert.True(expected == Counts(funnel.Levels.First(l => l.Number == 1)), play);
        // Shows that no line was dropped, so the counts come from the whole script.
        Assert.Equal(0, funnel.SkippedLines);
    }

    [Fact]
    public void Coins_of_a_level_s_play_count_for_the_level_and_every_source_and_sink_is_summed()
    {
        AnalyticsFunnel funnel = Funnel(Lines(
            "Source IAP IAP1Coins 100",
            "Start 4", "Source Pickup PickupCoins 3", "Complete 4", "Source LevelComplete LevelCompleteGoldCoins 5",
            "Sink Progression UnlockTier 200", "Sink Shop Magnet 50",
            "Start 5", "Source Pickup PickupCoins 2", "Fail 5", "Sink Progression LevelAutoRetry 1", "Start 5", "Source Pickup PickupCoins 1", "Fail 5", "Sink Progression LevelAutoRetry 1"));

        // Level 4 earns 3 + 5 = 8 and spends nothing: the tier and the magnet bought after its
        // completion are not charged to it. Level 5 earns 2 + 1 = 3 and spends 1 + 1 = 2 over its
        // two attempts. The 100 coins bought before the first Start belong to no level.
        Assert.Equal(new[] { (4, 8.0, 0.0), (5, 3.0, 2.0) }, funnel.Levels.Select(l => (l.Number, l.Earned, l.Spent)));
        // Entries are grouped by flow, item type and item id, and stand in the order they first
        // appeared. Each ends with its count and its sum: the pickups are 3 events worth 3 + 2 + 1
        // = 6.
        Assert.Equal(
            new[] { "Source IAP IAP1Coins 1 100", "Source Pickup PickupCoins 3 6", "Source LevelComplete LevelCompleteGoldCoins 1 5", "Sink Progression UnlockTier 1 200", "Sink Shop Magnet 1 50", "Sink Progression LevelAutoRetry 2 2" },
            funnel.Coins.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Flow} {c.ItemType} {c.ItemId} {c.Count} {c.Amount}")));
    }

    /// <summary>
    /// Each row breaks one rule: whole JSON that is an object, a numeric seq of at least 1, a known
    /// status given by name and not as "0", a level number that is plain digits, above zero and not
    /// too large, a numeric amount, a known flow, and Coins as the currency.
    /// </summary>
    public static TheoryData<string> BadLines => new()
    {
        "{\"seq\":3,\"time\":\"2026-12-24T01:0",
        "not an event",
        "[1,2]",
        "\0\0\0\0",
        "{\"time\":\"x\",\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level1\"}",
        "{\"seq\":0,\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level1\"}",
        "{\"seq\":\"2\",\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level1\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"Begin\",\"progression\":\"Level1\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"0\",\"progression\":\"Level1\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level0\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level+1\"}",
        "{\"seq\":2,\"event\":\"progression\",\"status\":\"Start\",\"progression\":\"Level99999999999\"}",
        "{\"seq\":2,\"event\":\"resource\",\"flow\":\"Source\",\"currency\":\"Coins\",\"itemType\":\"Pickup\",\"itemId\":\"PickupCoins\"}",
        "{\"seq\":2,\"event\":\"resource\",\"flow\":\"Source\",\"currency\":\"Coins\",\"amount\":\"3\",\"itemType\":\"Pickup\",\"itemId\":\"PickupCoins\"}",
        "{\"seq\":2,\"event\":\"resource\",\"flow\":\"Gift\",\"currency\":\"Coins\",\"amount\":3,\"itemType\":\"Pickup\",\"itemId\":\"PickupCoins\"}",
        "{\"seq\":2,\"event\":\"resource\",\"flow\":\"Source\",\"currency\":\"Gems\",\"amount\":3,\"itemType\":\"Pickup\",\"itemId\":\"PickupCoins\"}",
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_that_is_not_a_whole_event_is_counted_and_passed_over(string bad)
    {
        List<string> lines = Lines("Start 1", "Fail 1");
        // Placed between the start and the failure, so the test also shows that a bad line does
        // not break up the play around it.
        lines.Insert(1, bad);

        AnalyticsFunnel funnel = Funnel(lines);

        // Three lines read are two events and one skipped.
        Assert.Equal((3, 2, 1), (funnel.LinesRead, funnel.Events, funnel.SkippedLines));
        Assert.Equal("started 1 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 0", Counts(Assert.Single(funnel.Levels)));
    }

    [Fact]
    public void The_rotated_files_are_read_before_the_live_one_oldest_first()
    {
        File.WriteAllLines(Path.Combine(m_folder, "analytics.jsonl.2"), Lines("Start 1", "Fail 1"));
        File.WriteAllLines(Path.Combine(m_folder, "analytics.jsonl.1"), Lines("Start 1", "Complete 1", "Source LevelComplete LevelCompleteGoldCoins 5", "Start 2"));
        // The live file ends in a half-written line, which must cost one skipped line and nothing
        // else.
        File.WriteAllText(Path.Combine(m_folder, "analytics.jsonl"), string.Join('\n', Lines("Start 2", "Fail 2")) + "\n{\"seq\":3,\"ti");
        File.WriteAllText(Path.Combine(m_folder, "analytics.jsonl.old"), "not read");

        IReadOnlyList<string> files = AnalyticsFunnel.FilesIn(m_folder);
        AnalyticsFunnel funnel = AnalyticsFunnel.Read(files);

        Assert.Equal(new[] { "analytics.jsonl.2", "analytics.jsonl.1", "analytics.jsonl" }, files.Select(Path.GetFileName));
        // Each file's lines are numbered from 1 again, so three files make three runs. That is why
        // level 2, started at the end of one file and again in the next, has two starts and no
        // retry.
        Assert.Equal((3, 1), (funnel.Runs, funnel.SkippedLines));
        Assert.Equal(new[] { "started 2 bronze 0 silver 0 gold 1 failed 1 retried 0 skipped 0", "started 2 bronze 0 silver 0 gold 0 failed 1 retried 0 skipped 0" }, funnel.Levels.Select(Counts));
    }

    [Fact]
    public void The_table_has_the_levels_in_number_order_aligned_and_a_totals_line()
    {
        // Level 10 is played first, so neither the order of play nor a sort as text would put 2
        // before 10.
        AnalyticsFunnel funnel = Funnel(Lines(
            "Start 10", "Complete 10", "Source LevelComplete LevelCompleteGoldCoins 5",
            "Start 2", "Fail 2", "Sink Progression LevelAutoRetry 1", "Start 2", "Complete 2", "Source LevelComplete LevelCompleteSilverCoins 2"));

        // Drops whatever precedes the header row and stops at the first blank line, leaving the
        // header, the levels and the totals.
        string[] table = funnel.Format().Split('\n').SkipWhile(l => !l.StartsWith("level", StringComparison.Ordinal)).TakeWhile(l => l.Length > 0).ToArray();

        Assert.Equal(new[] { "level", "2", "10", "total" }, table.Select(l => l.Split(' ')[0]));
        // A single distinct length means that all rows are equally wide.
        Assert.Single(table.Select(l => l.Length).Distinct());
        // After the label come started, bronze, silver, gold, failed, retried and skipped, then
        // coins earned, 5 + 2 = 7, and coins spent, 1.
        Assert.Equal(new[] { "total", "2", "0", "1", "1", "1", "1", "0", "7", "1" }, table[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}
