using Korvane.Data;

namespace Korvane.Managers;

/// <summary>The five advert routines of the state machine.</summary>
public enum AdvertRoutine
{
    /// <summary>An unrewarded advert between levels; no flow of the game starts it.</summary>
    BetweenLevel = 0,

    /// <summary>The unrewarded advert that may show when a level is left.</summary>
    Quit = 1,

    /// <summary>A rewarded advert from the level-failed popup (a free retry) or an add-coins popup (coins).</summary>
    Reward = 2,

    /// <summary>A rewarded advert that pays coins and changes no state.</summary>
    RewardNoStateChange = 3,

    /// <summary>A rewarded advert counted towards a ball type that unlocks by watching.</summary>
    Unlock = 4,
}

/// <summary>
/// The adverts: the advertising start-up, the network probe, and five routines that wait across frames
/// (one step per frame) for their placement to become ready, at most <see cref="adTimeoutTime"/>
/// seconds, then show it; and the handlers that turn each advert's end into rewards and state changes.
/// Leaving a level tries an unrewarded advert with a chance that grows by a third each time until one
/// is shown. The probe runs off the frame thread: a routine that needs it waits for its answer across
/// frames instead of holding the frame.
/// </summary>
public sealed partial class GameFlowManager
{
    /// <summary>Added to the quit advert's chance every time a level is left.</summary>
    public const float QUIT_AD_CHANCE_STEP = 0.33f;

    public const string VIDEO_FAILED_LINE = "Video failed to show";
    public const string VIDEO_SKIPPED_LINE = "The player skipped the video - DO NOT REWARD!";

    private const int ROUTINE_COUNT = 5;

    public int adTimeoutTime = 2;
    public string _gameId = "4021307";
    public bool _testMode;
    public string forcedVideoPlacementId = "ForcedVideo";
    public string rewardVideoPlacementId = "RetryLevel";

    private readonly RoutineRun[] m_routines = new RoutineRun[ROUTINE_COUNT];
    private Action<ShowResult>? m_betweenLevelResult;
    private Action<ShowResult>? m_quitResult;
    private Action<ShowResult>? m_rewardResult;
    private Action<ShowResult>? m_rewardNoStateChangeResult;
    private Action<ShowResult>? m_unlockResult;

    // An end state the interface refused (it was animating), asked again each frame while the state
    // it was asked from lasts, so the game never rests in an advert state with no advert.
    private State m_pendingEnd = State.None;
    private State m_pendingFrom = State.None;

    private enum RoutinePhase
    {
        Idle,

        /// <summary>Waiting for the network probe's answer.</summary>
        Probing,

        /// <summary>Waiting for the placement to become ready.</summary>
        Waiting,
    }

    private struct RoutineRun
    {
        public RoutinePhase phase;
        public float timer;
        public bool failed;
        public long frame;
    }

    /// <summary>True while the quit advert routine waits for the network or its placement.</summary>
    public bool QuitAdWaiting => IsRunning(AdvertRoutine.Quit);

    /// <summary>True while <paramref name="routine"/> waits for the network or its placement.</summary>
    public bool IsRunning(AdvertRoutine routine) => m_routines[(int)routine].phase != RoutinePhase.Idle;

    /// <summary>Seconds <paramref name="routine"/> has waited for its placement so far.</summary>
    public float RoutineTimer(AdvertRoutine routine) => m_routines[(int)routine].timer;

    /// <summary>Starts the advertising service when this device supports it.</summary>
    public void InitializeMonetization()
    {
        IAdvertService adverts = Services.Adverts;
        if (adverts.IsSupported)
        {
            adverts.Initialize(_gameId, _testMode);
        }
    }

    /// <summary>
    /// Whether the network answered the last finished probe, without waiting (a fresh probe starts for
    /// next time). The advert routines do not use it: they start a probe and wait for its answer.
    /// </summary>
    public static bool HasConnection()
    {
        Spindrel.Engine.Scene.World? world = Spindrel.Engine.Scene.World.Current;
        return world is not null && GameServices.For(world).Connectivity.HasConnection();
    }

    public void ShowBetweenLevelAd() => WaitForAndShowBetweenLevelAd();

    public void ShowQuitLevelAd() => WaitForAndShowQuitLevelAd();

    public void ShowRewardAd() => WaitForAndShowRewardAd();

    public void ShowRewardAdNoStateChange() => WaitForAndShowRewardAdNoStateChange();

    public void ShowUnlockAd() => WaitForAndShowUnlockAd();

    /// <summary>The between-level advert: unless the network is away, wait for the unrewarded placement and show it; the level completes either way.</summary>
    public void WaitForAndShowBetweenLevelAd() => Begin(AdvertRoutine.BetweenLevel);

    /// <summary>
    /// The quit advert: the chance grows, and unless the draw picks an advert and the network answers,
    /// the level is left at once; otherwise the waiting popup shows and the routine waits for the placement.
    /// </summary>
    public void WaitForAndShowQuitLevelAd() => Begin(AdvertRoutine.Quit);

    /// <summary>A rewarded advert: the waiting popup shows until the placement is ready, or says it failed.</summary>
    public void WaitForAndShowRewardAd() => Begin(AdvertRoutine.Reward);

    public void WaitForAndShowRewardAdNoStateChange() => Begin(AdvertRoutine.RewardNoStateChange);

    public void WaitForAndShowUnlockAd() => Begin(AdvertRoutine.Unlock);

    /// <summary>Whatever became of the between-level advert, the level completes.</summary>
    public void HandleBetweenLevelAdShowResult(ShowResult result)
    {
        if (result is ShowResult.Failed or ShowResult.Skipped or ShowResult.Finished)
        {
            RequestEnd(State.LevelComplete);
        }
    }

    /// <summary>Whatever became of the quit advert, the level is left.</summary>
    public void HandleQuitLevelAdShowResult(ShowResult result)
    {
        if (result is ShowResult.Failed or ShowResult.Skipped or ShowResult.Finished)
        {
            RequestEnd(State.LevelQuit);
        }
    }

    /// <summary>
    /// A rewarded advert watched to the end refills the free retries; outside the level-failed popup it
    /// pays coins and closes the add-coins popup it was watched from, on it the level is retried.
    /// </summary>
    public void HandleRewardAdShowResult(ShowResult result)
    {
        if (!RewardedEnd(result))
        {
            return;
        }

        PlayerDataManager? player = Player;
        if (player is not null)
        {
            player.retries = retriesAllowed;
            if (_currentState != State.LevelFailed)
            {
                player.AddCoins(player.coinsAwardedPerAdView);
                player.SaveData();
                AdViewCoinsEvent(player);
            }
        }

        RefreshRewardTexts();
        if (_currentState == State.LevelFailed)
        {
            CurrentState = State.LevelFailedToLevelRetry;
        }
        else
        {
            Pause();
        }
    }

    /// <summary>A rewarded advert watched to the end: its coins fly from the payout point to the counter.</summary>
    public void HandleRewardAdShowResultNoStateChange(ShowResult result)
    {
        if (!RewardedEnd(result))
        {
            return;
        }

        GUIManager? gui = Gui;
        PlayerDataManager? player = Player;
        int coins = player?.coinsAwardedPerAdView ?? 0;
        if (gui is not null)
        {
            gui.CollectCoinFromButton(coins, addCoinsImmediately: true, fudge: true);
        }
        else
        {
            player?.AddCoins(coins);
        }

        if (player is not null)
        {
            player.SaveData();
            AdViewCoinsEvent(player);
        }

        RefreshRewardTexts();
    }

    /// <summary>An unlock advert watched to the end counts towards the ball type of the unlock popup.</summary>
    public void HandleUnlockAdShowResult(ShowResult result)
    {
        if (RewardedEnd(result))
        {
            Gui?.UnlockAdViewed();
        }
    }

    /// <summary>The per-frame step of every waiting routine, and a refused end state asked again.</summary>
    private void StepAdvertRoutines()
    {
        if (m_pendingEnd != State.None)
        {
            if (_currentState != m_pendingFrom)
            {
                m_pendingEnd = State.None;
            }
            else
            {
                State end = m_pendingEnd;
                m_pendingEnd = State.None;
                RequestEnd(end);
            }
        }

        for (int i = 0; i < ROUTINE_COUNT; i++)
        {
            Step((AdvertRoutine)i);
        }
    }

    /// <summary>The routine's first step, made at once: its opening, then the first readiness check.</summary>
    private void Begin(AdvertRoutine routine)
    {
        ref RoutineRun run = ref m_routines[(int)routine];

        // A routine already waiting goes on waiting: its popup is up, and one advert will come of it.
        if (run.phase != RoutinePhase.Idle)
        {
            return;
        }

        run.frame = World.Time.FrameCount;
        switch (routine)
        {
            case AdvertRoutine.Quit:
                PlayerDataManager? player = Player;
                if (player is not null)
                {
                    player.quitAdChance += QUIT_AD_CHANCE_STEP;
                }

                float chance = player?.quitAdChance ?? QUIT_AD_CHANCE_STEP;
                if (World.Random.Value() > chance)
                {
                    RequestEnd(State.LevelQuit);
                    return;
                }

                StartProbe(routine, ref run);
                return;
            case AdvertRoutine.BetweenLevel:
                StartProbe(routine, ref run);
                return;
            default:
                Open(routine, ref run);
                return;
        }
    }

    /// <summary>The unrewarded routines go on only when the network answers; its probe may take frames.</summary>
    private void StartProbe(AdvertRoutine routine, ref RoutineRun run)
    {
        IConnectivity connectivity = Services.Connectivity;
        connectivity.BeginProbe();
        run.phase = RoutinePhase.Probing;
        ProbeAnswer(routine, ref run, connectivity.Poll());
    }

    private void ProbeAnswer(AdvertRoutine routine, ref RoutineRun run, ProbeState answer)
    {
        switch (answer)
        {
            case ProbeState.Probing:
                return;
            case ProbeState.Online:
                Open(routine, ref run);
                return;
            default:
                run.phase = RoutinePhase.Idle;
                RequestEnd(routine == AdvertRoutine.Quit ? State.LevelQuit : State.LevelComplete);
                return;
        }
    }

    /// <summary>The waiting popup shows, the wait starts, and the first readiness check is made.</summary>
    private void Open(AdvertRoutine routine, ref RoutineRun run)
    {
        Gui?.ShowAdViewPopup(true);
        run.timer = 0f;
        run.failed = false;
        run.phase = RoutinePhase.Waiting;
        Wait(routine, ref run);
    }

    /// <summary>One step of a routine, at most one a frame (the one made when it starts is that frame's).</summary>
    private void Step(AdvertRoutine routine)
    {
        ref RoutineRun run = ref m_routines[(int)routine];
        if (run.phase == RoutinePhase.Idle || run.frame == World.Time.FrameCount)
        {
            return;
        }

        run.frame = World.Time.FrameCount;
        if (run.phase == RoutinePhase.Probing)
        {
            ProbeAnswer(routine, ref run, Services.Connectivity.Poll());
        }
        else
        {
            Wait(routine, ref run);
        }
    }

    /// <summary>Not ready: give up once the time waited is past the limit, else wait a frame more. Ready: finish.</summary>
    private void Wait(AdvertRoutine routine, ref RoutineRun run)
    {
        string placement = PlacementOf(routine);
        if (!Services.Adverts.IsReady(placement))
        {
            if (run.timer > adTimeoutTime)
            {
                run.failed = true;
            }
            else
            {
                run.timer += World.Time.DeltaTime;
                return;
            }
        }

        run.phase = RoutinePhase.Idle;
        Finish(routine, run.failed, placement);
    }

    private void Finish(AdvertRoutine routine, bool failed, string placement)
    {
        GUIManager? gui = Gui;
        IAdvertService adverts = Services.Adverts;
        switch (routine)
        {
            case AdvertRoutine.BetweenLevel:
            case AdvertRoutine.Quit:
                State end = routine == AdvertRoutine.Quit ? State.LevelQuit : State.LevelComplete;
                gui?.DisableAdViewPopup();
                if (failed)
                {
                    RequestEnd(end);
                    return;
                }

                Action<ShowResult> handler = routine == AdvertRoutine.Quit
                    ? m_quitResult ??= HandleQuitLevelAdShowResult
                    : m_betweenLevelResult ??= HandleBetweenLevelAdShowResult;
                if (adverts.TryShow(placement, handler))
                {
                    if (routine == AdvertRoutine.Quit && Player is { } player)
                    {
                        player.quitAdChance = 0f;
                    }

                    return;
                }

                Services.Analytics.AdEvent(AdAction.FailedShow, AdType.Interstitial, adverts.NetworkName, placement);
                RequestEnd(end);
                return;
            default:
                if (failed)
                {
                    gui?.SetAdViewPopupFailed();
                    return;
                }

                gui?.DisableAdViewPopup();
                if (routine != AdvertRoutine.Unlock && Player is { } viewer)
                {
                    // The daily allowance: the level-failed popup's advert buys a retry, not coins, so it uses none.
                    viewer.CheckAdsRemaining();
                    bool counts = routine == AdvertRoutine.RewardNoStateChange || _currentState != State.LevelFailed;
                    if (counts && viewer.adViewsRemaining > 0)
                    {
                        viewer.adViewsRemaining -= 1;
                    }
                }

                Action<ShowResult> rewarded = routine switch
                {
                    AdvertRoutine.Reward => m_rewardResult ??= HandleRewardAdShowResult,
                    AdvertRoutine.RewardNoStateChange => m_rewardNoStateChangeResult ??= HandleRewardAdShowResultNoStateChange,
                    _ => m_unlockResult ??= HandleUnlockAdShowResult,
                };
                if (!adverts.TryShow(placement, rewarded))
                {
                    Services.Analytics.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, adverts.NetworkName, placement);
                }

                return;
        }
    }

    private string PlacementOf(AdvertRoutine routine)
        => routine is AdvertRoutine.BetweenLevel or AdvertRoutine.Quit ? forcedVideoPlacementId : rewardVideoPlacementId;

    /// <summary>
    /// Asks for an unrewarded routine's end state; when the interface refuses it (it animates), it is
    /// asked again each frame while the state it was asked from lasts.
    /// </summary>
    private void RequestEnd(State end)
    {
        State from = _currentState;
        CurrentState = end;
        if (_currentState == from && from != end)
        {
            m_pendingEnd = end;
            m_pendingFrom = from;
        }
    }

    /// <summary>The shared start of the rewarded handlers: true for a finished advert (reported), a log line for the others.</summary>
    private bool RewardedEnd(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                World.Services.Log.Error(VIDEO_FAILED_LINE);
                return false;
            case ShowResult.Skipped:
                World.Services.Log.Warning(VIDEO_SKIPPED_LINE);
                return false;
            case ShowResult.Finished:
                Services.Analytics.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, Services.Adverts.NetworkName, rewardVideoPlacementId);
                return true;
            default:
                return false;
        }
    }

    private void AdViewCoinsEvent(PlayerDataManager player)
        => Services.Analytics.ResourceEvent(ResourceFlow.Source, CURRENCY, player.coinsAwardedPerAdView, "AdView", "AdViewCoins");

    private static void RefreshRewardTexts()
    {
        if (Gui is not { } gui)
        {
            return;
        }

        gui.UpdateCoinsText();
        gui.UpdateWatchText();
        gui.UpdateRetryText();
        gui.UpdateSkipText();
        gui.UpdateLevelScreens();
    }
}
