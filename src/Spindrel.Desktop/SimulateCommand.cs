/*
 * Builds the `simulate` command and runs it. Create declares the options, whose parsers reject bad
 * values before the action runs, and the action hands the parsed values to Run. Run resolves the
 * level, plays one shot in a ShotSession and prints the result. Results go to standard output and
 * problems to standard error, so a caller can read the output as JSON. The exit code is 0 for a
 * settled shot, 2 for a level that cannot be used and 4 for an unresolved shot.
 */
using System.CommandLine;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>`simulate`: plays one shot of a level headlessly and prints the judged outcome as JSON.</summary>
internal static class SimulateCommand
{
    /// <summary>Exit code of a shot whose balls did not all come to rest (outcome "unresolved").</summary>
    public const int UNRESOLVED_EXIT = 4;

    /// <summary>
    /// The seed option is created by the caller and only attached here, so its parsing and default
    /// are not decided in this method.
    /// </summary>
    public static Command Create(Option<int> seed)
    {
        var level = new Option<int?>("--level") { Description = "Level number, 1 and up", HelpName = "N", CustomParser = OptionValues.Level };
        var file = LevelChoice.FileOption();
        var angle = new Option<float>("--angle") { Description = "Shot direction in degrees: 0 is straight up the board (+z), 90 is right (+x)", HelpName = "DEG", Required = true, CustomParser = OptionValues.Number("a finite number of degrees", float.MinValue, float.MaxValue) };
        var power = new Option<float>("--power") { Description = "Pull strength from 0 to 1 of a full pull", HelpName = "P", Required = true, CustomParser = OptionValues.Number("a number from 0 to 1", 0f, 1f) };

        // Known here only to be refused clearly: a simulated shot reads no saves and writes nothing.
        var dataDir = new Option<string?>("--data-dir") { Hidden = true };
        // Refuses the option itself without looking at its value.
        dataDir.Validators.Add(option => option.AddError("simulate does not take --data-dir: a simulated shot reads and saves no player data"));

        var maxSeconds = new Option<float>("--max-seconds")
        {
            Description = "Seconds of play after the shot to wait for every ball to rest; a shot still moving then is reported unresolved (exit 4)",
            HelpName = "S",
            DefaultValueFactory = _ => ShotSession.DEFAULT_MAX_SECONDS,
            CustomParser = OptionValues.Number("a number of seconds from 0.02 to 600", 0.02f, 600f),
        };
        // Nullable with no default, so leaving it out yields null, which the action turns into 0
        // frames.
        var aimFrames = new Option<int?>("--aim-frames") { Description = "Frames the hand waits in play before pressing, as a player aiming (0)", HelpName = "N", CustomParser = OptionValues.Whole("a frame count", 0, OptionValues.MAX_FRAMES) };
        var command = new Command("simulate", "Play one shot headlessly and print its outcome as one JSON object (exit 4 when the balls never came to rest)");
        command.Options.Add(level);
        command.Options.Add(file);
        command.Options.Add(angle);
        command.Options.Add(power);
        command.Options.Add(maxSeconds);
        command.Options.Add(aimFrames);
        command.Options.Add(seed);
        command.Options.Add(dataDir);
        command.SetAction(result => Run(
            result.GetValue(level), result.GetValue(file), result.GetValue(angle), result.GetValue(power), result.GetValue(seed),
            result.GetValue(maxSeconds), result.GetValue(aimFrames) ?? 0));
        return command;
    }

    private static int Run(int? level, FileInfo? file, float angle, float power, int seed, float maxSeconds, int aimFrames)
    {
        // The pattern fails when Resolve returns null, and problem then holds the message to
        // print. When it matches, it also unpacks the catalog and level number used below.
        if (LevelChoice.Resolve(level, file, required: true, out string? problem) is not var (catalog, number))
        {
            Console.Error.WriteLine("spindrel: " + problem);
            return 2;
        }

        // Covers opening the session as well as playing the shot, so a malformed level found at
        // either point exits with 2. Other exceptions pass through, and the session is disposed
        // either way.
        try
        {
            using var session = new ShotSession(catalog, number, seed);
            ShotResult result = session.Shoot(angle, power, maxSeconds, aimFrames);
            // Printed before the exit code is chosen, so an unresolved shot still gives its full
            // JSON along with exit 4.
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
