/*
 * Exercises PurchaseLedger over a real file in a temporary folder: what is written, which
 * completed entries are dropped, and what happens when the file is damaged, cut short or
 * unreadable. Most tests fill a ledger through Open, TryRecordPaid and MarkCompleted, then open
 * the folder again to see what the disk holds. Two start a whole StoreRun instead, to see whether
 * the store opens on such a file. Damage sets the old file aside and lets the store go on, while a
 * file that cannot be read keeps it shut.
 */
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Store;

/// <summary>The store's ledger file: what it keeps, and a ledger that is damaged or cannot be read.</summary>
public sealed class PurchaseLedgerTests : IDisposable
{
    private static readonly DateTimeOffset s_paid = new(2026, 12, 24, 0, 30, 0, TimeSpan.Zero);

    private readonly StoreFolder m_folder = new();
    private readonly EngineLog m_log = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// The predicate tells the ledger which products are consumable: every id but advert removal,
    /// whose completed entries are kept beyond the bound. Open may give null, so this helper is
    /// only for folders whose ledger can be read.
    /// </summary>
    private PurchaseLedger Open(DataFolder folder) => PurchaseLedger.Open(folder, m_log, new ManualWallClock(s_paid), id => id != StoreManager.kProductIDNonConsumable)!;

    /// <summary>
    /// Entry n has the id "t" + n and was paid n minutes after s_paid, so each number gives its own
    /// id and time. The receipt is itself JSON, so its quotes must survive being stored inside the
    /// ledger's JSON.
    /// </summary>
    private static LedgerEntry Entry(int n, string product = StoreManager.kProductIDConsumable, LedgerState state = LedgerState.Paid)
        => new("t" + n, product, "{\"TransactionID\":\"t" + n + "\"}", state, s_paid.AddMinutes(n));

    [Fact]
    public void Entries_read_back_as_written()
    {
        var folder = new DataFolder(m_folder.Path, m_log);
        PurchaseLedger ledger = Open(folder);
        Assert.True(ledger.TryRecordPaid(Entry(1)));
        Assert.True(ledger.TryRecordPaid(Entry(2, StoreManager.kProductIDNonConsumable)));
        // Only t2 is completed, so both states pass through the file.
        ledger.MarkCompleted(ledger.Find("t2")!);

        PurchaseLedger again = Open(new DataFolder(m_folder.Path, m_log));

        Assert.Equal(
            new[] { ("t1", StoreManager.kProductIDConsumable, LedgerState.Paid, s_paid.AddMinutes(1)), ("t2", StoreManager.kProductIDNonConsumable, LedgerState.Completed, s_paid.AddMinutes(2)) },
            again.Entries.Select(e => (e.TransactionId, e.ProductId, e.State, e.Paid)));
        Assert.Equal("{\"TransactionID\":\"t1\"}", again.Entries[0].Receipt);
    }

    [Fact]
    public void Completed_coin_packs_are_kept_up_to_the_bound_and_owned_products_always()
    {
        PurchaseLedger ledger = Open(new DataFolder(m_folder.Path, m_log));
        ledger.TryRecordPaid(Entry(0, StoreManager.kProductIDNonConsumable));
        ledger.MarkCompleted(ledger.Find("t0")!);
        // Completes t1 to t(MAX + 5), five packs over the bound, so t1 to t5 are dropped and t6 is
        // the oldest pack left.
        for (int n = 1; n <= PurchaseLedger.MAX_COMPLETED_CONSUMABLES + 5; n++)
        {
            ledger.TryRecordPaid(Entry(n));
            ledger.MarkCompleted(ledger.Find("t" + n)!);
        }

        ledger.TryRecordPaid(Entry(999));

        // The two beyond the bound are t0, an owned product, and t999, which is only paid; neither
        // counts as a completed pack.
        Assert.Equal(PurchaseLedger.MAX_COMPLETED_CONSUMABLES + 2, ledger.Entries.Count);
        Assert.NotNull(ledger.Find("t0"));
        Assert.Null(ledger.Find("t5"));
        Assert.NotNull(ledger.Find("t6"));
        Assert.Equal(LedgerState.Paid, ledger.Find("t999")!.State);
    }

    /// <summary>
    /// In turn: text that is not JSON, a version other than 1, a missing entries list, an unknown
    /// state and an empty transaction id. One bad entry is enough to make the file count as
    /// damaged.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":2,\"entries\":[]}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":[{\"transaction\":\"t\",\"product\":\"p\",\"receipt\":\"r\",\"paid\":\"2026-12-24T00:00:00+00:00\",\"state\":\"refunded\"}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"transaction\":\"\",\"product\":\"p\",\"receipt\":\"r\",\"paid\":\"2026-12-24T00:00:00+00:00\",\"state\":\"paid\"}]}")]
    public void A_damaged_ledger_is_kept_aside_and_the_store_starts_afresh(string content)
    {
        File.WriteAllText(m_folder.Ledger, content);

        using var run = new StoreRun(m_folder.Path);

        Assert.True(run.Store.IsInitialized());
        Assert.Empty(run.Local.Purchases.Ledger!.Entries);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(m_folder.Path, PurchaseLedger.FILE_NAME + AtomicFile.UNREADABLE_SUFFIX + "*"))));
        Assert.Contains(run.Data.Services.Folder.Problems, p => p.Kind == StorageProblemKind.Damaged);
    }

    /// <summary>
    /// Each row gives the text to cut before, which occurrence of it (-1 for the last) and how many
    /// entries survive. The first brace opens the file, so that cut leaves it empty. The second
    /// "transaction" lies inside the second entry, so only t1 is whole; the last bracket comes
    /// after both.
    /// </summary>
    public static TheoryData<string, int, int> Cuts => new()
    {
        { "{", 1, 0 },
        { "\"transaction\"", 1, 0 },
        { "\"transaction\"", 2, 1 },
        { "\"receipt\"", 2, 1 },
        { "]", -1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_ledger_cut_short_goes_on_with_the_whole_entries_before_the_cut(string cutBefore, int occurrence, int kept)
    {
        PurchaseLedger ledger = Open(new DataFolder(m_folder.Path, m_log));
        ledger.TryRecordPaid(Entry(1, StoreManager.kProductIDNonConsumable));
        ledger.MarkCompleted(ledger.Find("t1")!);
        ledger.TryRecordPaid(Entry(2));
        string whole = File.ReadAllText(m_folder.Ledger);
        int at = occurrence < 0 ? whole.LastIndexOf(cutBefore, StringComparison.Ordinal) : IndexOf(whole, cutBefore, occurrence);
        File.WriteAllText(m_folder.Ledger, whole[..at]);

        PurchaseLedger again = Open(new DataFolder(m_folder.Path, m_log));

        var expected = new[] { ("t1", LedgerState.Completed), ("t2", LedgerState.Paid) }.Take(kept).ToArray();
        Assert.Equal(expected, again.Entries.Select(e => (e.TransactionId, e.State)));
        // The cut text is set aside unchanged even when entries could be rescued from it.
        Assert.Equal(whole[..at], File.ReadAllText(Assert.Single(Directory.GetFiles(m_folder.Path, PurchaseLedger.FILE_NAME + AtomicFile.UNREADABLE_SUFFIX + "*"))));
        // After a rescue the ledger file itself is whole again, so Parse reads it without another
        // repair.
        if (kept > 0)
        {
            Assert.Equal(expected, PurchaseLedger.Parse(File.ReadAllBytes(m_folder.Ledger))!.Select(e => (e.TransactionId, e.State)));
        }
    }

    [Fact]
    public void A_ledger_that_cannot_be_read_keeps_the_store_shut()
    {
        // A directory in the ledger's place exists but cannot be read as a file, which is not the
        // same as a file with damaged content.
        Directory.CreateDirectory(m_folder.Ledger);

        using var run = new StoreRun(m_folder.Path);

        Assert.False(run.Store.IsInitialized());
        Assert.True(run.Logged("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        Assert.True(Directory.Exists(m_folder.Ledger));
    }

    /// <summary>
    /// Starts at -1 so that the first search begins at 0, and each later one begins just past the
    /// last match: for "{" in "a{b{", occurrence 2 goes from 1 to 3. The part must occur that
    /// often, because a miss gives -1 and a further turn would search from the front again.
    /// </summary>
    private static int IndexOf(string text, string part, int occurrence)
    {
        int at = -1;
        for (int n = 0; n < occurrence; n++)
        {
            at = text.IndexOf(part, at + 1, StringComparison.Ordinal);
        }

        return at;
    }
}
