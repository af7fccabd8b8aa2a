/*
 * Presses simulated arrow keys on the level select and checks which card carries the focus ring
 * and which page is current. Both tests open a run through LevelSelectRun, hold a key for one
 * frame in the input snapshot, let the strip settle, and compare page and card name as one tuple.
 * A hidden ring reads as "-", so a right page without a shown focus still fails.
 */
using Spindrel.Engine.Input;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using Spindrel.Tests.Flow;
using static Spindrel.Tests.UI.LevelSelectRun;

namespace Spindrel.Tests.UI;

/// <summary>The keys' focus on the level select: it moves among a page's cards, and past the page's side edge it turns the page and comes along.</summary>
public class LevelSelectFocusTests
{
    /// <summary>
    /// The cards stand two to a row, so Right from Level 2 or Level 4 leaves the page and lands in
    /// the first column of the same row, ten levels on. The last two rows press against the outer
    /// edges, where page and focus both stay.
    /// </summary>
    public static TheoryData<int, string, Key, int, string> Moves() => new()
    {
        // page, focused card, key, page after, focused card after
        { 0, "Level 1", Key.Right, 0, "Level 2" },
        { 0, "Level 1", Key.Down, 0, "Level 3" },
        { 0, "Level 2", Key.Right, 1, "Level 11" },
        { 0, "Level 4", Key.Right, 1, "Level 13" },
        { 1, "Level 13", Key.Left, 0, "Level 4" },
        { 1, "Level 11", Key.Left, 0, "Level 2" },
        { 0, "Level 1", Key.Left, 0, "Level 1" },
        { 9, "Level 92", Key.Right, 9, "Level 92" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_arrows_move_among_the_cards_and_past_the_side_edge_turn_the_page_with_the_focus(int page, string card, Key key, int pageAfter, string cardAfter)
    {
        using var run = Open(p =>
        {
            p.highestTier = 9;
            p.highestLevel = 99;
            // This is the index of the page's first level, for example 10 for page 1.
            p.selectedLevel = page * LevelScreen.LEVELS_PER_TIER;
        });
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => panel.SetScreen(page, true));
        Settle(run);
        UiFocus focus = run.World.Interface.Focus;
        focus.MoveTo(Named(run, page, card));
        run.Host.RunFrames(1);

        InputSnapshot input = run.World.Input.Snapshot;
        input.SetKey(key, true);
        run.Host.RunFrames(1);
        // The key is down for one frame only, so each case stands for a single press.
        input.SetKey(key, false);
        Settle(run);

        Assert.Equal((pageAfter, cardAfter), (panel.currentScreen, focus.RingShown ? focus.Focused!.SceneObject.Name : "-"));
    }

    [Fact]
    public void The_first_arrow_after_the_pointer_turns_the_page_as_before_and_shows_the_focus()
    {
        using var run = Open(p =>
        {
            p.highestTier = 9;
            p.highestLevel = 99;
            // Index 1 lies on page 0, so the expected page 1 can come only from the key press.
            p.selectedLevel = 1;
        });
        InputSnapshot input = run.World.Input.Snapshot;

        input.SetKey(Key.Right, true);
        run.Host.RunFrames(1);
        input.SetKey(Key.Right, false);
        Settle(run);

        UiFocus focus = run.World.Interface.Focus;
        Assert.Equal((1, "Level 11"), (Panel(run).currentScreen, focus.RingShown ? focus.Focused!.SceneObject.Name : "-"));
    }

    /// <summary>
    /// Single throws unless exactly one card of the page has the name, so a mistyped case fails
    /// here rather than at the assertion.
    /// </summary>
    private static Button Named(GameRun run, int page, string name)
        => Page(run, page).levels!.Select(e => e.m_button!).Single(b => b.SceneObject.Name == name);
}
