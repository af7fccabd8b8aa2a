using System.Globalization;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// Where the game keeps its files and the settings of its storage, resolved from the command line and
/// the environment. The data folder is, in order: "--data-dir PATH" (or "--data-dir=PATH"), the
/// SPINDREL_DATA_DIR variable, or "Spindrel" in the user's standard data folder (%LOCALAPPDATA% on
/// Windows, $XDG_DATA_HOME or ~/.local/share on Linux and other Unix systems, ~/Library/Application
/// Support on macOS), created when missing. When none of these can be found the path is null: the game
/// then saves nothing rather than fall back to a folder other users can reach.
/// </summary>
public sealed record PlatformSettings(string? DataFolderPath, byte[]? SaveFileSalt = null)
{
    public const string DATA_DIR_OPTION = "--data-dir";
    public const string DATA_DIR_VARIABLE = "SPINDREL_DATA_DIR";

    /// <summary>Overrides the built-in key-derivation salt of the fallback save file: 64 hexadecimal digits.</summary>
    public const string SAVE_SALT_VARIABLE = "SPINDREL_SAVE_SALT";

    public const string APPLICATION_FOLDER = "Spindrel";
    public const int SALT_LENGTH = 32;

    /// <summary>Resolves every setting; unusable values are reported to <paramref name="log"/> and left at their defaults.</summary>
    public static PlatformSettings Resolve(IReadOnlyList<string> args, Func<string, string?> environment, EngineLog log)
        => new(ResolveDataFolder(args, environment), ResolveSaveFileSalt(environment, log));

    /// <summary>The data folder's full path (not created here), or null when there is no standard place for it.</summary>
    public static string? ResolveDataFolder(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        string? chosen = FindOption(args, DATA_DIR_OPTION);
        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = environment(DATA_DIR_VARIABLE);
        }

        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = DefaultDataFolder(environment);
        }

        return chosen is null ? null : Path.GetFullPath(chosen);
    }

    /// <summary>"Spindrel" in the user's standard data folder on this platform, or null when the user has none.</summary>
    public static string? DefaultDataFolder(Func<string, string?> environment)
        => DefaultDataFolder(environment, OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix");

    /// <summary>
    /// "Spindrel" in the standard data folder of <paramref name="platform"/> ("windows", "macos" or "unix")
    /// as <paramref name="environment"/> gives it. Only absolute paths count (a relative one would move with
    /// the working folder); the folder's existence is not required, it is created on first use.
    /// </summary>
    public static string? DefaultDataFolder(Func<string, string?> environment, string platform)
    {
        string? root = platform switch
        {
            "windows" => Absolute(environment("LOCALAPPDATA")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)),
            "macos" => Absolute(environment("HOME")) is { } home ? Path.Combine(home, "Library", "Application Support") : null,
            _ => Absolute(environment("XDG_DATA_HOME")) ?? (Absolute(environment("HOME")) is { } home ? Path.Combine(home, ".local", "share") : null),
        };
        return root is null ? null : Path.Combine(root, APPLICATION_FOLDER);
    }

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static byte[]? ResolveSaveFileSalt(Func<string, string?> environment, EngineLog log)
    {
        string? text = environment(SAVE_SALT_VARIABLE);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        text = text.Trim();
        if (text.Length == SALT_LENGTH * 2 && text.All(Uri.IsHexDigit))
        {
            return Convert.FromHexString(text);
        }

        log.Warning($"{SAVE_SALT_VARIABLE} must be {SALT_LENGTH * 2} hexadecimal digits; the built-in salt is used.");
        return null;
    }

    private static string? FindOption(IReadOnlyList<string> args, string option)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == option && i + 1 < args.Count)
            {
                found = args[++i];
            }
            else if (arg.StartsWith(option + "=", StringComparison.Ordinal))
            {
                found = arg[(option.Length + 1)..];
            }
        }

        return found;
    }
}
