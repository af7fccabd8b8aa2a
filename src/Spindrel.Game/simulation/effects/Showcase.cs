/*
 * Turns a scene name into a built scene. Build handles the effects and themes scenes here and
 * hands the other names to showcase classes of their own, with unknown names ending at UiShowcase.
 * The effects scene makes a board and a VFXManager wired with the templates, then an EffectParade
 * that waits some frames before it spawns the kinds. The themes scene gives each theme its own
 * board, camera and share of the screen.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// Scenes that show the effects, the colour themes and the aiming control on a small board, for the
/// desktop's screenshot command: "effects" (every effect kind at once, labelled), "themes" (each theme's
/// board side by side), "aim" (a drag in progress), "aim-boost" (the same with the trajectory boost),
/// "coins" (coins flying into the counter), "level-select" and "level-select-locked" (<c>LevelSelectShowcase</c>).
/// </summary>
public static class Showcase
{
    /// <summary>
    /// Kept in step with the switch in Build by hand: a name listed here without a case there falls
    /// through to UiShowcase.Build, which then decides the result.
    /// </summary>
    public static readonly string[] Scenes = new[] { "effects", "themes", "aim", "aim-boost", "coins", "level-select", "level-select-locked" }.Concat(Spindrel.Game.UI.UiShowcase.Scenes).ToArray();

    /// <summary>Builds the named showcase into the world's active scene; false for an unknown name.</summary>
    public static bool Build(World world, string scene)
    {
        switch (scene)
        {
            case "effects":
                world.Build(() => BuildEffects(world));
                return true;
            case "themes":
                world.Build(() => BuildThemes(world));
                return true;
            case "aim":
            case "aim-boost":
                AimShowcase.Build(world, scene == "aim-boost");
                return true;
            case "coins":
                Spindrel.Game.UI.CoinShowcase.Build(world);
                return true;
            case "level-select":
            case "level-select-locked":
                Spindrel.Game.UI.LevelSelectShowcase.Build(world, scene == "level-select-locked");
                return true;
            default:
                return Spindrel.Game.UI.UiShowcase.Build(world, scene);
        }
    }

    private static void BuildEffects(World world)
    {
        ThemeManager.Theme theme = ColourThemes.CreateAll()[0];
        // Tile centres run from 0 to 5 across and 0 to 8 in depth, so (2.5, 0, 4) is the middle of
        // the 6 by 9 board.
        ShowcaseBoard.TopDownCamera(world, new Vector3(2.5f, 0f, 4f), 6f, 9f, theme.cameraBackgroundColor, ViewportRect.Full);
        SceneObject board = ShowcaseBoard.Board(world, theme, Vector3.Zero);
        ShowcaseBoard.Ball(world, theme, board.Transform, new Vector3(0.6f, 0f, 0.6f), cue: true);
        // Comes before the parade because Spawn is static and takes no manager: one with its
        // prefabs in place has to exist by then.
        world.CreateObject("Effects").AddComponent<VFXManager>(EffectTemplates.WireInto);
        world.CreateObject("Effect parade").AddComponent<EffectParade>();
    }

    private static void BuildThemes(World world)
    {
        List<ThemeManager.Theme> themes = ColourThemes.CreateAll();
        for (int i = 0; i < themes.Count; i++)
        {
            ThemeManager.Theme theme = themes[i];
            // Boards stand 40 apart, far more than their width of 6, so no camera catches a
            // neighbour's board.
            var origin = new Vector3(i * 40f, 0f, 0f);
            // Two columns and three rows, filled from the top left. Theme 3 gets x = 0.5 and y = 1
            // - 2 / 3, the right half of the middle row. The grid holds six themes; a seventh
            // would get a negative y, below the screen.
            var rect = new ViewportRect(i % 2 * 0.5f, 1f - (i / 2 + 1) / 3f, 0.5f, 1f / 3f);
            ShowcaseBoard.TopDownCamera(world, origin + new Vector3(2.5f, 0f, 4f), 6f, 9f, theme.cameraBackgroundColor, rect, depth: i);
            SceneObject board = ShowcaseBoard.Board(world, theme, origin);
            ShowcaseBoard.Ball(world, theme, board.Transform, origin + new Vector3(1.5f, 0f, 2f), cue: true);
            ShowcaseBoard.Ball(world, theme, board.Transform, origin + new Vector3(4f, 0f, 6.8f), cue: false);
            if (theme.bgParticles is not null)
            {
                world.Instantiate(theme.bgParticles).Transform.Position = origin + new Vector3(2.5f, -1.5f, 4f);
            }

            SceneObject name = world.CreateObject("Theme name");
            name.Transform.SetPositionAndRotation(origin + new Vector3(1.2f, 0.3f, 0.5f), VectorMath.AngleAxis(90f, Vector3.UnitX));
            name.AddComponent<WorldText>(t =>
            {
                t.Text = theme.name;
                t.color = theme.cameraBackgroundColor;
                t.characterSize = 0.7f;
                t.anchor = TextAnchor.MiddleCenter;
            });
        }
    }

    /// <summary>Spawns every effect kind once, in a grid over the board, each labelled with its kind.</summary>
    private sealed class EffectParade : Component
    {
        /// <summary>
        /// Delays the spawns so that the manager, made in the same build, has had frames of its own
        /// first.
        /// </summary>
        private const int START_FRAME = 10;

        private int m_frame;

        protected override void OnFrame()
        {
            // The counter goes on rising after the tenth frame, so the test lets just that one
            // frame through and each kind is spawned once.
            if (++m_frame != START_FRAME)
            {
                return;
            }

            var kinds = Enum.GetValues<VFXManager.EVFXType>();
            for (int i = 0; i < kinds.Length; i++)
            {
                // Four to a row, starting at the far edge and coming nearer by 1.9 per row: index
                // 5 lands at x = 0.4 + 1.55 = 1.95 and z = 8 - 1.9 = 6.1.
                var at = new Vector3(0.4f + i % 4 * 1.55f, 0.3f, 8f - i / 4 * 1.9f);
                VFXManager.Spawn(kinds[i], at);
                SceneObject label = World.CreateObject("Kind label");
                label.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.3f, -0.6f), VectorMath.AngleAxis(90f, Vector3.UnitX));
                label.AddComponent<WorldText>(t =>
                {
                    // Reads i when the callback runs, so it relies on AddComponent calling it
                    // before the loop moves on.
                    t.Text = kinds[i].ToString();
                    t.color = new Color(0.1f, 0.1f, 0.2f, 0.9f);
                    t.characterSize = 0.2f;
                    t.anchor = TextAnchor.MiddleCenter;
                });
            }
        }
    }
}
