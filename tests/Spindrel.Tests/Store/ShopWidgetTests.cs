/*
 * Checks the shop widgets by building small scenes, setting the player's coins and ownership
 * flags, and reading back the state of the controls. Boost buttons, coin-pack labels and the coin
 * counter are called directly, while the advert-removal adjusters are left to react as the world
 * runs a frame. No store manager is created here, which is why the coin-pack labels have no price
 * to show. SetOwned turns a purchase type into the matching flag on the player through the helper
 * class at the end.
 */
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Tests.Data;
using PurchaseType = UpdateShopButton.PurchaseType;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Store;

/// <summary>The rules of the shop's widgets: boost buttons, coin-pack labels, the coin counter's button and the advert-removal adjusters.</summary>
public sealed class ShopWidgetTests : IDisposable
{
    private readonly PlayerDataWorld m_run = new(null);

    public ShopWidgetTests() => m_run.Start(PlayerDataWorld.Balls(1));

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// An unowned boost stays pressable even when it is too dear; canBeUsed tells whether it can be
    /// paid. For AimLine at 500, 499 coins give interactable without canBeUsed, and 500 give both.
    /// Once owned, both are false however many coins there are.
    /// </summary>
    public static TheoryData<PurchaseType, int, bool, bool, bool, string, bool> BoostButtons => new()
    {
        // type, coins, owned -> interactable, canBeUsed, amount, coin shown (the tick the other way)
        { PurchaseType.AimLine, 499, false, true, false, "500", true },
        { PurchaseType.AimLine, 500, false, true, true, "500", true },
        { PurchaseType.AimLine, 499, true, false, false, " ", false },
        { PurchaseType.CoinMagnet, 200, false, true, true, "200", true },
        { PurchaseType.ExtraLife, 999, false, true, false, "1000", true },
        { PurchaseType.Multiplier, 5000, true, false, false, " ", false },
    };

    [Theory]
    [MemberData(nameof(BoostButtons))]
    public void A_boost_button_shows_its_price_and_coin_until_owned_then_a_tick(PurchaseType type, int coins, bool owned, bool interactable, bool canBeUsed, string amount, bool coinShown)
    {
        m_run.Player.coins = coins;
        SetOwned(type, owned);
        UpdateShopButton button = BoostButton(type);

        button.UpdateText();

        Assert.Equal((interactable, canBeUsed, amount, coinShown, !coinShown),
            (button._button!.interactable, button.canBeUsed, button.AmountText!.Text, button.coinObject!.ActiveSelf, button.TickObject!.ActiveSelf));
    }

    /// <summary>
    /// One added coin cannot pay the 1000 that ExtraLife costs, so a usable button has to come from
    /// advert removal.
    /// </summary>
    [Theory]
    [InlineData(PurchaseType.CoinMagnet)]
    [InlineData(PurchaseType.AimLine)]
    [InlineData(PurchaseType.ExtraLife)]
    [InlineData(PurchaseType.Multiplier)]
    public void With_advert_removal_owned_every_unowned_boost_can_be_bought(PurchaseType type)
    {
        m_run.Player.coins = 0;
        // Set before AddCoins, so that the call already sees the adverts as removed.
        m_run.Player.adsRemoved = true;
        m_run.Player.AddCoins(1);
        UpdateShopButton button = BoostButton(type);

        button.UpdateText();

        Assert.True(button.canBeUsed);
    }

    /// <summary>
    /// Packs 0 to 2 have known amounts; index 3 has none, so the label keeps its text. The cost
    /// label is emptied in every row, and its starting text "old" tells clearing apart from leaving
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, "10x")]
    [InlineData(1, "50x")]
    [InlineData(2, "500x")]
    [InlineData(3, "kept")]
    public void A_coin_pack_label_shows_the_packs_coins_and_no_price_before_the_store_has_started(int pack, string amount)
    {
        SceneObject o = m_run.World.CreateObject("Pack");
        o.AddComponent<RectTransform>();
        TextLabel coins = o.AddComponent<TextLabel>(t => t.Text = "kept");
        TextLabel cost = m_run.World.CreateObject("Cost").AddComponent<TextLabel>(t => t.Text = "old");
        UpdateBuyButton label = o.AddComponent<UpdateBuyButton>(u =>
        {
            u.iapIdx = pack;
            u.AmountText = coins;
            u.costText = cost;
        });

        label.UpdateText();

        Assert.Equal((amount, ""), (coins.Text, cost.Text));
    }

    /// <summary>
    /// The new state alone does not decide: LevelSelect activates the button when it follows
    /// TitleToLevelSelect but not when it follows Title. Gameplay activates it both after the level
    /// intro and on the way back from adding coins.
    /// </summary>
    public static TheoryData<State, State, bool> CoinButtonChanges => new()
    {
        { State.Title, State.IntroToTitle, true },
        { State.LevelSelect, State.TitleToLevelSelect, true },
        { State.Gameplay, State.LevelIntro, true },
        { State.TitleToAddCoins, State.Title, false },
        { State.LevelSelect, State.Title, false },
        { State.Gameplay, State.GameplayToAddCoins, true },
        { State.GameplayToLevelFailed, State.Gameplay, false },
    };

    [Theory]
    [MemberData(nameof(CoinButtonChanges))]
    public void The_coin_counter_button_is_active_only_after_entering_the_title_the_level_select_or_play(State next, State previous, bool active)
    {
        SceneObject o = m_run.World.CreateObject("Coin button");
        // The button starts in the opposite state, so the assertion can pass only if the event
        // changed it.
        Button button = o.AddComponent<Button>(b => b.interactable = !active);
        Animator animator = o.AddComponent<Animator>();
        UpdateCoinButton widget = o.AddComponent<UpdateCoinButton>(c =>
        {
            c.theButton = button;
            c.theAnimator = animator;
        });

        widget.GameStateChangedEvent(next, previous);

        Assert.Equal((active, active), (button.interactable, animator.GetBool(UpdateCoinButton.ACTIVE_PARAMETER)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Advert_removal_hides_greys_and_closes_up_the_advert_controls_in_the_next_frame(bool removed)
    {
        SceneObject advert = m_run.World.CreateObject("Advert row");
        advert.AddComponent<DisableIfNoAds>();
        SceneObject watch = m_run.World.CreateObject("Watch");
        Button button = watch.AddComponent<Button>();
        watch.AddComponent<DisableButtonIfNoAds>();
        SceneObject row = m_run.World.CreateObject("Row");
        row.AddComponent<RectTransform>();
        HorizontalLayoutGroup layout = row.AddComponent<HorizontalLayoutGroup>(h => h.padding = new Padding(10f, 10f, 0f, 0f));
        row.AddComponent<ChangePaddingIfNoAds>(c => c.newPadding = 120);
        // This frame runs with the adverts still in place, so the components are already live when
        // the flag changes.
        m_run.World.RunFrame();

        m_run.Player.adsRemoved = removed;
        m_run.World.RunFrame();

        // With adverts removed, the one newPadding value of 120 replaces the 10 on both the left
        // and the right; otherwise nothing moves.
        Assert.Equal((!removed, !removed, removed ? 120f : 10f, removed ? 120f : 10f),
            (advert.ActiveSelf, button.interactable, layout.padding.left, layout.padding.right));
    }

    /// <summary>
    /// The Button goes on the same object ahead of the widget. Its _button reference is not
    /// assigned here, so the widget has to find it by itself, while the label, coin and tick are
    /// handed over in the setup.
    /// </summary>
    private UpdateShopButton BoostButton(PurchaseType type)
    {
        SceneObject o = m_run.World.CreateObject("Boost");
        o.AddComponent<RectTransform>();
        o.AddComponent<Button>();
        TextLabel amount = m_run.World.CreateObject("Amount", o.Transform).AddComponent<TextLabel>();
        SceneObject coin = m_run.World.CreateObject("Coin", o.Transform);
        SceneObject tick = m_run.World.CreateObject("Tick", o.Transform);
        return o.AddComponent<UpdateShopButton>(b =>
        {
            b.type = type;
            b.AmountText = amount;
            b.coinObject = coin;
            b.TickObject = tick;
        });
    }

    private void SetOwned(PurchaseType type, bool owned)
    {
        PlayerDataManagerExtensions.Set(m_run.Player, type, owned);
    }
}

/// <summary>
/// Holds the one mapping from a purchase type to its ownership flag. Set is an ordinary static
/// method, called with the class name.
/// </summary>
internal static class PlayerDataManagerExtensions
{
    public static void Set(Korvane.Data.PlayerDataManager player, PurchaseType type, bool owned)
    {
        switch (type)
        {
            case PurchaseType.CoinMagnet:
                player.boughtMagnet = owned;
                break;
            case PurchaseType.AimLine:
                player.boughtAim = owned;
                break;
            case PurchaseType.ExtraLife:
                player.boughtLife = owned;
                break;
            // Takes Multiplier and any value not listed above, so a new purchase type needs its
            // own case to set its own flag.
            default:
                player.boughtMultiplier = owned;
                break;
        }
    }
}
