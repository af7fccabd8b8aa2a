/*
 * Holds one table of what entering each state does and feeds it to three theories: what is shown,
 * what is hidden, and the remaining effects and reports. InPlay brings a game to level 1 with
 * known counters, the test sets its own baseline, and Enter requests the state and lets the game
 * settle. Lasting results are read after that; passing ones, such as a pending load, are read by a
 * callback before any frame runs. The smaller tests cover entries whose result depends on retries,
 * collected coins or an already owned ball.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// Every row of the entry-action table. The game is brought into play on level 1, then the machine is
/// put straight into each state (the per-frame advance switched off, so only that state's entry runs)
/// from a baseline where every element is hidden (to see what it shows) or shown (to see what it hides),
/// and the interface is let come to rest.
/// </summary>
public class EntryActionTests
{
    /// <summary>
    /// A charged automatic retry is recognised by this figure less the player's auto-retry cost:
    /// with the cost of 1 seen in the reports, 99 coins remain.
    /// </summary>
    private const int BASELINE_COINS = 100;
    /// <summary>
    /// Leaves room on both sides, so that a drop to 1 and a rise to 3 can be told apart from no
    /// change.
    /// </summary>
    private const int BASELINE_RETRIES = 2;
    /// <summary>
    /// Must differ from the player's initial retry cost, or a reset would look like no change.
    /// Doubled it is 16, which is read as an increase.
    /// </summary>
    private const int BASELINE_RETRY_COST = 8;
    /// <summary>
    /// Not zero, so that a reset can be seen; it is also the 3 in the rows' "Coins 3" reports, so
    /// the two must change together.
    /// </summary>
    private const int BASELINE_COLLECTED = 3;
    private const string GIFT_PHRASE = "BALL_GIFT";

    // Title popup open / close with popup P, the level buttons, the board leaving.
    private const string OPEN = "Fader";
    /// <summary>
    /// The two buttons that leave when a title popup opens and return when it closes, by their
    /// names in Elements.
    /// </summary>
    private const string CORNER = "Gift Shop";
    private const string LEVEL_BUTTONS = "UnlocksButton AimLineButton";
    private const string UNLOCK_SCREEN_HIDES = LEVEL_BUTTONS + " Options LevelNumber";

    public static TheoryData<State, string> ShowRows() => Project(r => (r.State, r.Shows));

    public static TheoryData<State, string> HideRows() => Project(r => (r.State, r.Hides));

    /// <summary>
    /// Carries the columns that are checked together in one entry, because they need the options
    /// image cleared and the recorded reports emptied beforehand.
    /// </summary>
    public static TheoryData<State, string?, string, string> EffectRows()
    {
        var data = new TheoryData<State, string?, string, string>();
        foreach (var r in Table())
        {
            data.Add(r.State, r.Cancel, r.Effects, r.Reports);
        }

        return data;
    }

    /// <summary>
    /// Cuts the table down to the state and one list. A row with an empty list is kept, since it
    /// makes the theory prove that the state shows or hides nothing.
    /// </summary>
    private static TheoryData<State, string> Project(Func<(State State, string Shows, string Hides, string? Cancel, string Effects, string Reports), (State, string)> pick)
    {
        var data = new TheoryData<State, string>();
        foreach (var row in Table())
        {
            (State state, string list) = pick(row);
            data.Add(state, list);
        }

        return data;
    }

    /// <summary>
    /// Shows, hides and effects are names separated by spaces, in whatever order reads best, since
    /// Names sorts them. Reports contain spaces themselves, so they are separated by '|', and their
    /// order counts. A null in the options column means the image was not touched. TitleToSettings,
    /// for example, shows Fader and Settings, hides Gift and Shop, turns the options button into
    /// cancel, and has no other effect or report. The list is built anew on each call.
    /// </summary>
    private static List<(State State, string Shows, string Hides, string? Cancel, string Effects, string Reports)> Table() => new()
    {
        // state, shows, hides, options button afterwards (cancel / options / untouched), other effects, reports
        (State.IntroToTitle, "Title Options Shop Gift CoinPanel", "", null, "", ""),
        (State.Title, "", "", null, "resetCost", ""),
        (State.TitleToSettings, OPEN + " Settings", CORNER, "cancel", "", ""),
        (State.Settings, "", "", null, "", ""),
        (State.SettingsToTitle, CORNER, OPEN + " Settings", "options", "", ""),
        (State.TitleToAddCoins, OPEN + " AddCoins", CORNER, "cancel", "", ""),
        (State.AddCoins_Title, "", "", null, "", ""),
        (State.AddCoinsToTitle, CORNER, OPEN + " AddCoins", "options", "", ""),
        (State.TitleToGift, OPEN + " GiftPopup", CORNER, "cancel", "", ""),
        (State.Gift, "", "", null, "", ""),
        (State.GiftToTitle, CORNER, OPEN + " GiftPopup", "options", "", ""),
        (State.TitleToShop, OPEN + " ShopPopup", CORNER, "cancel", "", ""),
        (State.Shop, "", "", null, "", ""),
        (State.ShopToTitle, CORNER, OPEN + " ShopPopup", "options", "", ""),
        (State.TitleToLevelSelect, "LevelSelect", "Title " + CORNER, "cancel", "", ""),
        (State.LevelSelect, "", "", null, "", ""),
        (State.LevelSelectToTitle, "Title " + CORNER, "LevelSelect", "options", "", ""),
        (State.LevelSelectToBetweenLevels, "", "LevelSelect", "options", "loadNext retrySetup", ""),
        (State.TitleToBetweenLevels, "", "Title " + CORNER, "options", "loadNext retrySetup", ""),
        (State.LevelSelectToAddCoins, "Fader AddCoins", "", "cancel", "", ""),
        (State.AddCoins_LevelSelect, "", "", null, "", ""),
        (State.AddCoinsToLevelSelect, "", "Fader AddCoins", "cancel", "", ""),
        (State.BetweenLevels, "", "", null, "", ""),
        // The options button and the coin panel come up too when they are down (a game started in a level scene).
        (State.LevelIntro, LEVEL_BUTTONS + " LevelNumber Options CoinPanel", "", null, "boardIn collectedReset retriesDown", "Progression Start Level1"),
        (State.Gameplay, "", "", null, "", ""),
        (State.GameplayToLevelCompleteScreen, "LevelComplete Retry", LEVEL_BUTTONS + " Options LevelNumber", null, "boardOut resetCost", "Resource Source Coins 3 Pickup PickupCoins|Progression Complete Level1|Moment CONTEXT_LEVEL_COMPLETE"),
        (State.LevelCompleteScreenToLevelComplete, "", "LevelComplete Retry LevelNumber", null, "loadNext resetCost", ""),
        (State.LevelCompleteScreenToLevelLocked, "", "LevelComplete Retry LevelNumber", null, "boardOut loadTitle resetCost", ""),
        (State.GameplayToLevelFailed, "", LEVEL_BUTTONS, null, "boardOut", "Resource Source Coins 3 Pickup PickupCoins|Progression Fail Level1"),
        (State.LevelFailedToLevelAutoRetry, "", "", null, "charged", "Resource Sink Coins 1 Progression LevelAutoRetry"),
        (State.GameplayToPause, "Fader Pause", LEVEL_BUTTONS, "cancel", "", ""),
        (State.Pause, "", "", null, "", ""),
        (State.PauseToGameplay, LEVEL_BUTTONS, "Fader Pause", "options", "", ""),
        (State.LevelFailedToLevelComplete, "", "LevelFailed LevelNumber", null, "loadNext resetCost", "Resource Source Coins 3 Pickup PickupCoins|Progression Complete Level1"),
        (State.LevelFailedToLevelRetry, "", "LevelFailed", "options", "boardOut increaseCost", ""),
        (State.LevelRetryToBetweenLevels, "", "", null, "reload", ""),
        (State.LevelCompleteToLevelRetry, "Options", "LevelComplete Retry", "options", "boardOut retrySetup", ""),
        (State.GameplayToAddCoins, "Fader AddCoins", LEVEL_BUTTONS, "cancel", "", ""),
        (State.AddCoins_Gameplay, "", "", null, "", ""),
        (State.AddCoinsToGameplay, LEVEL_BUTTONS, "Fader AddCoins", "options", "", ""),
        (State.BetweenLevelAd, "", "", null, "", ""),
        (State.QuitLevelAd, "", "", null, "", ""),
        (State.LevelComplete, "", "", null, "", ""),
        (State.LevelFailed, "", "", null, "charged", "Resource Sink Coins 1 Progression LevelAutoRetry"),
        (State.LevelQuit, "", "Fader Pause LevelFailed LevelNumber LevelComplete Retry", null, "boardOut loadTitle", "Moment CONTEXT_GAME_OVER"),
        (State.LevelQuitToTitle, "Title " + CORNER, "", "options", "", ""),
        (State.GameplayToLevelLocked, "", LEVEL_BUTTONS + " LevelFailed LevelNumber", null, "boardOut loadTitle resetCost", ""),
        (State.LevelLockedToLevelSelect, "LevelSelect", "", "cancel", "", ""),
        (State.GameplayToUnlocks, "Fader Unlocks", LEVEL_BUTTONS + " LevelNumber", "cancel", "", ""),
        (State.Unlocks, "", "", null, "", ""),
        (State.UnlocksToGameplay, LEVEL_BUTTONS + " LevelNumber", "Fader Unlocks", "options", "", ""),
        (State.GameplayToUnlockScreen, "LevelGift", UNLOCK_SCREEN_HIDES, null, "boardOut giftText", ""),
        (State.UnlockScreenToLevelCompleteScreen, "", "LevelGift", null, "", ""),
        (State.GameplayToUnlockToLevelLocked, "LevelGift", UNLOCK_SCREEN_HIDES + " LevelFailed", null, "boardOut giftText", ""),
        (State.LevelFailedToUnlockToLevelComplete, "LevelGift", UNLOCK_SCREEN_HIDES + " LevelFailed", null, "boardOut giftText", ""),
        (State.UnlockToLevelLocked, "", LEVEL_BUTTONS + " LevelFailed LevelNumber LevelGift", null, "boardOut loadTitle resetCost", "Progression Complete Level1"),
        (State.UnlockToLevelComplete, "", "LevelFailed LevelNumber LevelGift", null, "loadNext resetCost", "Progression Complete Level1"),
    };

    /// <summary>
    /// Guards the table's coverage: a state added to the enum fails here until it gets a row.
    /// </summary>
    [Fact]
    public void The_table_has_a_row_for_every_state_but_None()
    {
        var covered = Table().Select(r => r.State).ToHashSet();
        Assert.Equal(Enum.GetValues<State>().Where(s => s != State.None).ToHashSet(), covered);
    }

    [Theory]
    [MemberData(nameof(ShowRows))]
    public void Entering_a_state_shows_what_its_row_lists(State state, string shows)
    {
        using var run = InPlay();
        Dictionary<string, SceneObject> elements = Elements(run.Gui);
        // With everything in Elements hidden, whatever is active after the entry was switched on
        // by it. An element that the entry hides cannot be noticed here, which is why hiding has
        // its own theory.
        foreach (SceneObject element in elements.Values)
        {
            element.SetActive(false);
        }

        Enter(run, state);

        Assert.Equal(Names(shows), elements.Where(e => e.Value.ActiveSelf).Select(e => e.Key).Order());
    }

    [Theory]
    [MemberData(nameof(HideRows))]
    public void Entering_a_state_hides_what_its_row_lists(State state, string hides)
    {
        using var run = InPlay();
        Dictionary<string, SceneObject> elements = Elements(run.Gui);
        foreach (SceneObject element in elements.Values)
        {
            element.SetActive(true);
        }

        // These two screens are not in Elements, so the loop does not reach them; they join the
        // shown baseline but are not compared afterwards.
        run.Gui.levelCompleteScreen!.SceneObject.SetActive(true);
        run.Gui.levelGiftScreen!.SceneObject.SetActive(true);

        Enter(run, state);

        Assert.Equal(Names(hides), elements.Where(e => !e.Value.ActiveSelf).Select(e => e.Key).Order());
    }

    [Theory]
    [MemberData(nameof(EffectRows))]
    public void Entering_a_state_has_the_other_effects_its_row_lists(State state, string? cancel, string effects, string reports)
    {
        using var run = InPlay();
        Image options = run.Gui.optionsButton!.GetComponent<Image>()!;
        // Null serves as the mark for untouched: an entry that sets the button leaves a sprite
        // behind, even when it sets the picture that was there before.
        options.sprite = null;
        // A text no phrase reads as, so the gift text counts as set only when a state writes it.
        run.Gui.levelGiftText!.Text = "before";
        // Reaching level 1 has already produced reports of its own, so both recorders are emptied
        // to leave only those of the tested entry.
        run.Analytics.Events.Clear();
        run.Vouchers.Moments.Clear();

        // The callback reads the loader, the board and the counters right after the request. Once
        // frames run, a load can finish and the board can come to rest, and the signs of both
        // would be gone.
        Enter(run, state, observe: () =>
        {
            var seen = new List<string>();
            if (run.Loader.m_asyncOp is { } op)
            {
                // Build index 0 is the title and 2 the level after level 1. Another index gives a
                // label such as "load1", which no row lists, so the test fails and shows the
                // number.
                seen.Add(op.BuildIndex == 0 ? "loadTitle" : op.BuildIndex == 2 ? "loadNext" : "load" + op.BuildIndex);
            }

            if (run.Board.markedForRemoval)
            {
                seen.Add("reload");
            }

            // Only a board on its way in or out counts as an effect; any other transition state
            // adds an empty text, which is filtered out before the comparison.
            seen.Add(run.Board.CurrentState switch
            {
                TransitionManager.TransitionState.InToOut => "boardOut",
                TransitionManager.TransitionState.OutToIn => "boardIn",
                _ => "",
            });
            PlayerDataManager player = run.Player;
            // The arms are tried in order: 8 is no change, 16 an increase, and the player's own
            // initial cost a reset. Any other value becomes a label with the number in it, for
            // example "cost4", which matches no row.
            seen.Add(player.levelRetryCost switch
            {
                BASELINE_RETRY_COST => "",
                16 => "increaseCost",
                _ when player.levelRetryCost == player.initialLevelRetryCost => "resetCost",
                _ => "cost" + player.levelRetryCost,
            });
            // Judged against the baseline of 2: 3 is read as the retry setup and 1 as one retry
            // used. A value such as 0 becomes "retries0" and fails with the number visible.
            seen.Add(player.retries switch
            {
                BASELINE_RETRIES => "",
                3 => "retrySetup",
                1 => "retriesDown",
                _ => "retries" + player.retries,
            });
            seen.Add(player.coinsCollectedThisLevel == 0 ? "collectedReset" : "");
            // Any balance other than 100 or 100 less the auto-retry cost is reported as a number,
            // so an unexpected payment cannot pass unnoticed.
            seen.Add(player.coins == BASELINE_COINS - player.levelAutoRetryCost ? "charged" : player.coins == BASELINE_COINS ? "" : "coins" + player.coins);
            seen.Add(run.Gui.levelGiftText!.Text == run.World.Services.Phrases.Get(GIFT_PHRASE) ? "giftText" : "");
            return seen;
        }, out List<string> observed);

        Assert.Equal(Names(effects), observed.Where(s => s.Length > 0).Order());
        // A sprite other than the cancel image is read as the options picture, without comparing
        // it to a particular one.
        string? optionsNow = options.sprite is null ? null : options.sprite == run.Gui.cancelImage ? "cancel" : "options";
        Assert.Equal(cancel, optionsNow);
        // Moments are appended after the analytics events whatever order they came in, so a row
        // that has both must list its "Moment" last.
        IEnumerable<string> told = run.Analytics.Events.Concat(run.Vouchers.Moments.Select(m => "Moment " + m));
        Assert.Equal(reports.Length == 0 ? Array.Empty<string>() : reports.Split('|'), told);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_failure_shows_the_level_failed_popup_only_with_no_free_attempt_left(int retries, bool popup)
    {
        using var run = InPlay();
        run.Player.retries = retries;
        // Sets the button to its options picture first, so that a cancel button afterwards can
        // only come from the entry.
        run.Gui.SetOptionsButtonToCancel(false);

        Enter(run, State.GameplayToLevelFailed);

        Assert.Equal(popup, run.Gui.levelFailedPopup!.SceneObject.ActiveSelf);
        Assert.Equal(popup, run.Gui.OptionsButtonIsCancel);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void The_level_complete_screen_reports_pickup_coins_only_when_some_were_collected(int collected, bool reported)
    {
        using var run = InPlay();
        run.Player.coinsCollectedThisLevel = collected;
        run.Analytics.Events.Clear();

        Enter(run, State.GameplayToLevelCompleteScreen);

        // Expects one report for the whole amount, not one per coin: 4 collected coins still give
        // a count of 1.
        Assert.Equal(reported, run.Events("Resource Source Coins").Count == 1);
    }

    /// <summary>
    /// Unlike the level-complete screen, these two entries send the report with an amount of 0, so
    /// a shared check for zero would break them.
    /// </summary>
    [Theory]
    [InlineData(State.GameplayToLevelFailed)]
    [InlineData(State.LevelFailedToLevelComplete)]
    public void Failing_and_skipping_report_pickup_coins_even_when_none_were_collected(State state)
    {
        using var run = InPlay();
        run.Player.coinsCollectedThisLevel = 0;
        run.Analytics.Events.Clear();

        Enter(run, state);

        Assert.Equal(new[] { "Resource Source Coins 0 Pickup PickupCoins" }, run.Events("Resource"));
    }

    [Fact]
    public void The_unlock_screen_without_a_ball_to_give_leaves_the_gift_text_as_it_was()
    {
        using var run = InPlay();
        // Index 2 is the ball that InPlay sets to unlock at level 1. Owning it already leaves
        // nothing to give, yet the popup must still open.
        run.Player.SetBallUnlocked(2, true);
        run.Gui.levelGiftText!.Text = "before";

        Enter(run, State.GameplayToUnlockScreen);

        Assert.Equal("before", run.Gui.levelGiftText.Text);
        Assert.True(run.Gui.levelGiftPopup!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Level 1 in play with two balls owned, the aim line bought, a third ball that level 1 unlocks, and
    /// the counters at known values, no load pending.
    /// </summary>
    private static GameRun InPlay()
    {
        // The position in this array is the index used with SetBallUnlocked: "b" is 1 and "gift"
        // is 2. The gift ball's description is the phrase that the gift-text effect looks for.
        var balls = new[]
        {
            new BallTypeDefinition { id = "a", name = "A", localizedDescription = "BALL_A" },
            new BallTypeDefinition { id = "b", name = "B", localizedDescription = "BALL_B" },
            new BallTypeDefinition { id = "gift", name = "Gift", localizedDescription = GIFT_PHRASE, unlockLevel = 1 },
        };
        var run = new GameRun(balls: balls);
        run.Player.SetBallUnlocked(1, true);
        run.Player.boughtAim = true;
        run.Start();
        run.PlayFirstLevel();
        PlayerDataManager player = run.Player;
        // The counters are set only after the first level has been brought into play, because
        // starting a level changes some of them itself, such as the retries and the collected
        // coins.
        player.coins = BASELINE_COINS;
        player.retries = BASELINE_RETRIES;
        player.levelRetryCost = BASELINE_RETRY_COST;
        player.coinsCollectedThisLevel = BASELINE_COLLECTED;
        // Drops the load left over from starting the level; otherwise the effects theory would
        // credit it to the tested state.
        run.Loader.m_asyncOp = null;
        return run;
    }

    /// <summary>
    /// Serves the tests that look only at the settled result, with an observer that records
    /// nothing.
    /// </summary>
    private static void Enter(GameRun run, State state) => Enter(run, state, static () => new List<string>(), out _);

    /// <summary>
    /// Puts the machine into a neighbouring state without entry actions, then requests <paramref name="state"/>
    /// with the per-frame advance off; <paramref name="observe"/> runs right after the request, before any frame.
    /// </summary>
    private static void Enter(GameRun run, State state, Func<List<string>> observe, out List<string> observed)
    {
        GameFlowManager flow = run.Flow;
        flow.Enabled = false;
        List<string> seen = new();
        run.DuringFrame(() =>
        {
            flow.conductsGame = false;
            // The neighbour has to differ from the requested state so that the request is a real
            // change. BetweenLevelAd serves for every state but itself, where QuitLevelAd takes
            // its place.
            flow.CurrentState = state == State.BetweenLevelAd ? State.QuitLevelAd : State.BetweenLevelAd;
            flow.conductsGame = true;
            flow.CurrentState = state;
            // Fails at once if the entry passed straight on to another state, since the results
            // would then belong to two entries.
            Assert.Equal(state, flow.CurrentState);
            seen = observe();
        });
        // An out parameter cannot be used inside a lambda, so the local variable carries the list
        // out of the frame callback.
        observed = seen;
        // The advance is still off while the frames run, so fades and moves can finish without the
        // machine leaving the state.
        run.RunUntilIdle();
    }

    /// <summary>
    /// Gives both sides of a comparison the same form: "Options Fader Options" becomes Fader,
    /// Options, and an empty text becomes an empty sequence rather than one empty name.
    /// </summary>
    private static IEnumerable<string> Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Distinct().Order();

    /// <summary>The interface elements by the names the rows use.</summary>
    private static Dictionary<string, SceneObject> Elements(GUIManager gui) => new()
    {
        ["Title"] = gui.titleScreenObject!,
        ["LevelSelect"] = gui.levelSelectScreen!.SceneObject,
        ["Options"] = gui.optionsButton!.SceneObject,
        ["Retry"] = gui.retryButton!.SceneObject,
        ["Gift"] = gui.giftButton!.SceneObject,
        ["Shop"] = gui.shopButton!.SceneObject,
        ["UnlocksButton"] = gui.unlocksButton!.SceneObject,
        ["AimLineButton"] = gui.aimLineButton!.SceneObject,
        ["Fader"] = gui.faderCanvasGroup!.SceneObject,
        ["CoinPanel"] = gui.coinPanelRect!.SceneObject,
        ["LevelNumber"] = gui.levelNumberRect!.SceneObject,
        ["Settings"] = gui.settingsPopup!.SceneObject,
        ["AddCoins"] = gui.addCoinsPopup!.SceneObject,
        ["ShopPopup"] = gui.shopPopup!.SceneObject,
        ["Unlocks"] = gui.unlocksPopup!.SceneObject,
        ["GiftPopup"] = gui.giftPopup!.SceneObject,
        ["Pause"] = gui.pausePopup!.SceneObject,
        ["LevelFailed"] = gui.levelFailedPopup!.SceneObject,
        ["LevelComplete"] = gui.levelCompletePopup!.SceneObject,
        ["LevelGift"] = gui.levelGiftPopup!.SceneObject,
    };
}
