/*
 * Tests `ShotSearch` and its map against made-up shot spaces, where a rule on angle and power
 * stands in for the game and the right answer can be worked out by hand. `RulePlayer` wraps a rule
 * as a player factory and `Result` builds a shot result of the wanted class. From there the tests
 * cover the choice of the gold shot, refinement, stopping early, the budget, and how workers own
 * their players. The last test plays real levels to compare a catalog of one file with the shipped
 * one.
 */
using System.Collections.Concurrent;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class ShotSearchTests
{
    // A small search: 36 x 10 coarse cells (10 degrees, 0.1 power), two refinements (1.1 degrees, 0.011).
    private static readonly ShotSearchSettings s_settings = new() { AngleCells = 36, PowerCells = 10, Depth = 2, Threads = 4 };

    /// <summary>A made-up shot space: the first rule that holds decides, else the shot fails.</summary>
    private static class RulePlayer
    {
        /// <summary>
        /// Each call of the returned factory makes a new player, but they all share the one rule.
        /// With four workers it runs on several threads at once, so a rule must not keep state.
        /// </summary>
        public static Func<IShotPlayer> Of(Func<float, float, ShotClass> rule) => () => new DelegateShotPlayer((a, p) => Result(a, p, rule(a, p)));
    }

    /// <summary>
    /// For a won shot, the relative rating is the distance of the class from bronze, and the true
    /// rating equals it unless one is given. Gold with a true rating of 0 therefore describes a
    /// bronze finish that is shown as gold.
    /// </summary>
    private static ShotResult Result(float angle, float power, ShotClass shot, int trueRating = -1) => shot switch
    {
        ShotClass.Cancelled => new ShotResult(1, angle, power, 0, true, false, false, default, 0, 0, Array.Empty<BallResult>()),
        ShotClass.Unsettled => new ShotResult(1, angle, power, 0, false, false, false, default, 0, 7200, Array.Empty<BallResult>()),
        ShotClass.Failed => new ShotResult(1, angle, power, 0, false, true, true, new ShotOutcome(false, ShotFailure.NotSafe, -1, -1), 0, 60, Array.Empty<BallResult>()),
        _ => new ShotResult(1, angle, power, 0, false, true, true,
            new ShotOutcome(true, ShotFailure.None, trueRating >= 0 ? trueRating : shot - ShotClass.Bronze, shot - ShotClass.Bronze), 0, 60, Array.Empty<BallResult>()),
    };

    /// <summary>
    /// The upper bound is left out, so bands that share an edge don't overlap.
    /// </summary>
    private static bool Inside(float value, float low, float high) => value >= low && value < high;

    [Theory]
    [InlineData(ShotClass.Cancelled, -1)]
    [InlineData(ShotClass.Unsettled, -1)]
    [InlineData(ShotClass.Failed, -1)]
    [InlineData(ShotClass.Bronze, 0)]
    [InlineData(ShotClass.Silver, 1)]
    [InlineData(ShotClass.Gold, 2)]
    [InlineData(ShotClass.Gold, 0)] // a bronze finish in a level whose best finish is bronze shows gold
    public void A_shot_is_sorted_by_the_medal_the_player_is_shown(ShotClass shown, int trueRating)
        => Assert.Equal(shown, ShotClasses.Of(Result(0f, 0.5f, shown, trueRating)));

    /// <summary>
    /// With 36 columns each is 10 degrees wide and column 0 starts at -180. An angle of 5 is 185
    /// degrees along, in column 18, while 190 wraps to -170 and falls in column 1.
    /// </summary>
    [Theory]
    [InlineData(-180f, 0)]
    [InlineData(179.9f, 35)]
    [InlineData(180f, 0)]
    [InlineData(190f, 1)]
    [InlineData(-190f, 35)]
    [InlineData(5f, 18)]
    public void Angles_wrap_around_the_map(float angle, int column)
        => Assert.Equal(column, new ShotSpaceMap(36, 10).ColumnOf(angle));

    [Fact]
    public void The_gold_shot_is_the_middle_of_the_gold_region_and_its_window_reaches_the_region_edges()
    {
        // Gold for angles -20 to 10 and powers 0.3 to 0.5, silver in a band around it.
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) =>
            p < 0.125f ? ShotClass.Cancelled
            : Inside(a, -20f, 10f) && Inside(p, 0.3f, 0.5f) ? ShotClass.Gold
            : Inside(a, -40f, 30f) && Inside(p, 0.2f, 0.6f) ? ShotClass.Silver
            : ShotClass.Failed), s_settings);

        float cellAngle = result.Map.CellAngle, cellPower = result.Map.CellPower;
        ShotSpot gold = Assert.IsType<ShotSpot>(result.Gold);
        // The middle of -20 to 10 is -5 and that of 0.3 to 0.5 is 0.4. Edges are known no better
        // than one cell of the finest map, which is why the tolerances are cell sizes.
        Assert.InRange(gold.Angle, -5f - cellAngle, -5f + cellAngle);
        Assert.InRange(gold.Power, 0.4f - cellPower, 0.4f + cellPower);
        ShotWindow window = Assert.IsType<ShotWindow>(result.GoldWindow);
        Assert.Equal(-20f, window.AngleLow, cellAngle);
        Assert.Equal(10f, window.AngleHigh, cellAngle);
        Assert.Equal(0.3f, window.PowerLow, cellPower);
        Assert.Equal(0.5f, window.PowerHigh, cellPower);
        // The region's area over the whole space, 360 degrees by a power range of 1: 30 x 0.2 /
        // 360 is about 0.0167.
        Assert.Equal(30f * 0.2f / 360f, result.Map.Share(ShotClass.Gold), 0.002);
    }

    /// <summary>
    /// The band covers more area (160 x 0.1 = 16 against 40 x 0.3 = 12) but leaves a power margin
    /// of just 0.05, where the block leaves 0.15. The block must win, so choosing by area would
    /// fail here.
    /// </summary>
    [Fact]
    public void Of_two_gold_regions_the_wider_one_gives_the_gold_shot()
    {
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) =>
            Inside(a, -170f, -10f) && Inside(p, 0.2f, 0.3f) ? ShotClass.Gold // a long thin band: more shots, less forgiving
            : Inside(a, 30f, 70f) && Inside(p, 0.45f, 0.75f) ? ShotClass.Gold
            : ShotClass.Failed), s_settings);

        ShotSpot gold = Assert.IsType<ShotSpot>(result.Gold);
        Assert.InRange(gold.Angle, 50f - result.Map.CellAngle, 50f + result.Map.CellAngle);
        Assert.InRange(gold.Power, 0.6f - result.Map.CellPower, 0.6f + result.Map.CellPower);
        Assert.Equal(0.15f, gold.PowerMargin, result.Map.CellPower);
        Assert.Equal(30f * 0.4f / 360f, gold.RegionShare, 0.002);
    }

    [Fact]
    public void A_region_across_straight_down_the_board_is_one_region()
    {
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) =>
            (a >= 160f || a < -160f) && Inside(p, 0.3f, 0.7f) ? ShotClass.Gold : ShotClass.Failed), s_settings);

        ShotSpot gold = Assert.IsType<ShotSpot>(result.Gold);
        // The gold region runs from 160 through 180 to -160, so its middle is at 180, which may
        // come back with either sign.
        Assert.True(Math.Abs(gold.Angle) > 180f - result.Map.CellAngle * 1.5f, $"gold shot at {gold.Angle}");
        ShotWindow window = Assert.IsType<ShotWindow>(result.GoldWindow);
        // The window has to run on past the seam, as 160 to 200 does. With both edges wrapped, the
        // difference would be -320 instead of 40.
        Assert.Equal(40f, window.AngleHigh - window.AngleLow, result.Map.CellAngle);
    }

    [Fact]
    public void Only_cells_on_the_edge_of_a_winning_region_are_looked_at_closer()
    {
        // Nothing wins: the coarse grid is all there is to play.
        ShotSearchResult lost = ShotSearch.Run(RulePlayer.Of((_, p) => p < 0.3f ? ShotClass.Cancelled : ShotClass.Failed), s_settings);
        // The border between cancelled and failed shots at power 0.3 must not cause closer looks,
        // so the count stays at the 360 coarse shots.
        Assert.Equal(36 * 10, lost.Shots);
        Assert.Null(lost.Gold);
        Assert.Null(lost.GoldWindow);
    }

    /// <summary>
    /// The winning point is the centre of a coarse cell: angles 0 to 10 and powers 0.4 to 0.5. If
    /// refining replaced the coarse result with the failed shots around it, the win would be lost.
    /// </summary>
    [Fact]
    public void A_lone_winning_shot_stays_on_the_map_when_its_cell_is_looked_at_closer()
    {
        // Only the coarse shot through (5 degrees, 0.45) wins; every closer shot around it fails.
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) =>
            Math.Abs(a - 5f) < 0.01f && Math.Abs(p - 0.45f) < 0.0001f ? ShotClass.Gold : ShotClass.Failed), s_settings);

        ShotSpot gold = Assert.IsType<ShotSpot>(result.Gold);
        Assert.Equal(5f, gold.Angle, 0.001f);
        Assert.Equal(0.45f, gold.Power, 0.00001f);
        // The win ends up as a single cell of the finest map, not as the whole coarse cell it was
        // found in.
        Assert.Equal(1.0 / (result.Map.Columns * result.Map.Rows), result.Map.Share(ShotClass.Gold), 1e-9);
        Assert.True(result.Shots > 36 * 10, "the cell around the lone shot was looked at closer");
    }

    [Fact]
    public void A_search_told_to_stop_at_gold_stops_at_the_first_gold_shot()
    {
        // One worker keeps the count simple, as no other thread has shots under way when gold
        // turns up.
        var settings = s_settings with { Threads = 1, StopAtGold = true };
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) => Inside(a, 0f, 40f) && Inside(p, 0.5f, 0.9f) ? ShotClass.Gold : ShotClass.Failed), settings);

        Assert.True(result.StoppedAtGold);
        Assert.NotNull(result.Gold);
        Assert.True(result.Shots < 36 * 10, $"{result.Shots} shots");
    }

    [Fact]
    public void A_search_plays_no_more_shots_than_its_budget()
    {
        ShotSearchResult result = ShotSearch.Run(RulePlayer.Of((a, p) => Inside(a, 0f, 40f) && Inside(p, 0.5f, 0.9f) ? ShotClass.Gold : ShotClass.Failed),
            s_settings with { MaxShots = 100 });

        // The budget of 100 is below the 360 coarse shots, so it runs out during the first pass.
        // The count must be exact even with four workers drawing on it.
        Assert.Equal(100, result.Shots);
        Assert.True(result.BudgetSpent);
    }

    [Fact]
    public void Every_worker_plays_its_shots_on_the_thread_that_made_its_player()
    {
        var wrongThread = new ConcurrentBag<string>();
        var made = new ConcurrentBag<int>();
        ShotSearch.Run(() =>
        {
            // The factory notes the thread it runs on, and the player compares that with the
            // thread of each shot.
            int owner = Environment.CurrentManagedThreadId;
            made.Add(owner);
            return new DelegateShotPlayer((a, p) =>
            {
                if (Environment.CurrentManagedThreadId != owner)
                {
                    wrongThread.Add($"{a},{p}");
                }

                return Result(a, p, ShotClass.Failed);
            });
        }, s_settings with { Depth = 0 });

        Assert.Empty(wrongThread);
        // One player for each of the four threads in the settings, so a worker keeps its player
        // from shot to shot.
        Assert.Equal(4, made.Count);
    }

    [Fact]
    public void Every_player_is_disposed_of_when_its_worker_ends()
    {
        int made = 0, disposed = 0;
        ShotSearch.Run(() =>
        {
            // Workers make and dispose of players concurrently, so a plain increment could lose a
            // count.
            Interlocked.Increment(ref made);
            return new DelegateShotPlayer((a, p) => Result(a, p, ShotClass.Failed), new Disposal(() => Interlocked.Increment(ref disposed)));
        }, s_settings with { Depth = 0 });

        // Reading the counters here relies on `Run` returning after its workers have disposed of
        // their players.
        Assert.Equal((4, 4), (made, disposed));
    }

    private sealed class Disposal(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }

    [Fact]
    public void A_player_that_throws_ends_the_search_with_its_exception()
    {
        // The exception is thrown inside a worker but must reach the caller as itself:
        // `Assert.Throws` would reject an `AggregateException` around it.
        var thrown = Assert.Throws<InvalidOperationException>(() => ShotSearch.Run(
            RulePlayer.Of((a, _) => a > 90f ? throw new InvalidOperationException("board broke") : ShotClass.Failed), s_settings));
        Assert.Equal("board broke", thrown.Message);
    }

    [Theory]
    [InlineData(0, 10, 2)]
    [InlineData(36, 0, 2)]
    [InlineData(36, 10, 5)]
    [InlineData(36, 10, -1)]
    public void Settings_outside_their_bounds_are_refused(int angles, int powers, int depth)
        => Assert.Throws<ArgumentException>(() => ShotSearch.Run(RulePlayer.Of((_, _) => ShotClass.Failed), s_settings with { AngleCells = angles, PowerCells = powers, Depth = depth }));

    /// <summary>
    /// The same level is played as level 1 of a single-file catalog and as level 3 of the shipped
    /// one, so neither the level's number nor its file name may influence the shot.
    /// </summary>
    [Fact]
    public void A_catalog_of_one_file_plays_that_file_as_level_one()
    {
        string folder = Directory.CreateTempSubdirectory("spindrel-one-level-").FullName;
        try
        {
            var shipped = new LevelCatalog(LevelCatalog.DefaultFolder);
            string copy = Path.Combine(folder, "draft.json");
            File.Copy(shipped.FileOf(3), copy);
            LevelCatalog single = LevelCatalog.ForFile(copy);

            ShotResult alone = ShotSimulator.Run(single, 1, 17f, 0.42f);
            ShotResult inGame = ShotSimulator.Run(shipped, 3, 17f, 0.42f);

            Assert.Equal(1, single.LevelCount);
            // The results are compared by their parts because the two shots were played under
            // different level numbers.
            Assert.Equal((inGame.Outcome, inGame.Steps), (alone.Outcome, alone.Steps));
            Assert.Equal(inGame.Balls, alone.Balls);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
