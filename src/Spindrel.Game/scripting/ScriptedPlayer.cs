using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.Scripting;

/// <summary>
/// Plays a <see cref="PlayScript"/> through the program's own input: it writes the input snapshot after
/// each frame's updates (so the next frame's input step reads it, as it reads the host's), pressing
/// shown buttons at their centre with the pointer, keys, drags and shots on the board. It lives across
/// scene loads. A command that cannot be carried out (a state or a button that never comes) stops the
/// script with a one-line <see cref="Failure"/>, logged as an error.
/// </summary>
public sealed class ScriptedPlayer : Component
{
    public PlayScript? script;

    /// <summary>Called for every <c>snap</c> line with its name, after the frame it follows.</summary>
    public Action<string>? snap;

    private readonly List<string> m_snaps = new();
    private int m_next;
    private int m_phase;
    private int m_frames;
    private Vector2 m_pointer;
    private ScriptedShot? m_hand;

    /// <summary>True once every command has run, or the script failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script stopped early; none while it runs and when it ran to its end.</summary>
    public string? Failure { get; private set; }

    /// <summary>The command being carried out; none once finished.</summary>
    public ScriptCommand? Current => script is not null && m_next < script.Commands.Count && !Finished ? script.Commands[m_next] : null;

    /// <summary>The names of the pictures asked for so far, in order.</summary>
    public IReadOnlyList<string> Snaps => m_snaps;

    /// <summary>Puts a player for <paramref name="script"/> into <paramref name="world"/>; it starts with the next frame.</summary>
    public static ScriptedPlayer Attach(World world, PlayScript script, Action<string>? snap = null)
    {
        SceneObject holder = world.CreateObject("Scripted player");
        holder.SurviveSceneLoads();
        return holder.AddComponent<ScriptedPlayer>(p =>
        {
            p.script = script;
            p.snap = snap;
        });
    }

    protected override void OnLateFrame()
    {
        // Several commands that take no frame (act, coins) run one after another in one frame; a snap
        // ends the frame's commands, so its picture shows the game as the lines before it left it.
        for (int guard = 0; guard < 64 && !Finished; guard++)
        {
            if (script is null || m_next >= script.Commands.Count)
            {
                Finished = true;
                return;
            }

            ScriptCommand command = script.Commands[m_next];
            if (!Step(command))
            {
                return;
            }

            m_next++;
            m_phase = 0;
            m_frames = 0;
            if (command.Verb == ScriptVerb.Snap)
            {
                return;
            }
        }
    }

    /// <summary>Carries a command on by one frame; true once it is done.</summary>
    private bool Step(ScriptCommand command)
    {
        InputSnapshot input = World.Input.Snapshot;
        switch (command.Verb)
        {
            case ScriptVerb.Wait:
                return ++m_frames > command.Frames;
            case ScriptVerb.Until:
                if (GameFlowManager.CurrentStateOrNone == command.State)
                {
                    return true;
                }

                return TimedOut(command, $"still in {GameFlowManager.CurrentStateOrNone} after {command.Frames} frames");
            case ScriptVerb.Press:
                return Press(command, input);
            case ScriptVerb.Key:
                // Held for the command's frames, then let go for one.
                input.SetKey(command.Key, m_phase < command.Frames);
                return m_phase++ == command.Frames;
            case ScriptVerb.Pad:
                input.GamepadConnected = true;
                input.SetGamepadButton(command.Pad, m_phase < command.Frames);
                return m_phase++ == command.Frames;
            case ScriptVerb.Act:
                return Act(command);
            case ScriptVerb.Shot:
                return Shot(command);
            case ScriptVerb.Drag:
                return Drag(command, input);
            case ScriptVerb.Coins:
                if (PlayerDataManager.s_InstanceExists)
                {
                    PlayerDataManager.s_Instance!.coins = command.Frames;
                }

                if (GUIManager.s_InstanceExists)
                {
                    GUIManager.s_Instance!.UpdateCoinsText();
                }

                return true;
            case ScriptVerb.Snap:
                m_snaps.Add(command.Text);
                snap?.Invoke(command.Text);
                return true;
            default:
                return true;
        }
    }

    /// <summary>Counts a frame of waiting; past the command's limit the script fails with <paramref name="why"/> (and true is returned: the command is over).</summary>
    private bool TimedOut(ScriptCommand command, string why)
    {
        if (++m_frames <= command.Frames)
        {
            return false;
        }

        Fail(command, why);
        return true;
    }

    private void Fail(ScriptCommand command, string why)
    {
        Failure = $"{command}: {why}";
        Finished = true;
        World.Services.Log.Error("Script stopped at " + Failure);
    }

    private bool Press(ScriptCommand command, InputSnapshot input)
    {
        switch (m_phase)
        {
            case 0:
                if (!FindPressable(command.Text, out m_pointer))
                {
                    return TimedOut(command, $"no button named '{command.Text}' could be pressed within {command.Frames} frames");
                }

                input.ClearTouches();
                input.MouseInWindow = true;
                input.MousePosition = m_pointer;
                input.MouseDown = true;
                m_phase = 1;
                return false;
            default:
                // Let go where it pressed: the next frame's input step clicks the button.
                input.MousePosition = m_pointer;
                input.MouseDown = false;
                return true;
        }
    }

    /// <summary>
    /// The centre of the front-most shown button named <paramref name="name"/> (or "<paramref name="name"/>
    /// button", in any case) that a press there would reach: interactable, not covered, and not while the
    /// interface holds presses back.
    /// </summary>
    private bool FindPressable(string name, out Vector2 centre)
    {
        centre = default;
        UiSystem ui = World.Interface;
        if (ui.PressesHeld)
        {
            return false;
        }

        ui.Refresh();
        IReadOnlyList<UiEntry> entries = ui.Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            UiEntry entry = entries[i];
            Button? button = UiSystem.FindOnOrAbove<Button>(entry.Graphic);
            if (button is null || !entry.Interactable || !button.interactable || !button.IsActiveAndEnabled || !Names(button.SceneObject.Name, name))
            {
                continue;
            }

            Vector3 middle = Vector3.Transform(new Vector3(entry.LocalRect.Center, 0f), entry.LocalToWorld);
            var point = new Vector2(middle.X, middle.Y);
            if (UiSystem.FindOnOrAbove<Button>(ui.RaycastTop(point)) == button)
            {
                centre = point;
                return true;
            }
        }

        return false;
    }

    private static bool Names(string objectName, string wanted)
        => string.Equals(objectName, wanted, StringComparison.OrdinalIgnoreCase)
        || string.Equals(objectName, wanted + " button", StringComparison.OrdinalIgnoreCase);

    private bool Act(ScriptCommand command)
    {
        // As a player presses a button: once the screens have stopped moving, when a press counts.
        if (World.Interface.PressesHeld)
        {
            return TimedOut(command, $"the interface was still moving after {command.Frames} frames");
        }

        if (!GameFlowManager.s_InstanceExists)
        {
            Fail(command, "there is no game flow to act on");
            return true;
        }

        GameFlowManager flow = GameFlowManager.s_Instance!;
        switch (command.Text)
        {
            case "GoForward": flow.GoForward(); break;
            case "GoBack": flow.GoBack(); break;
            case "Action": flow.Action(); break;
            case "MoreAction": flow.MoreAction(); break;
            case "Shop": flow.Shop(); break;
            case "Unlocks": flow.Unlocks(); break;
            case "AimLine": flow.AimLine(); break;
            case "Pause": flow.Pause(); break;
            case "Retry": flow.Retry(); break;
            case "Skip": flow.Skip(); break;
            case "Quit": flow.Quit(); break;
            case "UnlockTier": flow.UnlockTier(PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.highestTier + 1 : 1); break;
        }

        return true;
    }

    private bool Shot(ScriptCommand command)
    {
        if (m_phase == 0)
        {
            if (!GameFlowManager.s_InstanceExists || !GameFlowManager.s_Instance!.InPlay || !BallManager.s_InstanceExists)
            {
                return TimedOut(command, $"the level was not in play within {command.Frames} frames (in {GameFlowManager.CurrentStateOrNone})");
            }

            // The hand belongs to the level's scene and goes with it.
            m_hand = World.CreateObject("Scripted hand").AddComponent<ScriptedShot>(h =>
            {
                h.angle = command.Angle;
                h.power = command.Power;
            });
            m_phase = 1;
            m_frames = 0;
            return false;
        }

        if (m_hand is { IsAlive: true, Released: false })
        {
            return TimedOut(command, "the hand never let go");
        }

        m_hand = null;
        return true;
    }

    private bool Drag(ScriptCommand command, InputSnapshot input)
    {
        int width = World.Rendering.ScreenWidth;
        int height = World.Rendering.ScreenHeight;
        Vector2 from = new(command.From.X * width, (1f - command.From.Y) * height);
        Vector2 to = new(command.To.X * width, (1f - command.To.Y) * height);
        input.ClearTouches();
        input.MouseInWindow = true;
        if (m_phase <= command.Frames)
        {
            input.MousePosition = Vector2.Lerp(from, to, m_phase / (float)command.Frames);
            input.MouseDown = true;
            m_phase++;
            return false;
        }

        input.MousePosition = to;
        input.MouseDown = false;
        return true;
    }
}
