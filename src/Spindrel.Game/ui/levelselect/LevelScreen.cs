using Korvane.Data;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// One page of the level select: the ten levels of one tier in a grid, its title ("Tier 3"), and on the
/// page of the next tier to buy, the tier purchase button. A tier not bought shows its entries faded and
/// untappable. Pages are shown and hidden through their alpha group, so they keep their layout.
/// </summary>
public sealed class LevelScreen : Component
{
    public const int LEVELS_PER_TIER = 10;

    /// <summary>The page's tier index, from 0.</summary>
    public int worldID;

    public Button? tierButton;

    public TextLabel? tierText;

    /// <summary>Phrase key of the title word.</summary>
    public string tierString = "LEVELSELECT_TIER";

    /// <summary>Shown over the entries while the tier is not bought (the card that carries the tier button).</summary>
    public SceneObject? lockedPanel;

    /// <summary>Inside <see cref="lockedPanel"/>: the words that go with the tier button.</summary>
    public SceneObject? offerText;

    /// <summary>Inside <see cref="lockedPanel"/>: the words for a tier that cannot be bought yet, shown instead of the button.</summary>
    public SceneObject? laterText;

    public LevelEntry[]? levels;

    public CanvasGroup? _canvasGroup;

    public UpdateTierButton? _updateTierButton;

    /// <summary>The hint that rings the tier button while the tier tutorial is up on this page.</summary>
    public UpdateTierTutorial? tierTutorial;

    private GridLayoutGroup? m_grid;
    private readonly char[] m_title = new char[64];

    /// <summary>The grid the page's entries sit in.</summary>
    public GridLayoutGroup? Grid => m_grid ??= SceneObject.GetComponentInChildren<GridLayoutGroup>(includeInactive: true);

    /// <summary>The page's title, tier button and entries as the player's progress has them.</summary>
    public void Refresh()
    {
        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;
        int highestTier = player?.highestTier ?? 0;
        if (tierText is not null)
        {
            WriteTitle(tierText);
        }

        bool offered = worldID == highestTier + 1;
        bool locked = highestTier < worldID;
        if (tierButton is not null)
        {
            tierButton.SceneObject.SetActive(offered);
            _updateTierButton ??= tierButton.GetComponent<UpdateTierButton>();
            _updateTierButton?.UpdateText();
        }

        lockedPanel?.SetActive(locked);
        offerText?.SetActive(offered);
        laterText?.SetActive(locked && !offered);

        if (levels is not null)
        {
            for (int i = 0; i < levels.Length; i++)
            {
                LevelEntry entry = levels[i];
                entry.SetLevelID(worldID * LEVELS_PER_TIER + i);
                if (locked)
                {
                    entry.SetLocked(true);
                }
                else
                {
                    entry.SetAlpha(1f);
                }
            }
        }

        _canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>The page fully visible or invisible.</summary>
    public void Show(bool onOff)
    {
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = onOff ? 1f : 0f;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnFirstFrame()
    {
        var found = new List<LevelEntry>(LEVELS_PER_TIER);
        SceneObject.GetComponentsInChildren(found);
        levels = found.ToArray();
        Refresh();
    }

    /// <summary>The title word from the phrase table, a space and the tier's number from 1, without a string per call.</summary>
    private void WriteTitle(TextLabel label)
    {
        string word = World.Services.Phrases.Get(tierString);
        Span<char> number = stackalloc char[11];
        (worldID + 1).TryFormat(number, out int digits);
        int length = Math.Min(word.Length, m_title.Length - 1 - digits);
        word.AsSpan(0, length).CopyTo(m_title);
        m_title[length] = ' ';
        number[..digits].CopyTo(m_title.AsSpan(length + 1));
        label.SetChars(m_title.AsSpan(0, length + 1 + digits));
    }
}
