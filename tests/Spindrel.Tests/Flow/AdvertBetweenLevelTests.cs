using Korvane.Managers;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>The between-level advert, which no flow of the game starts: whatever comes of it, the level completes.</summary>
public class AdvertBetweenLevelTests
{
    [Theory]
    [InlineData(false, true, true, "")] // no network: no advert, straight on
    [InlineData(true, true, true, "")] // shown, and the level completes when it ends
    [InlineData(true, true, false, "Ad FailedShow Interstitial scripted ForcedVideo")] // ready but unplayable
    [InlineData(true, false, true, "")] // never ready: given up after the time limit
    public void The_between_level_advert_always_ends_in_the_level_completing(bool connected, bool ready, bool showable, string adEvent)
    {
        using GameRun run = GameRoad.Situation("");
        GameRoad.Reach(run, State.GameplayToLevelCompleteScreen, "");
        run.RunUntilIdle();
        run.Connectivity.Connected = connected;
        run.Adverts.Ready = ready;
        run.Adverts.Showable = showable;

        run.DuringFrame(run.Flow.ShowBetweenLevelAd);
        if (run.Adverts.PendingResult is { } ended)
        {
            Assert.DoesNotContain(run.Changes, c => c.New == State.LevelComplete);
            run.DuringFrame(() => ended(ShowResult.Skipped));
        }

        Assert.True(run.Host.RunUntil(() => run.Changes.Any(c => c.New == State.LevelComplete), 60 * 5));
        Assert.Equal(adEvent.Length == 0 ? Array.Empty<string>() : new[] { adEvent }, run.Events("Ad"));
    }
}
