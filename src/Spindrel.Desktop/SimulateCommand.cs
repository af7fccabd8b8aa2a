using System.CommandLine;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>`simulate`: plays one shot of a level headlessly and prints the judged outcome as JSON.</summary>
internal static class SimulateCommand
{
    public static Command Create(Option<int> seed)
    {
        var level = new Option<int?>("--level") { Description = "Level number, 1 and up", HelpName = "N", CustomParser = OptionValues.Level };
        var file = LevelChoice.FileOption();
        var angle = new Option<float>("--angle") { Description = "Shot direction in degrees: 0 is straight up the board (+z), 90 is right (+x)", HelpName = "DEG", Required = true, CustomParser = OptionValues.Number("a finite number of degrees", float.MinValue, float.MaxValue) };
        var power = new Option<float>("--power") { Description = "Pull strength from 0 to 1 of a full pull", HelpName = "P", Required = true, CustomParser = OptionValues.Number("a number from 0 to 1", 0f, 1f) };

        // Known here only to be refused clearly: a simulated shot reads no saves and writes nothing.
        var dataDir = new Option<string?>("--data-dir") { Hidden = true };
        dataDir.Validators.Add(option => option.AddError("simulate does not take --data-dir: a simulated shot reads and saves no player data"));

        var command = new Command("simulate", "Play one shot headlessly and print its outcome as one JSON object");
        command.Options.Add(level);
        command.Options.Add(file);
        command.Options.Add(angle);
        command.Options.Add(power);
        command.Options.Add(seed);
        command.Options.Add(dataDir);
        command.SetAction(result => Run(result.GetValue(level), result.GetValue(file), result.GetValue(angle), result.GetValue(power), result.GetValue(seed)));
        return command;
    }

    private static int Run(int? level, FileInfo? file, float angle, float power, int seed)
    {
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
