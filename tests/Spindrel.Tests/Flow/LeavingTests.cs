/*
 * Drives the game's state machine out of a failed level and checks which state it ends in, how the
 * quit advert's chance changes and what is reported. LevelFailed prepares the start, Quit is
 * called inside a frame, and the scripted advert service's Ready, Showable and PendingResult
 * decide how the advert goes. The later tests look at the services instead: what start-up tells
 * them, what the end of a level reports, and what is logged when none are configured.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>Leaving a level through the quit advert, and what start-up tells the outside services.</summary>
public class LeavingTests
{
    [Fact]
    public void With_adverts_removed_leaving_never_starts_the_quit_advert()
    {
        using GameRun run = LevelFailed("lastTry noads");
        // From zero, a raise of the chance would be visible in the assertion below.
        run.Player.quitAdChance = 0f;

        run.DuringFrame(run.Flow.Quit);

        Assert.Equal(State.LevelQuit, run.State);
        Assert.Equal(0f, run.Player.quitAdChance);
        Assert.False(run.Gui.AdViewPopupActive());
    }

    [Theory]
    [InlineData(true, true)] // the draw chose no advert this time
    [InlineData(false, false)] // an advert was chosen but the network is not there
    public void When_the_quit_advert_ends_at_once_the_level_is_left_and_the_advert_state_is_never_entered(bool drawMisses, bool connected)
    {
        using GameRun run = LevelFailed("lastTry");
        // A chance of -1 is still negative after a raise of 0.33 (-0.67), which forces the miss. A
        // chance of 1 picks the advert, so that only the lost connection can end it.
        run.Player.quitAdChance = drawMisses ? -1f : 1f;
        run.Connectivity.Connected = connected;

        run.DuringFrame(run.Flow.Quit);

        Assert.Equal(State.LevelQuit, run.State);
        // The final state would not reveal a brief pass through QuitLevelAd, so the recorded
        // changes are searched as well.
        Assert.DoesNotContain(run.Changes, c => c.New == State.QuitLevelAd);
        Assert.False(run.Flow.QuitAdWaiting);
    }

    [Fact]
    public void Each_leave_raises_the_quit_advert_chance_by_a_third_until_an_advert_is_shown()
    {
        using GameRun run = LevelFailed("lastTry");
        run.Player.quitAdChance = 0.5f;

        run.DuringFrame(run.Flow.Quit);
        // 0.5 + 0.33 gives 0.83, compared to four decimals because of float rounding. The raise
        // already stands while the advert is awaited; the reset to 0 is seen only once it shows.
        Assert.Equal(0.83f, run.Player.quitAdChance, 4);
        Assert.Equal(State.QuitLevelAd, run.State);

        run.Adverts.Ready = true;
        // A pending result means the advert is on show and waits for its outcome, which must
        // happen within ten frames of it becoming ready.
        Assert.True(run.Host.RunUntil(() => run.Adverts.PendingResult is not null, 10));
        Assert.Equal(0f, run.Player.quitAdChance);
    }

    [Theory]
    [InlineData(ShowResult.Failed)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Finished)]
    public void Whatever_the_quit_advert_comes_to_the_level_is_left(ShowResult result)
    {
        using GameRun run = LevelFailed("lastTry");
        run.DuringFrame(run.Flow.Quit);
        // Right after the quit the popup may be open or still moving in, so either counts.
        Assert.True(run.Gui.AdViewPopupActive() || run.Gui._adViewPopupTransitioning);
        run.Adverts.Ready = true;
        run.Host.RunUntil(() => run.Adverts.PendingResult is not null, 10);
        Assert.False(run.Gui.AdViewPopupActive());

        // Calling the stored callback plays the advert service's answer, inside a frame like the
        // quit itself.
        run.DuringFrame(() => run.Adverts.PendingResult!(result));

        Assert.Equal(State.LevelQuit, run.State);
    }

    [Fact]
    public void A_quit_advert_not_ready_in_time_gives_up_and_leaves_the_level()
    {
        using GameRun run = LevelFailed("lastTry");
        run.DuringFrame(run.Flow.Quit);
        Assert.Equal(State.QuitLevelAd, run.State);
        // The timeout is in seconds and the host runs 60 frames for each, so a timeout of 5 would
        // be 300 frames. Stopping five frames short proves that the state does not give up early.
        int timeoutFrames = run.Flow.adTimeoutTime * 60;

        run.Host.RunFrames(timeoutFrames - 5);
        Assert.Equal(State.QuitLevelAd, run.State);
        run.RunUntil(State.LevelQuit);

        Assert.Null(run.Adverts.PendingResult);
        Assert.Empty(run.Events("Ad"));
    }

    [Fact]
    public void A_ready_quit_advert_that_cannot_be_shown_is_reported_and_the_level_is_left()
    {
        using GameRun run = LevelFailed("lastTry");
        run.Adverts.Ready = true;
        // Ready but not showable makes the failure come from the attempt to show, not from the
        // wait, so one FailedShow event is expected instead of a silent timeout.
        run.Adverts.Showable = false;

        run.DuringFrame(run.Flow.Quit);
        run.RunUntil(State.LevelQuit);

        Assert.Equal(new[] { "Ad FailedShow Interstitial scripted ForcedVideo" }, run.Events("Ad"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_starts_adverts_only_where_supported_then_analytics_then_vouchers(bool supported)
    {
        using var run = new GameRun();
        // The support flag, game id and test mode have to be in place before Start, because
        // start-up reads them.
        run.Adverts.Supported = supported;
        run.Flow._gameId = "game";
        run.Flow._testMode = true;

        run.Start();

        Assert.Equal(supported ? ("game", true) : null, run.Adverts.InitialisedWith);
        Assert.True(run.Analytics.Initialised);
        Assert.NotNull(run.Vouchers.ErrorHandler);
        Assert.Equal(new[] { GameFlowManager.CONTEXT_TITLE_SCREEN }, run.Vouchers.Moments);
        Assert.True(run.Log.Contains("Let's play!"));
        // Calling the handler that start-up registered proves that voucher errors reach the log at
        // error level.
        run.Vouchers.ErrorHandler!("voucher trouble");
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "voucher trouble");
    }

    [Theory]
    [InlineData(State.GameplayToLevelCompleteScreen, GameFlowManager.CONTEXT_LEVEL_COMPLETE, "Level complete!")]
    [InlineData(State.LevelQuit, GameFlowManager.CONTEXT_GAME_OVER, "Game over!")]
    public void Level_end_moments_are_told_to_the_voucher_service_and_logged_when_done(State state, string moment, string line)
    {
        // Leaving needs a last try to fail, and no adverts so that nothing delays the quit;
        // completing a level needs no special situation.
        string situation = state == State.LevelQuit ? "lastTry noads" : "";
        using GameRun run = GameRoad.Situation(situation);
        GameRoad.Reach(run, state, situation);

        // Only the last moment is compared, since the title screen was already reported at
        // start-up.
        Assert.Equal(moment, run.Vouchers.Moments[^1]);
        Assert.True(run.Log.Contains(line));
    }

    [Fact]
    public void A_world_without_outside_services_logs_that_none_are_configured_and_plays_on()
    {
        var host = new HeadlessHost(2);
        var log = new RecordingLogSink();
        // The sink is added before the run objects are created, so that lines logged during their
        // creation are caught too.
        host.World.Services.Log.AddSink(log);
        try
        {
            GameSetup.CreateRunObjects(host.World, null, conducted: true);
            host.World.Scenes.SetBuildList(new[] { new Spindrel.Engine.Scene.SceneDefinition("Title", static _ => { }) });
            host.World.Scenes.LoadScene(0);
            host.RunFrames(60);

            Assert.True(log.Contains("No advertising service configured: no advert will be shown"));
            Assert.True(log.Contains("No analytics service configured: events are not sent"));
            Assert.True(log.Contains("No voucher rewards service configured: moments are not reported"));
            Assert.Equal(State.Title, GameFlowManager.s_Instance!.CurrentState);
        }
        finally
        {
            host.World.Shutdown();
        }
    }

    /// <summary>
    /// Returns a run resting in LevelFailed, with what that state sets going already settled. The
    /// caller owns the run and must dispose it.
    /// </summary>
    private static GameRun LevelFailed(string situation)
    {
        GameRun run = GameRoad.Situation(situation);
        GameRoad.Reach(run, State.LevelFailed, situation);
        run.RunUntilIdle();
        return run;
    }
}
