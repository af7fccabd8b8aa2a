using Korvane.Data;
using Korvane.Managers;
using Korvane.Singletons;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using State = Korvane.Managers.GameFlowManager.State;

/// <summary>
/// The guided steps of one level. A step starts when the game enters its trigger state, shows its text
/// in the interface's tutorial dialog (with an arrow, a hint and a focus when it has them), and ends
/// through the dialog's next button, the unlocks button on level 6, or a touch of the board when the
/// step asks for it. Steps chain through <see cref="Tutorial.nextUp"/>; when the last one ends the
/// level number goes into the player's <c>highestTutorial</c>, so the level's tutorial (and that of every
/// earlier level) never shows again. While a blocking step shows, the ball simulation does not step.
/// </summary>
/// <remarks>
/// Touches (<see cref="Tutorial.closeOnDown"/>, <see cref="Tutorial.closeOnUp"/>): only a finger that
/// goes down outside the interface counts, so the dialog's own button is never a second advance. A step
/// with <c>closeOnDown</c> moves on the moment such a finger touches; one with <c>closeOnUp</c> (and not
/// <c>closeOnDown</c>) moves on when such a finger lifts. The finger that moved a step on is remembered
/// until it lifts, so one touch never moves two steps: its lift is not also taken by the next step. A
/// step with neither flag ignores touches.
/// <para>The unlocks button pulses from a step with <see cref="Tutorial.wibbleTheThingy"/> until its chain
/// ends (the last step, <see cref="CloseShootTutorial"/>, the chain starting again from a step that does
/// not pulse, or the level going away); the manager only stops a pulse it started.</para>
/// <para>Steps follow the state only in a game the state machine conducts (<see cref="onlyWhenConducted"/>),
/// and never in a world that plays shots for a tool (<see cref="PlayWithoutTutorials"/>).</para>
/// </remarks>
public sealed partial class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>One step; the level file's tutorial entries fill it (<c>TutorialSteps</c>).</summary>
    public sealed class Tutorial
    {
        /// <summary>Phrase key of the dialog's text.</summary>
        public string Phrase = "";

        /// <summary>Animated hint shown with the step (made under the interface's hint layer), or none.</summary>
        public Prefab? Animation;

        /// <summary>What the step is about: a board object or an interface element, or none.</summary>
        public SceneObject? FocusOn;

        /// <summary>The game state whose entry starts this step.</summary>
        public State TriggerState;

        public float dialogOffsetY;
        public float arrowOffsetX;
        public bool useTopArrow;
        public bool useBottomArrow;

        /// <summary>The ball simulation does not step while this step shows.</summary>
        public bool block;

        /// <summary>Index of the step that follows; 0 is none (step 0 can only start a chain).</summary>
        public int nextUp;

        public bool closeOnUp;
        public bool closeOnDown;

        /// <summary>The unlocks button pulses while this step (and the chain after it) shows.</summary>
        public bool wibbleTheThingy;
    }

    /// <summary>The level's steps in index order.</summary>
    public Tutorial[] tutorials = Array.Empty<Tutorial>();

    /// <summary>
    /// Whether the steps follow the game state only while the state machine conducts the game: a level
    /// conducted by anything else (the stand-in runner, a showcase) plays without its tutorial.
    /// </summary>
    public bool onlyWhenConducted = true;

    /// <summary>The step on screen, or none.</summary>
    public Tutorial? _activeTutorial;

    private bool _blocking;
    private bool m_pulsing;
    private int m_activeIndex = -1;
    private Finger? m_touchingFinger;
    private GameFlowManager.GameStateChanged? m_onStateChanged;
    private Action<Finger>? m_onFingerDown;
    private Action<Finger>? m_onFingerUp;

    /// <summary>True while the step on screen freezes the ball simulation.</summary>
    public bool Blocking => _blocking;

    /// <summary>Index of the step on screen, or -1.</summary>
    public int ActiveIndex => _activeTutorial is null ? -1 : m_activeIndex;

    /// <summary>True while a step is on screen; the aim line draws nothing meanwhile.</summary>
    public bool IsTutorialActive() => _activeTutorial is not null;

    /// <summary>True when a tutorial manager exists and one of its steps is on screen.</summary>
    public static bool IsTutorialActiveOrWhat() => s_InstanceExists && s_Instance!.IsTutorialActive();

    /// <summary>The level number: the build index of the active scene.</summary>
    private int LevelNumber => World.Scenes.ActiveSceneBuildIndex;

    /// <summary>Whether the player has completed the tutorial of this level, or of a later one.</summary>
    public bool AlreadySeen => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.highestTutorial >= LevelNumber;

    /// <summary>
    /// Shows step <paramref name="id"/> unless this level's tutorial was completed before: the dialog is
    /// placed, filled and opened, only the step's arrows are shown, and the step becomes the active one.
    /// An index outside the list does nothing.
    /// </summary>
    public void ActivateTutorial(int id)
    {
        if (AlreadySeen || (uint)id >= (uint)tutorials.Length)
        {
            return;
        }

        Tutorial step = tutorials[id];
        if (GUIManager.s_InstanceExists)
        {
            GUIManager gui = GUIManager.s_Instance!;
            gui.SetTutorialDialogOffset(step.dialogOffsetY);
            gui.SetTutorialFocus(step.FocusOn);
            gui.SetTutorialAnimation(step.Animation);
            gui.SetTutorialText(World.Services.Phrases.Get(step.Phrase));
            gui.ShowTutorialPopup(true);
            gui.EnableTutorialTopArrow(false);
            gui.EnableTutorialBottomArrow(false);
            if (step.useTopArrow)
            {
                gui.EnableTutorialTopArrow(true);
                gui.SetTutorialTopArrowOffset(step.arrowOffsetX);
            }

            if (step.useBottomArrow)
            {
                gui.EnableTutorialBottomArrow(true);
                gui.SetTutorialBottomArrowOffset(step.arrowOffsetX);
            }
        }

        _activeTutorial = step;
        m_activeIndex = id;
        _blocking = step.block;
        if (step.wibbleTheThingy)
        {
            Pulse(true);
        }
    }

    /// <summary>
    /// Ends the step on screen: its hint fades and play is free again; the next step of the chain shows,
    /// or, after the last, the dialog closes and the level's tutorial counts as completed (saved with the
    /// player data's next save). Nothing when no step shows.
    /// </summary>
    public void Next()
    {
        Tutorial? step = _activeTutorial;
        if (step is null)
        {
            return;
        }

        GUIManager? gui = GUIManager.s_InstanceExists ? GUIManager.s_Instance : null;
        gui?.HideTutorialAnimation();
        _blocking = false;
        if (step.nextUp != 0)
        {
            // The unlocks button keeps pulsing through the rest of a chain that began pulsing.
            ActivateTutorial(step.nextUp);
            if (_activeTutorial != step)
            {
                return;
            }
        }

        // The last step (or one whose next step cannot show) ends the chain.
        Pulse(false);
        gui?.ShowTutorialPopup(false);
        _activeTutorial = null;
        m_activeIndex = -1;
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.highestTutorial = LevelNumber;
        }
    }

    /// <summary>
    /// Closes the step on screen at once, without counting the tutorial as completed. It takes the aim
    /// line's release (from and to are not used), so a level may close its shot step with the shot.
    /// </summary>
    public void CloseShootTutorial(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        if (_activeTutorial is null)
        {
            return;
        }

        Pulse(false);
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.HideTutorialAnimation();
            GUIManager.s_Instance!.ShowTutorialPopup(false);
        }

        _blocking = false;
        _activeTutorial = null;
        m_activeIndex = -1;
    }

    /// <summary>
    /// Levels of <paramref name="world"/> play without their steps: for a world that plays shots for a
    /// tool (simulated shots, the solver, the soak) rather than for a player, whose record is a new one.
    /// </summary>
    public static void PlayWithoutTutorials(World world) => world.State.Get<Switch>().off = true;

    /// <summary>Whether levels of <paramref name="world"/> show their steps.</summary>
    public static bool TutorialsOn(World world) => !world.State.Get<Switch>().off;

    /// <summary>The first step triggered by the state just entered starts (again, when its chain was still running).</summary>
    public void GameStateChangedEvent(State newState, State prevState)
    {
        if (s_Instance != this || !TutorialsOn(World)
            || (onlyWhenConducted && !(GameFlowManager.s_InstanceExists && GameFlowManager.s_Instance!.conductsGame)))
        {
            return;
        }

        for (int i = 0; i < tutorials.Length; i++)
        {
            if (tutorials[i].TriggerState == newState)
            {
                // A chain started again from its first step pulses only if that step does.
                if (!tutorials[i].wibbleTheThingy && !AlreadySeen)
                {
                    Pulse(false);
                }

                ActivateTutorial(i);
                return;
            }
        }
    }

    /// <summary>A finger touching the board (not the interface) moves a close-on-down step on.</summary>
    public void FingerDown(Finger finger)
    {
        if (finger.StartedOverGui || _activeTutorial is not { closeOnDown: true })
        {
            return;
        }

        m_touchingFinger = finger;
        Next();
    }

    /// <summary>
    /// A finger lifting that touched the board moves a close-on-up step on, unless that same touch
    /// already moved a step on when it went down.
    /// </summary>
    public void FingerUp(Finger finger)
    {
        if (m_touchingFinger == finger)
        {
            m_touchingFinger = null;
            return;
        }

        if (finger.StartedOverGui || _activeTutorial is not { closeOnUp: true, closeOnDown: false })
        {
            return;
        }

        Next();
    }

    /// <summary>Sets whether the showing step blocks play.</summary>
    internal void SetBlocking(bool blocking) => _blocking = blocking;

    /// <summary>Puts an empty step on screen, or takes the step on screen away, without the interface.</summary>
    internal void SetStepShowing(bool showing)
    {
        _activeTutorial = showing ? _activeTutorial ?? new Tutorial() : null;
        m_activeIndex = showing ? m_activeIndex : -1;
    }

    /// <summary>Starts or stops the unlocks button's pulse; only a pulse this manager started is stopped.</summary>
    private void Pulse(bool onOff)
    {
        if (onOff == m_pulsing)
        {
            return;
        }

        m_pulsing = onOff;
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PulseUnlocksButton(onOff);
        }
    }

    private sealed class Switch
    {
        public bool off;
    }

    protected override void OnEnable()
    {
        m_onStateChanged ??= GameStateChangedEvent;
        m_onFingerDown ??= FingerDown;
        m_onFingerUp ??= FingerUp;
        GameFlowManager.GameStateChangedEvent += m_onStateChanged;
        World.Input.FingerDown += m_onFingerDown;
        World.Input.FingerUp += m_onFingerUp;
    }

    protected override void OnDisable()
    {
        GameFlowManager.GameStateChangedEvent -= m_onStateChanged;
        World.Input.FingerDown -= m_onFingerDown;
        World.Input.FingerUp -= m_onFingerUp;
        m_touchingFinger = null;
        // The button and the dialog outlive the level; a pulse or a step of this level ends with it.
        Pulse(false);
        if (_activeTutorial is not null && GUIManager.s_InstanceExists)
        {
            GUIManager gui = GUIManager.s_Instance!;
            gui.HideTutorialAnimation();
            gui.DisableTutorialPopup();
        }

        _activeTutorial = null;
        m_activeIndex = -1;
        _blocking = false;
    }
}
