using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// Fades a popup's content with its unfold: the content keeps its place and size while the card grows
/// round it, and shows only once the card is nearly open, so nothing ever hangs outside the card.
/// </summary>
public sealed class FoldFade : Component
{
    public RectTransform? popup;
    public float fullHeight;

    private CanvasGroup? m_group;

    protected override void OnEnable() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        m_group ??= GetComponent<CanvasGroup>();
        if (m_group is null || popup is null || fullHeight <= 0f)
        {
            return;
        }

        float open = popup.Rect.Height / fullHeight;
        m_group.alpha = Math.Clamp((open - 0.55f) / 0.45f, 0f, 1f);
    }
}

/// <summary>Plays an animator state each time the object is shown, so a popup's flourish starts afresh.</summary>
public sealed class PlayOnEnable : Component
{
    public string state = "Pop";

    protected override void OnEnable() => GetComponent<Animator>()?.Play(state);
}

/// <summary>Deleting the save asks first; the question and its answer start over each time the settings open.</summary>
public sealed class DeleteSaveConfirm : Component
{
    public SceneObject? askButton;
    public SceneObject? question;
    public SceneObject? done;

    public void Ask() => Show(ask: false, asking: true, deleted: false);

    public void Keep() => Show(ask: true, asking: false, deleted: false);

    public void Delete()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.DeleteSave();
            GUIManager.s_Instance!.PlayNaySound();
        }

        Show(ask: false, asking: false, deleted: true);
    }

    protected override void OnEnable() => Keep();

    private void Show(bool ask, bool asking, bool deleted)
    {
        askButton?.SetActive(ask);
        question?.SetActive(asking);
        done?.SetActive(deleted);
    }
}

/// <summary>
/// The level-complete card's medal: the medal and stars in the colour of the shot's rating as the player
/// is shown it. The rating is read from the balls once they are judged, so the card follows even though
/// it opens in the frame the shot is rated. Its words and bonus are the store's level-end widgets.
/// </summary>
public sealed class LevelCompleteView : Component
{
    public Image? medal;
    public Image?[] stars = Array.Empty<Image?>();

    private int m_shownRating = int.MinValue;

    protected override void OnEnable()
    {
        m_shownRating = int.MinValue;
        Apply();
    }

    protected override void OnLateFrame() => Apply();

    /// <summary>
    /// The shot's rating as the player is shown it (against the level's best finish tile; 0 bronze,
    /// 1 silver, 2 gold); the stored one when there are no balls.
    /// </summary>
    public int Rating()
    {
        if (BallManager.s_InstanceExists)
        {
            return Math.Clamp(BallManager.s_Instance!.GetRating(true), 0, 2);
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            LevelData level = PlayerDataManager.s_Instance!.GetLevelDataUsingBuildIndex(World.Scenes.ActiveSceneBuildIndex);
            return Math.Clamp(level.lieRating, 0, 2);
        }

        return 0;
    }

    private void Apply()
    {
        int rating = Rating();
        if (rating == m_shownRating)
        {
            return;
        }

        m_shownRating = rating;
        if (medal is not null)
        {
            medal.color = UiKit.MedalColour(rating);
        }

        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star)
            {
                star.color = i <= rating ? UiKit.MedalColour(rating) : UiKit.PaperShade;
            }
        }
    }
}
