/*
 * Checks the text form of play scripts without starting a game, since PlayScript.Parse needs only
 * the text. One test reads a script that uses many of the verbs and compares the commands field by
 * field. The other feeds in one bad line at a time and compares the whole message of the
 * ScriptFormatException, so rewording a message or adding a verb, action or button to its list
 * means changing the rows here.
 */
using Spindrel.Engine.Input;
using Spindrel.Game.Scripting;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

public class PlayScriptTests
{
    [Fact]
    public void A_script_reads_one_command_a_line_and_skips_comments_and_blank_lines()
    {
        PlayScript script = PlayScript.Parse("""
            # the title
            until Title 900
            press Level 12    # a name with a space
            wait 1.5s
            key Enter
            shot 20,0.35
            drag 0.5,0.6 0.5,0.8 10
            key Up 30
            pad south
            pad DPadUp 12
            """);

        Assert.Collection(script.Commands,
            c => Assert.Equal((ScriptVerb.Until, State.Title, 900, 2), (c.Verb, c.State, c.Frames, c.Line)),
            c => Assert.Equal((ScriptVerb.Press, "Level 12"), (c.Verb, c.Text)),
            c => Assert.Equal((ScriptVerb.Wait, 90), (c.Verb, c.Frames)),
            c => Assert.Equal((ScriptVerb.Key, Key.Enter, 1), (c.Verb, c.Key, c.Frames)),
            c => Assert.Equal((ScriptVerb.Shot, 20f, 0.35f), (c.Verb, c.Angle, c.Power)),
            c => Assert.Equal((ScriptVerb.Drag, 0.6f, 0.8f, 10), (c.Verb, c.From.Y, c.To.Y, c.Frames)),
            c => Assert.Equal((ScriptVerb.Key, Key.Up, 30), (c.Verb, c.Key, c.Frames)),
            c => Assert.Equal((ScriptVerb.Pad, GamepadButton.South, 1), (c.Verb, c.Pad, c.Frames)),
            c => Assert.Equal((ScriptVerb.Pad, GamepadButton.DPadUp, 12), (c.Verb, c.Pad, c.Frames)));
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown command 'jump' (wait, until, press, key, pad, act, shot, drag, coins, snap)")]
    [InlineData("until Nowhere", "line 1: there is no game state 'Nowhere'")]
    [InlineData("until 25", "line 1: there is no game state '25'")]
    [InlineData("key Hyper", "line 1: there is no key 'Hyper'")]
    [InlineData("key Up 0", "line 1: '0' is not a whole number from 1 to 216000")]
    [InlineData("key Up 3 4", "line 1: key takes one key and may take frames to hold it: key Enter, key Up 30")]
    [InlineData("pad Triangle", "line 1: there is no gamepad button 'Triangle' (one of South, East, West, North, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder, Select, Start)")]
    [InlineData("pad", "line 1: pad takes one gamepad button and may take frames to hold it: pad South, pad DPadUp 30")]
    [InlineData("act Fly", "line 1: there is no action 'Fly' (one of GoForward, GoBack, Action, MoreAction, Shop, Unlocks, AimLine, Pause, Retry, Skip, Quit, UnlockTier)")]
    [InlineData("shot 20,1.5", "line 1: shot takes a finite angle and a power from 0 to 1, not '20,1.5'")]
    [InlineData("drag 0.5,1.2 0.5,0.5", "line 1: '0.5,1.2' is not a point of the screen: X,Y are fractions from 0 to 1")]
    [InlineData("wait -3", "line 1: '-3' is not a whole number from 0 to 216000")]
    [InlineData("\n\nwait soon", "line 3: 'soon' is not a whole number from 0 to 216000")]
    [InlineData("snap ../up", "line 1: '../up' cannot name a picture file")]
    [InlineData("press", "line 1: press takes a button's name: press Forward")]
    public void A_bad_line_is_refused_with_its_number_and_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => PlayScript.Parse(text));

        Assert.Equal(message, e.Message);
    }
}
