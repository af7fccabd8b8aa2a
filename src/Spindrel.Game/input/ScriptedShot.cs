using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Plays a shot as a player's hand would, for the simulator and for scripted play in the window: once
/// the level is in play (the state machine in play, the shot not yet judged) it presses on the cue
/// ball, drags back against the shot by power × the full pull, and lets go. The aim line and the launcher do the rest, exactly as for a real drag.
/// </summary>
public sealed class ScriptedShot : Component
{
    /// <summary>Frames between the start of play and the press.</summary>
    public const int FRAMES_BEFORE_PRESS = 2;

    /// <summary>Frames from the press to the end of the pull.</summary>
    public const int DRAG_FRAMES = 8;

    /// <summary>Board angle of the shot in degrees: 0 is +z, 90 is +x.</summary>
    public float angle;

    /// <summary>Strength from 0 to 1 of a full pull.</summary>
    public float power;

    /// <summary>Frames from the start of play to the press: how long the player looks before aiming.</summary>
    public int framesBeforePress = FRAMES_BEFORE_PRESS;

    private int m_frame = -1;
    private Vector2 m_start;
    private Vector2 m_end;

    /// <summary>True once the finger has been lifted and the frame that reads the lift has run.</summary>
    public bool Released { get; private set; }

    // Written after a frame's updates, so the next frame's input step reads it, as with real input.
    protected override void OnLateFrame()
    {
        if (Released || !BallManager.s_InstanceExists)
        {
            return;
        }

        if (m_frame < 0)
        {
            if (!GameFlowManager.s_InstanceExists || !GameFlowManager.s_Instance!.InPlay)
            {
                return;
            }

            m_frame = 0;
        }

        m_frame++;
        InputSnapshot input = World.Input.Snapshot;
        int pressFrame = framesBeforePress;
        if (m_frame == pressFrame && !Aim(out m_start, out m_end))
        {
            Released = true;
            return;
        }

        if (m_frame < pressFrame)
        {
            return;
        }

        int dragged = m_frame - pressFrame;
        if (dragged <= DRAG_FRAMES)
        {
            input.MousePosition = PointerAt(m_start, m_end, dragged);
            input.MouseDown = true;
            return;
        }

        if (input.MouseDown)
        {
            input.MouseDown = false;
            return;
        }

        // The lift has been read by the frame that just ran: the aim line has released by now.
        Released = true;
    }

    private bool Aim(out Vector2 start, out Vector2 end)
    {
        Ball? cue = BallManager.s_Instance!.GetCueBall();
        start = end = Vector2.Zero;
        return cue is not null && Plan(World, angle, power, cue.position, out start, out end);
    }

    /// <summary>
    /// Where the hand presses (the cue ball at <paramref name="cuePosition"/>, on screen) and where it
    /// lets go for a shot of <paramref name="angle"/> and <paramref name="power"/>; false without an
    /// aim line, a camera or a cue ball.
    /// </summary>
    internal static bool Plan(World world, float angle, float power, Vector3 cuePosition, out Vector2 start, out Vector2 end)
    {
        start = end = Vector2.Zero;
        AimLine? aim = BallManager.s_InstanceExists ? BallManager.s_Instance!._aimLine : null;
        Camera? camera = world.Rendering.MainCamera;
        if (aim is null || camera is null || BallManager.s_Instance!.GetCueBall() is null)
        {
            return false;
        }

        float radians = angle * (MathF.PI / 180f);
        var direction = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));

        // Seen from straight above, the drag across the board's plane is the pull itself.
        start = ToScreen(camera, cuePosition);
        Vector3 onBoard = aim.ScreenDepth.Convert(camera, start, aim.Transform);
        end = ToScreen(camera, onBoard - direction * (power * aim.LengthMax));
        return true;
    }

    /// <summary>Where the finger is <paramref name="dragged"/> frames into the pull, as the hand moves it.</summary>
    internal static Vector2 PointerAt(Vector2 start, Vector2 end, int dragged) => Vector2.Lerp(start, end, dragged / (float)DRAG_FRAMES);

    private static Vector2 ToScreen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
