/*
 * Starts each rewarded advert routine by its watch button and checks what comes of a finished,
 * skipped, failed, unshowable or late advert. AddCoins sets up the title's add-coins popup with
 * three advert views left, and Press maps a routine to its button. The run's scripted adverts hold
 * the result callback in PendingResult until the test calls it, so the moment of showing and the
 * moment of paying can be checked apart. Coins, views left, state, events and log lines are then
 * read from the run.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Text;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The rewarded advert routines through the real flow: the watch buttons start them, they wait for
/// their placement one step a frame, show it, and their handlers pay (or log) what the advert came to.
/// </summary>
public class AdvertRoutineTests
{
    /// <summary>The ball the unlock advert counts towards: no coin price, two adverts to watch.</summary>
    private const int AD_BALL = 1;

    /// <summary>
    /// These are the three values Press accepts; it throws on any other.
    /// </summary>
    public static TheoryData<AdvertRoutine> Rewarded => new() { AdvertRoutine.Reward, AdvertRoutine.RewardNoStateChange, AdvertRoutine.Unlock };

    [Fact]
    public void A_finished_reward_advert_on_the_level_failed_popup_refills_the_retries_and_retries_the_level_without_coins_or_an_advert_view()
    {
        using GameRun run = GameRoad.Situation("lastTry");
        GameRoad.Reach(run, State.LevelFailed, "lastTry");
        run.RunUntilIdle();
        run.Player.boughtLife = true;
        // A known count, so that a view wrongly spent on this retry would show as 2.
        run.Player.adViewsRemaining = 3;
        int coins = run.Player.coins;
        run.Adverts.Ready = true;

        run.DuringFrame(run.Gui.WatchAdForReward);
        // The advert was ready before the press, so it is shown within that same frame and its
        // callback is already waiting.
        Assert.NotNull(run.Adverts.PendingResult);
        Assert.Equal(3, run.Player.adViewsRemaining);
        run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));

        Assert.Equal(State.LevelFailedToLevelRetry, run.State);
        Assert.Equal(run.Flow.retriesAllowed, run.Player.retries);
        Assert.Equal(coins, run.Player.coins);
        Assert.Equal(new[] { "Ad RewardReceived RewardedVideo scripted RetryLevel" }, run.Events("Ad"));
        // The coin event of an advert view begins with this text, so an empty list shows that the
        // retry was the only reward.
        Assert.Empty(run.Events("Resource Source Coins 2 AdView"));
    }

    [Fact]
    public void A_finished_reward_advert_from_an_add_coins_popup_pays_coins_uses_an_advert_view_and_closes_the_popup()
    {
        using GameRun run = AddCoins();
        int coins = run.Player.coins;
        run.Adverts.Ready = true;

        run.DuringFrame(run.Gui.WatchAdForReward);
        // The view is spent before the result is known: 3 has become 2 while the advert is still
        // showing.
        Assert.Equal(2, run.Player.adViewsRemaining);
        run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));

        Assert.Equal(coins + run.Player.coinsAwardedPerAdView, run.Player.coins);
        Assert.Equal(State.AddCoinsToTitle, run.State);
        // Concat puts the advert events ahead of the resource ones, so this comparison does not
        // tell which was recorded first.
        Assert.Equal(new[] { "Ad RewardReceived RewardedVideo scripted RetryLevel", "Resource Source Coins 2 AdView AdViewCoins" }, run.Events("Ad").Concat(run.Events("Resource")));
    }

    [Fact]
    public void A_finished_reward_advert_without_state_change_adds_its_coins_at_once_and_stays_in_the_popup()
    {
        using GameRun run = AddCoins();
        int coins = run.Player.coins;
        run.Adverts.Ready = true;

        run.DuringFrame(run.Gui.WatchAdForRewardNoStateChange);
        run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));

        Assert.Equal(coins + run.Player.coinsAwardedPerAdView, run.Player.coins);
        Assert.Equal(2, run.Player.adViewsRemaining);
        // The popup's state is kept, where the plain reward routine would have moved on to
        // AddCoinsToTitle.
        Assert.Equal(State.AddCoins_Title, run.State);
        Assert.Equal(new[] { "Ad RewardReceived RewardedVideo scripted RetryLevel", "Resource Source Coins 2 AdView AdViewCoins" }, run.Events("Ad").Concat(run.Events("Resource")));
    }

    [Fact]
    public void Finished_unlock_adverts_count_towards_the_ball_until_it_is_won_and_leave_the_daily_allowance_alone()
    {
        using GameRun run = AddCoins();
        // The unlock routine credits the ball named here, so it has to be set before the press.
        run.Gui.lastUsedUnlockID = AD_BALL;
        run.Adverts.Ready = true;

        for (int view = 1; view <= 2; view++)
        {
            run.DuringFrame(run.Gui.WatchAdForUnlock);
            run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));
            Assert.Equal(view, run.Player.GetAdViewCount(AD_BALL));
            // The ball asks for two views: after the first the count is 1 and it stays locked,
            // after the second the count is 2 and it is won.
            Assert.Equal(view == 2, BallLibrary.s_Instance!.IsBallUnlocked(AD_BALL));
        }

        Assert.Equal(3, run.Player.adViewsRemaining);
        Assert.Equal(State.AddCoins_Title, run.State);
    }

    /// <summary>
    /// Crosses the three routines with the two unpaid results, six rows in all. A skip is expected
    /// as a warning and a failure as an error, each with its own line.
    /// </summary>
    public static TheoryData<AdvertRoutine, ShowResult, LogLevel, string> Unpaid
    {
        get
        {
            var data = new TheoryData<AdvertRoutine, ShowResult, LogLevel, string>();
            foreach (AdvertRoutine routine in new[] { AdvertRoutine.Reward, AdvertRoutine.RewardNoStateChange, AdvertRoutine.Unlock })
            {
                data.Add(routine, ShowResult.Skipped, LogLevel.Warning, "The player skipped the video - DO NOT REWARD!");
                data.Add(routine, ShowResult.Failed, LogLevel.Error, "Video failed to show");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Unpaid))]
    public void A_rewarded_advert_that_is_skipped_or_fails_pays_nothing_and_says_so_in_the_log(AdvertRoutine routine, ShowResult result, LogLevel level, string line)
    {
        using GameRun run = AddCoins();
        run.Gui.lastUsedUnlockID = AD_BALL;
        int coins = run.Player.coins;
        run.Adverts.Ready = true;

        run.DuringFrame(() => Press(run, routine));
        run.DuringFrame(() => run.Adverts.PendingResult!(result));

        Assert.Contains(run.Log.Lines, l => l.Level == level && l.Message == line);
        Assert.Equal(coins, run.Player.coins);
        Assert.Equal(0, run.Player.GetAdViewCount(AD_BALL));
        Assert.Equal(State.AddCoins_Title, run.State);
        // Neither result records an advert event, so the log line is what tells them apart.
        Assert.Empty(run.Events("Ad"));
        Assert.Empty(run.Events("Resource"));
    }

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void A_rewarded_advert_not_ready_in_time_turns_the_waiting_popup_to_its_failed_message_and_changes_nothing_else(AdvertRoutine routine)
    {
        using GameRun run = AddCoins();
        run.DuringFrame(() => Press(run, routine));
        Assert.True(run.Gui.AdViewPopupActive());
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.adViewPhrase), run.Gui.adViewPopupText!.Text);

        // The limit is in seconds and frames run at sixty a second, so a limit of 2 gives 119
        // frames here, with the routine still waiting. The five frames after that take it past the
        // limit and leave room for rounding in the summed timer.
        run.Host.RunFrames(run.Flow.adTimeoutTime * 60 - 1);
        Assert.True(run.Flow.IsRunning(routine));
        run.Host.RunFrames(5);

        Assert.False(run.Flow.IsRunning(routine));
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.adViewFailedPhrase), run.Gui.adViewPopupText.Text);
        Assert.Null(run.Adverts.PendingResult);
        Assert.Empty(run.Events("Ad"));
        // An advert that was never shown costs no view.
        Assert.Equal(3, run.Player.adViewsRemaining);
        Assert.Equal(State.AddCoins_Title, run.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_routine_gives_up_at_the_first_check_past_the_time_limit_and_a_placement_ready_at_that_check_is_still_shown(bool readyAtLastCheck)
    {
        // The checks a routine makes: the first at once, then one a frame while the time waited is within the limit.
        int checks = 1;
        // Adds up sixtieths in float as the routine's timer does. In exact arithmetic the loop
        // would run 121 times, since a timer of exactly 2 is still within the limit, and give 122
        // checks. Rounding in the sum can shift that, which is why the checks are counted and not
        // written down.
        for (float timer = 0f; !(timer > 2f); timer += 1f / 60f)
        {
            checks++;
        }

        // Either the very last check is the first to find the placement ready, or int.MaxValue
        // puts readiness out of reach.
        var adverts = new CountedAdverts(readyAtCheck: readyAtLastCheck ? checks : int.MaxValue);
        using GameRun run = AddCoins();
        GameServices.Register(run.World, new GameServices(adverts, run.Analytics, run.Vouchers, run.Connectivity));

        run.DuringFrame(run.Gui.WatchAdForRewardNoStateChange);
        // The spare frames would let a routine that went on checking push the count past the
        // expected one.
        run.Host.RunFrames(checks + 5);

        Assert.Equal(checks, adverts.Checks);
        Assert.Equal(readyAtLastCheck, adverts.Shown);
        // A shown advert leaves the waiting phrase in the label; giving up replaces it with the
        // failed one.
        Assert.Equal(readyAtLastCheck ? run.Gui.adViewPhrase : run.Gui.adViewFailedPhrase, PhraseKey(run, run.Gui.adViewPopupText!.Text));
    }

    [Theory]
    [InlineData(AdvertRoutine.Reward, 2)]
    [InlineData(AdvertRoutine.RewardNoStateChange, 2)]
    [InlineData(AdvertRoutine.Unlock, 3)]
    public void A_ready_rewarded_advert_that_cannot_be_shown_is_reported_and_the_used_advert_view_is_not_given_back(AdvertRoutine routine, int viewsLeft)
    {
        using GameRun run = AddCoins();
        run.Adverts.Ready = true;
        // Ready but not showable: the routine gets through its wait and is turned down at the show
        // itself.
        run.Adverts.Showable = false;

        run.DuringFrame(() => Press(run, routine));

        Assert.Equal(new[] { "Ad FailedShow RewardedVideo scripted RetryLevel" }, run.Events("Ad"));
        Assert.False(run.Gui.AdViewPopupActive());
        // Unlock keeps all 3 because it takes no daily view; the other two are left with 2, their
        // view having been spent before the show failed.
        Assert.Equal(viewsLeft, run.Player.adViewsRemaining);
        Assert.Equal(State.AddCoins_Title, run.State);
    }

    [Fact]
    public void A_second_press_while_an_advert_is_awaited_starts_no_second_advert()
    {
        using GameRun run = AddCoins();
        run.DuringFrame(run.Gui.WatchAdForRewardNoStateChange);
        run.Host.RunFrames(10);
        float waited = run.Flow.RoutineTimer(AdvertRoutine.RewardNoStateChange);

        run.DuringFrame(run.Gui.WatchAdForRewardNoStateChange);

        // A routine started afresh would have its timer back near zero, so a value above the
        // earlier reading shows that the first one is still running.
        Assert.True(run.Flow.RoutineTimer(AdvertRoutine.RewardNoStateChange) > waited);
        run.Adverts.Ready = true;
        run.Host.RunFrames(1);
        // One view is gone from the three, so the two presses led to a single advert.
        Assert.Equal(2, run.Player.adViewsRemaining);
    }

    /// <summary>The add-coins popup of the title, with a ball that unlocks by adverts and three advert views left today.</summary>
    internal static GameRun AddCoins()
    {
        // The second entry sits at index 1, the number AD_BALL holds, and is won by two advert
        // views.
        var balls = new[]
        {
            new BallTypeDefinition { id = "a", name = "A", localizedDescription = "BALL_A" },
            new BallTypeDefinition { id = "watched", name = "Watched", localizedDescription = "BALL_WATCHED", unlockViaAd = 2 },
        };
        var run = new GameRun(balls: balls);
        LoadPhrases(run);
        GameRoad.Reach(run, State.AddCoins_Title, "");
        run.RunUntilIdle();
        // Set once the popup is reached, so nothing on the way there can change the three views
        // the tests count from.
        run.Player.adViewsRemaining = 3;
        return run;
    }

    /// <summary>The shipped English phrases, so the waiting popup's two messages read apart.</summary>
    internal static void LoadPhrases(GameRun run)
    {
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        // Stops at once if the two messages read alike, since the tests could not then tell a
        // waiting popup from a failed one.
        Assert.NotEqual(run.World.Services.Phrases.Get(run.Gui.adViewPhrase), run.World.Services.Phrases.Get(run.Gui.adViewFailedPhrase));
    }

    /// <summary>
    /// Calls the button's handler directly, so callers wrap it in DuringFrame to have the press
    /// fall inside a frame. A routine that is not rewarded has no button here and throws.
    /// </summary>
    internal static void Press(GameRun run, AdvertRoutine routine)
    {
        switch (routine)
        {
            case AdvertRoutine.Reward:
                run.Gui.WatchAdForReward();
                break;
            case AdvertRoutine.RewardNoStateChange:
                run.Gui.WatchAdForRewardNoStateChange();
                break;
            case AdvertRoutine.Unlock:
                run.Gui.WatchAdForUnlock();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(routine), routine, "not a rewarded routine");
        }
    }

    /// <summary>
    /// Turns the label's text back into its phrase key, which relies on LoadPhrases having found
    /// the two messages different. A text that is neither comes back unchanged, so a failing
    /// comparison shows what the label really said.
    /// </summary>
    private static string PhraseKey(GameRun run, string text)
        => text == run.World.Services.Phrases.Get(run.Gui.adViewPhrase) ? run.Gui.adViewPhrase : text == run.World.Services.Phrases.Get(run.Gui.adViewFailedPhrase) ? run.Gui.adViewFailedPhrase : text;

    /// <summary>Counts readiness checks; ready from the given check on, and shows what it is asked to.</summary>
    private sealed class CountedAdverts(int readyAtCheck) : IAdvertService
    {
        public int Checks { get; private set; }

        public bool Shown { get; private set; }

        public bool IsSupported => true;

        public string NetworkName => "counted";

        public void Initialize(string gameId, bool testMode)
        {
        }

        /// <summary>
        /// Counts the call first and compares after: with readyAtCheck at 3 the answers are false,
        /// false, true, and true from then on.
        /// </summary>
        public bool IsReady(string placementId) => ++Checks >= readyAtCheck;

        /// <summary>
        /// The result callback is never called, so the advert stays unfinished, nothing is paid and
        /// the popup's text can be read as the show left it.
        /// </summary>
        public bool TryShow(string placementId, Action<ShowResult> onResult)
        {
            Shown = true;
            return true;
        }
    }
}
