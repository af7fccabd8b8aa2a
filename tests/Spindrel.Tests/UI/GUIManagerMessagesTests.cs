/*
 * Exercises the four message popups of GUIManager (store purchase, advert, shop refusal and ball
 * unlock) inside a running game. A test gets its GameRun from OnTitle, sets the player's coins,
 * adverts seen or boosts, then calls the GUI method a button or service would call. Nothing moves
 * until Host.RunFrames advances the game, so every timed claim is a count of frames, at 60 to the
 * second. The Show, Active and Moving helpers map a popup's name to its methods, which lets one
 * test body cover the four popups. OnTitle clears the recorded sounds last, so sound checks see
 * only what the test caused.
 */
using System.Globalization;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Services;
using Spindrel.Engine.Text;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// The message popups on the game's own interface: the unlock popup's rules and its action button, the
/// refused boost, the timed closes and the queued closes carried out by the per-frame step. Each test
/// starts on the resting title screen with the state machine stopped, the shipped phrases loaded.
/// </summary>
public class GUIManagerMessagesTests
{
    /// <summary>
    /// Frames a popup needs to unfold, and again to fold. The timed tests add it to their waits, so
    /// a change in the animation's length shifts the expected totals.
    /// </summary>
    private const int UNFOLD_FRAMES = 15;

    /// <summary>Ball 1 of the test library is the one the popup is about; ball 0 is the starting ball.</summary>
    private const int BALL = 1;

    /// <summary>
    /// The rows pin both the limits and the precedence. 500 coins meet a cost of 500 and 499 do
    /// not; three adverts with one seen leave 2, while the last one left uses a phrase without a
    /// number. The Earn500Coins row has a cost of 300 and 1000 coins to pay it, yet the condition
    /// is told; likewise level 7 is told before its two adverts.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, string, string, int, bool> UnlockRules() => new()
    {
        // condition, cost, level, adverts, seen, coins | label ("body"/"other"), phrase key, its number (-1 none), action shown
        { "None", 500, 0, 0, 0, 500, "other", "UI_UnlockRequireCost", 500, true },
        { "None", 500, 0, 0, 0, 499, "body", "UI_UnlockRequireCostNope", 500, false },
        { "None", 0, 0, 3, 1, 0, "other", "UI_UnlockRequireAd", 2, true },
        { "None", 0, 0, 3, 2, 0, "other", "UI_UnlockRequireAdOne", -1, true },
        { "Earn500Coins", 300, 0, 0, 0, 1000, "body", "UI_UnlockEarnCoins", 500, false },
        { "Earn250Coins", 0, 0, 0, 0, 0, "body", "UI_UnlockEarnCoins", 250, false },
        { "Earn1000Coins", 0, 0, 0, 0, 0, "body", "UI_UnlockEarnCoins", 1000, false },
        { "CompleteAllSilver", 0, 0, 0, 0, 0, "body", "UI_UnlockAllSilver", -1, false },
        { "CompleteAllGold", 0, 0, 0, 0, 0, "body", "UI_UnlockAllGold", -1, false },
        { "UnlockAllOtherBalls", 0, 0, 0, 0, 0, "body", "UI_UnlockAllBalls", -1, false },
        { "None", 0, 7, 2, 0, 0, "body", "UI_UnlockRequireLevel", 7, false },
    };

    /// <summary>
    /// Enum.Parse throws on a condition name the enum does not have, so a misspelled row fails at
    /// once instead of testing the wrong rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockRules))]
    public void The_unlock_popup_tells_the_first_rule_that_applies(string condition, int cost, int level, int adverts, int seen, int coins, string label, string phrase, int number, bool action)
    {
        using GameRun run = OnTitle(Ball(Enum.Parse<BallUnlockCondition>(condition), cost, level, adverts));
        // Views go up one per call and are stored per ball, so they must be recorded for BALL
        // before the popup works out how many are left.
        for (int i = 0; i < seen; i++)
        {
            run.Player.IncreaseAdViews(BALL);
        }

        run.Player.coins = coins;

        run.Gui.UpdateUnlockPurchasePopup(BALL);

        GUIManager gui = run.Gui;
        // The popup has two body labels and shows one at a time. Checking the other one as well
        // catches a label left over from an earlier message.
        var shown = label == "body" ? gui.unlockPurchasePopupBodyText! : gui.unlockPurchasePopupOtherBodyText!;
        var hidden = label == "body" ? gui.unlockPurchasePopupOtherBodyText! : gui.unlockPurchasePopupBodyText!;
        Assert.Equal(Expected(run, phrase, number), shown.Text);
        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.False(hidden.SceneObject.ActiveSelf);
        Assert.Equal(action, gui.unlockPurchaseButton!.SceneObject.ActiveSelf);
        Assert.Equal(action, gui.unlockPurchasePurchaseText!.SceneObject.ActiveSelf);
        // The update also records which ball the popup is about; UnlockThingPressed and
        // UnlockAdViewed take no ball number.
        Assert.Equal(BALL, run.Player.cheekySelectedBall);
    }

    /// <summary>
    /// A cost of 0 turns into three adverts in the ball built below, so each row leaves a single
    /// way to unlock. The 600 coins cover the cost of 500, without which the button would be
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(500, "UI_Purchase", "Coin")]
    [InlineData(0, "UI_Watch", "Video")]
    public void The_action_button_offers_buying_with_coins_or_watching_adverts(int cost, string caption, string face)
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, cost, 0, cost == 0 ? 3 : 0));
        run.Player.coins = 600;

        run.Gui.UpdateUnlockPurchasePopup(BALL);

        Assert.Equal(run.World.Services.Phrases.Get(caption), run.Gui.unlockPurchasePurchaseText!.Text);
        // The icon is found by its object's name, so renaming "Icon" makes First throw here.
        Spindrel.Engine.UI.Image icon = run.Gui.unlockPurchaseButton!.SceneObject.GetComponentsInChildren<Spindrel.Engine.UI.Image>(includeInactive: true).First(i => i.SceneObject.Name == "Icon");
        Assert.Equal(face == "Coin" ? run.Gui.unlockPurchaseCoinSprite : run.Gui.unlockPurchaseAdsSprite, icon.sprite);
    }

    /// <summary>
    /// The boundary case of a purchase: 500 - 500 leaves 0, and the ball is both unlocked and
    /// selected.
    /// </summary>
    [Fact]
    public void Buying_a_500_coin_ball_with_exactly_500_coins_leaves_none_and_shows_success()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 500, 0, 0));
        run.Player.coins = 500;
        run.Gui.UpdateUnlockPurchasePopup(BALL);

        run.Gui.UnlockThingPressed();

        Assert.Equal(0, run.Player.coins);
        Assert.True(run.Player.IsBallUnlocked(BALL));
        Assert.Equal(run.World.Services.Phrases.Get("UI_Success"), run.Gui.unlockPurchasePopupBodyText!.Text);
        Assert.True(run.Gui.unlockPurchasePopupBodyText.SceneObject.ActiveSelf);
        Assert.False(run.Gui.unlockPurchaseButton!.SceneObject.ActiveSelf);
        Assert.Equal(BALL, run.Player.selectedBall);
        Assert.Equal(new[] { "collect" }, UiSounds(run));
        // The spending is reported once, with the amount paid and the ball's id, "prize", which
        // Ball sets.
        Assert.Equal(new[] { "Resource Sink Coins 500 Unlocks prize" }, run.Events("Resource"));
    }

    [Fact]
    public void Pressing_buy_without_enough_coins_only_sounds_nay()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 500, 0, 0));
        run.Player.coins = 500;
        run.Gui.UpdateUnlockPurchasePopup(BALL);
        // The coins drop after the popup has already offered the purchase. The press must
        // therefore compare 499 with 500 itself and not rely on the button having been shown.
        run.Player.coins = 499;

        run.Gui.UnlockThingPressed();

        Assert.Equal(499, run.Player.coins);
        Assert.False(run.Player.IsBallUnlocked(BALL));
        Assert.Equal(new[] { "nay" }, UiSounds(run));
    }

    [Fact]
    public void A_ball_of_three_adverts_with_one_seen_is_won_after_two_more_and_becomes_the_players_ball()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 3));
        run.Player.IncreaseAdViews(BALL);
        run.Gui.UpdateUnlockPurchasePopup(BALL);

        // UnlockAdViewed counts the view itself. One seen becomes two, leaving the single-advert
        // phrase; the second call makes three, which unlocks and selects the ball.
        run.Gui.UnlockAdViewed();
        Assert.Equal(Expected(run, "UI_UnlockRequireAdOne", -1), run.Gui.unlockPurchasePopupOtherBodyText!.Text);
        Assert.False(run.Player.IsBallUnlocked(BALL));
        run.Gui.UnlockAdViewed();

        Assert.True(run.Player.IsBallUnlocked(BALL));
        Assert.Equal(run.World.Services.Phrases.Get("UI_Success"), run.Gui.unlockPurchasePopupBodyText!.Text);
        Assert.Equal(BALL, run.Player.selectedBall);
    }

    [Fact]
    public void Without_a_record_the_action_button_sounds_nay_and_the_popup_hides_its_action()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 500, 0, 0));
        // Switched on by hand first, so that finding it off afterwards proves the update hid it.
        run.Gui.unlockPurchaseButton!.SceneObject.SetActive(true);

        // The run has only balls 0 and 1, so 9 has no record. Neither the update nor the press may
        // throw.
        run.Gui.UpdateUnlockPurchasePopup(9);
        run.Gui.UnlockThingPressed();

        Assert.False(run.Gui.unlockPurchaseButton.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "nay" }, UiSounds(run));
    }

    [Fact]
    public void The_unlock_popup_left_alone_closes_after_ten_seconds()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 500, 0, 0));

        run.Gui.ShowUnlockPurchasePopup(true);
        // The ten seconds start when the unfold ends: 15 + 600 = 615. At frame 605 the popup is
        // still at rest, by 625 it has begun to fold, and 15 frames later it is gone. Counting
        // from the call would have it folding at 605.
        run.Host.RunFrames(UNFOLD_FRAMES + 590);
        Assert.True(run.Gui.UnlockPurchasePopupActive());
        Assert.False(run.Gui._unlockPurchasePopupTransitioning);
        run.Host.RunFrames(20 + UNFOLD_FRAMES);

        Assert.False(run.Gui.UnlockPurchasePopupActive());
        Assert.Equal(0f, run.Gui.UnlockPurchasePopupTimer);
    }

    /// <summary>
    /// The second press comes at frame 60 and restarts the two seconds, so the fold is due at about
    /// 180. At 170 the popup still rests, though the first press alone would have folded it from
    /// 135; by 200 it has closed. The 2000 coins stay untouched.
    /// </summary>
    [Fact]
    public void Pressing_a_bought_boost_again_shows_the_refusal_for_two_seconds_from_the_second_press()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        run.Player.boughtAim = true;
        run.Player.coins = 2000;
        run.ClearSounds();

        run.Gui.BuyAimLine();
        Assert.Equal(new[] { "nay" }, run.Sounds);
        run.Host.RunFrames(60);
        run.Gui.BuyAimLine();
        // Without the second press it would have folded 15 + 120 frames after the first.
        run.Host.RunFrames(110);
        Assert.True(run.Gui.ShopPurchasePopupActive());
        Assert.False(run.Gui._shopPurchasePopupTransitioning);
        run.Host.RunFrames(15 + UNFOLD_FRAMES);

        Assert.False(run.Gui.ShopPurchasePopupActive());
        Assert.Equal(2000, run.Player.coins);
    }

    [Fact]
    public void A_store_success_and_failure_queued_in_one_frame_show_the_failure_and_fold_after_a_second()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        run.Gui.ShowPurchasePopup(true);
        run.Host.RunFrames(UNFOLD_FRAMES);
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.purchasingPhrase), run.Gui.purchasePopupText!.Text);

        // Both results are queued before any frame runs. One step carries out both, and the
        // failure's text is the one that remains.
        run.Gui.QueuePurchasePopupSuccessfulClose();
        run.Gui.QueuePurchasePopupFailedClose();
        run.Host.RunFrames(1);
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.purchasingFailedPhrase), run.Gui.purchasePopupText.Text);
        // The message has been up for 56 frames here, short of the 60 in a second; six more pass
        // that limit, and the fold takes the rest.
        run.Host.RunFrames(55);
        Assert.True(run.Gui.PurchasePopupActive());
        Assert.False(run.Gui._purchasePopupTransitioning);
        run.Host.RunFrames(6 + UNFOLD_FRAMES);

        Assert.False(run.Gui.PurchasePopupActive());
    }

    /// <summary>
    /// The second is counted from frame 1, when the text appears, and not from the end of the
    /// unfold at 15. The popup is closed by frame 1 + 55 + 6 + 15 = 77; a count begun after the
    /// unfold would start folding only at about 75 and still be moving.
    /// </summary>
    [Fact]
    public void A_result_that_arrives_while_the_purchase_popup_unfolds_still_folds_a_second_after_it_was_seen()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        run.Gui.ShowPurchasePopup(true);
        run.Gui.QueuePurchasePopupSuccessfulClose();

        run.Host.RunFrames(1);
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.purchasingSuccessPhrase), run.Gui.purchasePopupText!.Text);
        run.Host.RunFrames(55);
        Assert.True(run.Gui.PurchasePopupActive());
        run.Host.RunFrames(6 + UNFOLD_FRAMES);

        Assert.False(run.Gui.PurchasePopupActive());
    }

    [Fact]
    public void A_queued_advert_close_arriving_during_the_unfold_closes_the_popup_as_soon_as_the_unfold_ends()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        run.Gui.ShowAdViewPopup(true);
        run.Host.RunFrames(5);

        run.Gui.QueueAdViewClose();
        // Five frames and these ten complete the unfold. The popup is then open and at rest for
        // one check, and the next frame starts the fold, so a close queued during movement is kept
        // and not dropped.
        run.Host.RunFrames(UNFOLD_FRAMES - 5);
        Assert.True(run.Gui.AdViewPopupActive());
        Assert.False(run.Gui._adViewPopupTransitioning);
        run.Host.RunFrames(1);

        Assert.True(run.Gui._adViewPopupTransitioning);
        run.Host.RunFrames(UNFOLD_FRAMES);
        Assert.False(run.Gui.AdViewPopupActive());
    }

    /// <summary>
    /// The failure text is set at once, without a queue. The popup is still there 55 frames later
    /// and starts to fold within the next six.
    /// </summary>
    [Fact]
    public void A_failed_advert_says_so_and_folds_after_its_message_time()
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        run.Gui.ShowAdViewPopup(true);
        run.Host.RunFrames(UNFOLD_FRAMES);

        run.Gui.SetAdViewPopupFailed();
        Assert.Equal(run.World.Services.Phrases.Get(run.Gui.adViewFailedPhrase), run.Gui.adViewPopupText!.Text);
        run.Host.RunFrames(55);
        Assert.True(run.Gui.AdViewPopupActive());
        run.Host.RunFrames(6 + UNFOLD_FRAMES);

        Assert.False(run.Gui.AdViewPopupActive());
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("advert")]
    [InlineData("shop")]
    [InlineData("unlock")]
    public void A_message_popup_ignores_a_second_show_and_calls_while_it_moves(string popup)
    {
        using GameRun run = OnTitle(Ball(BallUnlockCondition.None, 0, 0, 0));
        Show(run.Gui, popup, true);
        run.Host.RunFrames(5);

        // Hiding at frame 5 falls inside the unfold and must be dropped. Had it been obeyed or
        // remembered, the popup would be folding or gone 15 frames later.
        Show(run.Gui, popup, false);
        run.Host.RunFrames(UNFOLD_FRAMES);
        Assert.True(Active(run.Gui, popup));
        // The popup is already open, so this show must not start the unfold again.
        Show(run.Gui, popup, true);

        Assert.False(Moving(run.Gui, popup));
        Assert.False(run.Gui.IsTransitioning());
    }

    /// <summary>The resting title screen of a player with two ball types, phrases loaded, the state machine stopped.</summary>
    private static GameRun OnTitle(BallTypeDefinition ball)
    {
        // List order gives the ball numbers: "classic" is 0 and the ball under test is 1, which
        // BALL relies on.
        var run = new GameRun(balls: new[] { new BallTypeDefinition { id = "classic", maxSpeed = 50f, friction = 0.97f, attractFactor = 1f }, ball });
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        // The clip is given a name so that UiSounds can recognise it; its one sample is enough, as
        // only the name is compared.
        run.Gui.collectSound = new AudioClip("collect", new short[1]);
        run.Start();
        run.RunUntil(State.Title);
        // The title must come to rest before the flow is disabled, or a half-finished transition
        // would stay that way.
        run.RunUntilIdle();
        run.Flow.Enabled = false;
        run.ClearSounds();
        return run;
    }

    /// <summary>
    /// A value of 0 for cost, level or adverts leaves that way of unlocking out of the popup's
    /// rules.
    /// </summary>
    private static BallTypeDefinition Ball(BallUnlockCondition condition, int cost, int level, int adverts) => new()
    {
        id = "prize",
        localizedDescription = "BALL_CLASSIC",
        maxSpeed = 50f,
        friction = 0.97f,
        attractFactor = 1f,
        unlockCondition = condition,
        unlockCost = cost,
        unlockLevel = level,
        unlockViaAd = adverts,
    };

    /// <summary>
    /// A negative number means the phrase has no placeholder and is returned as it is. Otherwise
    /// the number is put in with the invariant culture, so the result does not depend on the
    /// machine's settings.
    /// </summary>
    private static string Expected(GameRun run, string phrase, int number)
    {
        string text = run.World.Services.Phrases.Get(phrase);
        return number < 0 ? text : string.Format(CultureInfo.InvariantCulture, text, number);
    }

    /// <summary>
    /// Keeps four interface clips in the order played, repeats included, so other sounds of the
    /// title screen cannot upset an exact comparison.
    /// </summary>
    private static List<string> UiSounds(GameRun run)
        => ((RecordingAudioOutput)run.World.Services.Audio).Played.Select(p => p.Clip.Name).Where(n => n is "collect" or "nay" or "aye" or "generic").ToList();

    /// <summary>
    /// Any name other than the first three goes to the unlock popup, here and in Active and Moving.
    /// A new popup needs its own case in all three.
    /// </summary>
    private static void Show(GUIManager gui, string popup, bool onOff)
    {
        switch (popup)
        {
            case "purchase": gui.ShowPurchasePopup(onOff); break;
            case "advert": gui.ShowAdViewPopup(onOff); break;
            case "shop": gui.ShowShopPurchasePopup(onOff); break;
            default: gui.ShowUnlockPurchasePopup(onOff); break;
        }
    }

    /// <summary>
    /// A popup counts as active until its fold has finished, so tests wait UNFOLD_FRAMES more
    /// before expecting false.
    /// </summary>
    private static bool Active(GUIManager gui, string popup) => popup switch
    {
        "purchase" => gui.PurchasePopupActive(),
        "advert" => gui.AdViewPopupActive(),
        "shop" => gui.ShopPurchasePopupActive(),
        _ => gui.UnlockPurchasePopupActive(),
    };

    private static bool Moving(GUIManager gui, string popup) => popup switch
    {
        "purchase" => gui._purchasePopupTransitioning,
        "advert" => gui._adViewPopupTransitioning,
        "shop" => gui._shopPurchasePopupTransitioning,
        _ => gui._unlockPurchasePopupTransitioning,
    };
}
