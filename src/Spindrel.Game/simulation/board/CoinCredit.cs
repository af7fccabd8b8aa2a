using Korvane.Data;
using Spindrel.Engine.Scene;

/// <summary>
/// Where board coins go. The coin counter of the interface flies coins from a scene point and credits
/// them; until it exists they are credited straight to the player data, so this is the one place the
/// counter takes over.
/// </summary>
internal static class CoinCredit
{
    /// <summary>Collects <paramref name="value"/> coins seen at <paramref name="from"/>.</summary>
    public static void CollectCoin(Transform from, int value, bool addCoinsImmediately, bool fudge)
    {
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.AddCoins(value);
        }
    }
}
