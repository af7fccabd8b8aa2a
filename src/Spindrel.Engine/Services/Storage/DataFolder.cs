using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// The per-user folder where the game keeps its files, created on first use with owner-only access.
/// A folder without a path keeps nothing: services then hold their data in memory for the run.
/// Write failures are reported once until a write succeeds again, so a read-only folder gives one
/// clear log line instead of one per save.
/// </summary>
public sealed class DataFolder
{
    private const UnixFileMode OWNER_ONLY_DIRECTORY = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly EngineLog m_log;
    private bool m_exists;
    private bool m_writeFailureReported;

    public DataFolder(string? path, EngineLog log)
    {
        Path = path is null ? null : System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        m_log = log;
    }

    /// <summary>The folder's full path, or null when nothing persists.</summary>
    public string? Path { get; }

    public bool IsPersistent => Path is not null;

    /// <summary>Full path of a file or sub-folder directly in the folder, or null when nothing persists.</summary>
    public string? GetFilePath(string fileName) => Path is null ? null : System.IO.Path.Combine(Path, fileName);

    /// <summary>Creates the folder (and <paramref name="subfolder"/> in it) when missing; false, reported, when it cannot be made.</summary>
    public bool EnsureExists(string? subfolder = null)
    {
        if (Path is null)
        {
            return false;
        }

        try
        {
            if (!m_exists)
            {
                CreateOwnerOnly(Path);
                m_exists = true;
            }

            if (subfolder is not null)
            {
                CreateOwnerOnly(System.IO.Path.Combine(Path, subfolder));
            }

            return true;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReportWriteFailure(Path, e);
            return false;
        }
    }

    /// <summary>Logs, once until the next success, that <paramref name="target"/> could not be written.</summary>
    public void ReportWriteFailure(string target, Exception error)
    {
        if (m_writeFailureReported)
        {
            return;
        }

        m_writeFailureReported = true;
        m_log.Error($"Cannot write '{target}' in the data folder '{Path}': {error.Message} The game goes on; changes are kept in memory for this run.");
    }

    /// <summary>Marks a write as done, so the next failure is reported again.</summary>
    public void ReportWriteSuccess() => m_writeFailureReported = false;

    /// <summary>Failures of the file system that storage services absorb and report instead of throwing.</summary>
    public static bool IsStorageFailure(Exception e)
        => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path); // the per-user profile's access rules already apply
        }
        else
        {
            Directory.CreateDirectory(path, OWNER_ONLY_DIRECTORY);
        }
    }
}
