/*
 * Holds the levels in the default catalogue folder to what their data promises: English tutorial
 * texts, a stored shot that wins at its stated rating, and a gold win that the solver can find.
 * The theories take level numbers from one static catalogue, run shots through ShotSimulator,
 * ShotSearch or a ShotSession, and compare the outcome with the level file or with a second run.
 * The remaining tests pin single shots: balls kept in by cushions, aiming time that changes
 * nothing, repeatable results and the log line of a judged shot.
 */
using System.Text.Json;
using Spindrel.Engine.Logging;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class ShippedLevelTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    /// <summary>
    /// Numbers run from 1 to LevelCount inclusive, so 100 levels give rows 1 to 100, and each level
    /// passes or fails as a case of its own.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= s_catalog.LevelCount; i++)
        {
            data.Add(i);
        }

        return data;
    }

    private static readonly string s_englishPhrases = Path.Combine(AppContext.BaseDirectory, "content", "phrases", "en.json");

    [Fact]
    public void A_hundred_levels_ship()
        => Assert.Equal(100, s_catalog.LevelCount);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_tutorial_step_of_a_level_has_an_english_text(int level)
    {
        var phrases = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(s_englishPhrases))!;

        foreach (TutorialStepEntry step in s_catalog.Load(level).Tutorial)
        {
            // A missing key and a blank text both fail; the && keeps text from being examined
            // unless the key was found. A level with an empty tutorial passes, as the loop has
            // nothing to check.
            Assert.True(phrases.TryGetValue(step.Phrase, out string? text) && !string.IsNullOrWhiteSpace(text), $"level {level}: no English text for {step.Phrase}");
        }
    }

    // A quick proof: a coarse grid (10 degrees, 0.1 power), closer looks along winning edges, a budget,
    // and an end at the first gold shot.
    private static readonly ShotSearchSettings s_proof = new() { AngleCells = 36, PowerCells = 10, Depth = 2, MaxShots = 800, StopAtGold = true };

    /// <summary>
    /// The assertions build their messages before they test, so this loads the level on passing
    /// cases as well.
    /// </summary>
    private static string NameOf(int level) => $"level {level} \"{s_catalog.Load(level).Name}\" ({Path.GetFileName(s_catalog.FileOf(level))})";

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_by_its_stored_shot_at_its_stated_rating(int level)
    {
        SolutionEntry? solution = s_catalog.Load(level).Solution;
        Assert.True(solution is not null, $"{NameOf(level)} has no stored solution");

        ShotResult result = ShotSimulator.Run(s_catalog, level, solution.Angle, solution.Power);

        // Only the start of the description is compared, so Describe may add more after the rating
        // without breaking this test.
        string expected = $"complete, rating {ShotClasses.RatingName(solution.Rating)}";
        string found = LevelSolveReport.Describe(result);
        Assert.True(found.StartsWith(expected, StringComparison.Ordinal),
            $"{NameOf(level)}: the stored shot {solution.Angle} degrees at power {solution.Power} should be {expected}, but is {found}\n{result.ToJson()}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_can_be_won_at_gold_and_the_solver_finds_it(int level)
    {
        // The coarse grid has 36 x 10 = 360 cells, which leaves part of the 800 shots for the
        // closer looks.
        ShotSearchResult search = ShotSearch.Run(() => new ResettingSessionPlayer(s_catalog, level), s_proof);

        Assert.True(search.Gold is not null, $"{NameOf(level)}: no gold in {search.Shots} shots; "
            + $"silver {search.Map.Share(ShotClass.Silver):P1}, bronze {search.Map.Share(ShotClass.Bronze):P1} of the shots looked at");
        // The search plays on sessions that are reset between shots, while this replay goes
        // through ShotSimulator. A gold that depended on something left over from an earlier shot
        // would fail here.
        ShotResult again = ShotSimulator.Run(s_catalog, level, search.Gold.Angle, search.Gold.Power);
        Assert.True(ShotClasses.Of(again) == ShotClass.Gold, $"{NameOf(level)}: the gold shot found, {search.Gold.Angle} degrees at power {search.Gold.Power}, is {LevelSolveReport.Describe(again)} when played again");
    }

    // Shots of a seeded random search (about one in eleven thousand) in which a ball ended a sweep
    // inside the contact skin of a cushion and went through it on the next.
    [Theory]
    [InlineData(1, -126.66456f, 0.23862752f)]
    [InlineData(4, 98.94313f, 0.28557095f)]
    [InlineData(6, -75.42594f, 0.4329748f)]
    [InlineData(8, 60.698647f, 0.5122913f)]
    [InlineData(8, 168.35895f, 0.8989241f)]
    public void No_ball_leaves_the_board_through_a_cushion(int level, float angle, float power)
    {
        LevelFile file = s_catalog.Load(level);
        // Rows may differ in length, so the longest one sets the width. Tiles are centred on whole
        // coordinates: three columns reach from -0.5 to 2.5.
        int columns = file.Grid.Max(r => r.Length);
        int rows = file.Grid.Length;

        ShotResult result = ShotSimulator.Run(s_catalog, level, angle, power);

        // Checked first, because positions taken from balls still moving would not show where they
        // end up.
        Assert.True(result.Judged, "balls still moving");
        Assert.All(result.Balls, b => Assert.True(
            b.Position.X > -0.5f && b.Position.X < columns - 0.5f && b.Position.Z > -0.5f && b.Position.Z < rows - 0.5f && !b.Doomed,
            $"a ball left the board: {result.ToJson()}"));
    }

    // Only the tides keep time from the level's start; these boards hold a ball that waits in the air
    // for its first contact.
    [Theory]
    [InlineData(63)]
    [InlineData(66)]
    [InlineData(70)]
    [InlineData(89)]
    public void A_shot_ends_alike_however_long_the_player_aims_before_it(int level)
    {
        SolutionEntry solution = s_catalog.Load(level).Solution!;
        // Each call opens a new session, so the number of aiming frames is the only thing that
        // differs between two results.
        string Played(int aimFrames)
        {
            using var session = new ShotSession(s_catalog, level);
            return session.Shoot(solution.Angle, solution.Power, aimFrames: aimFrames).ToJson();
        }

        string prompt = Played(0);
        // With 60 frames and 50 fixed steps a second, 1, 2 and 3 frames release the shot at
        // different points between steps; 60 and 200 add waits of one second and more than three.
        Assert.All(new[] { 1, 2, 3, 60, 200 }, aim => Assert.Equal(prompt, Played(aim)));
    }

    /// <summary>
    /// The stored solutions rest on this: if equal input could give different results, a recorded
    /// angle and power would prove nothing about a level.
    /// </summary>
    [Fact]
    public void The_same_shot_gives_the_same_result_every_time()
    {
        ShotResult first = ShotSimulator.Run(s_catalog, 3, 17f, 0.42f);
        ShotResult second = ShotSimulator.Run(s_catalog, 3, 17f, 0.42f);

        Assert.Equal(first.ToJson(), second.ToJson());
    }

    [Fact]
    public void A_judged_shot_is_logged_in_one_line_with_its_rating_and_its_steps()
    {
        SolutionEntry solution = s_catalog.Load(3).Solution!;
        using var session = new ShotSession(s_catalog, 3);
        var log = new RecordingLogSink();
        // Added after the session is built, so lines logged during loading are not recorded. The
        // final comparison allows exactly one line for the whole shot.
        session.Manager.World.Services.Log.AddSink(log);

        ShotResult result = session.Shoot(solution.Angle, solution.Power);

        string line = $"Level 3 complete, rating {result.Outcome.TrueRating} ({result.Outcome.RelativeRating} against the level's best), after {result.Steps} steps";
        Assert.Equal([(LogLevel.Info, line)], log.Lines);
    }
}
