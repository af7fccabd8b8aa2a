using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>What the corner of an unlocks entry shows.</summary>
public enum UnlockCorner
{
    Hidden,
    Tick,
    Coin,
    Advert,
    Earn250,
    Earn500,
    Earn1000,
    AllSilver,
    AllGold,
    AllBalls,
}

/// <summary>
/// One ball button of the unlocks screen: the ball's name, its picture once owned (a plain face
/// before), a corner icon telling how it is won (the tick on the ball in use), and a pulse on the ball
/// being inspected, else on the ball in use. A tap asks to inspect it, unless it ended a swipe.
/// </summary>
public sealed class UnlockEntry : Component
{
    public TextLabel? m_text;
    public Image? m_cornerImage;
    public Image? m_cornerDisc;
    public Sprite? m_coinIcon;
    public Sprite? m_adIcon;
    public Sprite? m_earn250Icon;
    public Sprite? m_earn500Icon;
    public Sprite? m_earn1000Icon;
    public Sprite? m_completeSilverIcon;
    public Sprite? m_completeGoldIcon;
    public Sprite? m_unlockAllBallsIcon;
    public Sprite? m_tickIcon;
    public Button? m_button;
    public Image? m_image;
    public int unlockID = -1;
    public Sprite? m_defaultSprite;
    public ButtonPulse? m_pulse;

    /// <summary>The owned ball's picture, drawn over the plain face; none shows until the ball is owned.</summary>
    public BallPicture? m_picture;

    /// <summary>The parts that belong to a ball (the plain face, the name); hidden on a slot past the library's end.</summary>
    public SceneObject? m_ballParts;

    /// <summary>The card's face: faint on a slot with no ball.</summary>
    public Image? m_face;

    private static readonly Color EMPTY_FACE = new(1f, 1f, 1f, 0.4f);

    private bool m_initialised;

    /// <summary>What the corner shows since the last refresh.</summary>
    public UnlockCorner Corner { get; private set; }

    public void Init()
    {
        m_button = GetComponent<Button>();
        m_image ??= GetComponent<Image>();
        m_pulse = GetComponent<ButtonPulse>();
        m_defaultSprite = m_image?.sprite;
        m_initialised = true;
    }

    public void SetUnlockID(int id)
    {
        if (!m_initialised)
        {
            Init();
        }

        unlockID = id;
        Refresh();
    }

    public void Refresh()
    {
        BallTypeDefinition? found = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance!.GetBallDefinition(unlockID) : null;
        bool owned = BallLibrary.s_InstanceExists && BallLibrary.s_Instance!.IsBallUnlocked(unlockID);
        bool isBall = found is not null;
        m_cornerImage?.SceneObject.SetActive(isBall);
        m_cornerDisc?.SceneObject.SetActive(isBall);
        m_ballParts?.SetActive(isBall);
        if (m_face is not null)
        {
            m_face.color = isBall ? Color.White : EMPTY_FACE;
        }
        if (found is not BallTypeDefinition ball)
        {
            // A slot past the end of the library shows no ball: an empty card.
            m_picture?.Hide();
            Corner = UnlockCorner.Hidden;
            return;
        }

        if (m_text is not null)
        {
            string nameKey = BallTypes.NameKey(ball.localizedDescription);
            m_text.Text = World.Services.Phrases.Get(World.Services.Phrases.Contains(nameKey) ? nameKey : ball.localizedDescription);
        }

        if (owned && m_picture is not null)
        {
            m_picture.Show(BallTypes.LookOf(ball.displayImage) ?? BallTypes.Look(unlockID));
        }
        else
        {
            m_picture?.Hide();
        }

        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;
        int selected = player?.selectedBall ?? 0;
        bool inUse = unlockID == selected;
        bool unknownCondition = !inUse && !owned && ball.unlockCondition != BallUnlockCondition.None && !IsKnown(ball.unlockCondition);
        if (!unknownCondition)
        {
            ShowCorner(CornerOf(ball, inUse, owned));
        }

        int inspected = player?.cheekySelectedBall ?? -1;
        bool pulse = inspected == unlockID || (inspected == -1 && selected == unlockID);
        m_pulse?.SetPulsing(pulse);
    }

    /// <summary>
    /// The corner for a ball, first match winning: the tick on the ball in use, nothing on another owned
    /// ball, the icon of its condition, the coin for a price, nothing without adverts, else the advert.
    /// A condition outside the known ones leaves the corner as it was (<see cref="UnlockCorner.Hidden"/> here).
    /// </summary>
    public static UnlockCorner CornerOf(BallTypeDefinition ball, bool inUse, bool owned)
    {
        if (inUse)
        {
            return UnlockCorner.Tick;
        }

        if (owned)
        {
            return UnlockCorner.Hidden;
        }

        if (ball.unlockCondition != BallUnlockCondition.None)
        {
            return ball.unlockCondition switch
            {
                BallUnlockCondition.Earn250Coins => UnlockCorner.Earn250,
                BallUnlockCondition.Earn500Coins => UnlockCorner.Earn500,
                BallUnlockCondition.Earn1000Coins => UnlockCorner.Earn1000,
                BallUnlockCondition.CompleteAllSilver => UnlockCorner.AllSilver,
                BallUnlockCondition.CompleteAllGold => UnlockCorner.AllGold,
                BallUnlockCondition.UnlockAllOtherBalls => UnlockCorner.AllBalls,
                _ => UnlockCorner.Hidden,
            };
        }

        if (ball.unlockCost >= 1)
        {
            return UnlockCorner.Coin;
        }

        return ball.unlockViaAd <= 0 ? UnlockCorner.Hidden : UnlockCorner.Advert;
    }

    public void ButtonClickHandler()
    {
        if (GUIManager.s_InstanceExists && GUIManager.s_Instance!.isSwiping)
        {
            return;
        }

        if (GameFlowManager.s_InstanceExists)
        {
            GameFlowManager.s_Instance!.SelectUnlock(unlockID);
        }
    }

    protected override void OnFirstFrame()
    {
        if (!m_initialised)
        {
            Init();
        }
    }

    private static bool IsKnown(BallUnlockCondition condition) => condition is >= BallUnlockCondition.Earn250Coins and <= BallUnlockCondition.UnlockAllOtherBalls;

    private void ShowCorner(UnlockCorner corner)
    {
        Corner = corner;
        Sprite? sprite = corner switch
        {
            UnlockCorner.Tick => m_tickIcon,
            UnlockCorner.Coin => m_coinIcon,
            UnlockCorner.Advert => m_adIcon,
            UnlockCorner.Earn250 => m_earn250Icon,
            UnlockCorner.Earn500 => m_earn500Icon,
            UnlockCorner.Earn1000 => m_earn1000Icon,
            UnlockCorner.AllSilver => m_completeSilverIcon,
            UnlockCorner.AllGold => m_completeGoldIcon,
            UnlockCorner.AllBalls => m_unlockAllBallsIcon,
            _ => null,
        };
        bool shown = corner != UnlockCorner.Hidden && sprite is not null;
        if (m_cornerImage is not null)
        {
            m_cornerImage.sprite = sprite;
            m_cornerImage.SceneObject.SetActive(shown);
        }

        if (m_cornerDisc is not null)
        {
            m_cornerDisc.color = CornerColour(corner);
            m_cornerDisc.SceneObject.SetActive(shown);
        }
    }

    /// <summary>The disc under a corner icon: mint for the tick, gold for coins, teal for adverts, the medal's colour for the rating conditions.</summary>
    public static Color CornerColour(UnlockCorner corner) => corner switch
    {
        UnlockCorner.Tick => Spindrel.Game.UI.UiKit.Mint,
        UnlockCorner.Coin => Spindrel.Game.UI.UiKit.GoldLip,
        UnlockCorner.Advert => Spindrel.Game.UI.UiKit.Teal,
        UnlockCorner.Earn250 => Spindrel.Game.UI.UiKit.Bronze,
        UnlockCorner.Earn500 => Spindrel.Game.UI.UiKit.SoftInk,
        UnlockCorner.Earn1000 => Spindrel.Game.UI.UiKit.GoldLip,
        UnlockCorner.AllSilver => Spindrel.Game.UI.UiKit.SoftInk,
        UnlockCorner.AllGold => Spindrel.Game.UI.UiKit.GoldLip,
        _ => Spindrel.Game.UI.UiKit.Violet,
    };
}

/// <summary>An owned ball's picture: its face in the body colour with its pattern in the accent, as on the board from above.</summary>
public sealed class BallPicture : Component
{
    public Image? body;
    public Image? accent;
    public SceneObject? spots;
    public Image? shine;

    public void Show(BallLook look)
    {
        SceneObject.SetActive(true);
        if (body is not null)
        {
            body.color = look.Body;
        }

        if (accent is not null)
        {
            accent.SceneObject.SetActive(look.Pattern is BallPattern.Cap or BallPattern.Band or BallPattern.Halo or BallPattern.Stripe);
            accent.color = look.Accent;
            RectTransform? rect = accent.GetComponent<RectTransform>();
            (accent.shape, accent.thickness, float size, float height) = look.Pattern switch
            {
                BallPattern.Cap => (ImageShape.Circle, 0f, 0.6f, 0.6f),
                BallPattern.Band => (ImageShape.Ring, 0.09f, 0.78f, 0.78f),
                BallPattern.Halo => (ImageShape.Ring, 0.08f, 1.24f, 1.24f),
                _ => (ImageShape.RoundedRectangle, 0f, 1.0f, 0.2f),
            };
            if (rect is not null && GetComponent<RectTransform>() is { } pictureRect)
            {
                float d = pictureRect.SizeDelta.X;
                rect.SizeDelta = new System.Numerics.Vector2(d * size, d * height);
                accent.thickness *= d;
                accent.cornerRadius = d * height * 0.5f;
            }
        }

        spots?.SetActive(look.Pattern == BallPattern.Dots);
        if (spots is not null)
        {
            foreach (Image spot in spots.GetComponentsInChildren<Image>(includeInactive: true))
            {
                spot.color = look.Accent;
            }
        }
    }

    public void Hide() => SceneObject.SetActive(false);
}
