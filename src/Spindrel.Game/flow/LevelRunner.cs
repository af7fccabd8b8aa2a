using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Timing;

/// <summary>
/// Conducts one level until the game's state machine takes over: enters play, judges the shot once every
/// ball rests, shows the outcome, and answers the keys: R plays the level again, N the next one.
/// </summary>
public sealed class LevelRunner : Component
{
    public const string RETRY_ACTION = "retry";
    public const string NEXT_ACTION = "next";

    /// <summary>
    /// Seconds of play after the shot after which a shot whose balls still move is judged anyway, as
    /// failed (<see cref="ShotFailure.Unsettled"/>), so play always goes on. The rest rules bring every
    /// shot to rest well within <see cref="BallManager.REST_BOUND_SECONDS"/>; reaching this is a fault.
    /// </summary>
    public const float BACKSTOP_SECONDS = 90f;

    /// <summary>True once the board has grown in and the shot can be played.</summary>
    public bool InPlay => GameFlowManager.CurrentStateOrNone == GameFlowManager.State.Gameplay && Outcome is null;

    /// <summary>The judgement once the shot has been judged; none before.</summary>
    public ShotOutcome? Outcome { get; private set; }

    /// <summary>Fixed steps from the shot until the judgement.</summary>
    public long StepsToRest { get; private set; }

    /// <summary>Fixed steps since the shot (0 before it), up to the judgement.</summary>
    public long StepsSinceShot => Outcome is not null ? StepsToRest : m_shotStep < 0 ? 0 : World.Time.FixedStepCount - m_shotStep;

    /// <summary>True when the judgement came with every ball at rest, false when the backstop forced it.</summary>
    public bool Settled { get; private set; }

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

        long steps = World.Time.FixedStepCount - m_shotStep;
        bool settled = manager.AllBallsAtRest();
        if (!settled && steps < (long)Math.Round(BACKSTOP_SECONDS / GameTime.FIXED_DELTA))
        {
            return;
        }

        ShotOutcome outcome = settled ? ShotOutcome.Judge(manager) : ShotOutcome.Unsettled;
        StepsToRest = steps;
        Settled = settled;
        Outcome = outcome;
        if (World.SimulationOnly)
        {
            // A simulated shot only wants the judgement: no pay, show, save or log line.
            SetState(outcome.Complete ? GameFlowManager.State.LevelComplete : GameFlowManager.State.LevelFailed);
            Judged?.Invoke(outcome);
            return;
        }

        if (!settled)
        {
            World.Services.Log.Warning($"Level {World.Scenes.ActiveSceneBuildIndex}: the balls were still moving {BACKSTOP_SECONDS} s after the shot; judged as failed");
        }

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
