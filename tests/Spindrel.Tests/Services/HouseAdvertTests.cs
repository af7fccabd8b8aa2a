/*
 * Drives HouseAdvertService through its cycle and checks what it reports at each point. Initialize
 * starts the fills, a placement is ready about 1.5 seconds later, TryShow starts a five-second
 * advert, and the result reaches the callback in a later step, after which the placement fills
 * again. The first tests step the service by hand; the later ones install LocalServices in a
 * World, whose frames do the stepping. A second class measures what the frame step allocates.
 */
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Services;

/// <summary>The house adverts: filling, the countdown, how a show ends, and each fault.</summary>
public sealed class HouseAdvertTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>
    /// Collects each callback, so a test can tell one report from none or two. xUnit makes a new
    /// instance for each case, so it starts empty.
    /// </summary>
    private readonly List<ShowResult> m_results = new();

    /// <summary>
    /// Initialized but not yet stepped: the placements are still filling, so a test must run about
    /// 1.5 seconds before it can show anything.
    /// </summary>
    private static HouseAdvertService Started(AdvertFault fault = AdvertFault.None)
    {
        var adverts = new HouseAdvertService(new AdvertSettings(fault));
        adverts.Initialize("game", testMode: false);
        return adverts;
    }

    private static void Run(HouseAdvertService adverts, float seconds)
    {
        // Rounded because the division may land just under a whole number, and a plain cast would
        // then lose a frame. 1.4 seconds gives 84 steps and 0.2 gives 12.
        for (int frames = (int)MathF.Round(seconds / FRAME); frames > 0; frames--)
        {
            adverts.Step(FRAME);
        }
    }

    [Theory]
    [InlineData(HouseAdvertService.FORCED_PLACEMENT)]
    [InlineData(HouseAdvertService.REWARDED_PLACEMENT)]
    public void A_placement_is_ready_only_after_its_fill_time(string placement)
    {
        var adverts = new HouseAdvertService(new AdvertSettings());
        // Time that passes before Initialize does not count towards the fill. After it, 1.4
        // seconds is too short and 1.6 is enough.
        Run(adverts, 5f);
        Assert.False(adverts.IsReady(placement));

        adverts.Initialize("game", false);
        Run(adverts, 1.4f);
        Assert.Equal(PlacementState.Filling, adverts.StateOf(placement));
        Run(adverts, 0.2f);
        Assert.True(adverts.IsReady(placement));
    }

    [Fact]
    public void An_unknown_placement_is_never_ready()
    {
        HouseAdvertService adverts = Started();
        // Long enough for the known placements to fill, so the refusal is due to the name alone.
        Run(adverts, 5f);
        Assert.False(adverts.IsReady("Elsewhere"));
        Assert.False(adverts.TryShow("Elsewhere", m_results.Add));
    }

    [Theory]
    [InlineData(HouseAdvertService.FORCED_PLACEMENT)]
    [InlineData(HouseAdvertService.REWARDED_PLACEMENT)]
    public void An_advert_watched_to_the_end_finishes_once_and_the_placement_fills_again(string placement)
    {
        HouseAdvertService adverts = Started();
        Run(adverts, 1.5f);
        Assert.True(adverts.TryShow(placement, m_results.Add));
        Assert.Equal(PlacementState.Showing, adverts.StateOf(placement));

        Run(adverts, 4.9f);
        Assert.Empty(m_results);
        // About 0.1 second is left, and the countdown rounds it up to 1.
        Assert.Equal(1, adverts.Current!.RemainingWholeSeconds);
        Run(adverts, 0.2f);

        Assert.Equal(ShowResult.Finished, Assert.Single(m_results));
        Assert.Null(adverts.Current);
        Assert.Equal(PlacementState.Filling, adverts.StateOf(placement));
        // Long enough for the refill to complete, which must neither repeat the result nor start
        // another advert.
        Run(adverts, 5f);
        Assert.Single(m_results);
    }

    /// <summary>
    /// A rewarded advert can be closed after half a second; a forced one cannot at that point, but
    /// can after 3.1 seconds.
    /// </summary>
    [Theory]
    [InlineData(HouseAdvertService.REWARDED_PLACEMENT, 0.5f, true)]
    [InlineData(HouseAdvertService.FORCED_PLACEMENT, 0.5f, false)]
    [InlineData(HouseAdvertService.FORCED_PLACEMENT, 3.1f, true)]
    public void Closing_early_skips_the_advert_once_closing_is_allowed(string placement, float watched, bool closes)
    {
        HouseAdvertService adverts = Started();
        Run(adverts, 1.5f);
        adverts.TryShow(placement, m_results.Add);
        Run(adverts, watched);

        AdvertPlayback playback = adverts.Current!;
        Assert.Equal(closes, playback.CanCloseEarly);
        Assert.Equal(closes, playback.Close());
        // Close only asks for the end; the callback runs in the next step. When closing is
        // refused, the list stays empty after that step too.
        Assert.Empty(m_results);
        adverts.Step(FRAME);

        Assert.Equal(closes ? new[] { ShowResult.Skipped } : Array.Empty<ShowResult>(), m_results);
    }

    [Fact]
    public void Only_one_advert_shows_at_a_time()
    {
        HouseAdvertService adverts = Started();
        Run(adverts, 1.5f);
        // Both placements have had time to fill, so the second call is refused because an advert
        // is already showing.
        Assert.True(adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, m_results.Add));
        Assert.False(adverts.TryShow(HouseAdvertService.FORCED_PLACEMENT, m_results.Add));
    }

    /// <summary>
    /// With SlowFill the placement is still not ready at 2.5 seconds but is by 10.1; with NoFill a
    /// whole minute does not help.
    /// </summary>
    [Theory]
    [InlineData(AdvertFault.NoFill, 60f, false)]
    [InlineData(AdvertFault.SlowFill, 2.5f, false)]
    [InlineData(AdvertFault.SlowFill, 10.1f, true)]
    public void A_placement_that_fills_late_or_never_is_not_ready_within_the_game_s_wait(AdvertFault fault, float waited, bool ready)
    {
        HouseAdvertService adverts = Started(fault);
        Run(adverts, waited);
        Assert.Equal(ready, adverts.IsReady(HouseAdvertService.FORCED_PLACEMENT));
    }

    [Fact]
    public void Content_that_cannot_be_shown_is_refused_and_never_reports()
    {
        HouseAdvertService adverts = Started(AdvertFault.Unshowable);
        Run(adverts, 1.5f);
        Assert.True(adverts.IsReady(HouseAdvertService.REWARDED_PLACEMENT));

        // Being ready is no promise of a show. A caller must look at what TryShow returns, because
        // after false the callback never comes.
        Assert.False(adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, m_results.Add));
        Run(adverts, 10f);

        Assert.Empty(m_results);
        Assert.Null(adverts.Current);
    }

    [Fact]
    public void An_advert_that_fails_while_showing_reports_failed()
    {
        HouseAdvertService adverts = Started(AdvertFault.ShowFailure);
        Run(adverts, 1.5f);
        adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, m_results.Add);
        // The failure comes about two seconds into the show: nothing at 1.9 seconds, one report by
        // 2.1.
        Run(adverts, 1.9f);
        Assert.Empty(m_results);
        Run(adverts, 0.2f);

        Assert.Equal(ShowResult.Failed, Assert.Single(m_results));
    }

    [Fact]
    public void In_a_world_the_advert_fills_and_reports_on_the_frame_thread()
    {
        var world = new World { ThrowOnComponentError = true };
        using LocalServices local = LocalServices.Install(world, Spindrel.Engine.Services.Storage.PlatformServices.For(world), LocalServiceSettings.Default with { Probe = new ProbeSettings(Fault: ProbeFault.Offline) });
        IAdvertService adverts = GameServices.For(world).Adverts;
        adverts.Initialize("game", false);

        // The fill takes about 90 frames at 60 a second, so 89 are too few and 91 are enough.
        world.RunFrames(89);
        Assert.False(adverts.IsReady(HouseAdvertService.REWARDED_PLACEMENT));
        world.RunFrames(2);
        Assert.True(adverts.IsReady(HouseAdvertService.REWARDED_PLACEMENT));

        int frameThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 cannot match if the callback never runs.
        int reportedOn = -1;
        adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, result =>
        {
            reportedOn = Environment.CurrentManagedThreadId;
            m_results.Add(result);
        });
        // Five seconds of advert at 60 frames a second, and one frame more for the report.
        world.RunFrames(5 * 60 + 1);

        Assert.Equal((ShowResult.Finished, frameThread), (Assert.Single(m_results), reportedOn));
    }

    [Fact]
    public void In_a_world_an_advert_holds_while_the_window_has_lost_the_focus_and_runs_on_when_it_is_back()
    {
        var world = new World { ThrowOnComponentError = true };
        using LocalServices local = LocalServices.Install(world, Spindrel.Engine.Services.Storage.PlatformServices.For(world), LocalServiceSettings.Default with { Probe = new ProbeSettings(Fault: ProbeFault.Offline) });
        HouseAdvertService adverts = local.Adverts;
        adverts.Initialize("game", false);
        world.RunFrames(91);
        Assert.True(adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, m_results.Add));
        // 70 frames are about 1.17 seconds, which leaves 3.83 of the five, shown as 4.
        world.RunFrames(70);

        world.Input.Snapshot.WindowFocused = false;
        world.RunFrames(10 * 60);
        // Ten seconds without focus would have ended the advert twice over; instead the countdown
        // still stands at 4.
        Assert.Equal((0, 4), (m_results.Count, adverts.Current!.RemainingWholeSeconds));
        Assert.True(adverts.IsReady(HouseAdvertService.FORCED_PLACEMENT), "fills go on behind the window");

        world.Input.Snapshot.WindowFocused = true;
        world.RunFrames(4 * 60 + 1);
        Assert.Equal(ShowResult.Finished, Assert.Single(m_results));
    }
}

/// <summary>The local services' frame step in steady play.</summary>
public sealed class LocalServicesFrameTests
{
    [Fact]
    public void The_frame_step_allocates_nothing_while_adverts_fill_and_show()
    {
        var world = new World();
        using LocalServices local = LocalServices.Install(world, Spindrel.Engine.Services.Storage.PlatformServices.For(world), LocalServiceSettings.Default with { Probe = new ProbeSettings(Fault: ProbeFault.Offline) });
        local.Adverts.Initialize("game", false);
        local.Vouchers.ReportMoment("CONTEXT_TITLE_SCREEN", static () => { });
        // 100 steps are about 1.67 seconds, enough to fill the placements and to get first-time
        // allocations out of the way before measuring.
        for (int i = 0; i < 100; i++)
        {
            local.Step(1f / 60f);
        }

        local.Adverts.TryShow(HouseAdvertService.REWARDED_PLACEMENT, static _ => { });
        // Taken after TryShow, so that starting the show is not measured. The counter covers this
        // thread alone, which keeps other threads' allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            local.Step(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 120 measured steps are two seconds of a five-second advert, so it must still be
        // showing; otherwise the zero would say nothing about a show.
        Assert.NotNull(local.Adverts.Current);
    }
}
