/*
 * Checks how a world's UiFocus picks, moves, hides and reports the focused button, by feeding raw
 * input and running whole frames. The constructor builds five buttons under one FocusScope, and
 * tests add popups, covers or further buttons to that. Input goes through PressKey, PressPad or
 * PushStick, which Play chooses from a word and Walk strings together, noting the focused name
 * after each word. Results are read from FocusedName, from the list of clicked names or from
 * UiFocus itself. A change to the scene is followed by a frame or a move before anything is
 * checked.
 */
using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

/// <summary>
/// The keys' and the gamepad's focus over a small screen of buttons: where moves go, what is skipped,
/// what presses the focused button, and how the pointer hides it.
/// <code>
///      A      B
///      C      D
///          E         (E is the screen's forward button: shortcut Confirm)
/// </code>
/// </summary>
public class FocusNavigationTests
{
    private readonly World m_world = new();
    private readonly RectTransform m_canvas;
    private readonly RectTransform m_screen;
    /// <summary>
    /// Names are added in the order of the clicks, so comparing the whole list also catches a
    /// button pressed twice or a second button pressed by the same key.
    /// </summary>
    private readonly List<string> m_clicked = new();
    /// <summary>
    /// Filled by ButtonAt; a second button of the same name would replace the first here, though
    /// both would stay in the scene.
    /// </summary>
    private readonly Dictionary<string, Button> m_buttons = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so focus, clicks and held keys do not carry
    /// over from one row to the next. Positions are offsets from the centre of the parent with y
    /// upwards: A at (-250, 300) is above C at (-250, 0).
    /// </summary>
    public FocusNavigationTests()
    {
        m_world.Rendering.SetScreenSize(1080, 1920);
        m_canvas = UiBuilder.CreateCanvas(m_world, "Canvas");
        m_screen = UiBuilder.CreateFill(m_canvas, "Screen");
        // The five buttons are created under this scope. The test that disables it shows that
        // without it the keys move no focus at all.
        m_screen.SceneObject.AddComponent<FocusScope>();
        ButtonAt(m_screen, "A", new Vector2(-250f, 300f));
        ButtonAt(m_screen, "B", new Vector2(250f, 300f));
        ButtonAt(m_screen, "C", new Vector2(-250f, 0f));
        ButtonAt(m_screen, "D", new Vector2(250f, 0f));
        // The Confirm shortcut makes E the button where the first move shows the focus, although A
        // comes first in reading order.
        ButtonAt(m_screen, "E", new Vector2(0f, -300f), "Confirm");
        m_world.RunFrame();
    }

    private UiFocus Focus => m_world.Interface.Focus;

    private InputSnapshot Input => m_world.Input.Snapshot;

    /// <summary>
    /// Null while the ring is hidden, even if the focus still remembers a button, so tests see what
    /// a player would see. The ! relies on a button being focused whenever the ring is shown.
    /// </summary>
    private string? FocusedName => Focus.RingShown ? Focus.Focused!.SceneObject.Name : null;

    /// <summary>
    /// Adds a 200 by 100 button centred on the given offset from its parent's centre. Clicking it
    /// only records its name. No frame is run here, so callers run one before they rely on the new
    /// button.
    /// </summary>
    private Button ButtonAt(RectTransform parent, string name, Vector2 position, string? shortcut = null)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(200f, 100f));
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.White, 10f);
        Button button = UiBuilder.AddButton(rect, () => m_clicked.Add(name));
        button.shortcut = shortcut;
        m_buttons[name] = button;
        return button;
    }

    /// <summary>Holds <paramref name="key"/> (with Shift when asked) for a frame and lets it go in the next.</summary>
    private void PressKey(Key key, bool shift = false)
    {
        // Shift is set before the key, so the frame that sees Tab go down already sees Shift with
        // it.
        Input.SetKey(Key.LeftShift, shift);
        Input.SetKey(key, true);
        m_world.RunFrame();
        Input.SetKey(key, false);
        Input.SetKey(Key.LeftShift, false);
        // The release needs a frame of its own. Without it, "Down Down" would look like one key
        // held on, and the second word would not count as a new press.
        m_world.RunFrame();
    }

    /// <summary>
    /// Same two frames as PressKey. The gamepad stays connected afterwards, so later words in the
    /// same walk run with it present.
    /// </summary>
    private void PressPad(GamepadButton button)
    {
        Input.GamepadConnected = true;
        Input.SetGamepadButton(button, true);
        m_world.RunFrame();
        Input.SetGamepadButton(button, false);
        m_world.RunFrame();
    }

    /// <summary>
    /// Pushes for one frame and centres the stick for the next, so that two pushes the same way
    /// count as two moves and not as one held direction.
    /// </summary>
    private void PushStick(Vector2 stick)
    {
        Input.GamepadConnected = true;
        Input.GamepadLeftStick = stick;
        m_world.RunFrame();
        Input.GamepadLeftStick = Vector2.Zero;
        m_world.RunFrame();
    }

    /// <summary>Plays one word of a move table: a key ("Down", "Tab", "ShiftTab"), a pad button ("pad:DPadUp") or a stick push ("stick:0.9,0").</summary>
    private void Play(string word)
    {
        // A chord of two keys, so it is handled here and not parsed as the name of a single key.
        if (word == "ShiftTab")
        {
            PressKey(Key.Tab, shift: true);
        }
        else if (word.StartsWith("pad:", StringComparison.Ordinal))
        {
            // The slice drops the four characters of "pad:". A misspelt name makes Enum.Parse
            // throw, so a typo in a table fails the test and does not pass as a move that did
            // nothing.
            PressPad(Enum.Parse<GamepadButton>(word[4..]));
        }
        else if (word.StartsWith("stick:", StringComparison.Ordinal))
        {
            string[] xy = word[6..].Split(',');
            // "stick:0.9,0" becomes (0.9, 0). The invariant culture keeps the point as the decimal
            // sign on machines whose own culture uses a comma.
            PushStick(new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        else
        {
            PressKey(Enum.Parse<Key>(word));
        }
    }

    /// <summary>
    /// Returns one name per word, "-" when no ring is shown: "Down Up" gives "E C". The name is
    /// read after the release frame. Words are parted by single spaces, as an empty word would
    /// reach Enum.Parse and throw.
    /// </summary>
    private string Walk(string moves)
    {
        var seen = new List<string>();
        foreach (string word in moves.Split(' '))
        {
            Play(word);
            seen.Add(FocusedName ?? "-");
        }

        return string.Join(" ", seen);
    }

    /// <summary>
    /// C and D are equally far from E, 250 to one side and 300 up, and Up settles on C. A move with
    /// nothing that way keeps the focus: Left from C stays on C, Up from A stays on A. Tab from E,
    /// the last in reading order, wraps to A.
    /// </summary>
    [Theory]
    // The first move only shows the focus, on the forward button; later ones move it.
    [InlineData("Down", "E")]
    [InlineData("Tab", "E")]
    [InlineData("Down Down", "E E")]
    [InlineData("Down Up", "E C")]
    [InlineData("Down Up Right", "E C D")]
    [InlineData("Down Up Up Right Down Down", "E C A B D E")]
    [InlineData("Down Up Left", "E C C")]
    [InlineData("Down Up Up Up", "E C A A")]
    [InlineData("Down Up Right Left", "E C D C")]
    // Tab goes in reading order and wraps; Shift+Tab goes back.
    [InlineData("Tab Tab Tab Tab Tab Tab", "E A B C D E")]
    [InlineData("Tab ShiftTab ShiftTab", "E D C")]
    [InlineData("Tab Tab ShiftTab", "E A E")]
    public void The_arrow_keys_and_tab_move_the_focus(string moves, string focused)
        => Assert.Equal(focused, Walk(moves));

    /// <summary>
    /// The first move shows E whichever way it points, which is why a row may start with DPadLeft.
    /// Pushes of 0.8 and 0.9 count as moves and 0.4 does not; the diagonal push (-0.8, 0.9) leads
    /// from E up to C.
    /// </summary>
    [Theory]
    [InlineData("pad:DPadDown pad:DPadUp pad:DPadRight", "E C D")]
    [InlineData("pad:DPadLeft pad:DPadUp pad:DPadUp", "E C A")]
    [InlineData("stick:0,-0.9 stick:0,0.9 stick:0.9,0", "E C D")]
    [InlineData("stick:0,-0.9 stick:-0.8,0.9", "E C")]
    // Inside the threshold the stick is at rest: nothing shows.
    [InlineData("stick:0,-0.4", "-")]
    public void The_d_pad_and_the_left_stick_move_the_focus_as_the_arrows(string moves, string focused)
        => Assert.Equal(focused, Walk(moves));

    /// <summary>
    /// Moving down from A gives the chain C, E, F, G. The first held frame moves to C, and C lasts
    /// through frame REPEAT_DELAY_FRAMES. The next frame moves to E, then one more step follows
    /// every REPEAT_INTERVAL_FRAMES. The rows sit on both sides of these limits, so a repeat one
    /// frame early or late fails.
    /// </summary>
    [Theory]
    [InlineData(1, "C")]
    [InlineData(UiFocus.REPEAT_DELAY_FRAMES, "C")]
    [InlineData(UiFocus.REPEAT_DELAY_FRAMES + 1, "E")]
    [InlineData(UiFocus.REPEAT_DELAY_FRAMES + UiFocus.REPEAT_INTERVAL_FRAMES, "E")]
    [InlineData(UiFocus.REPEAT_DELAY_FRAMES + UiFocus.REPEAT_INTERVAL_FRAMES + 1, "F")]
    [InlineData(UiFocus.REPEAT_DELAY_FRAMES + 2 * UiFocus.REPEAT_INTERVAL_FRAMES + 1, "G")]
    public void A_held_direction_moves_at_once_then_repeats_after_a_delay_and_not_every_frame(int framesHeld, string focused)
    {
        ButtonAt(m_screen, "F", new Vector2(0f, -500f));
        ButtonAt(m_screen, "G", new Vector2(0f, -700f));
        m_world.RunFrame();
        // Starts with the ring already on A, so the first frame of the held key moves the focus
        // and is not spent on showing it.
        Focus.MoveTo(m_buttons["A"]);
        m_world.RunFrame();

        // Set directly and not through PressKey, which would release the key after one frame.
        Input.SetKey(Key.Down, true);
        for (int i = 0; i < framesHeld; i++)
        {
            m_world.RunFrame();
        }

        Assert.Equal(focused, FocusedName);
    }

    /// <summary>
    /// "shown" is the control row: it matches no case, so D stays as built and takes the move. In
    /// the other rows B wins although E is nearer to C (about 391 units against 583), because E
    /// lies at (250, -300) from C, more down than right.
    /// </summary>
    [Theory]
    [InlineData("shown", "D")]
    [InlineData("hidden", "B")]
    [InlineData("disabled", "B")]
    [InlineData("group not interactable", "B")]
    [InlineData("group faded out", "B")]
    [InlineData("covered", "B")]
    [InlineData("under a scope behind", "B")]
    [InlineData("off the screen", "B")]
    public void A_move_skips_buttons_that_are_hidden_disabled_covered_or_behind(string situation, string focused)
    {
        // D lies just right of C; B further up and right is the next best that way.
        Button d = m_buttons["D"];
        switch (situation)
        {
            case "hidden":
                d.SceneObject.SetActive(false);
                break;
            case "disabled":
                d.interactable = false;
                break;
            case "group not interactable":
                d.SceneObject.AddComponent<CanvasGroup>(g => g.interactable = false);
                break;
            case "group faded out":
                d.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);
                break;
            case "covered":
                // A plain shape of 300 by 200 centred on D, so it reaches 50 past the button on
                // every side. Being added to the same parent after D puts it in front.
                UiBuilder.AddShape(UiBuilder.CreateRect(m_screen, "Cover", new Vector2(0.5f, 0.5f), new Vector2(250f, 0f), new Vector2(300f, 200f)), ImageShape.Rectangle, Color.Black);
                break;
            case "under a scope behind":
                RectTransform behind = UiBuilder.CreateFill(m_canvas, "Behind");
                // First among the canvas's children means behind the screen, so the scope in front
                // is still m_screen's.
                behind.Transform.SetAsFirstSibling();
                behind.SceneObject.AddComponent<FocusScope>();
                // Keeping the world position leaves D where it was seen, so only its change of
                // scope can explain why it is skipped.
                d.Transform.SetParent(behind.Transform, worldPositionStays: true);
                break;
            case "off the screen":
                // The button is 200 wide, so its left edge is now 800 from the centre, while half
                // the screen's width is 540.
                d.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(900f, 0f);
                break;
        }

        // Lets the changed situation take effect before the focus is placed and moved.
        m_world.RunFrame();
        Focus.MoveTo(m_buttons["C"]);
        PressKey(Key.Right);

        Assert.Equal(focused, FocusedName);
    }

    /// <summary>
    /// Keep comes first because it has the Confirm shortcut. In reading order Corner is at the top,
    /// then Keep, then Leave, so Tab from Leave wraps to Corner and returns to Keep. A to E do not
    /// appear, as their scope lies behind the popup's.
    /// </summary>
    [Fact]
    public void A_popup_over_the_screen_owns_the_focus_and_buttons_under_no_scope_stay_reachable()
    {
        RectTransform popup = UiBuilder.CreateFill(m_canvas, "Popup");
        popup.SceneObject.AddComponent<FocusScope>();
        ButtonAt(popup, "Keep", new Vector2(-150f, -600f), "Confirm");
        ButtonAt(popup, "Leave", new Vector2(150f, -600f));
        ButtonAt(m_canvas, "Corner", new Vector2(400f, 800f));
        m_world.RunFrame();

        Assert.Equal("Keep Leave Corner Keep", Walk("Tab Tab Tab Tab"));
    }

    /// <summary>
    /// Neither popup button has a shortcut or is preferred, so the focus falls on Close, the higher
    /// of the two.
    /// </summary>
    [Fact]
    public void A_popup_that_opens_takes_the_focus_and_gives_it_back_to_the_button_that_opened_it()
    {
        Button options = ButtonAt(m_canvas, "Options", new Vector2(400f, 800f));
        RectTransform popup = UiBuilder.CreateFill(m_canvas, "Popup");
        popup.SceneObject.AddComponent<FocusScope>();
        ButtonAt(popup, "Close", new Vector2(300f, 500f));
        ButtonAt(popup, "Toggle", new Vector2(0f, 200f));
        // The popup is built closed, so that Options can hold the focus before it opens.
        popup.SceneObject.SetActive(false);
        m_world.RunFrame();
        Focus.MoveTo(options);
        m_world.RunFrame();

        popup.SceneObject.SetActive(true);
        m_world.RunFrame();
        // Kept now, because closing the popup moves the focus again before the assertion.
        string inPopup = FocusedName ?? "-";
        popup.SceneObject.SetActive(false);
        m_world.RunFrame();

        Assert.Equal(("Close", "Options"), (inPopup, FocusedName));
    }

    [Fact]
    public void A_popup_faded_out_in_front_leaves_the_focus_to_the_screen_under_it()
    {
        // A tutorial card fades while the game is paused over it, and stays in place, over E.
        RectTransform faded = UiBuilder.CreateFill(m_canvas, "Faded card");
        faded.SceneObject.AddComponent<FocusScope>();
        faded.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        // The card spans y from -600 to -200 and E spans -350 to -250, so E lies wholly beneath
        // it. Next also carries Confirm. The walk "E C" shows that a group at alpha 0 neither
        // covers, nor owns the focus, nor supplies the forward button.
        UiBuilder.AddShape(UiBuilder.CreateRect(faded, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), new Vector2(900f, 400f)), ImageShape.RoundedRectangle, Color.White);
        ButtonAt(faded, "Next", new Vector2(0f, -500f), "Confirm");
        m_world.RunFrame();

        Assert.Equal("E C", Walk("Down Up"));
    }

    /// <summary>
    /// D holds the focus and is hidden in both rows. In the row "E" the forward button has gone
    /// beforehand, so the focus falls back to A, the first in reading order.
    /// </summary>
    [Theory]
    [InlineData("D", "E")]
    [InlineData("E", "A")]
    public void When_the_focused_button_goes_the_focus_moves_to_the_forward_button_else_the_first(string removed, string focused)
    {
        if (removed == "E")
        {
            m_buttons["E"].SceneObject.SetActive(false);
            m_world.RunFrame();
        }

        Focus.MoveTo(m_buttons["D"]);
        m_world.RunFrame();
        m_buttons["D"].SceneObject.SetActive(false);
        m_world.RunFrame();

        Assert.Equal(focused, FocusedName);
    }

    /// <summary>
    /// E still has its Confirm shortcut, so this fixes the order of the two: preferredFocus first,
    /// then the forward button.
    /// </summary>
    [Fact]
    public void A_preferred_button_takes_the_focus_before_the_forward_button()
    {
        m_buttons["B"].preferredFocus = true;

        Assert.Equal("B", Walk("Down"));
    }

    /// <summary>
    /// Enter could mean both "press the focused button" and E's Confirm shortcut. The list must
    /// hold C alone, so one press may not do both.
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad:South")]
    public void The_confirm_keys_and_the_south_button_press_the_focused_button_and_not_the_forward_one(string press)
    {
        Focus.MoveTo(m_buttons["C"]);
        m_world.RunFrame();

        Play(press);

        Assert.Equal(new[] { "C" }, m_clicked);
    }

    /// <summary>
    /// The shortcut clicks E without focusing it, so the ring must still be hidden afterwards.
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("pad:South")]
    public void With_nothing_focused_the_confirm_press_is_the_forward_buttons_shortcut(string press)
    {
        Play(press);

        Assert.Equal(new[] { "E" }, m_clicked);
        Assert.False(Focus.RingShown);
    }

    /// <summary>
    /// C keeps the focus here, so the single click on Close shows that the Back shortcut works
    /// whatever is focused and that the press does not also reach C.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:East")]
    public void The_east_button_does_what_escape_does(string press)
    {
        ButtonAt(m_canvas, "Close", new Vector2(400f, 800f), "Back");
        Focus.MoveTo(m_buttons["C"]);
        m_world.RunFrame();

        Play(press);

        Assert.Equal(new[] { "Close" }, m_clicked);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_the_confirm_key_is_the_shortcut_again_and_the_next_move_shows_it_where_it_was()
    {
        Assert.Equal("E C", Walk("Down Up"));
        Input.MouseInWindow = true;
        // Two frames with different positions give the pointer a movement of (10, 5).
        Input.MousePosition = new Vector2(20f, 20f);
        m_world.RunFrame();
        Input.MousePosition = new Vector2(30f, 25f);
        m_world.RunFrame();
        bool shownAfterMouse = Focus.RingShown;

        Play("Enter");
        string afterEnter = string.Join(",", m_clicked);
        // Right does not go on to D: after the mouse has hidden the ring, the first move only
        // brings it back on C.
        string shownAgain = Walk("Right");

        Assert.False(shownAfterMouse);
        Assert.Equal("E", afterEnter);
        Assert.Equal("C", shownAgain);
    }

    /// <summary>
    /// The buttons are still there and active; only the scope is off. Every word then gives "-",
    /// and MenuOwnsInput is false.
    /// </summary>
    [Fact]
    public void Without_a_screen_or_popup_shown_the_keys_move_no_focus()
    {
        m_screen.SceneObject.GetComponent<FocusScope>()!.Enabled = false;
        m_world.RunFrame();

        string seen = Walk("Down Tab pad:DPadUp");

        Assert.False(Focus.MenuOwnsInput);
        Assert.Equal("- - -", seen);
    }

    /// <summary>
    /// B is the top right button, so Right and Up have no target, while Left has A and reports
    /// None.
    /// </summary>
    [Theory]
    [InlineData("Right", FocusMove.Right)]
    [InlineData("Up", FocusMove.Up)]
    [InlineData("Left", FocusMove.None)]
    public void A_move_with_no_button_that_way_is_reported_as_blocked(string key, FocusMove blocked)
    {
        Focus.MoveTo(m_buttons["B"]);
        m_world.RunFrame();

        // The key goes down for one frame and Blocked is read straight after; PressKey would run a
        // release frame before the check.
        Input.SetKey(Enum.Parse<Key>(key), true);
        m_world.RunFrame();

        Assert.Equal(blocked, Focus.Blocked);
    }

    /// <summary>
    /// Warms up with the same key pattern that is measured, so that first-use allocations fall
    /// outside the count.
    /// </summary>
    [Fact]
    public void Moving_and_holding_the_focus_allocates_nothing_per_frame()
    {
        Assert.Equal("E C", Walk("Down Up"));
        for (int i = 0; i < 120; i++)
        {
            // The key is down for three frames of every five. Tab has frames 0 to 9 and Down 10 to
            // 19, and both are up at the change, so no key stays stuck down when the other takes
            // over.
            Input.SetKey(i % 20 < 10 ? Key.Tab : Key.Down, i % 5 < 3);
            m_world.RunFrame();
        }

        // Takes the least of five rounds, so a stray allocation in one round does not fail the
        // test, while one made in every round does. Forty frames are two full key cycles, so the
        // rounds all play the same input.
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++)
            {
                Input.SetKey(i % 20 < 10 ? Key.Tab : Key.Down, i % 5 < 3);
                m_world.RunFrame();
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against a hollow pass: zero bytes would mean little if the focus had been hidden.
        Assert.True(Focus.RingShown);
        Assert.Equal(0, fewest);
    }
}
