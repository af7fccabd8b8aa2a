/*
 * Tests StoreManager alone, with a scripted purchase service and recorders for feedback and
 * analytics in place of the real ones. The constructor registers them and starts a folderless
 * player world; StartStore then adds the manager, runs a frame so that it registers its products,
 * and has the service answer. From there a test either calls the manager as the shop's buttons
 * would, or uses Process to report a paid product through the service's listener. Results are read
 * from the player's coins and stored text, the recorders and the log.
 */
using System.Text.Json;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Tests.Data;

namespace Spindrel.Tests.Store;

/// <summary>The store manager's rules over a purchase service the test answers for.</summary>
public sealed class StoreManagerTests : IDisposable
{
    private readonly PlayerDataWorld m_data = new(null);
    private readonly ScriptedPurchases m_service = new();
    private readonly RecordingFeedback m_feedback = new();
    private readonly RecordingAnalytics m_analytics = new();

    /// <summary>
    /// The services are registered before the world starts, so whatever starts in it can find them.
    /// s_Feedback is static and outlives a test, so each test puts in its own recorder; otherwise
    /// closes and popups would be counted on an earlier one.
    /// </summary>
    public StoreManagerTests()
    {
        PurchaseServices.Register(m_data.World, m_service);
        GameServices.Register(m_data.World, new GameServices(new NoAdvertService(), m_analytics, new NoVoucherRewards(), new NoConnectivity()));
        m_data.Start(PlayerDataWorld.Balls(1));
        m_data.World.MakeCurrent();
        StoreManager.s_Feedback = m_feedback;
    }

    /// <summary>
    /// Holds a manager only after CreateManager has run, so a test must call that or StartStore
    /// before it uses this.
    /// </summary>
    private StoreManager Store => StoreManager.s_Instance!;

    private PlayerDataManager Player => m_data.Player;

    public void Dispose() => m_data.Dispose();

    /// <summary>
    /// Cuts off and does not round: 1.999 is 199.9 minor units and gives 199, and 0.005 is half a
    /// unit and gives 0. The prices are text because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99)]
    [InlineData("1.999", 199)]
    [InlineData("2", 200)]
    [InlineData("0.005", 0)]
    public void A_price_in_minor_units_drops_the_fraction(string price, int minor)
        => Assert.Equal(minor, StoreManager.PriceInMinorUnits(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Only 0 to 2 are coin packs. Index 3 gives null although a fourth product is registered,
    /// because advert removal has its own GetAdsCost.
    /// </summary>
    [Theory]
    [InlineData(0, "0.99")]
    [InlineData(1, "2.99")]
    [InlineData(2, "9.99")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void Coin_pack_prices_come_by_index_and_no_other_index_has_one(int index, string? price)
    {
        StartStore();
        Assert.Equal(price is null ? null : "$" + price, Store.GetCoinCost(index));
        Assert.Equal("$1.99", Store.GetAdsCost());
    }

    [Fact]
    public void Prices_before_the_store_has_started_are_none()
    {
        // The manager exists but the service has not answered, so there is no controller to take a
        // price from.
        CreateManager();
        Assert.Null(Store.GetCoinCost(0));
        Assert.Null(Store.GetAdsCost());
    }

    [Fact]
    public void The_store_starts_once_per_world_even_for_a_later_manager()
    {
        StartStore();
        // Asks for a second start on the same manager; the count of 1 below shows that it does not
        // reach the service.
        Store.InitializePurchasing();
        m_data.World.Destroy(Store.SceneObject);
        // The frame lets the destruction take effect before another manager is made.
        m_data.World.RunFrame();
        CreateManager();
        m_data.World.RunFrame();

        Assert.Equal(1, m_service.Initializations);
        // The new manager is ready although AnswerStart was not called again, so the started store
        // belongs to the world and not to one manager.
        Assert.True(Store.IsInitialized());
        Assert.Equal(StoreManager.s_Products.Select(p => p.Id), m_service.Registered!.Select(p => p.Id));
    }

    [Fact]
    public void The_second_coin_pack_adds_fifty_coins_and_reports_it_once()
    {
        StartStore();
        int before = Player.coins;

        Process(StoreManager.kProductIDConsumable2);

        Assert.Equal(before + 50, Player.coins);
        // Looks in the stored text as well, since coins held only in memory would be lost with the
        // run.
        Assert.Contains("\"coins\":" + (before + 50), m_data.StoredText(), StringComparison.Ordinal);
        var business = Assert.Single(m_analytics.Business);
        // The price of 2.99 arrives as 299, and the last two values are the json and signature
        // that Process packs into the receipt's payload.
        Assert.Equal(("USD", 299, "add_coins_2", StoreManager.kProductIDConsumable2, "shop", "{\"order\":1}", "sig"), business);
        Assert.Equal((ResourceFlow.Source, "Coins", 50f, "IAP", "IAP2Coins"), Assert.Single(m_analytics.Resources));
        Assert.Equal((1, 0), (m_feedback.SuccessCloses, m_feedback.FailedCloses));
        Assert.Equal(1, m_feedback.LevelScreenUpdates);
    }

    [Fact]
    public void A_coin_pack_with_a_focus_flies_its_coins_from_it()
    {
        StartStore();
        SceneObject button = m_data.World.CreateObject("PackButton");
        Store.purchaseFocus = button.Transform;
        int before = Player.coins;

        Process(StoreManager.kProductIDConsumable3);

        Assert.Equal((button.Transform, 500, true, true), Assert.Single(m_feedback.Collected));
        // CreditsCoins is not set here, so nobody adds the coins: the unchanged balance shows that
        // the manager leaves that to the flight and does not add them a second time.
        Assert.Equal(before, Player.coins);
    }

    [Fact]
    public void Advert_removal_pins_the_coins_and_is_saved_without_a_resource_event()
    {
        StartStore();
        Player.coins = 120;

        Process(StoreManager.kProductIDNonConsumable);

        Assert.True(Player.adsRemoved);
        // Pinning replaces the 120 held before and does not add to it, and since no coins were
        // bought there is no resource event.
        Assert.Equal(PlayerDataManager.PINNED_COINS, Player.coins);
        Assert.Contains("\"adsRemoved\":true", m_data.StoredText(), StringComparison.Ordinal);
        Assert.Empty(m_analytics.Resources);
        Assert.Equal("no_ads", Assert.Single(m_analytics.Business).ItemType);
        Assert.Equal(1, m_feedback.CoinTextUpdates);
    }

    public static TheoryData<string, string> BothKinds => new()
    {
        { StoreManager.kProductIDConsumable2, "add_coins_2" },
        { StoreManager.kProductIDNonConsumable, "no_ads" },
    };

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void A_transaction_reported_again_is_answered_complete_and_not_granted_again(string productId, string itemType)
    {
        StartStore();
        Process(productId);
        int granted = Player.coins;

        // Uses the default transaction t1 again, as a service would when it reports one purchase
        // twice.
        Process(productId);

        Assert.Equal(granted, Player.coins);
        Assert.Equal(itemType, Assert.Single(m_analytics.Business).ItemType);
        // The repeat closes the popup as succeeded too, and Process has checked that it was
        // answered Complete. Only the grant and its event are left out.
        Assert.Equal((2, 0), (m_feedback.SuccessCloses, m_feedback.FailedCloses));
        Assert.True(m_data.Log.Contains($"ProcessPurchase: '{productId}' (transaction t1) was granted already; it is not granted again."));
    }

    [Fact]
    public void Two_purchases_of_one_pack_are_both_granted()
    {
        StartStore();
        int before = Player.coins;

        Process(StoreManager.kProductIDConsumable, "t1");
        // Same product, other transaction: grants are told apart by transaction id, so both add
        // their 10 coins.
        Process(StoreManager.kProductIDConsumable, "t2");

        Assert.Equal(before + 20, Player.coins);
        Assert.Equal(2, m_analytics.Business.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_coin_pack_is_saved_with_its_transaction_as_it_is_granted(bool coinsFly)
    {
        StartStore();
        if (coinsFly)
        {
            Store.purchaseFocus = m_data.World.CreateObject("PackButton").Transform;
            // Makes the recorder credit the coins when they fly, so both rows must end with the
            // same saved text.
            m_feedback.CreditsCoins = true;
        }

        int before = Player.coins;

        Process(StoreManager.kProductIDConsumable3);

        // Coins and transaction are looked for in one stored text, as they must be saved together:
        // coins without the id could be granted again, and the id without the coins would lose
        // them.
        string saved = m_data.StoredText();
        Assert.Contains("\"coins\":" + (before + 500), saved, StringComparison.Ordinal);
        Assert.Contains("\"grantedPurchases\":[\"t1\"]", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_product_grants_nothing_and_still_closes_as_succeeded()
    {
        StartStore();
        int before = Player.coins;
        // Built by hand because the scripted controller holds only products that the manager
        // registered.
        var stranger = new Product(new ProductDefinition("com.example.other", ProductType.Consumable), "com.example.other", true, new ProductMetadata("", "$1.00", "USD", 1m));

        Assert.Equal(PurchaseProcessingResult.Complete, Store.ProcessPurchase(stranger));

        Assert.Equal(before, Player.coins);
        Assert.Empty(m_analytics.Business);
        Assert.True(m_data.Log.Contains("ProcessPurchase: FAIL. Unrecognized product: 'com.example.other'"));
        Assert.Equal(1, m_feedback.SuccessCloses);
    }

    /// <summary>
    /// The first receipt is not JSON and the second is JSON but no object. The third is an object
    /// with a number for its transaction and a payload that does not parse. The player has paid in
    /// each case, so the coins are still granted and only the event's fields stay empty.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"Store\":\"S\",\"TransactionID\":7,\"Payload\":\"not json\"}")]
    public void A_receipt_that_does_not_read_still_grants_with_empty_fields(string receipt)
    {
        StartStore();
        int before = Player.coins;
        Product product = m_service.Controller.WithId(StoreManager.kProductIDConsumable)!;
        product.Receipt = receipt;

        Store.ProcessPurchase(product);

        Assert.Equal(before + 10, Player.coins);
        Assert.Equal((string.Empty, string.Empty), (Assert.Single(m_analytics.Business).Receipt, m_analytics.Business[0].Signature));
    }

    /// <summary>
    /// The first id is unknown to the controller, which gives null for it; the second is known but
    /// marked as not available by StartStore.
    /// </summary>
    [Theory]
    [InlineData("com.korvanegames.spindrel.missing", false)]
    [InlineData(StoreManager.kProductIDConsumable, true)]
    public void A_product_missing_or_not_for_sale_ends_the_popup_as_failed(string productId, bool markUnavailable)
    {
        StartStore(unavailable: markUnavailable ? productId : null);

        Store.BuyProductID(productId);

        // The popup is shown before the product is checked, so this path must also close it, or it
        // would stay open with no purchase behind it.
        Assert.Equal((1, 1), (m_feedback.PopupsShown, m_feedback.FailedCloses));
        Assert.Empty(m_service.Started);
        Assert.True(m_data.Log.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"));
    }

    [Fact]
    public void Buying_shows_the_popup_and_starts_the_purchase()
    {
        StartStore();
        Store.BuyConsumable3();

        Assert.Equal(1, m_feedback.PopupsShown);
        Assert.Equal(StoreManager.kProductIDConsumable3, Assert.Single(m_service.Started).Id);
        Assert.True(m_data.Log.Contains("Purchasing product asychronously: 'com.korvanegames.spindrel.addcoins3'"));
    }

    [Fact]
    public void A_failed_purchase_closes_the_popup_as_failed_and_names_the_reason()
    {
        StartStore();
        Product product = m_service.Controller.WithId(StoreManager.kProductIDConsumable)!;

        // Reports the failure through the listener, the same way in which a purchase service
        // would.
        m_service.Listener!.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);

        Assert.Equal(1, m_feedback.FailedCloses);
        Assert.True(m_data.Log.Contains("OnPurchaseFailed: FAIL. Product: 'com.korvanegames.spindrel.addcoins', PurchaseFailureReason: PaymentDeclined"));
    }

    [Fact]
    public void Restoring_where_the_system_cannot_only_says_so()
    {
        StartStore(canRestore: false);
        Store.RestorePurchases();

        Assert.True(m_data.Log.Contains("RestorePurchases FAIL. Not supported on this platform. Current = Android"));
        // The manager asks CanRestoreTransactions first, so the service sees no restore at all.
        Assert.Equal(0, m_service.Restores);
    }

    [Fact]
    public void A_purchase_reported_while_no_manager_lives_stays_pending()
    {
        StartStore();
        // The service keeps the listener it was given at the start, so a purchase can still arrive
        // after the manager has gone.
        m_data.World.Destroy(Store.SceneObject);
        m_data.World.RunFrame();
        int before = Player.coins;

        PurchaseProcessingResult answer = m_service.Listener!.ProcessPurchase(m_service.Controller.WithId(StoreManager.kProductIDConsumable)!);

        // Pending and not Complete, because nothing was granted and the purchase must not count as
        // finished.
        Assert.Equal((PurchaseProcessingResult.Pending, before), (answer, Player.coins));
    }

    [Fact]
    public void A_purchase_reported_before_the_player_record_is_loaded_stays_pending()
    {
        StartStore();
        // Removing the player's object leaves the manager alive with no record to grant into.
        m_data.World.Destroy(Player.SceneObject);
        m_data.World.RunFrame();

        PurchaseProcessingResult answer = m_service.Listener!.ProcessPurchase(m_service.Controller.WithId(StoreManager.kProductIDNonConsumable)!);

        Assert.Equal(PurchaseProcessingResult.Pending, answer);
        Assert.Empty(m_analytics.Business);
        // The popup closes as failed although the purchase itself is only pending, so the player
        // is not left waiting.
        Assert.Equal(1, m_feedback.FailedCloses);
    }

    private void CreateManager() => m_data.World.CreateObject("StoreManager").AddComponent<StoreManager>();

    /// <summary>
    /// The order matters: the frame makes the manager call Initialize, and AnswerStart needs the
    /// listener and products passed there. Unavailable must be set by then too, since AnswerStart
    /// reads it while it builds the products.
    /// </summary>
    private void StartStore(bool canRestore = true, string? unavailable = null)
    {
        m_service.CanRestore = canRestore;
        m_service.Unavailable = unavailable;
        CreateManager();
        m_data.World.RunFrame();
        m_service.AnswerStart();
        Assert.True(Store.IsInitialized());
    }

    /// <summary>
    /// Reports a paid product and insists on Complete, so it does not suit purchases expected to
    /// stay pending. The payload is serialized on its own and stored as text inside the receipt,
    /// the nesting that the manager unpacks. Calls that leave out the transaction all share t1 and
    /// so count as one purchase.
    /// </summary>
    private void Process(string productId, string transaction = "t1")
    {
        Product product = m_service.Controller.WithId(productId)!;
        product.Receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = "Scripted",
            ["TransactionID"] = transaction,
            ["Payload"] = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = "{\"order\":1}", ["signature"] = "sig" }),
        });
        Assert.Equal(PurchaseProcessingResult.Complete, m_service.Listener!.ProcessPurchase(product));
    }

    /// <summary>A purchase service whose answers the test gives: four products priced in dollars.</summary>
    private sealed class ScriptedPurchases : IPurchaseService, IStoreExtensions
    {
        public int Initializations { get; private set; }

        public int Restores { get; private set; }

        public IStoreListener? Listener { get; private set; }

        public IReadOnlyList<ProductDefinition>? Registered { get; private set; }

        public bool CanRestore { get; set; } = true;

        public string? Unavailable { get; set; }

        public Store Controller { get; } = new();

        public List<Product> Started => Controller.Started;

        public PurchaseConfirmation? PendingConfirmation => null;

        public string PlatformName => "Android";

        public bool CanRestoreTransactions => CanRestore;

        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
        {
            Initializations++;
            Listener = listener;
            Registered = products;
        }

        /// <summary>
        /// Plays the store's late answer and works only after Initialize, which sets Registered and
        /// Listener. Prices go by position in the registered list: three coin packs, then advert
        /// removal at 1.99. A fifth product would run past the array and needs a price here.
        /// </summary>
        public void AnswerStart()
        {
            decimal[] prices = { 0.99m, 2.99m, 9.99m, 1.99m };
            Controller.Items = Registered!.Select((d, i) => new Product(d, d.Id, d.Id != Unavailable, new ProductMetadata(d.Id, "$" + prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), "USD", prices[i]))).ToList();
            Listener!.OnInitialized(Controller, this);
        }

        /// <summary>
        /// Answers at once with success and reports no product, so only the request itself can be
        /// checked.
        /// </summary>
        public void RestoreTransactions(Action<bool> onDone)
        {
            Restores++;
            onDone(true);
        }

        internal sealed class Store : IStoreController
        {
            public List<Product> Items { get; set; } = new();

            public List<Product> Started { get; } = new();

            public IReadOnlyList<Product> Products => Items;

            /// <summary>
            /// Gives null for an unknown id, which is how the missing-product test gets its case.
            /// </summary>
            public Product? WithId(string productId) => Items.Find(p => p.Id == productId);

            /// <summary>
            /// Only notes the request. No result follows by itself, so a test that wants one has to
            /// call the listener.
            /// </summary>
            public void InitiatePurchase(Product product) => Started.Add(product);
        }
    }

    /// <summary>
    /// Keeps resource and business events as tuples, so that a test can compare a whole event at
    /// once. Progression and advert events are dropped, as no test here reads them.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalytics
    {
        public List<(ResourceFlow Flow, string Currency, float Amount, string ItemType, string ItemId)> Resources { get; } = new();

        public List<(string Currency, int Amount, string ItemType, string ItemId, string Cart, string Receipt, string Signature)> Business { get; } = new();

        public void Initialize()
        {
        }

        public void ProgressionEvent(ProgressionStatus status, string progression)
        {
        }

        public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) => Resources.Add((flow, currency, amount, itemType, itemId));

        public void AdEvent(AdAction action, AdType type, string network, string placement)
        {
        }

        public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
            => Business.Add((currency, amount, itemType, itemId, cartType, receipt, signature));
    }
}
