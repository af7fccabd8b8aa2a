using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The tier purchase button of a level-select page: shows the tier's price and can be pressed only
/// while the player has that many coins. Its tier is the position of its page in the strip.
/// </summary>
public sealed class UpdateTierButton : Component
{
    public TextLabel? AmountText;

    public Button? _button;

    public int _tier;

    private bool m_found;

    /// <summary>
    /// Buys the tier, then every page shows the new state. The button rides on the strip, so a swipe
    /// that starts on it ends on it too: like the level entries, it ignores the end of a swipe.
    /// </summary>
    public void OnPressed()
    {
        if (GUIManager.s_InstanceExists && GUIManager.s_Instance!.isSwiping)
        {
            return;
        }

        if (GameFlowManager.s_InstanceExists)
        {
            GameFlowManager.s_Instance!.UnlockTier(_tier);
        }

        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.UpdateLevelScreens();
        }
    }

    /// <summary>The price, and whether it can be paid; nothing until the player data exists.</summary>
    public void UpdateText()
    {
        FindTier();
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        int price = player.GetLevelTierCost(_tier);
        AmountText?.SetNumber(price);
        if (_button is not null)
        {
            _button.interactable = player.coins >= price;
        }
    }

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();

    protected override void OnFirstFrame()
    {
        m_found = false;
        UpdateText();
    }

    private void FindTier()
    {
        if (m_found)
        {
            return;
        }

        _button ??= GetComponent<Button>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<LevelScreen>() is not null)
            {
                _tier = t.SiblingIndex;
                m_found = true;
                return;
            }
        }
    }
}
