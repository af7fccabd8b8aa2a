/*
 * Checks the tutorial for the second tier of levels in two separate parts: the rule that decides
 * whether it shows, and the popup that displays it. The rule is a plain function of its arguments
 * and needs no world. The popup is run in a small HeadlessHost world with hand-made rectangles and
 * observed frame by frame.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Flow;

public sealed class TutorialTierTests
{
    /// <summary>
    /// The first row meets every condition; each later row changes a single argument and must turn
    /// the answer to false, so a condition dropped from the rule fails its own row.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false, 10, 10, 0, false, true)]
    [InlineData(false, 1, false, 10, 10, 0, false, false)] // the strip is still on its way
    [InlineData(true, 0, false, 10, 10, 0, false, false)] // first page
    [InlineData(true, 2, false, 10, 10, 0, false, false)]
    [InlineData(true, 1, true, 10, 10, 0, false, false)] // the interface animates
    [InlineData(true, 1, false, 9, 10, 0, false, false)] // another level selected
    [InlineData(true, 1, false, 10, 11, 0, false, false)] // further on already
    [InlineData(true, 1, false, 10, 10, 1, false, false)] // the second tier is bought
    [InlineData(true, 1, false, 10, 10, 0, true, false)] // dragging
    public void The_tier_tutorial_shows_on_the_second_page_once_the_first_tier_is_done_and_the_second_not_bought(
        bool nearTarget, int page, bool transitioning, int selected, int highest, int tier, bool dragging, bool shows)
        => Assert.Equal(shows, TierTutorialRule.Shows(nearTarget, page, transitioning, selected, highest, tier, dragging));

    [Fact]
    public void The_tier_popup_unfolds_to_its_full_size_and_folds_away_into_hiding()
    {
        var host = new HeadlessHost(1);
        host.World.ThrowOnComponentError = true;
        try
        {
            RectTransform canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
            RectTransform popup = UiBuilder.CreateRect(canvas, "Tier popup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f));
            RectTransform arrow = UiBuilder.CreateRect(popup, "Arrow", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60f, 60f));
            // The popup and arrow are assigned in the setup callback, before the first frame runs
            // the component.
            UpdateTierTutorial tier = host.World.CreateObject("Tier tutorial").AddComponent<UpdateTierTutorial>(t =>
            {
                t.tutorialPopup = popup;
                t.tutorialDownArrow = arrow;
            });
            // One frame lets the component hide the arrow, which was built active.
            host.RunFrames(1);
            Assert.False(arrow.SceneObject.ActiveSelf);

            tier.ShowTutorialPopup(true);
            host.RunFrames(1);
            Assert.True(tier._tutorialPopupTransitioning);
            // After one frame the width must lie strictly between nothing and the full 600, which
            // rules out a jump to either end.
            Assert.InRange(popup.SizeDelta.X, 0.01f, 599f);
            // Together with the frame above this makes 32, the same number the folding gets below.
            host.RunFrames(31);
            Assert.Equal((new Vector2(600f, 300f), false), (popup.SizeDelta, tier._tutorialPopupTransitioning));

            tier.ShowTutorialPopup(false);
            host.RunFrames(32);
            // Folding must end by deactivating the object, not just by shrinking it.
            Assert.False(popup.SceneObject.ActiveSelf);
            Assert.False(tier._tutorialPopupTransitioning);
        }
        finally
        {
            host.World.Shutdown();
        }
    }
}
