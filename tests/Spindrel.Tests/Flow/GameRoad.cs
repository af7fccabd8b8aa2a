/*
 * Brings a GameRun into a wanted state by playing towards it. Situation writes the player's
 * record, and Reach then works backwards: it calls itself for the state before the target until it
 * comes to a start of the run, and on the way back out waits or presses a button at each stage.
 * Press and Give carry out those steps, and ActionOf turns a button's name into the flow's method.
 * Reach starts the run itself, so it needs a run not yet started, and it must get the same
 * situation text that Situation got.
 */
using Korvane.Data;
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The real road of the game into any state: the title, level select, play, shots and buttons, in a
/// run set up for a situation of short words: "played" has a level done (so forward leads to the level
/// select), "tier" plays level 10 with only the first tier bought, "gift" gives the level a ball type to
/// unlock, "noads" has advert removal owned, "lastTry" leaves no free attempt.
/// </summary>
internal static class GameRoad
{
    /// <summary>A fresh run set up for the situation; the title is reached by the caller.</summary>
    internal static GameRun Situation(string situation)
    {
        string[] words = situation.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Whole words are matched and can be combined: "tier gift" sets level 10 and a ball that
        // unlocks at 10, while "gift" alone unlocks it at level 1.
        bool gift = words.Contains("gift");
        bool tier = words.Contains("tier");
        int level = tier ? 10 : 1;
        // Both balls exist in every situation, so their number and order stay the same; the unlock
        // level alone makes the second one a gift.
        var balls = new[]
        {
            new BallTypeDefinition { id = "a", name = "A", localizedDescription = "BALL_A" },
            new BallTypeDefinition { id = "gift", name = "Gift", localizedDescription = "BALL_GIFT", unlockLevel = gift ? level : 0 },
        };
        var run = new GameRun(balls: balls);
        PlayerDataManager player = run.Player;
        if (tier)
        {
            // Nine levels are done and level 10 is next, the last one the first tier covers. The
            // "tier" word takes precedence over "played".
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
        // Retries and skips on the roads below cost coins, so the record starts with plenty.
        player.coins = 500;
        return run;
    }

    /// <summary>Plays the real road from start-up into <paramref name="target"/>.</summary>
    internal static void Reach(GameRun run, State target, string situation)
    {
        string[] words = situation.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A road that ends in a press or a shot returns without checking that the target was
        // reached: the situation has to be one in which that trigger leads there. Roads that end
        // in RunUntil fail by themselves.
        switch (target)
        {
            case State.IntroToTitle:
                // Start runs a single frame, which is enough to enter IntroToTitle.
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
                // Relies on the order of State: the passage into a screen stands directly before
                // the screen, as TitleToSettings before Settings. Putting a value between them
                // breaks this road.
                Reach(run, target - 1, situation);
                run.RunUntil(target);
                return;
            case State.SettingsToTitle:
            case State.AddCoinsToTitle:
            case State.GiftToTitle:
            case State.ShopToTitle:
                // The same order once more: the screen to be closed stands directly before its way
                // out, as Settings before SettingsToTitle.
                Press(run, target - 1, situation, "Pause");
                return;
            case State.TitleToLevelSelect:
            case State.TitleToBetweenLevels:
                // One press serves both targets; "played" makes it lead to the level select, and
                // without it the game goes on to the level.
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
                    // Loads level 10 directly as the starting scene, so neither the title nor the
                    // level select is passed.
                    run.Start(10);
                }
                else
                {
                    Reach(run, State.Title, situation);
                    // Leads into the level for a new player. With "played" the same press stops at
                    // the level select, so these three targets are not for that situation.
                    run.DuringFrame(run.Flow.GoForward);
                }

                run.RunUntil(target);
                if (target == State.Gameplay && words.Contains("lastTry"))
                {
                    // Set once play has begun, because entering a level fills the attempts and
                    // takes one; a zero written earlier would be lost.
                    run.Player.retries = 0;
                }

                return;
            case State.GameplayToLevelCompleteScreen:
            case State.GameplayToUnlockScreen:
                Reach(run, State.Gameplay, situation);
                // The same won shot leads to either screen, depending on whether the level has a
                // ball to give.
                run.Shoot(success: true);
                return;
            case State.GameplayToLevelFailed:
                Reach(run, State.Gameplay, situation);
                run.Shoot(success: false);
                return;
            case State.LevelCompleteScreenToLevelComplete:
            case State.LevelCompleteScreenToLevelLocked:
                // Despite its name, GameplayToLevelCompleteScreen is where the game waits for a
                // button once the interface rests. Whether the next level is open decides between
                // the two targets.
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
                // A failure with attempts left goes to the automatic retry, so LevelFailed needs
                // "lastTry" in the situation; otherwise the wait runs out and fails the test.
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
                // Skip leads to four different states. The words of the situation decide which
                // one, not the target asked for.
                Press(run, State.LevelFailed, situation, "Skip");
                return;
            case State.GameplayToPause:
                Press(run, State.Gameplay, situation, "Pause");
                return;
            case State.Pause:
            case State.AddCoins_Gameplay:
            case State.Unlocks:
                // Uses the order of State as above: GameplayToPause stands directly before Pause,
                // and likewise for the other two.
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
                // The press is the same as for LevelQuit below; the player's record and the state
                // of the adverts settle which of the two follows.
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
                // The unlock screen also waits in its passage state, so forward is pressed there
                // and in the next two cases without waiting for another state.
                Press(run, State.GameplayToUnlockScreen, situation, "GoForward");
                return;
            case State.UnlockToLevelLocked:
                Press(run, State.GameplayToUnlockToLevelLocked, situation, "GoForward");
                return;
            case State.UnlockToLevelComplete:
                Press(run, State.LevelFailedToUnlockToLevelComplete, situation, "GoForward");
                return;
            default:
                // A state added without a road fails here at once instead of running into a long
                // wait.
                throw new ArgumentOutOfRangeException(nameof(target), target, "no road leads there");
        }
    }

    /// <summary>Reaches <paramref name="state"/>, waits until the interface rests, and presses a button.</summary>
    internal static void Press(GameRun run, State state, string situation, string button)
    {
        Reach(run, state, situation);
        run.RunUntilIdle();
        // The wait for rest runs frames in which the game may move on by itself; without this
        // check the button could be pressed in another state.
        Assert.Equal(state, run.State);
        Give(run, button);
    }

    /// <summary>Gives the trigger: a button, the shot's outcome, the purchase of advert removal, the advert's end, or frames.</summary>
    internal static void Give(GameRun run, string trigger)
    {
        // Taken before anything runs, since both the wait for a change and the check before a
        // press compare against it.
        State before = run.State;
        GameFlowManager flow = run.Flow;
        switch (trigger)
        {
            case "frame":
                // Passes on the first change, whatever the new state is, and gives up after 1800
                // frames.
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
                // The game asks whether an advert is ready, so it is made ready first. Once the
                // game has shown it, its stored callback is called inside a frame with Finished,
                // as if watched to the end.
                run.Adverts.Ready = true;
                Assert.True(run.Host.RunUntil(() => run.Adverts.PendingResult is not null, GameRun.MAX_FRAMES), "the advert was never shown");
                run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));
                return;
        }

        // A press while the interface animates is dropped, so buttons are pressed once it rests.
        run.RunUntilIdle();
        Assert.Equal(before, run.State);
        // Whatever is not a trigger handled above is taken as a button name, so a misspelt trigger
        // ends in the exception of ActionOf.
        Action press = ActionOf(flow, trigger);
        run.DuringFrame(press);
    }

    /// <summary>The action of the button named <paramref name="name"/>.</summary>
    internal static Action ActionOf(GameFlowManager flow, string name) => name switch
    {
        "GoForward" => flow.GoForward,
        "GoBack" => flow.GoBack,
        "Action" => flow.Action,
        "MoreAction" => flow.MoreAction,
        "Shop" => flow.Shop,
        "Pause" => flow.Pause,
        "Unlocks" => flow.Unlocks,
        "AimLine" => flow.AimLine,
        "Retry" => flow.Retry,
        "Skip" => flow.Skip,
        "Quit" => flow.Quit,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown button"),
    };
}
