/*
 * Wins a one-ball level whose whole pattern is a single medal letter and checks the one coin event
 * that reports the win. Each case picks the letter, whether the doubler is owned and the item name
 * expected. The expected amount is worked out from the player's own settings, and the filter on
 * the event text keeps other coin sources out of the comparison.
 */
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>The coins of a won level are reported by the medal the ball rests on, doubled with the coin doubler.</summary>
public class AdvertAnalyticsTests
{
    [Theory]
    [InlineData('F', false, "LevelCompleteBronzeCoins")]
    [InlineData('S', false, "LevelCompleteSilverCoins")]
    [InlineData('G', false, "LevelCompleteGoldCoins")]
    [InlineData('G', true, "LevelCompleteGoldCoins")]
    public void A_won_level_reports_the_coins_of_its_medal(char tile, bool doubler, string itemId)
    {
        string row = new(tile, 3);
        string level = GameRun.ONE_BALL_LEVEL_JSON.Replace("\"GGG\", \"GGG\", \"GGG\"", $"\"{row}\", \"{row}\", \"{row}\"", StringComparison.Ordinal);
        using var run = new GameRun(levelJson: level);
        run.Player.boughtMultiplier = doubler;
        // The switch binds tighter than the product, so the doubling covers whichever medal was
        // picked.
        int reward = itemId switch
        {
            "LevelCompleteBronzeCoins" => run.Player.levelCompleteBronze,
            "LevelCompleteSilverCoins" => run.Player.levelCompleteSilver,
            _ => run.Player.levelCompleteGold,
        } * (doubler ? 2 : 1);
        run.Start();
        run.PlayFirstLevel();

        run.Shoot(success: true);

        Assert.Equal(State.GameplayToLevelCompleteScreen, run.State);
        Assert.Equal(new[] { $"Resource Source Coins {reward} LevelComplete {itemId}" }, run.Events("Resource Source Coins").Where(e => e.Contains(" LevelComplete ", StringComparison.Ordinal)));
    }
}
