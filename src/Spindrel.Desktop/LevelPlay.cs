using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>Starts the window on a level: real local player data, the shipped levels, and the level itself.</summary>
internal static class LevelPlay
{
    /// <summary>The longest a board may take to grow in before a picture is taken anyway.</summary>
    public const int MAX_INTRO_FRAMES = 600;

    /// <summary>True once the level's board has grown in (or it has been judged, or there is no runner).</summary>
    public static bool InPlayOrJudged(World world)
    {
        foreach (SceneObject root in world.Scenes.ActiveScene.Roots)
        {
            if (root.GetComponent<LevelRunner>() is LevelRunner runner)
            {
                return runner.InPlay || runner.Outcome is not null;
            }
        }

        return true;
    }

    /// <summary>Checks that <paramref name="level"/> exists and its file reads; a clear message when not.</summary>
    public static string? Problem(int level)
    {
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        if (level < 1 || level > catalog.LevelCount)
        {
            return $"--level must be from 1 to {catalog.LevelCount}";
        }

        try
        {
            catalog.Load(level);
            return null;
        }
        catch (LevelFormatException e)
        {
            return "bad level: " + e.Message;
        }
    }

    /// <summary>Reads "DEG,POWER" (a scripted shot); null when the text is not that.</summary>
    public static (float Angle, float Power)? ParseShot(string? text)
    {
        string[] parts = (text ?? "").Split(',');
        return parts.Length == 2
            && float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float angle)
            && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float power)
            && float.IsFinite(angle) && power is >= 0f and <= 1f
            ? (angle, power)
            : null;
    }

    /// <summary>
    /// Loads <paramref name="level"/>. With <paramref name="persist"/> the player's record is the real one in
    /// the data folder; without (pictures, tools), play keeps its record in memory and saves nothing.
    /// </summary>
    public static void Start(World world, int level, (float Angle, float Power)? shot, bool persist)
    {
        var settings = PlatformSettings.Resolve(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable, world.Services.Log);
        PlatformServices.Register(world, persist
            ? PlatformServices.CreateLocal(settings, world.Services.Log)
            : PlatformServices.CreateInMemory(world.Services.Log));
        GameSetup.CreateRunObjects(world, world.Audio.Mixer);
        GameSetup.UseLevels(world, new LevelCatalog(LevelCatalog.DefaultFolder), ShowBadLevel);
        world.Scenes.LoadScene(level);
        if (shot is { } scripted)
        {
            // A scripted hand plays the shot through the same drag a player makes.
            foreach (SceneObject root in world.Scenes.ActiveScene.Roots)
            {
                if (root.GetComponent<LevelRunner>() is LevelRunner runner)
                {
                    root.AddComponent<ScriptedShot>(h =>
                    {
                        h.angle = scripted.Angle;
                        h.power = scripted.Power;
                        h.runner = runner;
                    });
                }
            }
        }
    }

    /// <summary>A level that cannot be played shows what is wrong; N still moves on and R tries again.</summary>
    private static void ShowBadLevel(World world, LevelFormatException problem)
    {
        world.CreateObject("Level runner").AddComponent<LevelRunner>();
        RectTransform canvas = UiBuilder.CreateCanvas(world, "Bad level");
        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Title", centre, new System.Numerics.Vector2(0f, 160f), new System.Numerics.Vector2(900f, 120f)), "This level cannot be played", 64f, Engine.Mathematics.Color.White);
        UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Problem", centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(940f, 260f)), problem.Message, 36f, new Engine.Mathematics.Color(1f, 1f, 1f, 0.75f));
        UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Keys", centre, new System.Numerics.Vector2(0f, -200f), new System.Numerics.Vector2(900f, 80f)), "N  next level", 44f, Engine.Mathematics.Color.White);
    }
}
