using Korvane.Data;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

namespace Korvane.Managers;

/// <summary>
/// The four message popups: the purchase popup while a store purchase runs, the advert-view popup while
/// a rewarded advert is fetched, the shop-purchase popup when a boost cannot be bought, and the
/// unlock-purchase popup that tells how a ball type is won and offers to buy it or watch adverts for it.
/// They unfold like the ordinary popups, silently, and never hold up the game. Closes asked for from
/// outside (the store, a close button) are only queued; the per-frame step carries them out, so a close
/// that arrives while a popup is still unfolding happens on the first frame after the unfold.
/// </summary>
public sealed partial class GUIManager
{
    public const string REWARD_PARAMETER = "Reward";

    public RectTransform? purchasePopup;
    public TextLabel? purchasePopupText;
    public string purchasingPhrase = "UI_Purchasing";
    public string purchasingSuccessPhrase = "UI_PurchaseSuccess";
    public string purchasingFailedPhrase = "UI_PurchaseFailed";
    public float purchaseMessageTime = 1f;

    public RectTransform? adViewPopup;
    public TextLabel? adViewPopupText;
    public string adViewPhrase = "UI_AdLoading";
    public string adViewFailedPhrase = "UI_AdFailed";
    public float adViewMessageTime = 1f;

    public RectTransform? shopPurchasePopup;
    public float shopPurchaseMessageShowTime = 2f;

    public RectTransform? unlockPurchasePopup;
    public TextLabel? unlockPurchasePopupBodyText;
    public TextLabel? unlockPurchasePopupOtherBodyText;
    public TextLabel? unlockPurchasePurchaseText;
    public Button? unlockPurchaseButton;
    public Sprite? unlockPurchaseCoinSprite;
    public Sprite? unlockPurchaseAdsSprite;
    public float unlockPurchaseMessageShowTime = 10f;

    /// <summary>The gift button's badge, shown while a daily gift waits.</summary>
    public SceneObject? giftBadge;

    /// <summary>The ball last shown in the unlock-purchase popup.</summary>
    public int lastUsedUnlockID = -1;

    private float _shopPurchasePopupTimer;
    private float _unlockPurchasePopupTimer;
    private bool _adViewPopupQueueClose;
    private bool _shopPurchasePopupQueueClose;
    private bool _purchasePopupQueueSuccessfulClose;
    private bool _purchasePopupQueueFailedClose;

    // The message waits of the purchase and advert-view popups: the running wait, and whether it has
    // ended while the popup was still moving (the fold then follows on the first frame it may).
    private long m_purchaseWaitId;
    private bool m_purchaseFoldDue;
    private long m_adViewWaitId;
    private bool m_adViewFoldDue;
    private Action? m_purchaseWaitDone;
    private Action? m_adViewWaitDone;

    public float ShopPurchasePopupTimer => _shopPurchasePopupTimer;

    public float UnlockPurchasePopupTimer => _unlockPurchasePopupTimer;

    public bool PurchasePopupActive() => purchasePopup is not null && purchasePopup.SceneObject.ActiveSelf;

    public bool AdViewPopupActive() => adViewPopup is not null && adViewPopup.SceneObject.ActiveSelf;

    public bool ShopPurchasePopupActive() => shopPurchasePopup is not null && shopPurchasePopup.SceneObject.ActiveSelf;

    public bool UnlockPurchasePopupActive() => unlockPurchasePopup is not null && unlockPurchasePopup.SceneObject.ActiveSelf;

    /// <summary>The popup shown while a store purchase runs; it says so as it opens, and a close forgets queued results.</summary>
    public void ShowPurchasePopup(bool onOff)
    {
        if (purchasePopup is null || m_transitioning[(int)Element.PurchasePopup])
        {
            return;
        }

        if (onOff)
        {
            if (purchasePopup.SceneObject.ActiveSelf)
            {
                return;
            }

            SetPhrase(purchasePopupText, purchasingPhrase);
        }
        else
        {
            if (!purchasePopup.SceneObject.ActiveSelf)
            {
                return;
            }

            _purchasePopupQueueSuccessfulClose = false;
            _purchasePopupQueueFailedClose = false;
            EndWait(ref m_purchaseWaitId, ref m_purchaseFoldDue);
        }

        Unfold(Element.PurchasePopup, onOff, popupTransitionTime, 0f, sounds: false);
    }

    public void QueuePurchasePopupSuccessfulClose() => _purchasePopupQueueSuccessfulClose = true;

    public void QueuePurchasePopupFailedClose() => _purchasePopupQueueFailedClose = true;

    /// <summary>The purchase went through: the popup says so and folds <see cref="purchaseMessageTime"/> later.</summary>
    public void SetPurchasePopupSuccess()
    {
        SetPhrase(purchasePopupText, purchasingSuccessPhrase);
        StartWait(ref m_purchaseWaitId, m_purchaseFoldDue, purchasePopup, purchaseMessageTime, m_purchaseWaitDone ??= () =>
        {
            m_purchaseWaitId = 0;
            m_purchaseFoldDue = true;
            ShowPurchasePopup(false);
        });
    }

    /// <summary>The purchase failed: the popup says so and folds <see cref="purchaseMessageTime"/> later.</summary>
    public void SetPurchasePopupFailed()
    {
        SetPhrase(purchasePopupText, purchasingFailedPhrase);
        StartWait(ref m_purchaseWaitId, m_purchaseFoldDue, purchasePopup, purchaseMessageTime, m_purchaseWaitDone ??= () =>
        {
            m_purchaseWaitId = 0;
            m_purchaseFoldDue = true;
            ShowPurchasePopup(false);
        });
    }

    /// <summary>The popup shown while a rewarded advert is fetched.</summary>
    public void ShowAdViewPopup(bool onOff)
    {
        if (adViewPopup is null || m_transitioning[(int)Element.AdViewPopup])
        {
            return;
        }

        if (onOff)
        {
            if (adViewPopup.SceneObject.ActiveSelf)
            {
                return;
            }

            SetPhrase(adViewPopupText, adViewPhrase);
        }
        else
        {
            if (!adViewPopup.SceneObject.ActiveSelf)
            {
                return;
            }

            _adViewPopupQueueClose = false;
            EndWait(ref m_adViewWaitId, ref m_adViewFoldDue);
        }

        Unfold(Element.AdViewPopup, onOff, popupTransitionTime, 0f, sounds: false);
    }

    /// <summary>Bound to the advert-view popup's close button.</summary>
    public void QueueAdViewClose() => _adViewPopupQueueClose = true;

    /// <summary>No advert came in time: the popup says so and folds <see cref="adViewMessageTime"/> later.</summary>
    public void SetAdViewPopupFailed()
    {
        SetPhrase(adViewPopupText, adViewFailedPhrase);
        StartWait(ref m_adViewWaitId, m_adViewFoldDue, adViewPopup, adViewMessageTime, m_adViewWaitDone ??= () =>
        {
            m_adViewWaitId = 0;
            m_adViewFoldDue = true;
            ShowAdViewPopup(false);
        });
    }

    /// <summary>
    /// Tells the player a boost cannot be bought. A show while it is up keeps it up for the full time
    /// again, counted from this show.
    /// </summary>
    public void ShowShopPurchasePopup(bool onOff)
    {
        if (shopPurchasePopup is null || m_transitioning[(int)Element.ShopPurchasePopup])
        {
            return;
        }

        if (onOff)
        {
            _shopPurchasePopupTimer = shopPurchaseMessageShowTime;
            if (shopPurchasePopup.SceneObject.ActiveSelf)
            {
                return;
            }
        }
        else
        {
            if (!shopPurchasePopup.SceneObject.ActiveSelf)
            {
                return;
            }

            _shopPurchasePopupQueueClose = false;
        }

        Unfold(Element.ShopPurchasePopup, onOff, popupTransitionTime, 0f, sounds: false);
    }

    /// <summary>Bound to the shop-purchase popup's close button.</summary>
    public void QueueShopPurchaseClose() => _shopPurchasePopupQueueClose = true;

    /// <summary>Tells how the inspected ball is won; it closes by itself after <see cref="unlockPurchaseMessageShowTime"/>.</summary>
    public void ShowUnlockPurchasePopup(bool onOff)
    {
        if (unlockPurchasePopup is null || m_transitioning[(int)Element.UnlockPurchasePopup])
        {
            return;
        }

        if (onOff)
        {
            _unlockPurchasePopupTimer = unlockPurchaseMessageShowTime;
            if (unlockPurchasePopup.SceneObject.ActiveSelf)
            {
                return;
            }
        }
        else if (!unlockPurchasePopup.SceneObject.ActiveSelf)
        {
            return;
        }

        Unfold(Element.UnlockPurchasePopup, onOff, popupTransitionTime, 0f, sounds: false);
    }

    /// <summary>
    /// Fills the unlock-purchase popup for ball <paramref name="unlockID"/>: "UI_Success" and the ball
    /// chosen when it is owned, else how it is won, by the first rule that applies (a special condition,
    /// a coin price, a level to complete, adverts to watch). A price the player can pay and adverts still
    /// to watch come with the action button.
    /// </summary>
    public void UpdateUnlockPurchasePopup(int unlockID)
    {
        lastUsedUnlockID = unlockID;
        BallTypeDefinition? found = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance!.GetBallDefinition(unlockID) : null;
        bool unlocked = BallLibrary.s_InstanceExists && BallLibrary.s_Instance!.IsBallUnlocked(unlockID);
        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;

        unlockPurchasePurchaseText?.SceneObject.SetActive(false);
        unlockPurchaseButton?.SceneObject.SetActive(false);
        if (player is not null)
        {
            player.cheekySelectedBall = unlockID;
        }

        if (found is not BallTypeDefinition ball || unlockPurchasePopupBodyText is null || unlockPurchasePopupOtherBodyText is null)
        {
            return;
        }

        unlockPurchasePopupBodyText.SceneObject.SetActive(false);
        unlockPurchasePopupOtherBodyText.SceneObject.SetActive(false);
        if (unlocked)
        {
            unlockPurchasePopupBodyText.Text = Phrase("UI_Success");
            unlockPurchasePopupBodyText.SceneObject.SetActive(true);
            if (BallManager.s_InstanceExists)
            {
                BallManager.s_Instance!.SwapToBall(unlockID);
            }
            else if (player is not null)
            {
                // Outside a level there is no cue ball to restyle; the choice is still the player's.
                player.selectedBall = unlockID;
                player.SaveData();
            }
        }
        else
        {
            string message = string.Empty;
            TextLabel label = unlockPurchasePopupBodyText;
            if (ball.unlockCondition != BallUnlockCondition.None)
            {
                message = ball.unlockCondition switch
                {
                    BallUnlockCondition.Earn250Coins => Formatted("UI_UnlockEarnCoins", 250),
                    BallUnlockCondition.Earn500Coins => Formatted("UI_UnlockEarnCoins", 500),
                    BallUnlockCondition.Earn1000Coins => Formatted("UI_UnlockEarnCoins", 1000),
                    BallUnlockCondition.CompleteAllSilver => Phrase("UI_UnlockAllSilver"),
                    BallUnlockCondition.CompleteAllGold => Phrase("UI_UnlockAllGold"),
                    _ => Phrase("UI_UnlockAllBalls"),
                };
            }
            else if (ball.unlockCost > 0)
            {
                if ((player?.coins ?? 0) < ball.unlockCost)
                {
                    message = Formatted("UI_UnlockRequireCostNope", ball.unlockCost);
                }
                else
                {
                    label = unlockPurchasePopupOtherBodyText;
                    message = Formatted("UI_UnlockRequireCost", ball.unlockCost);
                    OfferAction("UI_Purchase", unlockPurchaseCoinSprite);
                }
            }
            else if (ball.unlockLevel > 0)
            {
                message = Formatted("UI_UnlockRequireLevel", ball.unlockLevel);
            }
            else if (ball.unlockViaAd > 0)
            {
                int seen = Math.Max(0, player?.GetAdViewCount(unlockID) ?? 0);
                label = unlockPurchasePopupOtherBodyText;
                int left = ball.unlockViaAd - seen;
                message = left == 1 ? Phrase("UI_UnlockRequireAdOne") : Formatted("UI_UnlockRequireAd", left);
                OfferAction("UI_Watch", unlockPurchaseAdsSprite);
            }

            label.Text = message;
            label.SceneObject.SetActive(true);
        }

        if (unlocksPanelRefresh is { } refresh)
        {
            refresh();
        }
    }

    /// <summary>The unlock popup's action button: buys the inspected ball with coins, or starts an advert for it.</summary>
    /// <summary>The analytics item type of a ball bought with coins.</summary>
    public const string UNLOCKS_ITEM_TYPE = "Unlocks";

    public void UnlockThingPressed()
    {
        BallTypeDefinition? found = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance!.GetBallDefinition(lastUsedUnlockID) : null;
        if (found is not BallTypeDefinition ball)
        {
            PlayNaySound();
            return;
        }

        if (ball.unlockCost > 0)
        {
            PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;
            if (player is not null && player.coins >= ball.unlockCost)
            {
                player.SubtractCoins(ball.unlockCost);
                player.SetBallUnlocked(lastUsedUnlockID, true);
                player.SaveData();
                // Coins spent on a ball are a sink like a boost's, so the coin funnel adds up.
                GameServices.For(World).Analytics.ResourceEvent(ResourceFlow.Sink, GameFlowManager.CURRENCY, ball.unlockCost, UNLOCKS_ITEM_TYPE, ball.id);
                UpdateCoinsText();
                UpdateUnlockPurchasePopup(lastUsedUnlockID);
                PlayCollectSound();
            }
            else
            {
                PlayNaySound();
            }
        }
        else if (ball.unlockViaAd > 0)
        {
            WatchAdForUnlock();
        }
    }

    /// <summary>An unlock advert was watched to the end: one more view, and the ball is won once enough are seen.</summary>
    public void UnlockAdViewed()
    {
        BallTypeDefinition? found = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance!.GetBallDefinition(lastUsedUnlockID) : null;
        if (found is BallTypeDefinition ball && PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            player.IncreaseAdViews(lastUsedUnlockID);
            if (player.GetAdViewCount(lastUsedUnlockID) >= ball.unlockViaAd)
            {
                player.SetBallUnlocked(lastUsedUnlockID, true);
                player.SaveData();
                PlayCollectSound();
            }
        }

        UpdateUnlockPurchasePopup(lastUsedUnlockID);
    }

    /// <summary>What the unlocks screen runs to redraw its entries; set by that screen.</summary>
    public Action? unlocksPanelRefresh;

    /// <summary>
    /// The frame's interface work, in order: the shop-purchase and unlock-purchase timers, the gift
    /// button's badge, then the queued closes of the advert-view, shop-purchase and purchase popups.
    /// </summary>
    protected override void OnFrame()
    {
        if (!m_started || s_Instance != this)
        {
            return;
        }

        float dt = World.Time.DeltaTime;
        CountDown(Element.ShopPurchasePopup, shopPurchasePopup, ref _shopPurchasePopupTimer, dt);
        CountDown(Element.UnlockPurchasePopup, unlockPurchasePopup, ref _unlockPurchasePopupTimer, dt);
        UpdateGiftBadge();

        if (AdViewPopupActive() && (_adViewPopupQueueClose || m_adViewFoldDue))
        {
            ShowAdViewPopup(false);
        }

        if (ShopPurchasePopupActive() && _shopPurchasePopupQueueClose)
        {
            ShowShopPurchasePopup(false);
        }

        if (PurchasePopupActive())
        {
            if (_purchasePopupQueueSuccessfulClose)
            {
                SetPurchasePopupSuccess();
            }

            if (_purchasePopupQueueFailedClose)
            {
                SetPurchasePopupFailed();
            }

            if (m_purchaseFoldDue)
            {
                ShowPurchasePopup(false);
            }
        }
    }

    private void CountDown(Element element, RectTransform? popup, ref float timer, float dt)
    {
        if (popup is null || !popup.SceneObject.ActiveSelf || m_transitioning[(int)element] || timer <= 0f)
        {
            return;
        }

        timer -= dt;
        if (timer <= 0f)
        {
            timer = 0f;
            if (element == Element.ShopPurchasePopup)
            {
                ShowShopPurchasePopup(false);
            }
            else
            {
                ShowUnlockPurchasePopup(false);
            }
        }
    }

    /// <summary>The gift button asks the calendar each frame whether a gift waits, and wiggles and wears its badge while one does.</summary>
    private void UpdateGiftBadge()
    {
        if (giftButton is null || !giftButton.SceneObject.ActiveInHierarchy || !giftButton.Enabled || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        player.CheckDailyRewards();
        bool waiting = player.DailyRewardAvailable() > 0;
        giftAnimator?.SetBool(REWARD_PARAMETER, waiting);
        if (giftBadge is not null && giftBadge.ActiveSelf != waiting)
        {
            giftBadge.SetActive(waiting);
        }
    }

    private void OfferAction(string captionKey, Sprite? face)
    {
        if (unlockPurchasePurchaseText is not null)
        {
            unlockPurchasePurchaseText.Text = Phrase(captionKey);
            unlockPurchasePurchaseText.SceneObject.SetActive(true);
        }

        if (unlockPurchaseButton is not null)
        {
            if (face is not null && FaceIcon(unlockPurchaseButton) is { } icon)
            {
                icon.sprite = face;
            }

            unlockPurchaseButton.SceneObject.SetActive(true);
        }
    }

    /// <summary>The icon image of a kit button (its child named "Icon"), or the button's own image.</summary>
    private static Image? FaceIcon(Button button)
    {
        foreach (Image image in button.SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.SceneObject.Name == "Icon")
            {
                return image;
            }
        }

        return button.GetComponent<Image>();
    }

    /// <summary>Starts a message wait unless one runs or has already ended waiting for the popup to settle.</summary>
    private void StartWait(ref long waitId, bool foldDue, RectTransform? popup, float seconds, Action done)
    {
        if (popup is null || waitId != 0 || foldDue)
        {
            return;
        }

        waitId = World.Tweens.Timer(popup.SceneObject, seconds).SetOnComplete(done).Id;
    }

    private void EndWait(ref long waitId, ref bool foldDue)
    {
        if (waitId != 0)
        {
            World.Tweens.Cancel(waitId);
            waitId = 0;
        }

        foldDue = false;
    }

    private void SetPhrase(TextLabel? label, string key)
    {
        if (label is not null)
        {
            label.Text = Phrase(key);
        }
    }

    private string Phrase(string key) => World.Services.Phrases.Get(key);

    private string Formatted(string key, int value)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, Phrase(key), value);
}
