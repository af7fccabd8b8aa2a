using System.Numerics;

namespace Spindrel.Engine.Input;

/// <summary>A touch point the platform reports: its id and screen position.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The raw input of one drawn frame, written by the host (or a test script) and read by
/// <see cref="TouchInput"/> at the start of every logical frame. Positions are screen pixels from
/// the bottom-left corner.
/// </summary>
public sealed class InputSnapshot
{
    public const int MAX_TOUCHES = 10;

    private readonly TouchPoint[] m_touches = new TouchPoint[MAX_TOUCHES];
    private readonly bool[] m_keys = new bool[(int)Key.Count];
    private readonly bool[] m_padButtons = new bool[(int)GamepadButton.Count];

    public Vector2 MousePosition { get; set; }

    public bool MouseDown { get; set; }

    /// <summary>True while the mouse pointer is over the window: buttons under it show their hover colour.</summary>
    public bool MouseInWindow { get; set; }

    /// <summary>False while the window has lost the keyboard focus to another one (true headless).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Wheel notches turned since the input last read it (positive away from the user); the host adds, the input step takes.</summary>
    public float MouseScroll { get; set; }

    public int TouchCount { get; private set; }

    public ReadOnlySpan<TouchPoint> Touches => new(m_touches, 0, TouchCount);

    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(int id, Vector2 position)
    {
        if (TouchCount < MAX_TOUCHES)
        {
            m_touches[TouchCount++] = new TouchPoint(id, position);
        }
    }

    public bool IsKeyDown(Key key) => m_keys[(int)key];

    /// <summary>Copies the held state of every key into <paramref name="into"/> (one entry per <see cref="Key"/>).</summary>
    public void CopyKeys(bool[] into) => Array.Copy(m_keys, into, m_keys.Length);

    public void SetKey(Key key, bool down) => m_keys[(int)key] = down;

    public void ReleaseAllKeys() => Array.Clear(m_keys);

    /// <summary>A gamepad is plugged in; without one its stick reads zero and no button is down.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The first gamepad's left stick, each axis −1 … 1, x to the right and y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    public bool IsGamepadButtonDown(GamepadButton button) => m_padButtons[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down) => m_padButtons[(int)button] = down;

    /// <summary>Copies the held state of every gamepad button into <paramref name="into"/>; all up without a gamepad.</summary>
    public void CopyGamepadButtons(bool[] into)
    {
        if (GamepadConnected)
        {
            Array.Copy(m_padButtons, into, m_padButtons.Length);
        }
        else
        {
            Array.Clear(into);
        }
    }

    /// <summary>Releases every gamepad button and centres the stick (a gamepad unplugged).</summary>
    public void ReleaseGamepad()
    {
        Array.Clear(m_padButtons);
        GamepadLeftStick = Vector2.Zero;
    }
}
