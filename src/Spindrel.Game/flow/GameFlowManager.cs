using Korvane.Singletons;

namespace Korvane.Managers;

/// <summary>
/// Holds the one game state of the whole run and announces every change. The state machine that
/// decides the changes and their entry actions is built on top of this.
/// </summary>
public sealed class GameFlowManager : PersistentSingleton<GameFlowManager>
{
    /// <summary>
    /// Raised after every accepted change, with the new and the previous state, before the setter returns.
    /// Subscribers belong to the world the subscribing thread runs.
    /// </summary>
    public static event GameStateChanged? GameStateChangedEvent
    {
        add => CurrentSubscribers().Changed += value;
        remove => CurrentSubscribers().Changed -= value;
    }

    private State _currentState = State.None;

    public delegate void GameStateChanged(State newState, State prevState);

    public enum State
    {
        None = 0,
        IntroToTitle = 1,
        Title = 2,
        TitleToSettings = 3,
        Settings = 4,
        SettingsToTitle = 5,
        TitleToAddCoins = 6,
        AddCoins_Title = 7,
        AddCoinsToTitle = 8,
        TitleToGift = 9,
        Gift = 10,
        GiftToTitle = 11,
        TitleToShop = 12,
        Shop = 13,
        ShopToTitle = 14,
        TitleToLevelSelect = 15,
        LevelSelect = 16,
        LevelSelectToTitle = 17,
        LevelSelectToBetweenLevels = 18,
        TitleToBetweenLevels = 19,
        LevelSelectToAddCoins = 20,
        AddCoins_LevelSelect = 21,
        AddCoinsToLevelSelect = 22,
        BetweenLevels = 23,
        LevelIntro = 24,
        Gameplay = 25,
        GameplayToLevelCompleteScreen = 26,
        LevelCompleteScreenToLevelComplete = 27,
        LevelCompleteScreenToLevelLocked = 28,
        GameplayToLevelFailed = 29,
        LevelFailedToLevelAutoRetry = 30,
        GameplayToPause = 31,
        Pause = 32,
        PauseToGameplay = 33,
        LevelFailedToLevelComplete = 34,
        LevelFailedToLevelRetry = 35,
        LevelRetryToBetweenLevels = 36,
        LevelCompleteToLevelRetry = 37,
        GameplayToAddCoins = 38,
        AddCoins_Gameplay = 39,
        AddCoinsToGameplay = 40,
        BetweenLevelAd = 41,
        QuitLevelAd = 42,
        LevelComplete = 43,
        LevelFailed = 44,
        LevelQuit = 45,
        LevelQuitToTitle = 46,
        GameplayToLevelLocked = 47,
        LevelLockedToLevelSelect = 48,
        GameplayToUnlocks = 49,
        Unlocks = 50,
        UnlocksToGameplay = 51,
        GameplayToUnlockScreen = 52,
        UnlockScreenToLevelCompleteScreen = 53,
        GameplayToUnlockToLevelLocked = 54,
        LevelFailedToUnlockToLevelComplete = 55,
        UnlockToLevelLocked = 56,
        UnlockToLevelComplete = 57,
    }

    /// <summary>
    /// The current state. Setting it to a different state stores it and raises
    /// <see cref="GameStateChangedEvent"/>; a request for the current state changes nothing.
    /// </summary>
    public State CurrentState
    {
        get => _currentState;
        set
        {
            if (value == _currentState)
            {
                return;
            }

            State previous = _currentState;
            _currentState = value;
            World.State.Get<Subscribers>().Changed?.Invoke(value, previous);
        }
    }

    /// <summary>The current state, or <see cref="State.None"/> when no manager is live.</summary>
    public static State CurrentStateOrNone => s_InstanceExists ? s_Instance!.CurrentState : State.None;

    private static Subscribers CurrentSubscribers()
        => (Spindrel.Engine.Scene.World.Current ?? throw new InvalidOperationException("No world runs on this thread.")).State.Get<Subscribers>();

    private sealed class Subscribers
    {
        public GameStateChanged? Changed;
    }
}
