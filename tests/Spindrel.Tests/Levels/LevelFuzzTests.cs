using System.Globalization;
using System.Numerics;
using Spindrel.Game.Levels;
using Xunit.Abstractions;

namespace Spindrel.Tests.Levels;

/// <summary>
/// Spoilt copies of the shipped levels either load and play a shot to its end or are refused with one
/// clean line; nothing else may come out of a level file. The short form runs in every test run; the
/// long form is <c>SPINDREL_FUZZ_MUTANTS=100000 dotnet test --filter LevelFuzzTests</c>, from the seed
/// in <c>SPINDREL_FUZZ_SEED</c> (default 1). Mutant n is made from seed SPINDREL_FUZZ_SEED + n, so one
/// failing mutant is replayed with its seed and a count of 1.
/// </summary>
public sealed class LevelFuzzTests : IDisposable
{
    private const int SHORT_FORM_MUTANTS = 300;
    private const string FILE = "level01.json";

    /// <summary>Far past any board: a ball found here after its shot was flung, not played.</summary>
    private const float WORLD_BOUND = 1000f;

    /// <summary>A mutant that takes this long is stuck, not slow (the longest shot runs in well under a second).</summary>
    private static readonly TimeSpan s_hangAfter = TimeSpan.FromMinutes(1);

    private readonly ITestOutputHelper m_output;
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-fuzz-").FullName;

    /// <summary>The first message of each kind of refusal, shown beside the tally.</summary>
    private readonly Dictionary<string, string> m_examples = new();

    public LevelFuzzTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void A_spoilt_level_loads_and_plays_or_is_refused_on_one_clean_line()
    {
        int count = Setting("SPINDREL_FUZZ_MUTANTS", SHORT_FORM_MUTANTS);
        int firstSeed = Setting("SPINDREL_FUZZ_SEED", 1);
        string[] sources = Directory.GetFiles(LevelCatalog.DefaultFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        var tally = new Dictionary<string, int>();
        var failures = new List<string>();

        for (int n = 0; n < count && failures.Count < 10; n++)
        {
            int seed = firstSeed + n;
            var mutator = new LevelMutator(seed);
            string source = sources[(seed & int.MaxValue) % sources.Length];
            byte[] mutant = mutator.Mutate(source);
            string what = $"seed {seed} ({string.Join(", ", mutator.Applied)})";

            // The mutant runs on a thread of its own so that a stuck one is reported, not waited on for ever.
            string? outcome = null;
            Exception? fault = null;
            var worker = new Thread(() =>
            {
                try
                {
                    outcome = Play(mutant, seed);
                }
                catch (Exception e)
                {
                    fault = e;
                }
            }, 16 * 1024 * 1024);
            worker.Start();
            if (!worker.Join(s_hangAfter))
            {
                failures.Add($"{what}: still running after {s_hangAfter.TotalSeconds} s");
                break;
            }

            if (fault is not null)
            {
                failures.Add($"{what}: {fault.GetType().Name}: {fault.Message}\n{fault.StackTrace}");
                continue;
            }

            tally[outcome!] = tally.GetValueOrDefault(outcome!) + 1;
        }

        foreach ((string outcome, int times) in tally.OrderByDescending(t => t.Value))
        {
            m_output.WriteLine($"{times,8}  {outcome}" + (m_examples.TryGetValue(outcome, out string? example) ? "    e.g. " + example : ""));
        }

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.Equal(count, tally.Values.Sum());
    }

    /// <summary>Loads the mutant as the game does and plays one shot; the outcome's kind for the tally, or throws what went wrong.</summary>
    private string Play(byte[] mutant, int seed)
    {
        string path = Path.Combine(m_folder, FILE);
        File.WriteAllBytes(path, mutant);
        var catalog = new LevelCatalog(m_folder);
        var random = new Random(seed);
        ShotResult result;
        try
        {
            result = ShotSimulator.Run(catalog, 1, random.Next(-180, 180), (float)random.NextDouble(), seed);
        }
        catch (LevelFormatException e)
        {
            LevelText.AssertOneCleanLine(e, path);
            string kind = "refused at " + Kind(e.Place);
            m_examples.TryAdd(kind, e.Message[(path.Length + 2)..]);
            return kind;
        }

        foreach (BallResult ball in result.Balls)
        {
            Vector3 p = ball.Position;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && Math.Abs(p.X) < WORLD_BOUND && Math.Abs(p.Y) < WORLD_BOUND && Math.Abs(p.Z) < WORLD_BOUND))
            {
                throw new InvalidOperationException($"a ball ended its shot at {p}:\n{System.Text.Encoding.UTF8.GetString(mutant)}");
            }
        }

        // A ball that could not rest where it started used to make a shot complete before it moved.
        if (result.Judged && result.Outcome.Complete && result.Steps == 0)
        {
            throw new InvalidOperationException($"the shot was complete in no step:\n{System.Text.Encoding.UTF8.GetString(mutant)}");
        }

        return "played: " + (result.Cancelled ? "cancelled" : !result.Judged ? "unjudged" : result.Outcome.Complete ? "complete" : "failed");
    }

    /// <summary>The place without its numbers: "balls[].radius", "json $.walls[].x".</summary>
    private static string Kind(string place)
    {
        int path = place.IndexOf('(');
        string kind = place.StartsWith("line ", StringComparison.Ordinal) ? "json " + (path > 0 ? place[(path + 1)..^1] : "syntax") : place;
        return System.Text.RegularExpressions.Regex.Replace(kind, "[0-9]+", "");
    }

    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;
}
