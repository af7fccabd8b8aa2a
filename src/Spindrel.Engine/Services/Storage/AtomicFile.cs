namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: data goes to a temporary file next to the
/// target, is flushed to the disk, and only then renamed over the target. A crash at any point leaves
/// either the old file or the new one. Files are created readable and writable by the owner only.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>Suffix given to a file moved aside because it could not be read.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable-";

    private const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using AtomicWriteStream stream = OpenWrite(path);
        stream.Write(bytes);
    }

    /// <summary>A stream whose content replaces <paramref name="path"/> when it is disposed without a failed write.</summary>
    public static AtomicWriteStream OpenWrite(string path)
    {
        string temporary = path + TEMPORARY_SUFFIX;
        File.Delete(temporary); // a crash may have left one; a fresh file gets the owner-only mode
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OWNER_ONLY_FILE;
        }

        return new AtomicWriteStream(new FileStream(temporary, options), temporary, path);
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
/// Write side of <see cref="AtomicFile.OpenWrite"/>. Disposing commits (flush to disk, rename over the
/// target) unless a write failed or <see cref="Abort"/> was called; then the temporary file is removed.
/// </summary>
public sealed class AtomicWriteStream : Stream
{
    private readonly FileStream m_file;
    private readonly string m_temporaryPath;
    private readonly string m_targetPath;
    private bool m_failed;
    private bool m_finished;

    internal AtomicWriteStream(FileStream file, string temporaryPath, string targetPath)
    {
        m_file = file;
        m_temporaryPath = temporaryPath;
        m_targetPath = targetPath;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !m_finished;

    public override long Length => m_file.Length;

    public override long Position
    {
        get => m_file.Position;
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
        try
        {
            if (!m_failed)
            {
                m_file.Flush(flushToDisk: true);
            }
        }
        catch
        {
            m_failed = true;
            throw;
        }
        finally
        {
            m_file.Dispose();
            if (m_failed)
            {
                File.Delete(m_temporaryPath);
            }
        }

        if (!m_failed)
        {
            File.Move(m_temporaryPath, m_targetPath, overwrite: true);
        }
    }
}
