using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Text;

namespace Spindrel.Game.Services;

/// <summary>
/// The game's own store on this machine. It sells what the catalogue lists, asks the player to confirm
/// each purchase (<see cref="PendingConfirmation"/>), takes a while to start, to pay and to restore, and
/// answers on the frame thread through the world's <see cref="FrameQueue"/>.
/// <para>
/// No purchase is lost or granted twice: a paid purchase is written to the <see cref="PurchaseLedger"/>
/// before the game is asked to grant it and marked completed once the game answers complete; a paid
/// entry found at start (the game stopped somewhere between payment and that mark) is handed to the game
/// again with the same transaction, and the game, whose record keeps the transactions it granted in the
/// same save as the grant, grants it only if it had not. A completed transaction is never handed out
/// again, except that restoring hands out the products owned for good (advert removal), through the same
/// path. When the ledger cannot be kept the store does not start, so nothing can be paid and then forgotten.
/// </para>
/// </summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string PACKAGE_NAME = "com.korvanegames.spindrel";

    private readonly FrameQueue m_queue;
    private readonly DataFolder m_folder;
    private readonly EngineLog m_log;
    private readonly IWallClock m_clock;
    private readonly PhraseTable m_phrases;
    private readonly StoreSettings m_settings;
    private readonly Controller m_controller;
    private IStoreListener? m_listener;
    private IReadOnlyList<ProductDefinition> m_definitions = Array.Empty<ProductDefinition>();
    private StoreCatalogue? m_catalogue;
    private PurchaseLedger? m_ledger;
    private Product? m_buying;
    private bool m_started;

    public LocalPurchaseService(FrameQueue queue, DataFolder folder, EngineLog log, IWallClock clock, PhraseTable phrases, StoreSettings settings)
    {
        m_queue = queue;
        m_folder = folder;
        m_log = log;
        m_clock = clock;
        m_phrases = phrases;
        m_settings = settings;
        m_controller = new Controller(this);
    }

    public PurchaseConfirmation? PendingConfirmation { get; private set; }

    /// <summary>True once the store has started and can sell.</summary>
    public bool Started => m_started;

    /// <summary>The ledger once the store has started; for tools and tests.</summary>
    public PurchaseLedger? Ledger => m_ledger;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        if (m_listener is not null)
        {
            return;
        }

        m_listener = listener;
        m_definitions = products.ToArray();
        string cataloguePath = m_settings.CataloguePath ?? StoreCatalogue.DefaultPath;

        // Reading the catalogue and reaching the store happen off the frame thread; the answer comes back to it.
        Task.Run(async () =>
        {
            await Task.Delay(Delay(m_settings.StartupSeconds)).ConfigureAwait(false);
            StoreCatalogue? catalogue = null;
            string? fault = null;
            try
            {
                catalogue = StoreCatalogue.Load(cataloguePath);
            }
            catch (StoreCatalogueException e)
            {
                fault = e.Message;
            }

            m_queue.Post(() => Start(catalogue, fault));
        });
    }

    private void Start(StoreCatalogue? catalogue, string? catalogueFault)
    {
        IStoreListener listener = m_listener!;
        if (m_settings.Fault == StoreFault.Unavailable)
        {
            m_log.Warning("The local store is set to be unavailable (" + LocalServiceSettings.STORE_FAULT_VARIABLE + ").");
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }

        if (catalogue is null)
        {
            m_log.Error(catalogueFault!);
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }

        PurchaseLedger? ledger = PurchaseLedger.Open(m_folder, m_log, m_clock, IsConsumable);
        if (ledger is null)
        {
            m_log.Warning("The local store does not open: its ledger of purchases cannot be kept in this run.");
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }

        m_catalogue = catalogue;
        m_ledger = ledger;
        m_controller.Fill(m_definitions, catalogue, m_phrases);
        foreach (LedgerEntry entry in ledger.Entries)
        {
            if (entry.State == LedgerState.Completed && !IsConsumable(entry.ProductId) && m_controller.WithId(entry.ProductId) is { } owned)
            {
                owned.Receipt = entry.Receipt;
                owned.TransactionId = entry.TransactionId;
            }
        }

        m_started = true;
        listener.OnInitialized(m_controller, new Extensions(this));

        // Purchases paid in an earlier run that stopped before granting them are granted now.
        foreach (LedgerEntry entry in ledger.Entries.Where(e => e.State == LedgerState.Paid).ToArray())
        {
            m_log.Info($"Finishing the purchase of '{entry.ProductId}' (transaction {entry.TransactionId}) paid in an earlier run.");
            Deliver(entry);
        }
    }

    private void Buy(Product product)
    {
        if (!m_started)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
        }
        else if (m_buying is not null)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
        }
        else if (!ReferenceEquals(m_controller.WithId(product.Id), product) || !product.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
        }
        else if (product.Definition.Type == ProductType.NonConsumable && product.HasReceipt)
        {
            // Owned already: restoring hands it out again, buying it does not charge twice.
            Fail(product, PurchaseFailureReason.DuplicateTransaction);
        }
        else
        {
            m_buying = product;
            var confirmation = new PurchaseConfirmation(product, Answered);
            PendingConfirmation = confirmation;

            // A question nobody answers must not hold the store for good: it counts as cancelled.
            Task.Delay(Delay(m_settings.ConfirmationSeconds)).ContinueWith(_ => m_queue.Post(() => confirmation.Answer(false)), TaskScheduler.Default);
        }
    }

    private void Answered(PurchaseConfirmation confirmation, bool confirm)
    {
        if (!ReferenceEquals(PendingConfirmation, confirmation))
        {
            return;
        }

        PendingConfirmation = null;
        Product product = confirmation.Product;
        if (!confirm)
        {
            m_buying = null;
            Fail(product, PurchaseFailureReason.UserCancelled);
            return;
        }

        Task.Delay(Delay(m_settings.PaymentSeconds)).ContinueWith(_ => m_queue.Post(() => Paid(product)), TaskScheduler.Default);
    }

    private void Paid(Product product)
    {
        m_buying = null;
        switch (m_settings.Fault)
        {
            case StoreFault.Cancel:
                Fail(product, PurchaseFailureReason.UserCancelled);
                return;
            case StoreFault.Decline:
                Fail(product, PurchaseFailureReason.PaymentDeclined);
                return;
        }

        string transaction = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        DateTimeOffset now = m_clock.Now;
        var entry = new LedgerEntry(transaction, product.Id, MakeReceipt(m_catalogue!.StoreName, transaction, product.Id, now), LedgerState.Paid, now);
        if (!m_ledger!.TryRecordPaid(entry))
        {
            // Not recorded, so not charged: the player can try again once the folder can be written.
            m_log.Error($"The purchase of '{product.Id}' could not be recorded, so it was not made.");
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }

        Deliver(entry);
    }

    private void Deliver(LedgerEntry entry)
    {
        if (entry.State == LedgerState.Completed)
        {
            return;
        }

        if (HandOut(entry) == PurchaseProcessingResult.Complete)
        {
            m_ledger!.MarkCompleted(entry);
        }
    }

    // Reports the entry's purchase to the game under its own transaction, so the game can tell a repeat.
    private PurchaseProcessingResult HandOut(LedgerEntry entry)
    {
        Product product = ProductFor(entry.ProductId);
        product.Receipt = entry.Receipt;
        product.TransactionId = entry.TransactionId;
        return m_listener!.ProcessPurchase(product);
    }

    private void Restore(Action<bool> onDone)
    {
        if (!m_started)
        {
            m_queue.Post(() => onDone(false));
            return;
        }

        Task.Delay(Delay(m_settings.RestoreSeconds)).ContinueWith(_ => m_queue.Post(() =>
        {
            foreach (LedgerEntry entry in m_ledger!.Entries.ToArray())
            {
                if (entry.State == LedgerState.Paid)
                {
                    Deliver(entry);
                }
                else if (!IsConsumable(entry.ProductId))
                {
                    HandOut(entry);
                }
            }

            onDone(true);
        }), TaskScheduler.Default);
    }

    private void Fail(Product product, PurchaseFailureReason reason) => m_queue.Post(() => m_listener!.OnPurchaseFailed(product, reason));

    // A product of the ledger the game no longer registers is still handed over, under a stand-in.
    private Product ProductFor(string productId)
        => m_controller.WithId(productId) ?? new Product(new ProductDefinition(productId, ProductType.Consumable), productId, false, new ProductMetadata(string.Empty, string.Empty, m_catalogue!.Currency, 0m));

    private bool IsConsumable(string productId)
        => m_definitions.FirstOrDefault(d => d.Id == productId) is not { Type: ProductType.NonConsumable };

    private static TimeSpan Delay(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));

    /// <summary>
    /// A receipt as the game reads it: {"Store", "TransactionID", "Payload"}, the payload holding the
    /// purchase data ("json") and its "signature" (a SHA-256 digest of the data: the local store signs
    /// nothing, and the game does not validate receipts).
    /// </summary>
    internal static string MakeReceipt(string store, string transaction, string productId, DateTimeOffset paid)
    {
        string json = Json(w =>
        {
            w.WriteString("orderId", transaction);
            w.WriteString("packageName", PACKAGE_NAME);
            w.WriteString("productId", productId);
            w.WriteNumber("purchaseTime", paid.ToUnixTimeMilliseconds());
            w.WriteNumber("purchaseState", 0);
            w.WriteString("purchaseToken", transaction);
        });
        string signature = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
        string payload = Json(w =>
        {
            w.WriteString("json", json);
            w.WriteString("signature", signature);
        });
        return Json(w =>
        {
            w.WriteString("Store", store);
            w.WriteString("TransactionID", transaction);
            w.WriteString("Payload", payload);
        });
    }

    private static string Json(Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private sealed class Controller : IStoreController
    {
        private readonly LocalPurchaseService m_service;
        private Product[] m_products = Array.Empty<Product>();

        public Controller(LocalPurchaseService service) => m_service = service;

        public IReadOnlyList<Product> Products => m_products;

        public Product? WithId(string productId) => Array.Find(m_products, p => string.Equals(p.Id, productId, StringComparison.Ordinal));

        public void InitiatePurchase(Product product) => m_service.Buy(product);

        public void Fill(IReadOnlyList<ProductDefinition> definitions, StoreCatalogue catalogue, PhraseTable phrases)
            => m_products = definitions.Select(d => catalogue.Find(d.Id) is { } entry
                ? new Product(d, d.Id, true, new ProductMetadata(phrases.Get(entry.TitleKey), catalogue.PriceText(entry.Price), catalogue.Currency, entry.Price))
                : new Product(d, d.Id, false, new ProductMetadata(string.Empty, string.Empty, catalogue.Currency, 0m))).ToArray();
    }

    private sealed class Extensions : IStoreExtensions
    {
        private readonly LocalPurchaseService m_service;

        public Extensions(LocalPurchaseService service) => m_service = service;

        public string PlatformName => Environment.OSVersion.Platform.ToString();

        public bool CanRestoreTransactions => true;

        public void RestoreTransactions(Action<bool> onDone) => m_service.Restore(onDone);
    }
}
