using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Input;

/// <summary>
/// The touch-gesture facility. At the start of every logical frame it reads <see cref="Snapshot"/>
/// (the mouse is finger 0; when the platform reports touch points, those are the fingers instead),
/// updates the fingers, tells the interface about presses and releases, then raises
/// <see cref="FingerDown"/> for new fingers, <see cref="FingerSet"/> for every finger on the screen
/// and <see cref="FingerUp"/> for lifted ones. Keyboard shortcuts are named actions bound to chords
/// (and gamepad buttons); the interface's focus moves with the keys and the gamepad (<see cref="UiFocus"/>).
/// </summary>
public sealed class TouchInput : IFrameSystem
{
    private readonly World m_world;
    private readonly List<Finger> m_fingers = new();
    private readonly List<Finger> m_pool = new();
    private readonly List<Finger> m_filtered = new();
    private bool m_keysChanged;
    private readonly bool[] m_keys = new bool[(int)Key.Count];
    private readonly bool[] m_lastKeys = new bool[(int)Key.Count];
    private readonly Dictionary<string, List<KeyChord>> m_actions = new();
    private readonly Dictionary<string, List<GamepadButton>> m_padActions = new();
    private readonly bool[] m_pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] m_lastPad = new bool[(int)GamepadButton.Count];
    private Vector2 m_lastMousePosition;
    private bool m_mouseSeen;

    internal TouchInput(World world)
    {
        m_world = world;
        BindAction("Back", new KeyChord(Key.Escape));
        BindAction("Back", new KeyChord(Key.Backspace));
        BindAction("Confirm", new KeyChord(Key.Enter));
        BindAction("Confirm", new KeyChord(Key.Space));
        BindAction("Pause", new KeyChord(Key.P));
        BindAction("ToggleMute", new KeyChord(Key.M));
        BindAction("ToggleFullscreen", new KeyChord(Key.F11));
        BindAction("ToggleFullscreen", new KeyChord(Key.Enter, KeyModifiers.Alt));
        BindGamepadAction("Confirm", GamepadButton.South);
        BindGamepadAction("Back", GamepadButton.East);
        BindAction(UiFocus.UP_ACTION, new KeyChord(Key.Up));
        BindAction(UiFocus.DOWN_ACTION, new KeyChord(Key.Down));
        BindAction(UiFocus.LEFT_ACTION, new KeyChord(Key.Left));
        BindAction(UiFocus.RIGHT_ACTION, new KeyChord(Key.Right));
        BindAction(UiFocus.NEXT_ACTION, new KeyChord(Key.Tab));
        BindAction(UiFocus.PREVIOUS_ACTION, new KeyChord(Key.Tab, KeyModifiers.Shift));
    }

    /// <summary>What the host (or a test) reports; read at the start of each logical frame.</summary>
    public InputSnapshot Snapshot { get; } = new();

    /// <summary>Fingers on the screen, plus those that went up this frame.</summary>
    public IReadOnlyList<Finger> Fingers => m_fingers;

    /// <summary>The pointer's screen position (the mouse, hovering or not).</summary>
    public Vector2 PointerPosition => Snapshot.MousePosition;

    /// <summary>How far the mouse moved since the last logical frame, screen pixels (zero in later frames of one drawn frame).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches turned since the last logical frame (positive away from the user).</summary>
    public float MouseScrollDelta { get; private set; }

    public event Action<Finger>? FingerDown;

    public event Action<Finger>? FingerSet;

    public event Action<Finger>? FingerUp;

    /// <summary>Adds a chord to a named action (an action may have several).</summary>
    public void BindAction(string action, KeyChord chord)
    {
        if (!m_actions.TryGetValue(action, out List<KeyChord>? chords))
        {
            chords = new List<KeyChord>();
            m_actions[action] = chords;
        }

        chords.Add(chord);
    }

    /// <summary>Adds a gamepad button to a named action: its press completes the action as a chord does.</summary>
    public void BindGamepadAction(string action, GamepadButton button)
    {
        if (!m_padActions.TryGetValue(action, out List<GamepadButton>? buttons))
        {
            buttons = new List<GamepadButton>();
            m_padActions[action] = buttons;
        }

        buttons.Add(button);
    }

    /// <summary>Drops every chord and gamepad button of the action.</summary>
    public void ClearAction(string action)
    {
        m_actions.Remove(action);
        m_padActions.Remove(action);
    }

    /// <summary>The gamepad button is held (never without a gamepad).</summary>
    public bool IsGamepadButtonHeld(GamepadButton button) => m_pad[(int)button];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool WasGamepadButtonPressed(GamepadButton button) => m_pad[(int)button] && !m_lastPad[(int)button];

    public bool IsKeyHeld(Key key) => m_keys[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => m_keys[(int)key] && !m_lastKeys[(int)key];

    /// <summary>One of the action's chords was completed, or one of its gamepad buttons went down, this frame.</summary>
    public bool WasActionPressed(string action)
    {
        if (!m_keysChanged)
        {
            return false;
        }

        if (m_actions.TryGetValue(action, out List<KeyChord>? chords))
        {
            for (int i = 0; i < chords.Count; i++)
            {
                if (WasKeyPressed(chords[i].Key) && ModifiersMatch(chords[i].Modifiers))
                {
                    return true;
                }
            }
        }

        if (m_padActions.TryGetValue(action, out List<GamepadButton>? buttons))
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (WasGamepadButtonPressed(buttons[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>One of the action's chords (its key with exactly its modifiers) or gamepad buttons is held.</summary>
    public bool IsActionHeld(string action)
    {
        if (m_actions.TryGetValue(action, out List<KeyChord>? chords))
        {
            for (int i = 0; i < chords.Count; i++)
            {
                if (IsKeyHeld(chords[i].Key) && ModifiersMatch(chords[i].Modifiers))
                {
                    return true;
                }
            }
        }

        if (m_padActions.TryGetValue(action, out List<GamepadButton>? buttons))
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (IsGamepadButtonHeld(buttons[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Fingers on the screen that pass <paramref name="filter"/>, into <paramref name="into"/> (cleared first).</summary>
    public void GetFingers(in FingerFilter filter, List<Finger> into)
    {
        into.Clear();
        for (int i = 0; i < m_fingers.Count; i++)
        {
            Finger f = m_fingers[i];
            if (!f.Set || (filter.ignoreStartedOverGui && f.StartedOverGui) || (filter.ignoreIsOverGui && f.IsOverGui))
            {
                continue;
            }

            if (filter.requiredSelectable is not null && f.Selected != filter.requiredSelectable)
            {
                continue;
            }

            into.Add(f);
        }

        if (filter.requiredFingerCount > 0 && into.Count != filter.requiredFingerCount)
        {
            into.Clear();
        }
    }

    /// <summary>The average movement since last frame of the fingers that pass the filter (zero for none).</summary>
    public Vector2 GetScreenDelta(in FingerFilter filter)
    {
        GetFingers(filter, m_filtered);
        if (m_filtered.Count == 0)
        {
            return Vector2.Zero;
        }

        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < m_filtered.Count; i++)
        {
            sum += m_filtered[i].ScreenDelta;
        }

        return sum / m_filtered.Count;
    }

    void IFrameSystem.Step(float deltaTime)
    {
        UiSystem ui = m_world.Interface;
        RecycleLifted();
        UpdateKeys();

        InputSnapshot snap = Snapshot;
        MouseDelta = m_mouseSeen ? snap.MousePosition - m_lastMousePosition : Vector2.Zero;
        m_lastMousePosition = snap.MousePosition;
        m_mouseSeen = true;
        MouseScrollDelta = snap.MouseScroll;
        snap.MouseScroll = 0f;
        bool useTouches = snap.TouchCount > 0;

        // The interface is laid out for hit tests only when some pointer is down or being tracked;
        // an idle frame skips the walk over every canvas.
        if (useTouches || snap.MouseDown || m_fingers.Count > 0)
        {
            ui.Refresh();
        }

        for (int i = 0; i < m_fingers.Count; i++)
        {
            Finger f = m_fingers[i];
            f.LastSet = f.Set;
            f.LastScreenPosition = f.ScreenPosition;
            if (TryFindPointer(snap, useTouches, f.Index, out Vector2 position))
            {
                f.Set = true;
                f.ScreenPosition = position;
                f.Age += deltaTime;
            }
            else
            {
                // A mouse release happens where the mouse is now; a vanished touch point keeps its last place.
                f.Set = false;
                if (!useTouches && f.Index == 0)
                {
                    f.ScreenPosition = snap.MousePosition;
                }
            }
        }

        if (useTouches)
        {
            ReadOnlySpan<TouchPoint> touches = snap.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                AddIfNew(touches[i].Id, touches[i].Position, ui);
            }
        }
        else if (snap.MouseDown)
        {
            AddIfNew(0, snap.MousePosition, ui);
        }

        for (int i = 0; i < m_fingers.Count; i++)
        {
            Finger f = m_fingers[i];
            f.IsOverGui = ui.IsPointerOverInterface(f.ScreenPosition);
            if (f.Down)
            {
                ui.PointerDown(f.Index, f.ScreenPosition);
            }
            else if (f.Up)
            {
                ui.PointerUp(f.Index, f.ScreenPosition);
            }
        }

        // The mouse hovers only where there is one: touch points have no pointer between presses.
        ui.Hover(!useTouches && snap.MouseInWindow ? snap.MousePosition : null);

        // Moving the mouse or touching hands the interface back to the pointer; the keys and the gamepad
        // move the focus, and a focused button takes the confirm press from the shortcut.
        bool pointerUsed = useTouches || snap.MouseDown || (snap.MouseInWindow && MouseDelta != Vector2.Zero);
        bool confirmTaken = ui.Focus.Step(this, pointerUsed);

        // A key that went down may be a button's shortcut; the interface is laid out for the lookup.
        if (m_keysChanged)
        {
            ui.Refresh();
            ui.PressShortcuts(this, confirmTaken ? UiFocus.CONFIRM_ACTION : null);
        }

        // Listeners may add or remove fingers' listeners; the finger list itself only changes here.
        for (int i = 0; i < m_fingers.Count; i++)
        {
            Finger f = m_fingers[i];
            if (f.Down)
            {
                FingerDown?.Invoke(f);
            }
        }

        for (int i = 0; i < m_fingers.Count; i++)
        {
            if (m_fingers[i].Set)
            {
                FingerSet?.Invoke(m_fingers[i]);
            }
        }

        for (int i = 0; i < m_fingers.Count; i++)
        {
            if (m_fingers[i].Up)
            {
                FingerUp?.Invoke(m_fingers[i]);
            }
        }
    }

    private static bool TryFindPointer(InputSnapshot snap, bool useTouches, int id, out Vector2 position)
    {
        if (useTouches)
        {
            ReadOnlySpan<TouchPoint> touches = snap.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                if (touches[i].Id == id)
                {
                    position = touches[i].Position;
                    return true;
                }
            }
        }
        else if (id == 0 && snap.MouseDown)
        {
            position = snap.MousePosition;
            return true;
        }

        position = default;
        return false;
    }

    private void AddIfNew(int id, Vector2 position, UiSystem ui)
    {
        for (int i = 0; i < m_fingers.Count; i++)
        {
            if (m_fingers[i].Index == id && m_fingers[i].Set)
            {
                return;
            }
        }

        Finger f;
        if (m_pool.Count > 0)
        {
            f = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
            f.Index = id;
        }
        else
        {
            f = new Finger(id);
        }

        f.Set = true;
        f.LastSet = false;
        f.StartScreenPosition = position;
        f.ScreenPosition = position;
        f.LastScreenPosition = position;
        f.Age = 0f;
        Graphic? top = ui.RaycastTop(position);
        f.StartedOverGui = top is not null;
        f.Selected = UiSystem.FindOnOrAbove<TouchSelectable>(top);
        m_fingers.Add(f);
    }

    private void RecycleLifted()
    {
        for (int i = m_fingers.Count - 1; i >= 0; i--)
        {
            Finger f = m_fingers[i];
            if (!f.Set)
            {
                f.Selected = null;
                m_fingers.RemoveAt(i);
                m_pool.Add(f);
            }
        }
    }

    private void UpdateKeys()
    {
        Array.Copy(m_keys, m_lastKeys, m_keys.Length);
        Snapshot.CopyKeys(m_keys);
        Array.Copy(m_pad, m_lastPad, m_pad.Length);
        Snapshot.CopyGamepadButtons(m_pad);

        // A frame in which no key or gamepad button changed presses no action: the lookups by name are skipped then.
        m_keysChanged = !m_keys.AsSpan().SequenceEqual(m_lastKeys) || !m_pad.AsSpan().SequenceEqual(m_lastPad);
    }

    private bool ModifiersMatch(KeyModifiers needed)
    {
        bool shift = IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift);
        bool control = IsKeyHeld(Key.LeftControl) || IsKeyHeld(Key.RightControl);
        bool alt = IsKeyHeld(Key.LeftAlt) || IsKeyHeld(Key.RightAlt);
        // Bit tests rather than HasFlag, which boxes in builds without optimisation.
        return shift == ((needed & KeyModifiers.Shift) != 0) && control == ((needed & KeyModifiers.Control) != 0) && alt == ((needed & KeyModifiers.Alt) != 0);
    }
}
