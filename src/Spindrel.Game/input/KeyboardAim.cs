using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;

/// <summary>
/// Aiming without a pointer: the bound keys (or the gamepad, see <see cref="GamepadAim"/>) turn the aim
/// round the cue ball and set the pull, and the shoot key lets go. The aim is held as the drag a hand
/// would make for that angle and power (<see cref="ScriptedShot.Plan"/>), and drawn and released through
/// the aim line as that drag, so a keyed shot is the very shot of a drag with the same angle and power.
/// It is stepped in the frame's input step, right after the fingers (<see cref="KeyboardAimStep"/>), for
/// the launcher that is on, so a keyed release lands where a lifted finger's does: before any component's
/// frame hook, the state machine's judgement among them.
/// </summary>
public sealed class KeyboardAim
{
    /// <summary>Degrees a held turn key turns the aim per second.</summary>
    public const float TURN_DEGREES_PER_SECOND = 90f;

    /// <summary>Share of a full pull a held pull key adds per second.</summary>
    public const float PULL_PER_SECOND = 0.5f;

    /// <summary>Share of the usual speed while the steadying key is held.</summary>
    public const float FINE_SHARE = 0.2f;

    /// <summary>The pull the aim starts at when first steered: half strength.</summary>
    public const float START_POWER = 0.5f;

    private KeyBindings m_bindings = new();
    private bool m_shootWasHeld;
    private bool m_open;

    /// <summary>Board angle of the aimed shot in degrees, 0 ≤ angle &lt; 360: 0 is +z (up the board), 90 is +x.</summary>
    public float Angle { get; private set; }

    /// <summary>Strength of the aimed shot, 0 … 1 of a full pull.</summary>
    public float Power { get; private set; }

    /// <summary>True once a turn or pull control has been used in this level: from then on the aim is drawn.</summary>
    public bool Aiming { get; private set; }

    /// <summary>Takes a copy of <paramref name="bindings"/> (later rebinding applies from the next level).</summary>
    public void UseBindings(KeyBindings bindings) => m_bindings = bindings.Clone();

    /// <summary>Reads this frame's keys and gamepad, moves the aim, draws it through <paramref name="aim"/> and shoots when asked.</summary>
    public void Step(World world, AimLine aim)
    {
        TouchInput input = world.Input;
        InputSnapshot snapshot = input.Snapshot;
        Vector2 pad = GamepadAim.Steering(snapshot);
        float turn = Direction(input, AimAction.TurnRight, AimAction.TurnLeft) + pad.X;
        float pull = Direction(input, AimAction.PullMore, AimAction.PullLess) + pad.Y;
        bool padShoot = GamepadAim.ShootHeld(snapshot);
        bool shoot = (m_bindings.WasPressed(input, AimAction.Shoot) && !ChordHeld(input)) || (padShoot && !m_shootWasHeld);
        m_shootWasHeld = padShoot;

        // While a finger draws or a tutorial step shows, the keys hold still, as a finger's drag pauses.
        // A shoot key counts only after a frame open to aiming: the same press may have just closed a
        // tutorial step or a pause through its button's shortcut (Enter and Space press those too).
        bool wasOpen = m_open;
        // While a screen or popup owns the keys (a tutorial step's card, say), they move its focus instead.
        m_open = aim.AcceptsSteering && !world.Interface.Focus.MenuOwnsInput;
        if (!m_open)
        {
            return;
        }

        shoot &= wasOpen;

        if (!Aiming && (turn != 0f || pull != 0f))
        {
            Aiming = true;
            Power = START_POWER;
        }

        if (!Aiming)
        {
            return;
        }

        float dt = world.Time.DeltaTime;
        float speed = m_bindings.IsHeld(input, AimAction.Fine) || GamepadAim.Fine(snapshot) ? FINE_SHARE : 1f;
        Angle = Wrap(Angle + Math.Clamp(turn, -1f, 1f) * TURN_DEGREES_PER_SECOND * speed * dt);
        Power = Math.Clamp(Power + Math.Clamp(pull, -1f, 1f) * PULL_PER_SECOND * speed * dt, 0f, 1f);

        Ball? cue = BallManager.s_InstanceExists ? BallManager.s_Instance!.GetCueBall() : null;
        if (cue is null || !ScriptedShot.Plan(world, Angle, Power, cue.position, out Vector2 start, out Vector2 end))
        {
            return;
        }

        // The points a hand's drag for this angle and power goes down and is lifted at.
        bool drawn = aim.Steer(ScriptedShot.PointerAt(start, end, 0), ScriptedShot.PointerAt(start, end, ScriptedShot.DRAG_FRAMES));
        if (drawn && shoot)
        {
            aim.ReleaseSteered();
        }
    }

    private float Direction(TouchInput input, AimAction plus, AimAction minus)
        => (m_bindings.IsHeld(input, plus) ? 1f : 0f) - (m_bindings.IsHeld(input, minus) ? 1f : 0f);

    // Enter with Alt is the window's full-screen switch, and Control chords belong to the interface.
    private static bool ChordHeld(TouchInput input)
        => input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt) || input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);

    private static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        return wrapped < 0f ? wrapped + 360f : wrapped;
    }
}

/// <summary>
/// The world's input-step hook for keyed aiming: steps the keyboard aim of the launcher now on, if any.
/// One per world, registered by the first launcher enabled in it.
/// </summary>
public sealed class KeyboardAimStep : IFrameSystem
{
    private bool m_registered;

    /// <summary>The launcher whose keys are read, or none.</summary>
    public BallLauncher? Current { get; private set; }

    /// <summary>Makes <paramref name="launcher"/> the one stepped, registering the hook in its world the first time.</summary>
    public static void Attach(BallLauncher launcher)
    {
        KeyboardAimStep step = launcher.World.State.Get<KeyboardAimStep>();
        if (!step.m_registered)
        {
            step.m_registered = true;
            launcher.World.AddEarlyFrameSystem(step);
        }

        step.Current = launcher;
    }

    /// <summary>Stops stepping <paramref name="launcher"/> (another launcher attached since is left alone).</summary>
    public static void Detach(BallLauncher launcher)
    {
        KeyboardAimStep step = launcher.World.State.Get<KeyboardAimStep>();
        if (step.Current == launcher)
        {
            step.Current = null;
        }
    }

    public void Step(float deltaTime)
    {
        BallLauncher? launcher = Current;
        if (launcher is not null && launcher.IsActiveAndEnabled)
        {
            launcher.StepKeys();
        }
    }
}
