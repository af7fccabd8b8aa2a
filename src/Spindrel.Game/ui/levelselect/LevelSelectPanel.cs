using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The pager of the level-select strip: one page per tier laid side by side, the strip easing to the
/// current page, following the finger while dragged, and changing page when a drag ends beyond a quarter
/// of the canvas width. A swipe right past the first page goes back to the title. The page markers
/// under the strip show the current page; resting on the second page while the first tier is done but
/// the second not bought brings up the tier tutorial popup.
/// </summary>
public sealed class LevelSelectPanel : PagerPanel
{
    public LevelScreen[] levelScreens = Array.Empty<LevelScreen>();

    // The page whose tier-button hint is up (it rides with the strip, under the interface's tier tutorial card), or -1.
    private int m_tierHintPage = -1;

    public override int PageCount => levelScreens.Length;

    /// <summary>
    /// Makes <paramref name="screen"/> the current page (clamped) and heads the strip for it; the pages
    /// and markers shown, and the target, follow the number asked for even outside the pages.
    /// </summary>
    public override void SetScreen(int screen, bool snap)
    {
        Init();
        currentScreen = Math.Clamp(screen, 0, Math.Max(0, levelScreens.Length - 1));
        for (int i = 0; i < levelScreens.Length; i++)
        {
            levelScreens[i].Show(i == screen);
        }

        ColourMarkers(screen);
        targetPos = PagePosition(screen);
        if (snap && rect is not null)
        {
            rect.AnchoredPosition = targetPos;
        }
    }

    public override void EnableAllScreens()
    {
        for (int i = 0; i < levelScreens.Length; i++)
        {
            levelScreens[i].Show(true);
        }
    }

    /// <summary>Only the current page visible (before the screen slides away).</summary>
    public void HideOtherScreens()
    {
        for (int i = 0; i < levelScreens.Length; i++)
        {
            levelScreens[i].Show(i == currentScreen);
        }

        ColourMarkers(currentScreen);
    }

    protected override void FindPages()
    {
        if (levelScreens.Length == 0)
        {
            levelScreens = SceneObject.GetComponentsInChildren<LevelScreen>(includeInactive: true).ToArray();
        }
    }

    protected override GridLayoutGroup? FirstGrid() => levelScreens.Length > 0 ? levelScreens[0].Grid : null;

    protected override int GridColumns(GridLayoutGroup grid)
    {
        int entries = grid.Transform.ChildCount;
        float gridWidth = grid.GetComponent<RectTransform>()?.Size.X ?? separation;
        return Math.Min(grid.ColumnCount(entries, gridWidth), Math.Max(1, entries));
    }

    /// <summary>The tier tutorial shows while it is wanted, with its ring on the page's tier button.</summary>
    protected override void AfterFrame(GUIManager gui)
    {
        bool tierTutorial = TierTutorialWanted(gui);
        gui.ShowTierTutorialPopup(tierTutorial);
        ShowTierHint(tierTutorial);
    }

    /// <summary>The tier tutorial goes with the screen.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_tierHintPage >= 0 && m_tierHintPage < levelScreens.Length)
        {
            levelScreens[m_tierHintPage].tierTutorial?.DisableTutorialPopup();
        }

        m_tierHintPage = -1;
    }

    /// <summary>
    /// The tier tutorial also rings the tier button on its page: the ring grows in when the tutorial is
    /// wanted and shrinks away when it no longer is (each once, on the change).
    /// </summary>
    private void ShowTierHint(bool wanted)
    {
        if (wanted == (m_tierHintPage >= 0))
        {
            return;
        }

        int page = wanted ? currentScreen : m_tierHintPage;
        m_tierHintPage = wanted ? currentScreen : -1;
        if (page >= 0 && page < levelScreens.Length)
        {
            levelScreens[page].tierTutorial?.ShowTutorialPopup(wanted);
        }
    }

    /// <summary>
    /// The tier tutorial is wanted while the strip rests on the second page and the player has finished
    /// the first tier (on its last level) without buying the second.
    /// </summary>
    private bool TierTutorialWanted(GUIManager gui)
    {
        if (rect is null || !PlayerDataManager.s_InstanceExists)
        {
            return false;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        return TierTutorialRule.Shows(Vector2.Distance(rect.AnchoredPosition, targetPos) < isSwipingDistance, currentScreen, gui.IsTransitioning(),
            player.selectedLevel, player.highestLevel, player.highestTier, dragging);
    }
}
