using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Korvane.Managers;

/// <summary>
/// The tutorial dialog's operations: its text, its height on screen, the arrows above and below it, the
/// animated hint (one at a time, faded away before the next may come) and the focus marker over what the
/// step is about. The dialog and hint turn see-through whenever play stops and come back when it
/// resumes; quitting a level closes the dialog. The tutorials (<c>TutorialManager</c>) decide what shows.
/// </summary>
public sealed partial class GUIManager
{
    public TextLabel? tutorialText;
    public RectTransform? tutorialUpArrow;
    public RectTransform? tutorialDownArrow;

    /// <summary>The layer hints are made under; it carries the focus marker, which places it over the step's focus.</summary>
    public RectTransform? tutorialAnimations;

    public float _tutorialDialogY;
    public float _topArrowX;
    public float _bottomArrowX;
    public RectTransform? _tutorialAnimation;
    public CanvasGroup? _tutorialPopupCanvas;
    public CanvasGroup? _tutorialCanvas;

    private TutorialFocusMarker? m_focusMarker;
    private GameFlowManager.GameStateChanged? m_onTutorialStateChanged;
    private Action<float>? m_popupAlpha;
    private Action<float>? m_hintAlpha;
    private Action? m_hintGone;
    private long m_popupAlphaTween;
    private long m_hintAlphaTween;
    private bool m_hintLeaving;

    /// <summary>The dialog shows <paramref name="newText"/> as given (already looked up in the phrase table).</summary>
    public void SetTutorialText(string newText)
    {
        if (tutorialText is not null)
        {
            tutorialText.Text = newText;
        }
    }

    /// <summary>The dialog sits <paramref name="offset"/> canvas units above its resting height.</summary>
    public void SetTutorialDialogOffset(float offset)
    {
        if (tutorialPopup is not null)
        {
            tutorialPopup.AnchoredPosition = new Vector2(tutorialPopup.AnchoredPosition.X, _tutorialDialogY + offset);
        }
    }

    public void EnableTutorialTopArrow(bool onOff) => tutorialUpArrow?.SceneObject.SetActive(onOff);

    public void EnableTutorialBottomArrow(bool onOff) => tutorialDownArrow?.SceneObject.SetActive(onOff);

    /// <summary>The up arrow sits <paramref name="offset"/> right of where it started.</summary>
    public void SetTutorialTopArrowOffset(float offset)
    {
        if (tutorialUpArrow is not null)
        {
            tutorialUpArrow.AnchoredPosition = new Vector2(_topArrowX + offset, tutorialUpArrow.AnchoredPosition.Y);
        }
    }

    /// <summary>The down arrow sits <paramref name="offset"/> right of where it started.</summary>
    public void SetTutorialBottomArrowOffset(float offset)
    {
        if (tutorialDownArrow is not null)
        {
            tutorialDownArrow.AnchoredPosition = new Vector2(_bottomArrowX + offset, tutorialDownArrow.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// What the step is about: a ring marks it (a board object where the main camera shows it, an
    /// interface element where it is), and the hint layer is placed on it, so a hint plays over it.
    /// None takes the ring away and leaves the layer where it was.
    /// </summary>
    public void SetTutorialFocus(SceneObject? focusOn)
    {
        m_focusMarker ??= tutorialAnimations?.GetComponent<TutorialFocusMarker>();
        if (m_focusMarker is not null)
        {
            m_focusMarker.target = focusOn;
        }
    }

    /// <summary>
    /// Makes a copy of the hint template <paramref name="animObj"/> under the hint layer, keeping its own
    /// placement, unless a hint still exists (one fading out blocks a new one until its fade has ended).
    /// </summary>
    public void SetTutorialAnimation(Prefab? animObj)
    {
        if (tutorialPopup is not null)
        {
            _tutorialPopupCanvas = tutorialPopup.GetComponent<CanvasGroup>();
            // A dialog that opens shows in full, whatever the state it opens in; a fade of play stopping
            // applies to a dialog already up.
            if (_tutorialPopupCanvas is not null && !tutorialPopup.SceneObject.ActiveSelf)
            {
                CancelTween(ref m_popupAlphaTween);
                _tutorialPopupCanvas.alpha = 1f;
                _tutorialPopupCanvas.blocksRaycasts = true;
            }
        }

        if (animObj is null || _tutorialAnimation is { IsAlive: true } || tutorialAnimations is null)
        {
            return;
        }

        SceneObject hint = World.Instantiate(animObj, tutorialAnimations.Transform);
        _tutorialAnimation = hint.GetComponent<RectTransform>();
        if (_tutorialAnimation is not null)
        {
            _tutorialCanvas = hint.GetComponent<CanvasGroup>();
        }

        m_hintLeaving = false;
        // A hint made while play is stopped comes in as see-through as the dialog.
        if (_tutorialCanvas is not null && _tutorialPopupCanvas is not null)
        {
            _tutorialCanvas.alpha = _tutorialPopupCanvas.alpha;
        }
    }

    /// <summary>Fades the hint out over the screen transition time; once faded it is removed. Nothing without a hint.</summary>
    public void HideTutorialAnimation()
    {
        CanvasGroup? group = _tutorialCanvas;
        if (group is not { IsAlive: true })
        {
            return;
        }

        MakeTutorialCallbacks();
        CancelTween(ref m_hintAlphaTween);
        m_hintLeaving = true;
        m_hintAlphaTween = World.Tweens.Value(group.SceneObject, group.alpha, 0f, screenTransitionTime, m_hintAlpha)
            .SetEase(Ease.Linear)
            .SetOnComplete(m_hintGone)
            .Id;
    }

    /// <summary>The dialog and hint come back as play resumes and turn see-through as it stops; quitting closes the dialog.</summary>
    public void GameStateChangedEvent(State newstate, State prevstate)
    {
        if (s_Instance != this)
        {
            return;
        }

        if (newstate == State.Gameplay)
        {
            FadeTutorial(1f);
        }
        else if (newstate == State.LevelQuit)
        {
            ShowTutorialPopup(false);
        }

        if (prevstate == State.Gameplay)
        {
            FadeTutorial(0f);
        }
    }

    /// <summary>Where the dialog rests and where each arrow starts; the arrows start hidden. Called at start.</summary>
    private void CaptureTutorialDialog()
    {
        if (tutorialPopup is not null)
        {
            _tutorialDialogY = tutorialPopup.AnchoredPosition.Y;
        }

        if (tutorialUpArrow is not null)
        {
            tutorialUpArrow.SceneObject.SetActive(false);
            _topArrowX = tutorialUpArrow.AnchoredPosition.X;
        }

        if (tutorialDownArrow is not null)
        {
            tutorialDownArrow.SceneObject.SetActive(false);
            _bottomArrowX = tutorialDownArrow.AnchoredPosition.X;
        }
    }

    /// <summary>The fades' callbacks, made once.</summary>
    private void MakeTutorialCallbacks()
    {
        if (m_hintGone is not null)
        {
            return;
        }

        m_popupAlpha = alpha =>
        {
            if (_tutorialPopupCanvas is not null)
            {
                _tutorialPopupCanvas.alpha = alpha;
                // A card faded out (while paused) lets presses through to the popup under it.
                _tutorialPopupCanvas.blocksRaycasts = alpha > 0f;
            }
        };
        m_hintAlpha = alpha =>
        {
            if (_tutorialCanvas is not null)
            {
                _tutorialCanvas.alpha = alpha;
            }
        };
        m_hintGone = () =>
        {
            m_hintAlphaTween = 0;
            m_hintLeaving = false;
            if (_tutorialCanvas is not null)
            {
                World.Destroy(_tutorialCanvas.SceneObject);
            }

            _tutorialCanvas = null;
            _tutorialAnimation = null;
        };
    }

    private void FadeTutorial(float to)
    {
        MakeTutorialCallbacks();
        if (_tutorialPopupCanvas is { IsAlive: true } popup && m_popupAlpha is not null)
        {
            CancelTween(ref m_popupAlphaTween);
            m_popupAlphaTween = World.Tweens.Value(popup.SceneObject, popup.alpha, to, popupTransitionTime, m_popupAlpha).SetEase(Ease.Linear).Id;
        }

        // A hint on its way out keeps fading out; it is never brought back.
        if (_tutorialCanvas is { IsAlive: true } hint && !m_hintLeaving && m_hintAlpha is not null)
        {
            CancelTween(ref m_hintAlphaTween);
            m_hintAlphaTween = World.Tweens.Value(hint.SceneObject, hint.alpha, to, popupTransitionTime, m_hintAlpha).SetEase(Ease.Linear).Id;
        }
    }

    private void CancelTween(ref long id)
    {
        if (id != 0)
        {
            World.Tweens.Cancel(id);
            id = 0;
        }
    }

    protected override void OnEnable()
    {
        m_onTutorialStateChanged ??= GameStateChangedEvent;
        GameFlowManager.GameStateChangedEvent += m_onTutorialStateChanged;
    }

    protected override void OnDisable() => GameFlowManager.GameStateChangedEvent -= m_onTutorialStateChanged;
}
