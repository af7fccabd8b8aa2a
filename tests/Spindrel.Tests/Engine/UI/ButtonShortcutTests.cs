/*
 * Drives buttons through the input snapshot: a test sets keys or mouse state, runs frames on the
 * world, then reads click counters, hover flags or the colours in the draw list. The constructor
 * gives every test its own world and canvas, ButtonAt places a button on it, and PressKey and Tap
 * turn one press into a down frame and an up frame. Input has to be set before the frame that
 * should see it.
 */
using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

/// <summary>Buttons pressed from the keyboard by their shortcut, the hover tint, and presses held back during a transition.</summary>
public class ButtonShortcutTests
{
    private readonly World m_world = new();
    private readonly RectTransform m_canvas;

    public ButtonShortcutTests()
    {
        // The screen has the canvas's reference size, so canvas units equal pixels and the canvas
        // centre lies at (540, 960), the point the mouse tests use.
        m_world.Rendering.SetScreenSize(1080, 1920);
        m_canvas = UiBuilder.CreateCanvas(m_world, "Canvas");
    }

    /// <summary>
    /// The position is an offset from the canvas centre. At zero the 200 x 100 button covers x 440
    /// to 640 and y 910 to 1010. Buttons added later are drawn in front of earlier ones.
    /// </summary>
    private Button ButtonAt(string name, Vector2 position, Action onClick, string? shortcut = "Confirm")
    {
        RectTransform rect = UiBuilder.CreateRect(m_canvas, name, new Vector2(0.5f, 0.5f), position, new Vector2(200f, 100f));
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.White, 10f);
        Button button = UiBuilder.AddButton(rect, onClick);
        button.shortcut = shortcut;
        return button;
    }

    /// <summary>Holds <paramref name="key"/> down for a frame and lets it go in the next.</summary>
    private void PressKey(Key key)
    {
        // Brings the interface up to date with buttons and settings made since the last frame,
        // before the key goes down.
        m_world.Interface.Refresh();
        m_world.Input.Snapshot.SetKey(key, true);
        m_world.RunFrame();
        m_world.Input.Snapshot.SetKey(key, false);
        m_world.RunFrame();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_shortcut_presses_the_front_most_shown_button_that_has_it_and_only_that_one(Key key)
    {
        var clicked = new List<string>();
        ButtonAt("Behind", new Vector2(0f, 300f), () => clicked.Add("Behind"));
        // The two buttons do not overlap, as they lie 600 units apart. Front wins by its place in
        // the draw order alone, being created after Behind.
        ButtonAt("Front", new Vector2(0f, -300f), () => clicked.Add("Front"));
        // Created last and so drawn in front of both, but its shortcut differs, so it must be
        // passed over.
        ButtonAt("Other", Vector2.Zero, () => clicked.Add("Other"), shortcut: "Back");

        PressKey(key);

        Assert.Equal(new[] { "Front" }, clicked);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("group")]
    [InlineData("held")]
    public void A_shortcut_presses_nothing_when_its_button_is_hidden_disabled_or_presses_are_held(string situation)
    {
        int behind = 0, front = 0;
        ButtonAt("Behind", new Vector2(0f, 300f), () => behind++);
        Button button = ButtonAt("Front", new Vector2(0f, -300f), () => front++);
        switch (situation)
        {
            case "hidden":
                button.SceneObject.SetActive(false);
                break;
            case "disabled":
                button.interactable = false;
                break;
            case "group":
                // The button's own interactable flag stays true here; the group on the same object
                // is what blocks it.
                button.SceneObject.AddComponent<CanvasGroup>(g => g.interactable = false);
                break;
            case "held":
                m_world.Interface.HoldPresses = () => true;
                break;
        }

        PressKey(Key.Enter);

        Assert.Equal(0, front);

        // A hidden button is not there at all: the one behind is then the front-most that is shown.
        Assert.Equal(situation == "hidden" ? 1 : 0, behind);
    }

    [Fact]
    public void A_click_while_presses_are_held_is_dropped_and_the_next_one_lands()
    {
        int clicks = 0;
        ButtonAt("Button", Vector2.Zero, () => clicks++);
        bool held = true;
        // The delegate reads the captured variable when it is called, so setting held to false
        // later lets presses through without assigning HoldPresses again.
        m_world.Interface.HoldPresses = () => held;
        m_world.Interface.Refresh();

        // The whole tap, down and up, happens while presses are held. A count of 2 at the end
        // would mean it was queued and delivered later instead of dropped.
        Tap(new Vector2(540f, 960f));
        held = false;
        Tap(new Vector2(540f, 960f));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_under_the_mouse_shows_its_hover_colour_and_its_pressed_colour_while_held()
    {
        Button button = ButtonAt("Button", Vector2.Zero, () => { });
        var list = new UiDrawList();
        InputSnapshot input = m_world.Input.Snapshot;
        m_world.Interface.BuildDrawList(list);
        // The button's shape is the only graphic on the canvas, so it is quad 0. The same list is
        // reused for each build, and quad 0 must show the newest colour every time.
        Color idle = list.Quads[0].Color;

        input.MouseInWindow = true;
        input.MousePosition = new Vector2(540f, 960f);
        m_world.RunFrame();
        m_world.Interface.BuildDrawList(list);
        Color hovered = list.Quads[0].Color;

        input.MouseDown = true;
        m_world.RunFrame();
        m_world.Interface.BuildDrawList(list);
        Color held = list.Quads[0].Color;

        input.MouseDown = false;
        // The pointer leaves in the same step as the release, to a corner far outside the button,
        // so neither the pressed nor the hover colour may remain.
        input.MousePosition = new Vector2(10f, 10f);
        m_world.RunFrame();
        m_world.RunFrame();
        m_world.Interface.BuildDrawList(list);
        Color away = list.Quads[0].Color;

        Assert.Equal(button.normalColor, idle);
        Assert.Equal(button.hoverColor, hovered);
        Assert.Equal(button.pressedColor, held);
        Assert.Equal(button.normalColor, away);
    }

    [Fact]
    public void Without_a_mouse_over_the_window_no_button_hovers()
    {
        Button button = ButtonAt("Button", Vector2.Zero, () => { });
        m_world.Interface.Refresh();
        m_world.Input.Snapshot.MouseInWindow = false;
        // The point is right over the button, so only MouseInWindow being false can keep it from
        // hovering.
        m_world.Input.Snapshot.MousePosition = new Vector2(540f, 960f);

        m_world.RunFrame();

        Assert.False(button.IsHovered);
    }

    private void Tap(Vector2 at)
    {
        m_world.Input.Snapshot.MousePosition = at;
        m_world.Input.Snapshot.MouseDown = true;
        m_world.RunFrame();
        m_world.Input.Snapshot.MouseDown = false;
        m_world.RunFrame();
    }
}
