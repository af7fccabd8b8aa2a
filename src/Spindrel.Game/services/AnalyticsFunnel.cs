using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvane.Managers;

namespace Spindrel.Game.Services;

/// <summary>What the analytics lines tell of one level: how its plays went and the coins they moved.</summary>
public sealed class LevelFunnel
{
    public LevelFunnel(int number) => Number = number;

    /// <summary>The level number ("Level12" is 12).</summary>
    public int Number { get; }

    /// <summary>Plays begun: a start that is not a further attempt of the level just played.</summary>
    public int Started { get; internal set; }

    public int Bronze { get; internal set; }

    public int Silver { get; internal set; }

    public int Gold { get; internal set; }

    public int Failed { get; internal set; }

    /// <summary>Further attempts: a start of the same level as the start before it in the same run.</summary>
    public int Retried { get; internal set; }

    /// <summary>Failed plays passed by a skip, paid or free (a free skip into a locked tier leaves no line and is not counted).</summary>
    public int Skipped { get; internal set; }

    /// <summary>Coins earned on the level: its rewards and the coins picked up.</summary>
    public double Earned { get; internal set; }

    /// <summary>Coins spent on the level: failed attempts, paid retries and paid skips.</summary>
    public double Spent { get; internal set; }
}

/// <summary>The coins of one source or sink: how often it was reported and how many coins it moved.</summary>
public sealed class CoinFlow
{
    public CoinFlow(ResourceFlow flow, string itemType, string itemId)
    {
        Flow = flow;
        ItemType = itemType;
        ItemId = itemId;
    }

    public ResourceFlow Flow { get; }

    public string ItemType { get; }

    public string ItemId { get; }

    public int Count { get; internal set; }

    public double Amount { get; internal set; }
}

/// <summary>
/// Reads the local analytics lines (<see cref="LocalAnalytics"/>) back into a per-level funnel and the
/// coins by source and sink. Lines are read in the order written: the rotated file first, then the live
/// one. A run of the game numbers its events from 1, so a number that does not grow starts a new run.
/// Coin and rating events carry no level: they belong to the level whose start came last in the run.
/// A line that is not a whole event (a torn last line, a damaged one) is counted and passed over.
/// </summary>
public sealed class AnalyticsFunnel
{
    private const string LEVEL_PREFIX = "Level";

    private readonly SortedDictionary<int, LevelFunnel> m_levels = new();
    private readonly List<CoinFlow> m_coins = new();

    // The run being read: the last event number, the level being played and what its attempt has seen.
    private long m_lastSequence;
    private int m_current;
    private bool m_attemptFailed;
    private bool m_attemptSkipped;

    /// <summary>Levels in number order.</summary>
    public IEnumerable<LevelFunnel> Levels => m_levels.Values;

    /// <summary>Sources first, then sinks, each in the order first seen.</summary>
    public IEnumerable<CoinFlow> Coins => m_coins.OrderBy(c => c.Flow);

    public int LinesRead { get; private set; }

    public int Events { get; private set; }

    /// <summary>Lines that were not a whole event of a known shape, passed over.</summary>
    public int SkippedLines { get; private set; }

    /// <summary>Runs of the game the lines come from.</summary>
    public int Runs { get; private set; }

    /// <summary>Advert and store events, and events of kinds this reader does not know: read, not counted in the funnel.</summary>
    public int OtherEvents { get; private set; }

    /// <summary>The analytics files in <paramref name="folder"/>, oldest first: rotated ones ("analytics.jsonl.2", ".1"), then the live one.</summary>
    public static IReadOnlyList<string> FilesIn(string folder)
    {
        var rotated = new List<(int Number, string Path)>();
        string live = Path.Combine(folder, LocalAnalytics.FILE_NAME);
        if (Directory.Exists(folder))
        {
            foreach (string path in Directory.EnumerateFiles(folder, LocalAnalytics.FILE_NAME + ".*"))
            {
                // The pattern also matches the live file itself.
                string name = Path.GetFileName(path);
                string suffix = name.Length > LocalAnalytics.FILE_NAME.Length + 1 ? name[(LocalAnalytics.FILE_NAME.Length + 1)..] : string.Empty;
                if (suffix.Length > 0 && suffix.All(char.IsAsciiDigit) && int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                {
                    rotated.Add((number, path));
                }
            }
        }

        var files = rotated.OrderByDescending(r => r.Number).Select(r => r.Path).ToList();
        if (File.Exists(live))
        {
            files.Add(live);
        }

        return files;
    }

    /// <summary>Reads <paramref name="paths"/> in order; a file being written meanwhile is read as far as it goes.</summary>
    public static AnalyticsFunnel Read(IEnumerable<string> paths)
    {
        var funnel = new AnalyticsFunnel();
        foreach (string path in paths)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false));
            while (reader.ReadLine() is { } line)
            {
                funnel.Add(line);
            }
        }

        return funnel;
    }

    /// <summary>Takes in one line; blank lines are passed over without being counted.</summary>
    public void Add(string line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        LinesRead++;
        if (!TryTake(line))
        {
            SkippedLines++;
        }
    }

    private bool TryTake(string line)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(line);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("seq", out JsonElement seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out long sequence) || sequence < 1
                || Text(root, "event") is not { } kind)
            {
                return false;
            }

            switch (kind)
            {
                case "progression":
                    if (!TryProgression(root, out ProgressionStatus status, out int level))
                    {
                        return false;
                    }

                    NextEvent(sequence);
                    Progression(status, level);
                    return true;
                case "resource":
                    if (!TryResource(root, out ResourceFlow flow, out double amount, out string itemType, out string itemId))
                    {
                        return false;
                    }

                    NextEvent(sequence);
                    Resource(flow, amount, itemType, itemId);
                    return true;
                default:
                    NextEvent(sequence);
                    OtherEvents++;
                    return true;
            }
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? Text(JsonElement root, string name)
        => root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool TryProgression(JsonElement root, out ProgressionStatus status, out int level)
    {
        level = 0;
        status = default;
        string? name = Text(root, "progression");
        return Text(root, "status") is nameof(ProgressionStatus.Start) or nameof(ProgressionStatus.Complete) or nameof(ProgressionStatus.Fail)
            && Enum.TryParse(Text(root, "status"), out status)
            && name is not null && name.StartsWith(LEVEL_PREFIX, StringComparison.Ordinal) && name.Length > LEVEL_PREFIX.Length
            && name.AsSpan(LEVEL_PREFIX.Length).IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(name.AsSpan(LEVEL_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && level >= 1;
    }

    private static bool TryResource(JsonElement root, out ResourceFlow flow, out double amount, out string itemType, out string itemId)
    {
        flow = default;
        amount = 0;
        itemType = Text(root, "itemType") ?? string.Empty;
        itemId = Text(root, "itemId") ?? string.Empty;
        return Text(root, "flow") is { } text && text is nameof(ResourceFlow.Source) or nameof(ResourceFlow.Sink) && Enum.TryParse(text, out flow)
            && Text(root, "currency") == GameFlowManager.CURRENCY
            && root.TryGetProperty("amount", out JsonElement number) && number.ValueKind == JsonValueKind.Number && number.TryGetDouble(out amount) && double.IsFinite(amount)
            && itemType.Length > 0 && itemId.Length > 0;
    }

    /// <summary>Event numbers grow within a run; one that does not starts the next run, with no level in play.</summary>
    private void NextEvent(long sequence)
    {
        Events++;
        if (Runs == 0 || sequence <= m_lastSequence)
        {
            Runs++;
            m_current = 0;
            m_attemptFailed = false;
            m_attemptSkipped = false;
        }

        m_lastSequence = sequence;
    }

    private LevelFunnel Level(int number)
    {
        if (!m_levels.TryGetValue(number, out LevelFunnel? level))
        {
            level = new LevelFunnel(number);
            m_levels.Add(number, level);
        }

        return level;
    }

    private void Progression(ProgressionStatus status, int number)
    {
        LevelFunnel level = Level(number);
        switch (status)
        {
            case ProgressionStatus.Start:
                if (number == m_current)
                {
                    level.Retried++;
                }
                else
                {
                    level.Started++;
                }

                m_current = number;
                m_attemptFailed = false;
                m_attemptSkipped = false;
                break;
            case ProgressionStatus.Fail:
                level.Failed++;
                m_attemptFailed = true;
                break;
            default:
                // A completion after a failure in the same attempt is a skip; a rated one is counted by its reward.
                if (m_attemptFailed)
                {
                    CountSkip(level);
                }

                break;
        }
    }

    private void CountSkip(LevelFunnel level)
    {
        if (!m_attemptSkipped)
        {
            level.Skipped++;
            m_attemptSkipped = true;
        }
    }

    private void Resource(ResourceFlow flow, double amount, string itemType, string itemId)
    {
        CoinFlow? coins = m_coins.Find(c => c.Flow == flow && c.ItemType == itemType && c.ItemId == itemId);
        if (coins is null)
        {
            coins = new CoinFlow(flow, itemType, itemId);
            m_coins.Add(coins);
        }

        coins.Count++;
        coins.Amount += amount;
        if (m_current == 0 || !IsLevelCoins(itemType, itemId))
        {
            return;
        }

        LevelFunnel level = Level(m_current);
        if (flow == ResourceFlow.Source)
        {
            level.Earned += amount;
        }
        else
        {
            level.Spent += amount;
        }

        switch (itemId)
        {
            case "LevelCompleteBronzeCoins": level.Bronze++; break;
            case "LevelCompleteSilverCoins": level.Silver++; break;
            case "LevelCompleteGoldCoins": level.Gold++; break;
            case "CompleteLevel": CountSkip(level); break;
        }
    }

    /// <summary>Coins that move in a level's play; tiers, boosts, adverts, gifts and packs belong to no level.</summary>
    private static bool IsLevelCoins(string itemType, string itemId)
        => itemType is "Pickup" or "LevelComplete" || (itemType == "Progression" && itemId is "LevelAutoRetry" or "RetryLevel" or "CompleteLevel");

    /// <summary>The funnel as aligned plain text: a summary line, the levels with a totals line, then the coins by source and sink.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{LinesRead} lines read, {Events} events from {Runs} {(Runs == 1 ? "run" : "runs")}");
        text.Append(CultureInfo.InvariantCulture, $"; {SkippedLines} {(SkippedLines == 1 ? "line" : "lines")} skipped (not a whole event)");
        text.Append('\n').Append('\n');

        var levels = new List<string[]> { new[] { "level", "started", "bronze", "silver", "gold", "failed", "retried", "skipped", "earned", "spent" } };
        var total = new LevelFunnel(0);
        foreach (LevelFunnel level in Levels)
        {
            levels.Add(Row(Whole(level.Number), level));
            total.Started += level.Started;
            total.Bronze += level.Bronze;
            total.Silver += level.Silver;
            total.Gold += level.Gold;
            total.Failed += level.Failed;
            total.Retried += level.Retried;
            total.Skipped += level.Skipped;
            total.Earned += level.Earned;
            total.Spent += level.Spent;
        }

        levels.Add(Row("total", total));
        Table(text, levels, leftColumns: 1);
        text.Append('\n');

        var coins = new List<string[]> { new[] { "coins", "item type", "item", "times", "amount" } };
        double earned = 0;
        double spent = 0;
        foreach (CoinFlow flow in Coins)
        {
            bool source = flow.Flow == ResourceFlow.Source;
            coins.Add(new[] { source ? "earned" : "spent", flow.ItemType, flow.ItemId, Whole(flow.Count), CoinText(flow.Amount) });
            if (source)
            {
                earned += flow.Amount;
            }
            else
            {
                spent += flow.Amount;
            }
        }

        coins.Add(new[] { "total earned", "", "", Whole(m_coins.Where(c => c.Flow == ResourceFlow.Source).Sum(c => c.Count)), CoinText(earned) });
        coins.Add(new[] { "total spent", "", "", Whole(m_coins.Where(c => c.Flow == ResourceFlow.Sink).Sum(c => c.Count)), CoinText(spent) });
        Table(text, coins, leftColumns: 3);
        return text.ToString();
    }

    private static string[] Row(string name, LevelFunnel level) => new[]
    {
        name, Whole(level.Started), Whole(level.Bronze), Whole(level.Silver), Whole(level.Gold), Whole(level.Failed),
        Whole(level.Retried), Whole(level.Skipped), CoinText(level.Earned), CoinText(level.Spent),
    };

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Coins are whole; an amount with a fraction (not one the game sends) keeps it.</summary>
    private static string CoinText(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Columns two spaces apart: the first <paramref name="leftColumns"/> left-aligned, the numbers right-aligned.</summary>
    private static void Table(StringBuilder text, List<string[]> rows, int leftColumns)
    {
        int columns = rows[0].Length;
        var widths = new int[columns];
        foreach (string[] row in rows)
        {
            for (int i = 0; i < columns; i++)
            {
                widths[i] = Math.Max(widths[i], row[i].Length);
            }
        }

        foreach (string[] row in rows)
        {
            var line = new StringBuilder();
            for (int i = 0; i < columns; i++)
            {
                if (i > 0)
                {
                    line.Append("  ");
                }

                line.Append(i < leftColumns ? row[i].PadRight(widths[i]) : row[i].PadLeft(widths[i]));
            }

            text.Append(line.ToString().TrimEnd()).Append('\n');
        }
    }
}
