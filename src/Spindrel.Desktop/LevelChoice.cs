using System.CommandLine;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// Which level a command works on: `--level N` of the shipped levels, or `--file PATH`, a level file
/// anywhere, which then plays as level 1 of a catalog of its own.
/// </summary>
internal static class LevelChoice
{
    public static Option<FileInfo?> FileOption(bool recursive = false) => new("--file")
    {
        Description = "A level file to use instead of a shipped level (it plays as level 1)",
        Recursive = recursive,
    };

    /// <summary>The catalog and level number chosen; null and a clear one-line problem when the choice is unusable.</summary>
    public static (LevelCatalog Catalog, int Level)? Resolve(int? level, FileInfo? file, bool required, out string? problem)
    {
        problem = null;
        if (level is not null && file is not null)
        {
            problem = "give --level or --file, not both";
            return null;
        }

        if (file is not null)
        {
            if (!file.Exists)
            {
                problem = $"--file: there is no file {file.FullName}";
                return null;
            }

            return (LevelCatalog.ForFile(file.FullName), 1);
        }

        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        if (level is int number)
        {
            if (number < 1 || number > catalog.LevelCount)
            {
                problem = $"--level must be from 1 to {catalog.LevelCount}";
                return null;
            }

            return (catalog, number);
        }

        if (required)
        {
            problem = "give --level N or --file PATH";
        }

        return null;
    }
}
