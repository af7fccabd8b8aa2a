using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>Whether a product can be bought again and again (coin packs) or once for good (advert removal).</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
}

/// <summary>Why the purchase service could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>The store cannot be reached or cannot keep purchases now.</summary>
    PurchasingUnavailable,

    /// <summary>None of the game's products is sold.</summary>
    NoProductsAvailable,

    /// <summary>The store does not know this game.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase ended without the product.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>The listener's answer to a reported purchase: granted and finished, or to be reported again later.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>A product the game sells: its identifier and type.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>What the store tells of a product: its title, its price as the store writes it, the currency and the price.</summary>
public sealed record ProductMetadata(string LocalizedTitle, string LocalizedPriceString, string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>A product as the store holds it; a bought one carries its receipt text and transaction.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, string storeSpecificId, bool availableToPurchase, ProductMetadata metadata)
    {
        Definition = definition;
        StoreSpecificId = storeSpecificId;
        AvailableToPurchase = availableToPurchase;
        Metadata = metadata;
    }

    public ProductDefinition Definition { get; }

    public string Id => Definition.Id;

    public string StoreSpecificId { get; }

    public bool AvailableToPurchase { get; }

    public ProductMetadata Metadata { get; }

    /// <summary>The receipt of the last purchase reported for this product (JSON text with "Store", "TransactionID", "Payload").</summary>
    public string? Receipt { get; internal set; }

    public string? TransactionId { get; internal set; }

    public bool HasReceipt => Receipt is not null;
}

/// <summary>The started store: its products, and starting a purchase of one.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }

    /// <summary>The product with this identifier (ordinal), or null.</summary>
    Product? WithId(string productId);

    /// <summary>Starts buying <paramref name="product"/>; the end comes later as a processed or a failed purchase.</summary>
    void InitiatePurchase(Product product);
}

/// <summary>What the store offers beyond buying: restoring what the player owns.</summary>
public interface IStoreExtensions
{
    /// <summary>The name of the system the store runs on, for the log.</summary>
    string PlatformName { get; }

    /// <summary>Whether owned products can be restored on this system.</summary>
    bool CanRestoreTransactions { get; }

    /// <summary>Reports every owned product again through the listener, then answers whether that worked.</summary>
    void RestoreTransactions(Action<bool> onDone);
}

/// <summary>The store's calls to the game, always on the frame thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase was paid: grant <paramref name="product"/>; its receipt is set.</summary>
    PurchaseProcessingResult ProcessPurchase(Product product);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>
/// The in-app purchase service of one world. Started once with the game's products and a listener, it
/// answers on the frame thread. A purchase may wait for the player to confirm it
/// (<see cref="PendingConfirmation"/>), which the interface shows and answers.
/// </summary>
public interface IPurchaseService
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);

    /// <summary>The purchase waiting for the player's yes or no, or null.</summary>
    PurchaseConfirmation? PendingConfirmation { get; }
}

/// <summary>A purchase the player is asked to confirm: the product's title and price, answered once.</summary>
public sealed class PurchaseConfirmation
{
    /// <summary>Phrase keys of the confirmation's heading and its two answers.</summary>
    public const string TITLE_PHRASE = "STORE_CONFIRM_TITLE";
    public const string BUY_PHRASE = "STORE_CONFIRM_BUY";
    public const string CANCEL_PHRASE = "STORE_CONFIRM_CANCEL";

    private readonly Action<PurchaseConfirmation, bool> m_answer;

    public PurchaseConfirmation(Product product, Action<PurchaseConfirmation, bool> answer)
    {
        Product = product;
        m_answer = answer;
    }

    public Product Product { get; }

    public string Title => Product.Metadata.LocalizedTitle;

    public string PriceText => Product.Metadata.LocalizedPriceString;

    public bool Answered { get; private set; }

    /// <summary>The player's answer: yes pays, no cancels. Later answers are ignored.</summary>
    public void Answer(bool confirm)
    {
        if (Answered)
        {
            return;
        }

        Answered = true;
        m_answer(this, confirm);
    }
}

/// <summary>
/// The purchase service of each world: the one a host registered, else one that never starts (the store
/// then reads as not initialised and refuses purchases).
/// </summary>
public static class PurchaseServices
{
    public static void Register(World world, IPurchaseService service) => world.State.Get<Slot>().Service = service;

    public static IPurchaseService For(World world) => world.State.Get<Slot>().Service ??= new NoPurchaseService();

    private sealed class Slot
    {
        public IPurchaseService? Service;
    }
}

/// <summary>No purchase service configured: starting it fails at once as unavailable.</summary>
public sealed class NoPurchaseService : IPurchaseService
{
    public PurchaseConfirmation? PendingConfirmation => null;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
        => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
}
