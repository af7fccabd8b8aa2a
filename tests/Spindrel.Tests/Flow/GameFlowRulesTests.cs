/*
 * Runs the game headless through GameRun and checks what a change of state does to the player's
 * record, the sounds, the analytics and the popups. A test writes the record before Start where
 * the start-up has to see it, moves on with RunUntil, and gives button presses inside a frame with
 * DuringFrame. RunUntilIdle goes before a press that has to work, since a press while the
 * interface moves is dropped. Where earlier play may have cost coins, the balance is read again
 * just before the press under test.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>The rules around the state change, the judgement, the economy of retries and skips, and the actions.</summary>
public class GameFlowRulesTests
{
    [Fact]
    public void Requesting_the_current_state_raises_nothing_and_keeps_the_reminder_count()
    {
        using var run = new GameRun().Start();
        run.RunUntil(State.Title);
        run.Host.RunFrames(30);
        // A real change sets the timer back to zero, so a value above this one after the request
        // shows that the count ran on.
        float counted = run.Flow.ReminderTimer;
        int changes = run.Changes.Count;

        run.DuringFrame(() => run.Flow.CurrentState = State.Title);

        Assert.Equal(changes, run.Changes.Count);
        Assert.True(run.Flow.ReminderTimer > counted);
    }

    [Fact]
    public void A_button_pressed_while_a_screen_moves_is_lost_but_sounds_and_the_same_press_afterwards_works()
    {
        using var run = new GameRun().Start();
        run.PlayFirstLevel();
        run.Shoot(success: true);
        // Without this the press could land on a resting screen and be accepted, and the test
        // would say nothing about dropped presses.
        Assert.True(run.Gui.IsTransitioning());
        run.ClearSounds();

        run.DuringFrame(run.Flow.GoForward);

        Assert.Equal(State.GameplayToLevelCompleteScreen, run.State);
        Assert.Equal(new[] { "aye" }, run.Sounds);
        run.RunUntilIdle();
        run.DuringFrame(run.Flow.GoForward);
        Assert.Equal(State.LevelCompleteScreenToLevelComplete, run.State);
    }

    [Fact]
    public void Every_accepted_change_is_announced_after_its_entry_actions_with_the_previous_state()
    {
        using var run = new GameRun();
        // Stays at -1 if the event never comes for the awaited state, so the final check also
        // proves that the handler ran.
        int retriesSeen = -1;
        GameFlowManager.GameStateChangedEvent += (n, _) =>
        {
            if (n == State.TitleToBetweenLevels)
            {
                // Read inside the event, so this is the count listeners find when they are called,
                // not the one at the end of the frame.
                retriesSeen = run.Player.retries;
            }
        };
        run.Start();
        run.RunUntil(State.Title);
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.GoForward);

        Assert.Equal(3, retriesSeen);
        Assert.Equal((State.TitleToBetweenLevels, State.Title), run.Changes[^1]);
    }

    [Fact]
    public void The_reminder_shows_only_after_more_than_its_time_on_the_title_and_a_change_restarts_the_count()
    {
        using var run = new GameRun().Start();
        run.RunUntil(State.Title);
        float limit = run.Flow.reminderTime;
        // Stops 40 frames short of the limit at 60 frames a second: a limit of 10 seconds would
        // give 560 frames. The 120 frames allowed next carry the timer past it.
        bool early = run.Host.RunUntil(() => run.Gui.reminderPopup!.SceneObject.ActiveSelf, (int)(limit * 60) - 40);
        Assert.False(early);
        Assert.True(run.Host.RunUntil(() => run.Gui.reminderPopup!.SceneObject.ActiveSelf, 120));
        Assert.True(run.Flow.ReminderTimer > limit);

        run.RunUntilIdle();
        // Pause on the title opens the settings, so this press is the change of state that must
        // put the count back to zero.
        run.DuringFrame(run.Flow.Pause);

        Assert.Equal(0f, run.Flow.ReminderTimer, 3);
        run.RunUntil(State.Settings);
        // The popup may take some frames to leave, so its end is waited for and not read at once.
        Assert.True(run.Host.RunUntil(() => !run.Gui.reminderPopup!.SceneObject.ActiveSelf, 60));
    }

    [Fact]
    public void With_adverts_removed_the_title_reminder_never_counts()
    {
        using var run = new GameRun();
        run.Player.adsRemoved = true;
        run.Start();
        run.RunUntil(State.Title);

        run.Host.RunSeconds(run.Flow.reminderTime * 2);

        Assert.Equal(0f, run.Flow.ReminderTimer);
        Assert.False(run.Gui.reminderPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Balls_at_rest_before_any_shot_are_not_judged()
    {
        using var run = new GameRun().Start();
        run.PlayFirstLevel();

        // The ball already rests on finish tiles, so only the missing shot holds the judgement
        // back.
        run.Host.RunFrames(120);

        Assert.Equal(State.Gameplay, run.State);
        Assert.Equal(0, run.Player.levelsCompleted);
    }

    [Theory]
    [InlineData(false, State.GameplayToLevelCompleteScreen)] // one ball on a finish, linked to nothing
    [InlineData(true, State.GameplayToLevelFailed)] // two balls on finishes, not linked
    public void A_single_safe_ball_wins_but_safe_balls_left_unlinked_fail(bool twoBalls, State judged)
    {
        using var run = new GameRun(levelJson: twoBalls ? GameRun.TWO_BALL_LEVEL_JSON : GameRun.ONE_BALL_LEVEL_JSON).Start();
        run.PlayFirstLevel();
        // Holds for both levels before the shot, so the two verdicts differ because of the missing
        // link and not because a ball lies off its finish.
        Assert.True(run.Balls.AllBallsSafe());

        run.Shoot(success: true);

        Assert.Equal(judged, run.State);
    }

    [Fact]
    public void Three_attempts_each_charged_come_before_the_level_failed_popup()
    {
        using var run = new GameRun();
        run.Player.coins = 50;
        run.Start();
        run.PlayFirstLevel();
        var retriesAtPlay = new List<int>();

        for (int attempt = 0; attempt < 3; attempt++)
        {
            run.RunUntil(State.Gameplay);
            retriesAtPlay.Add(run.Player.retries);
            run.Shoot(success: false);
            // A failure ends in another try while attempts are left and in LevelFailed when none
            // is. Waiting for either keeps the loop the same for all three turns.
            run.Host.RunUntil(() => run.State is State.LevelFailed or State.LevelRetryToBetweenLevels, GameRun.MAX_FRAMES);
        }

        // Three attempts are allowed and one is taken before play begins, so the counts seen in
        // play are 2, 1 and 0; the failure at 0 opens the popup.
        Assert.Equal(new[] { 2, 1, 0 }, retriesAtPlay);
        Assert.Equal(State.LevelFailed, run.State);
        Assert.Equal(50 - (3 * run.Player.levelAutoRetryCost), run.Player.coins);
        Assert.Equal(3, run.Events("Resource Sink Coins 1 Progression LevelAutoRetry").Count);
        Assert.True(run.Gui.levelFailedPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_the_extra_life_a_level_gets_four_attempts()
    {
        using var run = new GameRun();
        // Must be set before Start, so that the first level is entered with the larger allowance.
        run.Player.boughtLife = true;
        run.Start();

        Assert.Equal(4, run.Flow.GetRetriesAllowed());
        run.PlayFirstLevel();
        // One of the four is already taken by the attempt in play.
        Assert.Equal(3, run.Player.retries);
    }

    [Fact]
    public void A_paid_retry_is_the_only_attempt_and_a_second_failure_asks_again_at_the_raised_price()
    {
        using var run = new GameRun();
        run.Player.coins = 100;
        run.Start();
        run.PlayFirstLevel();
        // Leaves no free attempt, so the failure goes to the popup without automatic retries in
        // between.
        run.Player.retries = 0;
        run.Shoot(success: false);
        run.RunUntil(State.LevelFailed);
        // Price and balance are kept from before the press, because the price has risen by the
        // second failure while the charge and its event must carry the old one.
        int price = run.Player.levelRetryCost;
        int coins = run.Player.coins;
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.Retry);
        run.RunUntil(State.Gameplay);

        Assert.Equal(coins - price, run.Player.coins);
        Assert.Equal(new[] { $"Resource Sink Coins {price} Progression RetryLevel" }, run.Events("Resource Sink Coins " + price + " Progression Retry"));
        // Paying does not refill the free attempts, which is why one more failure leads straight
        // back to the popup.
        Assert.Equal(0, run.Player.retries);
        run.Shoot(success: false);
        run.RunUntil(State.LevelFailed);
        // The increase is a factor and not an added amount: a price of 10 with an increase of 2
        // would become 20.
        Assert.Equal(price * run.Player.levelRetryCostIncrease, run.Player.levelRetryCost);
        Assert.True(run.Gui.levelFailedPopup!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1, true)] // on the furthest level reached
    [InlineData(0, 0, true)] // a new player's first level
    [InlineData(3, 1, false)] // a level already passed
    public void A_skip_costs_the_level_price_only_on_the_furthest_level(int highestLevel, int selectedLevel, bool paid)
    {
        using var run = new GameRun();
        run.Player.highestLevel = highestLevel;
        run.Player.selectedLevel = selectedLevel;
        run.Player.coins = 100;
        // Starts inside level 1, so the highest level set above decides whether that level counts
        // as already passed.
        run.Start(1);
        run.RunUntil(State.Gameplay);
        run.Player.retries = 0;
        run.Shoot(success: false);
        run.RunUntil(State.LevelFailed);
        int before = run.Player.coins;
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.Skip);

        Assert.Equal(State.LevelFailedToLevelComplete, run.State);
        // With level 3 reached and level 1 skipped the balance stays as it was; with level 1
        // reached it falls by levelCompleteCost, reported below as 20.
        Assert.Equal(paid ? before - run.Player.levelCompleteCost : before, run.Player.coins);
        Assert.Equal(paid ? 1 : 0, run.Events("Resource Sink Coins 20 Progression CompleteLevel").Count);
    }

    /// <summary>
    /// Level 9 has level 10 of the same tier after it; level 10 has a level of the next tier, which
    /// a new player has not bought.
    /// </summary>
    [Theory]
    [InlineData(9, State.LevelCompleteScreenToLevelComplete, 10)]
    [InlineData(10, State.LevelCompleteScreenToLevelLocked, 0)]
    public void Completing_the_last_level_of_a_tier_not_followed_by_a_bought_one_returns_to_the_title_scene(int level, State forward, int loaded)
    {
        using var run = new GameRun().Start(level);
        run.RunUntil(State.Gameplay);
        run.Shoot(success: true);
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.GoForward);

        Assert.Equal(forward, run.State);
        // The build list runs to level 12, so level 11 exists and the load of scene 0 comes from
        // the locked tier, not from a missing scene.
        Assert.Equal(loaded, run.Loader.m_asyncOp!.BuildIndex);
        // The record names the completed level in both cases, even while level 10 is already being
        // loaded.
        Assert.Equal(level, run.Player.selectedLevel);
        Assert.Equal(level, run.Player.highestLevel);
    }

    [Fact]
    public void Completion_counts_the_level_and_its_entry_runs_before_the_shot_is_rated()
    {
        using var run = new GameRun();
        run.Player.best = 1;
        run.Start();
        run.PlayFirstLevel();
        // Differs from -1, the rating expected inside the event, so a handler that never ran
        // cannot pass the check.
        int ratingAtEntry = -2;
        GameFlowManager.GameStateChangedEvent += (n, _) =>
        {
            if (n == State.GameplayToLevelCompleteScreen)
            {
                ratingAtEntry = run.Player.GetLevelDataUsingBuildIndex(1).rating;
            }
        };

        run.Shoot(success: true);

        Assert.Equal(-1, ratingAtEntry);
        // The rating is written after the event but within the two frames that Shoot runs, so it
        // can be read here without waiting.
        Assert.Equal(2, run.Player.GetLevelDataUsingBuildIndex(1).rating);
        Assert.Equal(1, run.Player.levelsCompleted);
        Assert.Equal(1, run.Player.best);
        Assert.Equal(1, run.Player.highestLevel);
        Assert.Equal(1, run.Player.selectedLevel);
    }

    [Fact]
    public void The_retry_button_on_the_level_complete_screen_is_free_and_replays_with_every_attempt()
    {
        using var run = new GameRun();
        run.Player.coins = 40;
        run.Start();
        run.PlayFirstLevel();
        run.Shoot(success: true);
        int coins = run.Player.coins;
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.Retry);
        run.RunUntil(State.Gameplay);

        Assert.Equal(coins, run.Player.coins);
        Assert.Equal(1, run.Level);
        // The replay starts from the full allowance and takes one for the attempt in play: 3
        // allowed leaves 2.
        Assert.Equal(run.Flow.GetRetriesAllowed() - 1, run.Player.retries);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)] // a tier further ahead still opens just one more
    public void Buying_a_tier_opens_exactly_one_more_at_the_price_of_the_tier_named(int tier, int highestTier)
    {
        using var run = new GameRun();
        // One level done makes GoForward on the title open the level select, where tiers are sold.
        run.Player.highestLevel = 1;
        run.Player.coins = 1000;
        run.Start();
        run.RunUntil(State.Title);
        run.RunUntilIdle();
        run.DuringFrame(run.Flow.GoForward);
        run.RunUntil(State.LevelSelect);
        int cost = run.Player.GetLevelTierCost(tier);
        // The presses on the way here made sounds too; clearing them leaves those of the purchase
        // alone.
        run.ClearSounds();

        run.DuringFrame(() => run.Flow.UnlockTier(tier));

        // Naming tier 3 while the highest is 0 charges the price of tier 3 but raises the highest
        // to 1, not to 3.
        Assert.Equal(highestTier, run.Player.highestTier);
        Assert.Equal(1000 - cost, run.Player.coins);
        Assert.Equal(new[] { $"Resource Sink Coins {cost} Progression UnlockTier" }, run.Events("Resource Sink"));
        Assert.Equal(new[] { "unlock" }, run.Sounds);
    }

    [Fact]
    public void A_tier_is_bought_only_on_the_level_select()
    {
        using var run = new GameRun().Start();
        run.RunUntil(State.Title);

        run.DuringFrame(() => run.Flow.UnlockTier(1));

        Assert.Equal(0, run.Player.highestTier);
        Assert.Empty(run.Events("Resource"));
    }

    [Fact]
    public void The_unlocks_button_on_level_6_moves_the_tutorial_on_even_when_paused()
    {
        using var run = new GameRun().Start(6);
        run.RunUntil(State.Gameplay);
        TutorialManager tutorial = run.World.CreateObject("Tutorial").AddComponent<TutorialManager>();
        // The step has to be showing before the pause, or the inactive tutorial checked below
        // would prove nothing.
        tutorial.SetStepShowing(true);
        run.DuringFrame(run.Flow.Pause);
        run.RunUntil(State.Pause);
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.Unlocks);

        Assert.False(tutorial.IsTutorialActive());
        // The press was used up by the tutorial: the unlocks screen did not open and the pause was
        // not left.
        Assert.Equal(State.Pause, run.State);
    }

    [Fact]
    public void Closing_the_unlocks_screen_closes_the_unlock_purchase_popup_first()
    {
        using var run = new GameRun().Start();
        run.PlayFirstLevel();
        run.DuringFrame(run.Flow.Unlocks);
        run.RunUntil(State.Unlocks);
        run.RunUntilIdle();
        run.DuringFrame(() => run.Flow.SelectUnlock(0));
        run.Host.RunUntil(() => !run.Gui._unlockPurchasePopupTransitioning, 60);
        // Kept for the check at the end, because the next line opens the popup by hand and would
        // hide the result for an owned ball.
        bool shownForOwned = run.Gui.UnlockPurchasePopupActive();
        run.Gui.ShowUnlockPurchasePopup(true);
        run.Host.RunUntil(() => !run.Gui._unlockPurchasePopupTransitioning, 60);
        Assert.True(run.Gui.UnlockPurchasePopupActive());

        // On the unlocks screen the Pause button means close, and it has to take the open popup
        // away as well.
        run.DuringFrame(run.Flow.Pause);
        run.Host.RunFrames(60);

        Assert.False(shownForOwned);
        Assert.Equal(0, run.Gui.lastUsedUnlockID);
        Assert.False(run.Gui.UnlockPurchasePopupActive());
        Assert.Equal(State.Gameplay, run.State);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Selecting_a_ball_shows_its_purchase_popup_while_it_is_locked(bool owned, bool popup)
    {
        var balls = new[]
        {
            new BallTypeDefinition { id = "a", name = "A", localizedDescription = "BALL_A" },
            new BallTypeDefinition { id = "b", name = "B", localizedDescription = "BALL_B" },
        };
        using var run = new GameRun(balls: balls);
        // Index 1 is the second ball. Its ownership is set here in both cases, so the test does
        // not lean on a new player's defaults.
        run.Player.SetBallUnlocked(1, owned);
        run.Start();

        run.DuringFrame(() => run.Flow.SelectUnlock(1));
        run.Host.RunFrames(30);

        // The chosen ball is remembered whether or not it is owned; ownership decides about the
        // popup alone.
        Assert.Equal(1, run.Gui.lastUsedUnlockID);
        Assert.Equal(popup, run.Gui.UnlockPurchasePopupActive());
    }

    [Theory]
    [InlineData(State.AddCoins_Title, true)]
    [InlineData(State.AddCoins_LevelSelect, false)]
    [InlineData(State.AddCoins_Gameplay, false)]
    public void Only_the_title_add_coins_popup_closes_by_itself_when_advert_removal_is_bought(State state, bool closes)
    {
        // The level select is reached from the title only with a level done, while the other two
        // states need a new player.
        string situation = state == State.AddCoins_LevelSelect ? "played" : "";
        using GameRun run = GameRoad.Situation(situation);
        GameRoad.Reach(run, state, situation);
        run.RunUntilIdle();

        // Sets the outcome of the purchase directly; no button is pressed, so a change of state
        // can only come from the flow watching this flag.
        run.Player.adsRemoved = true;
        run.Host.RunFrames(2);

        Assert.Equal(closes, run.State != state);
    }

    [Fact]
    public void The_add_coins_popup_over_the_level_select_leaves_the_options_button_a_cancel_button()
    {
        using GameRun run = GameRoad.Situation("played");
        // Returns with the popup just closing, so the wait below covers the whole way back to the
        // level select.
        GameRoad.Reach(run, State.AddCoinsToLevelSelect, "played");

        run.RunUntil(State.LevelSelect);

        Assert.True(run.Gui.OptionsButtonIsCancel);
    }

    [Fact]
    public void A_flow_manager_that_does_not_conduct_only_stores_and_announces_its_state()
    {
        // GameRun creates its objects with conducted set to true, so this test needs a host of its
        // own.
        var host = new Spindrel.Engine.Hosting.HeadlessHost(4);
        try
        {
            Spindrel.Game.Levels.GameSetup.CreateRunObjects(host.World, null);
            host.World.Scenes.SetBuildList(new[] { new SceneDefinition("Title", static _ => { }) });
            host.World.Scenes.LoadScene(0);
            host.RunFrames(60);
            GameFlowManager flow = GameFlowManager.s_Instance!;
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            // After 60 frames a conducted flow would have left None, so this shows that nothing
            // drives the state here.
            Assert.Equal(State.None, flow.CurrentState);
            int coins = player.coins;
            var seen = new List<State>();
            GameFlowManager.GameStateChangedEvent += (n, _) => seen.Add(n);

            flow.CurrentState = State.LevelFailed;
            host.RunFrames(5);

            Assert.Equal(new[] { State.LevelFailed }, seen);
            // LevelFailed is set without any of the charges or popups that go with it in a
            // conducted run.
            Assert.Equal(coins, player.coins);
            Assert.Null(LoadManager.s_Instance);
        }
        finally
        {
            // Runs even when a check throws, as the disposal of GameRun does for the other tests.
            host.World.Shutdown();
        }
    }

    [Theory]
    [InlineData(State.Title)]
    [InlineData(State.Gameplay)]
    [InlineData(State.Pause)]
    public void A_conducted_frame_in_a_waiting_state_allocates_nothing(State state)
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, state, "");
        run.RunUntilIdle();
        // Lets first-use allocations and the last of the arrival pass before anything is measured.
        run.Host.RunFrames(120);

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Counts this thread's allocations alone, so tests running beside this one do not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.RunFrames(100);
            // Windows of 0, 40 and 0 bytes give 0 and pass; 40 in all three gives 40 and fails.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        Assert.Equal(state, run.State);
    }
}
