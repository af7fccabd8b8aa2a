using Korvane.Data;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Tests.Data;

/// <summary>
/// One run of the game's player data: a world whose platform services keep their files in
/// the given folder (in memory when none), with a wall clock the test moves. Disposing ends the run the way the game
/// does (destroying the objects, so the manager saves), and a new instance on the same folder is the
/// next run.
/// </summary>
internal sealed class PlayerDataWorld : IDisposable
{
    public static readonly DateTimeOffset s_start = new(2025, 3, 10, 9, 0, 0, TimeSpan.FromHours(1));

    public PlayerDataWorld(string? folder, string deviceId = "device-A", DateTimeOffset? now = null, byte[]? saveFileSalt = null, AtomicWriteHooks? writeHooks = null)
    {
        World = new World { ThrowOnComponentError = true };
        World.Services.Log.AddSink(Log);
        Clock = new ManualWallClock(now ?? s_start);
        var device = new FixedDeviceIdentity(deviceId);
        Services = folder is null
            ? PlatformServices.CreateInMemory(World.Services.Log, Clock)
            : PlatformServices.CreateLocal(new PlatformSettings(folder, saveFileSalt), World.Services.Log, Clock, device, writeHooks);
        PlatformServices.Register(World, Services);
    }

    public World World { get; }

    public RecordingLogSink Log { get; } = new();

    public ManualWallClock Clock { get; }

    public PlatformServices Services { get; }

    public AudioMixer Mixer { get; } = new();

    public PlayerDataManager Player => PlayerDataManager.s_Instance!;

    public BallLibrary Library => BallLibrary.s_Instance!;

    /// <summary>Ball types with the given unlock rules; index 0 the starting ball.</summary>
    public static BallTypeDefinition[] Balls(params (int Level, BallUnlockCondition Condition)[] rules)
        => rules.Select((r, i) => new BallTypeDefinition { id = "ball" + i, name = "Ball " + i, localizedDescription = "BALL_" + i, unlockLevel = r.Level, unlockCondition = r.Condition }).ToArray();

    public static BallTypeDefinition[] Balls(int count) => Balls(Enumerable.Repeat((0, BallUnlockCondition.None), count).ToArray());

    /// <summary>Gives the build list a title scene and <paramref name="levels"/> level scenes.</summary>
    public void SetLevelCount(int levels)
        => World.Scenes.SetBuildList(Enumerable.Range(0, levels + 1).Select(i => new SceneDefinition(i == 0 ? "Title" : "Level " + i, static _ => { })));

    /// <summary>Builds the player-data objects in start-up order and (unless told not to) runs the first frame.</summary>
    public PlayerDataManager Start(BallTypeDefinition[] balls, Action<PlayerDataManager>? configure = null, bool withCalendars = true, bool withMixer = true, bool runFirstFrame = true)
    {
        // Created one by one, as the game's first scene does, so each finds the objects before it.
        World.CreateObject("BallLibrary").AddComponent<BallLibrary>(l => l.ballDefinitions = balls);
        if (withCalendars)
        {
            World.CreateObject("DailyAdRewards").AddComponent<DailyRewardCalendar>(c =>
            {
                c.instanceId = 0;
                c.rewards = PlayerDataObjects.DefaultAdAllowance();
            });
            World.CreateObject("DailyRewards").AddComponent<DailyRewardCalendar>(c =>
            {
                c.instanceId = 1;
                c.rewards = PlayerDataObjects.DefaultDailyGift();
            });
        }

        World.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>(p =>
        {
            p.audioMixer = withMixer ? Mixer : null;
            configure?.Invoke(p);
        });
        if (runFirstFrame)
        {
            World.RunFrame();
        }

        return Player;
    }

    public static DailyRewardCalendar AdCalendar => DailyRewardCalendar.GetInstance(0)!;

    public static DailyRewardCalendar GiftCalendar => DailyRewardCalendar.GetInstance(1)!;

    /// <summary>The record as the store holds it now.</summary>
    public string StoredText() => Services.SecureStore.Get(JsonSaverCloud.s_SaveName);

    public void Dispose()
    {
        foreach (var scene in new[] { World.Scenes.ActiveScene, World.Scenes.PersistentScene })
        {
            foreach (SceneObject root in scene.Roots.ToArray())
            {
                World.Destroy(root);
            }
        }
    }
}
