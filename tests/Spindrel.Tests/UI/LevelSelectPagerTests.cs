/*
 * Checks how the level-select strip picks, approaches and shows its pages. A test opens a run,
 * acts on the panel inside a frame or through the input snapshot, runs frames and then compares
 * three things that can differ: currentScreen, the page that counts as current; targetPos, where
 * the strip is heading; and StripX, where it is now. Panel distances are canvas units, 1080 to a
 * page, while mouse positions are window pixels worth two units each. Calls to SetDrag, DoDrag and
 * SetDrag must come in that order to make a whole drag.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.UI;
using Spindrel.Tests.Flow;
using static Spindrel.Tests.UI.LevelSelectRun;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The level-select pager on the game's own screen: its measures from the canvas, page changes at the
/// end of a drag, the swipe back to the title, the easing and the clamp of the strip, the swipe flag,
/// the tier tutorial's condition, and the keys, wheel and arrows that turn pages.
/// </summary>
public class LevelSelectPagerTests
{
    /// <summary>
    /// The drag distance is a quarter of the page width, 1080 / 4 = 270, and the strip is ten pages
    /// long.
    /// </summary>
    [Fact]
    public void On_a_canvas_1080_wide_pages_lie_1080_apart_and_a_drag_of_270_changes_page()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);

        Assert.Equal(1080f, panel.separation);
        Assert.Equal(270f, panel.dragDist);
        Assert.Equal(1080f * 10, panel.rect!.Size.X);
    }

    [Fact]
    public void Each_page_grid_sits_centred_in_its_own_slot_of_the_strip()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        for (int i = 0; i < panel.PageCount; i++)
        {
            RectTransform grid = panel.levelScreens[i].Grid!.GetComponent<RectTransform>()!;
            // Measuring in the strip's own space keeps the result independent of the page the
            // strip is showing. Slot i starts at 1080 * i and its middle is 540 further, so page 2
            // is expected at 2700.
            Vector3 centreInStrip = panel.Transform.InverseTransformPoint(grid.Transform.Position);
            Assert.Equal(1080f * i + 540f, centreInStrip.X, 2);
        }
    }

    /// <summary>
    /// A negative drag leads to the next page, and the limit is strict: 270 springs back while 271
    /// turns. In the last row the current page stays 9 but the target lies one page beyond it,
    /// since no frame has yet run to pull it back.
    /// </summary>
    public static TheoryData<int, float, int, int> Swipes() => new()
    {
        // page at start, drag in canvas units, current page after, page the strip heads for
        { 0, -300f, 1, 1 },
        { 0, -200f, 0, 0 },
        { 3, 300f, 2, 2 },
        { 3, 270f, 3, 3 },
        { 3, -270f, 3, 3 },
        { 3, -271f, 4, 4 },
        { 9, -300f, 9, 10 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_drag_beyond_a_quarter_of_the_width_changes_page_and_a_shorter_one_springs_back(int start, float drag, int page, int heading)
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        // Passing true puts the strip on the page at once, where false would let it ease there, so
        // the drag starts from a resting strip.
        run.DuringFrame(() => panel.SetScreen(start, true));
        float initial = panel.initialPos.X;

        // The whole drag happens within one frame, so the asserts see what the release decided
        // before any later frame eases the strip or clamps its target.
        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.DoDrag(new Vector2(drag, 25f));
            panel.SetDrag(false);
        });

        Assert.Equal(page, panel.currentScreen);
        // Page n lies 1080 * n to the left of initialPos, so heading for page 2 means a target of
        // initialPos.X - 2160.
        Assert.Equal(initial - 1080f * heading, panel.targetPos.X, 3);
        Assert.Equal(State.LevelSelect, run.State);
    }

    [Fact]
    public void A_page_change_plays_the_swipe_sound_even_on_the_last_page_and_the_strip_comes_back_to_it()
    {
        using GameRun run = Open();
        // The clip's name is what the recorded sounds are searched for below; its single sample
        // only makes it a valid clip.
        run.Gui.swipeSound = new Spindrel.Engine.Audio.AudioClip("swipe", new short[1]);
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => panel.SetScreen(9, true));
        float last = panel.PagePosition(9).X;
        // Sounds from opening the screen and setting the page must not satisfy the search for the
        // swipe.
        run.ClearSounds();

        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.DoDrag(new Vector2(-300f, 0f));
            panel.SetDrag(false);
        });
        // Right after the release the target is still one page too far. The frames run here let
        // the clamp bring it back and the strip follow.
        Settle(run);

        Assert.Contains(((Spindrel.Engine.Services.RecordingAudioOutput)run.World.Services.Audio).Played, p => p.Clip.Name == "swipe");
        Assert.Equal(last, panel.targetPos.X, 3);
        Assert.Equal(last, StripX(run), 1);
        Assert.True(panel.levelScreens.All(s => s._canvasGroup!.alpha == 1f));
    }

    /// <summary>
    /// The first page has no page before it, so the swipe changes the flow state instead:
    /// currentScreen stays 0 while the target moves 1080 to the right. The final wait proves that
    /// the transition really reaches the title.
    /// </summary>
    [Fact]
    public void A_swipe_right_on_the_first_page_goes_back_to_the_title_with_the_strip_heading_one_page_right()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);

        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.DoDrag(new Vector2(300f, 0f));
            panel.SetDrag(false);
        });

        Assert.Equal(State.LevelSelectToTitle, run.State);
        Assert.Equal(0, panel.currentScreen);
        Assert.Equal(panel.initialPos.X + 1080f, panel.targetPos.X, 3);
        run.RunUntil(State.Title);
    }

    [Fact]
    public void A_real_drag_moves_the_strip_with_the_finger_and_its_release_turns_the_page()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        float start = StripX(run);

        // 200 pixels on a 540-pixel window are 400 canvas units.
        Drag(run, OnStrip(run) + new Vector2(300f, 0f), -200f, lift: false);
        Assert.True(panel.dragging);
        // While the finger is down the strip keeps level with it instead of easing, so it has
        // already covered the full 400 units.
        Assert.Equal(start - 400f, StripX(run), 2);
        Assert.True(run.Gui.isSwiping);

        // The release is noticed only when a frame reads the input. The 400 units dragged are
        // beyond 270, so the page turns.
        run.World.Input.Snapshot.MouseDown = false;
        run.Host.RunFrames(1);
        Settle(run);

        Assert.False(panel.dragging);
        Assert.Equal(1, panel.currentScreen);
        Assert.Equal(panel.PagePosition(1).X, StripX(run), 1);
        Assert.False(run.Gui.isSwiping);
    }

    /// <summary>
    /// Each frame covers a sixth of what is left, not of the whole way. Page 2 is 2160 units off,
    /// so the first frame moves 360 and the second (2160 - 360) / 6 = 300.
    /// </summary>
    [Fact]
    public void Without_a_finger_the_strip_eases_a_sixth_of_the_way_to_its_target_each_frame()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        float from = StripX(run);
        run.DuringFrame(() => panel.SetScreen(2, false));
        float target = panel.PagePosition(2).X;
        float afterFirst = from + (target - from) / 6f;

        run.Host.RunFrames(1);
        Assert.Equal(afterFirst, StripX(run), 2);
        run.Host.RunFrames(1);
        Assert.Equal(afterFirst + (target - afterFirst) / 6f, StripX(run), 2);
    }

    [Fact]
    public void The_target_never_lies_beyond_the_last_page_while_the_first_page_may_be_passed()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.DoDrag(new Vector2(-1080f * 12, 0f));
        });
        // The clamp is applied by the frame, not by DoDrag, so one has to run before the target is
        // read.
        run.Host.RunFrames(1);
        Assert.Equal(panel.PagePosition(9).X, panel.targetPos.X, 3);

        // DoDrag adds to the target as the clamp left it. Page 9 lies 9720 units left of page 0,
        // so a further 9820 to the right ends 100 units past page 0.
        run.DuringFrame(() => panel.DoDrag(new Vector2(1080f * 9 + 100f, 0f)));
        Assert.Equal(panel.PagePosition(0).X + 100f, panel.targetPos.X, 3);
    }

    /// <summary>
    /// The limit is strict, so exactly 8 is still a tap, and it holds in both directions.
    /// </summary>
    public static TheoryData<float, bool> SwipeDistances() => new()
    {
        { 0f, false },
        { 8f, false },
        { 8.5f, true },
        { -40f, true },
    };

    [Theory]
    [MemberData(nameof(SwipeDistances))]
    public void A_drag_counts_as_a_swipe_once_the_target_is_more_than_8_units_from_where_it_began(float drag, bool swiping)
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => panel.SetScreen(1, true));

        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.DoDrag(new Vector2(drag, 0f));
        });
        // The flag is brought up to date by a frame, with the drag still held.
        run.Host.RunFrames(1);

        Assert.Equal(swiping, run.Gui.isSwiping);
    }

    [Fact]
    public void A_tap_while_the_strip_is_still_easing_leaves_it_heading_for_its_page()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => panel.SetScreen(2, false));
        // After three frames 2160 * (5/6)^3 = 1250 units are left, so the strip has moved 910 and
        // is still nearer to page 1. A tap that took its page from the strip's position would
        // therefore lose page 2.
        run.Host.RunFrames(3);

        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.SetDrag(false);
        });
        Settle(run);

        Assert.Equal(2, panel.currentScreen);
        Assert.Equal(panel.PagePosition(2).X, StripX(run), 1);
    }

    [Fact]
    public void A_drag_whose_screen_goes_away_under_it_ends_on_its_page_without_a_page_change()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);
        // The finger has moved 400 units, enough for a release to turn the page, so staying on
        // page 0 shows that this ending is not treated as a release.
        Drag(run, OnStrip(run) + new Vector2(300f, 0f), -200f, lift: false);
        Assert.True(panel.dragging);

        // No frame runs before the asserts, so the drag has to end within this very call.
        run.Gui.swiper!.SetActive(false);

        Assert.False(panel.dragging);
        Assert.Equal(0, panel.currentScreen);
        Assert.Equal(panel.PagePosition(0).X, panel.targetPos.X, 3);
    }

    [Fact]
    public void A_swipe_cut_short_by_the_screen_going_away_no_longer_counts_as_a_swipe()
    {
        using GameRun run = Open();
        // 60 pixels are 120 units: more than the 8 that make a swipe, less than the 270 that turn
        // a page.
        Drag(run, OnStrip(run) + new Vector2(300f, 0f), -60f, lift: false);
        Assert.True(run.Gui.isSwiping);

        run.Gui.DisableLevelSelectScreen();

        Assert.False(run.Gui.isSwiping);
    }

    /// <summary>
    /// With ten levels to a page, index 37 falls on page 37 / 10 = 3. Pages and markers both count
    /// from 0.
    /// </summary>
    [Fact]
    public void Opening_the_screen_on_level_index_37_snaps_the_strip_to_page_3_with_marker_3_black()
    {
        using GameRun run = Open(p =>
        {
            p.highestTier = 3;
            p.highestLevel = 37;
            p.selectedLevel = 37;
        });
        LevelSelectPanel panel = Panel(run);

        Assert.Equal(3, panel.currentScreen);
        Assert.Equal(panel.PagePosition(3).X, StripX(run), 3);
        for (int i = 0; i < panel.levelMarkers!.Length; i++)
        {
            Assert.Equal(i == 3 ? PagerPanel.CURRENT_MARKER : PagerPanel.OTHER_MARKER, panel.levelMarkers[i].color);
        }
    }

    [Fact]
    public void Sliding_in_only_the_current_page_shows_and_the_rest_come_up_when_the_slide_ends()
    {
        using GameRun run = Open(p =>
        {
            p.highestTier = 1;
            p.highestLevel = 12;
            p.selectedLevel = 12;
        });
        LevelSelectPanel panel = Panel(run);
        Assert.True(panel.levelScreens.All(s => s._canvasGroup!.alpha == 1f));

        run.DuringFrame(() => run.Flow.GoBack());
        // The alphas are copied while the slide is beginning, because they change again before the
        // asserts run.
        float[] hiding = panel.levelScreens.Select(s => s._canvasGroup!.alpha).ToArray();
        run.RunUntil(State.Title);
        run.DuringFrame(() => run.Flow.GoForward());
        float[] showing = panel.levelScreens.Select(s => s._canvasGroup!.alpha).ToArray();

        float[] onlyPage1 = Enumerable.Range(0, 10).Select(i => i == 1 ? 1f : 0f).ToArray();
        Assert.Equal(onlyPage1, hiding);
        Assert.Equal(onlyPage1, showing);
        run.RunUntil(State.LevelSelect);
        run.RunUntilIdle();
        Assert.True(panel.levelScreens.All(s => s._canvasGroup!.alpha == 1f));
    }

    /// <summary>
    /// The first row meets every condition, and each other row breaks exactly one of them, so a
    /// failing row points to the condition that is no longer kept.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> TierTutorialConditions() => new()
    {
        // selectedLevel, highestLevel, highestTier, page, dragging, popup shown
        { 10, 10, 0, 1, false, true },
        { 10, 10, 0, 0, false, false },
        { 10, 10, 0, 2, false, false },
        { 9, 10, 0, 1, false, false },
        { 10, 11, 0, 1, false, false },
        { 10, 10, 1, 1, false, false },
        { 10, 10, 0, 1, true, false },
    };

    [Theory]
    [MemberData(nameof(TierTutorialConditions))]
    public void The_tier_tutorial_shows_only_while_resting_on_page_1_at_the_end_of_the_first_tier_unbought(int selected, int highest, int tier, int page, bool dragging, bool shown)
    {
        using GameRun run = Open(p =>
        {
            p.selectedLevel = 0;
            p.highestLevel = highest;
            p.highestTier = tier;
        });
        LevelSelectPanel panel = Panel(run);
        // The run opens with level 0 selected, on page 0. The case's own level and page are set
        // only afterwards, so that pages not matching the selected level can be tested too.
        run.Player.selectedLevel = selected;
        run.DuringFrame(() => panel.SetScreen(page, true));
        if (dragging)
        {
            run.DuringFrame(() => panel.SetDrag(true));
        }

        // A popup that came up in the frame before the drag began takes its unfold and its fold.
        run.Host.RunFrames(40);

        Assert.Equal(shown, TierTutorialShown(run));
        // The popup and the ring must agree: when shown, the ring is on the given page and no
        // other.
        Assert.Equal(shown ? new[] { page } : Array.Empty<int>(), RingedTierPages(run));
    }

    [Fact]
    public void The_tier_button_ring_grows_in_to_its_full_size_with_the_tier_tutorial_and_goes_with_it()
    {
        using GameRun run = Open(p =>
        {
            p.selectedLevel = 10;
            p.highestLevel = 10;
            p.highestTier = 0;
        });
        UpdateTierTutorial hint = Page(run, 1).tierTutorial!;
        // The ring grows over several frames, so its size is compared only once it has had time to
        // finish.
        run.Host.RunFrames(40);
        Assert.Equal(new System.Numerics.Vector2(hint._tutorialPopupWidth, hint._tutorialPopupHeight), hint.tutorialPopup!.SizeDelta);
        Assert.True(hint._tutorialPopupWidth > Page(run, 1).tierButton!.GetComponent<RectTransform>()!.SizeDelta.X, "the ring does not go round the button");

        // The argument is a step, not a page number: from page 1 this moves on to page 2.
        run.DuringFrame(() => Panel(run).Page(1));
        run.Host.RunFrames(40);

        Assert.Empty(RingedTierPages(run));
    }

    [Fact]
    public void The_tier_tutorial_closes_when_the_strip_leaves_page_1_and_when_the_screen_goes()
    {
        using GameRun run = Open(p =>
        {
            p.selectedLevel = 10;
            p.highestLevel = 10;
            p.highestTier = 0;
        });
        LevelSelectPanel panel = Panel(run);
        // Level index 10 is the first of page 1, so the screen opens where the tutorial applies.
        Assert.Equal(1, panel.currentScreen);
        run.Host.RunFrames(20);
        Assert.True(TierTutorialShown(run));

        run.DuringFrame(() => panel.Page(-1));
        run.Host.RunFrames(20);
        Assert.False(TierTutorialShown(run));

        // Coming back to page 1 must show the tutorial again, which also gives the next step an
        // open popup to close.
        run.DuringFrame(() => panel.Page(1));
        Settle(run);
        Assert.True(TierTutorialShown(run));
        run.DuringFrame(() => run.Flow.GoBack());
        run.RunUntil(State.Title);
        run.Host.RunFrames(20);
        Assert.False(TierTutorialShown(run));
    }

    /// <summary>
    /// The first word of the input picks the device, and for the wheel the rest are scroll amounts,
    /// one per frame. Negative scroll goes forward. Half notches add up across frames, so -0.5
    /// twice turns a page, while -0.5 and 0.5 cancel out. At pages 0 and 9 an outward turn does
    /// nothing.
    /// </summary>
    public static TheoryData<string, int, int> Turns() => new()
    {
        // input, page at start, page after
        { "right", 0, 1 },
        { "left", 3, 2 },
        { "left", 0, 0 },
        { "right", 9, 9 },
        { "wheel -1", 4, 5 },
        { "wheel 1", 4, 3 },
        { "wheel -0.5", 4, 4 },
        { "wheel -0.5 -0.5", 4, 5 },
        { "wheel -0.5 0.5", 4, 4 },
        { "next arrow", 2, 3 },
        { "previous arrow", 2, 1 },
        { "previous arrow", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Arrow_keys_the_wheel_and_the_page_arrows_turn_one_page_within_the_pages(string input, int start, int page)
    {
        using GameRun run = Open(p => p.highestTier = 9);
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => panel.SetScreen(start, true));
        run.Host.RunFrames(1);
        InputSnapshot snapshot = run.World.Input.Snapshot;
        string[] words = input.Split(' ');
        switch (words[0])
        {
            case "right":
            case "left":
                Key key = words[0] == "right" ? Key.Right : Key.Left;
                snapshot.SetKey(key, true);
                run.Host.RunFrames(1);
                snapshot.SetKey(key, false);
                run.Host.RunFrames(1);
                break;
            case "wheel":
                foreach (string notch in words.Skip(1))
                {
                    // The invariant culture keeps "-0.5" readable on machines whose decimal sign
                    // is a comma.
                    snapshot.MouseScroll = float.Parse(notch, System.Globalization.CultureInfo.InvariantCulture);
                    run.Host.RunFrames(1);
                }

                break;
            default:
                string name = words[0] == "next" ? "Next page" : "Previous page";
                // Inactive objects are searched as well, so the arrow is found even when it is
                // hidden; Single demands exactly one of that name.
                Button arrow = run.Gui.levelSelectScreen!.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);
                Click(run, ScreenPoint(arrow));
                break;
        }

        Assert.Equal(page, panel.currentScreen);
    }

    [Fact]
    public void The_page_keys_do_nothing_while_a_popup_is_over_the_level_select()
    {
        using GameRun run = Open(p => p.highestTier = 9);
        LevelSelectPanel panel = Panel(run);
        run.DuringFrame(() => run.Flow.Action());
        // Makes sure the flow has really left the level select, as the key is meant to be ignored
        // for that reason. With the same record and no popup, Right on page 0 leads to page 1.
        Assert.NotEqual(State.LevelSelect, run.State);

        run.World.Input.Snapshot.SetKey(Key.Right, true);
        run.Host.RunFrames(1);

        Assert.Equal(0, panel.currentScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_on_the_level_select_allocate_nothing_resting_or_with_a_finger_dragging_the_strip(bool dragging)
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 14;
            p.selectedLevel = 14;
            p.highestTier = 1;
            // Index 11 is on page 1, the page that level 14 opens, so the measured frames include
            // an entry with this rating.
            p.GetLevelDataUsingLevelIndex(11).lieRating = 2;
        });
        InputSnapshot snapshot = run.World.Input.Snapshot;
        Vector2 at = OnStrip(run);
        snapshot.MousePosition = at;
        snapshot.MouseDown = dragging;
        // Kept outside the local function so that the sine runs on without a jump from one batch
        // of frames to the next.
        int frame = 0;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                // The pointer swings 60 pixels, or 120 units, to either side. With the button down
                // this keeps the strip moving in every window.
                snapshot.MousePosition = at + new Vector2(MathF.Sin(frame * 0.1f) * 60f, 0f);
                run.Host.RunFrames(1);
            }
        }

        // Warms up first, so that work done only in the early frames is not counted.
        Frames(120);

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Confirms that the case measured what it claims, with the drag still held or never begun.
        Assert.Equal(dragging, Panel(run).dragging);
    }
}
