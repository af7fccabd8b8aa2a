using System.Text.Json;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class ShippedLevelTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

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
            Assert.True(phrases.TryGetValue(step.Phrase, out string? text) && !string.IsNullOrWhiteSpace(text), $"level {level}: no English text for {step.Phrase}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_by_its_stored_shot_at_its_stated_rating(int level)
    {
        SolutionEntry solution = s_catalog.Load(level).Solution!;

        ShotResult result = ShotSimulator.Run(s_catalog, level, solution.Angle, solution.Power);

        Assert.True(result.Judged, $"level {level}: balls still moving");
        Assert.True(result.Outcome.Complete, $"level {level}: {result.Outcome.Failure}\n{result.ToJson()}");
        Assert.Equal(solution.Rating, result.Outcome.TrueRating);
    }

    [Fact]
    public void The_same_shot_gives_the_same_result_every_time()
    {
        ShotResult first = ShotSimulator.Run(s_catalog, 3, 17f, 0.42f);
        ShotResult second = ShotSimulator.Run(s_catalog, 3, 17f, 0.42f);

        Assert.Equal(first.ToJson(), second.ToJson());
    }
}
