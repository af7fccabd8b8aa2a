using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// What the two paged strips (the level select's and the unlocks screen's) do alike: pages one canvas
/// width apart, the strip easing to the current page, following the finger while dragged, and turning
/// a page when a drag ends beyond a quarter of the width (right from the first page also going back).
/// A drag released short, or dropped because its screen went away, brings the strip back to its page.
/// </summary>
public abstract class PagerPanel : Component
{
    public static readonly Spindrel.Engine.Mathematics.Color CURRENT_MARKER = new(0f, 0f, 0f, 1f);
    public static readonly Spindrel.Engine.Mathematics.Color OTHER_MARKER = new(0.5f, 0.5f, 0.5f, 1f);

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
    public Image[]? levelMarkers;

    private CanvasScaler? _canvasScaler;
    private HorizontalLayoutGroup? _layoutGroup;

    /// <summary>Pages in strip order.</summary>
    public abstract int PageCount { get; }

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

        FindPages();
        _canvasScaler ??= FindScaler();
        _layoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        World.Services.Log.Info("Screen width: " + World.Rendering.ScreenWidth);

        RectTransform? canvasRect = _canvasScaler?.GetComponent<RectTransform>();
        float width = canvasRect is not null ? canvasRect.Size.X : 1080f;
        dragDist = 0.25f * width;
        separation = width;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width * PageCount);

        if (FirstGrid() is { } grid && _layoutGroup is not null)
        {
            CentreGrids(_layoutGroup, grid, GridColumns(grid), width);
        }

        _layoutGroup?.ForceLayout();

        if (levelMarkers is null && levelMarkerList is not null)
        {
            if (levelMarkerPrefab is not null)
            {
                for (int i = 0; i < PageCount; i++)
                {
                    World.Instantiate(levelMarkerPrefab, levelMarkerList.Transform);
                }
            }

            levelMarkers = levelMarkerList.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).ToArray();
        }

        if (!storeInitial)
        {
            initialPos = rect.AnchoredPosition;
            targetPos = initialPos;
            storeInitial = true;
        }
    }

    /// <summary>Makes <paramref name="screen"/> the current page and heads the strip for it, jumping there with <paramref name="snap"/>.</summary>
    public abstract void SetScreen(int screen, bool snap);

    /// <summary>Every page visible (while the screen rests, so neighbours show as the strip moves).</summary>
    public abstract void EnableAllScreens();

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

    /// <summary>Ends a drag that lost its finger (the screen went away under it) without a page change: the strip goes back to its page.</summary>
    public void CancelDrag()
    {
        if (dragging)
        {
            dragging = false;
            targetPos = PagePosition(currentScreen);
        }
    }

    /// <summary>One page on or back from the keyboard, the wheel or the page arrows; nothing beyond the first or last page, or while dragged.</summary>
    public void Page(int step)
    {
        int next = currentScreen + step;
        if (dragging || step == 0 || next < 0 || next >= PageCount)
        {
            return;
        }

        ChangePage(next);
    }

    protected override void OnFirstFrame() => Init();

    /// <summary>The strip sits at its target while dragged and eases to it otherwise; the swipe flag follows the drag.</summary>
    protected override void OnFrame()
    {
        if (rect is null)
        {
            return;
        }

        targetPos.X = ClampTarget(targetPos.X, PagePosition(PageCount - 1).X);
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
        if (GUIManager.s_InstanceExists)
        {
            GUIManager gui = GUIManager.s_Instance!;
            gui.isSwiping = dragging && Vector2.Distance(dragStartPos, targetPos) > isSwipingDistance;
            AfterFrame(gui);
        }
    }

    /// <summary>A drag cut short by the screen leaving no longer counts as a swipe.</summary>
    protected override void OnDisable()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.ShowTierTutorialPopup(false);
            GUIManager.s_Instance.isSwiping = false;
        }
    }

    /// <summary>Looks up the pages (once).</summary>
    protected abstract void FindPages();

    /// <summary>The first page's grid, whose measures centre every page's grid.</summary>
    protected abstract GridLayoutGroup? FirstGrid();

    /// <summary>Columns of <paramref name="grid"/> as it lays out its entries.</summary>
    protected abstract int GridColumns(GridLayoutGroup grid);

    /// <summary>Where the strip may head: never past the last page (at <paramref name="lastPage"/>), and whatever else the pager holds to.</summary>
    protected virtual float ClampTarget(float x, float lastPage) => MathF.Max(lastPage, x);

    /// <summary>The pager's own work after the strip has moved this frame.</summary>
    protected virtual void AfterFrame(GUIManager gui)
    {
    }

    /// <summary>Marker <paramref name="screen"/> black, the others grey.</summary>
    protected void ColourMarkers(int screen)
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

    private void ChangePage(int next)
    {
        SetScreen(next, false);
        EnableAllScreens();
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlaySwipeSound();
        }
    }

    /// <summary>Pads and spaces <paramref name="strip"/> so a grid of <paramref name="columns"/> sits in the middle of each page of <paramref name="width"/>.</summary>
    private static void CentreGrids(HorizontalLayoutGroup strip, GridLayoutGroup grid, int columns, float width)
    {
        float block = grid.cellSize.X * columns + grid.spacing.X * (columns - 1);
        int inset = (int)((width - block) * 0.5f);
        strip.padding.left = inset;
        strip.spacing = 2 * inset;
    }

    private CanvasScaler? FindScaler()
    {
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
