using System.Globalization;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;
using Spindrel.Game.UI;
using State = Korvane.Managers.GameFlowManager.State;

/// <summary>
/// Turns a level file's tutorial entries into the level's <see cref="TutorialManager"/>: each entry's
/// trigger state, phrase, hint template and focus object (a board object of the built level or an
/// interface element), and checks the names a file may use.
/// </summary>
public static class TutorialSteps
{
    public static readonly string[] HINTS = TutorialHints.Names;

    /// <summary>Interface elements a step may point at, each by the GUI manager's field.</summary>
    public static readonly string[] INTERFACE_FOCI = { "unlocksButton", "retryButton", "pauseButton", "coinPanel", "levelNumber" };

    /// <summary>Board lists a step may point into by index ("ball 1").</summary>
    private static readonly string[] s_listFoci = { "ball", "wall", "pickup", "attractor" };

    /// <summary>
    /// Makes the tutorial manager of a level just built (its objects exist, their creation hooks not yet
    /// run); nothing when the file has no steps.
    /// </summary>
    public static TutorialManager? Attach(World world, LevelFile level, SceneObject board)
    {
        if (level.Tutorial.Count == 0)
        {
            return null;
        }

        var steps = new TutorialManager.Tutorial[level.Tutorial.Count];
        for (int i = 0; i < steps.Length; i++)
        {
            TutorialStepEntry entry = level.Tutorial[i];
            steps[i] = new TutorialManager.Tutorial
            {
                Phrase = entry.Phrase,
                TriggerState = Enum.Parse<State>(entry.Trigger),
                Animation = entry.Hint.Length > 0 ? TutorialHints.Get(world, entry.Hint) : null,
                FocusOn = FindFocus(board, entry.Focus),
                dialogOffsetY = entry.DialogOffsetY,
                arrowOffsetX = entry.ArrowOffsetX,
                useTopArrow = entry.TopArrow,
                useBottomArrow = entry.BottomArrow,
                block = entry.Blocking,
                nextUp = entry.Next,
                closeOnDown = entry.CloseOnDown,
                closeOnUp = entry.CloseOnUp,
                wibbleTheThingy = entry.PulseUnlocks,
            };
        }

        return world.CreateObject("Tutorial").AddComponent<TutorialManager>(t => t.tutorials = steps);
    }

    /// <summary>What is wrong with a focus name for this level, or none when it names something the level has.</summary>
    public static string? CheckFocus(LevelFile level, string focus)
    {
        if (focus.Length == 0 || focus == "cueBall" || Array.IndexOf(INTERFACE_FOCI, focus) >= 0)
        {
            return null;
        }

        string[] words = focus.Split(' ');
        if (words.Length == 2 && Array.IndexOf(s_listFoci, words[0]) >= 0)
        {
            int count = words[0] switch
            {
                "ball" => level.Balls.Count,
                "wall" => level.Walls.Count,
                "pickup" => level.Pickups.Count,
                _ => level.Attractors.Count,
            };
            return Index(words[1], out int n) && n < count ? null : $"names no {words[0]} of the level (it has {count})";
        }

        if (words.Length == 3 && words[0] == "tile")
        {
            return Index(words[1], out int x) && Index(words[2], out int z) && LevelParser.TileAt(level, x, z) != TileKinds.HOLE
                ? null
                : "is not a tile of the grid";
        }

        return $"is not a focus (cueBall, ball N, wall N, pickup N, attractor N, tile X Z, {string.Join(", ", INTERFACE_FOCI)})";
    }

    /// <summary>The object a (checked) focus name stands for in the built level or the interface, or none.</summary>
    public static SceneObject? FindFocus(SceneObject board, string focus)
    {
        if (focus.Length == 0)
        {
            return null;
        }

        if (Array.IndexOf(INTERFACE_FOCI, focus) >= 0)
        {
            if (!GUIManager.s_InstanceExists)
            {
                return null;
            }

            GUIManager gui = GUIManager.s_Instance!;
            return focus switch
            {
                "unlocksButton" => gui.unlocksButton?.SceneObject,
                "retryButton" => gui.retryButton?.SceneObject,
                "pauseButton" => gui.optionsButton?.SceneObject,
                "coinPanel" => gui.coinPanelRect?.SceneObject,
                _ => gui.levelNumberRect?.SceneObject,
            };
        }

        string[] words = focus.Split(' ');
        return words[0] switch
        {
            "cueBall" => Child(Child(board, "Balls"), "Cue ball", 0),
            "ball" => NthBall(Child(board, "Balls"), int.Parse(words[1], CultureInfo.InvariantCulture)),
            "wall" => Child(board, "Wall ", int.Parse(words[1], CultureInfo.InvariantCulture)),
            "pickup" => Child(board, "Pickup ", int.Parse(words[1], CultureInfo.InvariantCulture)),
            "attractor" => Child(board, "Attractor", int.Parse(words[1], CultureInfo.InvariantCulture)),
            "tile" => Child(Child(board, "Tiles"), $"Tile {words[1]},{words[2]}", 0),
            _ => null,
        };
    }

    private static bool Index(string text, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value < 1024;

    private static SceneObject? Child(SceneObject? parent, string name) => Child(parent, name, 0);

    /// <summary>The <paramref name="n"/>-th child whose name is or starts with <paramref name="name"/>.</summary>
    private static SceneObject? Child(SceneObject? parent, string name, int n)
    {
        if (parent is null)
        {
            return null;
        }

        Transform t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.Name.StartsWith(name, StringComparison.Ordinal) && n-- == 0)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The balls are the ball manager's children in the file's order, the cue ball among them.</summary>
    private static SceneObject? NthBall(SceneObject? balls, int n)
    {
        if (balls is null)
        {
            return null;
        }

        Transform t = balls.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.GetComponent<Ball>() is not null && n-- == 0)
            {
                return child;
            }
        }

        return null;
    }
}
