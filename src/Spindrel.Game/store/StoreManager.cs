using System.Globalization;
using System.Text.Json;
using Korvane.Data;
using Korvane.Singletons;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>
/// What the store needs of the interface while a purchase runs: the purchase popup, its queued closes,
/// the flying coins of a coin pack and the refreshed coin and level texts. The interface controller
/// implements it and sets itself as <see cref="StoreManager.s_Feedback"/> of its world.
/// </summary>
public interface IStoreFeedback
{
    void ShowPurchasePopup(bool show);

    void QueuePurchasePopupSuccessfulClose();

    void QueuePurchasePopupFailedClose();

    /// <summary>Flies <paramref name="value"/> coins from <paramref name="target"/> to the counter, adding them at once when asked.</summary>
    void CollectCoin(Transform? target, int value, bool addCoinsImmediately, bool fudge);

    void UpdateLevelScreens();

    void UpdateCoinsText();
}

/// <summary>
/// Sells the three coin packs and advert removal through the world's purchase service: registers the
/// products, starts purchases, turns each reported purchase into its reward, reports it to analytics,
/// tells the purchase popup how it ended and hands out the prices the shop shows. The started store
/// (controller and extensions) belongs to the world, so a manager made again in a later scene finds it
/// and does not start the service a second time.
/// </summary>
public sealed class StoreManager : Singleton<StoreManager>
{
    public const string kProductIDConsumable = "com.korvanegames.spindrel.addcoins";
    public const string kProductIDConsumable2 = "com.korvanegames.spindrel.addcoins2";
    public const string kProductIDConsumable3 = "com.korvanegames.spindrel.addcoins3";
    public const string kProductIDNonConsumable = "com.korvanegames.spindrel.noads";

    public const string CART_TYPE = "shop";
    public const string COINS_CURRENCY = "Coins";
    public const string IAP_ITEM_TYPE = "IAP";

    /// <summary>The four products in the order they are registered.</summary>
    public static readonly IReadOnlyList<ProductDefinition> s_Products = new[]
    {
        new ProductDefinition(kProductIDConsumable, ProductType.Consumable),
        new ProductDefinition(kProductIDConsumable2, ProductType.Consumable),
        new ProductDefinition(kProductIDConsumable3, ProductType.Consumable),
        new ProductDefinition(kProductIDNonConsumable, ProductType.NonConsumable),
    };

    /// <summary>Where a coin pack's coins fly from; a coin-pack button sets itself here when pressed.</summary>
    public Transform? purchaseFocus;

    /// <summary>The started store's controller of the current world; null until the service has started.</summary>
    public static IStoreController? m_StoreController
    {
        get => World.Current?.State.Get<StoreState>().Controller;
        set => CurrentState().Controller = value;
    }

    /// <summary>The started store's extensions of the current world; set with the controller.</summary>
    public static IStoreExtensions? m_StoreExtensionProvider
    {
        get => World.Current?.State.Get<StoreState>().Extensions;
        set => CurrentState().Extensions = value;
    }

    /// <summary>The interface's side of a purchase in the current world; null until the interface sets itself.</summary>
    public static IStoreFeedback? s_Feedback
    {
        get => World.Current?.State.Get<StoreState>().Feedback;
        set => CurrentState().Feedback = value;
    }

    protected override void OnFirstFrame()
    {
        if (m_StoreController is null)
        {
            InitializePurchasing();
        }
    }

    public void InitializePurchasing()
    {
        StoreState state = World.State.Get<StoreState>();
        if (IsInitialized() || state.Starting)
        {
            return;
        }

        state.Starting = true;
        state.Relay ??= new ListenerRelay(World);
        PurchaseServices.For(World).Initialize(state.Relay, s_Products);
    }

    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        World.Services.Log.Info("OnInitialized: PASS");
        StoreState state = World.State.Get<StoreState>();
        state.Controller = controller;
        state.Extensions = extensions;
        state.Starting = false;
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        World.Services.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);
        World.State.Get<StoreState>().Starting = false;
    }

    public void BuyConsumable1() => BuyProductID(kProductIDConsumable);

    public void BuyConsumable2() => BuyProductID(kProductIDConsumable2);

    public void BuyConsumable3() => BuyProductID(kProductIDConsumable3);

    public void BuyNonConsumable() => BuyProductID(kProductIDNonConsumable);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            World.Services.Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }

        IStoreFeedback? feedback = LiveFeedback();
        feedback?.ShowPurchasePopup(true);
        Product? product = m_StoreController!.WithId(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            World.Services.Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            feedback?.QueuePurchasePopupFailedClose();
            return;
        }

        World.Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Id));
        m_StoreController.InitiatePurchase(product);

        // The checkout report goes to the social SDK only, which this game does not start (fbInitialised stays false).
    }

    /// <summary>
    /// Grants a paid purchase and answers complete, so nothing is left pending; only while no player record
    /// is loaded (nothing to grant it to) is the purchase left pending, to be reported again.
    /// <para>
    /// Each purchase is granted once, however often it is reported: the grant and its transaction id go
    /// into the player's record in one save, and a transaction the record already holds (the game stopped
    /// after that save, before the store heard the purchase was complete; or advert removal restored
    /// again) is only answered complete. Coin packs are saved here too, not when their flying coin lands,
    /// so a store told the purchase is complete never meets a record without it.
    /// </para>
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(Product purchased)
    {
        string id = purchased.Id;
        int pack = CoinPackIndex(id);
        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;
        bool known = pack >= 0 || string.Equals(id, kProductIDNonConsumable, StringComparison.Ordinal);
        if (known && player is null)
        {
            // Nothing to grant it to: left pending, the store reports it again at the next start.
            World.Services.Log.Warning(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: '{0}' waits, the player's record is not loaded.", id));
            LiveFeedback()?.QueuePurchasePopupFailedClose();
            return PurchaseProcessingResult.Pending;
        }

        if (known)
        {
            World.Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", id));
            Product product = m_StoreController?.WithId(id) ?? purchased;
            Receipt receipt = Receipt.Parse(purchased.Receipt ?? product.Receipt);
            string transaction = !string.IsNullOrEmpty(purchased.TransactionId) ? purchased.TransactionId : receipt.TransactionID;
            if (transaction.Length > 0 && player!.HasGrantedPurchase(transaction))
            {
                World.Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: '{0}' (transaction {1}) was granted already; it is not granted again.", id, transaction));
            }
            else
            {
                Grant(player!, product, receipt, transaction, pack);
            }
        }
        else
        {
            World.Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
        }

        LiveFeedback()?.QueuePurchasePopupSuccessfulClose();
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        LiveFeedback()?.QueuePurchasePopupFailedClose();
        World.Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            World.Services.Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }

        IStoreExtensions extensions = m_StoreExtensionProvider!;
        if (!extensions.CanRestoreTransactions)
        {
            World.Services.Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + extensions.PlatformName);
            return;
        }

        World.Services.Log.Info("RestorePurchases started ...");
        EngineLogLine log = new(World);
        extensions.RestoreTransactions(log.RestoreAnswered);
    }

    /// <summary>The price text of coin pack 1, 2 or 3 (index 0 to 2); null for any other index or before the store started.</summary>
    public string? GetCoinCost(int idx)
    {
        string? id = idx switch
        {
            0 => kProductIDConsumable,
            1 => kProductIDConsumable2,
            2 => kProductIDConsumable3,
            _ => null,
        };
        return id is null ? null : m_StoreController?.WithId(id)?.Metadata.LocalizedPriceString;
    }

    /// <summary>The price text of advert removal; null before the store started.</summary>
    public string? GetAdsCost() => m_StoreController?.WithId(kProductIDNonConsumable)?.Metadata.LocalizedPriceString;

    private void Grant(PlayerDataManager player, Product product, Receipt receipt, string transaction, int pack)
    {
        string id = product.Id;
        string currency = product.Metadata.IsoCurrencyCode;
        int minorUnits = PriceInMinorUnits(product.Metadata.LocalizedPrice);
        PayloadAndroid payload = PayloadAndroid.Parse(receipt.Payload);
        GameServices services = GameServices.For(World);
        services.Analytics.BusinessEvent(currency, minorUnits, BusinessItemType(id), id, CART_TYPE, payload.json, payload.signature);

        // Remembered before anything changes, so every save from here on (an unlock the coins allow saves
        // at once) holds the grant together with its transaction.
        if (transaction.Length > 0)
        {
            player.RememberGrantedPurchase(transaction);
        }

        // The purchase report goes to the social SDK only, which this game does not start.
        IStoreFeedback? feedback = LiveFeedback();
        if (pack >= 0)
        {
            int amount = PackCoins(player, pack);
            if (feedback is not null && purchaseFocus is not null && purchaseFocus.SceneObject.IsAlive)
            {
                // The flight adds the coins at once; it saves only when it lands, which a stop may never reach.
                feedback.CollectCoin(purchaseFocus, amount, true, true);
            }
            else
            {
                player.AddCoins(amount);
            }

            player.SaveData();
            feedback?.UpdateLevelScreens();
            services.Analytics.ResourceEvent(ResourceFlow.Source, COINS_CURRENCY, amount, IAP_ITEM_TYPE, ResourceItemId(pack));
        }
        else
        {
            player.adsRemoved = true;
            player.AddCoins(1);
            player.SaveData();

            feedback?.UpdateLevelScreens();
            feedback?.UpdateCoinsText();
        }
    }

    /// <summary>A price in minor units: × 100 with the fraction dropped (0.99 gives 99, 1.999 gives 199).</summary>
    public static int PriceInMinorUnits(decimal price) => (int)decimal.Truncate(price * 100m);

    /// <summary>0, 1 or 2 for the coin packs, else -1.</summary>
    public static int CoinPackIndex(string productId) => productId switch
    {
        kProductIDConsumable => 0,
        kProductIDConsumable2 => 1,
        kProductIDConsumable3 => 2,
        _ => -1,
    };

    public static string BusinessItemType(string productId) => CoinPackIndex(productId) switch
    {
        0 => "add_coins",
        1 => "add_coins_2",
        2 => "add_coins_3",
        _ => "no_ads",
    };

    public static string ResourceItemId(int pack) => pack switch
    {
        0 => "IAP1Coins",
        1 => "IAP2Coins",
        _ => "IAP3Coins",
    };

    private static int PackCoins(PlayerDataManager player, int pack) => pack switch
    {
        0 => player.coinsAwardedPerIAP,
        1 => player.coinsAwardedPerIAP2,
        _ => player.coinsAwardedPerIAP3,
    };

    private IStoreFeedback? LiveFeedback()
    {
        IStoreFeedback? feedback = World.State.Get<StoreState>().Feedback;
        return feedback is Component { IsAlive: false } ? null : feedback;
    }

    private static StoreState CurrentState()
        => (World.Current ?? throw new InvalidOperationException("No world runs on this thread to hold the store.")).State.Get<StoreState>();

    /// <summary>The purchase service's receipt: a JSON object with "Store", "TransactionID" and "Payload".</summary>
    public sealed class Receipt
    {
        public string Store;
        public string TransactionID;
        public string Payload;

        public Receipt()
            : this(string.Empty, string.Empty, string.Empty)
        {
        }

        public Receipt(string store, string transactionID, string payload)
        {
            Store = store;
            TransactionID = transactionID;
            Payload = payload;
        }

        /// <summary>The receipt in <paramref name="json"/>; fields that are missing or not texts stay empty.</summary>
        public static Receipt Parse(string? json)
        {
            var receipt = new Receipt();
            ReceiptFields.Read(json, "Store", "TransactionID", "Payload", out receipt.Store, out receipt.TransactionID, out receipt.Payload);
            return receipt;
        }
    }

    /// <summary>A receipt's payload: the store's purchase data ("json") and its "signature".</summary>
    public sealed class PayloadAndroid
    {
        public string json;
        public string signature;

        public PayloadAndroid()
            : this(string.Empty, string.Empty)
        {
        }

        public PayloadAndroid(string json, string signature)
        {
            this.json = json;
            this.signature = signature;
        }

        /// <summary>The payload in <paramref name="text"/>; fields that are missing or not texts stay empty.</summary>
        public static PayloadAndroid Parse(string? text)
        {
            var payload = new PayloadAndroid();
            ReceiptFields.Read(text, "json", "signature", null, out payload.json, out payload.signature, out _);
            return payload;
        }
    }

    private static class ReceiptFields
    {
        // Receipts are not validated: text that is not a JSON object leaves every field empty.
        public static void Read(string? text, string first, string second, string? third, out string a, out string b, out string c)
        {
            a = b = c = string.Empty;
            if (string.IsNullOrEmpty(text))
            {
                return;
            }

            try
            {
                using JsonDocument document = JsonDocument.Parse(text);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    return;
                }

                a = Text(document.RootElement, first);
                b = Text(document.RootElement, second);
                c = third is null ? string.Empty : Text(document.RootElement, third);
            }
            catch (JsonException)
            {
            }
        }

        private static string Text(JsonElement root, string name)
            => root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
    }

    private sealed class EngineLogLine
    {
        private readonly World m_world;

        public EngineLogLine(World world) => m_world = world;

        public void RestoreAnswered(bool success)
            => m_world.Services.Log.Info("RestorePurchases continuing: " + (success ? "True" : "False") + ". If no further messages, no purchases available to restore.");
    }

    /// <summary>
    /// The service's listener for the world: it hands each call to the live manager, so a manager made in a
    /// later scene gets the answers. A purchase reported while no manager lives is left pending, to be
    /// reported again, rather than lost.
    /// </summary>
    private sealed class ListenerRelay : IStoreListener
    {
        private readonly World m_world;

        public ListenerRelay(World world) => m_world = world;

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            StoreState state = m_world.State.Get<StoreState>();
            if (Live() is { } manager)
            {
                manager.OnInitialized(controller, extensions);
                return;
            }

            state.Controller = controller;
            state.Extensions = extensions;
            state.Starting = false;
        }

        public void OnInitializeFailed(InitializationFailureReason reason)
        {
            m_world.State.Get<StoreState>().Starting = false;
            Live()?.OnInitializeFailed(reason);
        }

        public PurchaseProcessingResult ProcessPurchase(Product product)
            => Live() is { } manager ? manager.ProcessPurchase(product) : PurchaseProcessingResult.Pending;

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Live()?.OnPurchaseFailed(product, reason);

        private StoreManager? Live()
        {
            m_world.MakeCurrent();
            return s_InstanceExists ? s_Instance : null;
        }
    }

    // The started store of one world.
    private sealed class StoreState
    {
        public IStoreController? Controller;
        public IStoreExtensions? Extensions;
        public IStoreFeedback? Feedback;
        public ListenerRelay? Relay;
        public bool Starting;
    }
}
