using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Levels;
using Spindrel.Game.Scripting;
using Spindrel.Game.Services;
using Spindrel.Game.UI;

namespace Spindrel.Desktop;

/// <summary>
/// Starts the game in the window: real local player data, the title and the shipped levels, conducted
/// by the game's state machine from the scene it starts in (the title, or a level).
/// </summary>
internal static class LevelPlay
{
    /// <summary>The longest a board may take to grow in before a picture is taken anyway.</summary>
    public const int MAX_INTRO_FRAMES = 600;

    /// <summary>True once the level is in play (or its shot was judged); at once for a game without a state machine.</summary>
    public static bool InPlayOrJudged(World world)
    {
        world.MakeCurrent();
        return !GameFlowManager.s_InstanceExists
            || GameFlowManager.s_Instance!.CurrentState == GameFlowManager.State.Gameplay
            || GameFlowManager.s_Instance.Shot.Judged;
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
    /// Starts the game in <paramref name="scene"/>: 0 the title, or a level of the shipped levels (the
    /// level file <paramref name="file"/>, as level 1, when given), which the state machine starts as a
    /// level scene. With <paramref name="persist"/> the player's record is the real one in the data
    /// folder; without (pictures, tools, scripts), play keeps its record in memory and saves nothing.
    /// A <paramref name="shot"/> is played by a scripted hand once the level is in play; a
    /// <paramref name="script"/> by a scripted player, which is returned.
    /// </summary>
    public static ScriptedPlayer? Start(World world, int scene, (float Angle, float Power)? shot, bool persist, out LocalServices localServices, string? file = null, PlayScript? script = null, Action<string>? snap = null, IReadOnlyDictionary<string, string>? serviceSettings = null)
    {
        var settings = PlatformSettings.Resolve(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable, world.Services.Log);
        PlatformServices services = persist
            ? PlatformServices.CreateLocal(settings, world.Services.Log)
            : PlatformServices.CreateInMemory(world.Services.Log);

        // One running copy owns the folder; a second one plays on without saving (and says so).
        services.Folder.Lock();
        PlatformServices.Register(world, services);

        // The store, adverts, analytics, vouchers and the network probe are in place before the game's objects start.
        LocalServiceSettings local = LocalServiceSettings.FromEnvironment(
            name => serviceSettings is not null && serviceSettings.TryGetValue(name, out string? given) ? given : Environment.GetEnvironmentVariable(name),
            world.Services.Log);
        localServices = LocalServices.Install(world, services, local);
        GameSetup.CreateRunObjects(world, world.Audio.Mixer, conducted: true);
        AdvertScreen.Create(world, localServices.Adverts);
        GameSetup.UseLevels(world, file is null ? new LevelCatalog(LevelCatalog.DefaultFolder) : LevelCatalog.ForFile(file));
        world.Scenes.LoadScene(scene);
        if (shot is { } scripted)
        {
            // A scripted hand plays the shot through the same drag a player makes, on a board without
            // the guided steps a new player would read first. (A play script's shots meet them, as a player does.)
            TutorialManager.PlayWithoutTutorials(world);
            world.CreateObject("Scripted hand").AddComponent<ScriptedShot>(h =>
            {
                h.angle = scripted.Angle;
                h.power = scripted.Power;
            });
        }

        return script is null ? null : ScriptedPlayer.Attach(world, script, snap);
    }
}
