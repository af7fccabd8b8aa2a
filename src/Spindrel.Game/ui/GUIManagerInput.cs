using Korvane.Data;
using Spindrel.Game.UI;

namespace Korvane.Managers;

/// <summary>
/// The interface's entry points for input. Each press handler hands the press to one action of the game
/// state machine, which decides by its state what the press means and ignores it elsewhere. Also here:
/// the buttons that start rewarded adverts, the four boost purchases, and the refresh of the texts that
/// follow the player's coins, retries and adverts.
/// </summary>
public sealed partial class GUIManager
{
    private UpdateWatchButton[]? _watchButtons;
    private UpdateRetryButton[]? _retryButtons;
    private UpdateSkipButton[]? _skipButtons;
    private UpdateShopButton[]? _shopButtons;

    /// <summary>The disc colours of the aim-line button with the line on and off.</summary>
    public Spindrel.Engine.Mathematics.Color aimLineOnColour = UiKit.Teal;
    public Spindrel.Engine.Mathematics.Color aimLineOffColour = UiKit.Grey;

    private static GameFlowManager? Flow => GameFlowManager.s_InstanceExists ? GameFlowManager.s_Instance : null;

    private static PlayerDataManager? Player => PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;

    public void ForwardPressed() => Flow?.GoForward();

    public void BackPressed() => Flow?.GoBack();

    public void ActionPressed() => Flow?.Action();

    public void MoreActionPressed() => Flow?.MoreAction();

    public void ShopPressed() => Flow?.Shop();

    public void UnlocksPressed() => Flow?.Unlocks();

    /// <summary>Flips the stored aim-line preference in any state (and keeps it), then lets the state machine sound it.</summary>
    public void AimLinePressed()
    {
        if (Player is { } player)
        {
            player.aimLineActive = !player.aimLineActive;
            player.SaveData();
        }

        RefreshAimLineButton();
        Flow?.AimLine();
    }

    public void PausePressed() => Flow?.Pause();

    public void RetryPressed() => Flow?.Retry();

    public void SkipPressed() => Flow?.Skip();

    public void QuitPressed() => Flow?.Quit();

    public void TutorialNextPressed()
    {
        if (TutorialManager.s_InstanceExists)
        {
            TutorialManager.s_Instance!.Next();
        }
    }

    /// <summary>The advert buttons sound and start the state machine's routine that fetches and shows a rewarded advert.</summary>
    public void WatchAdForReward()
    {
        PlayGenericSound();
        Flow?.WaitForAndShowRewardAd();
    }

    public void WatchAdForRewardNoStateChange()
    {
        PlayGenericSound();
        Flow?.WaitForAndShowRewardAdNoStateChange();
    }

    public void WatchAdForUnlock()
    {
        PlayGenericSound();
        Flow?.WaitForAndShowUnlockAd();
    }

    public void DeleteSave() => Player?.DeleteSave();

    public void BuyCoinMagnet() => BuyBoost(BoostKind.Magnet);

    public void BuyAimLine() => BuyBoost(BoostKind.Aim);

    public void BuyExtraLife() => BuyBoost(BoostKind.Life);

    public void BuyMultiplier() => BuyBoost(BoostKind.Multiplier);

    /// <summary>Refreshes the shop's boost rows (price, or owned).</summary>
    public void UpdateShopText()
    {
        UpdateShopButton[] buttons = ShopButtons();
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].UpdateText();
        }
    }

    public void UpdateWatchText()
    {
        foreach (UpdateWatchButton button in Widgets(ref _watchButtons))
        {
            button.UpdateText();
        }
    }

    public void UpdateRetryText()
    {
        foreach (UpdateRetryButton button in Widgets(ref _retryButtons))
        {
            button.UpdateText();
        }
    }

    public void UpdateSkipText()
    {
        foreach (UpdateSkipButton button in Widgets(ref _skipButtons))
        {
            button.UpdateText();
        }
    }

    /// <summary>The aim-line button's disc shows whether the line is on.</summary>
    public void RefreshAimLineButton()
    {
        if (aimLineButton is not null && Player is { } player)
        {
            UiKit.SetFace(aimLineButton, player.aimLineActive ? aimLineOnColour : aimLineOffColour);
        }
    }

    /// <summary>
    /// Buys one boost: refused (the shop-purchase popup and the nay sound) when it is already owned or
    /// the player cannot pay; otherwise owned from now on, paid for, saved and reported.
    /// </summary>
    private void BuyBoost(BoostKind boost)
    {
        PlayerDataManager? player = Player;
        if (player is null)
        {
            return;
        }

        UpdateShopButton? button = ShopButton(boost);
        bool usable = button is not null ? button.canBeUsed : Boosts.CanBuy(player, boost);
        if (!usable)
        {
            ShowShopPurchasePopup(true);
            PlayNaySound();
            return;
        }

        button?.DoEffect();
        int cost = Boosts.Cost(player, boost);
        Boosts.SetOwned(player, boost, true);
        player.SubtractCoins(cost);
        player.SaveData();
        GameServices.For(World).Analytics.ResourceEvent(ResourceFlow.Sink, GameFlowManager.CURRENCY, cost, "Shop", Boosts.ItemId(boost));
        UpdateShopText();
        UpdateCoinsText();
    }

    /// <summary>The shop's buy button of <paramref name="boost"/>, refreshed first so that its <c>canBeUsed</c> is the player's now.</summary>
    private UpdateShopButton? ShopButton(BoostKind boost)
    {
        UpdateShopButton.PurchaseType type = UpdateShopButton.TypeOf(boost);
        UpdateShopButton[] buttons = ShopButtons();
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].type == type)
            {
                buttons[i].UpdateText();
                return buttons[i];
            }
        }

        return null;
    }

    // The widget lists are looked for among the manager's descendants (inactive ones too) until found, then kept.
    private UpdateShopButton[] ShopButtons() => Widgets(ref _shopButtons);
}
