using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// Builds the level-select screen into the GUI manager's level-select rectangle on the 1080 x 1920
/// reference canvas: a backdrop in the current tier's theme colour, the strip of pages (one per tier,
/// each a title pill, a grid of ten level cards in two columns and, while the tier is not bought, a
/// card with the tier button), page markers on a paper pill between two page arrows, and the swiper's
/// finger and key handling. Entries are named "Level N" and tier buttons "Tier N", N from 1.
/// </summary>
public static class LevelSelectLayout
{
    public const int TIERS = 10;
    public const int COLUMNS = 2;
    public static readonly Vector2 CELL = new(420f, 220f);
    public static readonly Vector2 GRID_SPACING = new(40f, 30f);
    public const float GRID_TOP = 470f;
    public const float TITLE_Y = 340f;
    public const float ENTRY_RADIUS = 54f;
    public const float MARKER_SIZE = 26f;
    public const float MARKERS_Y = 118f;

    /// <summary>Face of a level not reached on a tier's background: the background lifted a little towards white.</summary>
    public static Color UnreachedFace(Color background) => Color.Lerp(background, Color.White, 0.13f) with { A = 1f };

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_top = new(0.5f, 1f);
    private static readonly Vector2 s_bottom = new(0.5f, 0f);

    /// <summary>The background and the accent colour of tier <paramref name="tier"/>: its theme's, the themes taken in turn.</summary>
    public static (Color Background, Color Accent) TierColours(IReadOnlyList<ThemeManager.Theme> themes, int tier)
    {
        if (themes.Count == 0)
        {
            return (UiKit.Night, UiKit.Teal);
        }

        ThemeManager.Theme theme = themes[tier % themes.Count];
        Color accent = theme.gridEndInnerLinesMaterial?.color ?? UiKit.Teal;
        return (theme.cameraBackgroundColor, accent with { A = 1f });
    }

    /// <summary>Width of a page: the grid's block of cells.</summary>
    public static float PageWidth => CELL.X * COLUMNS + GRID_SPACING.X * (COLUMNS - 1);

    /// <summary>Creates the screen under <paramref name="gui"/>'s level-select rectangle and wires its pager to the manager.</summary>
    public static void Build(World world, GUIManager gui)
    {
        RectTransform? screen = gui.levelSelectScreen;
        if (screen is null)
        {
            return;
        }

        var themes = ColourThemes.CreateAll();
        var backgrounds = new Color[TIERS];
        var accents = new Color[TIERS];
        for (int t = 0; t < TIERS; t++)
        {
            (backgrounds[t], accents[t]) = TierColours(themes, t);
        }

        Image backdropImage = UiBuilder.AddShape(UiBuilder.CreateFill(screen, "Backdrop"), ImageShape.Rectangle, backgrounds[0]);
        backdropImage.raycastTarget = false;

        // Two large faint discs behind the strip give the flat backdrop some depth whatever the tier.
        Decor(screen, new Vector2(-330f, -560f), 760f, Color.White with { A = 0.035f });
        Decor(screen, new Vector2(380f, -1480f), 940f, Color.White with { A = 0.03f });

        RectTransform strip = UiBuilder.CreateSpanning(screen, "Strip", new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(1080f * TIERS, 0f), new Vector2(0f, 0.5f));
        // The strip's own clear face catches a finger anywhere on it, between and around the cards too.
        UiBuilder.AddShape(strip, ImageShape.Rectangle, Color.Clear);
        TouchSelectable selectable = strip.SceneObject.AddComponent<TouchSelectable>();
        strip.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.childControlHeight = true;
            h.childForceExpandHeight = true;
            h.childAlignment = TextAnchor.UpperLeft;
        });

        RectTransform tray = UiBuilder.CreateRect(screen, "Page markers", s_bottom, new Vector2(0f, MARKERS_Y), new Vector2(TIERS * MARKER_SIZE + (TIERS - 1) * 20f + 56f, 64f));
        UiBuilder.AddShape(tray, ImageShape.RoundedRectangle, UiKit.Paper, 32f).raycastTarget = false;
        RectTransform markerList = UiBuilder.CreateFill(tray, "Markers");
        markerList.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 20f;
            h.childAlignment = TextAnchor.MiddleCenter;
        });

        // The pager is added after the drag input so that a frame's finger movement moves the strip in that frame.
        DragPanel drag = strip.SceneObject.AddComponent<DragPanel>(d => d.RequiredSelectable = selectable);
        LevelSelectPanel panel = strip.SceneObject.AddComponent<LevelSelectPanel>(p =>
        {
            p.levelMarkerList = markerList;
            p.levelMarkerPrefab = MarkerTemplate();
        });
        drag.LevelSelectPanel = panel;
        gui.levelList = panel;

        screen.SceneObject.AddComponent<TierBackdrop>(b =>
        {
            b.panel = panel;
            b.image = backdropImage;
            b.colours = backgrounds;
        });

        for (int t = 0; t < TIERS; t++)
        {
            Page(world, strip, t, backgrounds[t], accents[t]);
        }

        float arrowX = tray.SizeDelta.X * 0.5f + 80f;
        Button left = UiKit.Round(screen, "Previous page", Icon.ArrowLeft, s_bottom, new Vector2(-arrowX, MARKERS_Y), 112f);
        Button right = UiKit.Round(screen, "Next page", Icon.ArrowRight, s_bottom, new Vector2(arrowX, MARKERS_Y), 112f);
        left.onClick.AddListener(() => panel.Page(-1));
        right.onClick.AddListener(() => panel.Page(1));

        LevelSelectSwiper.BindKeys(world.Input);
        gui.swiper?.AddComponent<LevelSelectSwiper>(s =>
        {
            s.dragPanel = drag;
            s.panel = panel;
            s.previousArrow = left;
            s.nextArrow = right;
        });
    }

    private static Prefab MarkerTemplate() => new("Page marker", root =>
    {
        root.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(MARKER_SIZE, MARKER_SIZE));
        root.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.Circle;
            i.color = PagerPanel.OTHER_MARKER;
            i.raycastTarget = false;
        });
    });

    private static void Page(World world, RectTransform strip, int tier, Color background, Color accent)
    {
        RectTransform page = UiBuilder.CreateRect(strip, "Page " + (tier + 1), new Vector2(0f, 1f), Vector2.Zero, new Vector2(PageWidth, 1920f));
        page.SceneObject.AddComponent<CanvasGroup>();
        LevelScreen levelScreen = page.SceneObject.AddComponent<LevelScreen>(s => s.worldID = tier);

        RectTransform title = UiBuilder.CreateRect(page, "Title", s_top, new Vector2(0f, -TITLE_Y), new Vector2(540f, 132f));
        RectTransform titleLip = UiBuilder.CreateSpanning(title, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -UiKit.LIP), Vector2.Zero);
        UiBuilder.AddShape(titleLip, ImageShape.RoundedRectangle, UiKit.LipOf(accent), 66f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(title, "Face"), ImageShape.RoundedRectangle, accent, 66f).raycastTarget = false;
        levelScreen.tierText = UiKit.Text(title, "Tier name", world.Services.Phrases.Get(levelScreen.tierString), s_centre, new Vector2(0f, 2f), new Vector2(480f, 110f), 78f, Color.White);

        float gridHeight = CELL.Y * 5 + GRID_SPACING.Y * 4;
        RectTransform grid = UiBuilder.CreateRect(page, "Grid", s_top, new Vector2(0f, -GRID_TOP), new Vector2(PageWidth, gridHeight), new Vector2(0.5f, 1f));
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.cellSize = CELL;
            g.spacing = GRID_SPACING;
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = COLUMNS;
            g.childAlignment = TextAnchor.UpperCenter;
        });

        for (int i = 0; i < LevelScreen.LEVELS_PER_TIER; i++)
        {
            Entry(grid, tier * LevelScreen.LEVELS_PER_TIER + i, UnreachedFace(background), accent);
        }

        LockedCard(world, page, levelScreen, tier, accent, GRID_TOP + gridHeight * 0.5f);
    }

    /// <summary>One level card: rim, face, flash, number, lock and play icons, three star slots and the three rating stars.</summary>
    private static void Entry(RectTransform grid, int levelIndex, Color unreached, Color accent)
    {
        RectTransform rect = UiBuilder.CreateRect(grid, "Level " + (levelIndex + 1), new Vector2(0f, 1f), Vector2.Zero, CELL);
        RectTransform lipRect = UiBuilder.CreateSpanning(rect, "Rim", Vector2.Zero, Vector2.One, new Vector2(0f, -UiKit.LIP), Vector2.Zero);
        Image lip = UiBuilder.AddShape(lipRect, ImageShape.RoundedRectangle, UiKit.LipOf(unreached), ENTRY_RADIUS);
        lip.raycastTarget = false;
        Image face = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.RoundedRectangle, unreached, ENTRY_RADIUS);
        face.sprite = Sprite.FromShape("Level face, not reached", ImageShape.RoundedRectangle, cornerRadius: ENTRY_RADIUS / (CELL.Y * 0.5f));
        Image flash = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Flash"), ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0f), ENTRY_RADIUS);
        flash.raycastTarget = false;

        TextLabel number = UiKit.Text(rect, "Number", "", s_centre, new Vector2(0f, 26f), new Vector2(CELL.X - 60f, 130f), 110f, UiKit.Ink);
        SceneObject lockIcon = IconImage(rect, "Lock", Icon.Lock, new Vector2(0f, 0f), 80f, new Color(1f, 1f, 1f, 0.45f));
        SceneObject playIcon = IconImage(rect, "Play", Icon.Play, new Vector2(8f, 26f), 104f, Color.White);

        var stars = new SceneObject[3];
        RectTransform slots = UiBuilder.CreateFill(rect, "Star slots");
        for (int s = 0; s < 3; s++)
        {
            var at = new Vector2((s - 1) * 66f, -64f);
            IconImage(slots, "Star slot " + (s + 1), Icon.Star, at, 54f, Color.Black with { A = 0.1f });
            RectTransform rating = UiBuilder.CreateRect(rect, "Rating " + (s + 1), s_centre, at, new Vector2(54f, 54f));
            IconImage(rating, "Shade", Icon.Star, new Vector2(0f, -4f), 54f, UiKit.LipOf(UiKit.Gold));
            IconImage(rating, "Star", Icon.Star, Vector2.Zero, 54f, UiKit.Gold);
            stars[s] = rating.SceneObject;
        }

        Button button = UiBuilder.AddButton(rect);
        button.targetGraphic = face;
        // The faces show the state themselves; the button's disabled tint would fade them twice.
        button.disabledColor = Color.White;
        LevelEntry entry = rect.SceneObject.AddComponent<LevelEntry>(e =>
        {
            e.m_image = face;
            e.m_lipImage = lip;
            e.m_flashImage = flash;
            e.m_text = number;
            e.m_lockIcon = lockIcon;
            e.m_playIcon = playIcon;
            e.m_ratingSlots = slots.SceneObject;
            e.m_segment1Sprite = stars[0];
            e.m_segment2Sprite = stars[1];
            e.m_segment3Sprite = stars[2];
            e.m_activeSprite = Sprite.FromShape("Level face", ImageShape.RoundedRectangle, cornerRadius: ENTRY_RADIUS / (CELL.Y * 0.5f));
            e.m_activeColor = UiKit.Paper with { A = 1f };
            e.m_selectedSprite = Sprite.FromShape("Level face, selected", ImageShape.RoundedRectangle, cornerRadius: ENTRY_RADIUS / (CELL.Y * 0.5f));
            e.m_selectedColor = accent;
        });
        button.onClick.AddListener(entry.ButtonClickHandler);
    }

    /// <summary>The card over a tier not bought: a lock, and the tier button with its price or the words that the tier before comes first.</summary>
    private static void LockedCard(World world, RectTransform page, LevelScreen levelScreen, int tier, Color accent, float centreFromTop)
    {
        RectTransform card = UiBuilder.CreateRect(page, "Locked tier", s_top, new Vector2(0f, -centreFromTop), new Vector2(820f, 460f));
        RectTransform face = UiKit.Card(card);
        // Opaque, so the locks of the faded cards under it do not show through.
        face.SceneObject.GetComponent<Image>()!.color = UiKit.Paper with { A = 1f };
        RectTransform disc = UiBuilder.CreateRect(face, "Lock disc", s_top, new Vector2(0f, -112f), new Vector2(136f, 136f));
        UiBuilder.AddShape(disc, ImageShape.Circle, accent).raycastTarget = false;
        IconImage(disc, "Lock", Icon.Lock, Vector2.Zero, 76f, Color.White);

        string offer = world.Services.Phrases.Get("LEVELSELECT_UNLOCK_OFFER");
        string later = world.Services.Phrases.Get("LEVELSELECT_UNLOCK_LATER");
        TextLabel offerText = UiKit.Body(face, "Offer", offer, s_top, new Vector2(0f, -238f), new Vector2(720f, 80f));
        TextLabel laterText = UiKit.Body(face, "Later", later, s_top, new Vector2(0f, -318f), new Vector2(720f, 150f));

        Button tierButton = UiKit.Pill(face, "Tier " + (tier + 1), "", UiKit.Coral, s_bottom, new Vector2(0f, 96f), new Vector2(440f, 128f), Icon.Coin);
        UpdateTierButton price = tierButton.SceneObject.AddComponent<UpdateTierButton>(u => u.AmountText = tierButton.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<TextLabel>());
        tierButton.onClick.AddListener(price.OnPressed);

        levelScreen.tierButton = tierButton;
        levelScreen.tierTutorial = TierHint(page, tierButton);
        levelScreen.lockedPanel = card.SceneObject;
        levelScreen.offerText = offerText.SceneObject;
        levelScreen.laterText = laterText.SceneObject;
    }

    /// <summary>
    /// A gold ring round the tier button that grows in with the tier tutorial and pulses gently; it takes
    /// no presses, so the button under it stays the thing to press.
    /// </summary>
    private static UpdateTierTutorial TierHint(RectTransform page, Button tierButton)
    {
        RectTransform button = tierButton.GetComponent<RectTransform>()!;
        Vector2 size = button.SizeDelta + new Vector2(56f, 56f);
        RectTransform ring = UiBuilder.CreateRect(button, "Tier hint", s_centre, new Vector2(0f, -UiKit.LIP * 0.5f), size);
        UiBuilder.AddShape(ring, ImageShape.RoundedRectangle, UiKit.Gold, size.Y * 0.5f, 10f).raycastTarget = false;
        ring.SceneObject.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimatorState("Pulse", MotionKind.Pulse, duration: 1.2f, amount: 0.05f));
            a.defaultState = "Pulse";
        });
        ring.SceneObject.SetActive(false);
        return page.SceneObject.AddComponent<UpdateTierTutorial>(t => t.tutorialPopup = ring);
    }

    private static void Decor(RectTransform parent, Vector2 fromTop, float diameter, Color colour)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, "Decor", s_top, fromTop, new Vector2(diameter, diameter));
        UiBuilder.AddShape(rect, ImageShape.Circle, colour).raycastTarget = false;
    }

    private static SceneObject IconImage(RectTransform parent, string name, Icon icon, Vector2 position, float size, Color colour)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, s_centre, position, new Vector2(size, size));
        UiBuilder.AddSprite(rect, IconLibrary.Get(icon), colour).raycastTarget = false;
        return rect.SceneObject;
    }
}
