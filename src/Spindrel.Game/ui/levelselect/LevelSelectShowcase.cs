using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Levels;

namespace Spindrel.Game.UI;

/// <summary>
/// The level select as a player part-way through sees it, for the screenshot command: the run's real
/// objects with a record in memory (never the player's own) of fourteen levels done with bronze,
/// silver and gold ratings and one without, the second tier bought and the fifteenth level next.
/// "level-select" shows that level's page, pulsing; "level-select-locked" the third tier's page, offered
/// for coins.
/// </summary>
public static class LevelSelectShowcase
{
    /// <summary>Ratings of the levels done, by level index: bronze 0, silver 1, gold 2, none −1.</summary>
    public static ReadOnlySpan<int> Ratings => new[] { 2, 2, 1, 2, 0, 1, 2, 2, 1, 0, 2, 1, -1, 0 };

    public static void Build(World world, bool lockedPage)
    {
        PlatformServices.Register(world, PlatformServices.CreateInMemory(world.Services.Log));
        GameSetup.CreateRunObjects(world, null);
        PlayerDataManager player = PlayerDataManager.s_Instance!;
        player.highestTier = 1;
        player.highestLevel = Ratings.Length;
        player.selectedLevel = Ratings.Length;
        player.coins = 420;
        ReadOnlySpan<int> ratings = Ratings;
        for (int i = 0; i < ratings.Length; i++)
        {
            player.GetLevelDataUsingLevelIndex(i).lieRating = ratings[i];
        }

        world.CreateObject("Level select showcase").AddComponent<Opener>(o => o.page = lockedPage ? 2 : -1);
    }

    /// <summary>Brings the screen in once the interface has started, on the selected level's page or a given one.</summary>
    private sealed class Opener : Component
    {
        public int page = -1;

        protected override void OnFirstFrame()
        {
            GUIManager gui = GUIManager.s_Instance!;
            gui.SetOptionsButtonToCancel(true);
            gui.ShowOptionsButton(true);
            gui.ShowCoinPanel(true);
            gui.UpdateCoinsText();
            gui.ShowLevelSelectScreen(true, false);
            if (page >= 0)
            {
                gui.levelList?.SetScreen(page, true);
            }
        }
    }
}
