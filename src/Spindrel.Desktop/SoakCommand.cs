/*
 * Builds the `soak` command, which either plays many random shots or repeats a single one. Run
 * plays the boards through ShotSoak.Run, printing faults and progress from a callback and a
 * summary at the end. Replay parses the text given to --replay and plays just that shot through
 * ShotSoak.Play. Both take their boards from SoakBoards.All, so a board name means the same in
 * either mode. Both exit with 0 when there was no fault, 1 on a fault and 2 on bad arguments.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// `soak`: plays seeded random shots on every shipped level and on boards built for hard cases, checking
/// every frame; prints each fault with the command that plays it again. Exit 1 when any shot failed.
/// </summary>
internal static class SoakCommand
{
    public static Command Create(Option<int> seed)
    {
        var shots = new Option<int>("--shots") { Description = "Shots to play, round the boards", CustomParser = OptionValues.AnyWhole, DefaultValueFactory = _ => 1000 };
        var replay = new Option<string?>("--replay") { Description = "Play one shot again: BOARD,ANGLE,POWER,SEED as printed with a fault" };
        var command = new Command("soak", "Play random shots on every level and on built boards, checking every frame (exit 1 on any fault)");
        command.Options.Add(shots);
        command.Options.Add(replay);
        command.Options.Add(seed);
        // A given --replay takes precedence: --shots and --seed are then ignored, because the
        // replay text carries its own seed.
        command.SetAction(result => result.GetValue(replay) is string one
            ? Replay(one)
            : Run(result.GetValue(shots), result.GetValue(seed)));
        return command;
    }

    private static int Run(int shots, int seed)
    {
        // The option accepts any whole number, so zero and negative counts are turned away here,
        // before the boards are loaded.
        if (shots < 1)
        {
            Console.Error.WriteLine("spindrel: --shots must be 1 or more");
            return 2;
        }

        List<SoakBoard> boards = SoakBoards.All(new LevelCatalog(LevelCatalog.DefaultFolder));
        Console.WriteLine($"soak: {shots} shots round {boards.Count} boards, seed {seed}");
        var watch = Stopwatch.StartNew();
        // The callback receives the count so far and a failure, or null when there is none to
        // report. Faults are printed as they arrive, so they are already on screen if a long run
        // is stopped early.
        SoakReport report = ShotSoak.Run(boards, shots, seed, (done, failure) =>
        {
            if (failure is not null)
            {
                Console.WriteLine("FAULT " + failure);
            }

            if (done % 5000 == 0)
            {
                Console.WriteLine($"soak: {done} shots, {watch.Elapsed.TotalSeconds:0} s");
            }
        });
        watch.Stop();
        // The invariant culture keeps a point as the decimal sign in the seconds on every machine.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {report.Shots} shots ({report.Judged} judged, {report.Cancelled} cancelled), {report.FailureCount} failed, {watch.Elapsed.TotalSeconds:0.0} s; longest shot {report.MostSteps} steps ({report.MostStepsShot})"));
        // Sorted by the enum's value, so the kinds come in the same order from run to run.
        foreach ((SoakFault kind, int count) in report.CountByKind.OrderBy(k => k.Key))
        {
            Console.WriteLine($"soak:   {kind}: {count}");
        }

        return report.FailureCount == 0 ? 0 : 1;
    }

    private static int Replay(string shot)
    {
        string[] parts = shot.Split(',');
        // Loaded before the text is checked, because the error message below lists the board
        // names.
        List<SoakBoard> boards = SoakBoards.All(new LevelCatalog(LevelCatalog.DefaultFolder));
        // Exactly four parts are required, and any other count leaves board null, so the test
        // below stops before it indexes the missing parts. "X,30,0.8,7" means board X, angle 30,
        // power 0.8 and seed 7. The name must match exactly, including case, and cannot contain a
        // comma.
        SoakBoard? board = parts.Length == 4 ? boards.Find(b => b.Name == parts[0]) : null;
        if (board is null
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float angle)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float power)
            || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("spindrel: --replay takes BOARD,ANGLE,POWER,SEED; boards: " + string.Join(" ", boards.Select(b => b.Name)));
            return 2;
        }

        (ShotResult? result, SoakFailure? failure) = ShotSoak.Play(board, angle, power, seed);
        // A play can come back without a result, in which case only the verdict line is printed.
        if (result is not null)
        {
            Console.WriteLine(result.ToJson());
        }

        Console.WriteLine(failure is null ? "soak: no fault" : "FAULT " + failure);
        return failure is null ? 0 : 1;
    }
}
