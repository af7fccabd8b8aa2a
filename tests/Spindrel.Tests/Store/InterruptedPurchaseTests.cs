using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Store;

/// <summary>
/// A coin pack whose run stops at each step of its purchase (or whose ledger cannot be written, or is
/// found cut short), followed by the next run on the same data folder: granted exactly once, and the
/// ledger's entry completed on the disk.
/// </summary>
public sealed class InterruptedPurchaseTests : IDisposable
{
    private const string PACK = StoreManager.kProductIDConsumable2;
    private const int PACK_COINS = 50;

    private readonly StoreFolder m_folder = new();

    /// <summary>Where the first run's purchase is interrupted.</summary>
    public enum Interruption
    {
        /// <summary>Paid and written to the ledger; the program stops at the save of the grant.</summary>
        AtTheGrantSave,

        /// <summary>The grant is saved in the player's record; the program stops at the ledger's completion mark.</summary>
        AtTheCompletionMark,

        /// <summary>The ledger is marked completed; the program stops then, before a flying coin lands.</summary>
        AfterTheCompletionMark,

        /// <summary>The ledger's completion mark fails (a full disk); the run goes on and then stops.</summary>
        CompletionMarkFails,
    }

    public void Dispose() => m_folder.Dispose();

    /// <summary>Every step, with the coins flying from the pressed button or added at once, and the ledger whole or cut short.</summary>
    public static TheoryData<Interruption, bool, bool> Interruptions()
    {
        var rows = new TheoryData<Interruption, bool, bool>();
        foreach (Interruption interruption in Enum.GetValues<Interruption>())
        {
            foreach (bool coinsFly in new[] { false, true })
            {
                rows.Add(interruption, coinsFly, false);
                rows.Add(interruption, coinsFly, true);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_coin_pack_interrupted_anywhere_is_granted_exactly_once_by_the_next_run(Interruption interruption, bool coinsFly, bool ledgerCutShort)
    {
        TargetedWrites? hook = interruption switch
        {
            Interruption.AtTheGrantSave => new StopAtWrite { Target = JsonSaverCloud.s_SaveName },
            Interruption.AtTheCompletionMark => new StopAtWrite { Target = PurchaseLedger.FILE_NAME, Skip = 1 },
            Interruption.CompletionMarkFails => new FailWritesOf { Target = PurchaseLedger.FILE_NAME, Skip = 1 },
            _ => null,
        };
        var run = new StoreRun(m_folder.Path, writeHooks: hook);
        if (coinsFly)
        {
            run.FlyCoinsFromAButton();
        }

        int before = run.Coins;
        if (hook is not null)
        {
            hook.Armed = true;
        }

        if (hook is StopAtWrite)
        {
            run.BuyUntilStopped(PACK);
        }
        else
        {
            run.Buy(PACK);
        }

        // The run stops dead: nothing more is written, not even the save at shutdown.
        string transaction = Assert.Single(run.Local.Purchases.Ledger!.Entries).TransactionId;
        run.Local.Dispose();
        if (ledgerCutShort)
        {
            m_folder.TearLedgerAfterItsEntries();
        }

        using var next = new StoreRun(m_folder.Path);

        Assert.Equal(before + PACK_COINS, next.Coins);
        Assert.True(next.Data.Player.HasGrantedPurchase(transaction));
        LedgerEntry entry = Assert.Single(PurchaseLedger.Parse(File.ReadAllBytes(m_folder.Ledger))!);
        Assert.Equal((transaction, PACK, LedgerState.Completed), (entry.TransactionId, entry.ProductId, entry.State));
    }

    [Fact]
    public void A_purchase_granted_before_its_completion_mark_is_not_reported_again()
    {
        var stop = new StopAtWrite { Target = PurchaseLedger.FILE_NAME, Skip = 1 };
        var run = new StoreRun(m_folder.Path, writeHooks: stop);
        stop.Armed = true;
        run.BuyUntilStopped(PACK);
        run.Local.Dispose();

        using var next = new StoreRun(m_folder.Path);

        Assert.Equal(0, next.BusinessEvents("add_coins_2"));
        Assert.Empty(next.Events("resource"));
        Assert.True(next.Logged($"ProcessPurchase: '{PACK}' (transaction {Assert.Single(next.Local.Purchases.Ledger!.Entries).TransactionId}) was granted already; it is not granted again."));
    }

    [Fact]
    public void A_ledger_damaged_past_reading_after_the_grant_grants_nothing_more()
    {
        var stop = new StopAtWrite { Target = PurchaseLedger.FILE_NAME, Skip = 1 };
        var run = new StoreRun(m_folder.Path, writeHooks: stop);
        int before = run.Coins;
        stop.Armed = true;
        run.BuyUntilStopped(PACK);
        run.Local.Dispose();
        File.WriteAllText(m_folder.Ledger, "\u0001\u0002 not a ledger");

        using var next = new StoreRun(m_folder.Path);

        Assert.Equal(before + PACK_COINS, next.Coins);
        Assert.Empty(next.Local.Purchases.Ledger!.Entries);
        Assert.Contains(next.Data.Services.Folder.Problems, p => p.Kind == StorageProblemKind.Damaged);
    }
}
