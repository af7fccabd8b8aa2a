using System.Globalization;
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Input;

namespace Spindrel.Game.Scripting;

/// <summary>What one line of a play script asks for.</summary>
public enum ScriptVerb
{
    /// <summary>Wait a number of frames (or seconds, written with an "s").</summary>
    Wait,

    /// <summary>Wait until the game is in a state, failing after a frame limit.</summary>
    Until,

    /// <summary>Press a shown button, found by its object's name, with the pointer at its centre.</summary>
    Press,

    /// <summary>Press and let go of a key, or hold it for a number of frames.</summary>
    Key,

    /// <summary>Press and let go of a gamepad button (a gamepad is plugged in from then on), or hold it for a number of frames.</summary>
    Pad,

    /// <summary>Call one of the state machine's player actions directly, as a button bound to it would.</summary>
    Act,

    /// <summary>Play a shot on the cue ball with a hand (angle, power).</summary>
    Shot,

    /// <summary>Press at one point of the screen, drag to another and let go.</summary>
    Drag,

    /// <summary>Set the player's coins.</summary>
    Coins,

    /// <summary>Take a picture, named (only where pictures can be taken).</summary>
    Snap,
}

/// <summary>
/// One command of a play script. Points are fractions of the screen, x from the left and y from the
/// top, so a script plays alike at any window size.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Text, int Frames, GameFlowManager.State State, Key Key, Vector2 From, Vector2 To, float Angle, float Power, string Source)
{
    /// <summary>The gamepad button of a <c>pad</c> line.</summary>
    public GamepadButton Pad { get; init; }

    public override string ToString() => $"line {Line}: {Source}";
}

/// <summary>A line of a play script that cannot be read: the line's number and what is wrong.</summary>
public sealed class ScriptFormatException(int line, string problem) : Exception($"line {line}: {problem}")
{
    public int Line { get; } = line;

    public string Problem { get; } = problem;
}

/// <summary>
/// A play script: one command a line, "#" starts a comment. It drives the real program through the
/// same input a person gives it (<see cref="ScriptedPlayer"/>).
/// <code>
/// until Title             # wait for a state (a frame limit may follow: until Gameplay 900)
/// press Forward           # the shown button named Forward (or "Forward button"), clicked at its centre;
///                         # it waits (up to a minute) until that button can be pressed
/// act GoForward           # the state machine's action, as a button bound to it would call it (once
///                         # the screens have stopped moving, when a press counts)
///                         # (UnlockTier buys the next tier of levels)
/// key Enter               # press and let go of a key (key Up 30: hold it for 30 frames)
/// pad South               # press and let go of a gamepad button (pad DPadUp 30: hold it); South is
///                         # the bottom face button, East the right one
/// shot 20,0.35            # a hand plays the shot: degrees (0 up the board), power 0 to 1
/// drag 0.5,0.6 0.5,0.8 10 # press, drag over 10 frames and let go (screen fractions, y from the top)
/// wait 30 / wait 1.5s     # frames, or seconds
/// coins 500               # give the player coins
/// snap title              # a picture named title.png (screenshot --script only)
/// </code>
/// </summary>
public sealed class PlayScript
{
    /// <summary>Frames an <c>until</c> or <c>press</c> waits by default before it fails: a minute.</summary>
    public const int DEFAULT_LIMIT = 60 * 60;

    /// <summary>Frames a drag takes by default.</summary>
    public const int DEFAULT_DRAG_FRAMES = 8;

    /// <summary>The flow actions <c>act</c> can call.</summary>
    public static readonly string[] Actions = { "GoForward", "GoBack", "Action", "MoreAction", "Shop", "Unlocks", "AimLine", "Pause", "Retry", "Skip", "Quit", "UnlockTier" };

    private PlayScript(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Reads a script file; <see cref="ScriptFormatException"/> names the first bad line.</summary>
    public static PlayScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a script's text; <see cref="ScriptFormatException"/> names the first bad line.</summary>
    public static PlayScript Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length > 0)
            {
                commands.Add(ParseLine(i + 1, line));
            }
        }

        return new PlayScript(commands);
    }

    private static ScriptCommand ParseLine(int number, string line)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = words[0].ToLowerInvariant();
        string rest = line[words[0].Length..].Trim();
        var blank = new ScriptCommand(number, ScriptVerb.Wait, line, 0, GameFlowManager.State.None, Spindrel.Engine.Input.Key.None, default, default, 0f, 0f, line);
        switch (verb)
        {
            case "wait":
                Expect(number, words, 2, "wait N (frames) or wait Ns (seconds)");
                return blank with { Frames = Duration(number, words[1]) };
            case "until":
                if (words.Length is < 2 or > 3)
                {
                    throw new ScriptFormatException(number, "until takes a state and may take a frame limit: until Gameplay 900");
                }

                if (!Enum.TryParse(words[1], ignoreCase: true, out GameFlowManager.State state) || int.TryParse(words[1], out _))
                {
                    throw new ScriptFormatException(number, $"there is no game state '{words[1]}'");
                }

                return blank with { Verb = ScriptVerb.Until, State = state, Frames = words.Length == 3 ? Count(number, words[2]) : DEFAULT_LIMIT };
            case "press":
                if (rest.Length == 0)
                {
                    throw new ScriptFormatException(number, "press takes a button's name: press Forward");
                }

                // The rest of the line is the name, which may hold spaces ("Level 12").
                return blank with { Verb = ScriptVerb.Press, Text = rest, Frames = DEFAULT_LIMIT };
            case "key":
                if (words.Length is < 2 or > 3)
                {
                    throw new ScriptFormatException(number, "key takes one key and may take frames to hold it: key Enter, key Up 30");
                }

                if (!Enum.TryParse(words[1], ignoreCase: true, out Key key) || key is Spindrel.Engine.Input.Key.None or Spindrel.Engine.Input.Key.Count || int.TryParse(words[1], out _))
                {
                    throw new ScriptFormatException(number, $"there is no key '{words[1]}'");
                }

                return blank with { Verb = ScriptVerb.Key, Key = key, Frames = words.Length == 3 ? Count(number, words[2]) : 1 };
            case "pad":
                if (words.Length is < 2 or > 3)
                {
                    throw new ScriptFormatException(number, "pad takes one gamepad button and may take frames to hold it: pad South, pad DPadUp 30");
                }

                if (!Enum.TryParse(words[1], ignoreCase: true, out GamepadButton pad) || pad == GamepadButton.Count || int.TryParse(words[1], out _))
                {
                    throw new ScriptFormatException(number, $"there is no gamepad button '{words[1]}' (one of {string.Join(", ", Enum.GetNames<GamepadButton>()[..^1])})");
                }

                return blank with { Verb = ScriptVerb.Pad, Pad = pad, Frames = words.Length == 3 ? Count(number, words[2]) : 1 };
            case "act":
                Expect(number, words, 2, "act takes one action: act GoForward");
                string? action = Array.Find(Actions, a => string.Equals(a, words[1], StringComparison.OrdinalIgnoreCase));
                if (action is null)
                {
                    throw new ScriptFormatException(number, $"there is no action '{words[1]}' (one of {string.Join(", ", Actions)})");
                }

                return blank with { Verb = ScriptVerb.Act, Text = action, Frames = DEFAULT_LIMIT };
            case "shot":
                Expect(number, words, 2, "shot takes DEG,POWER: shot 20,0.35");
                Vector2 shot = Pair(number, words[1], "DEG,POWER");
                if (!float.IsFinite(shot.X) || shot.Y is < 0f or > 1f)
                {
                    throw new ScriptFormatException(number, $"shot takes a finite angle and a power from 0 to 1, not '{words[1]}'");
                }

                return blank with { Verb = ScriptVerb.Shot, Angle = shot.X, Power = shot.Y, Frames = DEFAULT_LIMIT };
            case "drag":
                if (words.Length is < 3 or > 4)
                {
                    throw new ScriptFormatException(number, "drag takes two points and may take frames: drag 0.5,0.6 0.5,0.8 10");
                }

                Vector2 from = Fraction(number, words[1]);
                Vector2 to = Fraction(number, words[2]);
                return blank with { Verb = ScriptVerb.Drag, From = from, To = to, Frames = words.Length == 4 ? Count(number, words[3]) : DEFAULT_DRAG_FRAMES };
            case "coins":
                Expect(number, words, 2, "coins takes a number: coins 500");
                return blank with { Verb = ScriptVerb.Coins, Frames = Count(number, words[1], allowZero: true) };
            case "snap":
                Expect(number, words, 2, "snap takes a name: snap title");
                if (words[1].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || words[1].StartsWith('.'))
                {
                    throw new ScriptFormatException(number, $"'{words[1]}' cannot name a picture file");
                }

                return blank with { Verb = ScriptVerb.Snap, Text = words[1] };
            default:
                throw new ScriptFormatException(number, $"unknown command '{words[0]}' (wait, until, press, key, pad, act, shot, drag, coins, snap)");
        }
    }

    private static void Expect(int number, string[] words, int count, string usage)
    {
        if (words.Length != count)
        {
            throw new ScriptFormatException(number, usage);
        }
    }

    private static int Duration(int number, string word)
    {
        if (word.EndsWith('s'))
        {
            if (float.TryParse(word[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && seconds is >= 0f and <= 3600f)
            {
                return (int)MathF.Round(seconds * 60f);
            }

            throw new ScriptFormatException(number, $"'{word}' is not a number of seconds from 0 to 3600");
        }

        return Count(number, word, allowZero: true);
    }

    private static int Count(int number, string word, bool allowZero = false)
    {
        if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value <= 216_000 && (allowZero || value > 0))
        {
            return value;
        }

        throw new ScriptFormatException(number, $"'{word}' is not a whole number from {(allowZero ? 0 : 1)} to 216000");
    }

    private static Vector2 Pair(int number, string word, string shape)
    {
        string[] parts = word.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float a)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float b))
        {
            return new Vector2(a, b);
        }

        throw new ScriptFormatException(number, $"'{word}' is not {shape}");
    }

    private static Vector2 Fraction(int number, string word)
    {
        Vector2 point = Pair(number, word, "X,Y");
        if (point.X is < 0f or > 1f || point.Y is < 0f or > 1f)
        {
            throw new ScriptFormatException(number, $"'{word}' is not a point of the screen: X,Y are fractions from 0 to 1");
        }

        return point;
    }
}
