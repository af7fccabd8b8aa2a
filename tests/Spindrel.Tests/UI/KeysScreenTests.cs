/*
 * Plays the key rebinding page by scripts that press its caps and send keys, then compares two
 * views of the result: the bindings held by the player (Keys) and the text on the page (CapText
 * and Message). OpenKeys starts a run and leaves it on the open page, and Rebind writes the script
 * for changing one cap. The waits in the scripts matter, since a key counts as the answer only in
 * a frame after the cap was pressed. The last tests carry the bindings further, into a second
 * start of the program and into a level.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Text;
using Spindrel.Game.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>The keys page of the settings, played through the program's own input by a script.</summary>
public class KeysScreenTests
{
    /// <summary>From the title into the settings and on to the keys page.</summary>
    private const string OPEN_KEYS = """
        until Title
        press Pause
        until Settings
        press Keys
        wait 1
        """;

    /// <summary>
    /// Inactive objects are searched too, because the tests also question the page after it has
    /// closed.
    /// </summary>
    private static KeysScreen Screen(GameRun run) => run.Gui.settingsPopup!.SceneObject.GetComponentInChildren<KeysScreen>(includeInactive: true)!;

    /// <summary>
    /// Copies the keys in slot order, so position 0 is what the first cap shows.
    /// </summary>
    private static Key[] Keys(GameRun run, AimAction action) => run.Player.keyBindings.KeysOf(action).ToArray();

    /// <summary>
    /// The caps lie in one flat list, SHOWN_SLOTS to an action: slot 1 of the action numbered 2 is
    /// at 2 * SHOWN_SLOTS + 1. Slots count from 0 here but from 1 in the scripts, hence the slot +
    /// 1 in Rebind.
    /// </summary>
    private static string CapText(GameRun run, AimAction action, int slot) => Screen(run).caps[(int)action * KeysScreen.SHOWN_SLOTS + slot].Caption.Text;

    private static string Message(GameRun run) => Screen(run).message!.Text;

    /// <summary>A cap pressed, then (after a frame, as a hand would) a key.</summary>
    private static string Rebind(AimAction action, int slot, Key key) => $"""
        press Key {KeyBindings.NameOf(action)} {slot + 1}
        wait 1
        key {key}
        wait 1

        """;

    /// <summary>
    /// English is loaded because the tests compare whole sentences. The check at the end makes a
    /// failed walk to the page show up here and not as a puzzling result later.
    /// </summary>
    private static GameRun OpenKeys(string? dataFolder = null)
    {
        var run = new GameRun(dataFolder: dataFolder);
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, "en", run.World.Services.Log);
        run.Start();
        ScriptedRunTests.Play(run, OPEN_KEYS);
        Assert.True(Screen(run).IsOpen);
        return run;
    }

    [Fact]
    public void The_keys_page_shows_each_actions_keys_by_their_names_from_the_phrase_table()
    {
        using GameRun run = OpenKeys();

        Assert.Equal(("Space", "Enter"), (CapText(run, AimAction.Shoot, 0), CapText(run, AimAction.Shoot, 1)));
        Assert.Equal(("Left", "A"), (CapText(run, AimAction.TurnLeft, 0), CapText(run, AimAction.TurnLeft, 1)));
        Assert.Equal("Left Shift", CapText(run, AimAction.Fine, 0));
        Assert.False(Screen(run).settingsContent!.ActiveSelf, "the settings' own rows stay up under the page");
    }

    [Fact]
    public void A_cap_pressed_waits_for_a_key_and_the_next_key_takes_its_place_and_is_saved()
    {
        using GameRun run = OpenKeys();
        ScriptedRunTests.Play(run, """
            press Key shoot 1
            wait 1
            """);
        // Pressing the cap changes no binding yet; it only starts the wait and asks for a key.
        Assert.True(Screen(run).IsWaiting);
        Assert.Equal("Press a key for Shoot…", Message(run));

        ScriptedRunTests.Play(run, """
            key F
            wait 1
            """);

        Assert.False(Screen(run).IsWaiting);
        // Only the pressed slot changes: F replaces Space, and Enter keeps the second place.
        Assert.Equal(new[] { Key.F, Key.Enter }, Keys(run, AimAction.Shoot));
        Assert.Equal("F", CapText(run, AimAction.Shoot, 0));
        Assert.Equal(State.Settings, run.State);
    }

    /// <summary>
    /// Escape is absent from these rows because it cancels the wait instead of being refused.
    /// </summary>
    [Theory]
    [InlineData(Key.Backspace, "Backspace is the game's own key: back")]
    [InlineData(Key.P, "P is the game's own key: pause")]
    [InlineData(Key.M, "M is the game's own key: sound off")]
    [InlineData(Key.F11, "F11 is the game's own key: full screen")]
    [InlineData(Key.R, "R is the game's own key: retry")]
    [InlineData(Key.LeftControl, "Left Ctrl is the game's own key: key combinations")]
    [InlineData(Key.RightAlt, "Right Alt is the game's own key: key combinations")]
    public void A_reserved_key_is_refused_with_a_word_and_the_cap_waits_on(Key key, string said)
    {
        using GameRun run = OpenKeys();
        ScriptedRunTests.Play(run, Rebind(AimAction.TurnLeft, 0, key));

        Assert.Equal(said, Message(run));
        Assert.True(Screen(run).IsWaiting);
        Assert.True(run.Player.keyBindings.IsDefault);
        Assert.True(Screen(run).IsOpen);
        Assert.Equal(State.Settings, run.State);

        // J is sent without pressing the cap again, so its arrival in the first slot proves that
        // the refusal left the wait running.
        ScriptedRunTests.Play(run, """
            key J
            wait 1
            """);
        Assert.Equal(new[] { Key.J, Key.A }, Keys(run, AimAction.TurnLeft));
    }

    /// <summary>
    /// D starts as the second key of TurnRight. It moves to the first slot of TurnLeft, and the
    /// Left key it pushes out takes D's old place, giving Right and Left. No key ends up on two
    /// actions, and neither action loses a slot.
    /// </summary>
    [Fact]
    public void Another_actions_key_is_swapped_over_and_the_page_says_from_where()
    {
        using GameRun run = OpenKeys();
        ScriptedRunTests.Play(run, Rebind(AimAction.TurnLeft, 0, Key.D));

        Assert.Equal("D moved here from Aim right", Message(run));
        Assert.Equal(new[] { Key.D, Key.A }, Keys(run, AimAction.TurnLeft));
        Assert.Equal(new[] { Key.Right, Key.Left }, Keys(run, AimAction.TurnRight));
        Assert.Equal("Left", CapText(run, AimAction.TurnRight, 1));
    }

    /// <summary>
    /// Each Escape undoes one layer only: first the wait, then the page, then the settings.
    /// </summary>
    [Fact]
    public void Esc_cancels_a_wait_then_closes_the_page_then_the_settings()
    {
        using GameRun run = OpenKeys();
        ScriptedRunTests.Play(run, Rebind(AimAction.Shoot, 0, Key.Escape));
        Assert.False(Screen(run).IsWaiting);
        Assert.True(Screen(run).IsOpen);
        Assert.True(run.Player.keyBindings.IsDefault);

        ScriptedRunTests.Play(run, """
            key Escape
            wait 1
            """);
        Assert.False(Screen(run).IsOpen);
        Assert.Equal(State.Settings, run.State);

        ScriptedRunTests.Play(run, """
            key Escape
            until Title
            """);
    }

    [Fact]
    public void Enter_while_waiting_is_bound_and_presses_no_button_behind()
    {
        using GameRun run = OpenKeys();
        int played = 0;
        // Counts presses of the main menu's Forward button, which Enter could otherwise set off
        // behind the page while it is being bound.
        run.Gui.mainMenuRect!.SceneObject.GetComponentsInChildren<Spindrel.Engine.UI.Button>(includeInactive: true)
            .Single(b => b.SceneObject.Name == "Forward").onClick.AddListener(() => played++);

        ScriptedRunTests.Play(run, Rebind(AimAction.Fine, 0, Key.Enter));

        Assert.Equal(0, played);

        // Enter was the second key of Shoot, so this is a swap as well: the LeftShift it replaces
        // goes to that slot.
        Assert.Equal(new[] { Key.Enter, Key.RightShift }, Keys(run, AimAction.Fine));
        Assert.Equal(new[] { Key.Space, Key.LeftShift }, Keys(run, AimAction.Shoot));
        Assert.True(Screen(run).IsOpen);
        Assert.Equal(State.Settings, run.State);
    }

    [Fact]
    public void A_key_that_goes_down_in_the_frame_the_cap_is_pressed_is_not_taken_as_the_answer()
    {
        // As a key pressing the cap would be (a keyboard press of a focused button).
        using GameRun run = OpenKeys();
        // There is no wait between the two steps, so F goes down in the same frame as the press.
        // The cap must still be waiting one frame later.
        ScriptedRunTests.Play(run, """
            press Key shoot 1
            key F
            wait 1
            """);

        Assert.True(Screen(run).IsWaiting);
        Assert.True(run.Player.keyBindings.IsDefault);
    }

    /// <summary>
    /// The second press ends the wait, and the K that follows shows it: with nothing waiting, it
    /// must not be bound.
    /// </summary>
    [Fact]
    public void Pressing_the_waiting_cap_again_stops_the_wait_with_the_mouse()
    {
        using GameRun run = OpenKeys();
        ScriptedRunTests.Play(run, """
            press Key pullMore 2
            wait 1
            press Key pullMore 2
            wait 1
            key K
            wait 1
            """);

        Assert.False(Screen(run).IsWaiting);
        Assert.True(run.Player.keyBindings.IsDefault);
    }

    [Fact]
    public void Reset_to_defaults_puts_every_key_back_and_saves()
    {
        using GameRun run = OpenKeys();
        // The two scripts can be joined because Rebind ends its text with a line break. The first
        // change also moves a key of TurnRight, so the reset has three actions to restore.
        ScriptedRunTests.Play(run, Rebind(AimAction.TurnLeft, 0, Key.D) + Rebind(AimAction.Shoot, 1, Key.G));
        Assert.False(run.Player.keyBindings.IsDefault);

        ScriptedRunTests.Play(run, """
            press KeysReset
            wait 1
            """);

        Assert.True(run.Player.keyBindings.IsDefault);
        Assert.Equal("Right", CapText(run, AimAction.TurnRight, 0));
        Assert.Equal("Back to the default keys", Message(run));
    }

    [Fact]
    public void The_settings_open_again_with_the_page_closed_and_their_own_rows_back()
    {
        using GameRun run = OpenKeys();
        // The settings are left by the Pause action while a cap still waits, without closing the
        // page first. Opening them again must find neither the page nor the wait left over.
        ScriptedRunTests.Play(run, """
            press Key shoot 1
            act Pause
            until Title
            press Pause
            until Settings
            """);

        Assert.False(Screen(run).IsOpen);
        Assert.False(Screen(run).IsWaiting);
        Assert.True(Screen(run).settingsContent!.ActiveSelf);
        ScriptedRunTests.Play(run, "press Sound");
    }

    [Fact]
    public void Keys_rebound_on_the_page_are_there_when_the_program_starts_again_on_the_same_data_folder()
    {
        // A fresh name for each run keeps bindings saved by another run from being read as this
        // one's.
        string folder = Path.Combine(Path.GetTempPath(), "spindrel-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first run before the second opens the same folder, so the
            // second can know the keys only from what was saved.
            using (GameRun first = OpenKeys(folder))
            {
                ScriptedRunTests.Play(first, Rebind(AimAction.PullLess, 1, Key.Digit3) + Rebind(AimAction.TurnRight, 0, Key.W));
            }

            using GameRun second = OpenKeys(folder);
            Assert.Equal(new[] { Key.Down, Key.Digit3 }, Keys(second, AimAction.PullLess));
            Assert.Equal(new[] { Key.W, Key.D }, Keys(second, AimAction.TurnRight));
            // W was the second key of PullMore, so the swap gave it the Right key; this other half
            // of the change has to be saved too.
            Assert.Equal(new[] { Key.Up, Key.Right }, Keys(second, AimAction.PullMore));
            Assert.Equal("3", CapText(second, AimAction.PullLess, 1));
        }
        finally
        {
            // The second run is disposed at the end of the try block, before this deletion. The
            // check covers a run that failed before the folder was made.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_level_aims_and_shoots_with_the_remapped_keys_and_no_longer_with_the_old_ones()
    {
        using GameRun run = OpenKeys();
        // Both slots of each action are replaced, so none of the default keys for turning right or
        // shooting stays bound.
        ScriptedRunTests.Play(run, Rebind(AimAction.TurnRight, 0, Key.L) + Rebind(AimAction.TurnRight, 1, Key.K)
            + Rebind(AimAction.Shoot, 0, Key.F) + Rebind(AimAction.Shoot, 1, Key.G) + """
            press KeysClose
            press Close
            until Title
            act GoForward
            until Gameplay
            """);
        InputSnapshot keys = run.World.Input.Snapshot;
        KeyboardAim aim = run.Balls.GetComponent<BallLauncher>()!.KeyboardAim;

        // Sets the key directly in the input snapshot for a number of frames. The extra frame
        // after letting go lets the game see the key up before the next one goes down.
        void Hold(Key key, int frames)
        {
            keys.SetKey(key, true);
            run.Host.RunFrames(frames);
            keys.SetKey(key, false);
            run.Host.RunFrames(1);
        }

        Hold(Key.Right, 30);
        Hold(Key.D, 30);
        Assert.False(aim.Aiming);

        // The old keys, held just as long, started no aim; 30 frames of the new one bring the
        // angle to 45 degrees, compared to two decimals.
        Hold(Key.L, 30);
        Assert.Equal(45f, aim.Angle, 2);
        // An aim is already set here, so the shot fails to come because Space and Enter are no
        // longer bound, and not for want of a direction.
        Hold(Key.Space, 1);
        Hold(Key.Enter, 1);
        Assert.False(run.Balls.shotsFired);

        Hold(Key.F, 1);
        Assert.True(run.Balls.shotsFired);
        run.RunUntil(State.GameplayToLevelCompleteScreen);
    }
}
