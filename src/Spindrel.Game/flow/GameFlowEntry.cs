/*
 * Carries out the side effects of entering each game state: it shows or hides screens and buttons,
 * starts level loads, sends the board in or out, adjusts retries and coins, and sends analytics.
 * Enter does this in one switch and only starts things; Advance, run from OnFrame, polls until the
 * interface is idle, the load is ready and the board has moved, then sets the next state. The
 * player's retries link the cases: RetrySetup fills them, LevelIntro takes one off, and the
 * failure cases read what is left. The managers are looked up as nullable, so a scene lacking one
 * skips its calls.
 */
using Korvane.Data;

namespace Korvane.Managers;

/// <summary>What entering each state does: screens, popups and buttons, loads, the board, economy and reports.</summary>
public sealed partial class GameFlowManager
{
    public const string CURRENCY = "Coins";
    public const string CONTEXT_TITLE_SCREEN = "CONTEXT_TITLE_SCREEN";
    public const string CONTEXT_LEVEL_COMPLETE = "CONTEXT_LEVEL_COMPLETE";
    public const string CONTEXT_GAME_OVER = "CONTEXT_GAME_OVER";

    /// <summary>
    /// Both callbacks are created on first use with ??= and then reused, so reporting the same
    /// moment again allocates no new delegate.
    /// </summary>
    private Action? m_levelCompleteMomentDone;
    private Action? m_gameOverMomentDone;

    /// <summary>
    /// This and the three lookups below test s_InstanceExists on each read and give null when there
    /// is no instance, so callers can use ?. and must not assume the manager is there.
    /// </summary>
    private static GUIManager? Gui => GUIManager.s_InstanceExists ? GUIManager.s_Instance : null;

    private static PlayerDataManager? Player => PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance : null;

    private static LoadManager? Loader => LoadManager.s_InstanceExists ? LoadManager.s_Instance : null;

    private static TransitionManager? Board => TransitionManager.s_InstanceExists ? TransitionManager.s_Instance : null;

    private GameServices Services => GameServices.For(World);

    /// <summary>The build index of the active scene: 0 the title, levels 1 and up.</summary>
    private int LevelNumber => World.Scenes.ActiveSceneBuildIndex;

    /// <summary>The analytics name of level <paramref name="number"/>: "Level12" for level 12.</summary>
    public static string ProgressionName(int number) => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tier of level index <paramref name="levelIndex"/>: ten levels a tier, truncated toward zero.</summary>
    public static int TierOf(int levelIndex) => (int)(levelIndex / 10f);

    /// <summary>
    /// Gui and player may be null in every case. Nothing here waits: animations, loads and board
    /// moves are only requested, and Advance checks for their end on later frames.
    /// </summary>
    private void Enter(State state)
    {
        GUIManager? gui = Gui;
        PlayerDataManager? player = Player;
        switch (state)
        {
            case State.IntroToTitle:
                gui?.ShowTitleScreen(true, false);
                gui?.ShowOptionsButton(true);
                gui?.ShowShopButton(true);
                gui?.ShowGiftButton(true);
                gui?.ShowCoinPanel(true);
                break;
            case State.Title:
                player?.ResetLevelRetryCost();
                break;
            case State.TitleToSettings:
                // The static lambda captures nothing, so it only picks which popup to show; the
                // fader, cancel button, gift and shop handling is shared in TitlePopupOpen, and
                // TitlePopupClose undoes it.
                TitlePopupOpen(gui, static g => g.ShowSettingsPopup(true));
                break;
            case State.SettingsToTitle:
                TitlePopupClose(gui, static g => g.ShowSettingsPopup(false));
                break;
            case State.TitleToAddCoins:
                TitlePopupOpen(gui, static g => g.ShowAddCoinsPopup(true));
                break;
            case State.AddCoinsToTitle:
                TitlePopupClose(gui, static g => g.ShowAddCoinsPopup(false));
                break;
            case State.TitleToGift:
                TitlePopupOpen(gui, static g => g.ShowGiftPopup(true));
                break;
            case State.GiftToTitle:
                TitlePopupClose(gui, static g => g.ShowGiftPopup(false));
                break;
            case State.TitleToShop:
                TitlePopupOpen(gui, static g => g.ShowShopPopup(true));
                break;
            case State.ShopToTitle:
                TitlePopupClose(gui, static g => g.ShowShopPopup(false));
                break;
            case State.TitleToLevelSelect:
                // While the level select is up the options button acts as cancel;
                // LevelSelectToTitle turns it back, and brings back the gift and shop buttons
                // hidden here.
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowTitleScreen(false, false);
                gui?.ShowLevelSelectScreen(true, true);
                gui?.ShowGiftButton(false);
                gui?.ShowShopButton(false);
                break;
            case State.LevelSelectToTitle:
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowTitleScreen(true, true);
                gui?.ShowLevelSelectScreen(false, false);
                gui?.ShowGiftButton(true);
                gui?.ShowShopButton(true);
                break;
            case State.LevelSelectToBetweenLevels:
                // This only begins the load. Advance calls ActivateLevel once the interface is
                // idle and the loader reports ready, so the screen can finish leaving first.
                Loader?.LoadNextLevel();
                gui?.ShowLevelSelectScreen(false, false);
                gui?.SetOptionsButtonToCancel(false);
                RetrySetup(player);
                break;
            case State.TitleToBetweenLevels:
                Loader?.LoadNextLevel();
                gui?.ShowTitleScreen(false, false);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowGiftButton(false);
                gui?.ShowShopButton(false);
                // Retries must be filled before LevelIntro, which takes one off for the attempt
                // about to start.
                RetrySetup(player);
                break;
            case State.LevelSelectToAddCoins:
                gui?.ShowFader(true);
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowAddCoinsPopup(true);
                break;
            case State.AddCoinsToLevelSelect:
                // The level select is still up behind the popup, so the options button stays a cancel button.
                gui?.ShowFader(false);
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowAddCoinsPopup(false);
                break;
            case State.LevelIntro:
                // A new attempt: its shot is judged afresh.
                _shot = default;
                // Returning from pause, the coins popup or the unlocks popup goes straight to
                // Gameplay and does not pass here, so a shot already fired keeps its judgement
                // through those detours.
                _verdictWaiting = false;
                if (GetComponent<LevelHistory>() is { } history)
                {
                    history.lastPlayed = LevelNumber;
                }

                LevelButtons(gui, true);
                if (player is not null)
                {
                    // Zeroed for each attempt, so the pickup event sent when the attempt ends
                    // reports this attempt's coins and not a running total.
                    player.coinsCollectedThisLevel = 0;
                }

                Progression(ProgressionStatus.Start);
                // A failed attempt that is retried leaves the level number showing, so it is only
                // brought up when it is not already active.
                if (gui is not null && !gui.LevelNumberActive())
                {
                    gui.ShowLevelNumber(true);
                }

                // A game started in a level scene never passed the title, which brings these up.
                if (gui?.optionsButton is { } options && !options.SceneObject.ActiveSelf)
                {
                    gui.ShowOptionsButton(true);
                }

                if (gui?.coinPanelRect is { } coins && !coins.SceneObject.ActiveSelf)
                {
                    gui.ShowCoinPanel(true);
                }

                if (Board is { } boardIn)
                {
                    // Starts the board moving in. Advance holds LevelIntro until the board is
                    // fully in and the interface is idle; with no board or no GUIManager that
                    // condition stays false and play does not begin.
                    boardIn.CurrentState = TransitionManager.TransitionState.OutToIn;
                }

                if (player is not null)
                {
                    // The attempt is paid for at its start. With 3 allowed, the intros leave 2, 1
                    // and 0, so the first two failures retry automatically and the third, at 0,
                    // opens the failed popup. The floor at 0 keeps a further retry from going
                    // negative, which the "!= 0" test in Advance would take as attempts left.
                    player.retries = Math.Max(0, player.retries - 1);
                }

                break;
            case State.GameplayToLevelCompleteScreen:
                LevelButtons(gui, false);
                // With no coins collected this route sends no pickup event; the failure route
                // sends one even for zero.
                if (player is not null && player.coinsCollectedThisLevel >= 1)
                {
                    PickupCoinsEvent(player);
                }

                Progression(ProgressionStatus.Complete);
                gui?.ShowOptionsButton(false);
                gui?.ShowLevelNumber(false);
                // The board goes out now, while the popup is up.
                // LevelCompleteScreenToLevelComplete does not send it out itself, yet Advance
                // needs it out before leaving that state.
                BoardLeaves();
                player?.ResetLevelRetryCost();
                gui?.ShowLevelCompletePopup(true);
                gui?.ShowRetryButton(true);
                Services.Vouchers.ReportMoment(CONTEXT_LEVEL_COMPLETE, m_levelCompleteMomentDone ??= () => World.Services.Log.Info("Level complete!"));
                break;
            case State.LevelCompleteScreenToLevelComplete:
                gui?.ShowLevelCompletePopup(false);
                gui?.ShowRetryButton(false);
                gui?.ShowLevelNumber(false);
                // The next level loads behind the closing interface and is activated only from
                // State.LevelComplete, where Advance also refills the retries.
                Loader?.LoadNextLevel();
                player?.ResetLevelRetryCost();
                break;
            case State.LevelCompleteScreenToLevelLocked:
                gui?.ShowLevelCompletePopup(false);
                gui?.ShowRetryButton(false);
                gui?.ShowLevelNumber(false);
                BoardLeaves();
                // The locked route goes through the title scene: Advance activates it once the
                // load, board and interface are done, then enters LevelLockedToLevelSelect.
                Loader?.LoadTitle();
                player?.ResetLevelRetryCost();
                break;
            case State.GameplayToLevelFailed:
                LevelButtons(gui, false);
                PickupCoinsEvent(player);
                Progression(ProgressionStatus.Fail);
                BoardLeaves();
                // Zero means the attempt just failed was the last one. With retries left no popup
                // appears, and Advance moves on to the automatic retry as soon as the interface is
                // idle.
                if (player is not null && player.retries == 0)
                {
                    gui?.ShowLevelFailedPopup(true);
                    gui?.SetOptionsButtonToCancel(true);
                }

                break;
            case State.LevelFailedToLevelAutoRetry:
            case State.LevelFailed:
                // Advance picks one of these two states after a failure, so the charge falls once
                // whichever way it goes.
                ChargeAutoRetry(gui, player);
                break;
            case State.GameplayToPause:
                LevelButtons(gui, false);
                gui?.ShowFader(true);
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowPausePopup(true);
                break;
            case State.PauseToGameplay:
                LevelButtons(gui, true);
                gui?.ShowFader(false);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowPausePopup(false);
                break;
            case State.LevelFailedToLevelComplete:
                PickupCoinsEvent(player);
                Progression(ProgressionStatus.Complete);
                gui?.ShowLevelFailedPopup(false);
                gui?.ShowLevelNumber(false);
                Loader?.LoadNextLevel();
                player?.ResetLevelRetryCost();
                break;
            case State.LevelFailedToLevelRetry:
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowLevelFailedPopup(false);
                BoardLeaves();
                // Retries are not refilled here, unlike in a replay of a completed level. Coming
                // from the popup at 0, LevelIntro keeps them at 0, so this buys one attempt and
                // the next failure opens the popup again.
                player?.IncreaseLevelRetryCost();
                break;
            case State.LevelRetryToBetweenLevels:
                Loader?.ReloadCurrentLevel();
                break;
            case State.LevelCompleteToLevelRetry:
                // The options button was hidden on entering the level-complete screen, so a replay
                // has to bring it back.
                gui?.ShowOptionsButton(true);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowLevelCompletePopup(false);
                gui?.ShowRetryButton(false);
                BoardLeaves();
                RetrySetup(player);
                break;
            case State.GameplayToAddCoins:
                LevelButtons(gui, false);
                gui?.ShowFader(true);
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowAddCoinsPopup(true);
                break;
            case State.AddCoinsToGameplay:
                LevelButtons(gui, true);
                gui?.ShowFader(false);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowAddCoinsPopup(false);
                break;
            case State.LevelQuit:
                Services.Vouchers.ReportMoment(CONTEXT_GAME_OVER, m_gameOverMomentDone ??= () => World.Services.Log.Info("Game over!"));
                // This case does not know which popup the player quit from, so it closes the
                // pause, failed and complete popups alike.
                gui?.ShowFader(false);
                gui?.ShowPausePopup(false);
                gui?.ShowLevelFailedPopup(false);
                gui?.ShowLevelNumber(false);
                gui?.ShowLevelCompletePopup(false);
                gui?.ShowRetryButton(false);
                BoardLeaves();
                // Advance activates the title only when it is loaded, the board is out and the
                // interface is idle; LevelQuitToTitle then restores the title's buttons.
                Loader?.LoadTitle();
                break;
            case State.LevelQuitToTitle:
                gui?.ShowTitleScreen(true, false);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowGiftButton(true);
                gui?.ShowShopButton(true);
                break;
            case State.GameplayToLevelLocked:
                LevelButtons(gui, false);
                gui?.ShowLevelFailedPopup(false);
                gui?.ShowLevelNumber(false);
                BoardLeaves();
                Loader?.LoadTitle();
                player?.ResetLevelRetryCost();
                break;
            case State.LevelLockedToLevelSelect:
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowLevelSelectScreen(true, false);
                break;
            case State.GameplayToUnlocks:
                LevelButtons(gui, false);
                gui?.ShowFader(true);
                gui?.SetOptionsButtonToCancel(true);
                gui?.ShowUnlocksPopup(true);
                // The level number is hidden under this popup, unlike under pause, so
                // UnlocksToGameplay has to show it again.
                gui?.ShowLevelNumber(false);
                break;
            case State.UnlocksToGameplay:
                LevelButtons(gui, true);
                gui?.ShowFader(false);
                gui?.SetOptionsButtonToCancel(false);
                gui?.ShowUnlocksPopup(false);
                gui?.ShowLevelNumber(true);
                break;
            case State.GameplayToUnlockScreen:
                EnterUnlockScreen(gui);
                break;
            case State.UnlockScreenToLevelCompleteScreen:
                // Only the gift popup closes here. Once it has gone, Advance enters
                // GameplayToLevelCompleteScreen, which reports the completion and shows the popup.
                gui?.ShowLevelGiftPopup(false);
                break;
            case State.GameplayToUnlockToLevelLocked:
            case State.LevelFailedToUnlockToLevelComplete:
                gui?.ShowLevelFailedPopup(false);
                EnterUnlockScreen(gui);
                break;
            case State.UnlockToLevelLocked:
                // This route bypasses the level-complete screen and EnterUnlockScreen reports
                // nothing, so the completion is sent here, as it is in UnlockToLevelComplete.
                Progression(ProgressionStatus.Complete);
                LevelButtons(gui, false);
                gui?.ShowLevelFailedPopup(false);
                gui?.ShowLevelNumber(false);
                gui?.ShowLevelGiftPopup(false);
                BoardLeaves();
                Loader?.LoadTitle();
                player?.ResetLevelRetryCost();
                break;
            case State.UnlockToLevelComplete:
                Progression(ProgressionStatus.Complete);
                gui?.ShowLevelFailedPopup(false);
                gui?.ShowLevelNumber(false);
                gui?.ShowLevelGiftPopup(false);
                Loader?.LoadNextLevel();
                player?.ResetLevelRetryCost();
                break;

            // Resting states and the rest wait for a button, an advert or the per-frame step.
            default:
                break;
        }
    }

    /// <summary>
    /// Without a GUI nothing is shown, but GuiIdle then counts as true, so the flow still reaches
    /// the popup's resting state.
    /// </summary>
    private static void TitlePopupOpen(GUIManager? gui, Action<GUIManager> showPopup)
    {
        if (gui is null)
        {
            return;
        }

        gui.ShowFader(true);
        gui.SetOptionsButtonToCancel(true);
        showPopup(gui);
        gui.ShowGiftButton(false);
        gui.ShowShopButton(false);
    }

    private static void TitlePopupClose(GUIManager? gui, Action<GUIManager> hidePopup)
    {
        if (gui is null)
        {
            return;
        }

        gui.ShowFader(false);
        gui.SetOptionsButtonToCancel(false);
        hidePopup(gui);
        gui.ShowGiftButton(true);
        gui.ShowShopButton(true);
    }

    private static void LevelButtons(GUIManager? gui, bool onOff)
    {
        gui?.ShowUnlocksButton(onOff);
        gui?.ShowAimLineButton(onOff);
    }

    /// <summary>
    /// Only requests the move; Advance polls BoardOut for its end. BoardOut is false when there is
    /// no board, so states that wait on it do not advance without one.
    /// </summary>
    private static void BoardLeaves()
    {
        if (Board is { } board)
        {
            board.CurrentState = TransitionManager.TransitionState.InToOut;
        }
    }

    /// <summary>A fresh level (or a replay) starts with every free attempt.</summary>
    private void RetrySetup(PlayerDataManager? player)
    {
        if (player is not null)
        {
            // The count includes the first attempt, because LevelIntro subtracts one before play.
            player.retries = GetRetriesAllowed();
        }
    }

    /// <summary>Every failed attempt costs <see cref="PlayerDataManager.levelAutoRetryCost"/>, the last one included.</summary>
    private void ChargeAutoRetry(GUIManager? gui, PlayerDataManager? player)
    {
        if (player is null)
        {
            return;
        }

        // The coins are taken before the text is refreshed, so the panel shows the new balance.
        // The charge and its analytics event go through even when there is no GUI.
        player.SubtractCoins(player.levelAutoRetryCost);
        Services.Analytics.ResourceEvent(ResourceFlow.Sink, CURRENCY, player.levelAutoRetryCost, "Progression", "LevelAutoRetry");
        gui?.UpdateCoinsText();
    }

    private void PickupCoinsEvent(PlayerDataManager? player)
    {
        if (player is not null)
        {
            Services.Analytics.ResourceEvent(ResourceFlow.Source, CURRENCY, player.coinsCollectedThisLevel, "Pickup", "PickupCoins");
        }
    }

    /// <summary>
    /// The level name comes from the scene active at the time of the call, so a result must be
    /// reported before the next scene is activated or it would be booked to the wrong level.
    /// </summary>
    private void Progression(ProgressionStatus status) => Services.Analytics.ProgressionEvent(status, ProgressionName(LevelNumber));

    /// <summary>The board leaves and the level-gift popup names the ball this level unlocks.</summary>
    private void EnterUnlockScreen(GUIManager? gui)
    {
        LevelButtons(gui, false);
        gui?.ShowOptionsButton(false);
        gui?.ShowLevelNumber(false);
        BoardLeaves();
        // With no ball library, or no ball unlocked by this level, the text is left as it was and
        // the popup still opens.
        if (BallLibrary.s_InstanceExists && BallLibrary.s_Instance!.UnlockDefForLevel(LevelNumber) is { } unlocked)
        {
            gui?.SetLevelGiftPopupText(unlocked.localizedDescription);
        }

        gui?.ShowLevelGiftPopup(true);
    }
}
