/*
 * Drives a conducted game run from the title to the daily gift popup and reads the panel there.
 * `OpenGift` does the navigation and hands the run to the test, which must dispose it; `Panel`
 * then finds the widget under the popup. One test claims with a click through the input, another
 * claims on the player directly to see whether the panel notices by itself.
 */
using Korvane.Managers;
using Spindrel.Engine.Text;
using Spindrel.Tests.Flow;
using Spindrel.Tests.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Store;

/// <summary>The daily gift panel of a conducted run: what it shows with and without a gift, and claiming one.</summary>
public sealed class GiftWidgetTests
{
    [Fact]
    public void A_waiting_gift_shows_its_streak_day_its_coins_and_the_claim_button()
    {
        using GameRun run = OpenGift();
        UpdateRewardInfo panel = Panel(run);

        Assert.Equal(("Day 1 of your streak: today's gift", "5", "Claim", true, true, false),
            (panel.streakText!.Text, panel.valueText!.Text, panel.buttonText!.Text, panel.button!.interactable, panel.highlight!.ActiveSelf, panel.purchased!.ActiveSelf));
    }

    [Fact]
    public void Claiming_adds_the_coins_at_once_reports_them_once_and_shows_the_come_back_word()
    {
        using GameRun run = OpenGift();
        UpdateRewardInfo panel = Panel(run);
        int before = run.Player.coins;

        LevelSelectRun.Click(run, LevelSelectRun.ScreenPoint(panel.button!));

        Assert.Equal(before + 5, run.Player.coins);
        Assert.Equal(new[] { "Resource Source Coins 5 DailyReward DailyRewardCoins" }, run.Events("Resource"));
        // The emptied value text is a single space, not an empty string, so the comparison must
        // keep it.
        Assert.Equal((run.World.Services.Phrases.Get("UI_GiftTomorrow"), " ", "Claimed", false, false, true),
            (panel.streakText!.Text, panel.valueText!.Text, panel.buttonText!.Text, panel.button!.interactable, panel.highlight!.ActiveSelf, panel.purchased!.ActiveSelf));
    }

    [Fact]
    public void The_panel_follows_the_calendar_within_a_frame_when_the_waiting_day_changes()
    {
        using GameRun run = OpenGift();
        UpdateRewardInfo panel = Panel(run);

        // Claims without touching the button, so the panel gets no click to react to; the one
        // frame that follows is all it has to catch up.
        run.DuringFrame(() => run.Player.ClaimDailyReward());
        run.Host.RunFrames(1);

        Assert.Equal(("Claimed", false), (panel.buttonText!.Text, panel.button!.interactable));
    }

    private static UpdateRewardInfo Panel(GameRun run) => run.Gui.giftPopup!.SceneObject.GetComponentInChildren<UpdateRewardInfo>()!;

    private static GameRun OpenGift()
    {
        var run = new GameRun();
        // Loaded before the start, because the tests compare the panel with real phrases.
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        run.Start();
        run.RunUntil(State.Title);
        run.RunUntilIdle();
        // The gift is reached from the title, so the title must have gone idle first; the second
        // idle wait lets the popup settle before it is read or clicked.
        run.DuringFrame(() => run.Flow.MoreAction());
        run.RunUntil(State.Gift);
        run.RunUntilIdle();
        return run;
    }
}
