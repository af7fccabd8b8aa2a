using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;

/// <summary>
/// Conducts one level until the game's state machine takes over: enters play, judges the shot once every
/// ball rests, shows the outcome, and answers the keys: R plays the level again, N the next one.
/// </summary>
public sealed class LevelRunner : Component
{
    public const string RETRY_ACTION = "retry";
    public const string NEXT_ACTION = "next";

    /// <summary>True once the board has grown in and the shot can be played.</summary>
    public bool InPlay => GameFlowManager.CurrentStateOrNone == GameFlowManager.State.Gameplay && Outcome is null;

    /// <summary>The judgement once the shot has been judged; none before.</summary>
    public ShotOutcome? Outcome { get; private set; }

    /// <summary>Fixed steps from the shot until the judgement.</summary>
    public long StepsToRest { get; private set; }

    /// <summary>Raised once, when the shot has been judged.</summary>
    public event Action<ShotOutcome>? Judged;

    private long m_shotStep = -1;
    private readonly char[] m_logLine = new char[160];

    protected override void OnFirstFrame()
    {
        World.Input.BindAction(RETRY_ACTION, new KeyChord(Key.R));
        World.Input.BindAction(NEXT_ACTION, new KeyChord(Key.N));
        foreach (SceneObject root in World.Scenes.PersistentScene.Roots)
        {
            if (root.GetComponent<LevelHistory>() is LevelHistory history)
            {
                history.lastPlayed = World.Scenes.ActiveSceneBuildIndex;
            }
        }

        if (TransitionManager.s_InstanceExists)
        {
            SetState(GameFlowManager.State.LevelIntro);
            TransitionManager.s_Instance!.CurrentState = TransitionManager.TransitionState.OutToIn;
        }
        else
        {
            SetState(GameFlowManager.State.Gameplay);
        }
    }

    protected override void OnFrame()
    {
        if (World.Input.WasActionPressed(RETRY_ACTION))
        {
            World.Scenes.LoadScene(World.Scenes.ActiveSceneBuildIndex);
            return;
        }

        if (World.Input.WasActionPressed(NEXT_ACTION))
        {
            World.Scenes.LoadScene(NextLevel(World.Scenes.ActiveSceneBuildIndex, World.Scenes.SceneCountInBuildSettings));
            return;
        }

        if (GameFlowManager.CurrentStateOrNone == GameFlowManager.State.LevelIntro
            && (!TransitionManager.s_InstanceExists || TransitionManager.s_Instance!.IsTransitionedIn()))
        {
            SetState(GameFlowManager.State.Gameplay);
        }

        if (Outcome is not null || !BallManager.s_InstanceExists)
        {
            return;
        }

        BallManager manager = BallManager.s_Instance!;
        if (!manager.shotsFired)
        {
            return;
        }

        if (m_shotStep < 0)
        {
            m_shotStep = World.Time.FixedStepCount;
        }

        if (!manager.AllBallsAtRest())
        {
            return;
        }

        ShotOutcome outcome = ShotOutcome.Judge(manager);
        StepsToRest = World.Time.FixedStepCount - m_shotStep;
        Outcome = outcome;
        if (outcome.Complete)
        {
            manager.YayBalls(cheat: false);
            SetState(GameFlowManager.State.LevelComplete);
        }
        else
        {
            manager.NayBalls();
            if (PlayerDataManager.s_InstanceExists)
            {
                PlayerDataManager.s_Instance!.SaveData();
            }

            SetState(GameFlowManager.State.LevelFailed);
        }

        // Written into the runner's own buffer: the judgement frame allocates no text.
        Span<char> line = m_logLine;
        int length;
        _ = outcome.Complete
            ? line.TryWrite($"Level {World.Scenes.ActiveSceneBuildIndex} complete, rating {outcome.TrueRating} ({outcome.RelativeRating} against the level's best), after {StepsToRest} steps", out length)
            : line.TryWrite($"Level {World.Scenes.ActiveSceneBuildIndex} failed: {outcome.Failure}, after {StepsToRest} steps", out length);
        World.Services.Log.Info(line[..length]);
        Judged?.Invoke(outcome);
    }

    /// <summary>The level after <paramref name="current"/>; after the last one, the first.</summary>
    public static int NextLevel(int current, int sceneCount) => current + 1 < sceneCount ? current + 1 : 1;

    private static void SetState(GameFlowManager.State state)
    {
        if (GameFlowManager.s_InstanceExists)
        {
            GameFlowManager.s_Instance!.CurrentState = state;
        }
    }
}
