/*
 * Assembles the ball unlocks pager in code, once per call to Build, and leaves the running of it
 * to the components it wires together. Build lays out the frame, strip and markers, then fills
 * each page through Entry, and last ties the arrows and the swiper to the panel it returns. No
 * ball ids are handed out here: UnlockScreen works them out from the order of the pages and the
 * number of entries in the grid, so the hierarchy built here is itself data. UnlocksSwiper later
 * reads the pages and entries back through the panel to serve input.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// Builds the unlocks screen into the unlocks popup's card: a strip of pages of fifteen ball buttons
/// (three across, five down) on the card's well, page markers between two arrows under it. The strip
/// starts at the canvas's left edge, so each page's grid sits in the middle of the card.
/// </summary>
public static class UnlocksLayout
{
    public const int COLUMNS = 3;
    public const int ROWS = 5;
    /// <summary>
    /// Sets both the page count and the entries made per page. UnlockScreen counts the grid's
    /// children instead of reading this, so the two agree only while the grid holds nothing but
    /// entries.
    /// </summary>
    public const int PER_PAGE = COLUMNS * ROWS;
    public static readonly Vector2 CELL = new(250f, 192f);
    public static readonly Vector2 SPACING = new(24f, 16f);
    public const float PICTURE = 104f;

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_top = new(0.5f, 1f);
    private static readonly Vector2 s_bottom = new(0.5f, 0f);

    /// <summary>
    /// Gaps lie only between columns, hence one fewer than the columns: 250 * 3 + 24 * 2 = 798.
    /// </summary>
    public static float GridWidth => CELL.X * COLUMNS + SPACING.X * (COLUMNS - 1);

    /// <summary>
    /// Same sum downwards: 192 * 5 + 16 * 4 = 1024. The frame, strip, pages and grids all take this
    /// height.
    /// </summary>
    public static float GridHeight => CELL.Y * ROWS + SPACING.Y * (ROWS - 1);

    /// <summary>Pages enough for <paramref name="balls"/> ball types (one at least).</summary>
    public static int PagesFor(int balls) => Math.Max(1, (balls + PER_PAGE - 1) / PER_PAGE);

    public static UnlocksPanel Build(World world, GUIManager gui, RectTransform content, float wellTop, int balls)
    {
        // Rounds up: 30 balls give 44 / 15 = 2 pages, 31 give 45 / 15 = 3, and 0 still gives 1.
        int pages = PagesFor(balls);
        float canvasWidth = 1080f;
        // Distance from the canvas's left edge to a centred card: a card 960 wide gives 60, and
        // the frame is then moved 60 to the left of the card.
        float cardLeft = (canvasWidth - content.SizeDelta.X) * 0.5f;
        // The frame lines up with the canvas's left edge, so the strip rests at x = 0 on its first page.
        RectTransform frame = UiBuilder.CreateRect(content, "Unlocks frame", new Vector2(0f, 1f), new Vector2(-cardLeft, -wellTop), new Vector2(canvasWidth, GridHeight), new Vector2(0f, 1f));
        RectTransform strip = UiBuilder.CreateRect(frame, "Unlocks strip", new Vector2(0f, 1f), Vector2.Zero, new Vector2(canvasWidth * pages, GridHeight), new Vector2(0f, 1f));
        // Invisible, but unlike the decorative shapes its raycastTarget is not turned off, so a
        // drag can also begin in the gaps between buttons.
        UiBuilder.AddShape(strip, ImageShape.Rectangle, Color.Clear);
        TouchSelectable selectable = strip.SceneObject.AddComponent<TouchSelectable>();
        strip.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.childControlHeight = true;
            h.childForceExpandHeight = true;
            h.childAlignment = TextAnchor.UpperLeft;
        });

        // Wide enough for the markers, the gaps between them and 56 to spare: 3 pages give 78 + 40
        // + 56 = 174. The 26 and 20 must match the size in Marker and the spacing of the marker
        // row.
        RectTransform tray = UiBuilder.CreateRect(content, "Page markers", s_bottom, new Vector2(0f, 70f), new Vector2(pages * 26f + (pages - 1) * 20f + 56f, 56f));
        UiBuilder.AddShape(tray, ImageShape.RoundedRectangle, UiKit.PaperShade, 28f).raycastTarget = false;
        RectTransform markerList = UiBuilder.CreateFill(tray, "Markers");
        markerList.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 20f;
            h.childAlignment = TextAnchor.MiddleCenter;
        });

        DragPanel drag = strip.SceneObject.AddComponent<DragPanel>(d => d.RequiredSelectable = selectable);
        // Has to sit on the strip, because FindPages searches the panel's own children. It may be
        // added before the pages exist, as that search is repeated while no page has been found;
        // once some are found, pages added later are not picked up.
        UnlocksPanel panel = strip.SceneObject.AddComponent<UnlocksPanel>(p =>
        {
            p.levelMarkerList = markerList;
            p.levelMarkerPrefab = Marker();
        });
        // Set afterwards because the drag component is created before the panel.
        drag.UnlocksPanel = panel;

        var icons = new CornerIcons();
        // Pages must stay the strip's first children, in this order: UnlockScreen takes its
        // sibling index as its page number. On the second page (index 1) the fourth entry gets id
        // 3 + 1 * 15 = 18.
        for (int p = 0; p < pages; p++)
        {
            RectTransform page = UiBuilder.CreateRect(strip, "Unlocks page " + (p + 1), new Vector2(0f, 1f), Vector2.Zero, new Vector2(GridWidth, GridHeight));
            // UnlockScreen.Show hides a page through this group's alpha; without it Show does
            // nothing and the page stays visible.
            page.SceneObject.AddComponent<CanvasGroup>();
            page.SceneObject.AddComponent<UnlockScreen>();
            RectTransform grid = UiBuilder.CreateRect(page, "Grid", s_top, Vector2.Zero, new Vector2(GridWidth, GridHeight), new Vector2(0.5f, 1f));
            grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
            {
                g.cellSize = CELL;
                g.spacing = SPACING;
                g.constraint = GridConstraint.FixedColumnCount;
                g.constraintCount = COLUMNS;
                g.childAlignment = TextAnchor.UpperCenter;
            });
            // The last page is filled up too: 20 balls make 2 pages and 30 entries.
            for (int i = 0; i < PER_PAGE; i++)
            {
                Entry(grid, p * PER_PAGE + i, icons);
            }
        }

        // Measured from the centre, so the arrows move outwards as the tray grows: 3 pages give 87
        // + 70 = 157 to either side.
        float arrowX = tray.SizeDelta.X * 0.5f + 70f;
        Button left = UiKit.Round(content, "Previous balls", Icon.ArrowLeft, s_bottom, new Vector2(-arrowX, 70f), 96f, UiKit.SoftInk);
        Button right = UiKit.Round(content, "Next balls", Icon.ArrowRight, s_bottom, new Vector2(arrowX, 70f), 96f, UiKit.SoftInk);
        left.onClick.AddListener(() => panel.Page(-1));
        right.onClick.AddListener(() => panel.Page(1));
        content.SceneObject.AddComponent<UnlocksSwiper>(s =>
        {
            s.dragPanel = drag;
            s.panel = panel;
            s.previousArrow = left;
            s.nextArrow = right;
        });
        return panel;
    }

    /// <summary>
    /// Needs its Image, whose colour tells the current page's marker from the others; it starts in
    /// the colour of the others.
    /// </summary>
    private static Prefab Marker() => new("Unlocks page marker", root =>
    {
        root.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(26f, 26f));
        root.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.Circle;
            i.color = PagerPanel.OTHER_MARKER;
            i.raycastTarget = false;
        });
    });

    /// <summary>
    /// Builds one ball button, its parts made from back to front. The index only goes into the
    /// object's name, not into the ball id.
    /// </summary>
    private static void Entry(RectTransform grid, int index, CornerIcons icons)
    {
        const float RADIUS = 40f;
        RectTransform rect = UiBuilder.CreateRect(grid, "Ball " + (index + 1), new Vector2(0f, 1f), Vector2.Zero, CELL);
        // FocusRing finds this child by the name "Lip" among the button's direct children, so
        // renaming or nesting it would leave it outside the focus ring.
        RectTransform lip = UiBuilder.CreateSpanning(rect, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -8f), Vector2.Zero);
        UiBuilder.AddShape(lip, ImageShape.RoundedRectangle, UiKit.Grey, RADIUS).raycastTarget = false;
        Image face = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.RoundedRectangle, Color.White, RADIUS);
        face.raycastTarget = false;

        // Groups the lock disc and the name under one object, which the entry receives as
        // m_ballParts. The picture stays outside it, at the same place and size as the lock disc.
        RectTransform parts = UiBuilder.CreateFill(rect, "Ball parts");

        // The plain face of a ball not yet owned: a soft disc with a lock.
        RectTransform blank = UiBuilder.CreateRect(parts, "Unknown", s_top, new Vector2(0f, -70f), new Vector2(PICTURE, PICTURE));
        Image blankDisc = UiBuilder.AddShape(blank, ImageShape.Circle, UiKit.PaperShade);
        blankDisc.raycastTarget = false;
        UiKit.IconImage(blank, "Lock", Icon.Lock, s_centre, Vector2.Zero, PICTURE * 0.46f, UiKit.Grey);

        RectTransform pictureRect = UiBuilder.CreateRect(rect, "Picture", s_top, new Vector2(0f, -70f), new Vector2(PICTURE, PICTURE));
        RectTransform shadow = UiBuilder.CreateSpanning(pictureRect, "Shadow", Vector2.Zero, Vector2.One, new Vector2(0f, -6f), Vector2.Zero);
        UiBuilder.AddShape(shadow, ImageShape.Circle, new Color(0.02f, 0.02f, 0.1f, 0.22f)).raycastTarget = false;
        Image body = UiBuilder.AddShape(UiBuilder.CreateFill(pictureRect, "Body"), ImageShape.Circle, Color.White);
        body.raycastTarget = false;
        // A soft rim, so a pale ball still stands out from the white card.
        UiBuilder.AddShape(UiBuilder.CreateFill(pictureRect, "Rim"), ImageShape.Ring, new Color(0.1f, 0.1f, 0.25f, 0.16f), thickness: 3f).raycastTarget = false;
        Image accent = UiBuilder.AddShape(UiBuilder.CreateRect(pictureRect, "Accent", s_centre, Vector2.Zero, new Vector2(PICTURE, PICTURE)), ImageShape.Circle, Color.White);
        accent.raycastTarget = false;
        RectTransform spots = UiBuilder.CreateFill(pictureRect, "Spots");
        for (int i = 0; i < 5; i++)
        {
            // Five spots 72 degrees apart, the first straight up: i = 0 lands at (0, 28.1), i = 1
            // at about (-26.7, 8.7). Each is 20.8 across, so they reach 38.5 from the centre,
            // inside the ball's radius of 52.
            float a = i * MathF.Tau / 5f + MathF.PI / 2f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * PICTURE * 0.27f;
            UiBuilder.AddShape(UiBuilder.CreateRect(spots, "Spot", s_centre, at, new Vector2(PICTURE * 0.2f, PICTURE * 0.2f)), ImageShape.Circle, Color.White).raycastTarget = false;
        }

        Image shine = UiBuilder.AddShape(UiBuilder.CreateRect(pictureRect, "Shine", s_centre, new Vector2(-PICTURE * 0.2f, PICTURE * 0.2f), new Vector2(PICTURE * 0.22f, PICTURE * 0.22f)), ImageShape.Circle, new Color(1f, 1f, 1f, 0.55f));
        shine.raycastTarget = false;
        BallPicture picture = pictureRect.SceneObject.AddComponent<BallPicture>(b =>
        {
            b.body = body;
            b.accent = accent;
            b.spots = spots.SceneObject;
            b.shine = shine;
        });

        TextLabel name = UiKit.Text(parts, "Name", "", s_bottom, new Vector2(0f, 36f), new Vector2(CELL.X - 30f, 50f), 36f, UiKit.Ink);

        RectTransform cornerRect = UiBuilder.CreateRect(rect, "Corner", new Vector2(1f, 1f), new Vector2(-34f, -34f), new Vector2(60f, 60f));
        Image cornerDisc = UiBuilder.AddShape(cornerRect, ImageShape.Circle, UiKit.Mint);
        cornerDisc.raycastTarget = false;
        Image cornerIcon = UiBuilder.AddSprite(UiBuilder.CreateRect(cornerRect, "Icon", s_centre, Vector2.Zero, new Vector2(38f, 38f)), icons.Tick, Color.White);
        cornerIcon.raycastTarget = false;
        // The disc is the corner's own parent object, so it is shown and hidden with the icon through its own flag.
        cornerIcon.SceneObject.Transform.SetParent(rect.Transform, false);
        // The icon was laid out around the disc's middle, and under its new parent the same values
        // would put it in the middle of the button. Anchoring it to the top right corner with the
        // disc's offset puts it back over the disc.
        cornerIcon.GetComponent<RectTransform>()!.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), s_centre, new Vector2(38f, 38f));
        cornerIcon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-34f, -34f);

        // Takes the clicks for the whole button, as the shapes above have raycastTarget off.
        // FocusRing also reads its corner radius from this image first.
        Image hit = UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.Clear, RADIUS);
        Button button = UiBuilder.AddButton(rect);
        // The button's own image is clear, so the visible face stands in as its graphic.
        button.targetGraphic = face;
        // A 250 wide button swells to 270, which stays within the 24 gap to its neighbour. Pulsing
        // waits for SetPulsing, since pulseOnStart is left off.
        rect.SceneObject.AddComponent<ButtonPulse>(p => p.pulseScale = 1.08f);
        UnlockEntry entry = rect.SceneObject.AddComponent<UnlockEntry>(e =>
        {
            e.m_text = name;
            e.m_image = hit;
            e.m_picture = picture;
            e.m_ballParts = parts.SceneObject;
            e.m_face = face;
            e.m_cornerImage = cornerIcon;
            e.m_cornerDisc = cornerDisc;
            e.m_tickIcon = icons.Tick;
            e.m_coinIcon = icons.Coin;
            e.m_adIcon = icons.Advert;
            e.m_earn250Icon = icons.Trophy;
            e.m_earn500Icon = icons.Trophy;
            e.m_earn1000Icon = icons.Trophy;
            e.m_completeSilverIcon = icons.Star;
            e.m_completeGoldIcon = icons.Star;
            e.m_unlockAllBallsIcon = icons.Ball;
        });
        button.onClick.AddListener(entry.ButtonClickHandler);
        // Begins with the lock disc showing instead of a ball that has no id yet.
        picture.Hide();
    }

    /// <summary>
    /// Looks up each sprite once per Build, and all the entries share the set.
    /// </summary>
    private sealed class CornerIcons
    {
        public Sprite Tick { get; } = IconLibrary.Get(Icon.Check);

        public Sprite Coin { get; } = IconLibrary.Get(Icon.Coin);

        public Sprite Advert { get; } = IconLibrary.Get(Icon.Video);

        public Sprite Trophy { get; } = IconLibrary.Get(Icon.Trophy);

        public Sprite Star { get; } = IconLibrary.Get(Icon.Star);

        public Sprite Ball { get; } = IconLibrary.Get(Icon.Ball);
    }
}

/// <summary>
/// The unlocks strip's drags, page keys, wheel and arrows while the unlocks popup shows.
/// </summary>
public sealed class UnlocksSwiper : PagerSwiper
{
    public UnlocksPanel? panel;

    protected override PagerPanel? Pager => panel;

    protected override int Columns => UnlocksLayout.COLUMNS;

    /// <summary>
    /// Zero until the page's first frame, when UnlockScreen collects its entries. The panel must be
    /// set and the page within unlockScreens.
    /// </summary>
    protected override int CardCount(int page) => panel!.unlockScreens[page].unlocks.Length;

    /// <summary>
    /// The index must be below CardCount for that page, or the array access throws; the result is
    /// null while the entry has no button.
    /// </summary>
    protected override Button? Card(int page, int index) => panel!.unlockScreens[page].unlocks[index].m_button;
}
