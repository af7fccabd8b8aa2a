/*
 * Checks when leaving a level brings up the quit advert, how its chance grows and starts again,
 * and how the routine ends. LeaveFromPlay goes from the title into play, pauses and quits, for the
 * tests that leave many times; the others quit once from the level-failed popup. HeldProbe keeps
 * the network's answer back until the test sets it, so the frames spent waiting can be looked at.
 */
using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The quit advert over many leaves, and its network probe, which answers from another thread: the
/// routine waits for the answer across frames instead of holding the frame.
/// </summary>
public class AdvertQuitTests
{
    [Fact]
    public void Each_leave_raises_the_chance_by_a_third_the_fourth_always_tries_and_a_shown_advert_starts_it_again()
    {
        using GameRun run = GameRoad.Situation("");
        run.Player.quitAdChance = 0f;

        // No network: every leave goes straight to the title, whatever the draw, and the chance only grows.
        run.Connectivity.Connected = false;
        for (int leave = 1; leave <= 3; leave++)
        {
            LeaveFromPlay(run, firstTime: leave == 1);
            Assert.Equal(State.LevelQuit, run.State);
            // From 0 the chance goes to 0.33, 0.66 and 0.99 over the three leaves, compared to
            // four decimals because it is a float sum.
            Assert.Equal(0.33f * leave, run.Player.quitAdChance, 4);
        }

        run.Connectivity.Connected = true;
        // The chance stands at 0.99 before this leave, and another third takes it past 1, so the
        // draw cannot miss.
        LeaveFromPlay(run, firstTime: false);
        Assert.Equal(State.QuitLevelAd, run.State);
        Assert.True(run.Flow.QuitAdWaiting);

        run.Adverts.Ready = true;
        // The placement was not ready at the quit, so the waiting routine has to pick it up in one
        // of the next five frames.
        Assert.True(run.Host.RunUntil(() => run.Adverts.PendingResult is not null, 5));
        // Showing the advert is what resets the chance; its result has not been given yet.
        Assert.Equal(0f, run.Player.quitAdChance);
        run.DuringFrame(() => run.Adverts.PendingResult!(ShowResult.Finished));
        Assert.Equal(State.LevelQuit, run.State);

        run.Adverts.Ready = false;
        LeaveFromPlay(run, firstTime: false);
        // The reading is the same whether the draw hit or missed: the leave adds a third, and an
        // advert that is not ready cannot be shown to reset it.
        Assert.Equal(0.33f, run.Player.quitAdChance, 4);
    }

    [Fact]
    public void With_adverts_removed_no_leave_ever_tries_an_advert()
    {
        using GameRun run = GameRoad.Situation("noads");
        run.Player.quitAdChance = 0f;
        // An advert is ready throughout, and four leaves would take the chance past 1 for a player
        // with adverts, so only their removal can keep it away.
        run.Adverts.Ready = true;

        for (int leave = 1; leave <= 4; leave++)
        {
            LeaveFromPlay(run, firstTime: leave == 1);
            Assert.Equal(State.LevelQuit, run.State);
        }

        Assert.Equal(0f, run.Player.quitAdChance);
        Assert.DoesNotContain(run.Changes, c => c.New == State.QuitLevelAd);
        Assert.Null(run.Adverts.PendingResult);
    }

    [Theory]
    [InlineData(ProbeState.Online)]
    [InlineData(ProbeState.Offline)]
    public void The_quit_advert_waits_across_frames_for_the_probe_and_goes_on_only_when_the_network_answers(ProbeState answer)
    {
        var probe = new HeldProbe();
        using GameRun run = GameRoad.Situation("lastTry");
        GameServices.Register(run.World, new GameServices(run.Adverts, run.Analytics, run.Vouchers, probe));
        GameRoad.Reach(run, State.LevelFailed, "lastTry");
        run.RunUntilIdle();

        run.DuringFrame(run.Flow.Quit);
        run.Host.RunFrames(30);

        // One start over thirty frames shows that the routine polls the probe it began and does
        // not begin another each frame.
        Assert.Equal(1, probe.Started);
        Assert.Equal(State.QuitLevelAd, run.State);
        Assert.True(run.Flow.QuitAdWaiting);
        Assert.False(run.Gui.AdViewPopupActive());

        probe.Answer = answer;
        run.Host.RunFrames(1);

        // Online, the routine moves on to wait for its placement with the popup up; offline, the
        // level is left in the frame that reads the answer.
        Assert.Equal(answer == ProbeState.Online, run.Gui.AdViewPopupActive());
        Assert.Equal(answer == ProbeState.Online ? State.QuitLevelAd : State.LevelQuit, run.State);
    }

    [Fact]
    public void A_quit_advert_end_refused_while_the_interface_animates_is_asked_again_until_the_level_is_left()
    {
        using GameRun run = GameRoad.Situation("lastTry");
        GameRoad.Reach(run, State.LevelFailed, "lastTry");
        run.RunUntilIdle();
        run.Adverts.Ready = true;
        run.DuringFrame(run.Flow.Quit);
        Assert.Equal(State.QuitLevelAd, run.State);

        // The advert ends while a popup unfolds: the request is refused then, and made again after.
        run.DuringFrame(() =>
        {
            run.Gui.ShowSettingsPopup(true);
            run.Adverts.PendingResult!(ShowResult.Finished);
        });
        Assert.Equal(State.QuitLevelAd, run.State);

        // No second result is given here: the flow repeats its own request until the interface has
        // come to rest.
        run.RunUntil(State.LevelQuit);
    }

    /// <summary>From the title (or the one after a leave) into play, then pause and quit.</summary>
    private static void LeaveFromPlay(GameRun run, bool firstTime)
    {
        // Only the first leave starts the game; after later ones the flow comes back to the title
        // by itself.
        if (firstTime)
        {
            run.Start();
        }

        run.RunUntil(State.Title);
        run.Flow.GoForward();
        run.RunUntil(State.Gameplay);
        run.DuringFrame(run.Flow.Pause);
        run.RunUntil(State.Pause);
        // The pause popup has to settle first, as a request made while the interface animates is
        // refused.
        run.RunUntilIdle();
        run.DuringFrame(run.Flow.Quit);
    }

    /// <summary>A probe under way until the test gives its answer.</summary>
    private sealed class HeldProbe : IConnectivity
    {
        public ProbeState Answer { get; set; } = ProbeState.Probing;

        public int Started { get; private set; }

        public bool HasConnection() => Answer == ProbeState.Online;

        public void BeginProbe() => Started++;

        public ProbeState Poll() => Answer;
    }
}
