/*
 * Drives the whole game through a `GameRun` and checks what a press changes in the player's data,
 * the state machine, the analytics events, the sounds and the shown interface. Each test owns a
 * fresh run and disposes it, so no player data passes between tests. Tests that begin at the title
 * get their run from `OnTitle`; those that need a level, or values in place before the start,
 * build it themselves, then call `Start` and `PlayFirstLevel`. Presses go either through
 * `Visible(...).Click()`, which needs the button to be shown, or straight to the handler, which
 * also works while its popup is closed.
 */
using Korvane.Data;
using Korvane.Managers;
using Korvane.UI;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The interface's buttons on the game's own layout: each named button hands its press to the state
/// machine, carries its keyboard action, and the boosts, the audio switch, the aim-line toggle, the
/// delete question and the level-complete card behave as the player sees them.
/// </summary>
public class GUIManagerInputTests
{
    /// <summary>
    /// States travel as text and are turned into `State` by `Enum.Parse` in the test, so a renamed
    /// state shows up as a failing case and not as a compile error.
    /// </summary>
    public static TheoryData<string, string> TitleButtons() => new()
    {
        // button name on the title, state it asks for
        { "Forward", "TitleToBetweenLevels" },
        { "Shop", "TitleToShop" },
        { "MoreAction", "TitleToGift" },
        { "Pause", "TitleToSettings" },
    };

    [Theory]
    [MemberData(nameof(TitleButtons))]
    public void A_title_button_hands_its_press_to_the_state_machine(string name, string state)
    {
        using GameRun run = OnTitle();

        Visible(run, name).Click();

        // No frame runs between the click and this check, so the press itself must change the
        // state; it is the transition that is expected here, not the screen it leads to.
        Assert.Equal(Enum.Parse<State>(state), run.State);
    }

    [Theory]
    [InlineData("Forward", "Confirm")]
    [InlineData("TutorialNext", "Confirm")]
    [InlineData("Close", "Back")]
    [InlineData("Retry", "Retry")]
    public void Every_button_of_a_name_carries_the_keyboard_action_of_its_kind(string name, string shortcut)
    {
        using GameRun run = OnTitle();

        // Inactive buttons are included, so those inside closed popups are held to the same rule
        // as the ones on the title.
        List<Button> buttons = AllButtons(run).Where(b => b.SceneObject.Name == name).ToList();

        // `Assert.All` passes on an empty list, so without this check a renamed button would make
        // the case pass while testing nothing.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.Equal(shortcut, b.shortcut));
    }

    [Fact]
    public void The_options_button_pauses_play_and_its_cancel_face_resumes_it()
    {
        using GameRun run = new();
        run.Start();
        run.PlayFirstLevel();
        run.RunUntilIdle();

        Assert.Equal("Back", run.Gui.optionsButton!.shortcut);
        Visible(run, "Pause").Click();
        run.RunUntil(State.Pause);
        run.RunUntilIdle();
        Assert.True(run.Gui.OptionsButtonIsCancel);
        // The search is limited to the pause popup because the button pressed before has the same
        // name, and an open search would take the first match in the hierarchy.
        Visible(run, "Pause", under: run.Gui.pausePopup).Click();

        run.RunUntil(State.Gameplay);
    }

    [Theory]
    [InlineData("Retry", "LevelFailedToLevelRetry")]
    [InlineData("Skip", "LevelFailedToLevelComplete")]
    [InlineData("Quit", "LevelQuit")]
    public void A_level_failed_button_hands_its_press_to_the_state_machine(string name, string state)
    {
        using GameRun run = new();
        run.Player.adsRemoved = true; // leaving then skips the quit advert and its draw
        run.Start();
        run.PlayFirstLevel();
        run.Player.retries = 0;
        run.Shoot(success: false);
        run.RunUntil(State.LevelFailed);
        run.RunUntilIdle();

        Visible(run, name, under: run.Gui.levelFailedPopup).Click();

        // Searches the recorded changes and not the current state, so the case still holds when
        // the press leads straight on through further states.
        Assert.Contains(run.Changes, c => c.New == Enum.Parse<State>(state));
    }

    [Theory]
    [InlineData("Forward", "LevelCompleteScreenToLevelComplete")]
    [InlineData("Retry", "LevelCompleteToLevelRetry")]
    [InlineData("Pause", "LevelQuit")]
    public void A_level_complete_button_hands_its_press_to_the_state_machine(string name, string state)
    {
        using GameRun run = new();
        run.Player.adsRemoved = true; // leaving then skips the quit advert and its draw
        run.Start();
        run.PlayFirstLevel();
        run.Shoot(success: true);
        run.RunUntil(State.GameplayToLevelCompleteScreen);
        run.RunUntilIdle();

        Visible(run, name, under: run.Gui.levelCompletePopup).Click();

        // As with a failed level, the state only has to have been entered; the run may already
        // have moved past it.
        Assert.Contains(run.Changes, c => c.New == Enum.Parse<State>(state));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_aim_line_toggle_flips_the_stored_preference_outside_play_too(bool before)
    {
        using GameRun run = OnTitle();
        run.Player.aimLineActive = before;

        // Calls the handler directly, because the aim-line button need not be shown on the title.
        run.Gui.AimLinePressed();

        // The toggle must leave the state alone. With `before` true, the run stays on `Title`, the
        // preference becomes false and the button takes the off colour.
        Assert.Equal(State.Title, run.State);
        Assert.Equal(!before, run.Player.aimLineActive);
        Assert.Equal(before ? run.Gui.aimLineOffColour : run.Gui.aimLineOnColour, ((Image)run.Gui.aimLineButton!.targetGraphic!).color);
    }

    /// <summary>
    /// The first value is parsed into a `BoostKind`; the second must match the last word of the
    /// reported analytics line.
    /// </summary>
    public static TheoryData<string, string> BoostPurchases() => new()
    {
        // boost, analytics item id
        { "Magnet", "Magnet" },
        { "Aim", "Aim" },
        { "Life", "Life" },
        { "Multiplier", "Multiplier" },
    };

    [Theory]
    [MemberData(nameof(BoostPurchases))]
    public void Buying_a_boost_owns_it_pays_its_price_reports_it_and_marks_its_row_owned(string boost, string itemId)
    {
        using GameRun run = OnTitle();
        BoostKind kind = Enum.Parse<BoostKind>(boost);
        // Must cover the dearest boost in the table, otherwise that purchase is refused and the
        // case fails.
        run.Player.coins = 3000;
        // Read before buying, so the balance and the event are both compared with the price that
        // applied at the press.
        int cost = Boosts.Cost(run.Player, kind);
        UpdateShopButton button = Buttons(run).Single(b => b.type == UpdateShopButton.TypeOf(kind));

        Buy(run.Gui, kind);

        Assert.True(Boosts.Owned(run.Player, kind));
        Assert.Equal(3000 - cost, run.Player.coins);
        // Compares the whole list, so the purchase must report exactly one resource event. A cost
        // of 500 for the magnet would read `Resource Sink Coins 500 Shop Magnet`.
        Assert.Equal(new[] { $"Resource Sink Coins {cost} Shop {itemId}" }, run.Events("Resource"));
        Assert.True(button.TickObject!.ActiveSelf);
        Assert.False(button.coinObject!.ActiveSelf);
        Assert.False(button._button!.interactable);
        // This popup belongs to the refusal, as the next test shows; a paid purchase must not open
        // it.
        Assert.False(run.Gui.ShopPurchasePopupActive());
    }

    [Fact]
    public void A_boost_the_player_cannot_pay_for_is_refused_and_costs_nothing()
    {
        using GameRun run = OnTitle();
        // One coin short is the closest balance that must still be refused, so a comparison that
        // is off by one is caught here.
        run.Player.coins = run.Player.lifeCost - 1;

        run.Gui.BuyExtraLife();

        Assert.False(run.Player.boughtLife);
        Assert.Equal(run.Player.lifeCost - 1, run.Player.coins);
        Assert.True(run.Gui.ShopPurchasePopupActive());
        Assert.Empty(run.Events("Resource"));
        // An exact match works only because `OnTitle` clears the sounds of the start-up; the
        // refusal may play this one sound and no other.
        Assert.Equal(new[] { "nay" }, run.Sounds);
    }

    [Fact]
    public void The_shop_rows_show_each_price_until_bought()
    {
        using GameRun run = OnTitle();
        run.Player.boughtMagnet = true;

        // The purchase flag was set behind the interface's back, so the rows have to be refreshed
        // before they are read.
        run.Gui.UpdateShopText();

        foreach (UpdateShopButton button in Buttons(run))
        {
            // Only the magnet was marked as bought, so the other rows rely on a new player owning
            // nothing. The bought row shows a single space in place of its price, not an empty
            // text.
            bool owned = button.type == UpdateShopButton.PurchaseType.CoinMagnet;
            Assert.Equal(owned, button.TickObject!.ActiveSelf);
            Assert.Equal(owned ? " " : button.GetCost().ToString(System.Globalization.CultureInfo.InvariantCulture), button.AmountText!.Text);
        }
    }

    [Fact]
    public void The_sound_switch_turns_the_master_volume_off_and_on_writing_the_mixer_and_the_face()
    {
        using GameRun run = OnTitle();
        // A fresh mixer is handed to the player, so the levels read below can only come from this
        // mixer and what the switch wrote to it.
        var mixer = new AudioMixer();
        run.Player.audioMixer = mixer;
        run.Player.masterVolume = 1f;
        ToggleAudio toggle = run.Gui.settingsPopup!.SceneObject.GetComponentsInChildren<ToggleAudio>(includeInactive: true).Single(t => t.channel == ToggleAudio.Channel.Master);

        toggle.OnToggleAudio();
        // Off is stored as 0.01, not zero, and reaches the mixer as -80; on is stored as 1 and
        // reaches it as 0. The mixer values are compared to three decimals.
        Assert.Equal(0.01f, run.Player.masterVolume);
        Assert.True(mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float off));
        Assert.Equal(-80f, off, 3);
        Assert.False(toggle.onMark!.ActiveSelf);
        toggle.OnToggleAudio();

        Assert.Equal(1f, run.Player.masterVolume);
        Assert.True(mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float on));
        Assert.Equal(0f, on, 3);
        Assert.True(toggle.onMark.ActiveSelf);
    }

    [Fact]
    public void Deleting_the_save_asks_first_and_keeping_it_deletes_nothing()
    {
        using GameRun run = OnTitle();
        // Puts a record in the store first; without one, the check after `Keep` would have nothing
        // to find.
        run.Player.SaveData();
        DeleteSaveConfirm confirm = run.Gui.settingsPopup!.SceneObject.GetComponentInChildren<DeleteSaveConfirm>(includeInactive: true)!;
        run.Gui.settingsPopup.SceneObject.SetActive(true);
        var store = Spindrel.Engine.Services.Storage.PlatformServices.For(run.World).SecureStore;

        confirm.Ask();
        Assert.True(confirm.question!.ActiveSelf);
        confirm.Keep();
        Assert.NotEqual("", store.Get(JsonSaverCloud.s_SaveName));
        // Asks again because `Keep` answered the first question, so `Delete` is tried as the
        // answer to an open one.
        confirm.Ask();
        confirm.Delete();

        Assert.Equal("", store.Get(JsonSaverCloud.s_SaveName));
        Assert.True(confirm.done!.ActiveSelf);
    }

    [Theory]
    [InlineData(ToggleSetting.Setting.HighContrast)]
    [InlineData(ToggleSetting.Setting.ReducedMotion)]
    [InlineData(ToggleSetting.Setting.Analytics)]
    public void A_switch_in_the_settings_flips_its_setting_saves_it_and_shows_it(ToggleSetting.Setting setting)
    {
        using GameRun run = OnTitle();
        run.Gui.settingsPopup!.SceneObject.SetActive(true);
        ToggleSetting toggle = run.Gui.settingsPopup.SceneObject.GetComponentsInChildren<ToggleSetting>(includeInactive: true).Single(t => t.setting == setting);
        (Func<bool> stored, string key) = setting switch
        {
            ToggleSetting.Setting.HighContrast => ((Func<bool>)(() => run.Player.highContrast), "highContrast"),
            ToggleSetting.Setting.ReducedMotion => (() => run.Player.reducedMotion, "reducedMotion"),
            _ => (() => run.Player.analyticsEnabled, "analyticsEnabled"),
        };
        var store = Spindrel.Engine.Services.Storage.PlatformServices.For(run.World).SecureStore;
        // Read from the run and not assumed, so the same steps work for settings that start on and
        // settings that start off.
        bool before = stored();
        Assert.Equal(before, toggle.onMark!.ActiveSelf);

        toggle.OnToggle();

        Assert.Equal(!before, stored());
        Assert.Equal(!before, toggle.onMark.ActiveSelf);
        Assert.Equal(before, toggle.offMark!.ActiveSelf);
        // The test never saves by itself, so the toggle must do it. With `highContrast` false
        // before, the stored text must contain `"highContrast":true`, with no space after the
        // colon.
        Assert.Contains($"\"{key}\":{(!before ? "true" : "false")}", store.Get(JsonSaverCloud.s_SaveName));
        // The second press proves the switch goes both ways and does not merely set one value.
        toggle.OnToggle();
        Assert.Equal(before, stored());
        Assert.Equal(!before, toggle.offMark.ActiveSelf);
    }

    [Fact]
    public void The_language_button_moves_to_the_next_language_names_it_and_keeps_the_choice()
    {
        using GameRun run = OnTitle();
        run.Gui.settingsPopup!.SceneObject.SetActive(true);
        LanguageChoice choice = run.Gui.settingsPopup.SceneObject.GetComponentInChildren<LanguageChoice>(includeInactive: true)!;

        choice.OnPressed();

        Assert.Equal("de", run.World.Services.Phrases.Language);
        Assert.Equal("de", run.Player.language);
        Assert.Equal("Deutsch", choice.caption!.Text);
        // The list only counts presses; the languages passed on the way are not checked. With the
        // first press the order is en, de, es, ru, en, so adding a language means adding a press
        // here.
        foreach (string _ in new[] { "es", "ru", "en" })
        {
            choice.OnPressed();
        }

        Assert.Equal("en", run.World.Services.Phrases.Language);
        Assert.Equal("English", choice.caption.Text);
    }

    /// <summary>
    /// Medal and bonus are listed apart because they need not agree: the last grid shows medal 2
    /// yet pays only 1, while the first shows medal 2 and pays 5. Owning the multiplier doubles
    /// that 5 to 10.
    /// </summary>
    public static TheoryData<string, bool, int, int> Ratings() => new()
    {
        // grid (the ball rests on the middle tile), multiplier owned, medal shown, bonus paid
        { "GFF|FGF|FFF", false, 2, 5 },
        { "GFF|FGF|FFF", true, 2, 10 },
        { "GFF|FSF|FFF", false, 1, 2 },
        { "GFF|FFF|FFF", false, 0, 1 },
        { "FFF|FFF|FFF", false, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void The_level_complete_card_names_the_medal_the_player_is_shown_and_the_bonus_the_level_paid(string grid, bool multiplier, int medal, int bonus)
    {
        // Turns `GFF|FGF|FFF` into `"GFF", "FGF", "FFF"`, the form the rows have in the level's
        // JSON.
        string rows = string.Join(", ", grid.Split('|').Select(r => "\"" + r + "\""));
        // `Replace` leaves the text unchanged when it finds no match, so the template must keep
        // these rows with this exact spacing, or each case would play the template's own grid.
        string json = GameRun.ONE_BALL_LEVEL_JSON.Replace("\"GGG\", \"GGG\", \"GGG\"", rows);
        using var run = new GameRun(levelJson: json);
        PhraseTable phrases = run.World.Services.Phrases;
        phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        run.Player.boughtMultiplier = multiplier;
        run.Start();
        run.PlayFirstLevel();
        // Taken after the level has begun and just before the shot, so the difference at the end
        // is the bonus alone.
        int before = run.Player.coins;

        run.Shoot(success: true);
        run.Host.RunFrames(2);

        RectTransform card = run.Gui.levelCompletePopup!;
        LevelCompleteView view = card.SceneObject.GetComponentInChildren<LevelCompleteView>()!;
        Assert.Equal(UiKit.MedalColour(medal), view.medal!.color);
        string word = phrases.Get(medal switch { 2 => "UI_RatingGold", 1 => "UI_RatingSilver", _ => "UI_RatingBronze" });
        Assert.Equal(word + " " + phrases.Get("UI_LevelComplete"), card.SceneObject.GetComponentInChildren<UpdateLevelComplete>()!.thingyText!.Text);
        Assert.Equal(phrases.Get("UI_LevelBonus") + " +" + bonus, card.SceneObject.GetComponentInChildren<EndLevelBonus>()!.bonusText!.Text);
        Assert.Equal(before + bonus, run.Player.coins);
    }

    /// <summary>
    /// The distance is the part that does not depend on the text; half of the text's width is added
    /// to it in the test.
    /// </summary>
    public static TheoryData<string, int, float> CoinLines() => new()
    {
        // line, the amount it shows, the coin's distance right of the text
        { "bonus", 5, 64f },
        { "bonus", 12000, 64f },
        { "reward", 2, 44f },
        { "reward", 9000, 44f },
    };

    [Theory]
    [MemberData(nameof(CoinLines))]
    public void A_level_end_line_fits_its_text_and_its_coin_sits_just_right_of_it(string line, int amount, float offset)
    {
        using var run = new GameRun();
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        // Both amounts are set in every case, though only the line named by the case is read.
        run.Player.levelCompleteGold = amount;
        run.Player.coinsAwardedPerAdView = amount;
        run.Start();
        run.PlayFirstLevel();

        run.Shoot(success: true);
        run.RunUntilIdle();

        SceneObject card = run.Gui.levelCompletePopup!.SceneObject;
        TextLabel text = line == "bonus" ? card.GetComponentInChildren<EndLevelBonus>()!.bonusText! : card.GetComponentInChildren<EndLevelReward>()!.rewardText!;
        RectTransform coin = line == "bonus" ? card.GetComponentInChildren<EndLevelBonus>()!.coin! : card.GetComponentInChildren<EndLevelReward>()!.coin!;
        FontFace font = run.World.Interface.DefaultFont;
        float width = text.Rect!.SizeDelta.X;
        Assert.Contains(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        // The box may be up to 3 units wider than the measured text but never narrower, so a text
        // of 40 needs a width from 40 to 43.
        Assert.InRange(width, font.Measure(text.Chars, text.ResolvedFontSize), font.Measure(text.Chars, text.ResolvedFontSize) + 3f);
        // The coin follows the text's right half: a bonus text 42 wide puts it at 64 + 21 = 85.
        Assert.Equal(offset + width * 0.5f, coin.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Level 5 with 5 as the highest is not passed yet and costs 20, the price a new player starts
    /// with; level 3 is below the highest, so the price gives way to a space and the tick.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "-20", false)]
    [InlineData(3, 5, " ", true)]
    public void The_skip_price_reads_free_with_a_tick_on_a_level_already_passed(int selected, int highest, string expected, bool tick)
    {
        using GameRun run = OnTitle();
        run.Player.selectedLevel = selected;
        run.Player.highestLevel = highest;

        run.Gui.UpdateSkipText();

        UpdateSkipButton skip = run.Gui.levelFailedPopup!.SceneObject.GetComponentInChildren<UpdateSkipButton>(includeInactive: true)!;
        Assert.Equal((expected, tick), (skip.AmountText!.Text, skip.TickObject!.ActiveSelf));
    }

    [Fact]
    public void The_retry_price_follows_the_players_retry_cost_when_refreshed()
    {
        using GameRun run = OnTitle();
        run.Player.levelRetryCost = 16;

        // Setting the cost does not count as a refresh here; the label is read only after this
        // call, and shows the price with a minus sign.
        run.Gui.UpdateRetryText();

        UpdateRetryButton retry = run.Gui.levelFailedPopup!.SceneObject.GetComponentInChildren<UpdateRetryButton>(includeInactive: true)!;
        Assert.Equal("-16", retry.AmountText!.Text);
    }

    [Fact]
    public void A_frame_with_the_level_complete_card_and_a_counting_message_popup_allocates_nothing()
    {
        using var run = new GameRun();
        run.Start();
        run.PlayFirstLevel();
        run.Shoot(success: true);
        run.RunUntilIdle();
        run.Gui.ShowUnlockPurchasePopup(true);
        // Warm-up frames, so that work done only when the popup first appears falls outside the
        // measured windows.
        run.Host.RunFrames(20);

        // Steady allocation shows in every window; a one-off of the runtime's own in one at most.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers the current thread only, so allocations made on other threads do
            // not show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.RunFrames(100);
            // Keeping the smallest window forgives a single stray allocation: 0, 4096 and 0 bytes
            // give 0, while 24 bytes in each frame leave 2400 in every window and fail.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Confirms that both were still up after the measurement; otherwise zero might describe
        // frames that drew neither.
        Assert.True(run.Gui.levelCompletePopup!.SceneObject.ActiveSelf);
        Assert.True(run.Gui.UnlockPurchasePopupActive());
    }

    /// <summary>
    /// Presses through the interface's own methods, since the shop is closed on the title and its
    /// buttons are not shown. Any kind without a case of its own buys the multiplier, so a new
    /// boost needs a new case.
    /// </summary>
    private static void Buy(GUIManager gui, BoostKind boost)
    {
        switch (boost)
        {
            case BoostKind.Magnet: gui.BuyCoinMagnet(); break;
            case BoostKind.Aim: gui.BuyAimLine(); break;
            case BoostKind.Life: gui.BuyExtraLife(); break;
            default: gui.BuyMultiplier(); break;
        }
    }

    /// <summary>
    /// Includes inactive rows, because the tests read them while the shop popup is closed.
    /// </summary>
    private static IEnumerable<UpdateShopButton> Buttons(GameRun run) => run.Gui.shopPopup!.SceneObject.GetComponentsInChildren<UpdateShopButton>(includeInactive: true);

    private static IEnumerable<Button> AllButtons(GameRun run) => run.Gui.SceneObject.GetComponentsInChildren<Button>(includeInactive: true);

    /// <summary>The shown button of that name (under <paramref name="under"/> when given).</summary>
    private static Button Visible(GameRun run, string name, RectTransform? under = null)
        => (under?.SceneObject ?? run.Gui.SceneObject).GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>The resting title screen of a new player, phrases loaded.</summary>
    private static GameRun OnTitle()
    {
        // Not disposed here: the run passes to the caller, which must hold it in a `using`.
        var run = new GameRun();
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        run.Start();
        run.RunUntil(State.Title);
        run.RunUntilIdle();
        // Has to come last, after the title has settled, so that the recorded sounds are only
        // those the test itself causes.
        run.ClearSounds();
        return run;
    }
}
