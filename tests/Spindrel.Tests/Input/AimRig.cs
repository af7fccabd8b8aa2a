using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Tests.Simulation;

namespace Spindrel.Tests.Input;

/// <summary>
/// A board with a cue ball at the origin seen by an orthographic camera looking straight down (60 pixels
/// per unit on the 540 x 960 screen, the origin at the screen's centre), the aim line with the game's
/// templates, the launcher wired to its release, the interface canvas with the GUI manager, and
/// scripted fingers driven through the engine's touch input.
/// </summary>
internal sealed class AimRig : IDisposable
{
    public const float PIXELS_PER_UNIT = 60f;
    public const float LENGTH_MAX = 5f;
    public const float BALL_RADIUS = 0.25f;

    private readonly Dictionary<int, Vector2> m_touches = new();

    public AimRig(Action<Board>? beforeStart = null)
    {
        Board = new Board();
        Board.Floor(-6, -6, 13, 13);
        Board.Ball(Vector3.Zero, BALL_RADIUS, cue: true);
        beforeStart?.Invoke(Board);

        SceneObject cameraObject = World.CreateObject("Camera");
        cameraObject.Tag = Camera.MAIN_CAMERA_TAG;
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), VectorMath.AngleAxis(90f, Vector3.UnitX));
        Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = World.Rendering.ScreenHeight / PIXELS_PER_UNIT / 2f;
        });

        Board.Vfx.powerPrefab = EffectTemplates.Power();
        World.Build(() =>
        {
            SceneObject canvasObject = World.CreateObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<CanvasScaler>();
            Canvas = canvasObject.AddComponent<Canvas>();
            SceneObject gui = World.CreateObject("GUI", canvasObject.Transform);
            gui.AddComponent<RectTransform>(r => r.StretchToParent());
            Gui = gui.AddComponent<GUIManager>(g =>
            {
                g.cuntLine = AimTemplates.FullPullLine();
                g.touchRingPrefab = AimTemplates.TouchRing();
            });
        });

        Board.Start();
        Aim = Board.Manager.GetComponent<AimLine>()!;
        Aim.LengthMax = LENGTH_MAX;
        Aim.LinePrefab = AimTemplates.Arrow();
        Aim.DashedLinePrefab = AimTemplates.DashedLine();
        Aim.highlightPrefab = AimTemplates.Highlight();
        Launcher = Board.Manager.SceneObject.AddComponent<BallLauncher>();
        Aim.OnReleasedFromTo += Launcher.OnReleasedFromTo;
        Aim.OnReleasedFromTo += (from, to) => Releases.Add((from, to));
    }

    public Board Board { get; }

    public World World => Board.World;

    public Camera Camera { get; }

    public Canvas Canvas { get; private set; } = null!;

    public GUIManager Gui { get; private set; } = null!;

    public AimLine Aim { get; }

    public BallLauncher Launcher { get; }

    public Ball Cue => Board.Balls[0];

    public List<(Vector3 From, Vector3 To)> Releases { get; } = new();

    /// <summary>The screen point over the board point (x, 0, z).</summary>
    public static Vector2 Screen(float x, float z) => new(270f + x * PIXELS_PER_UNIT, 480f + z * PIXELS_PER_UNIT);

    /// <summary>Puts the mouse down at a board point and runs a frame.</summary>
    public void Press(float x, float z) => Mouse(true, Screen(x, z));

    public void DragTo(float x, float z) => Mouse(true, Screen(x, z));

    public void Release() => Mouse(false, World.Input.Snapshot.MousePosition);

    /// <summary>A whole drag with the mouse: down at the first point, moved to the second, lifted.</summary>
    public void Drag(float x0, float z0, float x1, float z1)
    {
        Press(x0, z0);
        DragTo(x1, z1);
        Release();
    }

    /// <summary>Sets touch point <paramref name="id"/> at a board point (or lifts it with null) and runs a frame.</summary>
    public void Touch(int id, (float X, float Z)? at)
    {
        if (at is { } p)
        {
            m_touches[id] = Screen(p.X, p.Z);
        }
        else
        {
            m_touches.Remove(id);
        }

        var snapshot = World.Input.Snapshot;
        snapshot.ClearTouches();
        foreach ((int touch, Vector2 position) in m_touches)
        {
            snapshot.AddTouch(touch, position);
        }

        Board.Host.RunFrames(1);
    }

    public void Dispose() => Board.Dispose();

    private void Mouse(bool down, Vector2 position)
    {
        World.Input.Snapshot.MousePosition = position;
        World.Input.Snapshot.MouseDown = down;
        Board.Host.RunFrames(1);
    }
}
