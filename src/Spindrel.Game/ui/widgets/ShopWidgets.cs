using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;

/// <summary>The coin-pack buttons: the purchased coins fly from the pressed button.</summary>
public sealed class BuyCoins : Component
{
    public void DoBuyCoins1() => Buy(0);

    public void DoBuyCoins2() => Buy(1);

    public void DoBuyCoins3() => Buy(2);

    private void Buy(int pack)
    {
        ShopSounds.Unlock();
        if (!StoreManager.s_InstanceExists)
        {
            return;
        }

        StoreManager store = StoreManager.s_Instance!;
        store.purchaseFocus = Transform;
        switch (pack)
        {
            case 0:
                store.BuyConsumable1();
                break;
            case 1:
                store.BuyConsumable2();
                break;
            default:
                store.BuyConsumable3();
                break;
        }
    }
}

/// <summary>The advert-removal button.</summary>
public sealed class BuyNoAds : Component
{
    public void DoBuyNoAds()
    {
        ShopSounds.Unlock();
        if (StoreManager.s_InstanceExists)
        {
            StoreManager.s_Instance!.BuyNonConsumable();
        }
    }
}

/// <summary>The restore button: owned purchases are reported again where the store can.</summary>
public sealed class RestorePurchases : Component
{
    public void DoRestorePurchases()
    {
        ShopSounds.Unlock();
        if (StoreManager.s_InstanceExists)
        {
            StoreManager.s_Instance!.RestorePurchases();
        }
    }
}

/// <summary>A coin pack's store price and its coins ("50x").</summary>
public sealed class UpdateBuyButton : Component
{
    public TextLabel? AmountText;
    public TextLabel? costText;
    public int iapIdx;

    public void UpdateText()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        if (costText is not null)
        {
            costText.Text = StoreManager.s_InstanceExists ? StoreManager.s_Instance!.GetCoinCost(iapIdx) ?? string.Empty : string.Empty;
        }

        int? coins = iapIdx switch
        {
            0 => player.coinsAwardedPerIAP,
            1 => player.coinsAwardedPerIAP2,
            2 => player.coinsAwardedPerIAP3,
            _ => null,
        };
        if (AmountText is not null && coins is int amount)
        {
            AmountText.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
        }
    }

    protected override void OnFirstFrame() => UpdateText();

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();
}

/// <summary>The first coin pack's store price, written when shown.</summary>
public sealed class UpdateCoinsCost : Component
{
    public TextLabel? coinCostText;

    protected override void OnEnable() => UpdateText();

    public void UpdateText()
    {
        if (coinCostText is not null)
        {
            coinCostText.Text = StoreManager.s_InstanceExists ? StoreManager.s_Instance!.GetCoinCost(0) ?? string.Empty : string.Empty;
        }
    }
}

/// <summary>Advert removal's store price, written when shown.</summary>
public sealed class UpdateAdsCost : Component
{
    public TextLabel? adsCostText;

    protected override void OnEnable() => UpdateText();

    public void UpdateText()
    {
        if (adsCostText is not null)
        {
            adsCostText.Text = StoreManager.s_InstanceExists ? StoreManager.s_Instance!.GetAdsCost() ?? string.Empty : string.Empty;
        }
    }
}

/// <summary>
/// A boost's buy button: its price and coin while it can be bought, a tick once owned. It stays
/// pressable when the player cannot pay, so the press can say why nothing was bought.
/// </summary>
public sealed class UpdateShopButton : Component
{
    public enum PurchaseType
    {
        CoinMagnet = 0,
        AimLine = 1,
        ExtraLife = 2,
        Multiplier = 3,
    }

    public PurchaseType type;
    public SceneObject? TickObject;
    public TextLabel? AmountText;
    public SceneObject? coinObject;
    public Prefab? giftCollectVFX;
    public Button? _button;

    /// <summary>The button's face also tells the state: mint once owned, coral while affordable, grey while not.</summary>
    public bool faceShowsState;

    /// <summary>Whether a press buys the boost now: not owned and affordable.</summary>
    public bool canBeUsed = true;

    public bool purchased = true;

    /// <summary>The purchase type that sells <paramref name="boost"/>.</summary>
    public static PurchaseType TypeOf(BoostKind boost) => boost switch
    {
        BoostKind.Magnet => PurchaseType.CoinMagnet,
        BoostKind.Aim => PurchaseType.AimLine,
        BoostKind.Life => PurchaseType.ExtraLife,
        _ => PurchaseType.Multiplier,
    };

    public int GetCost()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return 0;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        return type switch
        {
            PurchaseType.CoinMagnet => player.coinMagnetCost,
            PurchaseType.AimLine => player.aimLineCost,
            PurchaseType.ExtraLife => player.lifeCost,
            PurchaseType.Multiplier => player.multiplierCost,
            _ => 0,
        };
    }

    public bool Purchased()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return false;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        return type switch
        {
            PurchaseType.CoinMagnet => player.boughtMagnet,
            PurchaseType.AimLine => player.boughtAim,
            PurchaseType.ExtraLife => player.boughtLife,
            PurchaseType.Multiplier => player.boughtMultiplier,
            _ => false,
        };
    }

    /// <summary>The purchase's flourish: the gift sound and, when set, the effect at the button.</summary>
    public void DoEffect()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGiftSound();
        }

        if (giftCollectVFX is not null)
        {
            World.Instantiate(giftCollectVFX, Transform.Position, System.Numerics.Quaternion.Identity);
        }
    }

    public void UpdateText()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        _button ??= GetComponent<Button>();
        if (_button is null)
        {
            return;
        }

        int cost = GetCost();
        purchased = Purchased();
        canBeUsed = !purchased && PlayerDataManager.s_Instance!.coins >= cost;
        _button.interactable = !purchased;
        if (AmountText is not null)
        {
            if (purchased)
            {
                AmountText.Text = " ";
            }
            else
            {
                AmountText.SetNumber(cost);
            }
        }

        coinObject?.SetActive(!purchased);
        TickObject?.SetActive(purchased);
        if (faceShowsState)
        {
            UiKit.SetFace(_button, purchased ? UiKit.Mint : canBeUsed ? UiKit.Coral : UiKit.Grey);
        }
    }

    protected override void OnFirstFrame() => UpdateText();

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();
}

/// <summary>
/// The coin counter's button: pressable, and its animator "Active", only in the title, the level
/// select and play. The second test runs after the first, so moving between two of those leaves it off.
/// </summary>
public sealed class UpdateCoinButton : Component
{
    public const string ACTIVE_PARAMETER = "Active";

    public Button? theButton;
    public Animator? theAnimator;

    private bool m_subscribed;

    public void GameStateChangedEvent(GameFlowManager.State newState, GameFlowManager.State previousState)
    {
        if (Counts(newState))
        {
            Set(true);
        }

        if (Counts(previousState))
        {
            Set(false);
        }
    }

    protected override void OnFirstFrame()
    {
        if (!m_subscribed)
        {
            GameFlowManager.GameStateChangedEvent += GameStateChangedEvent;
            m_subscribed = true;
        }
    }

    private static bool Counts(GameFlowManager.State state)
        => state is GameFlowManager.State.Title or GameFlowManager.State.LevelSelect or GameFlowManager.State.Gameplay;

    private void Set(bool on)
    {
        if (theButton is not null)
        {
            theButton.interactable = on;
        }

        theAnimator?.SetBool(ACTIVE_PARAMETER, on);
    }
}

/// <summary>Hides its object for good once advert removal is owned.</summary>
public sealed class DisableIfNoAds : Component
{
    protected override void OnFrame()
    {
        if (ShopSounds.AdsRemoved())
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Its button cannot be pressed once advert removal is owned.</summary>
public sealed class DisableButtonIfNoAds : Component
{
    public Button? _button;

    protected override void OnFirstFrame() => _button ??= GetComponent<Button>();

    protected override void OnFrame()
    {
        if (!ShopSounds.AdsRemoved())
        {
            return;
        }

        if (_button is null || !_button.IsAlive)
        {
            _button = GetComponent<Button>();
        }

        if (_button is not null)
        {
            _button.interactable = false;
        }
    }
}

/// <summary>Its row closes up (new left and right padding) once advert removal is owned and its advert button has gone.</summary>
public sealed class ChangePaddingIfNoAds : Component
{
    public int newPadding = 100;
    public HorizontalLayoutGroup? _horizontalLayoutGroup;

    protected override void OnFirstFrame() => _horizontalLayoutGroup ??= GetComponent<HorizontalLayoutGroup>();

    protected override void OnFrame()
    {
        if (_horizontalLayoutGroup is null || !ShopSounds.AdsRemoved())
        {
            return;
        }

        _horizontalLayoutGroup.padding.left = newPadding;
        _horizontalLayoutGroup.padding.right = newPadding;
    }
}

/// <summary>What the shop's widgets share: the interface's sounds and the advert-removal test.</summary>
internal static class ShopSounds
{
    public static void Unlock()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayUnlockSound();
        }
    }

    public static bool AdsRemoved() => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.adsRemoved;
}
