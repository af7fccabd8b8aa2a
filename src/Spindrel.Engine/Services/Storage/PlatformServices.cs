using System.Runtime.CompilerServices;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// The local platform services a world's game code uses: its data folder, the device identifier, the
/// secure key-value store, the wall clock of the daily calendars, storage settings and the log their
/// failures go to. Each world has its own set: the desktop program registers the real local set at
/// start-up (<see cref="Register"/>); a world nobody registered gets an in-memory set on first use, so
/// tests and tools that do not care never touch the disk and never share state between worlds.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<World, PlatformServices> s_byWorld = new();

    public PlatformServices(DataFolder folder, IDeviceIdentity device, ISecureStore secureStore, IWallClock clock, EngineLog log, byte[]? saveFileSalt = null)
    {
        Folder = folder;
        Device = device;
        SecureStore = secureStore;
        Clock = clock;
        Log = log;
        SaveFileSalt = saveFileSalt;
    }

    public DataFolder Folder { get; }

    public IDeviceIdentity Device { get; }

    public ISecureStore SecureStore { get; }

    public IWallClock Clock { get; }

    public EngineLog Log { get; }

    /// <summary>Key-derivation salt of the fallback save file when configured; null keeps the built-in one.</summary>
    public byte[]? SaveFileSalt { get; }

    /// <summary>
    /// Real local services: files in <paramref name="settings"/>' data folder, the OS device identity, the
    /// local clock unless given. Without a data folder everything is kept in memory and the player is told.
    /// </summary>
    public static PlatformServices CreateLocal(PlatformSettings settings, EngineLog log, IWallClock? clock = null, IDeviceIdentity? device = null, AtomicWriteHooks? writeHooks = null)
    {
        var folder = new DataFolder(settings.DataFolderPath, log, writeHooks);
        clock ??= new SystemWallClock();
        device ??= new LocalDeviceIdentity(folder, log);
        if (!folder.IsPersistent)
        {
            folder.ReportMissing();
            return new PlatformServices(folder, device, new MemorySecureStore(), clock, log, settings.SaveFileSalt);
        }

        return new PlatformServices(folder, device, new EncryptedFileStore(folder, device, clock, log), clock, log, settings.SaveFileSalt);
    }

    /// <summary>Services that keep everything in memory for the run.</summary>
    public static PlatformServices CreateInMemory(EngineLog log, IWallClock? clock = null)
        => new(new DataFolder(null, log), new FixedDeviceIdentity("in-memory"), new MemorySecureStore(), clock ?? new SystemWallClock(), log);

    /// <summary>Makes <paramref name="services"/> the set of <paramref name="world"/>; do it before the game's objects are created.</summary>
    public static void Register(World world, PlatformServices services) => s_byWorld.AddOrUpdate(world, services);

    /// <summary>The set of <paramref name="world"/>; an in-memory set logging to the world's log when none was registered.</summary>
    public static PlatformServices For(World world) => s_byWorld.GetValue(world, static w => CreateInMemory(w.Services.Log));
}
