using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The aiming control mid-drag on a themed board, for screenshots: a scripted mouse drag pulls back
/// from the cue ball, so the arrow (or with the boost, both trajectories), the highlight, the power
/// number and the touch ring all show.
/// </summary>
internal static class AimShowcase
{
    public static void Build(World world, bool boost)
    {
        world.CreateObject("GameFlowManager").AddComponent<GameFlowManager>();
        if (boost)
        {
            PlayerDataManager player = PlayerDataObjects.Create(world, new[] { new BallTypeDefinition { maxSpeed = 50f, friction = 0.97f, attractFactor = 1f } }, null);
            player.boughtAim = true;
            player.aimLineActive = true;
        }

        world.Build(() =>
        {
            ThemeManager.Theme theme = ColourThemes.CreateAll()[boost ? 3 : 0];
            ShowcaseBoard.TopDownCamera(world, new Vector3(2.5f, 0f, 4f), 6f, 9f, theme.cameraBackgroundColor, ViewportRect.Full);
            SceneObject board = ShowcaseBoard.Board(world, theme, Vector3.Zero);
            world.CreateObject("Effects").AddComponent<VFXManager>(EffectTemplates.WireInto);

            SceneObject canvas = world.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            SceneObject gui = world.CreateObject("GUI", canvas.Transform);
            gui.AddComponent<RectTransform>(r => r.StretchToParent());
            gui.AddComponent<GUIManager>(g =>
            {
                g.cuntLine = AimTemplates.FullPullLine();
                g.touchRingPrefab = AimTemplates.TouchRing();
            });

            SceneObject balls = world.CreateObject("Balls", board.Transform);
            SceneObject cue = ShowcaseBoard.Ball(world, theme, balls.Transform, new Vector3(1.5f, 0f, 1.5f), cue: true);
            ShowcaseBoard.Ball(world, theme, balls.Transform, new Vector3(4f, 0f, 3.6f), cue: false);
            balls.AddComponent<AimLine>(a =>
            {
                a.cueBall = cue;
                a.LengthMax = 5f;
                a.LinePrefab = AimTemplates.Arrow();
                a.DashedLinePrefab = AimTemplates.DashedLine();
                a.highlightPrefab = AimTemplates.Highlight();
            });
            balls.AddComponent<BallManager>();
            balls.AddComponent<ScriptedDrag>(d =>
            {
                d.from = new Vector3(1.5f, 0f, 1.5f);
                d.to = boost ? new Vector3(0.7f, 0f, -0.4f) : new Vector3(0.3f, 0f, -1.2f);
            });
        });
        GameFlowManager.s_Instance!.CurrentState = GameFlowManager.State.Gameplay;
    }

    /// <summary>Holds the mouse down over <see cref="from"/> and drags it to <see cref="to"/> (board points) over half a second, then holds it.</summary>
    private sealed class ScriptedDrag : Component
    {
        private const int DOWN_FRAME = 5;
        private const int DRAG_FRAMES = 30;

        public Vector3 from;
        public Vector3 to;

        private int m_frame;

        protected override void OnLateFrame()
        {
            // Written after the frame, read by the next frame's input step.
            m_frame++;
            Camera? camera = World.Rendering.MainCamera;
            if (camera is null || m_frame < DOWN_FRAME)
            {
                return;
            }

            float t = Math.Clamp((m_frame - DOWN_FRAME) / (float)DRAG_FRAMES, 0f, 1f);
            Vector3 p = camera.WorldToScreenPoint(Vector3.Lerp(from, to, t * t * (3f - 2f * t)));
            World.Input.Snapshot.MousePosition = new Vector2(p.X, p.Y);
            World.Input.Snapshot.MouseDown = true;
        }
    }
}
