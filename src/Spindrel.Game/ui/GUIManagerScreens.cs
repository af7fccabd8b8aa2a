/*
 * Animates the game's screens, corner buttons, popups and fader in and out. The public show
 * methods end in Slide, Unfold, Celebration or ShowFader, which cancel the element's running
 * tween, raise its flag and start a new tween. That tween writes a position, height or alpha
 * through a prepared delegate, and its completion runs ShowDone or HideDone, which lower the flag;
 * HideDone also deactivates the object. The state of each element lies in arrays indexed by
 * Element, filled once in OnFirstFrame, and until then these animations do not start. The Disable
 * methods hide an element at once, without a tween.
 */
using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

namespace Korvane.Managers;

/// <summary>
/// Screens, corner buttons and popups. Each element slides, fades or unfolds in and out with a tween,
/// and its transitioning flag is set from the start of that animation until its completion; the game
/// state machine refuses every change while <see cref="IsTransitioning"/> is true, so these animations
/// pace the game. An element whose reference is unset does nothing.
/// </summary>
public sealed partial class GUIManager
{
    /// <summary>Seconds a hide of the level-complete or level-gift popup waits before it folds.</summary>
    public const float CELEBRATION_HIDE_DELAY = 0.25f;

    /// <summary>
    /// Trigger set on the celebration animators when a hide begins, and reset when the celebration
    /// is put away.
    /// </summary>
    public const string SHRINK_TRIGGER = "Shrink";

    /// <summary>
    /// Base seconds of a slide or fader fade, scaled by AccessOptions.MotionFactor when the tween
    /// starts. The same value is the wait before a delayed show of the title or level-select
    /// screen.
    /// </summary>
    public float screenTransitionTime = 0.5f;
    public float popupTransitionTime = 0.25f;
    public float levelCompleteScreenTransitionTime = 0.25f;
    public float levelGiftScreenTransitionTime = 0.25f;

    /// <summary>
    /// The title screen is split in two: this object is switched on and off, while mainMenuRect is
    /// what moves. Slide does nothing unless both are set.
    /// </summary>
    public SceneObject? titleScreenObject;
    public RectTransform? mainMenuRect;
    public RectTransform? levelSelectScreen;
    /// <summary>
    /// Switched on when the level-select slide-in ends and off when its slide-out ends, so it stays
    /// inactive during the first slide-in only if the scene starts it inactive.
    /// </summary>
    public SceneObject? swiper;
    public RectTransform? levelNumberRect;
    public CanvasGroup? faderCanvasGroup;
    public Button? optionsButton;
    /// <summary>
    /// Also the key by which OnFirstFrame finds the icon image below the options button, so it has
    /// to be set before that runs.
    /// </summary>
    public Sprite? optionsImage;
    public Sprite? cancelImage;
    public Button? retryButton;
    public Button? giftButton;
    public Animator? giftAnimator;
    public Button? shopButton;
    public Button? unlocksButton;
    public Button? aimLineButton;
    public RectTransform? coinPanelRect;
    public TextLabel? coinText;
    public RectTransform? settingsPopup;
    public RectTransform? addCoinsPopup;
    public RectTransform? shopPopup;
    public RectTransform? unlocksPopup;
    public RectTransform? giftPopup;
    public RectTransform? levelFailedPopup;
    public RectTransform? pausePopup;
    public RectTransform? tutorialPopup;
    public RectTransform? tierTutorialPopup;
    public RectTransform? reminderPopup;
    public RectTransform? levelCompleteScreen;
    public RectTransform? levelCompletePopup;
    public Animator? trophyAnimator;
    public Animator? starburstAnimator1;
    public Animator? starburstAnimator2;
    public RectTransform? levelGiftScreen;
    public RectTransform? levelGiftPopup;
    public TextLabel? levelGiftText;
    public Animator? giftBoxAnimator;
    public Animator? giftLidAnimator;
    public Animator? giftStarburstAnimator1;
    public Animator? giftStarburstAnimator2;

    public AudioClip? openSound;
    public AudioClip? closeSound;
    public AudioClip? claimGiftSound;
    public AudioClip? ayeSound;
    public AudioClip? naySound;
    public AudioClip? startSound;
    public AudioClip? genericSound;
    public AudioClip? unlockSound;
    public AudioClip? collectSound;
    public AudioClip? swipeSound;

    /// <summary>Written each frame by the pagers' drag logic; their entries ignore taps while it is true.</summary>
    public bool isSwiping;

    /// <summary>
    /// Raised when an element's animation starts and lowered by ShowDone or HideDone. Besides
    /// feeding IsTransitioning, it makes the message popups ignore requests while they are moving.
    /// </summary>
    private readonly bool[] m_transitioning = new bool[(int)Element.Count];
    /// <summary>
    /// Id of the tween now running for each element; 0 means none, which is what CancelRunning
    /// tests.
    /// </summary>
    private readonly long[] m_tweenIds = new long[(int)Element.Count];
    /// <summary>
    /// Anchored positions read before anything has moved. Slides aim at these and not at the
    /// current position, so interrupted slides cannot make an element drift.
    /// </summary>
    private readonly Vector2[] m_rest = new Vector2[(int)Element.Count];
    /// <summary>
    /// Full heights read before anything is folded. Unfolding sets a fraction of this value, so a
    /// height captured from a folded popup would keep it shut.
    /// </summary>
    private readonly float[] m_height = new float[(int)Element.Count];
    /// <summary>
    /// The delegates in these arrays are built once per element in OnFirstFrame and reused, so
    /// starting an animation creates no new closure.
    /// </summary>
    private readonly Action[] m_showDone = new Action[(int)Element.Count];
    private readonly Action[] m_hideDone = new Action[(int)Element.Count];
    private readonly Action<Vector2>[] m_slideUpdate = new Action<Vector2>[(int)Element.Count];
    private readonly Action<float>[] m_unfoldUpdate = new Action<float>[(int)Element.Count];
    private Action<float>? m_faderUpdate;
    /// <summary>
    /// Turns true once the arrays and delegates are filled. Slide, Unfold, Celebration and
    /// ShowFader return early while it is false, as they would otherwise use null delegates and
    /// zero rest positions.
    /// </summary>
    private bool m_started;

    private RectTransform? _mainRect;
    private AudioSource? _audioSource;
    private TextLabel? _levelNumberText;
    private Image? _optionsButtonImage;
    private Image? _optionsButtonIcon;

    /// <summary>
    /// The values index the per-element arrays, and their order has meaning: everything from
    /// TitleScreen (0) to LevelGiftPopup (18) holds up the game through IsTransitioning, and what
    /// follows does not. Place a new element on the side of LevelGiftPopup that fits, and add it to
    /// MovingRect and HideDone as well.
    /// </summary>
    private enum Element
    {
        TitleScreen,
        OptionsButton,
        GiftButton,
        ShopButton,
        UnlocksButton,
        AimLineButton,
        Fader,
        SettingsPopup,
        CoinPanel,
        AddCoinsPopup,
        ShopPopup,
        UnlocksPopup,
        GiftPopup,
        LevelSelectScreen,
        LevelNumber,
        LevelFailedPopup,
        PausePopup,
        LevelCompletePopup,
        LevelGiftPopup,
        RetryButton,
        TutorialPopup,
        TierTutorialPopup,
        ReminderPopup,
        AdViewPopup,
        UnlockPurchasePopup,
        PurchasePopup,
        ShopPurchasePopup,
        /// <summary>
        /// Not an element but the array length, 27 here, so it must stay last.
        /// </summary>
        Count,
    }

    // The flags that IsTransitioning counts end with the level-gift popup; the retry button and the
    // tutorial, reminder and message popups come after, so they never hold up the game.
    private const int COUNTED_ELEMENTS = (int)Element.LevelGiftPopup + 1;

    /// <summary>
    /// These properties expose single flags, including those IsTransitioning leaves out, such as
    /// the retry button's.
    /// </summary>
    public bool _titleScreenTransitioning => m_transitioning[(int)Element.TitleScreen];
    public bool _optionsButtonTransitioning => m_transitioning[(int)Element.OptionsButton];
    public bool _retryButtonTransitioning => m_transitioning[(int)Element.RetryButton];
    public bool _giftButtonTransitioning => m_transitioning[(int)Element.GiftButton];
    public bool _shopButtonTransitioning => m_transitioning[(int)Element.ShopButton];
    public bool _unlocksButtonTransitioning => m_transitioning[(int)Element.UnlocksButton];
    public bool _aimLineButtonTransitioning => m_transitioning[(int)Element.AimLineButton];
    public bool _faderTransitioning => m_transitioning[(int)Element.Fader];
    public bool _settingsPopupTransitioning => m_transitioning[(int)Element.SettingsPopup];
    public bool _coinPanelTransitioning => m_transitioning[(int)Element.CoinPanel];
    public bool _addCoinsPopupTransitioning => m_transitioning[(int)Element.AddCoinsPopup];
    public bool _shopPopupTransitioning => m_transitioning[(int)Element.ShopPopup];
    public bool _unlocksPopupTransitioning => m_transitioning[(int)Element.UnlocksPopup];
    public bool _giftPopupTransitioning => m_transitioning[(int)Element.GiftPopup];
    public bool _levelSelectScreenTransitioning => m_transitioning[(int)Element.LevelSelectScreen];
    public bool _levelNumberTransitioning => m_transitioning[(int)Element.LevelNumber];
    public bool _levelFailedPopupTransitioning => m_transitioning[(int)Element.LevelFailedPopup];
    public bool _pausePopupTransitioning => m_transitioning[(int)Element.PausePopup];
    public bool _levelCompletePopupTransitioning => m_transitioning[(int)Element.LevelCompletePopup];
    public bool _levelGiftPopupTransitioning => m_transitioning[(int)Element.LevelGiftPopup];
    public bool _tutorialPopupTransitioning => m_transitioning[(int)Element.TutorialPopup];
    public bool _tierTutorialPopupTransitioning => m_transitioning[(int)Element.TierTutorialPopup];
    public bool _reminderPopupTransitioning => m_transitioning[(int)Element.ReminderPopup];
    public bool _adViewPopupTransitioning => m_transitioning[(int)Element.AdViewPopup];
    public bool _unlockPurchasePopupTransitioning => m_transitioning[(int)Element.UnlockPurchasePopup];
    public bool _purchasePopupTransitioning => m_transitioning[(int)Element.PurchasePopup];
    public bool _shopPurchasePopupTransitioning => m_transitioning[(int)Element.ShopPurchasePopup];

    /// <summary>
    /// True while a screen, counted corner button, the fader, the coin panel, the level number or an
    /// ordinary or celebration popup is in its show or hide animation. The retry button, the tutorial,
    /// tier-tutorial and reminder popups and the message popups never hold up the game.
    /// </summary>
    public bool IsTransitioning()
    {
        // Looks at indexes 0 to 18 only; the retry button at 19 and the popups after it are not
        // read.
        for (int i = 0; i < COUNTED_ELEMENTS; i++)
        {
            if (m_transitioning[i])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The delay postpones only a slide-in, because Slide ignores it when hiding. The flag is up
    /// during the wait too, so a delayed show holds up the game for longer.
    /// </summary>
    public void ShowTitleScreen(bool onOff, bool delay) => Slide(Element.TitleScreen, onOff, delay ? screenTransitionTime : 0f);

    /// <summary>
    /// A show first turns the pager to the selected level's page, at once; a hide first leaves only the
    /// current page visible. The other pages come up when the slide-in ends.
    /// </summary>
    public void ShowLevelSelectScreen(bool onOff, bool delay)
    {
        if (onOff)
        {
            // Without player data the pager opens at its first page.
            int selected = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.selectedLevel : 0;
            // Ten levels share a page and the cast drops the fraction: level 9 gives page 0, level
            // 10 gives page 1 and level 27 gives page 2.
            levelList?.SetScreen((int)(selected / 10.0), true);
        }
        else
        {
            // Runs before Slide makes its own checks, so the pager is told even when the screen is
            // already hidden and no slide follows.
            levelList?.HideOtherScreens();
        }

        Slide(Element.LevelSelectScreen, onOff, delay ? screenTransitionTime : 0f);
    }

    public void ShowOptionsButton(bool onOff) => Slide(Element.OptionsButton, onOff, 0f);

    /// <summary>
    /// Slides like the other corner buttons, but its flag lies past the counted range, so the state
    /// machine does not wait for it.
    /// </summary>
    public void ShowRetryButton(bool onOff) => Slide(Element.RetryButton, onOff, 0f);

    /// <summary>With adverts removed the gift button never comes up; it can always be put away.</summary>
    public void ShowGiftButton(bool onOff)
    {
        // Only a show is refused, so a button that was up when adsRemoved turned true can still
        // slide out. Without player data the show goes ahead.
        if (onOff && PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.adsRemoved)
        {
            return;
        }

        Slide(Element.GiftButton, onOff, 0f);
    }

    public void ShowShopButton(bool onOff) => Slide(Element.ShopButton, onOff, 0f);

    /// <summary>Nothing to choose between with fewer than two balls owned, so the button stays as it is.</summary>
    public void ShowUnlocksButton(bool onOff)
    {
        // Stops hides as well as shows: with no BallLibrary, or with 0 or 1 balls unlocked,
        // nothing reaches Slide. Two balls are enough.
        if (!BallLibrary.s_InstanceExists || BallLibrary.s_Instance!.GetNumberOfUnlockedBalls() < 2)
        {
            return;
        }

        Slide(Element.UnlocksButton, onOff, 0f);
    }

    /// <summary>The aim-line toggle exists only once the aim line has been bought.</summary>
    public void ShowAimLineButton(bool onOff)
    {
        // Applies to hides too, and missing player data counts as not bought.
        if (!PlayerDataManager.s_InstanceExists || !PlayerDataManager.s_Instance!.boughtAim)
        {
            return;
        }

        if (onOff)
        {
            // Done before Slide activates the button, so the refresh comes ahead of its first
            // visible frame.
            RefreshAimLineButton();
        }

        Slide(Element.AimLineButton, onOff, 0f);
    }

    public void ShowCoinPanel(bool onOff) => Slide(Element.CoinPanel, onOff, 0f);

    /// <summary>Writes the loaded level's number (its build index) and slides the label in, or slides it away.</summary>
    public void ShowLevelNumber(bool onOff)
    {
        // Only a show rewrites the number, so the old one stays readable while the label slides
        // away.
        if (onOff && _levelNumberText is not null && levelNumberRect is not null)
        {
            _levelNumberText.SetNumber(World.Scenes.ActiveSceneBuildIndex);
        }

        Slide(Element.LevelNumber, onOff, 0f);
    }

    /// <summary>Fades the screen-covering fader in behind a popup, or out.</summary>
    public void ShowFader(bool onOff)
    {
        CanvasGroup? fader = faderCanvasGroup;
        if (fader is null || !m_started)
        {
            return;
        }

        int e = (int)Element.Fader;
        // Hiding an inactive fader must end here; going on would raise a counted flag and hold up
        // the game for a fade nobody can see.
        if (!onOff && !fader.SceneObject.ActiveSelf)
        {
            return;
        }

        // The old fade is stopped first, so two tweens never write the alpha at the same time.
        CancelRunning(Element.Fader);
        m_transitioning[e] = true;
        if (onOff)
        {
            fader.SceneObject.SetActive(true);
        }

        // Starts from the current alpha, so a fade that reverses another has no jump: a hide that
        // begins at 0.4 runs from 0.4 to 0. It still takes the full time, 0.5 seconds by default
        // at a motion factor of 1.
        Tween tween = World.Tweens.Value(fader.SceneObject, fader.alpha, onOff ? 1f : 0f, screenTransitionTime * AccessOptions.MotionFactor, m_faderUpdate)
            .SetEase(onOff ? Ease.OutSine : Ease.InSine)
            .SetOnComplete(onOff ? m_showDone[e] : m_hideDone[e]);
        m_tweenIds[e] = tween.Id;
    }

    public void ShowSettingsPopup(bool onOff) => Unfold(Element.SettingsPopup, onOff, popupTransitionTime, 0f, sounds: true);

    public void ShowAddCoinsPopup(bool onOff) => Unfold(Element.AddCoinsPopup, onOff, popupTransitionTime, 0f, sounds: true);

    /// <summary>The shop shows each boost's price, or that it is owned, as it opens.</summary>
    public void ShowShopPopup(bool onOff)
    {
        if (onOff && shopPopup is not null)
        {
            UpdateShopText();
        }

        Unfold(Element.ShopPopup, onOff, popupTransitionTime, 0f, sounds: true);
    }

    /// <summary>Opening or closing the unlocks screen forgets the ball being inspected.</summary>
    public void ShowUnlocksPopup(bool onOff)
    {
        if (unlocksPopup is null)
        {
            return;
        }

        // A hide of a popup that is already hidden leaves the inspected ball alone. The value -1
        // stands for no ball.
        if (PlayerDataManager.s_InstanceExists && (onOff || unlocksPopup.SceneObject.ActiveSelf))
        {
            PlayerDataManager.s_Instance!.cheekySelectedBall = -1;
        }

        Unfold(Element.UnlocksPopup, onOff, popupTransitionTime, 0f, sounds: true);
        // Called whether or not Unfold accepted the request, so it also runs for a hide of a popup
        // that is already hidden.
        OnUnlocksPopupShown(onOff);
    }

    public void ShowGiftPopup(bool onOff) => Unfold(Element.GiftPopup, onOff, popupTransitionTime, 0f, sounds: true);

    public void ShowPausePopup(bool onOff) => Unfold(Element.PausePopup, onOff, popupTransitionTime, 0f, sounds: true);

    public void ShowLevelFailedPopup(bool onOff) => Unfold(Element.LevelFailedPopup, onOff, popupTransitionTime, 0f, sounds: true);

    /// <summary>
    /// Has no guard against repeats: a second show while the popup is up restarts the unfold from
    /// zero height.
    /// </summary>
    public void ShowTutorialPopup(bool onOff) => Unfold(Element.TutorialPopup, onOff, popupTransitionTime, 0f, sounds: false);

    /// <summary>Shown once while up; a close waits for its own animation to end.</summary>
    public void ShowTierTutorialPopup(bool onOff)
    {
        // A show is ignored while the popup is active, which includes the time it is folding away.
        // A hide during its own animation is dropped and not queued, so the caller has to ask
        // again.
        if (tierTutorialPopup is null
            || (onOff && tierTutorialPopup.SceneObject.ActiveSelf)
            || (!onOff && m_transitioning[(int)Element.TierTutorialPopup]))
        {
            return;
        }

        Unfold(Element.TierTutorialPopup, onOff, popupTransitionTime, 0f, sounds: false);
    }

    /// <summary>Asked every frame by the state machine, so repeated and overlapping requests are ignored.</summary>
    public void ShowReminderPopup(bool onOff) => ShowMessagePopup(Element.ReminderPopup, onOff);

    /// <summary>The level-complete celebration over its backdrop; its hide shrinks the trophy first and folds after a pause.</summary>
    public void ShowLevelCompletePopup(bool onOff)
        => Celebration(Element.LevelCompletePopup, levelCompleteScreen, levelCompletePopup, onOff, levelCompleteScreenTransitionTime, trophyAnimator, starburstAnimator1, starburstAnimator2, null);

    /// <summary>The ball-unlocked celebration; as the level-complete popup.</summary>
    public void ShowLevelGiftPopup(bool onOff)
        => Celebration(Element.LevelGiftPopup, levelGiftScreen, levelGiftPopup, onOff, levelGiftScreenTransitionTime, giftLidAnimator, giftBoxAnimator, giftStarburstAnimator1, giftStarburstAnimator2);

    /// <summary>The level-gift popup names the unlocked ball by the text of phrase <paramref name="localisedText"/>.</summary>
    public void SetLevelGiftPopupText(string localisedText)
    {
        if (levelGiftText is not null)
        {
            levelGiftText.Text = World.Services.Phrases.Get(localisedText);
        }
    }

    /// <summary>The options button draws the cancel sprite while a popup or the level select is up.</summary>
    public void SetOptionsButtonToCancel(bool onOff)
    {
        // The button's own image is changed even when a separate icon was found, and this is the
        // image OptionsButtonIsCancel reads.
        if (_optionsButtonImage is not null)
        {
            _optionsButtonImage.sprite = onOff ? cancelImage : optionsImage;
        }

        if (_optionsButtonIcon is not null)
        {
            _optionsButtonIcon.sprite = onOff ? cancelImage : optionsImage;
        }
    }

    /// <summary>Whether the options button currently draws the cancel sprite.</summary>
    public bool OptionsButtonIsCancel => _optionsButtonImage is not null && cancelImage is not null && _optionsButtonImage.sprite == cancelImage;

    public bool LevelNumberActive() => levelNumberRect is not null && levelNumberRect.SceneObject.ActiveSelf;

    /// <summary>
    /// Like the Disable methods below, this acts at once and leaves a running tween and its flag
    /// untouched. HideDone clears both before it calls the matching one as the last step of a hide.
    /// </summary>
    public void DisableTitleScreen() => Deactivate(titleScreenObject);

    public void DisableLevelSelectScreen() => Deactivate(levelSelectScreen?.SceneObject);

    public void DisableOptionsButton() => Deactivate(optionsButton?.SceneObject);

    public void DisableRetryButton() => Deactivate(retryButton?.SceneObject);

    public void DisableGiftButton() => Deactivate(giftButton?.SceneObject);

    public void DisableShopButton() => Deactivate(shopButton?.SceneObject);

    public void DisableUnlocksButton() => Deactivate(unlocksButton?.SceneObject);

    public void DisableAimLineButton() => Deactivate(aimLineButton?.SceneObject);

    public void DisableCoinPanel() => Deactivate(coinPanelRect?.SceneObject);

    public void DisableLevelNumber() => Deactivate(levelNumberRect?.SceneObject);

    public void DisableFader()
    {
        if (faderCanvasGroup is not null)
        {
            // ShowFader starts from the current alpha, so clearing it here makes the next fade-in
            // begin fully transparent.
            faderCanvasGroup.alpha = 0f;
            faderCanvasGroup.SceneObject.SetActive(false);
        }
    }

    public void DisableSettingsPopup() => Deactivate(settingsPopup?.SceneObject);

    public void DisableAddCoinsPopup() => Deactivate(addCoinsPopup?.SceneObject);

    public void DisableShopPopup() => Deactivate(shopPopup?.SceneObject);

    public void DisableUnlocksPopup() => Deactivate(unlocksPopup?.SceneObject);

    public void DisableGiftPopup() => Deactivate(giftPopup?.SceneObject);

    public void DisablePausePopup() => Deactivate(pausePopup?.SceneObject);

    public void DisableLevelFailedPopup() => Deactivate(levelFailedPopup?.SceneObject);

    public void DisableTutorialPopup() => Deactivate(tutorialPopup?.SceneObject);

    public void DisableTierTutorialPopup() => Deactivate(tierTutorialPopup?.SceneObject);

    public void DisableReminderPopup() => Deactivate(reminderPopup?.SceneObject);

    public void DisableAdViewPopup() => Deactivate(adViewPopup?.SceneObject);

    public void DisableUnlockPurchasePopup() => Deactivate(unlockPurchasePopup?.SceneObject);

    public void DisablePurchasePopup() => Deactivate(purchasePopup?.SceneObject);

    public void DisableShopPurchasePopup() => Deactivate(shopPurchasePopup?.SceneObject);

    public void DisableLevelCompletePopup()
    {
        // Must come before the deactivations, because ResetShrink skips animators that are not
        // active in the hierarchy.
        ResetShrink(trophyAnimator, starburstAnimator1, starburstAnimator2, null);
        Deactivate(levelCompletePopup?.SceneObject);
        // The unfold works on the popup alone, so the backdrop that Celebration switched on has to
        // be put away here.
        Deactivate(levelCompleteScreen?.SceneObject);
    }

    public void DisableLevelGiftPopup()
    {
        // The triggers are reset while the gift's animators can still be active; after the two
        // calls below they would be skipped.
        ResetShrink(giftLidAnimator, giftBoxAnimator, giftStarburstAnimator1, giftStarburstAnimator2);
        Deactivate(levelGiftPopup?.SceneObject);
        Deactivate(levelGiftScreen?.SceneObject);
    }

    public void PlayAyeSound() => PlaySound(ayeSound);

    public void PlayNaySound() => PlaySound(naySound);

    public void PlayStartSound() => PlaySound(startSound);

    public void PlayGenericSound() => PlaySound(genericSound);

    public void PlayGiftSound() => PlaySound(claimGiftSound);

    public void PlayUnlockSound() => PlaySound(unlockSound);

    public void PlayCollectSound() => PlaySound(collectSound);

    public void PlaySwipeSound() => PlaySound(swipeSound);

    /// <summary>
    /// Captures every element's rest position and full height, then hides the elements that start hidden.
    /// The gift button and the settings, tutorial, tier-tutorial and reminder popups keep the state the
    /// scene gives them.
    /// </summary>
    protected override void OnFirstFrame()
    {
        // Only the registered instance sets itself up. On another one m_started stays false, so
        // its show methods start no animation.
        if (s_Instance != this)
        {
            return;
        }

        // Its width is the distance the title and level-select screens travel.
        _mainRect = GetComponent<RectTransform>();
        _audioSource = GetComponent<AudioSource>();
        // Inactive children are searched as well, so a label the scene starts hidden is still
        // found.
        _levelNumberText = levelNumberRect?.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        _optionsButtonImage = optionsButton?.GetComponent<Image>();
        // The icon is recognised by the sprite it shows now, so this has to run before
        // SetOptionsButtonToCancel swaps that sprite.
        _optionsButtonIcon = IconImageOf(optionsButton, optionsImage);
        for (int i = 0; i < (int)Element.Count; i++)
        {
            // A copy made for each pass. The delegates below capture it; capturing i would leave
            // them all reading its final value, Count.
            var element = (Element)i;
            RectTransform? rect = MovingRect(element);
            // The fader has no moving rectangle, and a reference may be unset; rest position and
            // height then stay zero.
            if (rect is not null)
            {
                m_rest[i] = rect.AnchoredPosition;
                m_height[i] = rect.Rect.Height;
            }

            m_showDone[i] = () => ShowDone(element);
            m_hideDone[i] = () => HideDone(element);
            // The rectangle is looked up again at each step, so a reference that has since become
            // null simply ends the movement.
            m_slideUpdate[i] = position =>
            {
                if (MovingRect(element) is { } moving)
                {
                    moving.AnchoredPosition = position;
                }
            };
            // The value is the open fraction from 0 to 1: with a full height of 400, 0.25 gives a
            // height of 100.
            m_unfoldUpdate[i] = value => MovingRect(element)?.SetSizeWithCurrentAnchors(Axis.Vertical, m_height[(int)element] * value);
        }

        m_faderUpdate = alpha =>
        {
            if (faderCanvasGroup is not null)
            {
                faderCanvasGroup.alpha = alpha;
            }
        };
        // Has to follow the loop, since from here Slide and Unfold accept requests and use the
        // delegates and sizes it stored.
        m_started = true;
        CaptureTutorialDialog();

        // Comes after the capture above, and uses the direct Disable methods instead of hides, so
        // no sound plays and no flag goes up at the start.
        DisableTitleScreen();
        DisableOptionsButton();
        DisableShopButton();
        DisableUnlocksButton();
        DisableAimLineButton();
        DisableRetryButton();
        DisableFader();
        DisableCoinPanel();
        DisableAddCoinsPopup();
        DisableShopPopup();
        DisableUnlocksPopup();
        DisableGiftPopup();
        DisableLevelSelectScreen();
        DisableLevelNumber();
        DisableLevelFailedPopup();
        DisablePausePopup();
        DisableLevelCompletePopup();
        DisableLevelGiftPopup();
        // Of the four message popups only this one is put away here; these calls leave the
        // advert-view, purchase and shop-purchase popups as the scene has them.
        DisableUnlockPurchasePopup();
        UpdateCoinsText();
    }

    private static void Deactivate(SceneObject? sceneObject) => sceneObject?.SetActive(false);

    /// <summary>
    /// The icon drawn over a kit button's disc: the image below the button showing <paramref name="sprite"/>;
    /// none when the button draws its sprite itself.
    /// </summary>
    private static Image? IconImageOf(Button? button, Sprite? sprite)
    {
        if (button is null || sprite is null)
        {
            return null;
        }

        foreach (Image image in button.SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            // The button's own image is passed over because it is kept separately in
            // _optionsButtonImage. The first match below the button wins.
            if (image.sprite == sprite && image.SceneObject != button.SceneObject)
            {
                return image;
            }
        }

        return null;
    }

    /// <summary>
    /// Unused slots may be null: the level-complete celebration fills three of the four.
    /// </summary>
    private static void ResetShrink(Animator? a, Animator? b, Animator? c, Animator? d)
    {
        ResetShrink(a);
        ResetShrink(b);
        ResetShrink(c);
        ResetShrink(d);
    }

    private static void ResetShrink(Animator? animator)
    {
        // An animator that is inactive or disabled is left alone, which is why callers reset
        // before they deactivate.
        if (animator is not null && animator.SceneObject.ActiveInHierarchy && animator.Enabled)
        {
            animator.ResetTrigger(SHRINK_TRIGGER);
        }
    }

    private static void FireShrink(Animator? animator) => animator?.SetTrigger(SHRINK_TRIGGER);

    /// <summary>
    /// A missing clip or audio source makes the call silent, so callers need no check of their own.
    /// </summary>
    private void PlaySound(AudioClip? clip)
    {
        if (clip is not null && _audioSource is not null)
        {
            _audioSource.PlayOneShot(clip);
        }
    }

    /// <summary>The rectangle an element's animation moves or unfolds.</summary>
    private RectTransform? MovingRect(Element element) => element switch
    {
        Element.TitleScreen => mainMenuRect,
        Element.LevelSelectScreen => levelSelectScreen,
        Element.OptionsButton => optionsButton?.GetComponent<RectTransform>(),
        Element.RetryButton => retryButton?.GetComponent<RectTransform>(),
        Element.GiftButton => giftButton?.GetComponent<RectTransform>(),
        Element.ShopButton => shopButton?.GetComponent<RectTransform>(),
        Element.UnlocksButton => unlocksButton?.GetComponent<RectTransform>(),
        Element.AimLineButton => aimLineButton?.GetComponent<RectTransform>(),
        Element.CoinPanel => coinPanelRect,
        Element.LevelNumber => levelNumberRect,
        Element.SettingsPopup => settingsPopup,
        Element.AddCoinsPopup => addCoinsPopup,
        Element.ShopPopup => shopPopup,
        Element.UnlocksPopup => unlocksPopup,
        Element.GiftPopup => giftPopup,
        Element.LevelFailedPopup => levelFailedPopup,
        Element.PausePopup => pausePopup,
        Element.TutorialPopup => tutorialPopup,
        Element.TierTutorialPopup => tierTutorialPopup,
        Element.ReminderPopup => reminderPopup,
        Element.AdViewPopup => adViewPopup,
        Element.UnlockPurchasePopup => unlockPurchasePopup,
        Element.PurchasePopup => purchasePopup,
        Element.ShopPurchasePopup => shopPurchasePopup,
        Element.LevelCompletePopup => levelCompletePopup,
        Element.LevelGiftPopup => levelGiftPopup,
        _ => null,
    };

    /// <summary>The object an element's show activates and its hide leaves deactivated.</summary>
    private SceneObject? ShownObject(Element element) => element == Element.TitleScreen ? titleScreenObject : MovingRect(element)?.SceneObject;

    /// <summary>Where a slide starts from when showing and ends when hiding.</summary>
    private (Vector2 In, Vector2 Out) HiddenPositions(Element element, RectTransform rect)
    {
        Vector2 rest = m_rest[(int)element];
        switch (element)
        {
            case Element.TitleScreen:
            case Element.LevelSelectScreen:
                // Full screens enter from the left and leave to the right. With a rest X of 0 and
                // a width of 1080, a show starts at -1080 and a hide ends at 1080. Without a main
                // rectangle the width is 0, so the screen stays in place, though the tween still
                // runs its time.
                float width = _mainRect?.Rect.Width ?? 0f;
                return (new Vector2(rest.X - width, rest.Y), new Vector2(rest.X + width, rest.Y));
            case Element.CoinPanel:
                // One panel height above the rest position: a rest Y of -20 and a height of 100
                // give 80.
                var above = new Vector2(rest.X, rest.Y + rect.Rect.Height);
                return (above, above);
            case Element.LevelNumber:
                // Here Y is the label's height itself, not an offset from the rest position: a
                // height of 80 hides it at 80 whatever its rest Y is.
                var own = new Vector2(rest.X, rect.Rect.Height);
                return (own, own);
            default:
                // The corner buttons are mirrored across their anchor: one resting at Y -60 hides
                // at 60. A button with a rest Y of 0 would not move at all.
                var mirrored = new Vector2(rest.X, -rest.Y);
                return (mirrored, mirrored);
        }
    }

    /// <summary>
    /// Moves an element between its hidden and rest positions. A show always restarts from the
    /// hidden position, even if the element is already up; a hide leaves from wherever it stands.
    /// The delay applies to shows only.
    /// </summary>
    private void Slide(Element element, bool onOff, float delay)
    {
        RectTransform? rect = MovingRect(element);
        SceneObject? shown = ShownObject(element);
        if (rect is null || shown is null || !m_started)
        {
            return;
        }

        // An element that is already hidden gets no tween; its flag would otherwise go up and
        // could hold up the game for nothing.
        if (!onOff && !shown.ActiveSelf)
        {
            return;
        }

        int e = (int)element;
        (Vector2 hiddenIn, Vector2 hiddenOut) = HiddenPositions(element, rect);
        CancelRunning(element);
        // Raised before any delay runs. With a delay and a slide of 0.5 seconds each and a motion
        // factor of 1, it stays up for about a second.
        m_transitioning[e] = true;
        Tween tween;
        if (onOff)
        {
            shown.SetActive(true);
            // Set straight away and not left to the tween, since a delayed tween would otherwise
            // leave the active element at its old position during the wait.
            rect.AnchoredPosition = hiddenIn;
            tween = World.Tweens.Value(rect.SceneObject, hiddenIn, m_rest[e], screenTransitionTime * AccessOptions.MotionFactor, m_slideUpdate[e])
                .SetEase(Ease.OutSine)
                .SetDelay(delay * AccessOptions.MotionFactor)
                .SetOnComplete(m_showDone[e]);
        }
        else
        {
            // Starting at the current position lets a hide that interrupts a slide-in turn round
            // without a jump.
            tween = World.Tweens.Value(rect.SceneObject, rect.AnchoredPosition, hiddenOut, screenTransitionTime * AccessOptions.MotionFactor, m_slideUpdate[e])
                .SetEase(Ease.InSine)
                .SetOnComplete(m_hideDone[e]);
        }

        m_tweenIds[e] = tween.Id;
    }

    /// <summary>
    /// Opens or closes a popup by animating its height between zero and the captured full height.
    /// Only hides use hideDelay. Repeated shows are not filtered here, so callers that can repeat a
    /// request need their own check.
    /// </summary>
    private void Unfold(Element element, bool onOff, float duration, float hideDelay, bool sounds)
    {
        RectTransform? rect = MovingRect(element);
        if (rect is null || !m_started)
        {
            return;
        }

        if (!onOff && !rect.SceneObject.ActiveSelf)
        {
            return;
        }

        int e = (int)element;
        CancelRunning(element);
        // Plays only after the checks above, so an ignored request makes no sound.
        if (sounds)
        {
            PlaySound(onOff ? openSound : closeSound);
        }

        m_transitioning[e] = true;
        // Reduced motion shortens every unfold (and its wait) alike, so their order is kept.
        duration *= AccessOptions.MotionFactor;
        hideDelay *= AccessOptions.MotionFactor;
        Tween tween;
        if (onOff)
        {
            rect.SceneObject.SetActive(true);
            // Folded at once so that the full popup is not seen before the first tween step. A
            // popup that is already open also drops to zero here and unfolds again.
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, 0f);
            tween = World.Tweens.Value(rect.SceneObject, 0f, 1f, duration, m_unfoldUpdate[e])
                .SetEase(Ease.OutSine)
                .SetOnComplete(m_showDone[e]);
        }
        else
        {
            // Unlike a slide, a hide starts from the full height: a popup caught 30 percent open
            // is set to its full size and then folds.
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, m_height[e]);
            tween = World.Tweens.Value(rect.SceneObject, 1f, 0f, duration, m_unfoldUpdate[e])
                .SetEase(Ease.InSine)
                .SetDelay(hideDelay)
                .SetOnComplete(m_hideDone[e]);
        }

        m_tweenIds[e] = tween.Id;
    }

    /// <summary>The message-popup rules: nothing while its own animation runs, no second show, no hide of a hidden popup.</summary>
    private void ShowMessagePopup(Element element, bool onOff)
    {
        RectTransform? rect = MovingRect(element);
        // Refused requests are dropped, not queued, which suits a caller that asks every frame. A
        // hide of a hidden popup passes this test and is stopped in Unfold.
        if (rect is null || m_transitioning[(int)element] || (onOff && rect.SceneObject.ActiveSelf))
        {
            return;
        }

        Unfold(element, onOff, popupTransitionTime, 0f, sounds: false);
    }

    /// <summary>
    /// Shows or hides a popup together with its backdrop. The popup passed in must be the one
    /// MovingRect returns for the element, because the checks here use the parameter while Unfold
    /// looks the rectangle up itself.
    /// </summary>
    private void Celebration(Element element, RectTransform? backdrop, RectTransform? popup, bool onOff, float duration, Animator? a, Animator? b, Animator? c, Animator? d)
    {
        if (backdrop is null || popup is null || !m_started)
        {
            return;
        }

        if (onOff)
        {
            // Unfold activates only the popup, so the backdrop is switched on here; it stays up
            // until HideDone puts both away.
            backdrop.SceneObject.SetActive(true);
            Unfold(element, true, duration, 0f, sounds: true);
            return;
        }

        // Unfold would refuse this hide as well, but only after the shrink triggers had been set
        // on a celebration that is not showing.
        if (!popup.SceneObject.ActiveSelf)
        {
            return;
        }

        // The shrink starts now while the fold waits. At the default times and a motion factor of
        // 1, 0.25 seconds of waiting and 0.25 of folding make 0.5 in all.
        FireShrink(a);
        FireShrink(b);
        FireShrink(c);
        FireShrink(d);
        Unfold(element, false, duration, CELEBRATION_HIDE_DELAY, sounds: true);
    }

    /// <summary>A new show or hide replaces one of the same element still running, so the last request wins.</summary>
    private void CancelRunning(Element element)
    {
        // The transitioning flag is not touched here; ShowFader, Slide and Unfold each raise it
        // again after this call.
        long id = m_tweenIds[(int)element];
        if (id != 0)
        {
            World.Tweens.Cancel(id);
            m_tweenIds[(int)element] = 0;
        }
    }

    private void ShowDone(Element element)
    {
        m_tweenIds[(int)element] = 0;
        m_transitioning[(int)element] = false;
        if (element == Element.LevelSelectScreen)
        {
            // The swiper and the other pages come on only once the screen has arrived, undoing
            // what HideOtherScreens did at the last hide.
            swiper?.SetActive(true);
            levelList?.EnableAllScreens();
        }
    }

    private void HideDone(Element element)
    {
        m_tweenIds[(int)element] = 0;
        if (element == Element.LevelSelectScreen)
        {
            swiper?.SetActive(false);
        }

        // Lowered in the same call that deactivates the object below, so both changes are complete
        // when the handler returns.
        m_transitioning[(int)element] = false;
        // There is no default case, so an element without an entry here would stay active after
        // its hide animation.
        switch (element)
        {
            case Element.TitleScreen: DisableTitleScreen(); break;
            case Element.LevelSelectScreen: DisableLevelSelectScreen(); break;
            case Element.OptionsButton: DisableOptionsButton(); break;
            case Element.RetryButton: DisableRetryButton(); break;
            case Element.GiftButton: DisableGiftButton(); break;
            case Element.ShopButton: DisableShopButton(); break;
            case Element.UnlocksButton: DisableUnlocksButton(); break;
            case Element.AimLineButton: DisableAimLineButton(); break;
            case Element.Fader: DisableFader(); break;
            case Element.CoinPanel: DisableCoinPanel(); break;
            case Element.LevelNumber: DisableLevelNumber(); break;
            case Element.SettingsPopup: DisableSettingsPopup(); break;
            case Element.AddCoinsPopup: DisableAddCoinsPopup(); break;
            case Element.ShopPopup: DisableShopPopup(); break;
            case Element.UnlocksPopup: DisableUnlocksPopup(); break;
            case Element.GiftPopup: DisableGiftPopup(); break;
            case Element.PausePopup: DisablePausePopup(); break;
            case Element.LevelFailedPopup: DisableLevelFailedPopup(); break;
            case Element.TutorialPopup: DisableTutorialPopup(); break;
            case Element.TierTutorialPopup: DisableTierTutorialPopup(); break;
            case Element.ReminderPopup: DisableReminderPopup(); break;
            case Element.AdViewPopup: DisableAdViewPopup(); break;
            case Element.UnlockPurchasePopup:
                // Closing the popup before its time is up leaves seconds on the timer; clearing
                // them makes UnlockPurchasePopupTimer read 0 once it is gone.
                _unlockPurchasePopupTimer = 0f;
                DisableUnlockPurchasePopup();
                break;
            case Element.PurchasePopup: DisablePurchasePopup(); break;
            case Element.ShopPurchasePopup: DisableShopPurchasePopup(); break;
            case Element.LevelCompletePopup: DisableLevelCompletePopup(); break;
            case Element.LevelGiftPopup: DisableLevelGiftPopup(); break;
        }
    }
}
