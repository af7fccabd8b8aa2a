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

    public void Restore()
    {
        World.MakeCurrent();
        Store.RestorePurchases();
        Assert.True(RunUntil(() => Data.Log.Lines.Any(l => l.Message.StartsWith("RestorePurchases continuing", StringComparison.Ordinal))), "the restore never answered");
    }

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

    public void CollectCoin(Transform? target, int value, bool addCoinsImmediately, bool fudge) => Collected.Add((target, value, addCoinsImmediately, fudge));

    public void UpdateLevelScreens() => LevelScreenUpdates++;

    public void UpdateCoinsText() => CoinTextUpdates++;
}

/// <summary>A run's data folder in the temporary folder, removed at the end.</summary>
internal sealed class StoreFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("spindrel-store-").FullName;

    public string Ledger => System.IO.Path.Combine(Path, PurchaseLedger.FILE_NAME);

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

/// <summary>Stops the program at the first write of a file whose path contains <see cref="Target"/> once armed.</summary>
internal sealed class StopAtWrite : AtomicWriteHooks
{
    public string Target { get; set; } = string.Empty;

    public bool Armed { get; set; }

    public override Stream Wrap(FileStream file)
    {
        if (Armed && file.Name.Contains(Target, StringComparison.Ordinal))
        {
            throw new ProcessStopped();
        }

        return file;
    }
}

/// <summary>Makes every write of a file whose path contains <see cref="Target"/> fail as a full disk, once armed.</summary>
internal sealed class FailWritesOf : AtomicWriteHooks
{
    public string Target { get; set; } = string.Empty;

    public bool Armed { get; set; }

    public override Stream Wrap(FileStream file)
        => Armed && file.Name.Contains(Target, StringComparison.Ordinal) ? throw new IOException("No space left on device") : file;
}
