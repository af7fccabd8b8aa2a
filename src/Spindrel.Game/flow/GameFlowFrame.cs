using Korvane.Data;

namespace Korvane.Managers;

/// <summary>
/// The per-frame step: the reminder popup, the advance of transitional states whose conditions hold,
/// the shot judgement in <see cref="State.Gameplay"/>, and the step of a waiting advert routine. A
/// refused request is simply asked again on the next frame, its side calls included.
/// </summary>
public sealed partial class GameFlowManager
{
    /// <summary>Seconds since the last state change, counted on the title screen while adverts are not removed.</summary>
    public float ReminderTimer => _reminderTimer;

    /// <summary>True when the game started in the title scene.</summary>
    public bool FromTitle => _fromTitle;

    /// <summary>The judgement of the current attempt's shot (fresh at every level intro).</summary>
    public ShotJudgement Shot => _shot;

    /// <summary>True in play before the shot has been judged: the board is in and the shot can be played.</summary>
    public bool InPlay => _currentState == State.Gameplay && !_shot.Judged;

    private ShotJudgement _shot;
    private bool _verdictWaiting;
    private readonly char[] m_judgementLine = new char[160];

    protected override void OnFrame()
    {
        if (!conductsGame || s_Instance != this)
        {
            return;
        }

        Gui?.ShowReminderPopup(_reminderTimer > reminderTime);
        Advance();
        StepAdvertRoutines();
    }

    /// <summary>No screen, popup or counted button is animating.</summary>
    private static bool GuiIdle => !GUIManager.s_InstanceExists || !GUIManager.s_Instance!.IsTransitioning();

    /// <summary>No background load, or it waits for activation.</summary>
    private static bool LoadReady => Loader is not { } loader || loader.IsLevelReady();

    private static bool BoardOut => Board is { } board && board.IsTransitionedOut();

    private static bool BoardIn => Board is { } board && board.IsTransitionedIn();

    private void Advance()
    {
        PlayerDataManager? player = Player;
        switch (_currentState)
        {
            case State.IntroToTitle:
            case State.SettingsToTitle:
            case State.AddCoinsToTitle:
            case State.GiftToTitle:
            case State.ShopToTitle:
            case State.LevelSelectToTitle:
            case State.LevelQuitToTitle:
                WhenIdle(State.Title);
                break;
            case State.Title:
                if (player is not null && !player.adsRemoved)
                {
                    _reminderTimer += World.Time.DeltaTime;
                }

                break;
            case State.TitleToSettings:
                WhenIdle(State.Settings);
                break;
            case State.TitleToAddCoins:
                WhenIdle(State.AddCoins_Title);
                break;
            case State.AddCoins_Title:
                if (player is not null && player.adsRemoved)
                {
                    CurrentState = State.AddCoinsToTitle;
                }

                break;
            case State.TitleToGift:
                WhenIdle(State.Gift);
                break;
            case State.TitleToShop:
                WhenIdle(State.Shop);
                break;
            case State.TitleToLevelSelect:
            case State.AddCoinsToLevelSelect:
            case State.LevelLockedToLevelSelect:
                WhenIdle(State.LevelSelect);
                break;
            case State.LevelSelectToAddCoins:
                WhenIdle(State.AddCoins_LevelSelect);
                break;
            case State.LevelSelectToBetweenLevels:
            case State.UnlockToLevelComplete:
                if (GuiIdle && LoadReady)
                {
                    Loader?.ActivateLevel();
                    CurrentState = State.BetweenLevels;
                }

                break;
            case State.LevelRetryToBetweenLevels:
                if (LoadReady)
                {
                    Loader?.ActivateLevel();
                    CurrentState = State.BetweenLevels;
                }

                break;
            case State.TitleToBetweenLevels:
                if (GuiIdle && LoadReady)
                {
                    if (_fromTitle)
                    {
                        Loader?.ActivateLevel();
                    }

                    CurrentState = State.BetweenLevels;
                }

                break;
            case State.BetweenLevels:
                if (Board is { markedForRemoval: false })
                {
                    CurrentState = State.LevelIntro;
                }

                break;
            case State.LevelIntro:
                if (GUIManager.s_InstanceExists && GuiIdle && BoardIn)
                {
                    CurrentState = State.Gameplay;
                }

                break;
            case State.Gameplay:
                if (BallManager.s_InstanceExists)
                {
                    JudgeShot(BallManager.s_Instance!);
                }

                break;
            case State.LevelCompleteScreenToLevelComplete:
            case State.LevelFailedToLevelComplete:
                if (LoadReady && BoardOut && GuiIdle && !TutorialManager.IsTutorialActiveOrWhat())
                {
                    CurrentState = State.LevelComplete;
                }

                break;
            case State.LevelCompleteScreenToLevelLocked:
            case State.GameplayToLevelLocked:
            case State.UnlockToLevelLocked:
                if (LoadReady && BoardOut && GuiIdle)
                {
                    Loader?.ActivateLevel();
                    CurrentState = State.LevelLockedToLevelSelect;
                }

                break;
            case State.LevelQuit:
                if (LoadReady && BoardOut && GuiIdle)
                {
                    Loader?.ActivateLevel();
                    CurrentState = State.LevelQuitToTitle;
                }

                break;
            case State.GameplayToLevelFailed:
                if (GuiIdle)
                {
                    CurrentState = player is not null && player.retries != 0 ? State.LevelFailedToLevelAutoRetry : State.LevelFailed;
                }

                break;
            case State.LevelFailedToLevelAutoRetry:
            case State.LevelFailedToLevelRetry:
            case State.LevelCompleteToLevelRetry:
                if (GuiIdle && BoardOut)
                {
                    Loader?.ReloadCurrentLevel();
                    CurrentState = State.LevelRetryToBetweenLevels;
                }

                break;
            case State.GameplayToPause:
                WhenIdle(State.Pause);
                break;
            case State.PauseToGameplay:
            case State.AddCoinsToGameplay:
            case State.UnlocksToGameplay:
                WhenIdle(State.Gameplay);
                break;
            case State.GameplayToAddCoins:
                WhenIdle(State.AddCoins_Gameplay);
                break;
            case State.GameplayToUnlocks:
                WhenIdle(State.Unlocks);
                break;
            case State.UnlockScreenToLevelCompleteScreen:
                WhenIdle(State.GameplayToLevelCompleteScreen);
                break;
            case State.LevelComplete:
                RetrySetup(player);
                Loader?.ActivateLevel();
                CurrentState = State.BetweenLevels;
                break;

            // Resting states wait for a button (or an advert routine).
            default:
                break;
        }
    }

    private void WhenIdle(State next)
    {
        if (GuiIdle)
        {
            CurrentState = next;
        }
    }

    /// <summary>
    /// Once the shot is fired and every ball rests (or the backstop runs out, <see cref="ShotJudgement"/>):
    /// one ball, or every ball linked, and all of them safe completes the level; anything else fails it.
    /// The record is saved either way. The verdict is acted on from the frame after it, in the first frame
    /// the interface is idle, so a change the interface would refuse is not asked for (and the level not
    /// counted twice), and the frame of the verdict ends with the board as it was judged. A world
    /// nobody watches (<see cref="Spindrel.Engine.Scene.World.SimulationOnly"/>) only wants the verdict:
    /// there is no pay, show, save or log line, and play stays where it is.
    /// </summary>
    private void JudgeShot(BallManager balls)
    {
        if (!_shot.Judged)
        {
            // The frame of the verdict ends with the board as it was judged (a tool reads it there); what
            // the verdict leads to starts with the next frame.
            _verdictWaiting = _shot.Look(balls, World.Time.FrameCount, World.Time.FixedStepCount) && !World.SimulationOnly;
            if (_verdictWaiting)
            {
                LogVerdict();
            }

            return;
        }

        if (!_verdictWaiting || !GuiIdle)
        {
            return;
        }

        _verdictWaiting = false;
        if (_shot.Outcome!.Value.Complete)
        {
            CompleteLevel(false);
        }
        else
        {
            balls.NayBalls();
            CurrentState = State.GameplayToLevelFailed;
        }

        Player?.SaveData();
    }

    /// <summary>One log line for the verdict, and a warning when the backstop forced it.</summary>
    private void LogVerdict()
    {
        ShotOutcome outcome = _shot.Outcome!.Value;
        int level = LevelNumber;
        if (!_shot.Settled)
        {
            World.Services.Log.Warning($"Level {level}: the balls were still moving {ShotJudgement.BACKSTOP_SECONDS} s after the shot; judged as failed");
        }

        // Written into the manager's own buffer: the judgement frame allocates no text.
        Span<char> line = m_judgementLine;
        int length;
        _ = outcome.Complete
            ? line.TryWrite($"Level {level} complete, rating {outcome.TrueRating} ({outcome.RelativeRating} against the level's best), after {_shot.StepsSinceShot} steps", out length)
            : line.TryWrite($"Level {level} failed: {outcome.Failure}, after {_shot.StepsSinceShot} steps", out length);
        World.Services.Log.Info(line[..length]);
    }
}
