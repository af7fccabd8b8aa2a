using System.Numerics;
using Korvane.Managers;
using Korvane.UI;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// What every screen and popup draws, built from the kit (<see cref="UiKit"/>): paper cards with ink
/// headings, pill buttons and round icon buttons. Each button is named after the press handler it calls
/// (without "Pressed"), and carries the keyboard action that presses it: "Confirm" on the main button of
/// a card, "Back" on the buttons that close or cancel, "Retry" on retry buttons. Texts come from the
/// phrase table by key.
/// </summary>
public static partial class ScreenContents
{
    public const string CONFIRM = "Confirm";
    public const string BACK = "Back";
    public const string RETRY = "Retry";

    private static readonly Vector2 s_top = new(0.5f, 1f);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_bottom = new(0.5f, 0f);
    private static readonly Vector2 s_left = new(0f, 0.5f);
    private static readonly Vector2 s_right = new(1f, 0.5f);

    /// <summary>
    /// The level label: a paper chip reading "Level" and the number (the number is its first text), and
    /// under it the free tries, a heart for each one left counting the one being played, in a ring that
    /// stays once it is spent. A failure takes a heart (it swells and fades out), a paid retry or a video
    /// on the level-failed card gives one back.
    /// </summary>
    public static void LevelNumber(RectTransform rect)
    {
        RectTransform shadow = UiBuilder.CreateSpanning(rect, "Shadow", Vector2.Zero, Vector2.One, new Vector2(0f, -8f), Vector2.Zero);
        UiBuilder.AddShape(shadow, ImageShape.RoundedRectangle, UiKit.CardShadow, 64f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Chip"), ImageShape.RoundedRectangle, UiKit.Paper, 64f).raycastTarget = false;
        UiKit.Text(rect, "Number", "1", s_right, new Vector2(-68f, 0f), new Vector2(110f, 100f), 76f, UiKit.Ink);
        UiKit.Text(rect, "Caption", Phrase(rect, "UI_Level"), s_left, new Vector2(88f, 0f), new Vector2(140f, 80f), 40f, UiKit.SoftInk);

        const int HEARTS = 4;
        const float HEART = 42f;
        const float STEP = 62f;
        RectTransform row = UiBuilder.CreateRect(rect, "Free tries", new Vector2(0f, 0f), new Vector2(20f, -44f), new Vector2(HEARTS * STEP, STEP), new Vector2(0f, 0.5f));
        var hearts = new Image?[HEARTS];
        for (int i = 0; i < HEARTS; i++)
        {
            RectTransform heart = UiBuilder.CreateRect(row, "Try " + (i + 1), s_left, new Vector2(STEP * (i + 0.5f), 0f), new Vector2(HEART, HEART));
            hearts[i] = UiBuilder.AddSprite(heart, IconLibrary.Get(Icon.Heart), UiKit.Coral);
            hearts[i]!.raycastTarget = false;
            UiBuilder.AddShape(UiBuilder.CreateRect(heart, "Slot", s_centre, Vector2.Zero, new Vector2(HEART + 14f, HEART + 14f)), ImageShape.Ring, new Color(1f, 1f, 1f, 0.4f), 0f, 4f).raycastTarget = false;
        }

        row.SceneObject.AddComponent<UpdateRetries>(r => r.retries = hearts);
    }

    /// <summary>The gift button's badge: a gold dot with a white rim at its top right, while a gift waits.</summary>
    public static void GiftBadge(GUIManager gui, Button giftButton)
    {
        RectTransform button = giftButton.GetComponent<RectTransform>()!;
        RectTransform badge = UiBuilder.CreateRect(button, "Badge", new Vector2(0.85f, 0.85f), Vector2.Zero, new Vector2(58f, 58f));
        UiBuilder.AddShape(badge, ImageShape.Circle, Color.White).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(badge, "Dot", s_centre, Vector2.Zero, new Vector2(42f, 42f)), ImageShape.Circle, UiKit.Gold).raycastTarget = false;
        UiKit.IconImage(badge, "Star", Icon.Star, s_centre, Vector2.Zero, 30f, Color.White);
        badge.SceneObject.SetActive(false);
        gui.giftBadge = badge.SceneObject;

        Animator animator = giftButton.SceneObject.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Idle", MotionKind.Idle));
        animator.AddState(new AnimatorState("Wiggle", MotionKind.Wiggle, duration: 1.2f, amount: 8f));
        animator.AddBoolTransition(GUIManager.REWARD_PARAMETER, true, "Wiggle");
        animator.AddBoolTransition(GUIManager.REWARD_PARAMETER, false, "Idle");
        gui.giftAnimator = animator;
    }

    /// <summary>
    /// The coin counter as a button: pressed, it offers more coins (the state machine's action). A mint
    /// "+" badge at its right end beckons while it can be pressed (in the title, the level select and
    /// play) and rests dimmed otherwise.
    /// </summary>
    public static void CoinButton(GUIManager gui, RectTransform panel)
    {
        float height = panel.SizeDelta.Y;
        RectTransform badge = UiBuilder.CreateRect(panel, "Add coins", s_right, new Vector2(-10f, 0f), new Vector2(height * 0.56f, height * 0.56f));
        Image disc = UiBuilder.AddShape(badge, ImageShape.Circle, UiKit.Mint);
        disc.raycastTarget = false;
        UiKit.Text(badge, "Plus", Phrase(panel, "UI_Plus"), s_centre, new Vector2(0f, 3f), badge.SizeDelta, height * 0.5f, Color.White);
        Animator beckon = badge.SceneObject.AddComponent<Animator>();
        beckon.AddState(new AnimatorState("Idle", MotionKind.Idle));
        beckon.AddState(new AnimatorState("Beckon", MotionKind.Pulse, duration: 1.4f, amount: 0.12f));
        beckon.AddBoolTransition(UpdateCoinButton.ACTIVE_PARAMETER, true, "Beckon");
        beckon.AddBoolTransition(UpdateCoinButton.ACTIVE_PARAMETER, false, "Idle");

        // The whole pill takes the press; the badge shows the button's state.
        UiBuilder.AddShape(panel, ImageShape.RoundedRectangle, Color.Clear, height * 0.5f);
        Button button = UiBuilder.AddButton(panel);
        button.SceneObject.Name = "Action";
        button.targetGraphic = disc;
        button.onClick.AddListener(gui.ActionPressed);
        panel.SceneObject.AddComponent<UpdateCoinButton>(u =>
        {
            u.theButton = button;
            u.theAnimator = beckon;
        });
    }

    /// <summary>
    /// A popup's paper card and the content layer over it: the content keeps the popup's full size, is
    /// laid out from its top, and fades with the unfold.
    /// </summary>
    private static RectTransform Card(RectTransform popup, string? headingKey = null)
    {
        UiKit.Card(popup);
        Vector2 size = popup.SizeDelta;
        RectTransform content = UiBuilder.CreateRect(popup, "Content", s_centre, Vector2.Zero, size);
        content.SceneObject.AddComponent<CanvasGroup>();
        content.SceneObject.AddComponent<FoldFade>(f =>
        {
            f.popup = popup;
            f.fullHeight = size.Y;
        });
        if (headingKey is not null)
        {
            // Centred, and clear of the close button on both sides (its centre 96 from the edge, its radius 52, a gap of 24).
            UiKit.Heading(content, "Heading", Phrase(popup, headingKey), 104f, size.X - 344f);
        }

        return content;
    }

    /// <summary>A message card: the paper card with a coloured rim, so it stands apart from a card it lies on.</summary>
    private static RectTransform MessageCard(RectTransform popup, Color rim)
    {
        RectTransform content = Card(popup);
        RectTransform edge = UiBuilder.CreateSpanning(popup, "Rim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiBuilder.AddShape(edge, ImageShape.RoundedRectangle, rim, UiKit.CARD_RADIUS, 10f).raycastTarget = false;
        return content;
    }

    /// <summary>A round close button in a card's top-right corner.</summary>
    private static Button CloseButton(RectTransform content, string name, Action onPress)
    {
        Button close = UiKit.RoundLipped(content, name, Icon.Close, UiKit.Grey, new Vector2(1f, 1f), new Vector2(-96f, -100f), 104f);
        close.onClick.AddListener(onPress);
        close.shortcut = BACK;
        return close;
    }

    private static Button Pill(RectTransform parent, string name, string captionKey, Color face, Vector2 position, Vector2 size, Icon? icon, Action onPress, string? shortcut)
    {
        Button button = UiKit.Pill(parent, name, Phrase(parent, captionKey), face, s_top, position, size, icon);
        button.onClick.AddListener(onPress);
        button.shortcut = shortcut;
        return button;
    }

    /// <summary>
    /// A pill whose price chip sits at its right end: the coin and a number, written by the button's
    /// price widget; over it, hidden until its widget shows it, a mint chip that reads
    /// <paramref name="freeKey"/> with a tick.
    /// </summary>
    private static (Button Button, TextLabel Value, SceneObject Free) PricePill(RectTransform parent, string name, string captionKey, Color face, Vector2 position, Vector2 size, Icon icon, string freeKey, Action onPress, string? shortcut)
    {
        Button button = UiKit.Pill(parent, name, Phrase(parent, captionKey), face, s_top, position, size, icon);
        button.onClick.AddListener(onPress);
        button.shortcut = shortcut;
        RectTransform rect = button.GetComponent<RectTransform>()!;
        const float CHIP_WIDTH = 200f;
        float chipHeight = size.Y - 36f;
        if (UiKit.CaptionOf(button) is { } caption && caption.Rect is { } captionRect)
        {
            // The caption centres in what the chip leaves free.
            captionRect.AnchoredPosition = new Vector2(size.Y * 0.15f - CHIP_WIDTH * 0.5f + 10f, 2f);
            captionRect.SizeDelta = new Vector2(size.X - CHIP_WIDTH - size.Y * 0.9f, captionRect.SizeDelta.Y);
        }

        RectTransform chip = UiBuilder.CreateRect(rect, "Price", s_right, new Vector2(-CHIP_WIDTH * 0.5f - 18f, 2f), new Vector2(CHIP_WIDTH, chipHeight));
        UiBuilder.AddShape(chip, ImageShape.RoundedRectangle, new Color(0f, 0f, 0.1f, 0.18f), chipHeight * 0.5f).raycastTarget = false;
        UiKit.IconImage(chip, "Coin", Icon.Coin, s_left, new Vector2(chipHeight * 0.5f + 4f, 0f), chipHeight * 0.66f, UiKit.Gold);
        TextLabel value = UiKit.Text(chip, "Value", "0", s_centre, new Vector2(chipHeight * 0.32f, 0f), new Vector2(CHIP_WIDTH - chipHeight * 0.8f, chipHeight * 0.8f), Math.Min(52f, chipHeight * 0.6f), Color.White);
        RectTransform free = UiBuilder.CreateRect(rect, "Free", s_right, new Vector2(-CHIP_WIDTH * 0.5f - 18f, 2f), new Vector2(CHIP_WIDTH, chipHeight));
        UiBuilder.AddShape(free, ImageShape.RoundedRectangle, UiKit.Mint, chipHeight * 0.5f).raycastTarget = false;
        UiKit.IconImage(free, "Tick", Icon.Check, s_left, new Vector2(chipHeight * 0.5f + 4f, 0f), chipHeight * 0.6f);
        UiKit.Text(free, "Word", Phrase(parent, freeKey), s_centre, new Vector2(chipHeight * 0.32f, 0f), new Vector2(CHIP_WIDTH - chipHeight * 0.8f, chipHeight * 0.8f), Math.Min(46f, chipHeight * 0.55f), Color.White);
        free.SceneObject.SetActive(false);
        return (button, value, free.SceneObject);
    }

    private static string Phrase(Component anchor, string key) => anchor.World.Services.Phrases.Get(key);

    private static Animator Burst(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, Color colour, float degreesPerSecond)
    {
        Image image = UiKit.IconImage(parent, name, Icon.Burst, anchor, position, size, colour);
        Animator animator = image.SceneObject.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Spin", MotionKind.Spin, amount: degreesPerSecond));
        animator.AddState(new AnimatorState("Shrink", MotionKind.Shrink, duration: 0.25f, loop: false));
        animator.AddTriggerTransition(GUIManager.SHRINK_TRIGGER, "Shrink");
        animator.defaultState = "Spin";
        image.SceneObject.AddComponent<PlayOnEnable>(p => p.state = "Spin");
        return animator;
    }

    /// <summary>A pop-in, then a gentle pulse; "Shrink" takes it away.</summary>
    private static Animator PopAndPulse(SceneObject target, float pulse)
    {
        Animator animator = target.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Pop", MotionKind.PopIn, duration: 0.45f, amount: 0.12f, loop: false, next: "Idle"));
        animator.AddState(new AnimatorState("Idle", MotionKind.Pulse, duration: 1.6f, amount: pulse));
        animator.AddState(new AnimatorState("Shrink", MotionKind.Shrink, duration: 0.25f, loop: false));
        animator.AddTriggerTransition(GUIManager.SHRINK_TRIGGER, "Shrink");
        animator.defaultState = "Pop";
        target.AddComponent<PlayOnEnable>(p => p.state = "Pop");
        return animator;
    }

    private static void ToggleRow(GUIManager gui, RectTransform content, string name, string labelKey, Icon icon, ToggleAudio.Channel channel, float y)
    {
        (Button button, SceneObject on, SceneObject off) = SwitchRow(content, name, labelKey, icon, y);
        ToggleAudio audio = button.SceneObject.AddComponent<ToggleAudio>(t =>
        {
            t.channel = channel;
            t.onMark = on;
            t.offMark = off;
        });
        button.onClick.AddListener(audio.OnToggleAudio);
    }

    private static void SettingRow(RectTransform content, string name, string labelKey, Icon icon, ToggleSetting.Setting setting, float y)
    {
        (Button button, SceneObject on, SceneObject off) = SwitchRow(content, name, labelKey, icon, y);
        ToggleSetting toggle = button.SceneObject.AddComponent<ToggleSetting>(t =>
        {
            t.setting = setting;
            t.onMark = on;
            t.offMark = off;
        });
        button.onClick.AddListener(toggle.OnToggle);
    }

    /// <summary>Height of a settings row; the rows stand 145 apart, so seven fit above the delete button.</summary>
    private const float SETTING_ROW_HEIGHT = 134f;

    /// <summary>A settings row: an icon disc, its label and a switch, whose button and two faces are returned.</summary>
    private static (Button Button, SceneObject On, SceneObject Off) SwitchRow(RectTransform content, string name, string labelKey, Icon icon, float y)
    {
        RectTransform row = UiKit.Panel(content, name + " row", s_top, new Vector2(0f, -y), new Vector2(760f, SETTING_ROW_HEIGHT));
        UiBuilder.AddShape(UiBuilder.CreateRect(row, "Icon disc", s_left, new Vector2(85f, 0f), new Vector2(100f, 100f)), ImageShape.Circle, UiKit.Violet).raycastTarget = false;
        UiKit.IconImage(row, "Icon", icon, s_left, new Vector2(85f, 0f), 60f);
        // A long name takes two lines rather than shrinking far below its neighbours'.
        UiKit.Text(row, "Label", Phrase(content, labelKey), s_left, new Vector2(345f, 0f), new Vector2(360f, 130f), 54f, UiKit.Ink, TextAnchor.MiddleLeft).wrap = true;

        // A switch: a mint track with the knob right while on, a grey one with the knob left while off.
        RectTransform toggle = UiBuilder.CreateRect(row, name, s_right, new Vector2(-130f, 0f), new Vector2(180f, 96f));
        UiBuilder.AddShape(toggle, ImageShape.RoundedRectangle, Color.Clear, 48f);
        RectTransform on = UiBuilder.CreateFill(toggle, "On");
        UiBuilder.AddShape(on, ImageShape.RoundedRectangle, UiKit.Mint, 48f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(on, "Knob", s_right, new Vector2(-48f, 0f), new Vector2(76f, 76f)), ImageShape.Circle, Color.White).raycastTarget = false;
        UiKit.IconImage(on, "Check", Icon.Check, s_left, new Vector2(50f, 0f), 52f);
        RectTransform off = UiBuilder.CreateFill(toggle, "Off");
        UiBuilder.AddShape(off, ImageShape.RoundedRectangle, UiKit.Grey, 48f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(off, "Knob", s_left, new Vector2(48f, 0f), new Vector2(76f, 76f)), ImageShape.Circle, Color.White).raycastTarget = false;
        return (UiBuilder.AddButton(toggle), on.SceneObject, off.SceneObject);
    }
}
