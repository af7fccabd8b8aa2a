using System.Numerics;
using Raylib_cs;
using Spindrel.Engine.Input;
using Spindrel.Engine.UI;

namespace Spindrel.Desktop;

/// <summary>
/// Reads raylib's mouse, touch points and keys once per drawn frame into the engine's input snapshot,
/// mapping window pixels into game-screen pixels through the letterbox. A click that starts and ends
/// between two frames still counts: it is reported down for one frame and up the next.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    private bool m_releaseNext;

    public void Feed(InputSnapshot snapshot, Letterbox box)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        snapshot.MousePosition = box.WindowToScreen(mouse);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (m_releaseNext)
        {
            m_releaseNext = false;
            down = false;
        }
        else if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            down = true;
            m_releaseNext = true;
        }

        snapshot.MouseDown = down;
        snapshot.ClearTouches();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            snapshot.AddTouch(Raylib.GetTouchPointId(i), box.WindowToScreen(Raylib.GetTouchPosition(i)));
        }

        foreach ((Key key, KeyboardKey raylibKey) in s_keys)
        {
            snapshot.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }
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
