/*
 * Maps a boost to its fields in the player data, its item id and its phrase keys, so callers such
 * as ShopBoostRow need not know which field belongs to which boost. CanBuy joins Owned and Cost,
 * which read straight from PlayerDataManager. Nothing here spends coins: SetOwned only changes the
 * flag.
 */
using Korvane.Data;

namespace Spindrel.Game.UI;

/// <summary>The four boosts the shop sells.</summary>
public enum BoostKind
{
    Magnet,
    Aim,
    Life,
    Multiplier,
}

/// <summary>Each boost's flag, price, analytics item id and phrase keys, in one place.</summary>
public static class Boosts
{
    /// <summary>
    /// The last arm is a catch-all, so Multiplier and a value outside the enum both read
    /// boughtMultiplier; a fifth boost needs its own arm in each mapping here.
    /// </summary>
    public static bool Owned(PlayerDataManager player, BoostKind boost) => boost switch
    {
        BoostKind.Magnet => player.boughtMagnet,
        BoostKind.Aim => player.boughtAim,
        BoostKind.Life => player.boughtLife,
        _ => player.boughtMultiplier,
    };

    public static void SetOwned(PlayerDataManager player, BoostKind boost, bool owned)
    {
        switch (boost)
        {
            case BoostKind.Magnet: player.boughtMagnet = owned; break;
            case BoostKind.Aim: player.boughtAim = owned; break;
            case BoostKind.Life: player.boughtLife = owned; break;
            default: player.boughtMultiplier = owned; break;
        }
    }

    public static int Cost(PlayerDataManager player, BoostKind boost) => boost switch
    {
        BoostKind.Magnet => player.coinMagnetCost,
        BoostKind.Aim => player.aimLineCost,
        BoostKind.Life => player.lifeCost,
        _ => player.multiplierCost,
    };

    /// <summary>A boost can be bought once, by a player who can pay for it.</summary>
    public static bool CanBuy(PlayerDataManager player, BoostKind boost) => !Owned(player, boost) && player.coins >= Cost(player, boost);

    public static string ItemId(BoostKind boost) => boost switch
    {
        BoostKind.Magnet => "Magnet",
        BoostKind.Aim => "Aim",
        BoostKind.Life => "Life",
        _ => "Multiplier",
    };

    public static string NameKey(BoostKind boost) => boost switch
    {
        BoostKind.Magnet => "UI_BoostMagnet",
        BoostKind.Aim => "UI_BoostAim",
        BoostKind.Life => "UI_BoostLife",
        _ => "UI_BoostMultiplier",
    };

    /// <summary>
    /// Magnet gives "UI_BoostMagnetText", so changing a name key also changes the description key.
    /// </summary>
    public static string DescriptionKey(BoostKind boost) => NameKey(boost) + "Text";
}
