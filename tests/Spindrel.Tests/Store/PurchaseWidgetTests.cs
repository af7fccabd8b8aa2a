/*
 * Plays purchases the way a player would, from the add-coins popup to the saved balance. `ShopRun`
 * starts a game with the local store installed, walks to the popup and offers the steps the tests
 * share: press a button, wait for the question, answer it, and run frames until something holds.
 * The store works on other threads, so its results are awaited with `Until`, while effects inside
 * the interface get a fixed number of frames. The data folder outlives each run, which lets a test
 * reopen it.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Services;
using Spindrel.Tests.Flow;
using Spindrel.Tests.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Store;

/// <summary>
/// Store purchases through the interface of a whole conducted run, with the game's own local store:
/// the add-coins popup's buttons, the confirmation card answered by a click or a key, the coins that
/// fly to the counter and the saved record.
/// </summary>
public sealed class PurchaseWidgetTests : IDisposable
{
    private readonly StoreFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Theory]
    [InlineData(0, "£0.99", "10x")]
    [InlineData(1, "£2.99", "50x")]
    [InlineData(2, "£9.99", "500x")]
    public void Each_coin_pack_shows_the_stores_price_and_its_coins(int pack, string price, string coins)
    {
        using ShopRun shop = new(m_folder.Path);

        UpdateBuyButton button = shop.PackButton(pack);

        Assert.Equal((price, coins), (button.costText!.Text, button.AmountText!.Text));
    }

    [Fact]
    public void Prices_left_empty_while_the_store_starts_are_written_once_it_has()
    {
        using ShopRun shop = new(m_folder.Path, StoreRun.s_instant with { StartupSeconds = 2 }, waitForStore: false);
        UpdateBuyButton button = shop.PackButton(0);
        // Read before any wait, while the two-second startup is still going on, so the price is
        // expected to be empty.
        string before = button.costText!.Text;

        Assert.True(shop.Until(() => shop.Services.Purchases.Started), "the store never started");
        // The button writes its text during a frame, so it needs one after the store has started.
        shop.Run.Host.RunFrames(1);

        Assert.Equal(("", "£0.99"), (before, button.costText.Text));
    }

    [Fact]
    public void The_advert_removal_row_shows_its_price()
    {
        using ShopRun shop = new(m_folder.Path);

        UpdateAdsCost cost = shop.Run.Gui.addCoinsPopup!.SceneObject.GetComponentInChildren<UpdateAdsCost>()!;

        Assert.Equal("£1.99", cost.adsCostText!.Text);
    }

    [Fact]
    public void A_pack_button_asks_the_player_with_the_products_name_and_price()
    {
        using ShopRun shop = new(m_folder.Path);

        shop.Press(shop.PackButton(1).GetComponent<Button>()!);
        PurchaseConfirmDialog dialog = shop.WaitForQuestion();

        Assert.Equal(("Bag of coins", "£2.99"), (dialog.productText!.Text, dialog.priceText!.Text));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("enter")]
    public void Confirming_a_pack_flies_its_coins_to_the_counter_and_saves_them(string how)
    {
        int saved;
        // The shop is closed before the next run opens the folder, so the balance compared at the
        // end comes from the disk.
        using (ShopRun shop = new(m_folder.Path))
        {
            int before = shop.Run.Player.coins;
            shop.Press(shop.PackButton(1).GetComponent<Button>()!);
            PurchaseConfirmDialog dialog = shop.WaitForQuestion();
            shop.Answer(dialog, confirm: true, how);

            Assert.True(shop.Until(() => shop.Run.Gui.SceneObject.GetComponentsInChildren<FlyingCoin>().Count > 0), "no coin flew");
            // The balance is already raised while the coin is still in the air; the flight is only
            // for show.
            Assert.Equal(before + 50, shop.Run.Player.coins);
            Assert.True(shop.Until(() => shop.Run.Gui.SceneObject.GetComponentsInChildren<FlyingCoin>().Count == 0), "the coin never landed");
            saved = shop.Run.Player.coins;
        }

        using GameRun next = new(dataFolder: m_folder.Path);
        next.Start();
        Assert.Equal(saved, next.Player.coins);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void Cancelling_buys_nothing_and_the_popup_says_the_purchase_failed(string how)
    {
        using ShopRun shop = new(m_folder.Path);
        int before = shop.Run.Player.coins;
        shop.Press(shop.PackButton(2).GetComponent<Button>()!);
        PurchaseConfirmDialog dialog = shop.WaitForQuestion();

        shop.Answer(dialog, confirm: false, how);
        // Looked up through the phrase table, so the test holds whatever the wording is.
        string failed = shop.Run.World.Services.Phrases.Get(shop.Run.Gui.purchasingFailedPhrase);
        bool told = shop.Until(() => shop.Run.Gui.purchasePopupText!.Text == failed);
        // Gives the dialog time to close, and any late grant time to show, before the final check.
        shop.Run.Host.RunFrames(30);

        Assert.Equal((true, before, false), (told, shop.Run.Player.coins, dialog.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Buying_advert_removal_hides_its_row_and_pins_the_balance()
    {
        using ShopRun shop = new(m_folder.Path);
        UpdateAdsCost row = shop.Run.Gui.addCoinsPopup!.SceneObject.GetComponentInChildren<UpdateAdsCost>()!;
        shop.Press(row.GetComponent<Button>()!);
        shop.Answer(shop.WaitForQuestion(), confirm: true, "click");

        Assert.True(shop.Until(() => shop.Run.Player.adsRemoved), "advert removal never came");
        shop.Run.Host.RunFrames(1);

        Assert.Equal(9999, shop.Run.Player.coins);
        // Inactive objects must be included: the row is expected to be hidden, and a plain search
        // would not find it.
        Assert.False(shop.Run.Gui.addCoinsPopup!.SceneObject.GetComponentInChildren<DisableIfNoAds>(includeInactive: true)!.SceneObject.ActiveSelf);
    }

    /// <summary>A conducted run with the local store on a data folder, resting on the add-coins popup from the title.</summary>
    private sealed class ShopRun : IDisposable
    {
        private readonly LocalServices m_services;

        /// <summary>
        /// Phrases and services are put in place before `Start`, so the game finds them when it
        /// comes up. With `waitForStore` false the popup is opened while the store may still be
        /// starting, which the test of empty prices relies on.
        /// </summary>
        public ShopRun(string folder, StoreSettings? store = null, bool waitForStore = true)
        {
            Run = new GameRun(dataFolder: folder);
            Run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, Run.World.Services.Log);
            // The probe is set to offline, so these runs do not depend on the machine's network.
            m_services = LocalServices.Install(Run.World, Spindrel.Engine.Services.Storage.PlatformServices.For(Run.World), LocalServiceSettings.Default with
            {
                Store = store ?? StoreRun.s_instant,
                Probe = new ProbeSettings(Fault: ProbeFault.Offline),
            });
            Run.Start();
            Run.RunUntil(State.Title);
            if (waitForStore)
            {
                Assert.True(Until(() => m_services.Purchases.Started), "the store never started");
            }

            Run.DuringFrame(() => Run.Flow.Action());
            Run.RunUntil(State.AddCoins_Title);
            Run.RunUntilIdle();
        }

        public GameRun Run { get; }

        public LocalServices Services => m_services;

        /// <summary>
        /// Runs frames until <paramref name="done"/> holds; false when it never did. The store answers from
        /// other threads, so this waits by the clock, not by a count of frames.
        /// </summary>
        public bool Until(Func<bool> done)
        {
            // The condition is tested before the time limit, so one that already holds returns
            // true without running a frame. The limit of 60 seconds only bounds a failing test.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    return false;
                }

                Run.Host.RunFrames(1);
                // Yields the processor so that the store's own threads can get on between frames.
                Thread.Sleep(1);
            }

            return true;
        }

        /// <summary>
        /// `Single` throws when no button or more than one carries the index, so a wrongly set up
        /// popup fails here.
        /// </summary>
        public UpdateBuyButton PackButton(int pack)
            => Run.Gui.addCoinsPopup!.SceneObject.GetComponentsInChildren<UpdateBuyButton>().Single(b => b.iapIdx == pack);

        /// <summary>Clicks a shown button at its centre, through the input.</summary>
        public void Press(Button button) => LevelSelectRun.Click(Run, LevelSelectRun.ScreenPoint(button));

        public PurchaseConfirmDialog WaitForQuestion()
        {
            PurchaseConfirmDialog dialog = Run.Gui.purchaseConfirmDialog!;
            Assert.True(Until(() => dialog.SceneObject.ActiveSelf && dialog.Shown is not null), "no purchase question showed");
            // Lets the card settle after it appears, before a test reads or clicks it.
            Run.Host.RunFrames(15);
            return dialog;
        }

        /// <summary>Answers the question by clicking Buy or Cancel, or by Enter or Esc.</summary>
        public void Answer(PurchaseConfirmDialog dialog, bool confirm, string how)
        {
            // `confirm` matters only for a click. With a key, `how` alone decides: "enter" presses
            // Enter and any other word presses Escape, so callers must keep the two arguments in
            // step.
            if (how == "click")
            {
                string name = confirm ? "Confirm" : "Cancel";
                Press(dialog.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name));
                return;
            }

            Key key = how == "enter" ? Key.Enter : Key.Escape;
            InputSnapshot snapshot = Run.World.Input.Snapshot;
            snapshot.SetKey(key, true);
            Run.Host.RunFrames(1);
            // The key is down for one frame and up for the next, so the game sees a whole press
            // and nothing stays held.
            snapshot.SetKey(key, false);
            Run.Host.RunFrames(1);
        }

        public void Dispose()
        {
            // The run goes first, because its world uses the services until it has ended.
            Run.Dispose();
            m_services.Dispose();
        }
    }
}
