/*
 * Plays the game on the headless host by script and then reads the store's widgets straight from
 * the GUI manager's objects. Each test sets up the player's record before Start, lets
 * ScriptedRunTests.Play bring the run to a state, and checks labels, colours, scales and layout
 * there. FailedRun and FailEveryTry share the road to the level-failed card; they need the
 * two-ball level, whose shots come to rest without winning. The waits at the end of the scripts
 * choose a moment within or after an animation, so a changed wait can change what an assertion
 * sees.
 */
using System.Globalization;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The store's widgets where the player meets them, played through the real program by a script: the
/// free tries under the level number and on the level-failed card, the boost buttons of the shop, the coin counter's button and the
/// row that closes up once adverts are removed.
/// </summary>
public class PlacedWidgetTests
{
    /// <summary>Every free attempt of the two-ball level (which never links) shot and failed, up to the level-failed card.</summary>
    private static string FailEveryTry(int tries)
    {
        // A new player goes from the title straight into level 1, so one GoForward is enough and
        // the script has no stop at the level select.
        var script = new System.Text.StringBuilder("until Title\nact GoForward\n");
        for (int i = 0; i < tries; i++)
        {
            script.Append("until Gameplay\nshot 0,0.3\n");
            // Only the last failure raises the card, the earlier ones restart the level by
            // themselves: with tries = 3, i = 0 and 1 wait for the automatic retry and i = 2 waits
            // for LevelFailed. A count that differs from the player's free tries would leave the
            // script waiting for a state that does not come.
            script.Append(i < tries - 1 ? "until LevelFailedToLevelAutoRetry\n" : "until LevelFailed\n");
        }

        return script.ToString();
    }

    /// <summary>
    /// A new player's run taken to the level-failed card with no free try left. The caller owns the
    /// run and disposes it.
    /// </summary>
    private static GameRun FailedRun(bool extraLife)
    {
        var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        // TriesLeft formats its expected text from this table, so the phrases are loaded before
        // the card is read.
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        // The extra life makes four free tries out of three, which the count given to FailEveryTry
        // below has to match.
        run.Player.boughtLife = extraLife;
        // Coins for the tests that go on to press the card's paid Retry.
        run.Player.coins = 500;
        run.Start();
        // The last heart's swell ends after the card is up.
        ScriptedRunTests.Play(run, FailEveryTry(extraLife ? 4 : 3) + "wait 40\n");
        return run;
    }

    /// <summary>The level-failed card's count of the tries left.</summary>
    private static TextLabel CardCount(GameRun run) => run.Gui.levelFailedPopup!.SceneObject.GetComponentInChildren<UpdateRetries>()!.countText!;

    /// <summary>The hearts under the level number.</summary>
    private static UpdateRetries Hearts(GameRun run) => run.Gui.levelNumberRect!.SceneObject.GetComponentInChildren<UpdateRetries>()!;

    /// <summary>
    /// The expected text comes from the same phrase the card uses, so the tests check the number
    /// and not the wording.
    /// </summary>
    private static string TriesLeft(GameRun run, int count)
        => string.Format(CultureInfo.InvariantCulture, run.World.Services.Phrases.Get("UI_FreeTriesLeft"), count);

    /// <summary>
    /// A spent heart keeps its object active and only its alpha drops to 0. The active objects
    /// therefore count the slots, three or four with the extra life, and the alpha tells which
    /// tries are gone.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void After_the_last_free_try_the_card_reads_none_left_and_every_heart_under_the_level_number_is_spent(bool extraLife, int slots)
    {
        using GameRun run = FailedRun(extraLife);

        UpdateRetries hearts = Hearts(run);
        Assert.Equal(TriesLeft(run, 0), CardCount(run).Text);
        Assert.Equal(slots, hearts.retries.Count(h => h!.SceneObject.ActiveSelf));
        Assert.All(hearts.retries, h => Assert.Equal(0f, h!.color.A));
    }

    [Fact]
    public void Each_failed_try_takes_a_heart_that_swells_and_fades_out()
    {
        using var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        run.Start();

        // Twelve frames after the failure the animation is still under way; the later wait of 30
        // lets it finish.
        ScriptedRunTests.Play(run, "until Title\nact GoForward\nuntil Gameplay\nshot 0,0.3\nuntil GameplayToLevelFailed\nwait 12");

        UpdateRetries hearts = Hearts(run);
        // Hearts are spent from the highest index down: the first of three failures takes index 2
        // and leaves 0 and 1 at full alpha.
        Image lost = hearts.retries[2]!;
        Assert.True(run.World.Tweens.IsTweening(lost.SceneObject), "the lost heart does not swell");
        // A scale of at least 1.2 shows that the swell has really begun, and expandScale is its
        // upper bound.
        Assert.InRange(lost.Transform.LocalScale.X, 1.2f, hearts.expandScale);
        Assert.Equal((1f, 1f), (hearts.retries[0]!.color.A, hearts.retries[1]!.color.A));
        ScriptedRunTests.Play(run, "wait 30");
        Assert.Equal(0f, lost.color.A);
    }

    [Fact]
    public void A_paid_retry_gives_a_try_back_and_its_heart_swells_in()
    {
        using GameRun run = FailedRun(extraLife: false);

        // The script stops while the retry is still in transition, so both the regained heart and
        // the card can be seen before the level starts again.
        ScriptedRunTests.Play(run, "press Retry\nwait 12");

        UpdateRetries hearts = Hearts(run);
        // Hearts come back from the lowest index up: going from no tries to one fills index 0, and
        // index 1 stays at alpha 0.
        Image heart = hearts.retries[0]!;
        Assert.Equal(State.LevelFailedToLevelRetry, run.State);
        Assert.Equal(TriesLeft(run, 1), CardCount(run).Text);
        Assert.True(run.World.Tweens.IsTweening(heart.SceneObject), "the regained heart does not swell");
        Assert.InRange(heart.Transform.LocalScale.X, 1.2f, hearts.expandScale);
        // An alpha strictly between the ends catches the fade halfway; 0 would mean it had not
        // begun and 1 that it was over.
        Assert.InRange(heart.color.A, 0.1f, 0.9f);
        Assert.Equal(0f, hearts.retries[1]!.color.A);
    }

    [Fact]
    public void The_failed_retry_shows_the_card_again_with_no_try_left()
    {
        using GameRun run = FailedRun(extraLife: false);

        // The bought try is the only one, so this shot leads to LevelFailed and not to an
        // automatic retry. The last 40 frames let the heart fade out before its alpha is read.
        ScriptedRunTests.Play(run, "press Retry\nuntil Gameplay\nshot 0,0.3\nuntil LevelFailed\nwait 40");

        Assert.Equal(TriesLeft(run, 0), CardCount(run).Text);
        Assert.Equal(0f, Hearts(run).retries[0]!.color.A);
        Assert.True(run.Gui.levelFailedPopup!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With 5000 coins either boost can be paid, with 0 none can, so the last row takes the refused
    /// path.
    /// </summary>
    public static TheoryData<string, int, bool> BoostPresses() => new()
    {
        // button, coins, bought
        { "BuyAimLine", 5000, true },
        { "BuyExtraLife", 5000, true },
        { "BuyAimLine", 0, false },
    };

    [Theory]
    [MemberData(nameof(BoostPresses))]
    public void A_boost_button_pressed_in_the_shop_reads_owned_once_bought_and_stays_offered_when_it_cannot_be_paid(string name, int coins, bool bought)
    {
        using var run = new GameRun();
        run.Player.coins = coins;
        run.Start();

        ScriptedRunTests.Play(run, $"until Title\npress Shop\nuntil Shop\npress {name}\nwait 2");

        // Single fails the test when the shop has no button of that name or more than one.
        UpdateShopButton button = run.Gui.shopPopup!.SceneObject.GetComponentsInChildren<UpdateShopButton>().Single(b => b.SceneObject.Name == name);
        Assert.Equal(bought, button.Purchased());
        Assert.Equal((bought, !bought), (button.TickObject!.ActiveSelf, button.coinObject!.ActiveSelf));
        // A bought boost shows one space in place of its price, so an empty string would not
        // match.
        Assert.Equal(bought ? " " : button.GetCost().ToString(CultureInfo.InvariantCulture), button.AmountText!.Text);
        Assert.Equal(!bought, button._button!.interactable);
        Assert.Equal(bought ? UiKit.Mint : UiKit.Grey, ((Image)button._button.targetGraphic!).color);
        // The press that cannot be paid opens the purchase popup instead; a purchase that goes
        // through leaves it closed.
        Assert.Equal(!bought, run.Gui.ShopPurchasePopupActive());
    }

    [Fact]
    public void The_coin_counter_pressed_on_the_title_offers_more_coins()
    {
        using var run = new GameRun();
        run.Start();

        // The coin counter's button is named Action, and pressed on the title it leads to the
        // title's own add-coins state.
        ScriptedRunTests.Play(run, "until Title\npress Action\nuntil AddCoins_Title");

        Assert.True(run.Gui.addCoinsPopup!.SceneObject.ActiveSelf);
    }

    public static TheoryData<string, bool> CoinButtonStates() => new()
    {
        // where the run is, whether the coin counter can be pressed and beckons
        { "title", true },
        { "play", true },
        { "failed", false },
        { "shop", false },
    };

    [Theory]
    [MemberData(nameof(CoinButtonStates))]
    public void The_coin_counter_is_a_button_only_on_the_title_the_level_select_and_in_play(string where, bool active)
    {
        // The two-ball level lets the "failed" row reach the card; the other rows never shoot.
        using var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        run.Start();
        // The last arm takes any name not listed above it, so a new row in CoinButtonStates needs
        // its own arm or it would be tested in the shop.
        ScriptedRunTests.Play(run, where switch
        {
            "title" => "until Title",
            "play" => "until Title\nact GoForward\nuntil Gameplay",
            "failed" => FailEveryTry(3),
            _ => "until Title\npress Shop\nuntil Shop",
        });

        UpdateCoinButton coin = run.Gui.coinPanelRect!.SceneObject.GetComponent<UpdateCoinButton>()!;
        // The button and its animator are set apart from each other, so both are checked: a
        // counter that beckons must also be pressable.
        Assert.Equal((active, active), (coin.theButton!.interactable, coin.theAnimator!.GetBool(UpdateCoinButton.ACTIVE_PARAMETER)));
    }

    [Fact]
    public void Once_adverts_are_removed_the_video_leaves_the_level_failed_card_and_quitting_closes_up_to_the_middle()
    {
        using GameRun run = FailedRun(extraLife: false);
        RectTransform row = run.Gui.levelFailedPopup!.SceneObject.GetComponentInChildren<ChangePaddingIfNoAds>()!.GetComponent<RectTransform>()!;
        Button watch = row.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "WatchAdForReward");
        Button quit = row.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Quit");
        // Sizes and positions are read from the laid-out interface, so it is refreshed before
        // measuring here and again after the adverts are removed.
        run.World.Interface.Refresh();
        float quitWidth = quit.GetComponent<RectTransform>()!.Size.X;
        HorizontalLayoutGroup layout = row.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal((0f, 0f), (layout.padding.left, layout.padding.right));
        Assert.True(quit.Transform.Position.X > row.Transform.Position.X + 10f, "quitting is not beside the video, right of the middle");

        run.Player.adsRemoved = true;
        // The flag is set on the player's record alone; these frames give the widgets time to
        // notice it.
        run.Host.RunFrames(2);
        run.World.Interface.Refresh();

        int padding = row.SceneObject.GetComponent<ChangePaddingIfNoAds>()!.newPadding;
        Assert.False(watch.SceneObject.ActiveSelf);
        Assert.Equal((padding, padding), ((int)layout.padding.left, (int)layout.padding.right));
        // The padding takes up the room the video leaves, so the button moves to the middle
        // without being stretched. Both comparisons round to one decimal place.
        Assert.Equal(quitWidth, quit.GetComponent<RectTransform>()!.Size.X, 1);
        Assert.Equal(row.Transform.Position.X, quit.Transform.Position.X, 1);
    }
}
