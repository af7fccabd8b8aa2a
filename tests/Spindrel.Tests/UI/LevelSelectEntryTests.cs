/*
 * Opens the level-select screen for a player with chosen progress and checks what it shows and how
 * taps, swipes and purchases act on it. Open takes a callback that sets the progress; Entry, Page
 * and Panel find the parts, and Click or Drag touch them at a ScreenPoint, while some tests call a
 * handler directly inside DuringFrame. Level and tier indices start at 0, shown numbers and object
 * names at 1, with ten levels to a tier: index 23 reads 24 and belongs to tier index 2. Two
 * smaller classes cover the random-level button and fingers that start in special places.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Tests.Flow;
using static Spindrel.Tests.UI.LevelSelectRun;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The level-select pages and their entries on the game's own screen: what each entry shows for the
/// player's progress, its rating segments, the pulse of the selected level, taps (and taps ignored at
/// the end of a swipe), the title of a page and the tier purchase button.
/// </summary>
public class LevelSelectEntryTests
{
    /// <summary>
    /// The face follows progress and the alpha follows the tier, each on its own; tapping needs
    /// both. Index 27 with highest level 25 is locked but at full alpha, as tier 2 is owned. Index
    /// 10 with highest level 10 and tier 0 has its selected face, yet is dimmed and cannot be
    /// tapped.
    /// </summary>
    public static TheoryData<int, int, int, int, string, string, bool, float> Entries() => new()
    {
        // highestLevel, selectedLevel, highestTier, level index, face, number shown, tappable, face alpha
        { 30, 30, 2, 23, "active", "24", true, 1f },
        { 30, 23, 2, 23, "selected", "", true, 1f },
        { 25, 25, 2, 27, "default", "", false, 1f },
        { 30, 30, 2, 31, "default", "", false, 0.5f },
        { 30, 30, 2, 0, "active", "1", true, 1f },
        { 10, 10, 0, 10, "selected", "", false, 0.5f },
        { 10, 9, 0, 10, "active", "11", false, 0.5f },
        { 10, 10, 0, 15, "default", "", false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_shows_its_level_as_the_players_progress_has_it(int highest, int selected, int tier, int level, string face, string number, bool tappable, float alpha)
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = highest;
            p.selectedLevel = selected;
            p.highestTier = tier;
        });
        LevelEntry entry = Entry(run, level);

        // Faces are told apart by their sprite; one that is neither selected nor active counts as
        // default.
        string shownFace = Face(entry).sprite == entry.m_selectedSprite ? "selected" : Face(entry).sprite == entry.m_activeSprite ? "active" : "default";
        Assert.Equal(face, shownFace);
        // A text whose object is switched off counts as empty, since its string may still hold a
        // number.
        Assert.Equal(number, entry.m_text!.SceneObject.ActiveSelf ? entry.m_text.Text : "");
        Assert.Equal(tappable, entry.m_button!.interactable);
        Assert.Equal(alpha, Face(entry).color.A);
        // The lock goes with the default face, not with the tier: a reached level in a tier not
        // bought is dimmed but has no lock.
        Assert.Equal(face == "default", entry.m_lockIcon!.ActiveSelf);
        Assert.Equal(face == "selected", entry.m_playIcon!.ActiveSelf);
        Assert.Equal(level, entry.levelID);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_rating_shows_as_many_segments_as_it_is_above_none(int lieRating, int segments)
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 5;
            p.selectedLevel = 5;
            // -1 stands for no rating and 0 is already the first segment, so the number of
            // segments is the rating plus one.
            p.GetLevelDataUsingLevelIndex(3).lieRating = lieRating;
        });
        LevelEntry entry = Entry(run, 3);

        SceneObject[] all = { entry.m_segment1Sprite!, entry.m_segment2Sprite!, entry.m_segment3Sprite! };
        Assert.Equal(segments, all.Count(s => s.ActiveSelf));
        // The count alone would accept the third segment lit by itself; this requires them to fill
        // from the first without a gap.
        Assert.True(all.Take(segments).All(s => s.ActiveSelf));
    }

    [Fact]
    public void The_selected_entry_pulses_between_scale_0_9_and_1_1_once_a_second_and_the_others_keep_scale_1()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 6;
            p.selectedLevel = 4;
        });
        LevelEntry selected = Entry(run, 4);
        LevelEntry other = Entry(run, 3);
        // The timer may already have advanced while the screen opened, so its progress is measured
        // from here.
        float start = selected.pulseTimer;
        var scales = new List<float>();
        // 60 frames are one full period, so both extremes occur whatever the starting phase.
        // Samples lie 6 degrees apart, so a peak is missed by 3 degrees at most, about 0.00014 in
        // scale, which three decimals forgive.
        for (int i = 0; i < 60; i++)
        {
            run.Host.RunFrames(1);
            scales.Add(selected.Transform.LocalScale.X);
            Assert.Equal(Vector3.One, other.Transform.LocalScale);
        }

        Assert.Equal(0.9f, scales.Min(), 3);
        Assert.Equal(1.1f, scales.Max(), 3);
        Assert.Equal(start + 1f, selected.pulseTimer, 3);
        Assert.Equal(0f, other.pulseTimer);
    }

    /// <summary>
    /// The rows fit 1 - 0.1 * sin(2 * pi * timer): it shrinks first, to 0.9 at 0.25, and grows to
    /// 1.1 at 0.75. 1.25 is one period past 0.25 and gives 0.9 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.9f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1.1f)]
    [InlineData(1.25f, 0.9f)]
    public void The_pulse_scale_follows_one_sine_period_per_interval(float timer, float scale)
        => Assert.Equal(scale, LevelEntry.PulseScale(timer, 0.1f, 1f), 4);

    [Fact]
    public void Tapping_a_reached_entry_chooses_its_level_queues_its_scene_and_starts_loading_it()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 6;
            p.selectedLevel = 6;
        });

        Click(run, ScreenPoint(Entry(run, 2)));
        Assert.Equal(2, run.Player.selectedLevel);
        Assert.Equal(State.LevelSelectToBetweenLevels, run.State);
        run.RunUntil(State.Gameplay);
        // Level index 2 is build index 3, as scene 0 is not a level.
        Assert.Equal(3, run.Level);
    }

    [Fact]
    public void A_tap_on_an_entry_at_the_end_of_a_swipe_does_nothing()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 6;
            p.selectedLevel = 6;
        });
        LevelEntry entry = Entry(run, 2);

        // Press on the entry, drag 10 pixels (20 canvas units, beyond the swipe distance) and let go on it.
        Drag(run, ScreenPoint(entry), 10f, steps: 2);

        // The three checks cover each effect a tap has: the chosen level, the queued scene, for
        // which -1 means none, and the change of state.
        Assert.Equal(6, run.Player.selectedLevel);
        Assert.Equal(-1, run.Loader.queuedLevel);
        Assert.Equal(State.LevelSelect, run.State);
    }

    [Fact]
    public void A_tap_while_the_swipe_flag_is_up_is_ignored()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 6;
            p.selectedLevel = 6;
        });
        LevelEntry entry = Entry(run, 2);

        // The flag is raised and the handler called in one go, so that no update of the panel can
        // come between them and change the flag.
        run.DuringFrame(() =>
        {
            run.Gui.isSwiping = true;
            entry.ButtonClickHandler();
        });

        Assert.Equal(6, run.Player.selectedLevel);
        Assert.Equal(State.LevelSelect, run.State);
    }

    [Fact]
    public void Entries_of_a_tier_not_bought_cannot_be_tapped()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 10;
            p.selectedLevel = 10;
            p.highestTier = 0;
        });
        LevelSelectPanel panel = Panel(run);
        // Selected level 10 lies in tier 10 / 10 = 1, so the screen opens on that page and the
        // entry is there to be clicked.
        Assert.Equal(1, panel.currentScreen);
        Assert.All(Page(run, 1).levels!, e => Assert.Equal(0.5f, Face(e).color.A));

        // Entry 10 is reached and even selected, so the missing tier is the only thing that holds
        // this tap back.
        Click(run, ScreenPoint(Entry(run, 10)));

        Assert.Equal(State.LevelSelect, run.State);
        Assert.Equal(-1, run.Loader.queuedLevel);
    }

    [Fact]
    public void A_tap_flashes_the_entry_white_fading_out_over_half_a_second()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 6;
            p.selectedLevel = 6;
        });
        LevelEntry entry = Entry(run, 2);
        Assert.Equal(0f, entry.m_flashImage!.color.A);

        run.DuringFrame(() => entry.TaskOnClick());
        // 14 + 16 frames make the half second. After 14 of 30 frames a linear fade stands at about
        // 0.53, which one decimal rounds to 0.5.
        run.Host.RunFrames(14);
        float half = entry.m_flashImage.color.A;
        run.Host.RunFrames(16);

        Assert.Equal(0.5f, half, 1);
        Assert.Equal(0f, entry.m_flashImage.color.A);
    }

    [Theory]
    [InlineData(0, "Tier 1")]
    [InlineData(2, "Tier 3")]
    [InlineData(9, "Tier 10")]
    public void A_page_is_titled_with_the_tier_word_and_its_number_from_1(int tier, string title)
    {
        using GameRun run = Open(loadPhrases: true);
        // The tier word comes from the phrase table, hence loadPhrases; the number is the page
        // index plus one, so page 9 reads Tier 10.
        LevelScreen page = Page(run, tier);
        run.DuringFrame(page.Refresh);

        Assert.Equal(title, page.tierText!.Text);
    }

    /// <summary>
    /// The rows sit on both sides of a price: 250 coins buy tier index 1 and 249 do not, and 300
    /// against 299 for tier index 2. With tier index 9 owned there is nothing left to sell and no
    /// button shows.
    /// </summary>
    public static TheoryData<int, int, bool, string> TierButtons() => new()
    {
        // highestTier, coins, tappable, the pages whose tier button shows
        { 0, 250, true, "1" },
        { 0, 249, false, "1" },
        { 1, 300, true, "2" },
        { 1, 299, false, "2" },
        { 8, 9999, true, "9" },
        { 9, 9999, false, "" },
    };

    [Theory]
    [MemberData(nameof(TierButtons))]
    public void The_tier_button_shows_only_on_the_next_tier_page_priced_and_tappable_with_enough_coins(int tier, int coins, bool tappable, string pages)
    {
        using GameRun run = Open(p =>
        {
            p.highestTier = tier;
            p.coins = coins;
        });
        LevelSelectPanel panel = Panel(run);

        // Collects the indices of all pages with a visible button, so a second button on another
        // page would fail the comparison.
        string shown = string.Join(",", Enumerable.Range(0, panel.PageCount).Where(i => panel.levelScreens[i].tierButton!.SceneObject.ActiveSelf));
        Assert.Equal(pages, shown);
        // When the last tier is owned, index tier + 1 would be past the last page, so the price is
        // checked only where a button shows.
        if (pages != "")
        {
            LevelScreen page = panel.levelScreens[tier + 1];
            UpdateTierButton price = page.tierButton!.GetComponent<UpdateTierButton>()!;
            Assert.Equal(tier + 1, price._tier);
            Assert.Equal(run.Player.GetLevelTierCost(tier + 1).ToString(), price.AmountText!.Text);
            Assert.Equal(tappable, page.tierButton.interactable);
        }
    }

    [Fact]
    public void Buying_a_tier_opens_its_levels_and_moves_the_offer_to_the_next_tier()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 10;
            p.selectedLevel = 10;
            p.highestTier = 0;
            p.coins = 400;
        });
        LevelSelectPanel panel = Panel(run);
        Button tierButton = Page(run, 1).tierButton!;
        Assert.Equal("Tier 2", tierButton.SceneObject.Name);

        Click(run, ScreenPoint(tierButton));

        Assert.Equal(1, run.Player.highestTier);
        // 400 - 250 = 150. That is short of the 300 for the next tier, but its button shows all
        // the same: the balance decides only whether it can be tapped.
        Assert.Equal(150, run.Player.coins);
        Assert.False(tierButton.SceneObject.ActiveSelf);
        Assert.False(Page(run, 1).lockedPanel!.ActiveSelf);
        Assert.True(Page(run, 2).tierButton!.SceneObject.ActiveSelf);
        Assert.Equal(1f, Face(Entry(run, 10)).color.A);
        Assert.True(Entry(run, 10).m_button!.interactable);
        // Buying the tier lifts the tier's lock, not that of progress: with highest level 10,
        // entry 11 stays out of reach.
        Assert.False(Entry(run, 11).m_button!.interactable);

        Click(run, ScreenPoint(Entry(run, 10)));
        Assert.Equal(State.LevelSelectToBetweenLevels, run.State);
    }

    [Fact]
    public void Entries_and_tier_buttons_are_named_for_a_scripted_player_from_1()
    {
        using GameRun run = Open();
        LevelSelectPanel panel = Panel(run);

        string[] entries = panel.levelScreens.SelectMany(s => s.levels!).Select(e => e.SceneObject.Name).ToArray();
        string[] tiers = panel.levelScreens.Select(s => s.tierButton!.SceneObject.Name).ToArray();

        // Ten pages of ten entries in page order. Sequences are compared, so the order must be
        // right as well as the names.
        Assert.Equal(Enumerable.Range(1, 100).Select(n => "Level " + n), entries);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "Tier " + n), tiers);
    }

    [Fact]
    public void Locking_an_entry_keeps_its_colour_and_only_halves_its_alpha_and_a_bought_tier_leaves_it_alone()
    {
        using GameRun run = Open(p => p.highestTier = 1);
        LevelEntry entry = Entry(run, 0);
        var before = Face(entry).color;

        // The argument is the tier to judge by, whatever the entry's own level: 1 is within
        // highestTier and changes nothing, 2 is above it, so this entry of the first page gets
        // locked.
        run.DuringFrame(() => entry.Goddammit(1));
        Assert.Equal(before, Face(entry).color);

        run.DuringFrame(() => entry.Goddammit(2));
        // Only A may differ from the colour taken before; red, green and blue must come through
        // unchanged.
        Assert.Equal(before with { A = 0.5f }, Face(entry).color);
        Assert.False(entry.m_button!.interactable);
    }
}

/// <summary>The random-level button handler loads level scenes only, each of them, straight away.</summary>
public class StartRandomLevelTests
{
    /// <summary>
    /// The count includes scene 0, so 4 scenes leave 1, 2 and 3 to load. With one scene there is no
    /// level at all, and the active index must stay 0.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "1")]
    [InlineData(4, "1,2,3")]
    public void It_loads_a_scene_from_1_to_the_last_and_never_the_title(int scenes, string loaded)
    {
        var host = new Spindrel.Engine.Hosting.HeadlessHost(5);
        World world = host.World;
        world.Scenes.SetBuildList(Enumerable.Range(0, scenes).Select(i => new SceneDefinition("Scene " + i, static _ => { })));
        world.Scenes.LoadScene(0);
        SceneObject holder = world.CreateObject("Random level");
        // Without this the first scene load would destroy the button that the loop goes on using.
        holder.SurviveSceneLoads();
        StartRandomLevel button = holder.AddComponent<StartRandomLevel>();
        var seen = new SortedSet<int>();

        // With at most three scenes to choose from, 80 evenly drawn rounds make it practically
        // certain that each turns up.
        for (int i = 0; i < 80; i++)
        {
            button.DoStartRandomLevel();
            host.RunFrames(1);
            if (world.Scenes.ActiveSceneBuildIndex != 0)
            {
                seen.Add(world.Scenes.ActiveSceneBuildIndex);
            }
        }

        // The sorted set drops repeats and puts the indices in ascending order, so the text does
        // not depend on the order of the draws.
        Assert.Equal(loaded, string.Join(",", seen));
        world.Shutdown();
    }
}

/// <summary>Fingers that ride on the strip: a swipe that starts on the tier button, one that starts off the strip.</summary>
public class LevelSelectFingerTests
{
    [Fact]
    public void A_swipe_that_starts_and_ends_on_the_tier_button_turns_the_page_and_buys_nothing()
    {
        using GameRun run = Open(p =>
        {
            p.highestLevel = 10;
            p.selectedLevel = 10;
            p.highestTier = 0;
            p.coins = 400;
        });
        LevelSelectPanel panel = Panel(run);
        Button tierButton = Page(run, 1).tierButton!;

        // 160 pixels are 320 canvas units: beyond a quarter of the width, and the button moves along under the finger.
        Drag(run, ScreenPoint(tierButton), -160f, steps: 8);

        // 400 coins would pay for the tier at 250, so an unchanged balance shows that the release
        // did not count as a tap.
        Assert.Equal(0, run.Player.highestTier);
        Assert.Equal(400, run.Player.coins);
        // The page opened at index 1, and a swipe to the left moves on to index 2.
        Assert.Equal(2, panel.currentScreen);
    }

    [Fact]
    public void A_finger_that_goes_down_off_the_strip_does_not_drag_it()
    {
        using GameRun run = Open(p => p.highestTier = 9);
        LevelSelectPanel panel = Panel(run);
        // The arrow belongs to the level-select screen but lies off the strip. Single throws
        // unless exactly one active button has that name.
        Button arrow = run.Gui.levelSelectScreen!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Next page");
        float start = StripX(run);

        // 200 pixels are more than the 160 that turn a page in the test above, so only the
        // starting place can keep the strip still. The finger stays down so that dragging can be
        // read during the gesture.
        Drag(run, ScreenPoint(arrow), -200f, lift: false);

        Assert.False(panel.dragging);
        Assert.Equal(start, StripX(run), 3);
        // Lifts the finger by hand, as Drag did not; the frame lets the panel react, and the page
        // must still be the first.
        run.World.Input.Snapshot.MouseDown = false;
        run.Host.RunFrames(1);
        Assert.Equal(0, panel.currentScreen);
    }
}
