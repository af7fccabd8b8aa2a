using System.Text;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>What went wrong with the player's stored files, as the player is told it.</summary>
public enum StorageProblemKind
{
    /// <summary>There is no data folder at all: nothing is saved in this run.</summary>
    NoFolder,

    /// <summary>A stored file exists but could not be read now: it is left alone and nothing is saved in this run.</summary>
    ReadFailed,

    /// <summary>A save did not reach the disk: changes are kept in memory for the run.</summary>
    WriteFailed,

    /// <summary>A stored file was damaged: it was kept under another name and a fresh one started.</summary>
    Damaged,

    /// <summary>Another running copy of the game holds the data folder: this copy saves nothing.</summary>
    InUse,
}

/// <summary>One storage failure the player is to be told about.</summary>
public sealed record StorageProblem(StorageProblemKind Kind, string Target);

/// <summary>Where a stored file's bytes were: read, really absent, or there but unreadable now.</summary>
public enum StoredRead
{
    Read,
    Absent,
    Unreadable,
}

/// <summary>
/// The per-user folder where the game keeps its files, created on first use with owner-only access.
/// A folder without a path keeps nothing: services then hold their data in memory for the run.
/// <para>
/// The folder guards what is stored. Once something stored exists but cannot be read
/// (<see cref="ReportUnreadable"/>), or another running copy holds the folder (<see cref="Lock"/>),
/// saving is off for the rest of the run: nothing in the folder is written, deleted or moved aside, so
/// an intact record is never replaced by one made without it. Write failures are reported once until a
/// write succeeds again, so a read-only folder gives one clear log line instead of one per save. Every
/// failure the player should hear of is listed in <see cref="Problems"/> and raised as <see cref="ProblemRaised"/>.
/// </para>
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The file a running game holds an operating-system lock on while it uses the folder.</summary>
    public const string LOCK_FILE = "spindrel.lock";

    private const UnixFileMode OWNER_ONLY_DIRECTORY = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly EngineLog m_log;
    private readonly List<StorageProblem> m_problems = new();
    private bool m_exists;
    private bool m_writeFailureReported;
    private FileStream? m_lock;

    public DataFolder(string? path, EngineLog log, AtomicWriteHooks? writeHooks = null)
    {
        Path = path is null ? null : System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        m_log = log;
        WriteHooks = writeHooks;
    }

    /// <summary>Raised with each new problem, after it has been added to <see cref="Problems"/>.</summary>
    public event Action<StorageProblem>? ProblemRaised;

    /// <summary>The folder's full path, or null when nothing persists.</summary>
    public string? Path { get; }

    public bool IsPersistent => Path is not null;

    /// <summary>True once saving is off for this run (something stored could not be read, or the folder is in use).</summary>
    public bool SavingSuspended { get; private set; }

    /// <summary>True while files in the folder may be written, deleted or moved.</summary>
    public bool CanChangeFiles => IsPersistent && !SavingSuspended;

    /// <summary>Every problem of this run, in order.</summary>
    public IReadOnlyList<StorageProblem> Problems => m_problems;

    /// <summary>Stands in for the disk under atomic writes (tests interrupt writes through it); none in the game.</summary>
    public AtomicWriteHooks? WriteHooks { get; }

    /// <summary>True while this folder holds its lock file.</summary>
    public bool IsLocked => m_lock is not null;

    /// <summary>Full path of a file or sub-folder directly in the folder, or null when nothing persists.</summary>
    public string? GetFilePath(string fileName) => Path is null ? null : System.IO.Path.Combine(Path, fileName);

    /// <summary>
    /// Creates the folder (and <paramref name="subfolder"/> in it) when missing; false when nothing may be
    /// written now: no path, saving off for the run, or (reported) the folder cannot be made.
    /// </summary>
    public bool EnsureExists(string? subfolder = null)
    {
        if (!CanChangeFiles)
        {
            return false;
        }

        try
        {
            if (!m_exists)
            {
                CreateOwnerOnly(Path!);
                m_exists = true;
            }

            if (subfolder is not null)
            {
                CreateOwnerOnly(System.IO.Path.Combine(Path!, subfolder));
            }

            return true;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReportWriteFailure(Path!, e);
            return false;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> atomically; storage failures are thrown.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes, WriteHooks);

    /// <summary>
    /// Reads the whole of <paramref name="path"/>. A file that is not there (nor its folder) is
    /// <see cref="StoredRead.Absent"/>; any other failure is <see cref="StoredRead.Unreadable"/>, already
    /// reported through <see cref="ReportUnreadable"/> with <paramref name="what"/> naming the file for the log.
    /// </summary>
    public StoredRead TryReadAllBytes(string path, string what, out byte[] bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            return StoredRead.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            bytes = Array.Empty<byte>();
            return StoredRead.Absent;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            bytes = Array.Empty<byte>();
            ReportUnreadable(path, what, e);
            return StoredRead.Unreadable;
        }
    }

    /// <summary>
    /// Something stored exists but could not be read now: logs it, and turns saving off for the rest of
    /// the run so that what is stored is never replaced or moved (reported to the player once).
    /// </summary>
    public void ReportUnreadable(string target, string what, Exception error)
    {
        m_log.Error($"Cannot read {what} '{target}': {error.Message} It is left as it is, and nothing is saved in this run.");
        if (!SavingSuspended)
        {
            SavingSuspended = true;
            Raise(StorageProblemKind.ReadFailed, target);
        }
    }

    /// <summary>Tells the player that a damaged file was kept aside (the caller logs the details).</summary>
    public void ReportDamaged(string target) => Raise(StorageProblemKind.Damaged, target);

    /// <summary>Tells the player that there is no data folder, so nothing is saved in this run.</summary>
    public void ReportMissing()
    {
        m_log.Error("No data folder: the user has no standard data folder (give one with --data-dir or SPINDREL_DATA_DIR). Nothing is saved in this run.");
        Raise(StorageProblemKind.NoFolder, string.Empty);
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
        Raise(StorageProblemKind.WriteFailed, target);
    }

    /// <summary>Marks a write as done, so the next failure is reported again.</summary>
    public void ReportWriteSuccess() => m_writeFailureReported = false;

    /// <summary>
    /// Takes the folder for this run by holding an operating-system lock on <see cref="LOCK_FILE"/> (released
    /// when this folder is disposed or the process ends, however it ends). When another running copy holds
    /// it, saving is off for this run and the player is told; false then, or when the lock file cannot be made.
    /// Temporary files that crashed writes left behind are removed once the lock is held.
    /// </summary>
    public bool Lock()
    {
        if (m_lock is not null)
        {
            return true;
        }

        if (!EnsureExists())
        {
            return false;
        }

        string path = GetFilePath(LOCK_FILE)!;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OWNER_ONLY_FILE;
        }

        try
        {
            // FileShare.None is an exclusive lock: LockFileEx on Windows, flock elsewhere.
            m_lock = new FileStream(path, options);
        }
        catch (IOException e)
        {
            m_log.Error($"The data folder '{Path}' is in use by another running copy of the game (it holds '{path}'): {e.Message} This copy plays on without saving.");
            SavingSuspended = true;
            Raise(StorageProblemKind.InUse, path);
            return false;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReportWriteFailure(path, e);
            return false;
        }

        try
        {
            byte[] owner = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            m_lock.SetLength(0);
            m_lock.Write(owner);
            m_lock.Flush();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            // The lock is what counts; the process id in it is only a courtesy for whoever looks.
        }

        AtomicFile.RemoveTemporaryFiles(Path!, m_log);
        return true;
    }

    /// <summary>Releases the lock, if held.</summary>
    public void Dispose()
    {
        m_lock?.Dispose();
        m_lock = null;
    }

    /// <summary>Failures of the file system that storage services absorb and report instead of throwing.</summary>
    public static bool IsStorageFailure(Exception e)
        => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>
    /// Makes a folder the player named ready for the game's files: created owner-only (with any missing
    /// parent) when it does not exist. Null when it is usable; else one line saying why it is not.
    /// </summary>
    public static string? Prepare(string path)
    {
        string full;
        try
        {
            full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return $"'{path}' is not a usable path: {e.Message}";
        }

        for (string? at = full; at is not null && !Directory.Exists(at); at = System.IO.Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return at == full ? $"'{full}' is a file, not a folder" : $"'{full}' cannot be a folder: '{at}' is a file";
            }
        }

        try
        {
            CreateOwnerOnly(full);
            return null;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return $"cannot create the folder '{full}': {e.Message}";
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> and any missing parent, every folder made owner-only (on Windows the
    /// per-user profile's access rules apply). A folder that already exists keeps its own access.
    /// </summary>
    public static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // The mode given to CreateDirectory reaches only the last folder; the missing parents are made one by one.
            var missing = new Stack<string>();
            for (string? at = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path)); at is not null && !Directory.Exists(at); at = System.IO.Path.GetDirectoryName(at))
            {
                missing.Push(at);
            }

            while (missing.TryPop(out string? folder))
            {
                Directory.CreateDirectory(folder, OWNER_ONLY_DIRECTORY);
            }
        }
    }

    private void Raise(StorageProblemKind kind, string target)
    {
        var problem = new StorageProblem(kind, target);
        m_problems.Add(problem);
        ProblemRaised?.Invoke(problem);
    }
}
