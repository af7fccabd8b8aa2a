using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

/// <summary>
/// A small tutorial popup on a level-select page that unfolds from nothing to its full size and folds
/// away again, over the interface's screen transition time. Its down arrow starts hidden. The page's
/// interface events call <see cref="ShowTutorialPopup"/> and <see cref="DisableTutorialPopup"/>.
/// </summary>
public sealed class UpdateTierTutorial : Component
{
    public RectTransform? tutorialPopup;
    public RectTransform? tutorialDownArrow;

    public float _tutorialPopupWidth;
    public float _tutorialPopupHeight;
    public bool _tutorialPopupTransitioning;

    private Action<float>? m_resize;
    private Action? m_shown;
    private Action? m_hidden;
    private long m_tween;

    protected override void OnFirstFrame()
    {
        if (tutorialPopup is not null)
        {
            _tutorialPopupWidth = tutorialPopup.SizeDelta.X;
            _tutorialPopupHeight = tutorialPopup.SizeDelta.Y;
        }

        tutorialDownArrow?.SceneObject.SetActive(false);
        m_resize = Resize;
        m_shown = () =>
        {
            m_tween = 0;
            _tutorialPopupTransitioning = false;
        };
        m_hidden = () =>
        {
            m_tween = 0;
            _tutorialPopupTransitioning = false;
            DisableTutorialPopup();
        };
    }

    /// <summary>Unfolds the popup from nothing, or folds an open one away and then deactivates it.</summary>
    public void ShowTutorialPopup(bool onOff)
    {
        RectTransform? popup = tutorialPopup;
        if (popup is null || m_resize is null || (!onOff && !popup.SceneObject.ActiveSelf))
        {
            return;
        }

        if (m_tween != 0)
        {
            World.Tweens.Cancel(m_tween);
        }

        _tutorialPopupTransitioning = true;
        float screenTime = GUIManager.s_InstanceExists ? GUIManager.s_Instance!.screenTransitionTime : 0.5f;
        if (onOff)
        {
            popup.SceneObject.SetActive(true);
            Resize(0f);
            m_tween = World.Tweens.Value(popup.SceneObject, 0f, 1f, screenTime, m_resize).SetEase(Ease.OutSine).SetOnComplete(m_shown).Id;
        }
        else
        {
            Resize(1f);
            m_tween = World.Tweens.Value(popup.SceneObject, 1f, 0f, screenTime, m_resize).SetEase(Ease.InSine).SetOnComplete(m_hidden).Id;
        }
    }

    public void DisableTutorialPopup() => tutorialPopup?.SceneObject.SetActive(false);

    private void Resize(float value)
    {
        if (tutorialPopup is not null)
        {
            tutorialPopup.SizeDelta = new System.Numerics.Vector2(_tutorialPopupWidth * value, _tutorialPopupHeight * value);
        }
    }
}

/// <summary>
/// When the level select brings up the tier tutorial popup: the player has finished the first tier (the
/// selected and highest level are both 10) but not bought the second (highest tier 0), and the strip
/// rests on the second page (page 1) within the swiping distance of its target, not dragged, with the
/// interface idle. The pager asks every frame and shows or hides the popup by the answer.
/// </summary>
public static class TierTutorialRule
{
    public const int FIRST_TIER_LAST_LEVEL = 10;
    public const int TIER_PAGE = 1;

    public static bool Shows(bool nearTarget, int currentScreen, bool interfaceTransitioning, int selectedLevel, int highestLevel, int highestTier, bool dragging)
        => nearTarget
            && currentScreen == TIER_PAGE
            && !interfaceTransitioning
            && selectedLevel == FIRST_TIER_LAST_LEVEL
            && highestLevel == FIRST_TIER_LAST_LEVEL
            && highestTier == 0
            && !dragging;
}
