using System.Numerics;
using Raylib_cs;
using Spindrel.Engine.Input;
using Spindrel.Engine.UI;
using GamepadButton = Spindrel.Engine.Input.GamepadButton;

namespace Spindrel.Desktop;

/// <summary>
/// Reads raylib's mouse, touch points and keys once per drawn frame into the engine's input snapshot,
/// mapping window pixels into game-screen pixels through the letterbox. raylib reports the button
/// state at each poll, so a press must last until the next frame to be seen (synthetic clicks from
/// tools such as xdotool need a short hold between button down and up).
/// </summary>
internal static class InputFeeder
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();

    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] s_padButtons =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    };

    /// <summary>
    /// Copies raylib's input into the snapshot. Without <paramref name="pointer"/> the mouse and touch
    /// points are left to whoever scripts them (a scripted shot); keys are always read.
    /// </summary>
    public static void Feed(InputSnapshot snapshot, Letterbox box, bool pointer = true)
    {
        foreach ((Key key, KeyboardKey raylibKey) in s_keys)
        {
            snapshot.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }

        FeedGamepad(snapshot);
        snapshot.WindowFocused = Raylib.IsWindowFocused();

        if (!pointer)
        {
            return;
        }

        Vector2 mouse = Raylib.GetMousePosition();
        snapshot.MousePosition = box.WindowToScreen(mouse);
        snapshot.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.MouseInWindow = Raylib.IsCursorOnScreen();
        snapshot.MouseScroll += Raylib.GetMouseWheelMove();
        snapshot.ClearTouches();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            snapshot.AddTouch(Raylib.GetTouchPointId(i), box.WindowToScreen(Raylib.GetTouchPosition(i)));
        }
    }

    /// <summary>The first gamepad: its buttons and left stick (raylib's y runs down; the snapshot's up).</summary>
    private static void FeedGamepad(InputSnapshot snapshot)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        snapshot.GamepadConnected = connected;
        if (!connected)
        {
            snapshot.ReleaseGamepad();
            return;
        }

        foreach ((GamepadButton button, Raylib_cs.GamepadButton raylibButton) in s_padButtons)
        {
            snapshot.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylibButton));
        }

        snapshot.GamepadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 12; i++)
        {
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        return table.ToArray();
    }
}
