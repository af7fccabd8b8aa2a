using Korvane.Data;
using Korvane.Singletons;

namespace Korvane.Managers;

/// <summary>
/// The game's conductor: holds the one game state of the whole run, runs each state's entry actions and
/// announces every change; each frame it advances the transitional states whose conditions hold and, in
/// <see cref="State.Gameplay"/>, judges the shot once every ball rests. The buttons' actions, start-up and
/// level bookkeeping are in <c>GameFlowActions.cs</c>, the per-frame step in <c>GameFlowFrame.cs</c>, the
/// adverts in <c>GameFlowAdverts.cs</c>.
/// </summary>
public sealed partial class GameFlowManager : PersistentSingleton<GameFlowManager>
{
    /// <summary>Seconds on the title screen (adverts not removed) after which the reminder popup shows.</summary>
    public float reminderTime = 5f;

    /// <summary>Free automatic attempts per level; the extra life adds one (<see cref="GetRetriesAllowed"/>).</summary>
    public int retriesAllowed = 3;

    /// <summary>
    /// True when this manager conducts the game: start-up, entry actions, the per-frame advance and the
    /// buttons' actions. False (the default) for worlds conducted by something else, such as a single
    /// level's stand-in runner or a test board, where a change is only stored and announced.
    /// </summary>
    public bool conductsGame;

    private float _reminderTimer;
    private bool _fromTitle;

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
    /// The current state. A request for the current state, or any request while the interface animates
    /// (<see cref="GUIManager.IsTransitioning"/>), is dropped without trace. Otherwise the advert allowance
    /// is refreshed, the reminder timer restarts, the new state's entry actions run and then
    /// <see cref="GameStateChangedEvent"/> is raised with the new and the previous state. While the manager
    /// does not conduct the game (<see cref="conductsGame"/> false) a change is only stored and announced.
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

            if (conductsGame)
            {
                if (GUIManager.s_InstanceExists && GUIManager.s_Instance!.IsTransitioning())
                {
                    return;
                }

                if (PlayerDataManager.s_InstanceExists)
                {
                    PlayerDataManager.s_Instance!.CheckAdsRemaining();
                }
            }

            State previous = _currentState;
            _reminderTimer = 0f;
            _currentState = value;
            if (conductsGame)
            {
                Enter(value);
            }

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
