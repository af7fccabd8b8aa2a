using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Game.UI;

/// <summary>
/// One screen or popup of the real interface over a shipped level's board (or the title), for the
/// desktop's screenshot command: "ui:NAME". The run objects are made as the game makes them; the
/// board grows in, and the named elements are then shown as the state machine would show them.
/// </summary>
public static class UiShowcase
{
    public const string PREFIX = "ui:";

    /// <summary>The level whose board the in-level screens are shown over.</summary>
    public const int BOARD_LEVEL = 12;

    /// <summary>
    /// A tutorial scene: "tutorial" is level 1's first step; "tutorialN" level N's, "tutorialN-S" its step
    /// S reached through the next button.
    /// </summary>
    private static bool TutorialScene(string name, out int level, out int steps)
    {
        // These defaults stand when the name leaves a number out: plain "tutorial" gives level 1
        // and no extra steps.
        level = 1;
        steps = 0;
        if (!name.StartsWith("tutorial", StringComparison.Ordinal) || name.StartsWith("tiertutorial", StringComparison.Ordinal))
        {
            return false;
        }

        // "tutorial7-2" leaves "7-2", which splits into level 7 and 2 steps; "tutorial-3" has an
        // empty first part, so it stays on level 1 with 3 steps.
        string[] parts = name["tutorial".Length..].Split('-');
        // A level below 1, text that is not a number, or a second dash makes the name unknown. A
        // level past the last one is accepted here and capped when Build loads the scene. The out
        // values count only when the result is true, since a failed parse sets its number to 0.
        return (parts[0].Length == 0 || (int.TryParse(parts[0], out level) && level >= 1))
            && (parts.Length == 1 || (parts.Length == 2 && int.TryParse(parts[1], out steps) && steps >= 0));
    }

    /// <summary>The level the level-complete cards are shown over: it has a finish tile of each medal, for the ball to rest on.</summary>
    public const int MEDAL_LEVEL = 3;

    private static int BoardLevel(string name)
        => TutorialScene(name, out int level, out _) ? level : name is "gold" or "silver" or "bronze" ? MEDAL_LEVEL : BOARD_LEVEL;

    public static readonly string[] Names =
    {
        "title", "settings", "addcoins", "shop", "gift", "reminder",
        "play", "pause", "failed", "gold", "silver", "bronze", "levelgift", "tutorial", "tiertutorial",
        "unlocks", "adview", "purchase", "shoprefused", "confirm", "balls", "balls2",
        "giftclaimed", "purchased", "purchasefailed", "adfailed", "advert", "notice", "badlevel", "keys",
    };

    /// <summary>
    /// Numbered tutorial scenes such as "tutorial7-2" are not listed, though Build takes them.
    /// </summary>
    public static IEnumerable<string> Scenes => Names.Select(n => PREFIX + n);

    /// <summary>Builds the named interface scene; false for an unknown name.</summary>
    public static bool Build(World world, string scene)
    {
        string name = scene.StartsWith(PREFIX, StringComparison.Ordinal) ? scene[PREFIX.Length..] : scene;
        if (Array.IndexOf(Names, name) < 0 && !TutorialScene(name, out _, out _))
        {
            return false;
        }

        // The shop's prices come from the game's own store. Its ledger needs a folder, so the picture
        // gets a throwaway one, removed when the program ends; the player's record stays in memory.
        string ledgerFolder = Directory.CreateTempSubdirectory("spindrel-showcase-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(ledgerFolder);
        var platform = Spindrel.Engine.Services.Storage.PlatformServices.CreateLocal(new Spindrel.Engine.Services.Storage.PlatformSettings(ledgerFolder), world.Services.Log);
        Spindrel.Game.Services.LocalServices services = Spindrel.Game.Services.LocalServices.Install(world, platform, Spindrel.Game.Services.LocalServiceSettings.Default with
        {
            Store = new Spindrel.Game.Services.StoreSettings(StartupSeconds: 0, PaymentSeconds: 0, RestoreSeconds: 0),
            // The advert page is pictured as soon as its scene is up, at the picture's usual frame count.
            Adverts = Spindrel.Game.Services.LocalServiceSettings.Default.Adverts with { FillSeconds = 0f },
            Probe = new Spindrel.Game.Services.ProbeSettings(Fault: Spindrel.Game.Services.ProbeFault.Offline),
        });
        GameSetup.CreateRunObjects(world, world.Audio.Mixer, conducted: false);
        PlayerDataManager player = PlayerDataManager.s_Instance!;
        player.coins = 1240;
        player.highestLevel = BOARD_LEVEL;
        player.selectedLevel = BOARD_LEVEL;
        player.boughtAim = true;
        player.aimLineActive = true;
        player.boughtLife = true;
        foreach (int owned in new[] { 2, 5, 12, 15 })
        {
            player.SetBallUnlocked(owned, true);
        }

        player.selectedBall = 5;
        player.levelRetryCost = 4;
        player.adViewsRemaining = 3;

        bool onTitle = name is "title" or "settings" or "addcoins" or "shop" or "gift" or "reminder" or "purchase" or "shoprefused" or "confirm" or "tiertutorial"
            or "giftclaimed" or "purchased" or "purchasefailed" or "advert" or "notice" or "badlevel" or "keys";
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        var title = new SceneDefinition("Title", static _ => { });
        world.Scenes.SetBuildList(catalog.BuildList(title, (w, number, level) => LevelBuilder.Build(w, level), (w, e) => { }));
        world.Scenes.LoadScene(onTitle ? 0 : Math.Min(BoardLevel(name), catalog.LevelCount));
        SceneObject director = world.CreateObject("Interface showcase");
        director.SurviveSceneLoads();
        director.AddComponent<Director>(d =>
        {
            d.scene = name;
            d.adverts = services.Adverts;
        });
        return true;
    }

    /// <summary>Grows the board in, then shows the scene's elements once it is in.</summary>
    private static void TryDelete(string folder)
    {
        // A folder that is already gone or still in use is left as it is, so that cleaning up does
        // not raise an error while the program exits.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class Director : Component
    {
        /// <summary>
        /// The longest wait, in frames: at frame 240 the elements are shown even if the board or
        /// the store is not ready.
        /// </summary>
        private const int MAX_WAIT_FRAMES = 240;

        public string scene = "";

        public Spindrel.Game.Services.HouseAdvertService? adverts;

        private int m_frame;
        private bool m_shown;
        private AdvertScreen? m_advertPage;

        protected override void OnFrame()
        {
            m_frame++;
            if (m_advertPage is not null && adverts is { Current: null } && adverts.IsReady(Spindrel.Game.Services.HouseAdvertService.REWARDED_PLACEMENT))
            {
                adverts.TryShow(Spindrel.Game.Services.HouseAdvertService.REWARDED_PLACEMENT, static _ => { });
            }

            if (m_shown || m_frame < 2)
            {
                return;
            }

            if (m_frame == 2 && TransitionManager.s_InstanceExists)
            {
                TransitionManager.s_Instance!.DoTransitionIn();
            }

            // A tutorial step comes up with play, while the board still settles, as in the game.
            bool boardIn = !TransitionManager.s_InstanceExists || TransitionManager.s_Instance!.IsTransitionedIn() || TutorialScene(scene, out _, out _);
            bool storeUp = StoreManager.s_InstanceExists && StoreManager.s_Instance!.IsInitialized();
            if ((!boardIn || !storeUp) && m_frame < MAX_WAIT_FRAMES)
            {
                return;
            }

            m_shown = true;
            Show(GUIManager.s_Instance!, PlayerDataManager.s_Instance!);
        }

        private void Show(GUIManager gui, PlayerDataManager player)
        {
            if (GameFlowManager.s_InstanceExists)
            {
                GameFlowManager.s_Instance!.CurrentState = GameFlowManager.State.Gameplay;
            }

            if (TutorialScene(scene, out _, out int steps))
            {
                // The level's own first step, as entering play shows it, and the steps after it.
                InPlay(gui);
                player.highestTutorial = 0;
                if (TutorialManager.s_InstanceExists)
                {
                    TutorialManager.s_Instance!.ActivateTutorial(0);
                    for (int i = 0; i < steps; i++)
                    {
                        TutorialManager.s_Instance!.Next();
                    }
                }

                return;
            }

            switch (scene)
            {
                case "title":
                    TitleCorners(gui);
                    break;
                case "settings":
                    TitlePopup(gui, () => gui.ShowSettingsPopup(true));
                    break;
                case "addcoins":
                    TitlePopup(gui, () => gui.ShowAddCoinsPopup(true));
                    break;
                case "shop":
                    TitlePopup(gui, () => gui.ShowShopPopup(true));
                    break;
                case "gift":
                    TitlePopup(gui, () => gui.ShowGiftPopup(true));
                    break;
                case "keys":
                    TitlePopup(gui, () => gui.ShowSettingsPopup(true));
                    gui.settingsPopup?.SceneObject.GetComponentInChildren<KeysScreen>(includeInactive: true)?.Open();
                    break;
                case "giftclaimed":
                    TitlePopup(gui, () => gui.ShowGiftPopup(true));
                    gui.giftPopup?.SceneObject.GetComponentInChildren<UpdateRewardInfo>(includeInactive: true)?.ClaimReward();
                    break;
                case "purchased":
                case "purchasefailed":
                    // Held up for the picture; it folds by itself a second after the outcome.
                    gui.purchaseMessageTime = 60f;
                    TitlePopup(gui, () => gui.ShowAddCoinsPopup(true));
                    gui.ShowPurchasePopup(true);
                    if (scene == "purchased")
                    {
                        gui.SetPurchasePopupSuccess();
                    }
                    else
                    {
                        gui.SetPurchasePopupFailed();
                    }

                    break;
                case "advert":
                    // The house advert page of a rewarded advert, shown once the advert has filled.
                    TitleCorners(gui);
                    if (adverts is not null)
                    {
                        m_advertPage = AdvertScreen.Create(World, adverts);
                        if (!adverts.Initialized)
                        {
                            adverts.Initialize("showcase", testMode: true);
                        }
                    }

                    break;
                case "notice":
                    TitleCorners(gui);
                    Spindrel.Engine.Services.Storage.PlatformServices.For(World).Folder.ReportDamaged("record");
                    break;
                case "badlevel":
                    // Held up for the picture; the game goes back after three seconds.
                    World.CreateObject("Bad level").AddComponent<BadLevelScreen>(b =>
                    {
                        b.problem = BadLevelProblem();
                        b.showSeconds = 3600f;
                    });
                    break;
                case "reminder":
                    TitleCorners(gui);
                    gui.ShowReminderPopup(true);
                    break;
                case "confirm":
                    TitlePopup(gui, () => gui.ShowAddCoinsPopup(true));
                    StoreManager.s_Instance!.BuyConsumable2();
                    break;
                case "purchase":
                    TitlePopup(gui, () => gui.ShowAddCoinsPopup(true));
                    gui.ShowPurchasePopup(true);
                    break;
                case "shoprefused":
                    TitlePopup(gui, () => gui.ShowShopPopup(true));
                    // Held up for the picture; it closes by itself after two seconds in play.
                    gui.shopPurchaseMessageShowTime = 60f;
                    gui.ShowShopPurchasePopup(true);
                    break;
                case "play":
                    InPlay(gui);
                    break;
                case "pause":
                    InPlay(gui);
                    gui.SetOptionsButtonToCancel(true);
                    gui.ShowFader(true);
                    gui.ShowPausePopup(true);
                    break;
                case "failed":
                    gui.ShowCoinPanel(true);
                    gui.ShowOptionsButton(true);
                    gui.SetOptionsButtonToCancel(true);
                    player.retries = 0;
                    gui.ShowLevelFailedPopup(true);
                    break;
                case "gold":
                case "silver":
                case "bronze":
                    RestOnFinish(scene == "gold" ? 2 : scene == "silver" ? 1 : 0);
                    gui.ShowCoinPanel(true);
                    gui.ShowLevelCompletePopup(true);
                    gui.ShowRetryButton(true);
                    break;
                case "levelgift":
                    gui.ShowCoinPanel(true);
                    gui.SetLevelGiftPopupText("BALL_CLASSIC");
                    gui.ShowLevelGiftPopup(true);
                    break;

                case "tiertutorial":
                    // The first tier finished on its last level and the second not bought: the level select
                    // opens on the second tier's page, where the tutorial comes up once the screen rests.
                    player.highestLevel = TierTutorialRule.FIRST_TIER_LAST_LEVEL;
                    player.selectedLevel = TierTutorialRule.FIRST_TIER_LAST_LEVEL;
                    player.highestTier = 0;
                    gui.ShowCoinPanel(true);
                    gui.ShowOptionsButton(true);
                    gui.SetOptionsButtonToCancel(true);
                    gui.ShowLevelSelectScreen(true, false);
                    break;
                case "unlocks":
                    InPlay(gui);
                    gui.SetOptionsButtonToCancel(true);
                    gui.ShowFader(true);
                    gui.ShowUnlocksPopup(true);
                    gui.UpdateUnlockPurchasePopup(1);
                    gui.ShowUnlockPurchasePopup(true);
                    break;
                case "balls":
                case "balls2":
                    InPlay(gui);
                    gui.SetOptionsButtonToCancel(true);
                    gui.ShowFader(true);
                    if (scene == "balls2")
                    {
                        player.selectedBall = 15;
                    }

                    gui.ShowUnlocksPopup(true);
                    break;
                case "adview":
                    InPlay(gui);
                    gui.ShowAdViewPopup(true);
                    break;
                case "adfailed":
                    InPlay(gui);
                    gui.adViewMessageTime = 60f;
                    gui.ShowAdViewPopup(true);
                    gui.SetAdViewPopupFailed();
                    break;
            }
        }

        /// <summary>What the bad-level screen says of a level file with a tile the reader does not know, worded by the reader.</summary>
        private static string BadLevelProblem()
        {
            const string json = """{ "format": "spindrel-level", "version": 1, "name": "Broken", "grid": [ "GQG" ], "balls": [ { "x": 0, "z": 0, "cue": true } ] }""";
            try
            {
                LevelParser.Parse(json, "level99.json");
                return "level99.json";
            }
            catch (LevelFormatException e)
            {
                return $"{Path.GetFileName(e.File)}: {e.Place}: {e.Problem}";
            }
        }

        /// <summary>Sets the cue ball down on a finish tile of <paramref name="rating"/>, as if the shot had ended there.</summary>
        private static void RestOnFinish(int rating)
        {
            if (!BallManager.s_InstanceExists || BallManager.s_Instance!._cueBall is not { } ball || !TransitionManager.s_InstanceExists)
            {
                return;
            }

            foreach (BellEnd tile in TransitionManager.s_Instance!.SceneObject.GetComponentsInChildren<BellEnd>())
            {
                if (BellEnd.RatingOfTag(tile.Tag) == rating)
                {
                    ball.position = tile.Transform.Position + System.Numerics.Vector3.UnitY * ball.radius * 2f;
                    ball.TraceToFloor();
                    return;
                }
            }
        }

        private static void TitleCorners(GUIManager gui)
        {
            gui.ShowTitleScreen(true, false);
            gui.ShowOptionsButton(true);
            gui.ShowShopButton(true);
            gui.ShowGiftButton(true);
            gui.ShowCoinPanel(true);
        }

        /// <summary>
        /// The popup is passed as an action so that it is shown last, after the corners, the fader
        /// and the switch of the options button to cancel.
        /// </summary>
        private static void TitlePopup(GUIManager gui, Action show)
        {
            TitleCorners(gui);
            gui.ShowFader(true);
            gui.SetOptionsButtonToCancel(true);
            show();
        }

        /// <summary>
        /// The elements shared by the scenes set during play. The failed, medal, level gift and
        /// tier tutorial scenes turn on a smaller set of their own instead.
        /// </summary>
        private static void InPlay(GUIManager gui)
        {
            gui.ShowCoinPanel(true);
            gui.ShowOptionsButton(true);
            gui.ShowUnlocksButton(true);
            gui.ShowAimLineButton(true);
            gui.ShowLevelNumber(true);
        }
    }
}
