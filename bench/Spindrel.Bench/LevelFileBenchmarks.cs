/*
 * Measures how long big level files take to parse or refuse, and how long the largest level takes
 * to build and play. LevelFileCases generates the JSON text by name; LevelFileBenchmarks makes one
 * text per case in its setup, so only LevelParser.Parse is timed. LargestLevelBenchmarks writes
 * the largest level to a temporary folder, runs a shot on it through a fresh catalog each time,
 * and deletes the folder at the end.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Spindrel.Engine.Hosting;
using Spindrel.Game.Levels;

namespace Spindrel.Bench;

/// <summary>Level files that a player or a modder could drop in, each about 1 MiB: the ways they are padded or overgrown.</summary>
internal static class LevelFileCases
{
    /// <summary>
    /// Each name needs an arm in Text, which throws for a name it does not know.
    /// </summary>
    public static readonly string[] Names =
    {
        "largest-valid", "padded-with-spaces", "one-long-comment", "long-name", "huge-ball-list", "huge-grid-row",
        "huge-grid", "many-vanishing", "deep-nesting", "truncated-at-the-end",
    };

    public static string Text(string name)
    {
        string shipped = File.ReadAllText(Path.Combine(LevelCatalog.DefaultFolder, "level06.json"));
        // The filler stops 4096 short of the limit to leave room for the JSON around it; it is
        // plain ASCII, so characters count as bytes.
        int size = LevelLimits.MAX_FILE_BYTES - 4096;
        // Repeated parts end in a comma, so those lists are closed with one last element, {} or
        // ".", to stay well-formed JSON. The truncated case loses its last 40 characters, the
        // closing brace among them, so the break shows only at the very end of the text.
        return name switch
        {
            "largest-valid" => Pad(Largest(), size),
            "padded-with-spaces" => Pad(shipped, size),
            "one-long-comment" => "// " + new string('c', size) + "\n" + shipped,
            "long-name" => Head("\"name\": \"" + new string('n', size) + "\"", "[\"F.\"]", OneBall),
            "huge-ball-list" => Head("\"name\": \"B\"", "[\"F.\"]", "[" + Repeat("{\"x\": 0, \"z\": 0, \"cue\": true},", size) + "{}]"),
            "huge-grid-row" => Head("\"name\": \"R\"", "[\"" + new string('.', size) + "\"]", OneBall),
            "huge-grid" => Head("\"name\": \"G\"", "[" + Repeat("\"..........\",", size) + "\".\"]", OneBall),
            "many-vanishing" => Head("\"name\": \"V\", \"vanishing\": [" + Repeat("{\"x\": 0, \"z\": 0},", size) + "{}]", "[\"F.\"]", OneBall),
            "deep-nesting" => Head("\"name\": \"D\", \"camera\": " + new string('[', size / 2) + new string(']', size / 2), "[\"F.\"]", OneBall),
            "truncated-at-the-end" => Pad(Largest(), size)[..^40],
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>A level at every size bound of <see cref="LevelLimits"/>.</summary>
    public static string Largest()
    {
        int columns = LevelLimits.MAX_COLUMNS;
        int rows = LevelLimits.MAX_ROWS;
        // Only the first cell of row 0 is G; every other cell is a dot.
        string grid = "[" + string.Join(",", Enumerable.Range(0, rows).Select(r => "\"" + (r == 0 ? "G" : ".") + new string('.', columns - 1) + "\"")) + "]";
        // Sixteen balls to a row, 2 apart: ball 17 lands at x = 2, z = 2. Ball 0 alone is the cue,
        // and colours cycle through 0 to 3.
        string balls = "[" + string.Join(",", Enumerable.Range(0, LevelLimits.MAX_BALLS).Select(i => $"{{\"x\": {2 * (i % 16)}, \"z\": {2 * (i / 16)}, \"cue\": {(i == 0 ? "true" : "false")}, \"colour\": {i % 4}}}")) + "]";
        // Thirty-one walls to a row, rows 2 apart: wall 32 lands at x = 1.5, z = 10.5. The half
        // coordinates keep wall centres off the balls' even ones.
        string walls = string.Join(",", Enumerable.Range(0, LevelLimits.MAX_WALLS).Select(i => $"{{\"x\": {0.5f + i % 31}, \"z\": {8.5f + i / 31 * 2}, \"width\": 0.4, \"depth\": 0.4, \"tag\": \"Bumper\"}}"));
        // Fills cells row by row, so no cell is listed twice.
        string tiles = string.Join(",", Enumerable.Range(0, LevelLimits.MAX_TILE_ENTRIES).Select(i => $"{{\"x\": {i % columns}, \"z\": {i / columns}}}"));
        return Head($"\"name\": \"Largest\", \"walls\": [{walls}], \"vanishing\": [{tiles}], \"pickups\": [{{\"x\": 5, \"z\": 5}}], \"attractors\": [{{\"x\": 20, \"z\": 20}}]", grid, balls);
    }

    private const string OneBall = "[{\"x\": 1, \"z\": 0, \"cue\": true}]";

    /// <summary>
    /// The arguments are raw JSON pasted in unescaped; fields must hold at least one member,
    /// because a comma follows it.
    /// </summary>
    private static string Head(string fields, string grid, string balls)
        => "{ \"format\": \"spindrel-level\", \"version\": 1, " + fields + ", \"grid\": " + grid + ", \"balls\": " + balls + " }";

    /// <summary>
    /// Expects the closing brace as the last character: it is cut off, spaces are added and the
    /// brace is put back, giving exactly size characters. With length 4 and size 10 that is 3 + 6 +
    /// 1. Text already long enough is returned unchanged.
    /// </summary>
    private static string Pad(string json, int size) => json.Length >= size ? json : json[..^1] + new string(' ', size - json.Length) + "}";

    /// <summary>
    /// Appends whole copies until size is reached, so the result can run over by up to one part
    /// less a character: a part of 3 and a size of 7 give 9. An empty part would loop forever.
    /// </summary>
    private static string Repeat(string part, int size)
    {
        var text = new StringBuilder(size + part.Length);
        while (text.Length < size)
        {
            text.Append(part);
        }

        return text.ToString();
    }
}

/// <summary>Loading or refusing a level file of about 1 MiB (its text already read), for each way a file can be big.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class LevelFileBenchmarks
{
    private string m_text = "";

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> Cases() => LevelFileCases.Names;

    [GlobalSetup]
    public void Setup() => m_text = LevelFileCases.Text(Case);

    [Benchmark]
    public bool LoadOrRefuse()
    {
        // A refusal is an expected result and is timed like a load; any other exception escapes
        // and fails the benchmark.
        try
        {
            LevelParser.Parse(m_text, "bench.json");
            return true;
        }
        catch (LevelFormatException)
        {
            return false;
        }
    }
}

/// <summary>Building the largest level the limits allow into a scene and growing it in, then one full shot to rest.</summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class LargestLevelBenchmarks
{
    private string m_folder = "";

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spindrel-bench-").FullName;
        // The file is named as level 1 because BuildAndShoot asks the catalog for that number.
        File.WriteAllText(Path.Combine(m_folder, "level01.json"), LevelFileCases.Largest());
    }

    [Benchmark]
    public ShotResult BuildAndShoot() => ShotSimulator.Run(new LevelCatalog(m_folder), 1, 30f, 1f);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);
}
