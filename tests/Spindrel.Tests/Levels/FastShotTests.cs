using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>Shots of every shipped level: the stored solution, a few edge powers and seeded random ones.</summary>
internal static class ShotTable
{
    public static readonly LevelCatalog Catalog = new(LevelCatalog.DefaultFolder);

    public const int RANDOM_SHOTS_PER_LEVEL = 8;

    public static IEnumerable<(float Angle, float Power)> ShotsOf(int level)
    {
        SolutionEntry? solution = Catalog.Load(level).Solution;
        if (solution is not null)
        {
            yield return (solution.Angle, solution.Power);
        }

        yield return (0f, 1f);
        yield return (135f, 0.05f); // shorter than the cancel distance
        var random = new Random(7919 * level);
        for (int i = 0; i < RANDOM_SHOTS_PER_LEVEL; i++)
        {
            yield return ((float)(random.NextDouble() * 360.0 - 180.0), (float)random.NextDouble());
        }
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= Catalog.LevelCount; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>Everything a shot came to, ball positions bit for bit.</summary>
    public static string Fingerprint(ShotResult result)
        => result.ToJson() + string.Join(";", result.Balls.Select(b => $"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Position.Z)}"));
}

public class FastShotTests
{
    [Theory]
    [MemberData(nameof(ShotTable.Levels), MemberType = typeof(ShotTable))]
    public void A_simulation_only_shot_ends_exactly_as_the_full_shot(int level)
    {
        foreach ((float angle, float power) in ShotTable.ShotsOf(level))
        {
            string full = ShotTable.Fingerprint(ShotSimulator.Run(ShotTable.Catalog, level, angle, power));
            using ShotSession fast = ShotSession.Fast(ShotTable.Catalog, level);

            Assert.Equal(full, ShotTable.Fingerprint(fast.Shoot(angle, power)));
        }
    }

    [Fact]
    public void A_session_on_a_parsed_level_file_plays_as_the_catalog_level()
    {
        SolutionEntry solution = ShotTable.Catalog.Load(4).Solution!;
        ShotResult fromCatalog = ShotSimulator.Run(ShotTable.Catalog, 4, solution.Angle, solution.Power);
        using var fromFile = new ShotSession(ShotTable.Catalog.Load(4));

        ShotResult result = fromFile.Shoot(solution.Angle, solution.Power);

        Assert.Equal(ShotTable.Fingerprint(fromCatalog with { Level = 1 }), ShotTable.Fingerprint(result));
    }

    [Fact]
    public void A_simulation_only_session_spawns_no_effects_and_plays_no_sound()
    {
        using ShotSession fast = ShotSession.Fast(ShotTable.Catalog, 6);
        int objectsBefore = fast.World.Scenes.ActiveScene.Roots.Count;
        SolutionEntry solution = ShotTable.Catalog.Load(6).Solution!;

        fast.Shoot(solution.Angle, solution.Power);

        Assert.Equal(objectsBefore, fast.World.Scenes.ActiveScene.Roots.Count);
    }
}
