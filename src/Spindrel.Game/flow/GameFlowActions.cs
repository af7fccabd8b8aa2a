using Korvane.Data;

namespace Korvane.Managers;

/// <summary>
/// Start-up and the player's actions. Each action means something in a few states: it plays its
/// sound, then requests the next state (so the sound plays even when the request is dropped because
/// the interface still animates); in every other state it does nothing and plays nothing.
/// </summary>
public sealed partial class GameFlowManager
{
    /// <summary>The level number of the tutorial step that points at the unlocks button.</summary>
    public const int UNLOCKS_TUTORIAL_LEVEL = 6;

    private Action<string>? m_voucherError;
    private Action? m_vouchersReady;
    private Action? m_titleMomentDone;

    /// <summary>
    /// Before the first frame: adverts start, the title screen is put away, and the game enters
    /// <see cref="State.IntroToTitle"/> in the title scene or <see cref="State.TitleToBetweenLevels"/> in a
    /// level scene; then analytics and the voucher rewards service start.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (!conductsGame || s_Instance != this)
        {
            return;
        }

        GameServices services = Services;
        services.LogNoneConfigured(World.Services.Log);
        InitializeMonetization();
        Gui?.ShowTitleScreen(false, false);
        _fromTitle = LevelNumber == 0;
        CurrentState = _fromTitle ? State.IntroToTitle : State.TitleToBetweenLevels;
        if (_currentState == State.None)
        {
            World.Services.Log.Error("The game could not start: the interface was animating when the first state was asked for");
        }

        services.Analytics.Initialize();
        services.Vouchers.SetErrorHandler(m_voucherError ??= message => World.Services.Log.Error(message));
        services.Vouchers.Initialize(m_vouchersReady ??= () =>
            Services.Vouchers.ReportMoment(CONTEXT_TITLE_SCREEN, m_titleMomentDone ??= () => World.Services.Log.Info("Let's play!")));
    }

    /// <summary>Forward: from the title into play (or the level select once a level is done), from the level select into the chosen level, on from the level-end screens.</summary>
    public void GoForward()
    {
        GUIManager? gui = Gui;
        PlayerDataManager? player = Player;
        switch (_currentState)
        {
            case State.Title:
                gui?.PlayStartSound();
                CurrentState = player is not null && player.highestLevel != 0 ? State.TitleToLevelSelect : State.TitleToBetweenLevels;
                break;
            case State.LevelSelect:
                gui?.PlayAyeSound();
                CurrentState = State.LevelSelectToBetweenLevels;
                break;
            case State.GameplayToLevelCompleteScreen:
                gui?.PlayAyeSound();
                TierRule(player);
                gui?.ShowOptionsButton(true);
                gui?.SetOptionsButtonToCancel(false);
                break;
            case State.GameplayToUnlockScreen:
                gui?.PlayAyeSound();
                CurrentState = State.UnlockScreenToLevelCompleteScreen;
                break;
            case State.GameplayToUnlockToLevelLocked:
                gui?.PlayAyeSound();
                CurrentState = State.UnlockToLevelLocked;
                break;
            case State.LevelFailedToUnlockToLevelComplete:
                gui?.PlayAyeSound();
                CurrentState = State.UnlockToLevelComplete;
                break;
        }
    }

    public void GoBack()
    {
        if (_currentState == State.LevelSelect)
        {
            Gui?.PlayNaySound();
            CurrentState = State.LevelSelectToTitle;
        }
    }

    /// <summary>The add-coins popup, from the title, the level select or play.</summary>
    public void Action()
    {
        State next = _currentState switch
        {
            State.Title => State.TitleToAddCoins,
            State.LevelSelect => State.LevelSelectToAddCoins,
            State.Gameplay => State.GameplayToAddCoins,
            _ => State.None,
        };
        if (next != State.None)
        {
            Gui?.PlayAyeSound();
            CurrentState = next;
        }
    }

    /// <summary>The daily gift, from the title.</summary>
    public void MoreAction()
    {
        if (_currentState == State.Title)
        {
            Gui?.PlayAyeSound();
            CurrentState = State.TitleToGift;
        }
    }

    public void Shop()
    {
        if (_currentState == State.Title)
        {
            Gui?.PlayAyeSound();
            CurrentState = State.TitleToShop;
        }
    }

    /// <summary>The ball choice, in play. On level 6 it first moves the tutorial that points at the button on, in any state.</summary>
    public void Unlocks()
    {
        if (TutorialManager.s_InstanceExists && LevelNumber == UNLOCKS_TUTORIAL_LEVEL)
        {
            TutorialManager.s_Instance!.Next();
        }

        if (_currentState == State.Gameplay)
        {
            Gui?.PlayAyeSound();
            CurrentState = State.GameplayToUnlocks;
        }
    }

    /// <summary>The aim-line toggle has already flipped the setting; here it only sounds.</summary>
    public void AimLine()
    {
        if (_currentState == State.Gameplay)
        {
            Gui?.PlayGenericSound();
        }
    }

    /// <summary>The options button: opens the settings or pause, closes whichever popup is up, or leaves the level from its end screens.</summary>
    public void Pause()
    {
        GUIManager? gui = Gui;
        switch (_currentState)
        {
            case State.Title:
                gui?.PlayAyeSound();
                CurrentState = State.TitleToSettings;
                break;
            case State.Gameplay:
                gui?.PlayAyeSound();
                CurrentState = State.GameplayToPause;
                break;
            case State.Settings:
                Back(gui, State.SettingsToTitle);
                break;
            case State.AddCoins_Title:
                Back(gui, State.AddCoinsToTitle);
                break;
            case State.Gift:
                Back(gui, State.GiftToTitle);
                break;
            case State.Shop:
                Back(gui, State.ShopToTitle);
                break;
            case State.LevelSelect:
                Back(gui, State.LevelSelectToTitle);
                break;
            case State.AddCoins_LevelSelect:
                Back(gui, State.AddCoinsToLevelSelect);
                break;
            case State.Pause:
                Back(gui, State.PauseToGameplay);
                break;
            case State.AddCoins_Gameplay:
                Back(gui, State.AddCoinsToGameplay);
                break;
            case State.Unlocks:
                gui?.PlayNaySound();
                gui?.ShowUnlockPurchasePopup(false);
                CurrentState = State.UnlocksToGameplay;
                break;
            case State.GameplayToLevelCompleteScreen:
            case State.LevelFailed:
                gui?.PlayNaySound();
                LeaveLevel();
                break;
        }
    }

    /// <summary>Replays the level: paid from the level-failed popup, free from the level-complete screen.</summary>
    public void Retry()
    {
        GUIManager? gui = Gui;
        if (_currentState == State.LevelFailed)
        {
            PlayerDataManager? player = Player;
            if (player is not null)
            {
                player.retries += 1;
            }

            gui?.PlayNaySound();
            if (player is not null)
            {
                player.SubtractCoins(player.levelRetryCost);
                Services.Analytics.ResourceEvent(ResourceFlow.Sink, CURRENCY, player.levelRetryCost, "Progression", "RetryLevel");
            }

            gui?.UpdateCoinsText();
            CurrentState = State.LevelFailedToLevelRetry;
        }
        else if (_currentState == State.GameplayToLevelCompleteScreen)
        {
            gui?.PlayNaySound();
            CurrentState = State.LevelCompleteToLevelRetry;
        }
    }

    /// <summary>Passes a failed level: paid on the furthest level reached, free on one already passed.</summary>
    public void Skip()
    {
        if (_currentState != State.LevelFailed)
        {
            return;
        }

        GUIManager? gui = Gui;
        gui?.PlayAyeSound();
        if (Player is { } player && player.selectedLevel >= player.highestLevel)
        {
            player.SubtractCoins(player.levelCompleteCost);
            Services.Analytics.ResourceEvent(ResourceFlow.Sink, CURRENCY, player.levelCompleteCost, "Progression", "CompleteLevel");
            gui?.UpdateCoinsText();
        }

        CompleteLevel(true);
    }

    public void Quit()
    {
        if (_currentState is State.LevelFailed or State.Pause)
        {
            Gui?.PlayNaySound();
            LeaveLevel();
        }
    }

    /// <summary>
    /// The level is done, by a good shot or a paid skip (<paramref name="cheat"/>): counts and progress are
    /// recorded, the next state is asked for (its entry runs before the balls are rated), then the shot is
    /// rated and paid, ball types unlock, and the record is saved.
    /// </summary>
    public void CompleteLevel(bool cheat)
    {
        PlayerDataManager? player = Player;
        int level = LevelNumber;
        int tier = 0;
        if (player is not null)
        {
            player.levelsCompleted += 1;
            player.best = Math.Max(player.best, player.levelsCompleted);
            player.selectedLevel = level;
            player.highestLevel = Math.Max(level, player.highestLevel);
            tier = TierOf(player.selectedLevel);
        }

        BallLibrary? library = BallLibrary.s_InstanceExists ? BallLibrary.s_Instance : null;
        bool unlock = library is not null && library.IsThereAnUnlockForLevel(level);
        bool tierOpen = player is not null && player.highestTier >= tier;
        CurrentState = (cheat, unlock, tierOpen) switch
        {
            (false, true, _) => State.GameplayToUnlockScreen,
            (false, false, _) => State.GameplayToLevelCompleteScreen,
            (true, true, true) => State.LevelFailedToUnlockToLevelComplete,
            (true, true, false) => State.GameplayToUnlockToLevelLocked,
            (true, false, false) => State.GameplayToLevelLocked,
            (true, false, true) => State.LevelFailedToLevelComplete,
        };

        if (BallManager.s_InstanceExists)
        {
            BallManager.s_Instance!.YayBalls(cheat);
        }

        library?.CheckUnlocksForLevel(level);
        library?.CheckUnlocks();
        player?.SaveData();
    }

    /// <summary>Free automatic attempts per level: one more with the extra life.</summary>
    public int GetRetriesAllowed()
        => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.boughtLife ? retriesAllowed + 1 : retriesAllowed;

    /// <summary>Buys the next tier of levels from the level select: one tier more, whatever tier was passed.</summary>
    public void UnlockTier(int tier)
    {
        if (_currentState != State.LevelSelect)
        {
            return;
        }

        GUIManager? gui = Gui;
        gui?.PlayUnlockSound();
        PlayerDataManager? player = Player;
        if (player is not null)
        {
            int cost = player.GetLevelTierCost(tier);
            player.SubtractCoins(cost);
            Services.Analytics.ResourceEvent(ResourceFlow.Sink, CURRENCY, cost, "Progression", "UnlockTier");
        }

        gui?.UpdateCoinsText();
        if (player is not null)
        {
            player.highestTier += 1;
            player.SaveData();
        }
    }

    /// <summary>A ball tapped on the unlocks screen: its purchase popup shows while it is still locked.</summary>
    public void SelectUnlock(int unlockID)
    {
        GUIManager? gui = Gui;
        gui?.UpdateUnlockPurchasePopup(unlockID);
        bool locked = !BallLibrary.s_InstanceExists || !BallLibrary.s_Instance!.IsBallUnlocked(unlockID);
        gui?.ShowUnlockPurchasePopup(locked);
    }

    private void Back(GUIManager? gui, State next)
    {
        gui?.PlayNaySound();
        CurrentState = next;
    }

    /// <summary>
    /// Forward from the level-complete screen: the next level is open when its tier is bought, else the
    /// game returns to the level select.
    /// </summary>
    private void TierRule(PlayerDataManager? player)
    {
        int tier = player is null ? 0 : TierOf(player.selectedLevel);
        CurrentState = player is not null && player.highestTier < tier ? State.LevelCompleteScreenToLevelLocked : State.LevelCompleteScreenToLevelComplete;
    }

    /// <summary>
    /// To the title, through the quit advert unless adverts are removed. When the advert routine already
    /// ends the level at once, the request for <see cref="State.QuitLevelAd"/> is dropped, as entering
    /// <see cref="State.LevelQuit"/> has started the popups' closing animations.
    /// </summary>
    private void LeaveLevel()
    {
        if (Player is { adsRemoved: true })
        {
            CurrentState = State.LevelQuit;
            return;
        }

        ShowQuitLevelAd();
        CurrentState = State.QuitLevelAd;
    }
}
