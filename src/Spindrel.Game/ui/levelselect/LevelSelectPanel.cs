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
public sealed class LevelSelectPanel : Component
{
    /// <summary>Horizontal drag that changes page; <see cref="Init"/> makes it a quarter of the canvas width.</summary>
    public float dragDist = 200f;

    /// <summary>Distance between page positions; <see cref="Init"/> makes it the canvas width.</summary>
    public float separation = 750f;

    /// <summary>Smoothing rate of the strip towards its target when not dragged, per second.</summary>
    public float lerpStrength = 10f;

    public RectTransform? levelMarkerList;

    public Prefab? levelMarkerPrefab;

    /// <summary>Drag beyond which a drag is a swipe; also the distance under which the strip counts as resting.</summary>
    public float isSwipingDistance = 8f;

    public RectTransform? rect;
    public Vector2 initialPos;
    public Vector2 targetPos;
    public Vector2 dragStartPos;
    public bool dragging;

    /// <summary>The current page, always within 0 to page count − 1.</summary>
    public int currentScreen;

    public bool storeInitial;
    public LevelScreen[] levelScreens = Array.Empty<LevelScreen>();
    public Image[]? levelMarkers;

    // The page whose tier-button hint is up (it rides with the strip, under the interface's tier tutorial card), or -1.
    private int m_tierHintPage = -1;

    public static readonly Spindrel.Engine.Mathematics.Color CURRENT_MARKER = new(0f, 0f, 0f, 1f);
    public static readonly Spindrel.Engine.Mathematics.Color OTHER_MARKER = new(0.5f, 0.5f, 0.5f, 1f);

    private CanvasScaler? _canvasScaler;
    private HorizontalLayoutGroup? _layoutGroup;

    /// <summary>Pages in strip order.</summary>
    public int PageCount => levelScreens.Length;

    /// <summary>The strip's anchored position of page <paramref name="screen"/> (any number, in or beyond the pages).</summary>
    public Vector2 PagePosition(int screen) => new(initialPos.X - separation * screen, initialPos.Y);

    /// <summary>
    /// Takes the strip's measures from the canvas: page distance and drag threshold from its width, the
    /// strip as wide as the pages, each page's grid centred in a slot of that width, and the markers once.
    /// </summary>
    public void Init()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        if (levelScreens.Length == 0)
        {
            levelScreens = SceneObject.GetComponentsInChildren<LevelScreen>(includeInactive: true).ToArray();
        }

        _canvasScaler ??= FindScaler();
        _layoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        World.Services.Log.Info("Screen width: " + World.Rendering.ScreenWidth);

        float width = CanvasWidth();
        dragDist = 0.25f * width;
        separation = width;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width * levelScreens.Length);

        GridLayoutGroup? grid = levelScreens.Length > 0 ? levelScreens[0].Grid : null;
        if (grid is not null && _layoutGroup is not null)
        {
            int entries = grid.Transform.ChildCount;
            float gridWidth = grid.GetComponent<RectTransform>()?.Size.X ?? width;
            int columns = Math.Min(grid.ColumnCount(entries, gridWidth), Math.Max(1, entries));
            PageStrip.CentreGrids(_layoutGroup, grid, columns, width);
        }

        _layoutGroup?.ForceLayout();

        if (levelMarkers is null && levelMarkerList is not null)
        {
            levelMarkers = PageStrip.Markers(World, levelMarkerList, levelMarkerPrefab, levelScreens.Length);
        }

        if (!storeInitial)
        {
            initialPos = rect.AnchoredPosition;
            targetPos = initialPos;
            storeInitial = true;
        }
    }

    /// <summary>
    /// Makes <paramref name="screen"/> the current page (clamped) and heads the strip for it; the pages
    /// and markers shown, and the target, follow the number asked for even outside the pages.
    /// </summary>
    public void SetScreen(int screen, bool snap)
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

    /// <summary>Every page visible (while the screen rests, so neighbours show as the strip moves).</summary>
    public void EnableAllScreens()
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

    /// <summary>
    /// A drag starts (pinning the strip where it is) or ends: beyond the drag distance it changes page,
    /// right from the first page also going back; otherwise the strip springs back to its page.
    /// </summary>
    public void SetDrag(bool onOff)
    {
        if (rect is null)
        {
            return;
        }

        if (onOff)
        {
            dragging = true;
            dragStartPos = rect.AnchoredPosition;
            targetPos = dragStartPos;
            return;
        }

        dragging = false;
        float dx = targetPos.X - dragStartPos.X;
        int next;
        if (dx > dragDist)
        {
            if (currentScreen == 0 && GameFlowManager.s_InstanceExists)
            {
                GameFlowManager.s_Instance!.GoBack();
            }

            next = currentScreen - 1;
        }
        else if (dx < -dragDist)
        {
            next = currentScreen + 1;
        }
        else
        {
            // Back to the page, which is where the drag began unless it began while the strip was
            // still easing between pages (then it would stop there, between two pages).
            targetPos = PagePosition(currentScreen);
            return;
        }

        ChangePage(next);
    }

    /// <summary>Moves the target along with the finger while dragging.</summary>
    public void DoDrag(Vector2 delta)
    {
        if (dragging)
        {
            targetPos += new Vector2(delta.X, 0f);
        }
    }

    /// <summary>
    /// Ends a drag that lost its finger (the screen went away under it) without a page change: the strip
    /// goes back to its page.
    /// </summary>
    public void CancelDrag()
    {
        if (dragging)
        {
            dragging = false;
            targetPos = PagePosition(currentScreen);
        }
    }

    /// <summary>One page on or back from the keyboard or the page arrows; nothing beyond the first or last page.</summary>
    public void Page(int step)
    {
        int next = currentScreen + step;
        if (dragging || step == 0 || next < 0 || next >= levelScreens.Length)
        {
            return;
        }

        ChangePage(next);
    }

    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        if (rect is null)
        {
            return;
        }

        float lastPage = initialPos.X - separation * (levelScreens.Length - 1);
        targetPos.X = MathF.Max(lastPage, targetPos.X);
        if (dragging)
        {
            rect.AnchoredPosition = targetPos;
        }
        else
        {
            float t = MathF.Min(1f, lerpStrength * World.Time.DeltaTime);
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, targetPos, t);
        }

        _layoutGroup?.ForceLayout();

        GUIManager? gui = GUIManager.s_InstanceExists ? GUIManager.s_Instance : null;
        if (gui is null)
        {
            return;
        }

        gui.isSwiping = dragging && Vector2.Distance(dragStartPos, targetPos) > isSwipingDistance;
        bool tierTutorial = TierTutorialWanted(gui);
        gui.ShowTierTutorialPopup(tierTutorial);
        ShowTierHint(tierTutorial);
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

    /// <summary>The tier tutorial goes with the screen, and a swipe cut short by the screen leaving no longer counts.</summary>
    protected override void OnDisable()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.ShowTierTutorialPopup(false);
            GUIManager.s_Instance.isSwiping = false;
        }

        if (m_tierHintPage >= 0 && m_tierHintPage < levelScreens.Length)
        {
            levelScreens[m_tierHintPage].tierTutorial?.DisableTutorialPopup();
        }

        m_tierHintPage = -1;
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

    private void ChangePage(int next)
    {
        SetScreen(next, false);
        EnableAllScreens();
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlaySwipeSound();
        }
    }

    private void ColourMarkers(int screen)
    {
        if (levelMarkers is null)
        {
            return;
        }

        for (int i = 0; i < levelMarkers.Length; i++)
        {
            levelMarkers[i].color = i == screen ? CURRENT_MARKER : OTHER_MARKER;
        }
    }

    /// <summary>Width W of the canvas above the strip (its scaler's rectangle), or the reference width without one.</summary>
    private float CanvasWidth()
    {
        RectTransform? canvasRect = _canvasScaler?.GetComponent<RectTransform>();
        return canvasRect is not null ? canvasRect.Size.X : 1080f;
    }

    private CanvasScaler? FindScaler()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            CanvasScaler? scaler = t.SceneObject.GetComponent<CanvasScaler>();
            if (scaler is not null)
            {
                return scaler;
            }
        }

        return null;
    }
}
