/*
 * Turns command line options into a shot search and its outcome into an exit code. Create declares
 * the options and an action that reads the parsed values and passes them to Run. Run rejects bad
 * settings, level choices and map paths before the search starts, then prints the report. Only the
 * JSON goes to standard output; progress and errors go to standard error, so the output can be
 * piped. The exit code is 0 for gold, NO_GOLD for none, 2 for bad input and 1 when the map could
 * not be written.
 */
using System.CommandLine;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// `solve`: searches a level's shot space on every core and prints the most forgiving shot of each medal,
/// the share of shots each outcome takes and the gold window as JSON; `--map` also draws the shot space.
/// </summary>
internal static class SolveCommand
{
    /// <summary>Exit code when the search found no shot that wins gold.</summary>
    public const int NO_GOLD = 4;

    /// <summary>
    /// The caller supplies the seed option because values are looked up by option instance: the one
    /// added to the command must be the one read in the action.
    /// </summary>
    public static Command Create(Option<int> seed)
    {
        var level = new Option<int?>("--level") { Description = "Level number, 1 and up" };
        var file = LevelChoice.FileOption();
        var map = new Option<FileInfo?>("--map") { Description = "Also draw the shot space, coloured by outcome, to this PNG file" };
        var angles = new Option<int>("--angles") { Description = "Coarse cells across the angles -180 to 180", CustomParser = OptionValues.AnyWhole, DefaultValueFactory = _ => 72 };
        var powers = new Option<int>("--powers") { Description = "Coarse cells across the powers 0 to 1", CustomParser = OptionValues.AnyWhole, DefaultValueFactory = _ => 20 };
        var depth = new Option<int>("--depth") { Description = "Refinement passes along the edges of winning regions (each cuts the cells there into thirds along both axes)", CustomParser = OptionValues.AnyWhole, DefaultValueFactory = _ => 2 };
        var threads = new Option<int>("--threads") { Description = "Worker threads, one world each (default: every core)", CustomParser = OptionValues.AnyWhole, DefaultValueFactory = _ => Environment.ProcessorCount };
        // The lambda widens the parsed int to int?, which a method group cannot do. Leaving the
        // option out gives null, meaning no limit.
        var maxShots = new Option<int?>("--max-shots") { Description = "Stop after this many shots and report what was found", CustomParser = r => OptionValues.AnyWhole(r) };
        var stopAtGold = new Option<bool>("--stop-at-gold") { Description = "Stop at the first gold shot (a quick proof that gold can be won)" };
        var quiet = new Option<bool>("--quiet") { Description = "Do not report progress on standard error" };
        var command = new Command("solve", $"Search a level's shot space and print the best shot of each medal as JSON (exit 0: gold found, {NO_GOLD}: no gold)");
        foreach (Option option in new Option[] { level, file, map, angles, powers, depth, threads, maxShots, stopAtGold, quiet, seed })
        {
            command.Options.Add(option);
        }

        command.SetAction(result =>
        {
            // Runs only when the command is invoked. A missing --max-shots becomes int.MaxValue,
            // and --quiet passes a null Progress.
            var settings = new ShotSearchSettings
            {
                AngleCells = result.GetValue(angles),
                PowerCells = result.GetValue(powers),
                Depth = result.GetValue(depth),
                Threads = result.GetValue(threads),
                MaxShots = result.GetValue(maxShots) ?? int.MaxValue,
                StopAtGold = result.GetValue(stopAtGold),
                Progress = result.GetValue(quiet) ? null : line => Console.Error.WriteLine("solve: " + line),
            };
            return Run(result.GetValue(level), result.GetValue(file), result.GetValue(map), settings, result.GetValue(seed));
        });
        return command;
    }

    private static int Run(int? level, FileInfo? file, FileInfo? map, ShotSearchSettings settings, int seed)
    {
        if (settings.Problem() is string problem)
        {
            Console.Error.WriteLine("spindrel: solve: " + problem);
            return 2;
        }

        // The pattern fails on null, so past this block catalog and number are both set.
        if (LevelChoice.Resolve(level, file, required: true, out string? choiceProblem) is not var (catalog, number))
        {
            Console.Error.WriteLine("spindrel: " + choiceProblem);
            return 2;
        }

        // Checked before the search, so that a mistyped path does not cost a long run. The
        // extension may be in either case, so map.PNG passes.
        if (map is not null && (map.Directory is not { Exists: true } || !map.Name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
        {
            Console.Error.WriteLine($"spindrel: --map takes a .png file in a folder that exists, not {map.FullName}");
            return 2;
        }

        LevelSolveReport report;
        try
        {
            catalog.Load(number); // a bad file is reported before the search starts
            report = LevelSolver.Solve(catalog, number, settings, seed);
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine("spindrel: bad level: " + e.Message);
            return 2;
        }

        // Printed before the picture is drawn, so a failed write still leaves the result on
        // standard output. That failure returns 1, whether or not gold was found.
        Console.WriteLine(report.ToJson());
        if (map is not null)
        {
            try
            {
                ShotMapPicture.Write(map.FullName, report);
                Console.Error.WriteLine($"solve: drew the shot space to {map.FullName}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"spindrel: could not write {map.FullName}: {e.Message}");
                return 1;
            }
        }

        return report.FoundGold ? 0 : NO_GOLD;
    }
}
