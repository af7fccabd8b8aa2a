using System.Globalization;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>What an <see cref="InterfaceValue"/> shows.</summary>
public enum InterfaceValueKind
{
    /// <summary>The price of a paid retry.</summary>
    RetryCost,

    /// <summary>The price of skipping the level (free on a level already passed).</summary>
    SkipCost,

    /// <summary>Rewarded adverts left today.</summary>
    AdvertsLeft,

    /// <summary>Free automatic attempts left on this level.</summary>
    FreeRetries,

    /// <summary>The player's balance.</summary>
    Coins,
}

/// <summary>
/// A label that writes one of the player's numbers into its phrase (the phrase's {0}), whenever it is
/// shown and when the GUI manager refreshes its kind. With <see cref="zeroPhrase"/> a zero reads as that
/// phrase instead (a free skip).
/// </summary>
public sealed class InterfaceValue : Component
{
    public InterfaceValueKind kind;
    /// <summary>The phrase the number goes into; none shows the number alone.</summary>
    public string? phrase;
    public string? zeroPhrase;

    private TextLabel? m_label;

    public void UpdateText()
    {
        m_label ??= GetComponent<TextLabel>();
        if (m_label is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        int value = Value(PlayerDataManager.s_Instance!);
        string? key = value == 0 && zeroPhrase is not null ? zeroPhrase : phrase;
        if (key is null)
        {
            m_label.SetNumber(value);
            return;
        }

        m_label.Text = string.Format(CultureInfo.InvariantCulture, World.Services.Phrases.Get(key), value);
    }

    protected override void OnEnable() => UpdateText();

    private int Value(PlayerDataManager player) => kind switch
    {
        InterfaceValueKind.RetryCost => player.levelRetryCost,
        InterfaceValueKind.SkipCost => player.selectedLevel >= player.highestLevel ? player.levelCompleteCost : 0,
        InterfaceValueKind.AdvertsLeft => Math.Max(0, player.adViewsRemaining),
        InterfaceValueKind.FreeRetries => Math.Max(0, player.retries),
        _ => player.coins,
    };
}

/// <summary>
/// One boost in the shop: its price on the buy button while it can still be bought (greyed when the
/// player cannot pay), and an owned mark once bought.
/// </summary>
public sealed class ShopBoostRow : Component
{
    public BoostKind boost;
    public TextLabel? priceLabel;
    public Image? buyFace;
    public Image? buyLip;
    public SceneObject? priceGroup;
    public SceneObject? ownedMark;

    /// <summary>Whether pressing the buy button would buy the boost now.</summary>
    public bool CanBeUsed => PlayerDataManager.s_InstanceExists && Boosts.CanBuy(PlayerDataManager.s_Instance!, boost);

    /// <summary>The purchase's flourish: the gift sound.</summary>
    public void DoEffect()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGiftSound();
        }
    }

    public void UpdateText()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        bool owned = Boosts.Owned(player, boost);
        priceLabel?.SetNumber(Boosts.Cost(player, boost));
        priceGroup?.SetActive(!owned);
        ownedMark?.SetActive(owned);
        if (buyFace is not null)
        {
            buyFace.color = owned ? UiKit.Mint : player.coins >= Boosts.Cost(player, boost) ? UiKit.Coral : UiKit.Grey;
        }

        if (buyLip is not null && buyFace is not null)
        {
            buyLip.color = UiKit.LipOf(buyFace.color);
        }
    }

    protected override void OnEnable() => UpdateText();
}
