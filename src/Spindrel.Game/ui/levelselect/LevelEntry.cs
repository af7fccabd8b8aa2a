using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

/// <summary>
/// One level's button on a level-select page. A level not yet reached shows the plain face with a lock
/// and cannot be tapped; a reached one shows its number; the selected one (the level the player is on)
/// shows the play face and pulses. Up to three rating segments show the best rating shown to the player
/// (bronze one, silver two, gold three). Taps are ignored while the strip is being swiped.
/// </summary>
public sealed class LevelEntry : Component
{
    /// <summary>Seconds of the white flash on a tap.</summary>
    public const float FLASH_TIME = 0.5f;

    public Sprite? m_selectedSprite;
    public Sprite? m_activeSprite;

    /// <summary>Face colours of the selected and the reached level; the plain face keeps the image's colour at start.</summary>
    public Color m_selectedColor = Color.White;
    public Color m_activeColor = Color.White;

    public TextLabel? m_text;

    /// <summary>Relative scale amplitude of the selected entry's pulse.</summary>
    public float PulseDepth = 0.1f;

    /// <summary>Pulse period, seconds.</summary>
    public float PulseInterval = 1f;

    public SceneObject? m_segment1Sprite;
    public SceneObject? m_segment2Sprite;
    public SceneObject? m_segment3Sprite;

    /// <summary>White overlay flashed on a tap.</summary>
    public Image? m_flashImage;

    /// <summary>The darker rim under the face; it takes the face's colour, darkened, and its alpha.</summary>
    public Image? m_lipImage;

    /// <summary>Shown with the plain face (a level not reached) and with the selected face.</summary>
    public SceneObject? m_lockIcon;
    public SceneObject? m_playIcon;

    /// <summary>The empty places of the rating segments, shown with a reached or selected face.</summary>
    public SceneObject? m_ratingSlots;

    public Button? m_button;
    public Image? m_image;

    /// <summary>The level index shown.</summary>
    public int levelID;

    public Sprite? m_defaultSprite;
    public Color m_defaultColor = Color.White;

    public float pulseTimer;

    private bool m_initialised;
    private Action<float>? m_flashUpdate;
    private Action? m_flashDone;
    private long m_flashTween;

    /// <summary>Takes the button and face, remembers the plain face, clears the flash and listens for clicks.</summary>
    public void Init()
    {
        if (m_initialised)
        {
            return;
        }

        m_initialised = true;
        m_button ??= GetComponent<Button>();
        m_image ??= m_button?.targetGraphic as Image ?? GetComponent<Image>();
        m_defaultSprite = m_image?.sprite;
        m_defaultColor = m_image?.color ?? Color.White;
        if (m_flashImage is not null)
        {
            m_flashImage.color = new Color(1f, 1f, 1f, 0f);
        }

        m_flashUpdate = value =>
        {
            if (m_flashImage is not null)
            {
                m_flashImage.color = m_flashImage.color with { A = value };
            }
        };
        m_flashDone = () =>
        {
            m_flashTween = 0;
            if (m_flashImage is not null)
            {
                m_flashImage.color = m_flashImage.color with { A = 0f };
            }
        };
        m_button?.onClick.AddListener(TaskOnClick);
    }

    /// <summary>Shows level index <paramref name="id"/> as the player's progress has it.</summary>
    public void SetLevelID(int id)
    {
        Init();
        levelID = id;
        PlayerDataManager? player = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;
        SetFace(m_defaultSprite, m_defaultColor, locked: true, play: false);
        SetInteractable(false);
        m_text?.SceneObject.SetActive(false);
        if (player is not null && id == player.selectedLevel)
        {
            SetFace(m_selectedSprite, m_selectedColor, locked: false, play: true);
            SetInteractable(true);
        }
        else if (player is not null && player.highestLevel >= id)
        {
            SetFace(m_activeSprite, m_activeColor, locked: false, play: false);
            SetInteractable(true);
            if (m_text is not null)
            {
                m_text.SceneObject.SetActive(true);
                m_text.SetNumber(id + 1);
            }
        }

        int rating = player?.GetLevelDataUsingLevelIndex(id).lieRating ?? LevelData.NO_RATING;
        ShowSegment(m_segment1Sprite, rating >= 0, rating);
        ShowSegment(m_segment2Sprite, rating > 0, rating);
        ShowSegment(m_segment3Sprite, rating > 1, rating);
    }

    /// <summary>A rating segment shown or hidden; shown ones all take the medal colour of the rating, so a gold level reads as gold.</summary>
    private static void ShowSegment(SceneObject? segment, bool shown, int rating)
    {
        if (segment is null)
        {
            return;
        }

        segment.SetActive(shown);
        if (!shown)
        {
            return;
        }

        // A segment is its shape on top of a darker shade of it.
        Color medal = Spindrel.Game.UI.UiKit.MedalColour(rating);
        Transform t = segment.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.GetComponent<Image>() is { } image)
            {
                image.color = i < t.ChildCount - 1 ? Spindrel.Game.UI.UiKit.LipOf(medal) : medal;
            }
        }

        if (segment.GetComponent<Image>() is { } own)
        {
            own.color = medal;
        }
    }

    /// <summary>Half-transparent and untappable, or whole and tappable; the colours are otherwise kept.</summary>
    public void SetLocked(bool locked)
    {
        SetAlpha(locked ? 0.5f : 1f);
        SetInteractable(!locked);
    }

    /// <summary>Locks the entry when tier <paramref name="tier"/> is not bought; otherwise leaves it as it is.</summary>
    public void Goddammit(int tier)
    {
        if (PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.highestTier < tier)
        {
            SetLocked(true);
        }
    }

    /// <summary>The face's alpha (and its rim's), colour kept.</summary>
    public void SetAlpha(float alpha)
    {
        if (m_image is not null)
        {
            m_image.color = m_image.color with { A = alpha };
        }

        if (m_lipImage is not null)
        {
            m_lipImage.color = m_lipImage.color with { A = alpha };
        }
    }

    /// <summary>Every click flashes the face white, fading out over half a second.</summary>
    public void TaskOnClick()
    {
        if (m_flashImage is null)
        {
            return;
        }

        if (m_flashTween != 0)
        {
            World.Tweens.Cancel(m_flashTween);
        }

        m_flashImage.color = new Color(1f, 1f, 1f, 1f);
        m_flashTween = World.Tweens.Value(m_flashImage.SceneObject, 1f, 0f, FLASH_TIME, m_flashUpdate)
            .SetEase(Ease.Linear)
            .SetOnComplete(m_flashDone)
            .Id;
    }

    /// <summary>A tap (not the end of a swipe) chooses this level and starts it through the state machine.</summary>
    public void ButtonClickHandler()
    {
        if (GUIManager.s_InstanceExists && GUIManager.s_Instance!.isSwiping)
        {
            return;
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.selectedLevel = levelID;
        }

        if (LoadManager.s_InstanceExists)
        {
            LoadManager.s_Instance!.queuedLevel = levelID + 1;
        }

        if (GameFlowManager.s_InstanceExists)
        {
            GameFlowManager.s_Instance!.GoForward();
        }
    }

    /// <summary>The scale of the entry: pulsing about 1 while it is the selected level, 1 otherwise.</summary>
    public static float PulseScale(float timer, float depth, float interval)
        => 1f - depth * MathF.Sin(timer * 2f * MathF.PI / interval);

    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        bool selected = PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.selectedLevel == levelID;
        if (m_button is not null)
        {
            // The keys' focus comes to the level the screen offers, the one that pulses.
            m_button.preferredFocus = selected;
        }

        if (selected)
        {
            float s = PulseScale(pulseTimer, PulseDepth, PulseInterval);
            Transform.LocalScale = new Vector3(s, s, 1f);
            pulseTimer += World.Time.DeltaTime;
        }
        else if (Transform.LocalScale != Vector3.One)
        {
            Transform.LocalScale = Vector3.One;
        }
    }

    private void SetFace(Sprite? sprite, Color colour, bool locked, bool play)
    {
        if (m_image is not null)
        {
            m_image.sprite = sprite;
            m_image.color = colour;
        }

        if (m_lipImage is not null)
        {
            m_lipImage.color = Spindrel.Game.UI.UiKit.LipOf(colour);
        }

        m_lockIcon?.SetActive(locked);
        m_playIcon?.SetActive(play);
        m_ratingSlots?.SetActive(!locked);
    }

    private void SetInteractable(bool interactable)
    {
        if (m_button is not null)
        {
            m_button.interactable = interactable;
        }
    }
}
