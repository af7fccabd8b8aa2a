using Korvane.Data;

namespace Korvane.Managers;

/// <summary>
/// The advertising start-up, the network probe and the quit advert: leaving a level tries an
/// unrewarded advert with a chance that grows by a third each time until one is shown.
/// </summary>
public sealed partial class GameFlowManager
{
    /// <summary>Added to the quit advert's chance every time a level is left.</summary>
    public const float QUIT_AD_CHANCE_STEP = 0.33f;

    public int adTimeoutTime = 2;
    public string _gameId = "4021307";
    public bool _testMode;
    public string forcedVideoPlacementId = "ForcedVideo";
    public string rewardVideoPlacementId = "RetryLevel";

    private bool m_quitAdWaiting;
    private float m_quitAdTimer;
    private bool m_quitAdFailed;
    private long m_quitAdFrame = -1;
    private Action<ShowResult>? m_quitAdResult;

    /// <summary>True while the quit advert routine waits for its placement to become ready.</summary>
    public bool QuitAdWaiting => m_quitAdWaiting;

    /// <summary>Starts the advertising service when this device supports it.</summary>
    public void InitializeMonetization()
    {
        IAdvertService adverts = Services.Adverts;
        if (adverts.IsSupported)
        {
            adverts.Initialize(_gameId, _testMode);
        }
    }

    /// <summary>Whether the network answers; blocks the frame until it does or fails.</summary>
    public static bool HasConnection()
    {
        Spindrel.Engine.Scene.World? world = Spindrel.Engine.Scene.World.Current;
        return world is not null && GameServices.For(world).Connectivity.HasConnection();
    }

    /// <summary>
    /// The quit advert routine. Its first step runs here: the chance grows, and unless the draw picks an
    /// advert and the network answers, the level is left at once. Otherwise the waiting popup shows and
    /// the routine waits (one step per frame) for the placement, at most <see cref="adTimeoutTime"/> seconds.
    /// </summary>
    public void ShowQuitLevelAd()
    {
        PlayerDataManager? player = Player;
        if (player is not null)
        {
            player.quitAdChance += QUIT_AD_CHANCE_STEP;
        }

        float chance = player?.quitAdChance ?? QUIT_AD_CHANCE_STEP;
        if (World.Random.Value() > chance || !HasConnection())
        {
            m_quitAdWaiting = false;
            CurrentState = State.LevelQuit;
            return;
        }

        Gui?.ShowAdViewPopup(true);
        m_quitAdTimer = 0f;
        m_quitAdFailed = false;
        m_quitAdWaiting = true;
        StepAdvertRoutine();
    }

    /// <summary>Whatever became of the quit advert, the level is left.</summary>
    public void HandleQuitLevelAdShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
            case ShowResult.Finished:
                CurrentState = State.LevelQuit;
                break;
        }
    }

    /// <summary>One step of the waiting quit advert: keep waiting, or give up after the time-out, or show it.</summary>
    private void StepAdvertRoutine()
    {
        // One step per frame: the step made when the routine starts is that frame's.
        if (!m_quitAdWaiting || m_quitAdFrame == World.Time.FrameCount)
        {
            return;
        }

        m_quitAdFrame = World.Time.FrameCount;

        if (!Services.Adverts.IsReady(forcedVideoPlacementId))
        {
            if (m_quitAdTimer > adTimeoutTime)
            {
                m_quitAdFailed = true;
            }
            else
            {
                m_quitAdTimer += World.Time.DeltaTime;
                return;
            }
        }

        m_quitAdWaiting = false;
        Gui?.DisableAdViewPopup();
        if (m_quitAdFailed)
        {
            CurrentState = State.LevelQuit;
            return;
        }

        IAdvertService adverts = Services.Adverts;
        if (adverts.TryShow(forcedVideoPlacementId, m_quitAdResult ??= HandleQuitLevelAdShowResult))
        {
            if (Player is { } player)
            {
                player.quitAdChance = 0f;
            }

            return;
        }

        Services.Analytics.AdEvent(AdAction.FailedShow, AdType.Interstitial, adverts.NetworkName, forcedVideoPlacementId);
        CurrentState = State.LevelQuit;
    }
}
