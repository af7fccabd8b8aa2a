using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// A conducted run of the game whose levels all carry the given tutorial steps: one ball in the middle
/// of finish tiles, so a fired shot that comes to rest completes the level. With a folder the player's
/// record is kept on disk there, and a second run on the same folder is the game started again.
/// </summary>
internal sealed class TutorialGame : IDisposable
{
    private readonly PlatformServices? m_platform;
    private FrameHand? m_hand;

    public TutorialGame(string stepsJson, string? folder = null, int levels = 3)
    {
        Host = new HeadlessHost(5);
        World.ThrowOnComponentError = true;
        if (folder is not null)
        {
            m_platform = PlatformServices.CreateLocal(new PlatformSettings(folder), World.Services.Log);
            PlatformServices.Register(World, m_platform);
        }

        GameSetup.CreateRunObjects(World, null, conducted: true);
        LevelFile level = LevelParser.Parse(LevelJson(stepsJson), "tutorial-test.json");
        World.Scenes.SetBuildList(Enumerable.Range(0, levels + 1).Select(i => i == 0
            ? new SceneDefinition("Title", static _ => { })
            : new SceneDefinition("Level " + i, w => LevelBuilder.Build(w, level))));
    }

    /// <summary>A level file with the one-ball board and <paramref name="stepsJson"/> as its tutorial list.</summary>
    public static string LevelJson(string stepsJson) => $$"""
        {
          "format": "spindrel-level",
          "version": 1,
          "name": "Tutorial test",
          "grid": [ "GGGGG", "GGGGG", "GGGGG", "GGGGG", "GGGGG" ],
          "balls": [ { "x": 2, "z": 2, "cue": true } ],
          "tutorial": {{stepsJson}}
        }
        """;

    /// <summary>One step, triggered by entering play unless told otherwise, with extra fields as JSON.</summary>
    public static string Step(string phrase, string extra = "", string trigger = "Gameplay")
        => $$"""{ "trigger": "{{trigger}}", "phrase": "{{phrase}}"{{(extra.Length > 0 ? ", " + extra : "")}} }""";

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameFlowManager Flow => GameFlowManager.s_Instance!;

    public GUIManager Gui => GUIManager.s_Instance!;

    public PlayerDataManager Player => PlayerDataManager.s_Instance!;

    public TutorialManager Tutorial => TutorialManager.s_Instance!;

    public BallManager Balls => BallManager.s_Instance!;

    public State State => Flow.CurrentState;

    /// <summary>The text the dialog shows now.</summary>
    public string DialogText => Gui.tutorialText!.Text;

    /// <summary>Starts the game on the title, goes forward into level <paramref name="level"/> and runs until play begins.</summary>
    public TutorialGame PlayLevel(int level = 1)
    {
        World.Scenes.LoadScene(0);
        Host.RunFrames(1);
        RunUntil(State.Title);
        LoadManager.s_Instance!.QueueLevel(level);
        DuringFrame(Flow.GoForward);
        RunUntil(State.Gameplay);
        Assert.Equal(level, World.Scenes.ActiveSceneBuildIndex);
        return this;
    }

    public void RunUntil(State state)
    {
        bool reached = Host.RunUntil(() => State == state, GameRun.MAX_FRAMES);
        Assert.True(reached, $"expected {state}, still in {State}");
    }

    /// <summary>Runs one frame with <paramref name="action"/> called among the frame's calls, as a button press is.</summary>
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
    }

    /// <summary>Presses the dialog's next button.</summary>
    public void PressNext() => DuringFrame(Gui.TutorialNextPressed);

    /// <summary>The screen point over the cue ball, where the main camera shows it.</summary>
    public Vector2 CueBallOnScreen()
        => UiPoints.WorldToScreenPoint(World.Rendering.MainCamera!, Balls.m_balls[0].Transform.Position);

    /// <summary>A screen point on the dialog's card above its text, clear of its button.</summary>
    public Vector2 DialogCardOnScreen()
    {
        Vector3 p = Gui.tutorialPopup!.Transform.TransformPoint(new Vector3(0f, 180f, 0f));
        return new Vector2(p.X, p.Y);
    }

    public void RunUntilIdle() => Assert.True(Host.RunUntil(() => !Gui.IsTransitioning(), GameRun.MAX_FRAMES), "the interface never came to rest");

    /// <summary>Puts the mouse down or lifts it at a screen point and runs a frame.</summary>
    public void Mouse(bool down, Vector2 at)
    {
        World.Input.Snapshot.MousePosition = at;
        World.Input.Snapshot.MouseDown = down;
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        World.Shutdown();
        m_platform?.Folder.Dispose();
    }
}
