/*
 * Runs the store as the game does, with a ledger in a temporary data folder, and checks coins,
 * ledger entries, popup closes, events and log lines after each purchase. Most tests buy through
 * StoreRun.Buy; those that care about the steps call the store themselves, take
 * PendingConfirmation, answer it and let RunUntil run frames. A second StoreRun on the same
 * StoreFolder plays the next start of the program, so whatever it knows comes from the disk.
 * Faults come from write hooks, which are armed after start-up, or from changed store options.
 */
using System.Text.Json;
using Korvane.Managers;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Store;

/// <summary>The local store end to end: purchases through the ledger, runs that stop dead, restoring, and each fault.</summary>
public sealed class LocalStoreTests : IDisposable
{
    private readonly StoreFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    public static TheoryData<string, int> Packs => new()
    {
        { StoreManager.kProductIDConsumable, 10 },
        { StoreManager.kProductIDConsumable2, 50 },
        { StoreManager.kProductIDConsumable3, 500 },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_confirmed_coin_pack_is_paid_recorded_and_granted_once(string productId, int coins)
    {
        using var run = new StoreRun(m_folder.Path);
        int before = run.Coins;

        run.Buy(productId);

        Assert.Equal(before + coins, run.Coins);
        Assert.Equal(1, run.Feedback.SuccessCloses);
        LedgerEntry entry = Assert.Single(run.Local.Purchases.Ledger!.Entries);
        Assert.Equal((productId, LedgerState.Completed), (entry.ProductId, entry.State));
    }

    [Fact]
    public void A_granted_purchase_is_not_granted_again_in_the_next_run()
    {
        int after;
        // The first run is disposed before the next one opens the folder, so the coins compared
        // below come from the saved record and not from memory.
        using (var run = new StoreRun(m_folder.Path))
        {
            run.Buy(StoreManager.kProductIDConsumable2);
            after = run.Coins;
        }

        using var next = new StoreRun(m_folder.Path);
        Assert.Equal(after, next.Coins);
        // Without a business event in the second run, the completed entry was not put through the
        // grant again.
        Assert.Empty(next.Events("business"));
    }

    [Fact]
    public void The_ledger_holds_the_receipt_as_paid_before_the_grant_is_saved()
    {
        // The hook aims at the encrypted store's folder, so the ledger's write of the paid receipt
        // goes through and the stop falls on the player's record.
        var stop = new StopAtWrite { Target = Spindrel.Engine.Services.Storage.EncryptedFileStore.FOLDER_NAME };
        var run = new StoreRun(m_folder.Path, writeHooks: stop);
        int before = run.Coins;
        // Armed only once the run has started, so that writes made during start-up do not set off
        // the stop.
        stop.Armed = true;
        run.World.MakeCurrent();
        run.Store.BuyConsumable2();
        // The answer only lets the purchase go on; payment and grant happen while RunUntil runs
        // frames. Its condition is never true, so the wait cannot end early as a success.
        run.Local.Purchases.PendingConfirmation!.Answer(true);

        // The grant's save is the first write of the player's record: the program stops there.
        Assert.Throws<ProcessStopped>(() => run.RunUntil(() => false));
        // Only the local store is disposed, not the run, because a program that stopped dead would
        // not save on its way out.
        run.Local.Dispose();

        // Read from the file before the next run starts, since that run finishes the purchase and
        // turns Paid into Completed.
        LedgerEntry paid = Assert.Single(PurchaseLedger.Parse(File.ReadAllBytes(m_folder.Ledger))!);
        Assert.Equal((StoreManager.kProductIDConsumable2, LedgerState.Paid), (paid.ProductId, paid.State));

        using var next = new StoreRun(m_folder.Path);
        Assert.Equal(before + 50, next.Coins);
        Assert.Equal(LedgerState.Completed, Assert.Single(next.Local.Purchases.Ledger!.Entries).State);
        Assert.True(next.Logged($"Finishing the purchase of '{StoreManager.kProductIDConsumable2}' (transaction {paid.TransactionId}) paid in an earlier run."));
    }

    [Fact]
    public void A_purchase_whose_receipt_cannot_be_recorded_is_not_made()
    {
        // With no Skip, the failure hits the first ledger write after arming, which is the one
        // that records the payment. The purchase therefore fails before any coin is granted.
        var full = new FailWritesOf { Target = PurchaseLedger.FILE_NAME };
        using var run = new StoreRun(m_folder.Path, writeHooks: full);
        int before = run.Coins;
        full.Armed = true;

        run.Buy(StoreManager.kProductIDConsumable3);

        Assert.Equal(before, run.Coins);
        Assert.Equal(1, run.Feedback.FailedCloses);
        Assert.Empty(run.Local.Purchases.Ledger!.Entries);
        Assert.True(run.Logged($"OnPurchaseFailed: FAIL. Product: '{StoreManager.kProductIDConsumable3}', PurchaseFailureReason: PurchasingUnavailable"));
    }

    [Fact]
    public void Restoring_gives_back_advert_removal_from_the_ledger_but_no_coin_pack()
    {
        using (var run = new StoreRun(m_folder.Path))
        {
            run.Buy(StoreManager.kProductIDConsumable);
            run.Buy(StoreManager.kProductIDNonConsumable);
            Assert.True(run.Data.Player.adsRemoved);
        }

        // The player's record goes and the ledger stays, which leaves the ledger as the only
        // witness of both purchases.
        m_folder.LoseSavedRecord();
        using var next = new StoreRun(m_folder.Path);
        Assert.False(next.Data.Player.adsRemoved);
        int before = next.Coins;

        next.Restore();

        Assert.True(next.Data.Player.adsRemoved);
        Assert.Equal(Korvane.Data.PlayerDataManager.PINNED_COINS, next.Coins);
        // The coins do change here, because advert removal pins them. The missing IAP1Coins event
        // is what shows that the coin pack was not given back too.
        Assert.DoesNotContain(next.Events("resource"), e => e.Line.Contains("IAP1Coins", StringComparison.Ordinal));
        Assert.True(next.Logged("RestorePurchases continuing: True. If no further messages, no purchases available to restore."));
        // Guards the PINNED_COINS check above: had the fresh record held that balance already, the
        // check would pass without any restore.
        Assert.NotEqual(before, next.Coins);
    }

    [Fact]
    public void Restoring_into_a_lost_record_grants_advert_removal_once_however_often_it_is_asked()
    {
        using (var run = new StoreRun(m_folder.Path))
        {
            run.Buy(StoreManager.kProductIDNonConsumable);
            run.Buy(StoreManager.kProductIDConsumable);
        }

        m_folder.LoseSavedRecord();
        using (var next = new StoreRun(m_folder.Path))
        {
            next.Restore();
            next.Restore();

            Assert.True(next.Data.Player.adsRemoved);
            // Two restores give one no_ads event, so the second finds the removal granted; the
            // pack bought beside it gives none.
            Assert.Equal((1, 0), (next.BusinessEvents("no_ads"), next.BusinessEvents("add_coins")));
        }

        // This run loads the record that already holds the restored removal, so a third restore
        // has nothing to report.
        using var later = new StoreRun(m_folder.Path);
        later.Restore();

        Assert.True(later.Data.Player.adsRemoved);
        Assert.Equal(0, later.BusinessEvents("no_ads"));
    }

    [Fact]
    public void Owned_advert_removal_is_not_sold_twice()
    {
        using (var run = new StoreRun(m_folder.Path))
        {
            run.Buy(StoreManager.kProductIDNonConsumable);
        }

        using var next = new StoreRun(m_folder.Path);
        next.Buy(StoreManager.kProductIDNonConsumable);

        Assert.Equal(1, next.Feedback.FailedCloses);
        // The one entry is the first run's purchase; the refused attempt adds nothing to the
        // ledger.
        Assert.Single(next.Local.Purchases.Ledger!.Entries);
        Assert.True(next.Logged($"OnPurchaseFailed: FAIL. Product: '{StoreManager.kProductIDNonConsumable}', PurchaseFailureReason: DuplicateTransaction"));
    }

    /// <summary>
    /// In the first row the player says no. In the second the player says yes and the store still
    /// ends the purchase as cancelled, so both give UserCancelled. In the third the player agrees
    /// and the payment is declined.
    /// </summary>
    [Theory]
    [InlineData(StoreFault.None, false, "UserCancelled")]
    [InlineData(StoreFault.Cancel, true, "UserCancelled")]
    [InlineData(StoreFault.Decline, true, "PaymentDeclined")]
    public void A_purchase_refused_by_the_player_or_the_payment_grants_nothing(StoreFault fault, bool confirm, string reason)
    {
        using var run = new StoreRun(m_folder.Path, StoreRun.s_instant with { Fault = fault });
        int before = run.Coins;

        run.Buy(StoreManager.kProductIDConsumable2, confirm);

        Assert.Equal((before, 0, 1), (run.Coins, run.Feedback.SuccessCloses, run.Feedback.FailedCloses));
        Assert.Empty(run.Local.Purchases.Ledger!.Entries);
        Assert.Empty(run.Events("business"));
        Assert.True(run.Logged($"OnPurchaseFailed: FAIL. Product: '{StoreManager.kProductIDConsumable2}', PurchaseFailureReason: {reason}"));
    }

    /// <summary>
    /// Two ways to have no store: a good folder with the Unavailable fault, and no data folder at
    /// all, which leaves the ledger nowhere to live.
    /// </summary>
    [Theory]
    [InlineData(true, StoreFault.Unavailable)]
    [InlineData(false, StoreFault.None)]
    public void A_store_that_cannot_start_sells_nothing_and_opens_no_popup(bool withFolder, StoreFault fault)
    {
        using var run = new StoreRun(withFolder ? m_folder.Path : null, StoreRun.s_instant with { Fault = fault });
        run.World.MakeCurrent();
        int before = run.Coins;

        // Called directly and followed by a single frame, because no popup opens and so there is
        // no close to wait for.
        run.Store.BuyConsumable1();
        run.World.RunFrame();

        Assert.Equal(before, run.Coins);
        Assert.False(File.Exists(m_folder.Ledger));

        Assert.False(run.Store.IsInitialized());
        Assert.True(run.Logged("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        Assert.True(run.Logged("BuyProductID FAIL. Not initialized."));
        Assert.Equal(0, run.Feedback.PopupsShown);
        Assert.Null(run.Store.GetCoinCost(0));
    }

    [Fact]
    public void A_second_purchase_while_one_waits_for_its_answer_is_refused()
    {
        using var run = new StoreRun(m_folder.Path);
        run.World.MakeCurrent();
        run.Store.BuyConsumable1();
        // Kept in a local so that the first question can still be answered after the second
        // purchase has been turned down.
        PurchaseConfirmation first = run.Local.Purchases.PendingConfirmation!;

        run.Store.BuyConsumable2();
        Assert.True(run.RunUntil(() => run.Feedback.FailedCloses == 1));
        // The refusal must leave the waiting purchase alone: its question still takes an answer,
        // and the ledger ends with the first pack only.
        first.Answer(true);
        Assert.True(run.RunUntil(() => run.Feedback.SuccessCloses == 1));

        Assert.True(run.Logged($"OnPurchaseFailed: FAIL. Product: '{StoreManager.kProductIDConsumable2}', PurchaseFailureReason: ExistingPurchasePending"));
        Assert.Equal(StoreManager.kProductIDConsumable, Assert.Single(run.Local.Purchases.Ledger!.Entries).ProductId);
    }

    [Fact]
    public void The_confirmation_shows_the_catalogue_title_and_price()
    {
        using var run = new StoreRun(m_folder.Path);
        run.World.MakeCurrent();
        run.Store.BuyNonConsumable();

        PurchaseConfirmation question = run.Local.Purchases.PendingConfirmation!;
        Assert.Equal(("No more adverts", "£1.99"), (question.Title, question.PriceText));
    }

    [Fact]
    public void The_business_event_carries_the_price_in_minor_units_and_the_receipt_payload()
    {
        using var run = new StoreRun(m_folder.Path);
        run.Buy(StoreManager.kProductIDConsumable);

        using JsonDocument business = JsonDocument.Parse(Assert.Single(run.Events("business")).Line);
        JsonElement e = business.RootElement;
        // The amount is a whole number of minor units, so 99 with GBP means £0.99.
        Assert.Equal(("GBP", 99, "add_coins", StoreManager.kProductIDConsumable, "shop"), (e.GetProperty("currency").GetString(), e.GetProperty("amount").GetInt32(), e.GetProperty("itemType").GetString(), e.GetProperty("itemId").GetString(), e.GetProperty("cartType").GetString()));

        // The receipt is wrapped twice: the ledger's text holds a Payload, itself text that parses
        // into json and signature. Unpacking the expected values from the ledger proves that the
        // event and the ledger describe the same purchase.
        var receipt = StoreManager.Receipt.Parse(Assert.Single(run.Local.Purchases.Ledger!.Entries).Receipt);
        var payload = StoreManager.PayloadAndroid.Parse(receipt.Payload);
        Assert.Equal((payload.json, payload.signature), (e.GetProperty("receipt").GetString(), e.GetProperty("signature").GetString()));
        Assert.Contains(StoreManager.kProductIDConsumable, payload.json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_confirmation_nobody_answers_counts_as_cancelled_and_frees_the_store()
    {
        // Zero seconds lets the question run out as soon as frames are run, so the test need not
        // wait.
        using var run = new StoreRun(m_folder.Path, StoreRun.s_instant with { ConfirmationSeconds = 0 });
        run.World.MakeCurrent();
        run.Store.BuyConsumable1();
        // Taken now because PendingConfirmation is null once the time has run out.
        PurchaseConfirmation unanswered = run.Local.Purchases.PendingConfirmation!;

        Assert.True(run.RunUntil(() => run.Feedback.FailedCloses == 1));

        Assert.True(unanswered.Answered);
        Assert.Null(run.Local.Purchases.PendingConfirmation);
        // A purchase still counted as pending would make this one fail with
        // ExistingPurchasePending, so its success shows that the store is free again.
        run.Buy(StoreManager.kProductIDConsumable2);
        Assert.Equal(1, run.Feedback.SuccessCloses);
    }

    [Fact]
    public void A_store_without_its_catalogue_does_not_start()
    {
        // Nothing writes a file of this name into the test's folder, so reading the catalogue
        // fails.
        using var run = new StoreRun(m_folder.Path, StoreRun.s_instant with { CataloguePath = Path.Combine(m_folder.Path, "missing.json") });

        Assert.False(run.Store.IsInitialized());
        Assert.True(run.Logged("OnInitializeFailed InitializationFailureReason:NoProductsAvailable"));
        Assert.Contains(run.Data.Log.Lines, l => l.Message.StartsWith("The store catalogue '", StringComparison.Ordinal) && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_confirmation_s_phrases_are_in_the_phrase_table()
    {
        // Neither a folder nor a store is needed, since the phrase table belongs to the world's
        // services.
        using var run = new StoreRun(null, withStore: false);
        foreach (string key in new[] { PurchaseConfirmation.TITLE_PHRASE, PurchaseConfirmation.BUY_PHRASE, PurchaseConfirmation.CANCEL_PHRASE, HouseAdvertService.TITLE_PHRASE, HouseAdvertService.BODY_PHRASE, HouseAdvertService.CLOSE_PHRASE, HouseAdvertService.CLOSE_IN_PHRASE, HouseAdvertService.FORFEIT_PHRASE })
        {
            // The key doubles as the failure message, so a failing test names the phrase that is
            // missing.
            Assert.True(run.World.Services.Phrases.Contains(key), key);
        }
    }
}
