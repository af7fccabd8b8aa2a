using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: data goes to a temporary file next to the
/// target, is flushed to the disk, and only then renamed over the target. A crash at any point leaves
/// either the old file or the new one. Each write has a temporary file of its own ("name.RANDOM.tmp"),
/// so two writers of one file never write into each other's. A failed write removes its temporary file
/// and reports its own first failure. Files are created readable and writable by the owner only.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>Suffix given to a file moved aside because it could not be read.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable-";

    private const int TEMPORARY_ID_BYTES = 6;
    private const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks = null)
    {
        AtomicWriteStream stream = OpenWrite(path, hooks);
        try
        {
            stream.Write(bytes);
        }
        catch
        {
            stream.Abort();
            throw;
        }

        stream.Dispose();
    }

    /// <summary>A stream whose content replaces <paramref name="path"/> when it is disposed without a failed write.</summary>
    public static AtomicWriteStream OpenWrite(string path, AtomicWriteHooks? hooks = null)
    {
        string temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TEMPORARY_ID_BYTES)) + TEMPORARY_SUFFIX;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OWNER_ONLY_FILE;
        }

        var disk = new FileStream(temporary, options);
        Stream file = disk;
        try
        {
            file = hooks?.Wrap(disk) ?? disk;
        }
        catch
        {
            disk.Dispose();
            File.Delete(temporary);
            throw;
        }

        return new AtomicWriteStream(file, disk, temporary, path, hooks);
    }

    /// <summary>True for a name that <see cref="OpenWrite"/> gives its temporary files.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.EndsWith(TEMPORARY_SUFFIX, StringComparison.Ordinal))
        {
            return false;
        }

        string stem = fileName[..^TEMPORARY_SUFFIX.Length];
        int dot = stem.LastIndexOf('.');
        string id = dot < 0 ? string.Empty : stem[(dot + 1)..];
        return dot > 0 && id.Length == TEMPORARY_ID_BYTES * 2 && id.All(char.IsAsciiHexDigitLower);
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes left in <paramref name="folder"/> and its
    /// sub-folders. Only for the one process that holds the folder: another writer's file would go too.
    /// </summary>
    public static void RemoveTemporaryFiles(string folder, EngineLog log)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + TEMPORARY_SUFFIX, SearchOption.AllDirectories))
            {
                if (IsTemporaryName(Path.GetFileName(file)))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            log.Warning($"Cannot remove the temporary files left in '{folder}': {e.Message}");
        }
    }

    /// <summary>
    /// Renames an unreadable file to "name.unreadable-stamp" (a counter is added when taken), so its
    /// content is kept for recovery and a fresh file can take its place. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        string stem = path + UNREADABLE_SUFFIX + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target); n++)
        {
            target = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        File.Move(path, target);
        return target;
    }
}

/// <summary>
/// Stands in for the disk under an atomic write: a test wraps the file (a disk that fills up) or
/// interrupts the write once the temporary file is complete and before it is renamed (a crash there).
/// </summary>
public class AtomicWriteHooks
{
    /// <summary>The stream the write goes through on its way to <paramref name="file"/>; the file itself by default.</summary>
    public virtual Stream Wrap(FileStream file) => file;

    /// <summary>Runs once the temporary file is written and flushed to the disk, just before it replaces the target.</summary>
    public virtual void BeforeRename(string temporaryPath, string targetPath)
    {
    }
}

/// <summary>
/// Write side of <see cref="AtomicFile.OpenWrite"/>. Disposing commits (flush to disk, rename over the
/// target) unless a write failed or <see cref="Abort"/> was called; then the temporary file is removed.
/// A failed commit removes it too and throws its first failure, not a later one from the cleanup.
/// </summary>
public sealed class AtomicWriteStream : Stream
{
    private readonly Stream m_file;
    private readonly FileStream m_disk;
    private readonly string m_temporaryPath;
    private readonly string m_targetPath;
    private readonly AtomicWriteHooks? m_hooks;
    private bool m_failed;
    private bool m_finished;

    internal AtomicWriteStream(Stream file, FileStream disk, string temporaryPath, string targetPath, AtomicWriteHooks? hooks)
    {
        m_file = file;
        m_disk = disk;
        m_temporaryPath = temporaryPath;
        m_targetPath = targetPath;
        m_hooks = hooks;
    }

    /// <summary>The temporary file this write goes through.</summary>
    public string TemporaryPath => m_temporaryPath;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !m_finished;

    public override long Length => m_disk.Length;

    public override long Position
    {
        get => m_disk.Position;
        set => throw new NotSupportedException();
    }

    /// <summary>Discards everything written; the target keeps its old content.</summary>
    public void Abort()
    {
        m_failed = true;
        Finish();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            m_file.Write(buffer);
        }
        catch
        {
            m_failed = true;
            throw;
        }
    }

    public override void Flush()
    {
        try
        {
            m_file.Flush();
        }
        catch
        {
            m_failed = true;
            throw;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Finish();
        }

        base.Dispose(disposing);
    }

    private void Finish()
    {
        if (m_finished)
        {
            return;
        }

        m_finished = true;
        ExceptionDispatchInfo? first = null;
        if (!m_failed)
        {
            try
            {
                m_file.Flush();
                m_disk.Flush(flushToDisk: true);
            }
            catch (Exception e)
            {
                m_failed = true;
                first = ExceptionDispatchInfo.Capture(e);
            }
        }

        // Closing a file whose data could not be written fails again; that second failure is not the news.
        try
        {
            m_file.Dispose();
        }
        catch (Exception e)
        {
            if (!m_failed)
            {
                m_failed = true;
                first = ExceptionDispatchInfo.Capture(e);
            }
        }
        finally
        {
            if (!ReferenceEquals(m_file, m_disk))
            {
                DisposeQuietly(m_disk);
            }
        }

        if (!m_failed)
        {
            try
            {
                m_hooks?.BeforeRename(m_temporaryPath, m_targetPath);
                File.Move(m_temporaryPath, m_targetPath, overwrite: true);
                return;
            }
            catch (Exception e)
            {
                first = ExceptionDispatchInfo.Capture(e);
            }
        }

        try
        {
            File.Delete(m_temporaryPath);
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            // Left for the next run's clean-up; the write's own failure is what is reported.
        }

        first?.Throw();
    }

    private static void DisposeQuietly(FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            // Already failed; the first failure is the one reported.
        }
    }
}
