using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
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
    /// Loads <paramref name="level"/> of the shipped levels, or the level file <paramref name="file"/> (as
    /// level 1) when given. With <paramref name="persist"/> the player's record is the real one in the data
    /// folder; without (pictures, tools), play keeps its record in memory and saves nothing.
    /// </summary>
    public static void Start(World world, int level, (float Angle, float Power)? shot, bool persist, string? file = null)
    {
        var settings = PlatformSettings.Resolve(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable, world.Services.Log);
        PlatformServices services = persist
            ? PlatformServices.CreateLocal(settings, world.Services.Log)
            : PlatformServices.CreateInMemory(world.Services.Log);

        // One running copy owns the folder; a second one plays on without saving (and says so).
        services.Folder.Lock();
        PlatformServices.Register(world, services);
        GameSetup.CreateRunObjects(world, world.Audio.Mixer);
        GameSetup.UseLevels(world, file is null ? new LevelCatalog(LevelCatalog.DefaultFolder) : LevelCatalog.ForFile(file));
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
}
