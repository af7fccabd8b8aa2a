/*
 * Drives the input system through its snapshot: a test writes the mouse, touch or key state, runs
 * a frame, and reads the fingers, notifications or actions that come out. The constructor sets up
 * a portrait screen with one selectable button and logs finger events as text, so their order can
 * be compared as a list. xUnit makes a new instance for each test case, so the world and the log
 * start fresh. State written to the snapshot is only acted on when a frame runs.
 */
using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.Input;

public class TouchInputTests
{
    private readonly World m_world = new();
    private readonly List<string> m_events = new();

    public TouchInputTests()
    {
        m_world.Rendering.SetScreenSize(1080, 1920);
        RectTransform canvas = UiBuilder.CreateCanvas(m_world, "Canvas");
        // Anchored to the middle of the bottom edge, x = 540 on a screen 1080 wide. The interface
        // test relies on (540, 150) hitting the button and (540, 1000) missing it.
        RectTransform button = UiBuilder.CreateRect(canvas, "Button", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(400f, 200f));
        UiBuilder.AddShape(button, ImageShape.Rectangle, Color.White);
        button.SceneObject.AddComponent<TouchSelectable>();
        m_world.Input.FingerDown += f => m_events.Add($"down {f.Index}");
        m_world.Input.FingerSet += f => m_events.Add($"set {f.Index}");
        m_world.Input.FingerUp += f => m_events.Add($"up {f.Index}");
    }

    private InputSnapshot Snap => m_world.Input.Snapshot;

    [Fact]
    public void The_mouse_is_finger_0_with_down_set_and_up_notifications()
    {
        Snap.MousePosition = new Vector2(100f, 900f);
        Snap.MouseDown = true;
        m_world.RunFrame();
        Snap.MousePosition = new Vector2(130f, 860f);
        m_world.RunFrame();
        Finger finger = m_world.Input.Fingers[0];
        // Copied before the next frames run, since the delta belongs to one frame: (130, 860) −
        // (100, 900) = (30, −40). The finger object itself is kept and read after the release.
        Vector2 delta = finger.ScreenDelta;
        Snap.MouseDown = false;
        m_world.RunFrame();
        m_world.RunFrame();

        Assert.Equal(new[] { "down 0", "set 0", "set 0", "up 0" }, m_events);
        Assert.Equal(new Vector2(30f, -40f), delta);
        Assert.Equal(new Vector2(100f, 900f), finger.StartScreenPosition);
        Assert.Empty(m_world.Input.Fingers);
    }

    [Fact]
    public void A_finger_that_goes_down_on_the_interface_started_over_it_and_selects_what_it_touched()
    {
        Snap.MousePosition = new Vector2(540f, 150f);
        Snap.MouseDown = true;
        m_world.RunFrame();
        Finger onButton = m_world.Input.Fingers[0];
        // Taken in the first frame and compared again after the move: where the finger started
        // must not change, while IsOverGui follows the present position.
        bool startedOver = onButton.StartedOverGui;
        Snap.MousePosition = new Vector2(540f, 1000f);
        m_world.RunFrame();

        Assert.True(startedOver);
        Assert.True(onButton.StartedOverGui);
        Assert.False(onButton.IsOverGui);
        Assert.NotNull(onButton.Selected);

        var fingers = new List<Finger>();
        // The default filter leaves out a finger that started over the interface, even after it
        // has moved off. Asking for the selected object finds it.
        m_world.Input.GetFingers(FingerFilter.Default, fingers);
        Assert.Empty(fingers);
        m_world.Input.GetFingers(new FingerFilter { requiredSelectable = onButton.Selected }, fingers);
        Assert.Single(fingers);
    }

    [Fact]
    public void Touch_points_replace_the_mouse_and_the_average_movement_follows_the_filter()
    {
        // The mouse is held as well, to show that touches push it out: finger 0 must not appear in
        // the list.
        Snap.MouseDown = true;
        Snap.AddTouch(3, new Vector2(100f, 1000f));
        Snap.AddTouch(7, new Vector2(300f, 1000f));
        m_world.RunFrame();
        // The touches are listed anew for each frame. The same ids 3 and 7 carry on the same
        // fingers, so movement can be measured between frames.
        Snap.ClearTouches();
        Snap.AddTouch(3, new Vector2(110f, 1000f));
        Snap.AddTouch(7, new Vector2(330f, 1020f));
        m_world.RunFrame();

        Assert.Equal(new[] { 3, 7 }, m_world.Input.Fingers.Select(f => f.Index));
        // The fingers moved by (10, 0) and (30, 20), on average (20, 10). A filter that wants one
        // finger doesn't match two, and gives zero instead of a partial average.
        Assert.Equal(new Vector2(20f, 10f), m_world.Input.GetScreenDelta(FingerFilter.Default));
        Assert.Equal(Vector2.Zero, m_world.Input.GetScreenDelta(new FingerFilter { requiredFingerCount = 1 }));
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, "ToggleFullscreen", true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, "ToggleFullscreen", true)]
    [InlineData(new[] { Key.Enter }, "ToggleFullscreen", false)]
    [InlineData(new[] { Key.Enter }, "Confirm", true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, "Confirm", false)]
    [InlineData(new[] { Key.Escape }, "Back", true)]
    public void Shortcuts_are_named_actions_on_key_chords(Key[] held, string action, bool pressed)
    {
        foreach (Key key in held)
        {
            Snap.SetKey(key, true);
        }

        // The keys stay held for both frames, so the second one shows that an action counts as
        // pressed only when its chord goes down. Chords must match exactly: with Alt held, Enter
        // toggles fullscreen and no longer confirms.
        m_world.RunFrame();
        bool first = m_world.Input.WasActionPressed(action);
        m_world.RunFrame();

        Assert.Equal(pressed, first);
        Assert.False(m_world.Input.WasActionPressed(action));
    }
}
