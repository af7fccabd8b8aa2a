/*
 * Moves a strip of unlock pages between fixed stops, one canvas width apart. Init gathers the
 * pages, measures the canvas and stores the rest position; SetScreen calls it again each time, so
 * it must stay safe to repeat. Drags and page steps only change targetPos, and OnFrame carries the
 * strip there, at once under a finger and eased otherwise. A page turn goes through ChangePage,
 * which leaves all pages visible for the slide.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The pager of the unlocks screen: a strip of pages one canvas width apart that the player swipes
/// sideways, easing to the current page when let go. Swiping right on the first page goes back. Pages
/// are hidden by their alpha groups, never deactivated, so every entry keeps its state.
/// </summary>
public sealed class UnlocksPanel : Component, IDragPager
{
    /// <summary>
    /// This and separation are overwritten by Init from the canvas width, so the values here hold
    /// only until then.
    /// </summary>
    public float dragDist = 200f;
    public float separation = 750f;
    public float lerpStrength = 10f;
    public RectTransform? levelMarkerList;
    public Prefab? levelMarkerPrefab;
    /// <summary>
    /// Travel a drag must exceed before the GUI is told of a swipe, so a slightly shaky tap does
    /// not count as one.
    /// </summary>
    public float isSwipingDistance = 8f;

    public RectTransform? rect;
    public Vector2 initialPos;
    /// <summary>
    /// Where the strip is heading. OnFrame clamps it to the first and last page.
    /// </summary>
    public Vector2 targetPos;
    public Vector2 dragStartPos;
    public bool dragging;
    public int currentScreen;
    /// <summary>
    /// True once initialPos is stored; see Init.
    /// </summary>
    public bool storeInitial;
    public UnlockScreen[] unlockScreens = Array.Empty<UnlockScreen>();
    public UnlockEntry[] unlockEntries = Array.Empty<UnlockEntry>();
    /// <summary>
    /// Null until Init has built them; they are built once.
    /// </summary>
    public Image[]? levelMarkers;

    private CanvasScaler? _canvasScaler;
    private HorizontalLayoutGroup? _layoutGroup;

    public int PageCount => unlockScreens.Length;

    public void Init()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        // Inactive objects are included, so pages and entries are found even while hidden. The
        // search is not repeated once pages exist.
        if (unlockScreens.Length == 0)
        {
            unlockScreens = SceneObject.GetComponentsInChildren<UnlockScreen>(includeInactive: true).ToArray();
            unlockEntries = SceneObject.GetComponentsInChildren<UnlockEntry>(includeInactive: true).ToArray();
        }

        _canvasScaler ??= FindScaler();
        _layoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        World.Services.Log.Info("Screen width: " + World.Rendering.ScreenWidth);

        RectTransform? canvasRect = _canvasScaler?.GetComponent<RectTransform>();
        float width = canvasRect is not null ? canvasRect.Size.X : 1080f;
        // A 1080 canvas gives a drag threshold of 270, a page step of 1080 and, for three pages, a
        // strip 3240 wide.
        dragDist = 0.25f * width;
        separation = width;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width * unlockScreens.Length);

        // The first page's grid stands for all of them, so the pages must share one grid layout.
        GridLayoutGroup? grid = unlockScreens.Length > 0 ? unlockScreens[0].SceneObject.GetComponentInChildren<GridLayoutGroup>(includeInactive: true) : null;
        if (grid is not null && _layoutGroup is not null)
        {
            PageStrip.CentreGrids(_layoutGroup, grid, Math.Max(1, grid.constraintCount), width);
        }

        // Applies the new size and spacing now rather than at some later layout pass.
        _layoutGroup?.ForceLayout();

        if (levelMarkers is null && levelMarkerList is not null)
        {
            levelMarkers = PageStrip.Markers(World, levelMarkerList, levelMarkerPrefab, unlockScreens.Length);
        }

        // Stored once only. A later call may find the strip on another page, and taking -2160 as
        // the rest position would shift every stop.
        if (!storeInitial)
        {
            initialPos = rect.AnchoredPosition;
            targetPos = initialPos;
            storeInitial = true;
        }
    }

    /// <summary>Goes to page <paramref name="screen"/> (clamped), jumping there with <paramref name="snap"/>.</summary>
    public void SetScreen(int screen, bool snap)
    {
        Init();
        // An out-of-range page lands on the nearest end; with no pages it is 0.
        currentScreen = Math.Clamp(screen, 0, Math.Max(0, unlockScreens.Length - 1));
        HideOtherScreens();
        // Pages to the right need the strip moved left: page 2 on a 1080 canvas is at 0 - 2160.
        targetPos = new Vector2(initialPos.X - separation * currentScreen, initialPos.Y);
        if (snap && rect is not null)
        {
            rect.AnchoredPosition = targetPos;
        }
    }

    public void EnableAllScreens()
    {
        for (int i = 0; i < unlockScreens.Length; i++)
        {
            unlockScreens[i].Show(true);
        }
    }

    public void HideOtherScreens()
    {
        for (int i = 0; i < unlockScreens.Length; i++)
        {
            unlockScreens[i].Show(i == currentScreen);
        }

        if (levelMarkers is not null)
        {
            for (int i = 0; i < levelMarkers.Length; i++)
            {
                levelMarkers[i].color = i == currentScreen ? LevelSelectPanel.CURRENT_MARKER : LevelSelectPanel.OTHER_MARKER;
            }
        }
    }

    public void SetDrag(bool onOff)
    {
        if (rect is null)
        {
            return;
        }

        if (onOff)
        {
            dragging = true;
            // The strip is held where it is now, even in mid-ease, and the drag's length is
            // measured from here.
            dragStartPos = rect.AnchoredPosition;
            targetPos = dragStartPos;
            return;
        }

        dragging = false;
        float dx = targetPos.X - dragStartPos.X;
        int next;
        // The drag must pass the threshold: with 270, a release at 271 turns the page and one at
        // 270 does not. Rightward goes to the page before, leftward to the next.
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
            targetPos = dragStartPos;
            return;
        }

        // The number may lie one past an end; SetScreen clamps it.
        ChangePage(next);
    }

    public void DoDrag(Vector2 delta)
    {
        if (dragging)
        {
            // Only sideways movement counts. OnFrame does the actual move.
            targetPos += new Vector2(delta.X, 0f);
        }
    }

    /// <summary>One page on or back (the arrow keys and buttons); nothing past either end or while dragged.</summary>
    public void Page(int step)
    {
        int next = currentScreen + step;
        // Steps past an end are refused rather than clamped, so they make no swipe sound.
        if (dragging || step == 0 || next < 0 || next >= unlockScreens.Length)
        {
            return;
        }

        ChangePage(next);
    }

    public void Refresh()
    {
        for (int i = 0; i < unlockEntries.Length; i++)
        {
            unlockEntries[i].Refresh();
        }
    }

    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        if (rect is null)
        {
            return;
        }

        float lastPage = initialPos.X - separation * (unlockScreens.Length - 1);
        // The strip never heads past its last page, nor right of its first (it rests at x = 0 there).
        targetPos.X = MathF.Min(0f, MathF.Max(lastPage, targetPos.X));
        if (dragging)
        {
            rect.AnchoredPosition = targetPos;
        }
        else
        {
            // The share of the remaining way covered this frame: 10 × 1/60 is about a sixth. The
            // cap at 1 stops a frame longer than 0.1 seconds from overshooting.
            float t = MathF.Min(1f, lerpStrength * World.Time.DeltaTime);
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, targetPos, t);
        }

        _layoutGroup?.ForceLayout();
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.isSwiping = dragging && Vector2.Distance(dragStartPos, targetPos) > isSwipingDistance;
        }
    }

    protected override void OnDisable()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.ShowTierTutorialPopup(false);
            // OnFrame no longer runs to clear the flag, so a swipe cut short would otherwise stay
            // reported.
            GUIManager.s_Instance.isSwiping = false;
        }
    }

    private void ChangePage(int next)
    {
        // SetScreen hides every page but the new one, so the pages are shown again after it; in
        // the other order the old page would vanish before sliding out.
        SetScreen(next, false);
        EnableAllScreens();
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlaySwipeSound();
        }
    }

    private CanvasScaler? FindScaler()
    {
        // Starts at the parent and returns the nearest scaler above; with none, Init uses a width
        // of 1080.
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasScaler>() is { } scaler)
            {
                return scaler;
            }
        }

        return null;
    }
}
