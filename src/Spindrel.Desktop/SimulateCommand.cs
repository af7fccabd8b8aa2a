using System.CommandLine;
using System.Globalization;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>`simulate`: plays one shot of a level headlessly and prints the judged outcome as JSON.</summary>
internal static class SimulateCommand
{
    /// <summary>Exit code of a shot whose balls did not all come to rest (outcome "unresolved").</summary>
    public const int UNRESOLVED_EXIT = 4;

    public static Command Create(Option<int> seed)
    {
        var level = new Option<int>("--level") { Description = "Level number, 1 and up", Required = true };
        var angle = new Option<float>("--angle") { Description = "Shot direction in degrees: 0 is straight up the board (+z), 90 is right (+x)", Required = true };
        var power = new Option<float>("--power") { Description = "Pull strength from 0 to 1 of a full pull", Required = true };
        var levels = new Option<string?>("--levels") { Description = "Folder of level files to play instead of the shipped levels" };
        var maxSeconds = new Option<float>("--max-seconds")
        {
            Description = "Seconds of play after the shot to wait for every ball to rest; a shot still moving then is reported unresolved (exit 4)",
            DefaultValueFactory = _ => ShotSession.DEFAULT_MAX_SECONDS,
        };
        var aimFrames = new Option<int>("--aim-frames") { Description = "Frames the hand waits in play before pressing, as a player aiming (0)" };
        var command = new Command("simulate", "Play one shot headlessly and print its outcome as one JSON object (exit 4 when the balls never came to rest)");
        command.Options.Add(level);
        command.Options.Add(angle);
        command.Options.Add(power);
        command.Options.Add(levels);
        command.Options.Add(maxSeconds);
        command.Options.Add(aimFrames);
        command.SetAction(result => Run(
            result.GetValue(level), result.GetValue(angle), result.GetValue(power), result.GetValue(seed),
            result.GetValue(levels), result.GetValue(maxSeconds), result.GetValue(aimFrames)));
        return command;
    }

    private static int Run(int level, float angle, float power, int seed, string? folder, float maxSeconds, int aimFrames)
    {
        if (!float.IsFinite(angle) || !float.IsFinite(power) || power < 0f || power > 1f)
        {
            Console.Error.WriteLine("spindrel: --power must be from 0 to 1 and --angle a finite number of degrees");
            return 2;
        }

        if (!float.IsFinite(maxSeconds) || maxSeconds <= 0f)
        {
            Console.Error.WriteLine("spindrel: --max-seconds must be a positive number of seconds");
            return 2;
        }

        if (aimFrames < 0)
        {
            Console.Error.WriteLine("spindrel: --aim-frames must be 0 or more");
            return 2;
        }

        if (folder is not null && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"spindrel: --levels: no folder {folder}");
            return 2;
        }

        var catalog = new LevelCatalog(folder ?? LevelCatalog.DefaultFolder);
        if (level < 1 || level > catalog.LevelCount)
        {
            Console.Error.WriteLine($"spindrel: --level must be from 1 to {catalog.LevelCount.ToString(CultureInfo.InvariantCulture)}");
            return 2;
        }

        try
        {
            using var session = new ShotSession(catalog, level, seed);
            ShotResult result = session.Shoot(angle, power, maxSeconds, aimFrames);
            Console.WriteLine(result.ToJson());
            return result.Unresolved ? UNRESOLVED_EXIT : 0;
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine("spindrel: bad level: " + e.Message);
            return 2;
        }
    }
}
