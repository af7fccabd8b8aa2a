/*
 * Drives the real flow with the local advert, analytics and voucher services installed and checks
 * what the player sees and is paid and what is recorded. HouseRun builds the game, installs the
 * services and the advert page and can walk to a starting state; ShowRewarded then presses the
 * watch button and runs frames until the page is up. Tests continue by letting frames pass,
 * pressing keys or clicking close, and read the outcome from the player, the log and the recent
 * analytics events. The probe is offline by default, so the quit advert's test registers a
 * connectivity of its own.
 */
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Services;
using Spindrel.Game.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The game with its real local services, as the window runs it: the house adverts drawn by the advert
/// page, the analytics sink's events and the voucher moments, through the real flow.
/// </summary>
public class AdvertHouseTests
{
    /// <summary>
    /// Rewarded adverts still show with the probe offline; the quit advert does not, as it waits
    /// for the network to answer first.
    /// </summary>
    private static readonly LocalServiceSettings s_offline = LocalServiceSettings.Default with { Probe = new ProbeSettings(Fault: ProbeFault.Offline) };

    [Fact]
    public void A_house_advert_watched_to_the_end_shows_its_page_silences_the_game_and_pays_once_it_has_gone()
    {
        using var house = new HouseRun();
        house.Run.Player.adViewsRemaining = 3;
        // Read before the advert, so the end can be held against the volume the game had, whatever
        // it was.
        house.Run.World.Audio.Mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float master);
        int coins = house.Run.Player.coins;

        ShowRewarded(house);

        Assert.True(house.Screen.Showing);
        Assert.True(house.Run.World.Audio.Mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float muted));
        Assert.Equal(AudioSystem.SILENT_DB, muted);
        // Nothing is paid while the page is up; the coins come with the result at its end.
        Assert.Equal(coins, house.Run.Player.coins);

        // The advert runs out by itself here, within 600 frames, which is ten seconds at sixty
        // frames a second.
        Assert.True(house.Run.Host.RunUntil(() => !house.Screen.Showing, 60 * 10));

        Assert.Equal(coins + house.Run.Player.coinsAwardedPerAdView, house.Run.Player.coins);
        house.Run.World.Audio.Mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float restored);
        Assert.Equal(master, restored);
        Assert.Contains(house.Services.Analytics.Recent, e => e.Kind == "ad" && e.Line.Contains("\"action\":\"RewardReceived\"", StringComparison.Ordinal) && e.Line.Contains("\"network\":\"house\"", StringComparison.Ordinal));
        Assert.Contains(house.Services.Analytics.Recent, e => e.Kind == "resource" && e.Line.Contains("\"itemId\":\"AdViewCoins\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_confirm_key_under_the_advert_page_presses_nothing_behind_it()
    {
        using var house = new HouseRun();
        // Three views are set so that the one spent by the press reads as two; a second press
        // reaching the button would spend another.
        house.Run.Player.adViewsRemaining = 3;
        ShowRewarded(house);
        Assert.Equal(2, house.Run.Player.adViewsRemaining);

        // Behind the page, Enter would press the add-coins popup's watch button once more.
        ScriptedRunTests.Play(house.Run, "key Enter");

        Assert.True(house.Screen.Showing);
        Assert.Equal(2, house.Run.Player.adViewsRemaining);
        // The first routine has ended once its page is up, so one running here would mean the
        // watch button was pressed again.
        Assert.False(house.Run.Flow.IsRunning(AdvertRoutine.RewardNoStateChange));
        Assert.DoesNotContain(house.Services.Analytics.Recent, e => e.Kind == "ad");
    }

    [Fact]
    public void The_advert_page_speaks_the_language_chosen_while_it_shows()
    {
        using var house = new HouseRun();
        ShowRewarded(house);
        // Single throws unless exactly one label carries the tag phrase, with inactive labels
        // counted too.
        TextLabel tag = house.Screen.SceneObject.GetComponentsInChildren<PhraseLabel>(includeInactive: true).Single(p => p.key == AdvertScreen.TAG_PHRASE).label!;
        string english = tag.Text;

        house.Run.Player.SetLanguage("de");
        house.Run.Host.RunFrames(1);

        Assert.Equal("de", house.Run.World.Services.Phrases.Language);
        // Differing from the English shows that the text changed; the next check then holds every
        // label, hidden ones included, to the table's text for its own key.
        Assert.NotEqual(english, tag.Text);
        Assert.All(house.Screen.SceneObject.GetComponentsInChildren<PhraseLabel>(includeInactive: true), p => Assert.Equal(house.Run.World.Services.Phrases.Get(p.key), p.label!.Text));
    }

    [Fact]
    public void A_rewarded_house_advert_closed_early_is_skipped_pays_nothing_and_logs_the_warning()
    {
        using var house = new HouseRun();
        int coins = house.Run.Player.coins;
        ShowRewarded(house);
        // A rewarded advert offers its close button as soon as the page is up, where the quit
        // advert hides it at first.
        Assert.True(house.Screen.CloseButton!.SceneObject.ActiveInHierarchy);

        house.Run.DuringFrame(house.Screen.CloseButton.Click);
        house.Run.Host.RunFrames(1);

        Assert.False(house.Screen.Showing);
        Assert.Equal(coins, house.Run.Player.coins);
        Assert.Contains(house.Run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == GameFlowManager.VIDEO_SKIPPED_LINE);
        Assert.DoesNotContain(house.Services.Analytics.Recent, e => e.Kind == "ad");
    }

    [Fact]
    public void The_quit_house_advert_takes_every_key_offers_its_close_only_after_its_wait_and_closing_it_leaves_the_level()
    {
        // The run is left unstarted so that the connectivity registered below is in place before
        // the flow begins to move.
        using var house = new HouseRun("lastTry", start: false);

        // A network that answers, as the test's own.
        GameServices.Register(house.Run.World, new GameServices(house.Services.Adverts, house.Services.Analytics, house.Services.Vouchers, house.Run.Connectivity));
        GameRoad.Reach(house.Run, State.LevelFailed, "lastTry");
        house.Run.RunUntilIdle();
        // A chance of 1 takes the luck out of the draw, so this quit leads to the advert.
        house.Run.Player.quitAdChance = 1f;

        house.Run.DuringFrame(house.Run.Flow.Quit);
        Assert.True(house.Run.Host.RunUntil(() => house.Screen.Showing, 60 * 5));
        Assert.Equal(State.QuitLevelAd, house.Run.State);
        Assert.False(house.Screen.CloseButton!.SceneObject.ActiveInHierarchy);

        // The keys reach nothing behind the page, and Escape closes nothing before the wait is over.
        ScriptedRunTests.Play(house.Run, "key Escape\nkey Enter\nkey R");
        Assert.True(house.Screen.Showing);
        Assert.Equal(State.QuitLevelAd, house.Run.State);

        // Escape closes the page only once the button is active, so the test waits for the button
        // itself and does not count out the length of the wait.
        Assert.True(house.Run.Host.RunUntil(() => house.Screen.CloseButton.SceneObject.ActiveInHierarchy, 60 * 5));
        ScriptedRunTests.Play(house.Run, "key Escape");
        house.Run.Host.RunFrames(1);

        Assert.False(house.Screen.Showing);
        Assert.Equal(State.LevelQuit, house.Run.State);
    }

    [Fact]
    public void With_no_fill_the_rewarded_advert_gives_up_after_its_time_limit_and_no_page_ever_shows()
    {
        // The with expression replaces the advert settings alone and keeps the offline probe.
        using var house = new HouseRun(settings: s_offline with { Adverts = new AdvertSettings(AdvertFault.NoFill) });
        house.Run.DuringFrame(house.Run.Gui.WatchAdForRewardNoStateChange);

        // RunUntil stops once the routine has given up, and the test fails if that takes more than
        // 300 frames.
        Assert.True(house.Run.Host.RunUntil(() => !house.Run.Flow.IsRunning(AdvertRoutine.RewardNoStateChange), 60 * 5));

        Assert.False(house.Screen.Showing);
        Assert.Equal(house.Run.World.Services.Phrases.Get(house.Run.Gui.adViewFailedPhrase), house.Run.Gui.adViewPopupText!.Text);
        Assert.DoesNotContain(house.Services.Analytics.Recent, e => e.Kind == "ad");
    }

    [Fact]
    public void A_won_level_leaves_its_progression_and_coin_events_in_the_analytics_sink_and_its_moment_with_the_vouchers()
    {
        // With no state to reach, the run is only started, so the events and moments checked below
        // come from this one play.
        using var house = new HouseRun(reach: null);
        house.Run.PlayFirstLevel();
        house.Run.Shoot(success: true);
        house.Run.RunUntil(State.GameplayToLevelCompleteScreen);
        // These extra frames give the events that follow the change of state time to arrive before
        // the sink is read.
        house.Run.Host.RunFrames(30);

        string[] lines = house.Services.Analytics.Recent.Select(e => e.Line).ToArray();
        int start = Array.FindIndex(lines, l => l.Contains("\"status\":\"Start\",\"progression\":\"Level1\"", StringComparison.Ordinal));
        int complete = Array.FindIndex(lines, l => l.Contains("\"status\":\"Complete\",\"progression\":\"Level1\"", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches. With start at 0 or more, complete > start
        // proves both that the completion was recorded and that it came after the start.
        Assert.True(start >= 0 && complete > start, string.Join("\n", lines));
        Assert.Contains(lines, l => l.Contains("\"itemType\":\"LevelComplete\"", StringComparison.Ordinal) && l.Contains("\"itemId\":\"LevelComplete", StringComparison.Ordinal));
        // The whole list is compared in order, so an extra, repeated or swapped moment fails as
        // well.
        Assert.Equal(new[] { GameFlowManager.CONTEXT_TITLE_SCREEN, GameFlowManager.CONTEXT_LEVEL_COMPLETE }, house.Services.Vouchers.Moments.Select(m => m.Moment));
        Assert.True(house.Run.Log.Contains("Let's play!"));
        Assert.True(house.Run.Log.Contains("Level complete!"));
    }

    [Fact]
    public void Claiming_the_daily_gift_reports_its_coins()
    {
        using var house = new HouseRun(reach: State.Gift);
        UpdateRewardInfo gift = house.Run.Gui.giftPopup!.SceneObject.GetComponentInChildren<UpdateRewardInfo>(includeInactive: true)!;
        int day = house.Run.Player.DailyRewardAvailable();
        // The day has to be above 0 before it can be used to look up the amount of the gift.
        Assert.True(day > 0, "a new player has a gift waiting");
        int amount = house.Run.Player.GetDailyReward(day)!.amount;

        gift.ClaimReward();

        Assert.Contains(house.Services.Analytics.Recent, e => e.Line.Contains("\"flow\":\"Source\"", StringComparison.Ordinal)
            && e.Line.Contains($"\"amount\":{amount}", StringComparison.Ordinal) && e.Line.Contains("\"itemId\":\"DailyRewardCoins\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdvertFault.NoFill)] // the routine waits for a placement that never fills
    [InlineData(AdvertFault.None)] // the advert page shows and counts down
    public void Frames_while_an_advert_is_awaited_or_shown_allocate_nothing(AdvertFault fault)
    {
        using var house = new HouseRun(settings: s_offline with { Adverts = new AdvertSettings(fault) });
        house.Run.DuringFrame(house.Run.Gui.WatchAdForRewardNoStateChange);
        // With a fill, up to 300 frames are allowed for the page to appear. Without one it never
        // does, so the result is ignored and the ten frames only take the routine well into its
        // wait.
        house.Run.Host.RunUntil(() => house.Screen.Showing, fault == AdvertFault.None ? 60 * 5 : 10);
        Assert.True(fault == AdvertFault.None ? house.Screen.Showing : house.Run.Flow.IsRunning(AdvertRoutine.RewardNoStateChange));

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        // The smallest of three windows counts: readings of 0, 40 and 0 bytes give 0 and pass,
        // while 24 bytes in each gives 24 and fails.
        for (int window = 0; window < 3; window++)
        {
            // The counter covers the current thread alone, so what other threads allocate does not
            // disturb the reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            house.Run.Host.RunFrames(30);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Asked again after measuring, because an advert that ended or a routine that gave up
        // partway would have left idle frames in the windows.
        Assert.True(fault == AdvertFault.None ? house.Screen.Showing : house.Run.Flow.IsRunning(AdvertRoutine.RewardNoStateChange));
    }

    /// <summary>Presses the watch button of the add-coins popup and runs until the house advert is on the screen.</summary>
    private static void ShowRewarded(HouseRun house)
    {
        // The press starts the routine and the page may come some frames later, so frames are run
        // until it shows. The run has to be in the add-coins popup, where HouseRun leaves it by
        // default.
        house.Run.DuringFrame(house.Run.Gui.WatchAdForRewardNoStateChange);
        Assert.True(house.Run.Host.RunUntil(() => house.Screen.Showing, 60 * 5));
    }

    /// <summary>A run with the real local services (no network) and the advert page, taken into a state by the real road.</summary>
    private sealed class HouseRun : IDisposable
    {
        /// <summary>
        /// By default the run ends up idle in the title's add-coins popup. A null reach only starts
        /// the game, and start: false returns before either, whatever reach says, leaving the
        /// caller to set up more and drive the run itself.
        /// </summary>
        public HouseRun(string situation = "", LocalServiceSettings? settings = null, State? reach = State.AddCoins_Title, bool start = true)
        {
            Run = GameRoad.Situation(situation);
            AdvertRoutineTests.LoadPhrases(Run);
            Services = LocalServices.Install(Run.World, PlatformServices.For(Run.World), settings ?? s_offline);
            // Services and page are in place before the game starts, so what happens from its
            // first step on reaches them.
            Screen = AdvertScreen.Create(Run.World, Services.Adverts);
            if (!start)
            {
                return;
            }

            if (reach is State state)
            {
                GameRoad.Reach(Run, state, situation);
                Run.RunUntilIdle();
            }
            else
            {
                Run.Start();
            }
        }

        public GameRun Run { get; }

        public LocalServices Services { get; }

        public AdvertScreen Screen { get; }

        public void Dispose()
        {
            // The game goes first, so that the services installed into its world outlive it.
            Run.Dispose();
            Services.Dispose();
        }
    }
}
