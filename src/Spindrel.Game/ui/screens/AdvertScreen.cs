using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;
using Spindrel.Game.Services;

namespace Spindrel.Game.UI;

/// <summary>
/// The house advert on the screen: a full-screen page over everything else (its own canvas, drawn
/// last) that shows while <see cref="HouseAdvertService.Current"/> has an advert, selling the game's
/// ball types, its tiers and medals and its four boosts, with the seconds left, a progress bar and a
/// close button once closing is allowed (a rewarded advert closed early forfeits its reward). It takes
/// every press and key while up, and the game's sound is silent until it has gone.
/// </summary>
public sealed class AdvertScreen : Component
{
    /// <summary>Above every other canvas of the game.</summary>
    public const int SORTING_ORDER = 1000;

    public const string TAG_PHRASE = "ADVERT_TAG";
    public const string BALLS_PHRASE = "ADVERT_BALLS";
    public const string TIERS_PHRASE = "ADVERT_TIERS";
    public const string BOOSTS_PHRASE = "ADVERT_BOOSTS";
    public const string REWARD_IN_PHRASE = "ADVERT_REWARD_IN";

    /// <summary>At most this many ball types are shown.</summary>
    public const int MAX_BALLS = 5;

    private const float BAR_WIDTH = 860f;

    // The countdown's right edge: where the close button comes when it counts to closing, beside the
    // button when it counts to a reward.
    private const float COUNTDOWN_ALONE = -60f;
    private const float COUNTDOWN_BESIDE_CLOSE = -200f;

    private static readonly Vector2 s_top = new(0.5f, 1f);
    private static readonly Vector2 s_bottom = new(0.5f, 0f);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_topLeft = new(0f, 1f);
    private static readonly Vector2 s_topRight = new(1f, 1f);
    private static readonly Color s_page = Color.FromBytes(30, 34, 62);
    private static readonly Color s_band = new(1f, 1f, 1f, 0.06f);
    private static readonly Color[] s_ballColours = { UiKit.Coral, UiKit.Teal, UiKit.Mint, UiKit.Violet, UiKit.Gold };

    public HouseAdvertService? service;

    private SceneObject? m_page;
    private Button? m_close;
    private SceneObject? m_countdown;
    private TextLabel? m_seconds;
    private TextLabel? m_caption;
    private TextLabel? m_forfeit;
    private RectTransform? m_barFill;
    private RectTransform? m_countdownRect;
    private RectTransform? m_balls;
    private AdvertPlayback? m_shown;
    private float m_savedMaster;
    private bool m_muted;
    private int m_lastSeconds = -1;
    private float m_lastWidth = -1f;

    /// <summary>True while the advert page is up.</summary>
    public bool Showing => m_page is { ActiveSelf: true };

    /// <summary>The close button of the page (shown only while closing is allowed).</summary>
    public Button? CloseButton => m_close;

    /// <summary>Makes the advert page of <paramref name="adverts"/> for the whole run; call after the interface is made.</summary>
    public static AdvertScreen Create(World world, HouseAdvertService adverts)
    {
        SceneObject root = world.CreateObject("Advert screen");
        root.SurviveSceneLoads();
        AdvertScreen screen = root.AddComponent<AdvertScreen>(s => s.service = adverts);
        screen.Build(world, root.Transform);
        return screen;
    }

    protected override void OnLateFrame()
    {
        AdvertPlayback? current = service?.Current;
        if (!ReferenceEquals(current, m_shown))
        {
            if (current is null)
            {
                Hide();
            }
            else
            {
                Show(current);
            }
        }

        if (current is not null)
        {
            Refresh(current);
        }
    }

    protected override void OnDestroy() => Unmute();

    private void Show(AdvertPlayback advert)
    {
        m_shown = advert;
        m_lastSeconds = -1;
        m_lastWidth = -1f;
        m_forfeit?.SceneObject.SetActive(advert.Rewarded);
        m_caption?.GetComponent<PhraseLabel>()?.SetKey(advert.Rewarded ? REWARD_IN_PHRASE : HouseAdvertService.CLOSE_IN_PHRASE);

        if (m_countdownRect is not null)
        {
            m_countdownRect.AnchoredPosition = new Vector2(advert.Rewarded ? COUNTDOWN_BESIDE_CLOSE : COUNTDOWN_ALONE, -120f);
        }

        FillBalls();
        m_page?.SetActive(true);
        Mute();
        Refresh(advert);
    }

    private void Hide()
    {
        m_shown = null;
        m_page?.SetActive(false);
        Unmute();
    }

    /// <summary>The countdown, the bar and the close button follow the advert; text changes only when its number does.</summary>
    private void Refresh(AdvertPlayback advert)
    {
        bool closable = advert.CanCloseEarly;
        if (m_close is not null && m_close.SceneObject.ActiveSelf != closable)
        {
            m_close.SceneObject.SetActive(closable);
        }

        // An unrewarded advert counts down to its close button; a rewarded one to its reward.
        bool counting = advert.Rewarded ? advert.RemainingSeconds > 0f : !closable;
        if (m_countdown is not null && m_countdown.ActiveSelf != counting)
        {
            m_countdown.SetActive(counting);
        }

        int seconds = advert.Rewarded ? advert.RemainingWholeSeconds : (int)MathF.Ceiling(MathF.Max(0f, advert.CloseAfter - advert.Elapsed));
        if (seconds != m_lastSeconds && m_seconds is not null)
        {
            m_lastSeconds = seconds;
            m_seconds.SetNumber(seconds);
        }

        float width = MathF.Round(BAR_WIDTH * advert.Progress);
        if (width != m_lastWidth && m_barFill is not null)
        {
            m_lastWidth = width;
            m_barFill.SizeDelta = new Vector2(width, m_barFill.SizeDelta.Y);
        }
    }

    private void CloseAdvert() => service?.Current?.Close();

    /// <summary>The game's sound goes silent under the advert and comes back as it was.</summary>
    private void Mute()
    {
        if (m_muted)
        {
            return;
        }

        IAudioMixer mixer = World.Audio.Mixer;
        if (mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db))
        {
            m_savedMaster = db;
            m_muted = mixer.SetFloat(AudioMixer.MASTER_VOLUME, AudioSystem.SILENT_DB);
        }
    }

    private void Unmute()
    {
        if (!m_muted)
        {
            return;
        }

        m_muted = false;
        IAudioMixer mixer = World.Audio.Mixer;

        // A level set meanwhile by someone else is theirs to keep.
        if (mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db) && db == AudioSystem.SILENT_DB)
        {
            mixer.SetFloat(AudioMixer.MASTER_VOLUME, m_savedMaster);
        }
    }

    private string Phrase(string key) => World.Services.Phrases.Get(key);

    /// <summary>The label follows its phrase into the language shown, when it changes.</summary>
    private static TextLabel Phrased(TextLabel label, string key)
    {
        label.SceneObject.AddComponent<PhraseLabel>(p =>
        {
            p.key = key;
            p.label = label;
        });
        return label;
    }

    private void Build(World world, Transform parent)
    {
        SceneObject canvasObject = world.CreateObject("Advert canvas", parent, active: false);
        RectTransform canvas = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>(c => c.sortingOrder = SORTING_ORDER);
        m_page = canvasObject;

        // The page takes every press, and the keys that would press a button behind it.
        RectTransform page = UiBuilder.CreateFill(canvas, "Page");
        UiBuilder.AddShape(page, ImageShape.Rectangle, s_page);
        page.SceneObject.AddComponent<FocusScope>();
        KeyCatcher(page, GameSetup.CONFIRM_ACTION);
        KeyCatcher(page, GameSetup.RETRY_ACTION);

        // Under the close button: "Back" closes the advert when it may be closed, and presses nothing before.
        KeyCatcher(page, GameSetup.BACK_ACTION);

        // Soft light behind the title.
        Decor(page, "Glow teal", new Vector2(-300f, -420f), 900f, new Color(UiKit.Teal.R, UiKit.Teal.G, UiKit.Teal.B, 0.10f));
        Decor(page, "Glow violet", new Vector2(340f, -1300f), 1000f, new Color(UiKit.Violet.R, UiKit.Violet.G, UiKit.Violet.B, 0.10f));

        TopBar(page);

        Image burst = UiKit.IconImage(page, "Burst", Icon.Burst, s_top, new Vector2(0f, -430f), 420f, new Color(UiKit.Gold.R, UiKit.Gold.G, UiKit.Gold.B, 0.35f));
        burst.SceneObject.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimatorState("Spin", MotionKind.Spin, amount: 24f));
            a.defaultState = "Spin";
        });
        Phrased(UiKit.Text(page, "Title", Phrase(HouseAdvertService.TITLE_PHRASE), s_top, new Vector2(0f, -430f), new Vector2(900f, 190f), 150f, Color.White), HouseAdvertService.TITLE_PHRASE);
        TextLabel body = Phrased(UiKit.Body(page, "Body", Phrase(HouseAdvertService.BODY_PHRASE), s_top, new Vector2(0f, -620f), new Vector2(860f, 150f), 50f), HouseAdvertService.BODY_PHRASE);
        body.color = UiKit.PaperShade;

        RectTransform balls = Band(page, "Balls", -880f, BALLS_PHRASE);
        m_balls = UiBuilder.CreateRect(balls, "Row", s_centre, new Vector2(0f, -40f), new Vector2(900f, 160f));

        RectTransform tiers = Band(page, "Tiers", -1180f, TIERS_PHRASE);
        for (int i = 0; i < 3; i++)
        {
            Color medal = UiKit.MedalColour(i);
            RectTransform disc = UiBuilder.CreateRect(tiers, "Medal " + i, s_centre, new Vector2((i - 1) * 200f, -40f), new Vector2(140f, 140f));
            UiBuilder.AddShape(disc, ImageShape.Circle, medal).raycastTarget = false;
            UiKit.IconImage(disc, "Star", Icon.Star, s_centre, Vector2.Zero, 84f);
            disc.SceneObject.AddComponent<Animator>(a =>
            {
                a.AddState(new AnimatorState("Pulse", MotionKind.Pulse, duration: 1.2f + 0.2f * i, amount: 0.08f));
                a.defaultState = "Pulse";
            });
        }

        RectTransform boosts = Band(page, "Boosts", -1480f, BOOSTS_PHRASE);
        (Icon Icon, string Name, Color Colour)[] kinds =
        {
            (Icon.Magnet, "UI_BoostMagnet", UiKit.Coral),
            (Icon.Aim, "UI_BoostAim", UiKit.Teal),
            (Icon.Heart, "UI_BoostLife", UiKit.Mint),
            (Icon.Coin, "UI_BoostMultiplier", UiKit.Gold),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = (i - 1.5f) * 215f;
            RectTransform disc = UiBuilder.CreateRect(boosts, "Boost " + i, s_centre, new Vector2(x, 2f), new Vector2(104f, 104f));
            UiBuilder.AddShape(disc, ImageShape.Circle, kinds[i].Colour).raycastTarget = false;
            UiKit.IconImage(disc, "Icon", kinds[i].Icon, s_centre, Vector2.Zero, 62f);
            // Two lines under the disc: most languages name a boost in two or three words.
            TextLabel name = Phrased(UiKit.Text(boosts, "Boost name " + i, Phrase(kinds[i].Name), s_centre, new Vector2(x, -93f), new Vector2(205f, 84f), 32f, UiKit.PaperShade), kinds[i].Name);
            name.wrap = true;
            name.raycastTarget = false;
        }

        // The bar of the advert's time, and the rewarded advert's warning under it.
        RectTransform track = UiBuilder.CreateRect(page, "Progress", s_bottom, new Vector2(0f, 210f), new Vector2(BAR_WIDTH, 26f));
        UiBuilder.AddShape(track, ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.14f), 13f).raycastTarget = false;
        m_barFill = UiBuilder.CreateRect(track, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 26f), new Vector2(0f, 0.5f));
        UiBuilder.AddShape(m_barFill, ImageShape.RoundedRectangle, UiKit.Teal, 13f).raycastTarget = false;
        m_forfeit = Phrased(UiKit.Text(page, "Forfeit", Phrase(HouseAdvertService.FORFEIT_PHRASE), s_bottom, new Vector2(0f, 130f), new Vector2(900f, 60f), 38f, UiKit.Gold), HouseAdvertService.FORFEIT_PHRASE);
    }

    private void TopBar(RectTransform page)
    {
        RectTransform tag = UiKit.Panel(page, "Tag", s_topLeft, new Vector2(170f, -120f), new Vector2(200f, 70f), new Color(1f, 1f, 1f, 0.16f), 35f);
        Phrased(UiKit.Text(tag, "Caption", Phrase(TAG_PHRASE), s_centre, new Vector2(0f, 2f), new Vector2(180f, 56f), 38f, Color.White), TAG_PHRASE);

        // The countdown: a ring with the seconds, and what they count to.
        RectTransform countdown = UiBuilder.CreateRect(page, "Countdown", s_topRight, new Vector2(COUNTDOWN_ALONE, -120f), new Vector2(560f, 130f), new Vector2(1f, 0.5f));
        m_countdownRect = countdown;
        m_countdown = countdown.SceneObject;
        RectTransform ring = UiBuilder.CreateRect(countdown, "Ring", new Vector2(1f, 0.5f), new Vector2(-65f, 0f), new Vector2(120f, 120f));
        UiBuilder.AddShape(ring, ImageShape.Circle, UiKit.Disc).raycastTarget = false;
        RectTransform outline = UiBuilder.CreateFill(ring, "Outline");
        UiBuilder.AddShape(outline, ImageShape.Ring, UiKit.Gold, thickness: 8f).raycastTarget = false;
        m_seconds = UiKit.Text(ring, "Seconds", "0", s_centre, new Vector2(0f, 2f), new Vector2(100f, 90f), 60f, Color.White);
        m_caption = Phrased(UiKit.Text(countdown, "Caption", Phrase(HouseAdvertService.CLOSE_IN_PHRASE), new Vector2(0f, 0.5f), new Vector2(205f, 0f), new Vector2(400f, 70f), 38f, UiKit.PaperShade, TextAnchor.MiddleRight), HouseAdvertService.CLOSE_IN_PHRASE);

        m_close = UiKit.RoundLipped(page, "Close advert", Icon.Close, UiKit.Coral, s_topRight, new Vector2(-120f, -120f), 120f);
        m_close.onClick.AddListener(CloseAdvert);
        m_close.shortcut = GameSetup.BACK_ACTION;
        m_close.SceneObject.SetActive(false);
    }

    /// <summary>A translucent band across the page with its heading; the content goes under it.</summary>
    private RectTransform Band(RectTransform page, string name, float y, string headingKey)
    {
        RectTransform band = UiKit.Panel(page, name, s_top, new Vector2(0f, y), new Vector2(960f, 270f), s_band, 48f);
        Phrased(UiKit.Text(band, "Heading", Phrase(headingKey), s_top, new Vector2(0f, -45f), new Vector2(880f, 64f), 46f, Color.White), headingKey);
        return band;
    }

    /// <summary>A clear button that is never pressed but takes a key's action, so nothing behind the page gets it.</summary>
    private static void KeyCatcher(RectTransform page, string action)
    {
        RectTransform rect = UiBuilder.CreateFill(page, "Keys " + action);
        UiBuilder.AddShape(rect, ImageShape.Rectangle, Color.Clear);
        Button button = UiBuilder.AddButton(rect);
        button.interactable = false;
        button.shortcut = action;
    }

    private static void Decor(RectTransform page, string name, Vector2 position, float size, Color colour)
        => UiBuilder.AddShape(UiBuilder.CreateRect(page, name, s_top, position, new Vector2(size, size)), ImageShape.Circle, colour).raycastTarget = false;

    /// <summary>One disc for each ball type of the library (up to <see cref="MAX_BALLS"/>), made again only when their number changed.</summary>
    private void FillBalls()
    {
        if (m_balls is null)
        {
            return;
        }

        int count = BallLibrary.s_InstanceExists ? Math.Clamp(BallLibrary.s_Instance!.GetNumberOfDefinitions(), 1, MAX_BALLS) : 1;
        Transform row = m_balls.Transform;
        if (row.ChildCount == count)
        {
            return;
        }

        for (int i = row.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(row.GetChild(i).SceneObject);
        }

        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) * 0.5f) * 170f;
            RectTransform disc = UiBuilder.CreateRect(m_balls, "Ball " + i, s_centre, new Vector2(x, 0f), new Vector2(130f, 130f));
            UiBuilder.AddShape(disc, ImageShape.Circle, s_ballColours[i % s_ballColours.Length]).raycastTarget = false;
            RectTransform shine = UiBuilder.CreateRect(disc, "Shine", s_centre, new Vector2(-24f, 26f), new Vector2(38f, 38f));
            UiBuilder.AddShape(shine, ImageShape.Circle, new Color(1f, 1f, 1f, 0.55f)).raycastTarget = false;
            disc.SceneObject.AddComponent<Animator>(a =>
            {
                a.AddState(new AnimatorState("Wiggle", MotionKind.Wiggle, duration: 0.9f + 0.15f * i, amount: 10f));
                a.defaultState = "Wiggle";
            });
        }
    }
}
