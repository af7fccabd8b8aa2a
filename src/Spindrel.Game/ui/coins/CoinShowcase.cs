using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Game.UI;

/// <summary>
/// The coin counter with coins on their way, over a level with a coin pickup, for screenshots: the run
/// objects as the game makes them, the level's board grown in quickly, the counter in place, and coins
/// set flying from the pickup, the cue ball and the payout point a few frames apart.
/// </summary>
internal static class CoinShowcase
{
    /// <summary>The shipped level shown ("Key and Coin").</summary>
    private const int LEVEL = 10;

    public static void Build(World world)
    {
        GameSetup.CreateRunObjects(world, null);
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        var title = new SceneDefinition("Title", static _ => { });
        world.Scenes.SetBuildList(catalog.BuildList(title, static (w, _, level) => LevelBuilder.Build(w, level), static (_, e) => throw e));
        world.Scenes.LoadScene(Math.Min(LEVEL, catalog.LevelCount));
        if (TransitionManager.s_InstanceExists)
        {
            TransitionManager.s_Instance!.transitionTimeScale = 0.12f;
        }

        world.CreateObject("Coin parade").AddComponent<CoinParade>();
    }

    /// <summary>Puts the counter up at 95 coins and starts a flight on each of a few frames, from around the board.</summary>
    private sealed class CoinParade : Component
    {
        private int m_frame;

        // Board points (x, z) coins start from besides the pickup and the cue ball, spread so the paths curve apart.
        private static readonly Vector2[] s_corners = { new(0f, 1f), new(4f, 2.5f), new(0.2f, 5.5f), new(4f, 6.5f) };

        private readonly List<Transform> m_points = new();

        protected override void OnCreate()
        {
            for (int i = 0; i < s_corners.Length; i++)
            {
                SceneObject point = World.CreateObject("Coin source", Transform);
                point.Transform.Position = new Vector3(s_corners[i].X, 0.5f, s_corners[i].Y);
                m_points.Add(point.Transform);
            }
        }

        protected override void OnFrame()
        {
            m_frame++;
            if (!GUIManager.s_InstanceExists)
            {
                return;
            }

            GUIManager gui = GUIManager.s_Instance!;
            switch (m_frame)
            {
                case 2:
                    if (PlayerDataManager.s_InstanceExists)
                    {
                        PlayerDataManager.s_Instance!.coins = 95;
                    }

                    gui.coinPanelRect?.SceneObject.SetActive(true);
                    gui.UpdateCoinsText();
                    break;
                case 3:
                case 7:
                case 11:
                case 15:
                    gui.CollectCoin(m_points[m_frame / 4], 1, addCoinsImmediately: false, fudge: false);
                    break;
                case 19:
                    gui.CollectCoin(PickupPoint(), 1, addCoinsImmediately: false, fudge: false);
                    break;
                case 22:
                    gui.CollectCoin(BallManager.s_InstanceExists ? BallManager.s_Instance!.GetCueBall()?.Transform : null, 10, addCoinsImmediately: false, fudge: false);
                    break;
                case 25:
                    gui.CollectCoinFromButton(2, addCoinsImmediately: false, fudge: true);
                    break;
            }
        }

        private Transform? PickupPoint()
        {
            foreach (SceneObject root in World.Scenes.ActiveScene.Roots)
            {
                if (root.GetComponentInChildren<Pickup>() is { } pickup)
                {
                    return pickup.Transform;
                }
            }

            return null;
        }
    }
}
