using System.Diagnostics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Text;
using Spindrel.Game.Services;
using Spindrel.Tests.Data;

namespace Spindrel.Tests.Store;

/// <summary>
/// One run of the game with its store: player data in the given folder (in memory when none), the local
/// services with the given store settings (instant by default), a store manager and an interface that
/// records what the store asks of it. A new instance on the same folder is the next run; leaving one
/// without <see cref="Dispose"/> is a run that stopped dead (nothing saved at shutdown).
/// </summary>
internal sealed class StoreRun : IDisposable
{
    public static readonly StoreSettings s_instant = new(StartupSeconds: 0, PaymentSeconds: 0, RestoreSeconds: 0);

    // Answers come from other threads; a run that needs longer than this never got its answer.
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    public StoreRun(string? folder, StoreSettings? store = null, AtomicWriteHooks? writeHooks = null, bool withStore = true)
    {
        Data = new PlayerDataWorld(folder, writeHooks: writeHooks);
        World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, World.Services.Log);
        Local = LocalServices.Install(World, Data.Services, LocalServiceSettings.Default with { Store = store ?? s_instant, Probe = new ProbeSettings(Fault: ProbeFault.Offline) });
        Data.Start(PlayerDataWorld.Balls(1));
        World.MakeCurrent();
        StoreManager.s_Feedback = Feedback;
        if (withStore)
        {
            World.CreateObject("StoreManager").AddComponent<StoreManager>();
            Assert.True(RunUntil(() => Local.Purchases.Started || Data.Log.Lines.Any(l => l.Message.StartsWith("OnInitializeFailed", StringComparison.Ordinal))), "the store never answered its start");
        }
    }

    public PlayerDataWorld Data { get; }

    public World World => Data.World;

    public LocalServices Local { get; }

    public RecordingFeedback Feedback { get; } = new();

    public StoreManager Store => StoreManager.s_Instance!;

    public int Coins => Data.Player.coins;

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > s_patience)
            {
                return false;
            }

            World.RunFrame();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Buys <paramref name="productId"/>, answering the confirmation, and waits for the purchase popup's close.</summary>
    public void Buy(string productId, bool confirm = true)
    {
        int closes = Feedback.Closes;
        World.MakeCurrent();
        Store.BuyProductID(productId);
        if (Local.Purchases.PendingConfirmation is { } question)
        {
            question.Answer(confirm);
        }

        Assert.True(RunUntil(() => Feedback.Closes > closes), "the purchase never ended");
    }

    /// <summary>Buys <paramref name="productId"/>, answering yes, and runs frames until the program stops dead at a write.</summary>
    public void BuyUntilStopped(string productId)
    {
        World.MakeCurrent();
        Store.BuyProductID(productId);
        Local.Purchases.PendingConfirmation!.Answer(true);
        Assert.Throws<ProcessStopped>(() => RunUntil(() => false));
    }

    /// <summary>Coin packs fly from a button of this run, as when the player presses one in the shop.</summary>
    public void FlyCoinsFromAButton()
    {
        World.MakeCurrent();
        Store.purchaseFocus = World.CreateObject("PackButton").Transform;
        Feedback.CreditsCoins = true;
    }

    /// <summary>Business events this run reported for <paramref name="itemType"/>.</summary>
    public int BusinessEvents(string itemType) => Events("business").Count(e => e.Line.Contains($"\"itemType\":\"{itemType}\"", StringComparison.Ordinal));

    /// <summary>Restores purchases and waits for this restore's answer.</summary>
    public void Restore()
    {
        int answers = RestoreAnswers();
        World.MakeCurrent();
        Store.RestorePurchases();
        Assert.True(RunUntil(() => RestoreAnswers() > answers), "the restore never answered");
    }

    private int RestoreAnswers() => Data.Log.Lines.Count(l => l.Message.StartsWith("RestorePurchases continuing", StringComparison.Ordinal));

    public IEnumerable<AnalyticsEvent> Events(string kind) => Local.Analytics.Recent.Where(e => e.Kind == kind);

    public bool Logged(string line) => Data.Log.Contains(line);

    public void Dispose()
    {
        Data.Dispose();
        Local.Dispose();
    }
}

/// <summary>The interface's side of a purchase, recorded.</summary>
internal sealed class RecordingFeedback : IStoreFeedback
{
    public int PopupsShown { get; private set; }

    public int SuccessCloses { get; private set; }

    public int FailedCloses { get; private set; }

    public int Closes => SuccessCloses + FailedCloses;

    public List<(Transform? Target, int Value, bool AddCoinsImmediately, bool Fudge)> Collected { get; } = new();

    public int LevelScreenUpdates { get; private set; }

    public int CoinTextUpdates { get; private set; }

    public void ShowPurchasePopup(bool show) => PopupsShown++;

    public void QueuePurchasePopupSuccessfulClose() => SuccessCloses++;

    public void QueuePurchasePopupFailedClose() => FailedCloses++;

    /// <summary>
    /// Adds the coins of a flight asked to add them at once, as the interface does; the interface's save
    /// when the coin lands is left out, as in a run that stops before it lands.
    /// </summary>
    public bool CreditsCoins { get; set; }

    public void CollectCoin(Transform? target, int value, bool addCoinsImmediately, bool fudge)
    {
        Collected.Add((target, value, addCoinsImmediately, fudge));
        if (CreditsCoins && addCoinsImmediately)
        {
            Korvane.Data.PlayerDataManager.s_Instance!.AddCoins(value);
        }
    }

    public void UpdateLevelScreens() => LevelScreenUpdates++;

    public void UpdateCoinsText() => CoinTextUpdates++;
}

/// <summary>A run's data folder in the temporary folder, removed at the end.</summary>
internal sealed class StoreFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("spindrel-store-").FullName;

    public string Ledger => System.IO.Path.Combine(Path, PurchaseLedger.FILE_NAME);

    /// <summary>
    /// Cuts the ledger file short just before the end of its list of entries, as a write that reached the
    /// disk only in part: every entry in it is whole, the end of the text is lost.
    /// </summary>
    public void TearLedgerAfterItsEntries()
    {
        byte[] whole = File.ReadAllBytes(Ledger);
        File.WriteAllBytes(Ledger, whole.AsSpan(0, Array.LastIndexOf(whole, (byte)']')).ToArray());
    }

    /// <summary>Removes the player's saved record (store and file) and keeps the store's ledger: a new device, or a lost save.</summary>
    public void LoseSavedRecord()
    {
        Directory.Delete(System.IO.Path.Combine(Path, EncryptedFileStore.FOLDER_NAME), recursive: true);
        File.Delete(System.IO.Path.Combine(Path, Korvane.Data.JsonSaver.s_Filename));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The program stops dead while a file is written.</summary>
internal sealed class ProcessStopped : Exception
{
    public ProcessStopped()
        : base("the program stopped")
    {
    }
}

/// <summary>
/// Picks out the writes of a file whose path contains <see cref="Target"/>, once armed and past the first
/// <see cref="Skip"/> of them, which go through.
/// </summary>
internal abstract class TargetedWrites : AtomicWriteHooks
{
    private int m_seen;

    public string Target { get; set; } = string.Empty;

    public bool Armed { get; set; }

    public int Skip { get; set; }

    protected bool Hit(FileStream file) => Armed && file.Name.Contains(Target, StringComparison.Ordinal) && ++m_seen > Skip;
}

/// <summary>Stops the program at a picked write, before any of it reaches the disk.</summary>
internal sealed class StopAtWrite : TargetedWrites
{
    public override Stream Wrap(FileStream file) => Hit(file) ? throw new ProcessStopped() : file;
}

/// <summary>Makes every picked write fail as a full disk.</summary>
internal sealed class FailWritesOf : TargetedWrites
{
    public override Stream Wrap(FileStream file) => Hit(file) ? throw new IOException("No space left on device") : file;
}
