using System.Runtime.CompilerServices;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>How an advert that was shown ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Status of a level progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Whether coins came in or went out.</summary>
public enum ResourceFlow
{
    Source,
    Sink,
}

/// <summary>What happened to an advert.</summary>
public enum AdAction
{
    RewardReceived,
    FailedShow,
}

/// <summary>The kind of advert.</summary>
public enum AdType
{
    Interstitial,
    RewardedVideo,
}

/// <summary>The advertising service: placements named by strings become ready, and ready ones are shown.</summary>
public interface IAdvertService
{
    /// <summary>Whether adverts can run on this device at all.</summary>
    bool IsSupported { get; }

    /// <summary>The one lower-case word naming the advertising network in advert events.</summary>
    string NetworkName { get; }

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>
    /// Shows the placement's content, reporting its end to <paramref name="onResult"/>; false when there is
    /// no content or it cannot be shown (then the callback is never called).
    /// </summary>
    bool TryShow(string placementId, Action<ShowResult> onResult);
}

/// <summary>The analytics service the game reports its progression and economy to.</summary>
public interface IAnalytics
{
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string progression);

    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);

    void AdEvent(AdAction action, AdType type, string network, string placement);

    /// <summary>A store purchase: local currency code and price in minor units, the item, the cart and the store's receipt.</summary>
    void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
    {
    }
}

/// <summary>The voucher rewards service, told named moments of play.</summary>
public interface IVoucherRewards
{
    void SetErrorHandler(Action<string> onError);

    void Initialize(Action onComplete);

    void ReportMoment(string moment, Action onComplete);
}

/// <summary>What a network probe knows so far.</summary>
public enum ProbeState
{
    /// <summary>No probe has been made yet.</summary>
    Unknown,

    /// <summary>A probe is under way; ask again next frame.</summary>
    Probing,

    Online,
    Offline,
}

/// <summary>The network probe made before an unrewarded advert.</summary>
public interface IConnectivity
{
    /// <summary>Whether the network answered; a probe that runs off the frame thread answers from its last finished probe.</summary>
    bool HasConnection();

    /// <summary>Starts a probe unless one is under way; it never waits for the answer.</summary>
    void BeginProbe()
    {
    }

    /// <summary>The probe's state now, read each frame until it is answered; never waits.</summary>
    ProbeState Poll() => HasConnection() ? ProbeState.Online : ProbeState.Offline;
}

/// <summary>
/// The outside services of the game flow for one world: adverts, analytics, vouchers and the network
/// probe. A host that has real ones registers them before the game's objects start; a world nobody
/// registered gets the "none configured" set, which never has an advert ready, drops events and reports
/// no connection; the game flow logs which services are not configured when it starts.
/// </summary>
public sealed class GameServices
{
    private static readonly ConditionalWeakTable<World, GameServices> s_byWorld = new();

    public GameServices(IAdvertService adverts, IAnalytics analytics, IVoucherRewards vouchers, IConnectivity connectivity)
    {
        Adverts = adverts;
        Analytics = analytics;
        Vouchers = vouchers;
        Connectivity = connectivity;
    }

    public IAdvertService Adverts { get; }

    public IAnalytics Analytics { get; }

    public IVoucherRewards Vouchers { get; }

    public IConnectivity Connectivity { get; }

    /// <summary>The set in which no service is configured.</summary>
    public static GameServices NoneConfigured()
        => new(new NoAdvertService(), new NoAnalytics(), new NoVoucherRewards(), new NoConnectivity());

    /// <summary>Writes one line for each service that is not configured; the game flow does it at start-up.</summary>
    public void LogNoneConfigured(EngineLog log)
    {
        if (Adverts is NoAdvertService)
        {
            log.Info("No advertising service configured: no advert will be shown");
        }

        if (Analytics is NoAnalytics)
        {
            log.Info("No analytics service configured: events are not sent");
        }

        if (Vouchers is NoVoucherRewards)
        {
            log.Info("No voucher rewards service configured: moments are not reported");
        }

        if (Connectivity is NoConnectivity)
        {
            log.Info("No connectivity probe configured: the game counts as offline, so unrewarded adverts are skipped");
        }
    }

    /// <summary>Makes <paramref name="services"/> the set of <paramref name="world"/>; do it before the game's objects start.</summary>
    public static void Register(World world, GameServices services) => s_byWorld.AddOrUpdate(world, services);

    /// <summary>The set of <paramref name="world"/>; the "none configured" set when none was registered.</summary>
    public static GameServices For(World world) => s_byWorld.GetValue(world, static _ => NoneConfigured());
}

/// <summary>No advertising service configured: not supported, nothing ever ready, nothing shown.</summary>
public sealed class NoAdvertService : IAdvertService
{
    public bool IsSupported => false;

    public string NetworkName => "none";

    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string placementId) => false;

    public bool TryShow(string placementId, Action<ShowResult> onResult) => false;
}

/// <summary>No analytics service configured: events are dropped.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void Initialize()
    {
    }

    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
    }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
    }

    public void AdEvent(AdAction action, AdType type, string network, string placement)
    {
    }
}

/// <summary>No voucher rewards service configured: moments are not reported and no completion arrives.</summary>
public sealed class NoVoucherRewards : IVoucherRewards
{
    public void SetErrorHandler(Action<string> onError)
    {
    }

    public void Initialize(Action onComplete)
    {
    }

    public void ReportMoment(string moment, Action onComplete)
    {
    }
}

/// <summary>No network probe configured: there is never a connection, so unrewarded adverts are skipped.</summary>
public sealed class NoConnectivity : IConnectivity
{
    public bool HasConnection() => false;
}
