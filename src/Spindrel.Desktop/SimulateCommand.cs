using System.CommandLine;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>`simulate`: plays one shot of a level headlessly and prints the judged outcome as JSON.</summary>
internal static class SimulateCommand
{
    public static Command Create(Option<int> seed)
    {
        var level = new Option<int?>("--level") { Description = "Level number, 1 and up" };
        var file = LevelChoice.FileOption();
        var angle = new Option<float>("--angle") { Description = "Shot direction in degrees: 0 is straight up the board (+z), 90 is right (+x)", Required = true };
        var power = new Option<float>("--power") { Description = "Pull strength from 0 to 1 of a full pull", Required = true };
        var command = new Command("simulate", "Play one shot headlessly and print its outcome as one JSON object");
        command.Options.Add(level);
        command.Options.Add(file);
        command.Options.Add(angle);
        command.Options.Add(power);
        command.SetAction(result => Run(result.GetValue(level), result.GetValue(file), result.GetValue(angle), result.GetValue(power), result.GetValue(seed)));
        return command;
    }

    private static int Run(int? level, FileInfo? file, float angle, float power, int seed)
    {
        if (!float.IsFinite(angle) || !float.IsFinite(power) || power < 0f || power > 1f)
        {
            Console.Error.WriteLine("spindrel: --power must be from 0 to 1 and --angle a finite number of degrees");
            return 2;
        }

        if (LevelChoice.Resolve(level, file, required: true, out string? problem) is not var (catalog, number))
        {
            Console.Error.WriteLine("spindrel: " + problem);
            return 2;
        }

        try
        {
            Console.WriteLine(ShotSimulator.Run(catalog, number, angle, power, seed).ToJson());
            return 0;
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine("spindrel: bad level: " + e.Message);
            return 2;
        }
    }
}
