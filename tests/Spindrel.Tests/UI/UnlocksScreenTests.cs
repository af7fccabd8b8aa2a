/*
 * Drives the unlocks screen through whole headless runs and checks the page, the corners, the
 * pulse, the focus and the ball in use. OpenUnlocks writes the player's record, starts the run,
 * plays into level 1 and rests on the screen; a test then acts and reads the panel's entries back.
 * Input comes as clicks and drags from LevelSelectRun, as values set on the input snapshot, or as
 * calls made inside DuringFrame, and takes effect as frames run. The corner table alone needs no
 * run, since UnlockEntry.CornerOf decides from its arguments. BallLibrary's static instance is
 * read only once a run is open.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The unlocks screen of a conducted run with the game's twenty ball types: its pages, what each
/// button shows, the pulse, swiping, and choosing a ball for the next shot.
/// </summary>
public sealed class UnlocksScreenTests
{
    /// <summary>
    /// The defaults describe a ball with no condition, price, adverts or level, so a row names only
    /// what should sway its corner.
    /// </summary>
    private static BallTypeDefinition Ball(BallUnlockCondition condition = BallUnlockCondition.None, int cost = 0, int adverts = 0, int level = 0)
        => new() { id = "test", localizedDescription = "BALL_TEST", unlockCondition = condition, unlockCost = cost, unlockViaAd = adverts, unlockLevel = level };

    /// <summary>
    /// Rows that fit several corners pin the precedence: in use beats a price, owned hides it, a
    /// condition beats both price and adverts, and a price beats adverts. So cost 1 with 3 adverts
    /// gives Coin. A level alone shows nothing, the same as a ball with no way to win it.
    /// </summary>
    public static TheoryData<BallTypeDefinition, bool, bool, UnlockCorner> Corners => new()
    {
        // ball, in use, owned -> corner
        { Ball(), true, true, UnlockCorner.Tick },
        { Ball(cost: 100), true, true, UnlockCorner.Tick },
        { Ball(cost: 100), false, true, UnlockCorner.Hidden },
        { Ball(BallUnlockCondition.Earn500Coins, cost: 100), false, false, UnlockCorner.Earn500 },
        { Ball(BallUnlockCondition.Earn250Coins), false, false, UnlockCorner.Earn250 },
        { Ball(BallUnlockCondition.Earn1000Coins), false, false, UnlockCorner.Earn1000 },
        { Ball(BallUnlockCondition.CompleteAllSilver, adverts: 3), false, false, UnlockCorner.AllSilver },
        { Ball(BallUnlockCondition.CompleteAllGold), false, false, UnlockCorner.AllGold },
        { Ball(BallUnlockCondition.UnlockAllOtherBalls), false, false, UnlockCorner.AllBalls },
        { Ball(cost: 1, adverts: 3), false, false, UnlockCorner.Coin },
        { Ball(adverts: 3), false, false, UnlockCorner.Advert },
        { Ball(level: 5), false, false, UnlockCorner.Hidden },
        { Ball(), false, false, UnlockCorner.Hidden },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_corner_tells_how_the_ball_is_won_first_match_winning(BallTypeDefinition ball, bool inUse, bool owned, UnlockCorner corner)
    {
        Assert.Equal(corner, UnlockEntry.CornerOf(ball, inUse, owned));
    }

    /// <summary>
    /// A page holds fifteen slots, so the page is the ball's id divided by 15 without remainder: 14
    /// gives 0, while 15 and 17 give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(17, 1)]
    public void The_screen_opens_on_the_page_of_the_ball_in_use(int selected, int page)
    {
        using GameRun run = OpenUnlocks(p =>
        {
            // Both values go into the record before the run starts, so the panel has to work out
            // its page from the record and not from a tap.
            p.SetBallUnlocked(selected, true);
            p.selectedBall = selected;
        });

        Assert.Equal(page, run.Gui.unlocksPanel!.currentScreen);
    }

    [Fact]
    public void The_second_page_shows_the_last_five_balls_and_ten_empty_slots()
    {
        using GameRun run = OpenUnlocks();

        UnlockScreen page = run.Gui.unlocksPanel!.unlockScreens[1];

        // Ids run on through the empty slots, 15 to 29. With twenty balls, 15 to 19 have their
        // parts active and 20 to 29 keep an id but hide them.
        Assert.Equal(Enumerable.Range(15, 15), page.unlocks.Select(e => e.unlockID));
        Assert.Equal(Enumerable.Repeat(true, 5).Concat(Enumerable.Repeat(false, 10)), page.unlocks.Select(e => e.m_ballParts!.ActiveSelf));
    }

    [Fact]
    public void Each_ball_shows_its_name_its_picture_once_owned_and_its_corner()
    {
        using GameRun run = OpenUnlocks(p =>
        {
            p.SetBallUnlocked(2, true);
            p.SetBallUnlocked(5, true);
            p.selectedBall = 5;
        });
        UnlockEntry[] entries = run.Gui.unlocksPanel!.unlockEntries;
        BallTypeDefinition[] library = BallLibrary.s_Instance!.ballDefinitions;

        for (int i = 0; i < library.Length; i++)
        {
            // Ball 0 is expected to be owned without any setup; 2 and 5 come from the record
            // written above.
            bool owned = i is 0 or 2 or 5;
            UnlockEntry entry = entries[i];
            Assert.Equal(run.World.Services.Phrases.Get(BallTypes.NameKey(library[i].localizedDescription)), entry.m_text!.Text);
            Assert.Equal(owned, entry.m_picture!.SceneObject.ActiveSelf);
            // CornerOf supplies the expected value, so this checks that the entry was given the
            // right ball and flags. The precedence itself is pinned by the Corners rows.
            Assert.Equal(UnlockEntry.CornerOf(library[i], i == 5, owned), entry.Corner);
        }
    }

    /// <summary>
    /// An inspected value of -1 means no ball, so the pulse falls back to ball 5 in use. Ball 3 is
    /// not unlocked here and still takes the pulse over.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(3, 3)]
    public void The_ball_inspected_pulses_else_the_ball_in_use(int inspected, int pulsing)
    {
        using GameRun run = OpenUnlocks(p =>
        {
            p.SetBallUnlocked(5, true);
            p.selectedBall = 5;
        });
        // The field is set directly, with no tap to bring the entries up to date, so Refresh has
        // to follow.
        run.Player.cheekySelectedBall = inspected;

        run.Gui.unlocksPanel!.Refresh();

        // Gathers all pulsing entries, so a second one left pulsing fails the test as well as a
        // missing one.
        int[] pulsingEntries = run.Gui.unlocksPanel.unlockEntries.Where(e => e.m_pulse!._pulsing).Select(e => e.unlockID).ToArray();
        Assert.Equal(new[] { pulsing }, pulsingEntries);
    }

    [Fact]
    public void Tapping_an_owned_ball_plays_the_next_shot_with_it()
    {
        using GameRun run = OpenUnlocks(p => p.SetBallUnlocked(12, true));
        BallTypeDefinition ember = BallLibrary.s_Instance!.ballDefinitions[12];

        LevelSelectRun.Click(run, LevelSelectRun.ScreenPoint(run.Gui.unlocksPanel!.unlockEntries[12]));

        Ball cue = run.Balls.GetCueBall()!;
        // The cue ball's own speed and friction are compared with the library's, which shows that
        // the choice reached the ball on the table and not just the record.
        Assert.Equal((12, ember.maxSpeed, ember.friction, true), (run.Player.selectedBall, cue.maxSpeed, cue.contactFriction, cue._isFireball));
        Assert.Equal(UnlockCorner.Tick, run.Gui.unlocksPanel.unlockEntries[12].Corner);
    }

    [Fact]
    public void Tapping_a_locked_ball_inspects_it_and_keeps_the_ball_in_use()
    {
        using GameRun run = OpenUnlocks();

        LevelSelectRun.Click(run, LevelSelectRun.ScreenPoint(run.Gui.unlocksPanel!.unlockEntries[7]));

        // Ball 0 stays selected while 7 is only inspected, with the purchase popup open over it.
        Assert.Equal((0, 7, true), (run.Player.selectedBall, run.Player.cheekySelectedBall, run.Gui.UnlockPurchasePopupActive()));
    }

    [Fact]
    public void Buying_a_ball_puts_it_in_use_with_its_picture_and_tick()
    {
        using GameRun run = OpenUnlocks(p => p.coins = 300);
        LevelSelectRun.Click(run, LevelSelectRun.ScreenPoint(run.Gui.unlocksPanel!.unlockEntries[7]));
        run.RunUntilIdle();

        // The call names no ball, so the tap on entry 7 has to come first, with its popup settled,
        // for the purchase to concern that ball.
        run.DuringFrame(() => run.Gui.UnlockThingPressed());
        run.Gui.unlocksPanel.Refresh();

        UnlockEntry entry = run.Gui.unlocksPanel.unlockEntries[7];
        // Of the 300 coins 50 remain, so the purchase must take exactly 250.
        Assert.Equal((50, 7, true, UnlockCorner.Tick, true), (run.Player.coins, run.Player.selectedBall, entry.m_picture!.SceneObject.ActiveSelf, entry.Corner, entry.m_pulse!._pulsing));
    }

    /// <summary>
    /// Widths are signed fractions of the screen, negative towards the next page. -0.6 turns 0 to 1
    /// but leaves 1 where it is, as there is no third page; -0.1 falls short of a quarter.
    /// </summary>
    [Theory]
    [InlineData(0, -0.6f, 1)]
    [InlineData(1, 0.6f, 0)]
    [InlineData(1, -0.6f, 1)]
    [InlineData(0, -0.1f, 0)]
    public void A_swipe_past_a_quarter_of_the_screen_turns_the_page_within_the_pages(int start, float widths, int page)
    {
        using GameRun run = OpenUnlocks();
        UnlocksPanel panel = run.Gui.unlocksPanel!;
        run.DuringFrame(() => panel.SetScreen(start, true));
        run.Host.RunFrames(1);

        LevelSelectRun.Drag(run, OnWell(run), widths * run.World.Rendering.ScreenWidth);

        Assert.Equal(page, panel.currentScreen);
    }

    /// <summary>
    /// Cards count along rows of three. From card 5, the right end of the second row, Right lands
    /// on card 3 of the next page, the left end of the same row; Left from card 3 goes back to card
    /// 5. Card 0 has a neighbour, so it moves to 1 without a page turn.
    /// </summary>
    [Theory]
    [InlineData(0, 2, Key.Right, 1, 0)]
    [InlineData(0, 5, Key.Right, 1, 3)]
    [InlineData(1, 3, Key.Left, 0, 5)]
    [InlineData(0, 0, Key.Right, 0, 1)]
    public void The_arrows_move_the_focus_among_the_balls_and_past_the_side_edge_turn_the_page_with_it(int page, int card, Key key, int pageAfter, int cardAfter)
    {
        using GameRun run = OpenUnlocks();
        UnlocksPanel panel = run.Gui.unlocksPanel!;
        run.DuringFrame(() => panel.SetScreen(page, true));
        run.Host.RunFrames(60);
        UiFocus focus = run.World.Interface.Focus;
        focus.MoveTo(panel.unlockScreens[page].unlocks[card].m_button!);
        run.Host.RunFrames(1);

        // The key is down for a single frame, so that one press makes one step; the 60 frames
        // after its release give the page time to turn.
        run.World.Input.Snapshot.SetKey(key, true);
        run.Host.RunFrames(1);
        run.World.Input.Snapshot.SetKey(key, false);
        run.Host.RunFrames(60);

        // A focus whose ring is hidden counts as null here, so the right button without a visible
        // ring still fails.
        Assert.Equal((pageAfter, panel.unlockScreens[pageAfter].unlocks[cardAfter].m_button), (panel.currentScreen, focus.RingShown ? focus.Focused : null));
    }

    [Fact]
    public void Swiping_right_on_the_first_page_keeps_the_strip_on_it_and_the_screen_up()
    {
        using GameRun run = OpenUnlocks();
        UnlocksPanel panel = run.Gui.unlocksPanel!;

        // The button stays down after the drag so that the strip can be read while held; clearing
        // MouseDown below is the release.
        LevelSelectRun.Drag(run, OnWell(run), 0.6f * run.World.Rendering.ScreenWidth, lift: false);
        float held = panel.rect!.AnchoredPosition.X;
        run.World.Input.Snapshot.MouseDown = false;
        run.Host.RunFrames(60);

        // The held position of 0 shows that the strip does not follow a pull beyond the first
        // page, and the state shows that the swipe does not leave the screen.
        Assert.Equal((0f, State.Unlocks, 0, 0f), (held, run.State, panel.currentScreen, panel.rect.AnchoredPosition.X));
    }

    /// <summary>
    /// A negative notch goes to the next page and a positive one back. Half a notch turns nothing,
    /// and a notch beyond the last page leaves it at 1.
    /// </summary>
    [Theory]
    [InlineData(0, -1f, 1)]
    [InlineData(1, 1f, 0)]
    [InlineData(1, -1f, 1)]
    [InlineData(0, -0.5f, 0)]
    public void A_whole_wheel_notch_turns_one_page_within_the_pages(int start, float notch, int page)
    {
        using GameRun run = OpenUnlocks();
        UnlocksPanel panel = run.Gui.unlocksPanel!;
        run.DuringFrame(() => panel.SetScreen(start, true));
        run.Host.RunFrames(1);

        run.World.Input.Snapshot.MouseScroll = notch;
        run.Host.RunFrames(1);

        Assert.Equal(page, panel.currentScreen);
    }

    [Fact]
    public void A_tap_while_the_strip_is_still_easing_leaves_it_heading_for_its_page()
    {
        using GameRun run = OpenUnlocks();
        UnlocksPanel panel = run.Gui.unlocksPanel!;
        run.DuringFrame(() => panel.SetScreen(1, false));
        run.Host.RunFrames(3);

        // Starting and ending the drag within one frame stands for a tap without movement. The
        // strip is still nearer its start then, so settling by its position instead of its target
        // page could send it back to page 0.
        run.DuringFrame(() =>
        {
            panel.SetDrag(true);
            panel.SetDrag(false);
        });
        LevelSelectRun.Settle(run);

        Assert.Equal(1, panel.currentScreen);
        Assert.Equal(panel.PagePosition(1).X, panel.rect!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_drag_held_while_the_screen_closes_turns_no_page_and_plays_no_swipe()
    {
        using GameRun run = OpenUnlocks();
        // A clip with a known name lets the check at the end pick a swipe out of the recorded
        // sounds.
        run.Gui.swipeSound = new Spindrel.Engine.Audio.AudioClip("swipe", new short[1]);
        UnlocksPanel panel = run.Gui.unlocksPanel!;
        LevelSelectRun.Drag(run, OnWell(run), -0.6f * run.World.Rendering.ScreenWidth, lift: false);
        // Guards the test's premise: were no drag held, the checks after closing would pass
        // without proving anything.
        Assert.True(panel.dragging);
        run.ClearSounds();

        run.DuringFrame(() => run.Flow.Pause());
        run.RunUntil(State.Gameplay);
        run.RunUntilIdle();

        Assert.Equal((false, 0), (panel.dragging, panel.currentScreen));
        Assert.DoesNotContain(((Spindrel.Engine.Services.RecordingAudioOutput)run.World.Services.Audio).Played, p => p.Clip.Name == "swipe");
    }

    [Fact]
    public void Frames_on_the_unlocks_screen_allocate_nothing()
    {
        using GameRun run = OpenUnlocks();
        // These frames let first-use work and the opening's leftovers finish before anything is
        // measured.
        run.Host.RunFrames(120);

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers the calling thread only, so the frames must run on this thread to
            // be measured. Windows of 4096, 0 and 0 bytes pass, while 24 bytes a frame leaves 2400
            // in each and fails.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.RunFrames(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    // A point on the strip between two columns of buttons, in pixels.
    private static Vector2 OnWell(GameRun run)
    {
        UnlockEntry first = run.Gui.unlocksPanel!.unlockEntries[0];
        UnlockEntry second = run.Gui.unlocksPanel.unlockEntries[1];
        Vector2 a = LevelSelectRun.ScreenPoint(first);
        Vector2 b = LevelSelectRun.ScreenPoint(second);
        return (a + b) * 0.5f;
    }

    /// <summary>A conducted run in play on level 1, resting on the unlocks screen; <paramref name="setup"/> shapes the record first.</summary>
    private static GameRun OpenUnlocks(Action<PlayerDataManager>? setup = null)
    {
        var run = new GameRun();
        // Phrases are loaded before the run starts, so that the entries' names can be compared
        // with the table's texts.
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        // The record must be shaped before Start; tests rely on the screen opening with these
        // coins, balls and choice in place.
        setup?.Invoke(run.Player);
        run.Start();
        run.PlayFirstLevel();
        run.RunUntilIdle();
        run.DuringFrame(() => run.Flow.Unlocks());
        run.RunUntil(State.Unlocks);
        // Reaching the state is not enough: the run also has to come to rest before clicks and
        // positions can be relied on. The caller owns the returned run and disposes it.
        run.RunUntilIdle();
        return run;
    }
}
