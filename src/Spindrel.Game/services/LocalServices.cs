using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Game.Services;

/// <summary>
/// The real local services of one world: the store, house adverts, analytics, vouchers and the network
/// probe, built from <see cref="LocalServiceSettings"/> over the world's platform services. Installing
/// registers them as the world's <see cref="GameServices"/> and purchase service and adds this as a frame
/// system, whose step (after the frame's component calls) delivers the answers that arrived from other
/// threads and advances the timed services. Dispose it before the data folder is released.
/// </summary>
public sealed class LocalServices : IFrameSystem, IDisposable
{
    private LocalServices(World world, PlatformServices platform, LocalServiceSettings settings)
    {
        Queue = new FrameQueue(world.Services.Log, world.ThrowOnComponentError);
        Purchases = new LocalPurchaseService(Queue, platform.Folder, platform.Log, platform.Clock, world.Services.Phrases, settings.Store);
        Adverts = new HouseAdvertService(settings.Adverts);
        Analytics = new LocalAnalytics(platform.Folder, platform.Clock, Queue, platform.Log, settings.Analytics, LocalAnalytics.PlayerSetting(world));
        Vouchers = new LocalVoucherRewards(settings.Vouchers, platform.Clock);
        Probe = new HttpConnectivityProbe(settings.Probe, Queue, platform.Log);
        Services = new GameServices(Adverts, Analytics, Vouchers, Probe);
        m_input = world.Input;
    }

    private readonly Spindrel.Engine.Input.TouchInput m_input;

    public FrameQueue Queue { get; }

    public LocalPurchaseService Purchases { get; }

    public HouseAdvertService Adverts { get; }

    public LocalAnalytics Analytics { get; }

    public LocalVoucherRewards Vouchers { get; }

    public HttpConnectivityProbe Probe { get; }

    public GameServices Services { get; }

    /// <summary>
    /// Builds the local services of <paramref name="world"/> and makes them its services; do it before the
    /// game's objects start. A first network probe starts at once, so its answer is known before it is needed.
    /// </summary>
    public static LocalServices Install(World world, PlatformServices platform, LocalServiceSettings settings)
    {
        var services = new LocalServices(world, platform, settings);
        GameServices.Register(world, services.Services);
        PurchaseServices.Register(world, services.Purchases);
        world.AddFrameSystem(services);
        services.Probe.BeginProbe();
        return services;
    }

    public void Step(float deltaTime)
    {
        Queue.Drain();
        Adverts.Step(deltaTime, watched: m_input.Snapshot.WindowFocused);
        Vouchers.Step(deltaTime);
    }

    public void Dispose()
    {
        Probe.Dispose();
        Analytics.Dispose();
    }
}
