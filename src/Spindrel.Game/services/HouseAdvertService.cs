using Korvane.Managers;

namespace Spindrel.Game.Services;

/// <summary>Where a placement of the house adverts stands.</summary>
public enum PlacementState
{
    /// <summary>The service has not been started.</summary>
    Idle,

    /// <summary>Content is on its way; ready after the fill time.</summary>
    Filling,

    Ready,

    /// <summary>Its advert is on the screen.</summary>
    Showing,
}

/// <summary>
/// The advert on the screen, as the interface draws it: which placement, its title and body phrases,
/// the seconds left, whether the close control may be used now and what closing now gives.
/// </summary>
public sealed class AdvertPlayback
{
    private readonly HouseAdvertService m_service;

    internal AdvertPlayback(HouseAdvertService service, string placementId, bool rewarded, float duration, float closeAfter)
    {
        m_service = service;
        PlacementId = placementId;
        Rewarded = rewarded;
        Duration = duration;
        CloseAfter = closeAfter;
    }

    public string PlacementId { get; }

    /// <summary>A rewarded advert pays only when watched to the end; closing it early counts as skipped.</summary>
    public bool Rewarded { get; }

    public float Duration { get; }

    /// <summary>Seconds into the advert from which it may be closed.</summary>
    public float CloseAfter { get; }

    public float Elapsed { get; internal set; }

    public float RemainingSeconds => MathF.Max(0f, Duration - Elapsed);

    /// <summary>Whole seconds left, rounded up, for the countdown the player reads.</summary>
    public int RemainingWholeSeconds => (int)MathF.Ceiling(RemainingSeconds);

    public bool CanCloseEarly => Elapsed >= CloseAfter - HouseAdvertService.TIME_EPSILON;

    /// <summary>Fraction of the advert shown, 0 to 1, for a progress bar.</summary>
    public float Progress => Duration <= 0f ? 1f : MathF.Min(1f, Elapsed / Duration);

    public string TitlePhrase => HouseAdvertService.TITLE_PHRASE;

    public string BodyPhrase => HouseAdvertService.BODY_PHRASE;

    /// <summary>The player closes the advert: skipped before its end, and only once closing is allowed.</summary>
    public bool Close() => m_service.Close(this);
}

/// <summary>
/// The game's own adverts, shown in the game's window: each placement fills after a short time, shows
/// a countdown the interface draws (<see cref="Current"/>), and reports how it ended (finished, skipped
/// when closed early, failed) from the world's frame step, on the frame thread. It is stepped by the
/// world's <see cref="LocalServices"/>. "RetryLevel" is rewarded and may be closed at any time (closing
/// it early forfeits the reward); "ForcedVideo" may be closed after a few seconds. A shown placement
/// fills again. Faults (<see cref="AdvertFault"/>) make it never fill, fill too slowly for the game's
/// wait, fill with content that cannot be shown, or fail while showing.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    public const string NETWORK_NAME = "house";
    public const string FORCED_PLACEMENT = "ForcedVideo";
    public const string REWARDED_PLACEMENT = "RetryLevel";
    public const string TITLE_PHRASE = "ADVERT_HOUSE_TITLE";
    public const string BODY_PHRASE = "ADVERT_HOUSE_BODY";

    /// <summary>Phrase keys of the close control, the countdown's words before the seconds, and the rewarded advert's warning.</summary>
    public const string CLOSE_PHRASE = "ADVERT_CLOSE";
    public const string CLOSE_IN_PHRASE = "ADVERT_CLOSE_IN";
    public const string FORFEIT_PHRASE = "ADVERT_REWARD_FORFEIT";

    /// <summary>Frame lengths do not add up exactly: a time this close to its mark has reached it.</summary>
    public const float TIME_EPSILON = 1e-4f;

    private readonly AdvertSettings m_settings;
    private readonly Placement[] m_placements;
    private AdvertPlayback? m_current;
    private Placement? m_showing;
    private Action<ShowResult>? m_onResult;
    private ShowResult? m_ended;

    public HouseAdvertService(AdvertSettings settings)
    {
        m_settings = settings;
        m_placements = new[] { new Placement(FORCED_PLACEMENT, false), new Placement(REWARDED_PLACEMENT, true) };
    }

    public bool IsSupported => true;

    public string NetworkName => NETWORK_NAME;

    public bool Initialized { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The advert on the screen, or null.</summary>
    public AdvertPlayback? Current => m_current;

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized)
        {
            return;
        }

        Initialized = true;
        TestMode = testMode;
        foreach (Placement placement in m_placements)
        {
            StartFill(placement);
        }
    }

    public PlacementState StateOf(string placementId) => Find(placementId)?.State ?? PlacementState.Idle;

    public bool IsReady(string placementId) => Find(placementId) is { State: PlacementState.Ready };

    public bool TryShow(string placementId, Action<ShowResult> onResult)
    {
        Placement? placement = Find(placementId);
        if (placement is not { State: PlacementState.Ready } || m_current is not null)
        {
            return false;
        }

        if (m_settings.Fault == AdvertFault.Unshowable)
        {
            // The content that came cannot be played: it is dropped and the placement fills again.
            StartFill(placement);
            return false;
        }

        placement.State = PlacementState.Showing;
        m_showing = placement;
        m_onResult = onResult;
        m_ended = null;
        float closeAfter = placement.Rewarded ? 0f : MathF.Min(m_settings.UnrewardedCloseAfterSeconds, m_settings.AdvertSeconds);
        m_current = new AdvertPlayback(this, placementId, placement.Rewarded, m_settings.AdvertSeconds, closeAfter);
        return true;
    }

    /// <summary>
    /// Advances fills and the advert on the screen by <paramref name="deltaTime"/>; an ended advert reports
    /// here. While the player cannot see it (<paramref name="watched"/> false: the window lost the focus) the
    /// advert holds where it is, as a video advert pauses with its app.
    /// </summary>
    public void Step(float deltaTime, bool watched = true)
    {
        foreach (Placement placement in m_placements)
        {
            if (placement.State == PlacementState.Filling)
            {
                placement.FillLeft -= deltaTime;
                if (placement.FillLeft <= TIME_EPSILON)
                {
                    placement.State = PlacementState.Ready;
                }
            }
        }

        AdvertPlayback? current = m_current;
        if (current is null)
        {
            return;
        }

        if (m_ended is null && watched)
        {
            current.Elapsed = MathF.Min(current.Duration, current.Elapsed + deltaTime);
            if (m_settings.Fault == AdvertFault.ShowFailure && current.Elapsed >= MathF.Min(m_settings.FailAfterSeconds, current.Duration) - TIME_EPSILON)
            {
                m_ended = ShowResult.Failed;
            }
            else if (current.Elapsed >= current.Duration - TIME_EPSILON)
            {
                m_ended = ShowResult.Finished;
            }
        }

        if (m_ended is { } result)
        {
            End(result);
        }
    }

    internal bool Close(AdvertPlayback playback)
    {
        if (!ReferenceEquals(playback, m_current) || m_ended is not null || !playback.CanCloseEarly)
        {
            return false;
        }

        // Reported at the next step, with everything else the service tells the game.
        m_ended = playback.Elapsed >= playback.Duration - TIME_EPSILON ? ShowResult.Finished : ShowResult.Skipped;
        return true;
    }

    private void End(ShowResult result)
    {
        Action<ShowResult>? onResult = m_onResult;
        Placement placement = m_showing!;
        m_current = null;
        m_showing = null;
        m_onResult = null;
        m_ended = null;
        StartFill(placement);
        onResult?.Invoke(result);
    }

    private void StartFill(Placement placement)
    {
        switch (m_settings.Fault)
        {
            case AdvertFault.NoFill:
                placement.State = PlacementState.Filling;
                placement.FillLeft = float.PositiveInfinity;
                return;
            case AdvertFault.SlowFill:
                placement.State = PlacementState.Filling;
                placement.FillLeft = m_settings.SlowFillSeconds;
                return;
            default:
                placement.State = PlacementState.Filling;
                placement.FillLeft = m_settings.FillSeconds;
                return;
        }
    }

    private Placement? Find(string placementId)
    {
        foreach (Placement placement in m_placements)
        {
            if (string.Equals(placement.Id, placementId, StringComparison.Ordinal))
            {
                return Initialized ? placement : null;
            }
        }

        return null;
    }

    private sealed class Placement
    {
        public Placement(string id, bool rewarded)
        {
            Id = id;
            Rewarded = rewarded;
        }

        public string Id { get; }

        public bool Rewarded { get; }

        public PlacementState State;

        public float FillLeft;
    }
}
