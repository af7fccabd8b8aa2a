using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// One conducted run of the whole game on the headless host: the run objects as the game makes them,
/// a build list of the title and small one-ball levels (each on finish tiles, so a fired shot that
/// comes to rest completes it unless the test dooms the ball), recording outside services, and a
/// distinct clip per interface sound. Nothing runs until <see cref="Start"/>, so a test can set up the
/// player's record first.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const int MAX_FRAMES = 60 * 30;

    /// <summary>One ball in the middle of finish tiles.</summary>
    public const string ONE_BALL_LEVEL_JSON = """
        {
          "format": "spindrel-level",
          "version": 1,
          "name": "Flow test",
          "grid": [ "GGG", "GGG", "GGG" ],
          "balls": [ { "x": 1, "z": 1, "cue": true } ]
        }
        """;

    private FrameHand? m_hand;

    private static readonly string[] s_soundNames = { "open", "close", "aye", "nay", "start", "generic", "unlock" };

    /// <summary>Two balls of different colours apart on finish tiles: at rest but never linked.</summary>
    public const string TWO_BALL_LEVEL_JSON = """
        {
          "format": "spindrel-level",
          "version": 1,
          "name": "Flow test, two balls",
          "grid": [ "GGGGG", "GGGGG", "GGGGG" ],
          "balls": [ { "x": 0, "z": 1, "cue": true, "colour": 0 }, { "x": 4, "z": 1, "colour": 1 } ]
        }
        """;

    /// <summary>
    /// A run on the headless host; with <paramref name="dataFolder"/> the player's record lives in files
    /// there (one device), so a second run on the same folder is the program started again.
    /// </summary>
    public GameRun(int levels = 12, BallTypeDefinition[]? balls = null, string levelJson = ONE_BALL_LEVEL_JSON, string? dataFolder = null)
    {
        Host = new HeadlessHost(11);
        World.ThrowOnComponentError = true;
        World.Services.Log.AddSink(Log);
        if (dataFolder is not null)
        {
            PlatformServices.Register(World, PlatformServices.CreateLocal(new PlatformSettings(dataFolder), World.Services.Log, device: new FixedDeviceIdentity("device-A")));
        }

        GameServices.Register(World, new GameServices(Adverts, Analytics, Vouchers, Connectivity));
        GameSetup.CreateRunObjects(World, null, conducted: true, balls);

        LevelFile level = LevelParser.Parse(levelJson, "flow-test.json");
        World.Scenes.SetBuildList(Enumerable.Range(0, levels + 1).Select(i => i == 0
            ? new SceneDefinition("Title", static _ => { })
            : new SceneDefinition("Level " + i, w => LevelBuilder.Build(w, level))));

        GUIManager gui = Gui;
        gui.openSound = Clip("open");
        gui.closeSound = Clip("close");
        gui.ayeSound = Clip("aye");
        gui.naySound = Clip("nay");
        gui.startSound = Clip("start");
        gui.genericSound = Clip("generic");
        gui.unlockSound = Clip("unlock");
        GameFlowManager.GameStateChangedEvent += (n, p) => Changes.Add((n, p));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingLogSink Log { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public ScriptedAdverts Adverts { get; } = new();

    public RecordingVouchers Vouchers { get; } = new();

    public SwitchedConnectivity Connectivity { get; } = new();

    public List<(State New, State Previous)> Changes { get; } = new();

    public GameFlowManager Flow => GameFlowManager.s_Instance!;

    public GUIManager Gui => GUIManager.s_Instance!;

    public PlayerDataManager Player => PlayerDataManager.s_Instance!;

    public LoadManager Loader => LoadManager.s_Instance!;

    public TransitionManager Board => TransitionManager.s_Instance!;

    public BallManager Balls => BallManager.s_Instance!;

    public State State => Flow.CurrentState;

    public int Level => World.Scenes.ActiveSceneBuildIndex;

    /// <summary>The interface sounds played so far, by name, in order.</summary>
    public List<string> Sounds => ((RecordingAudioOutput)World.Services.Audio).Played
        .Select(p => p.Clip.Name).Where(n => s_soundNames.Contains(n)).ToList();

    public void ClearSounds() => ((RecordingAudioOutput)World.Services.Audio).Clear();

    /// <summary>Loads <paramref name="scene"/> as the scene the game starts in and runs the first frame (the start-up).</summary>
    public GameRun Start(int scene = 0)
    {
        World.Scenes.LoadScene(scene);
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Runs frames until the state is <paramref name="state"/>; fails the test when it never comes.</summary>
    public void RunUntil(State state)
    {
        bool reached = Host.RunUntil(() => State == state, MAX_FRAMES);
        Assert.True(reached, $"expected {state}, still in {State} after {MAX_FRAMES} frames");
    }

    /// <summary>Runs frames until the interface is idle; the state then rests or waits only on the board or a load.</summary>
    public void RunUntilIdle()
    {
        bool idle = Host.RunUntil(() => !Gui.IsTransitioning(), MAX_FRAMES);
        Assert.True(idle, "the interface never came to rest");
    }

    /// <summary>From the title screen of a new player into the first level's play.</summary>
    public void PlayFirstLevel()
    {
        RunUntil(State.Title);
        Flow.GoForward();
        RunUntil(State.Gameplay);
    }

    /// <summary>Fires the shot and lets it be judged: on the finish tiles it succeeds, a doomed ball fails.</summary>
    public void Shoot(bool success)
    {
        Assert.Equal(State.Gameplay, State);
        if (!success)
        {
            foreach (Ball ball in Balls.m_balls)
            {
                ball.doomed = true;
            }
        }

        // Judged in the first frame, acted on in the next.
        Balls.shotsFired = true;
        Host.RunFrames(2);
        Assert.NotEqual(State.Gameplay, State);
    }

    /// <summary>Runs one frame with <paramref name="action"/> called inside it, among the per-frame calls, as a button press would be.</summary>
    public void DuringFrame(Action action)
    {
        if (m_hand is not { IsAlive: true })
        {
            SceneObject hand = World.CreateObject("Test hand");
            hand.SurviveSceneLoads();
            m_hand = hand.AddComponent<FrameHand>();
        }

        m_hand.next = action;
        Host.RunFrames(1);
        Assert.Null(m_hand.next);
    }

    /// <summary>The recorded events of one kind, as text.</summary>
    public List<string> Events(string prefix) => Analytics.Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Ends the run as the program ends it: every object destroyed (the managers save), then the data folder let go.</summary>
    public void Dispose()
    {
        World.Shutdown();
        PlatformServices.For(World).Folder.Dispose();
    }

    private static AudioClip Clip(string name) => new(name, new short[1]);
}

/// <summary>Calls a test's action once, in its next frame.</summary>
internal sealed class FrameHand : Component
{
    public Action? next;

    protected internal override void OnFrame()
    {
        Action? action = next;
        next = null;
        action?.Invoke();
    }
}

/// <summary>Keeps every analytics event as one line of text.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public bool Initialised { get; private set; }

    public List<string> Events { get; } = new();

    public void Initialize() => Initialised = true;

    public void ProgressionEvent(ProgressionStatus status, string progression) => Events.Add($"Progression {status} {progression}");

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Events.Add($"Resource {flow} {currency} {amount} {itemType} {itemId}");

    public void AdEvent(AdAction action, AdType type, string network, string placement) => Events.Add($"Ad {action} {type} {network} {placement}");
}

/// <summary>An advertising service whose readiness and showing the test decides.</summary>
internal sealed class ScriptedAdverts : IAdvertService
{
    public bool Supported { get; set; } = true;

    public bool Ready { get; set; }

    public bool Showable { get; set; } = true;

    public (string GameId, bool TestMode)? InitialisedWith { get; private set; }

    public Action<ShowResult>? PendingResult { get; private set; }

    public bool IsSupported => Supported;

    public string NetworkName => "scripted";

    public void Initialize(string gameId, bool testMode) => InitialisedWith = (gameId, testMode);

    public bool IsReady(string placementId) => Ready;

    public bool TryShow(string placementId, Action<ShowResult> onResult)
    {
        if (!Showable)
        {
            return false;
        }

        PendingResult = onResult;
        return true;
    }
}

/// <summary>Records moments and completes each one at once.</summary>
internal sealed class RecordingVouchers : IVoucherRewards
{
    public List<string> Moments { get; } = new();

    public Action<string>? ErrorHandler { get; private set; }

    public void SetErrorHandler(Action<string> onError) => ErrorHandler = onError;

    public void Initialize(Action onComplete) => onComplete();

    public void ReportMoment(string moment, Action onComplete)
    {
        Moments.Add(moment);
        onComplete();
    }
}

/// <summary>A network that is there or not, as the test says; there by default.</summary>
internal sealed class SwitchedConnectivity : IConnectivity
{
    public bool Connected { get; set; } = true;

    public bool HasConnection() => Connected;
}
