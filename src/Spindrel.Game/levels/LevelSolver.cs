using System.Text.Json;

namespace Spindrel.Game.Levels;

/// <summary>
/// A level's search and what it means: the most forgiving shot of each medal (played once more to check
/// it), the share of the shot space each outcome takes (how hard the level is), how wide the gold window is,
/// and whether the level's stored solution still wins at its stated rating.
/// </summary>
public sealed class LevelSolveReport
{
    internal LevelSolveReport(int level, string file, LevelFile levelFile, ShotSearchResult search, IReadOnlyDictionary<ShotClass, ShotResult> checks, ShotResult? stored)
    {
        Level = level;
        File = file;
        LevelFile = levelFile;
        Search = search;
        Checks = checks;
        Stored = stored;
    }

    public int Level { get; }

    public string File { get; }

    public LevelFile LevelFile { get; }

    public ShotSearchResult Search { get; }

    /// <summary>The best shot of each medal found, played again.</summary>
    public IReadOnlyDictionary<ShotClass, ShotResult> Checks { get; }

    /// <summary>The level's stored solution played, when the level has one.</summary>
    public ShotResult? Stored { get; }

    public bool FoundGold => Search.Gold is not null;

    /// <summary>The stored solution is complete at exactly the true rating the level file states.</summary>
    public bool StoredWins => Stored is { Judged: true, Outcome.Complete: true } s && s.Outcome.TrueRating == LevelFile.Solution!.Rating;

    /// <summary>The best finish tile the level offers (0 bronze, 1 silver, 2 gold; -1 when none).</summary>
    public int BestFinish => LevelFile.Grid.SelectMany(row => row).Select(t => t switch { 'G' => 2, 'S' => 1, 'F' => 0, _ => -1 }).DefaultIfEmpty(-1).Max();

    /// <summary>What happened to a shot, in words: "complete, rating silver (shown gold)" or "failed: not safe".</summary>
    public static string Describe(ShotResult result)
        => result.Cancelled ? "cancelled: the pull was shorter than the cancel distance"
            : result.Unresolved ? "unsettled: the balls were still moving when the time limit ran out"
            : result.Outcome.Complete ? $"complete, rating {ShotClasses.RatingName(result.Outcome.TrueRating)} (shown {ShotClasses.RatingName(result.Outcome.RelativeRating)})"
            : "failed: " + result.Outcome.Failure switch
            {
                ShotFailure.NotLinked => "not every ball is linked",
                ShotFailure.NotSafe => "a ball is not on a finish tile",
                ShotFailure.Doomed => "a ball was lost",
                _ => "a ball broke",
            };

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            ShotSpaceMap map = Search.Map;
            json.WriteStartObject();
            json.WriteNumber("level", Level);
            json.WriteString("name", LevelFile.Name);
            json.WriteString("file", File);
            json.WriteString("bestFinish", ShotClasses.RatingName(BestFinish));
            json.WriteString("medals", "as shown to the player: the rating measured against the level's best finish tile");
            foreach (ShotClass medal in new[] { ShotClass.Bronze, ShotClass.Silver, ShotClass.Gold })
            {
                json.WritePropertyName(ShotClasses.Name(medal));
                if (Search.Best(medal) is not ShotSpot spot)
                {
                    json.WriteNullValue();
                    continue;
                }

                json.WriteStartObject();
                json.WriteNumber("angle", Math.Round(spot.Angle, 3));
                json.WriteNumber("power", Math.Round(spot.Power, 5));
                json.WriteNumber("angleMargin", Math.Round(spot.AngleMargin, 3));
                json.WriteNumber("powerMargin", Math.Round(spot.PowerMargin, 5));
                json.WriteNumber("regionShare", Math.Round(spot.RegionShare, 5));
                if (Checks.TryGetValue(medal, out ShotResult? check))
                {
                    json.WriteBoolean("checked", ShotClasses.Of(check) == medal);
                    json.WriteString("check", Describe(check));
                }

                json.WriteEndObject();
            }

            json.WriteStartObject("shares");
            foreach (ShotClass shot in new[] { ShotClass.Gold, ShotClass.Silver, ShotClass.Bronze, ShotClass.Failed, ShotClass.Unsettled, ShotClass.Cancelled })
            {
                json.WriteNumber(ShotClasses.Name(shot), Math.Round(map.Share(shot), 5));
            }

            json.WriteNumber("won", Math.Round(map.Share(ShotClass.Bronze) + map.Share(ShotClass.Silver) + map.Share(ShotClass.Gold), 5));
            json.WriteNumber("unknown", Math.Round(map.UnknownShare, 5));
            json.WriteEndObject();

            json.WritePropertyName("goldWindow");
            if (Search.GoldWindow is ShotWindow window)
            {
                json.WriteStartObject();
                json.WriteNumber("angleTolerance", Math.Round(window.AngleTolerance, 3));
                json.WriteNumber("powerTolerance", Math.Round(window.PowerTolerance, 5));
                json.WriteStartArray("angle");
                json.WriteNumberValue(Math.Round(window.AngleLow, 3));
                json.WriteNumberValue(Math.Round(window.AngleHigh, 3));
                json.WriteEndArray();
                json.WriteStartArray("power");
                json.WriteNumberValue(Math.Round(window.PowerLow, 5));
                json.WriteNumberValue(Math.Round(window.PowerHigh, 5));
                json.WriteEndArray();
                json.WriteEndObject();
            }
            else
            {
                json.WriteNullValue();
            }

            json.WritePropertyName("stored");
            if (LevelFile.Solution is SolutionEntry solution && Stored is ShotResult stored)
            {
                json.WriteStartObject();
                json.WriteNumber("angle", solution.Angle);
                json.WriteNumber("power", solution.Power);
                json.WriteString("rating", ShotClasses.RatingName(solution.Rating));
                json.WriteBoolean("wins", StoredWins);
                json.WriteString("result", Describe(stored));
                json.WriteEndObject();
            }
            else
            {
                json.WriteNullValue();
            }

            json.WriteStartObject("search");
            json.WriteStartArray("coarse");
            json.WriteNumberValue(Search.Settings.AngleCells);
            json.WriteNumberValue(Search.Settings.PowerCells);
            json.WriteEndArray();
            json.WriteNumber("depth", Search.Settings.Depth);
            json.WriteNumber("angleResolution", Math.Round(map.CellAngle, 4));
            json.WriteNumber("powerResolution", Math.Round(map.CellPower, 6));
            json.WriteNumber("shots", Search.Shots);
            json.WriteNumber("threads", Search.Settings.Threads);
            json.WriteBoolean("stoppedAtGold", Search.StoppedAtGold);
            json.WriteBoolean("budgetSpent", Search.BudgetSpent);
            json.WriteNumber("seconds", Math.Round(Search.Elapsed.TotalSeconds, 2));
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>Solves one level of a catalog: the search, then the best shots and the stored solution played once more.</summary>
public static class LevelSolver
{
    /// <summary>
    /// Searches level <paramref name="level"/> of <paramref name="catalog"/> as <paramref name="settings"/>
    /// say, every world seeded with <paramref name="seed"/>; <paramref name="players"/> makes the shot player
    /// of a worker thread (by default one simulation-only session per thread, reset before each shot).
    /// </summary>
    public static LevelSolveReport Solve(LevelCatalog catalog, int level, ShotSearchSettings settings, int seed = 0, Func<IShotPlayer>? players = null)
    {
        LevelFile file = catalog.Load(level);
        players ??= () => new ResettingSessionPlayer(catalog, level, seed);
        ShotSearchResult search = ShotSearch.Run(players, settings);

        var medals = new List<ShotClass>();
        var shots = new List<(float Angle, float Power)>();
        foreach (ShotClass medal in new[] { ShotClass.Bronze, ShotClass.Silver, ShotClass.Gold })
        {
            if (search.Best(medal) is ShotSpot spot)
            {
                medals.Add(medal);
                shots.Add((spot.Angle, spot.Power));
            }
        }

        if (file.Solution is SolutionEntry solution)
        {
            shots.Add((solution.Angle, solution.Power));
        }

        ShotResult[] played = ShotSearch.Play(players, shots, settings.Threads);
        var checks = new Dictionary<ShotClass, ShotResult>();
        for (int i = 0; i < medals.Count; i++)
        {
            checks[medals[i]] = played[i];
        }

        return new LevelSolveReport(level, catalog.FileOf(level), file, search, checks, file.Solution is null ? null : played[^1]);
    }
}
