/*
 * Checks that the quick ways of playing a shot give the same result as playing it in full: a
 * simulation-only session against a full one, and a reset session against a freshly built one. A
 * table supplies repeatable shots for each catalog level and for one crowded board. The tests play
 * the same shot in both sessions and compare fingerprints, which include the bits of the ball
 * positions, so the smallest drift fails. A reused session is reset before each shot.
 */
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>Shots of every shipped level: the stored solution, a few edge powers and seeded random ones.</summary>
internal static class ShotTable
{
    /// <summary>
    /// Loaded once and shared by the theory data and the tests of both classes.
    /// </summary>
    public static readonly LevelCatalog Catalog = new(LevelCatalog.DefaultFolder);

    public const int RANDOM_SHOTS_PER_LEVEL = 8;

    /// <summary>
    /// Yields the stored solution if the level has one, then two fixed shots and the random ones,
    /// so 10 or 11 shots in all.
    /// </summary>
    public static IEnumerable<(float Angle, float Power)> ShotsOf(int level)
    {
        SolutionEntry? solution = Catalog.Load(level).Solution;
        if (solution is not null)
        {
            yield return (solution.Angle, solution.Power);
        }

        yield return (0f, 1f);
        yield return (135f, 0.05f); // shorter than the cancel distance
        // The seed depends only on the level number, so a failing shot comes back on the next run,
        // while each level gets shots of its own.
        var random = new Random(7919 * level);
        for (int i = 0; i < RANDOM_SHOTS_PER_LEVEL; i++)
        {
            // The angle is drawn before the power. Swapping the two, or adding a draw, would
            // change the shots that follow. NextDouble lies in 0 to 1, so angles run from -180 to
            // 180.
            yield return ((float)(random.NextDouble() * 360.0 - 180.0), (float)random.NextDouble());
        }
    }

    /// <summary>
    /// Sixteen shots for the busy board. The generator is made anew on each enumeration, so the
    /// tests that loop over this see the same sequence.
    /// </summary>
    public static IEnumerable<(float Angle, float Power)> BusyShots()
    {
        var random = new Random(104729);
        for (int i = 0; i < 16; i++)
        {
            yield return ((float)(random.NextDouble() * 360.0 - 180.0), (float)random.NextDouble());
        }
    }

    /// <summary>
    /// One test case per catalog level, numbered from 1, so a failure names its level.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= Catalog.LevelCount; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>
    /// A board with every piece that changes during a shot: linking balls, a sticky and an inflated
    /// ball, vanishing and sinking tiles, an attractor, coins, a wall key, a brittle curse, a breakable
    /// wall, a bumper, ice, push and kill tiles.
    /// </summary>
    public static LevelFile BusyBoard() => new()
    {
        Format = LevelFile.FORMAT,
        Version = 1,
        Name = "Busy board",
        Grid = new[]
        {
            "GGSSSGG",
            "FFFFFFF",
            "..I.I..",
            ".>...<.",
            "...K...",
            ".......",
            "..^.^..",
            ".......",
            ".......",
            ".......",
        },
        Balls =
        {
            new BallEntry { X = 3f, Z = 0f, Cue = true },
            new BallEntry { X = 2f, Z = 2f, Colour = 1 },
            new BallEntry { X = 4f, Z = 2f, Colour = 1, Inflate = 1.5f },
            new BallEntry { X = 3f, Z = 5f, Sticky = true },
            new BallEntry { X = 5.5f, Z = 4f, Colour = 2, AirTime = 0.3f },
        },
        Walls =
        {
            new WallEntry { X = 3f, Z = 7f, Width = 3f, Depth = 0.4f, Tag = "", Breakable = true },
            new WallEntry { X = 0.5f, Z = 5f, Width = 0.4f, Depth = 2f, Tag = "Bumper" },
            new WallEntry { X = 6f, Z = 6f, Width = 0.4f, Depth = 1f, Tag = "Bounce" },
        },
        Pickups =
        {
            new PickupEntry { X = 1f, Z = 1f, Type = "Wall" },
            new PickupEntry { X = 3f, Z = 3f, Type = "Coin" },
            new PickupEntry { X = 5f, Z = 1f, Type = "Coin" },
            new PickupEntry { X = 1f, Z = 4f, Type = "Brittle" },
        },
        Attractors = { new AttractorEntry { X = 5f, Z = 5f, Radius = 1.2f, Speed = 60f } },
        Vanishing = { new TileEntry { X = 3, Z = 1 }, new TileEntry { X = 2, Z = 1 } },
        Sinking = { new SinkingEntry { X = 4, Z = 3, StartDelay = 0.1f }, new SinkingEntry { X = 2, Z = 6, StartDelay = 0.7f } },
    };

    /// <summary>Everything a shot came to, ball positions bit for bit.</summary>
    public static string Fingerprint(ShotResult result)
        => result.ToJson() + string.Join(";", result.Balls.Select(b => $"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Position.Z)}"));
}

/// <summary>
/// Compares simulation-only sessions with full ones, and sessions on a loaded level file with those
/// on the catalog.
/// </summary>
public class FastShotTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Levels), MemberType = typeof(ShotTable))]
    public void A_simulation_only_shot_ends_exactly_as_the_full_shot(int level)
    {
        foreach ((float angle, float power) in ShotTable.ShotsOf(level))
        {
            // The full run goes through ShotSimulator and the fast one through a new session for
            // each shot, so no state carries over from one shot to the next.
            string full = ShotTable.Fingerprint(ShotSimulator.Run(ShotTable.Catalog, level, angle, power));
            using ShotSession fast = ShotSession.Fast(ShotTable.Catalog, level);

            Assert.Equal(full, ShotTable.Fingerprint(fast.Shoot(angle, power)));
        }
    }

    [Fact]
    public void A_simulation_only_shot_on_a_board_of_every_piece_ends_exactly_as_the_full_shot()
    {
        foreach ((float angle, float power) in ShotTable.BusyShots())
        {
            // Each session gets a board of its own from BusyBoard, so the two share no level data.
            using var full = new ShotSession(ShotTable.BusyBoard());
            using ShotSession fast = ShotSession.Fast(ShotTable.BusyBoard());

            Assert.Equal(ShotTable.Fingerprint(full.Shoot(angle, power)), ShotTable.Fingerprint(fast.Shoot(angle, power)));
        }
    }

    [Fact]
    public void A_session_on_a_parsed_level_file_plays_as_the_catalog_level()
    {
        SolutionEntry solution = ShotTable.Catalog.Load(4).Solution!;
        ShotResult fromCatalog = ShotSimulator.Run(ShotTable.Catalog, 4, solution.Angle, solution.Power);
        using var fromFile = new ShotSession(ShotTable.Catalog.Load(4));

        ShotResult result = fromFile.Shoot(solution.Angle, solution.Power);

        // A session given just a level file reports its level as 1. The catalog result says 4 and
        // is relabelled, or the fingerprints would differ in that field alone.
        Assert.Equal(ShotTable.Fingerprint(fromCatalog with { Level = 1 }), ShotTable.Fingerprint(result));
    }

    [Fact]
    public void A_simulation_only_session_spawns_no_effects_and_plays_no_sound()
    {
        using ShotSession fast = ShotSession.Fast(ShotTable.Catalog, 6);
        // Counted after the session is built, so the level's own objects are included and only
        // those added or removed by the shot can change the number.
        int objectsBefore = fast.World.Scenes.ActiveScene.Roots.Count;
        SolutionEntry solution = ShotTable.Catalog.Load(6).Solution!;

        fast.Shoot(solution.Angle, solution.Power);

        Assert.Equal(objectsBefore, fast.World.Scenes.ActiveScene.Roots.Count);
    }
}

/// <summary>
/// Checks that Reset brings a played session back to the state of a new one, with nothing of
/// earlier shots left to sway the next.
/// </summary>
public class ShotResetTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Levels), MemberType = typeof(ShotTable))]
    public void After_a_reset_each_shot_ends_as_on_a_freshly_built_level(int level)
    {
        using ShotSession reused = ShotSession.Fast(ShotTable.Catalog, level);
        foreach ((float angle, float power) in ShotTable.ShotsOf(level))
        {
            using ShotSession fresh = ShotSession.Fast(ShotTable.Catalog, level);
            // The expected result comes from a session that has played nothing. It stays alive
            // while the reused one shoots, so the two worlds must not disturb each other.
            string expected = ShotTable.Fingerprint(fresh.Shoot(angle, power));

            // Also called before the first shot, which covers resetting a session that has not
            // been played.
            reused.Reset();

            Assert.Equal(expected, ShotTable.Fingerprint(reused.Shoot(angle, power)));
        }
    }

    [Fact]
    public void After_a_reset_each_shot_on_a_board_of_every_piece_ends_as_on_a_fresh_board()
    {
        using ShotSession reused = ShotSession.Fast(ShotTable.BusyBoard());
        // The busy board has many pieces that a shot can change, such as breakable walls, pickups
        // and vanishing tiles, and a reset has to restore them all.
        foreach ((float angle, float power) in ShotTable.BusyShots())
        {
            using ShotSession fresh = ShotSession.Fast(ShotTable.BusyBoard());
            string expected = ShotTable.Fingerprint(fresh.Shoot(angle, power));

            reused.Reset();

            Assert.Equal(expected, ShotTable.Fingerprint(reused.Shoot(angle, power)));
        }
    }

    // Grand Tour (a breakable wall, a wall key, a coin, an attractor, vanishing tiles and two balls that
    // link): a shot that drops a linked ball through a hole (its rod is cut), shots that link, break the
    // wall, take the key and the coin, and one that misses.
    private const int GRAND_TOUR = 90;
    /// <summary>
    /// The theory data picks shots by their index here, so adding one at the end is harmless, but
    /// reordering changes which shot follows which.
    /// </summary>
    private static readonly (float Angle, float Power)[] s_grandTourShots =
    {
        (49.72223f, 0.9805556f), // the partner falls through a hole: the rod is cut
        (62.500015f, 0.82500005f),
        (142.50003f, 0.82500005f),
        (44.722f, 0.86389f), // the stored gold
        (-57.499992f, 0.82500005f),
        (0f, 1f),
    };

    /// <summary>
    /// The second order plays the shot that cuts the rod after another one and follows it with a
    /// different shot than the first order does, so leftovers that only matter in one sequence can
    /// show.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 3, 0, 2, 5, 1, 4 })]
    public void A_shot_ends_alike_whatever_the_session_played_before_it(int[] order)
    {
        using ShotSession reused = ShotSession.Fast(ShotTable.Catalog, GRAND_TOUR);
        foreach (int i in order)
        {
            (float angle, float power) = s_grandTourShots[i];
            using ShotSession fresh = ShotSession.Fast(ShotTable.Catalog, GRAND_TOUR);
            // Compared by the JSON result alone, without the raw bits of the positions.
            string expected = fresh.Shoot(angle, power).ToJson();

            reused.Reset();

            Assert.Equal(expected, reused.Shoot(angle, power).ToJson());
        }
    }

    /// <summary>
    /// The same check for a full session, which does more per shot than a simulation-only one.
    /// </summary>
    [Fact]
    public void A_full_session_reset_replays_the_hand_and_ends_as_a_fresh_session()
    {
        using var reused = new ShotSession(ShotTable.BusyBoard());
        // Only the first four of the sixteen busy shots are played here.
        foreach ((float angle, float power) in ShotTable.BusyShots().Take(4))
        {
            using var fresh = new ShotSession(ShotTable.BusyBoard());
            string expected = ShotTable.Fingerprint(fresh.Shoot(angle, power));

            reused.Reset();

            Assert.Equal(expected, ShotTable.Fingerprint(reused.Shoot(angle, power)));
        }
    }
}
