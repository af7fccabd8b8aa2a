using System.CommandLine;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Desktop;

/// <summary>
/// `stats`: reads the analytics lines in the data folder (the rotated file, then the live one) and prints
/// per level how its plays went and the coins by source and sink. It only reads: the folder is neither
/// made nor locked, so it can be run while the game plays.
/// </summary>
internal static class StatsCommand
{
    /// <summary>Exit code when there is nothing to read: no analytics file, or one that cannot be opened.</summary>
    public const int NO_FILE_EXIT = 1;

    public static Command Create()
    {
        // Its own option: the shared one would make the folder, and reading must leave the folder alone.
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { HelpName = "DIR", Description = "Data folder to read (default: the game's own, as for play: SPINDREL_DATA_DIR, else the system's application-data folder)" };
        var command = new Command("stats", "Read the analytics file: per level the plays, ratings, failures, retries and skips, and the coins by source and sink (exit 1 when there is no file)");
        command.Options.Add(dataDir);
        command.SetAction(result => Run(result.GetValue(dataDir)?.FullName, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Prints the funnel of the analytics files in <paramref name="folder"/> (null: the game's data folder).</summary>
    public static int Run(string? folder, TextWriter output, TextWriter errors)
    {
        folder ??= PlatformSettings.ResolveDataFolder(Array.Empty<string>(), Environment.GetEnvironmentVariable);
        if (folder is null)
        {
            errors.WriteLine($"spindrel: stats: there is no data folder on this system; give one with --data-dir DIR or {PlatformSettings.DATA_DIR_VARIABLE}");
            return OptionValues.USAGE;
        }

        IReadOnlyList<string> files;
        AnalyticsFunnel funnel;
        try
        {
            files = AnalyticsFunnel.FilesIn(folder);
            if (files.Count == 0)
            {
                errors.WriteLine($"spindrel: stats: no analytics file in {folder} (the game writes {LocalAnalytics.FILE_NAME} there while usage stats are on)");
                return NO_FILE_EXIT;
            }

            funnel = AnalyticsFunnel.Read(files);
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            errors.WriteLine($"spindrel: stats: cannot read the analytics files in {folder}: {e.Message}");
            return NO_FILE_EXIT;
        }

        output.WriteLine("analytics: " + string.Join(", ", files));
        output.Write(funnel.Format());
        return 0;
    }
}
