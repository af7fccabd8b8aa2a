using Korvane.Data;
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// Every way out of every state: the game is played along the real road into the state (the title,
/// level select, play, shots, buttons), then the trigger is given, and the state it leads to is checked.
/// The level's situation is a short word: "tier" plays level 10 with only the first tier bought, "gift"
/// gives the level a ball type to unlock, "noads" has advert removal owned, "lastTry" leaves no free attempt.
/// </summary>
public class StateExitTests
{
    public static TheoryData<State, string, string, State> Exits() => new()
    {
        { State.IntroToTitle, "", "frame", State.Title },
        { State.Title, "", "GoForward", State.TitleToBetweenLevels },
        { State.Title, "played", "GoForward", State.TitleToLevelSelect },
        { State.Title, "", "Action", State.TitleToAddCoins },
        { State.Title, "", "MoreAction", State.TitleToGift },
        { State.Title, "", "Shop", State.TitleToShop },
        { State.Title, "", "Pause", State.TitleToSettings },
        { State.TitleToSettings, "", "frame", State.Settings },
        { State.Settings, "", "Pause", State.SettingsToTitle },
        { State.SettingsToTitle, "", "frame", State.Title },
        { State.TitleToAddCoins, "", "frame", State.AddCoins_Title },
        { State.AddCoins_Title, "", "Pause", State.AddCoinsToTitle },
        { State.AddCoins_Title, "", "adsRemoved", State.AddCoinsToTitle },
        { State.AddCoinsToTitle, "", "frame", State.Title },
        { State.TitleToGift, "", "frame", State.Gift },
        { State.Gift, "", "Pause", State.GiftToTitle },
        { State.GiftToTitle, "", "frame", State.Title },
        { State.TitleToShop, "", "frame", State.Shop },
        { State.Shop, "", "Pause", State.ShopToTitle },
        { State.ShopToTitle, "", "frame", State.Title },
        { State.TitleToLevelSelect, "played", "frame", State.LevelSelect },
        { State.LevelSelect, "played", "GoForward", State.LevelSelectToBetweenLevels },
        { State.LevelSelect, "played", "GoBack", State.LevelSelectToTitle },
        { State.LevelSelect, "played", "Pause", State.LevelSelectToTitle },
        { State.LevelSelect, "played", "Action", State.LevelSelectToAddCoins },
        { State.LevelSelectToTitle, "played", "frame", State.Title },
        { State.LevelSelectToBetweenLevels, "played", "frame", State.BetweenLevels },
        { State.TitleToBetweenLevels, "", "frame", State.BetweenLevels },
        { State.LevelSelectToAddCoins, "played", "frame", State.AddCoins_LevelSelect },
        { State.AddCoins_LevelSelect, "played", "Pause", State.AddCoinsToLevelSelect },
        { State.AddCoinsToLevelSelect, "played", "frame", State.LevelSelect },
        { State.BetweenLevels, "", "frame", State.LevelIntro },
        { State.LevelIntro, "", "frame", State.Gameplay },
        { State.Gameplay, "gift", "win", State.GameplayToUnlockScreen },
        { State.Gameplay, "", "win", State.GameplayToLevelCompleteScreen },
        { State.Gameplay, "", "lose", State.GameplayToLevelFailed },
        { State.Gameplay, "", "Pause", State.GameplayToPause },
        { State.Gameplay, "", "Action", State.GameplayToAddCoins },
        { State.Gameplay, "gift", "Unlocks", State.GameplayToUnlocks },
        { State.GameplayToLevelCompleteScreen, "tier", "GoForward", State.LevelCompleteScreenToLevelLocked },
        { State.GameplayToLevelCompleteScreen, "", "GoForward", State.LevelCompleteScreenToLevelComplete },
        { State.GameplayToLevelCompleteScreen, "", "Retry", State.LevelCompleteToLevelRetry },
        { State.GameplayToLevelCompleteScreen, "noads", "Pause", State.LevelQuit },
        { State.GameplayToLevelCompleteScreen, "", "Pause", State.QuitLevelAd },
        { State.LevelCompleteScreenToLevelComplete, "", "frame", State.LevelComplete },
        { State.LevelCompleteScreenToLevelLocked, "tier", "frame", State.LevelLockedToLevelSelect },
        { State.GameplayToLevelFailed, "", "frame", State.LevelFailedToLevelAutoRetry },
        { State.GameplayToLevelFailed, "lastTry", "frame", State.LevelFailed },
        { State.LevelFailedToLevelAutoRetry, "", "frame", State.LevelRetryToBetweenLevels },
        { State.GameplayToPause, "", "frame", State.Pause },
        { State.Pause, "", "Pause", State.PauseToGameplay },
        { State.Pause, "noads", "Quit", State.LevelQuit },
        { State.Pause, "", "Quit", State.QuitLevelAd },
        { State.PauseToGameplay, "", "frame", State.Gameplay },
        { State.LevelFailedToLevelComplete, "lastTry", "frame", State.LevelComplete },
        { State.LevelFailedToLevelRetry, "lastTry", "frame", State.LevelRetryToBetweenLevels },
        { State.LevelRetryToBetweenLevels, "", "frame", State.BetweenLevels },
        { State.LevelCompleteToLevelRetry, "", "frame", State.LevelRetryToBetweenLevels },
        { State.GameplayToAddCoins, "", "frame", State.AddCoins_Gameplay },
        { State.AddCoins_Gameplay, "", "Pause", State.AddCoinsToGameplay },
        { State.AddCoinsToGameplay, "", "frame", State.Gameplay },
        { State.QuitLevelAd, "lastTry", "advert", State.LevelQuit },
        { State.LevelComplete, "", "frame", State.BetweenLevels },
        { State.LevelFailed, "lastTry", "Retry", State.LevelFailedToLevelRetry },
        { State.LevelFailed, "lastTry", "Skip", State.LevelFailedToLevelComplete },
        { State.LevelFailed, "lastTry tier", "Skip", State.GameplayToLevelLocked },
        { State.LevelFailed, "lastTry gift", "Skip", State.LevelFailedToUnlockToLevelComplete },
        { State.LevelFailed, "lastTry gift tier", "Skip", State.GameplayToUnlockToLevelLocked },
        { State.LevelFailed, "lastTry noads", "Pause", State.LevelQuit },
        { State.LevelFailed, "lastTry noads", "Quit", State.LevelQuit },
        { State.LevelFailed, "lastTry", "Pause", State.QuitLevelAd },
        { State.LevelFailed, "lastTry", "Quit", State.QuitLevelAd },
        { State.LevelQuit, "lastTry noads", "frame", State.LevelQuitToTitle },
        { State.LevelQuitToTitle, "lastTry noads", "frame", State.Title },
        { State.GameplayToLevelLocked, "lastTry tier", "frame", State.LevelLockedToLevelSelect },
        { State.LevelLockedToLevelSelect, "tier", "frame", State.LevelSelect },
        { State.GameplayToUnlocks, "gift", "frame", State.Unlocks },
        { State.Unlocks, "gift", "Pause", State.UnlocksToGameplay },
        { State.UnlocksToGameplay, "gift", "frame", State.Gameplay },
        { State.GameplayToUnlockScreen, "gift", "GoForward", State.UnlockScreenToLevelCompleteScreen },
        { State.UnlockScreenToLevelCompleteScreen, "gift", "frame", State.GameplayToLevelCompleteScreen },
        { State.GameplayToUnlockToLevelLocked, "lastTry gift tier", "GoForward", State.UnlockToLevelLocked },
        { State.LevelFailedToUnlockToLevelComplete, "lastTry gift", "GoForward", State.UnlockToLevelComplete },
        { State.UnlockToLevelLocked, "lastTry gift tier", "frame", State.LevelLockedToLevelSelect },
        { State.UnlockToLevelComplete, "lastTry gift", "frame", State.BetweenLevels },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_trigger_leads_out_of_its_state_to_the_state_its_row_names(State from, string situation, string trigger, State next)
    {
        using GameRun run = Situation(situation);
        Reach(run, from, situation);
        Assert.Equal(from, run.State);

        Give(run, trigger);

        Assert.Equal(next, run.State);
    }

    [Theory]
    [InlineData(0, State.IntroToTitle)]
    [InlineData(3, State.TitleToBetweenLevels)]
    public void Start_up_enters_the_title_in_the_title_scene_and_the_level_in_a_level_scene(int scene, State first)
    {
        using var run = new GameRun();
        Assert.Equal(State.None, run.State);

        run.Start(scene);

        Assert.Equal(first, run.State);
        Assert.Equal(scene == 0, run.Flow.FromTitle);
    }

    [Fact]
    public void A_game_started_in_a_level_scene_plays_that_level()
    {
        using var run = new GameRun().Start(3);

        run.RunUntil(State.Gameplay);

        Assert.Equal(3, run.Level);
    }

    [Fact]
    public void Every_table_state_but_the_between_level_advert_has_a_way_out()
    {
        var left = Exits().Select(r => (State)r[0]).ToHashSet();
        var missing = Enum.GetValues<State>().Where(s => !left.Contains(s)).ToArray();
        Assert.Equal(new[] { State.None, State.BetweenLevelAd }, missing);
    }

    /// <summary>A fresh run set up for the situation; the title is reached by the caller.</summary>
    internal static GameRun Situation(string situation)
    {
        string[] words = situation.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool gift = words.Contains("gift");
        bool tier = words.Contains("tier");
        int level = tier ? 10 : 1;
        var balls = new[]
        {
            new BallTypeDefinition { id = "a", name = "A", localizedDescription = "BALL_A" },
            new BallTypeDefinition { id = "gift", name = "Gift", localizedDescription = "BALL_GIFT", unlockLevel = gift ? level : 0 },
        };
        var run = new GameRun(balls: balls);
        PlayerDataManager player = run.Player;
        if (tier)
        {
            player.highestLevel = level - 1;
            player.selectedLevel = level - 1;
        }
        else if (words.Contains("played"))
        {
            player.highestLevel = 1;
        }

        player.adsRemoved = words.Contains("noads");

        // Leaving a level always tries the quit advert, so the advert routine, not the draw, decides.
        player.quitAdChance = 1f;
        player.coins = 500;
        return run;
    }

    /// <summary>Plays the real road from start-up into <paramref name="target"/>.</summary>
    internal static void Reach(GameRun run, State target, string situation)
    {
        string[] words = situation.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (target)
        {
            case State.IntroToTitle:
                run.Start();
                return;
            case State.Title:
                run.Start();
                run.RunUntil(State.Title);
                return;
            case State.TitleToSettings:
                Press(run, State.Title, situation, "Pause");
                return;
            case State.TitleToAddCoins:
                Press(run, State.Title, situation, "Action");
                return;
            case State.TitleToGift:
                Press(run, State.Title, situation, "MoreAction");
                return;
            case State.TitleToShop:
                Press(run, State.Title, situation, "Shop");
                return;
            case State.Settings:
            case State.AddCoins_Title:
            case State.Gift:
            case State.Shop:
                Reach(run, target - 1, situation);
                run.RunUntil(target);
                return;
            case State.SettingsToTitle:
            case State.AddCoinsToTitle:
            case State.GiftToTitle:
            case State.ShopToTitle:
                Press(run, target - 1, situation, "Pause");
                return;
            case State.TitleToLevelSelect:
            case State.TitleToBetweenLevels:
                Press(run, State.Title, situation, "GoForward");
                return;
            case State.LevelSelect:
                Reach(run, State.TitleToLevelSelect, situation);
                run.RunUntil(State.LevelSelect);
                return;
            case State.LevelSelectToTitle:
                Press(run, State.LevelSelect, situation, "GoBack");
                return;
            case State.LevelSelectToBetweenLevels:
                Press(run, State.LevelSelect, situation, "GoForward");
                return;
            case State.LevelSelectToAddCoins:
                Press(run, State.LevelSelect, situation, "Action");
                return;
            case State.AddCoins_LevelSelect:
                Reach(run, State.LevelSelectToAddCoins, situation);
                run.RunUntil(target);
                return;
            case State.AddCoinsToLevelSelect:
                Press(run, State.AddCoins_LevelSelect, situation, "Pause");
                return;
            case State.BetweenLevels:
            case State.LevelIntro:
            case State.Gameplay:
                if (words.Contains("tier"))
                {
                    run.Start(10);
                }
                else
                {
                    Reach(run, State.Title, situation);
                    run.DuringFrame(run.Flow.GoForward);
                }

                run.RunUntil(target);
                if (target == State.Gameplay && words.Contains("lastTry"))
                {
                    run.Player.retries = 0;
                }

                return;
            case State.GameplayToLevelCompleteScreen:
            case State.GameplayToUnlockScreen:
                Reach(run, State.Gameplay, situation);
                run.Shoot(success: true);
                return;
            case State.GameplayToLevelFailed:
                Reach(run, State.Gameplay, situation);
                run.Shoot(success: false);
                return;
            case State.LevelCompleteScreenToLevelComplete:
            case State.LevelCompleteScreenToLevelLocked:
                Press(run, State.GameplayToLevelCompleteScreen, situation, "GoForward");
                return;
            case State.LevelCompleteToLevelRetry:
                Press(run, State.GameplayToLevelCompleteScreen, situation, "Retry");
                return;
            case State.LevelComplete:
                Reach(run, State.LevelCompleteScreenToLevelComplete, situation);
                run.RunUntil(target);
                return;
            case State.LevelLockedToLevelSelect:
                Reach(run, State.LevelCompleteScreenToLevelLocked, situation);
                run.RunUntil(target);
                return;
            case State.LevelFailedToLevelAutoRetry:
            case State.LevelFailed:
                Reach(run, State.GameplayToLevelFailed, situation);
                run.RunUntil(target);
                return;
            case State.LevelRetryToBetweenLevels:
                Reach(run, State.LevelFailedToLevelAutoRetry, situation);
                run.RunUntil(target);
                return;
            case State.LevelFailedToLevelRetry:
                Press(run, State.LevelFailed, situation, "Retry");
                return;
            case State.LevelFailedToLevelComplete:
            case State.GameplayToLevelLocked:
            case State.LevelFailedToUnlockToLevelComplete:
            case State.GameplayToUnlockToLevelLocked:
                Press(run, State.LevelFailed, situation, "Skip");
                return;
            case State.GameplayToPause:
                Press(run, State.Gameplay, situation, "Pause");
                return;
            case State.Pause:
            case State.AddCoins_Gameplay:
            case State.Unlocks:
                Reach(run, target - 1, situation);
                run.RunUntil(target);
                return;
            case State.PauseToGameplay:
            case State.AddCoinsToGameplay:
            case State.UnlocksToGameplay:
                Press(run, target - 1, situation, "Pause");
                return;
            case State.GameplayToAddCoins:
                Press(run, State.Gameplay, situation, "Action");
                return;
            case State.GameplayToUnlocks:
                Press(run, State.Gameplay, situation, "Unlocks");
                return;
            case State.QuitLevelAd:
                Press(run, State.LevelFailed, situation, "Quit");
                return;
            case State.LevelQuit:
                Press(run, State.LevelFailed, situation, "Quit");
                return;
            case State.LevelQuitToTitle:
                Reach(run, State.LevelQuit, situation);
                run.RunUntil(target);
                return;
            case State.UnlockScreenToLevelCompleteScreen:
                Press(run, State.GameplayToUnlockScreen, situation, "GoForward");
                return;
            case State.UnlockToLevelLocked:
                Press(run, State.GameplayToUnlockToLevelLocked, situation, "GoForward");
                return;
            case State.UnlockToLevelComplete:
                Press(run, State.LevelFailedToUnlockToLevelComplete, situation, "GoForward");
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(target), target, "no road leads there");
        }
    }

    /// <summary>Reaches <paramref name="state"/>, waits until the interface rests, and presses a button.</summary>
    private static void Press(GameRun run, State state, string situation, string button)
    {
        Reach(run, state, situation);
        run.RunUntilIdle();
        Assert.Equal(state, run.State);
        Give(run, button);
    }

    /// <summary>Gives the trigger: a button, the shot's outcome, the purchase of advert removal, the advert's end, or frames.</summary>
    private static void Give(GameRun run, string trigger)
    {
        State before = run.State;
        GameFlowManager flow = run.Flow;
        switch (trigger)
        {
            case "frame":
                Assert.True(run.Host.RunUntil(() => run.State != before, GameRun.MAX_FRAMES), $"{before} was never left");
                return;
            case "win":
            case "lose":
                run.Shoot(success: trigger == "win");
                return;
            case "adsRemoved":
                run.Player.adsRemoved = true;
                run.Host.RunFrames(1);
                return;
            case "advert":
                run.Adverts.Ready = true;
                Assert.True(run.Host.RunUntil(() => run.Adverts.PendingResult is not null, GameRun.MAX_FRAMES), "the advert was never shown");
                run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));
                return;
        }

        // A press while the interface animates is dropped, so buttons are pressed once it rests.
        run.RunUntilIdle();
        Assert.Equal(before, run.State);
        Action press = trigger switch
        {
            "GoForward" => flow.GoForward,
            "GoBack" => flow.GoBack,
            "Action" => flow.Action,
            "MoreAction" => flow.MoreAction,
            "Shop" => flow.Shop,
            "Pause" => flow.Pause,
            "Unlocks" => flow.Unlocks,
            "Retry" => flow.Retry,
            "Skip" => flow.Skip,
            "Quit" => flow.Quit,
            _ => throw new ArgumentOutOfRangeException(nameof(trigger), trigger, "unknown trigger"),
        };
        run.DuringFrame(press);
    }
}
