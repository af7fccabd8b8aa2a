using Spindrel.Engine.Services.Storage;

namespace Spindrel.Tests.Engine.Services;

/// <summary>
/// Interrupts an atomic write once its temporary file is complete and flushed, just before the rename,
/// as a crash or power cut there would; records what the disk held at that moment.
/// </summary>
internal sealed class CrashBeforeRename : AtomicWriteHooks
{
    public const string MESSAGE = "the program stopped between write and rename";

    public int Crashes { get; private set; }

    /// <summary>Length of the complete temporary file at the moment of the crash.</summary>
    public long TemporaryLength { get; private set; }

    /// <summary>The target's bytes at the moment of the crash (null when it did not exist).</summary>
    public byte[]? TargetThen { get; private set; }

    public override void BeforeRename(string temporaryPath, string targetPath)
    {
        Crashes++;
        TemporaryLength = new FileInfo(temporaryPath).Length;
        TargetThen = File.Exists(targetPath) ? File.ReadAllBytes(targetPath) : null;
        throw new IOException(MESSAGE);
    }
}

/// <summary>A disk with room for <paramref name="capacity"/> bytes: every write past that fails, and so does every later flush or close.</summary>
internal sealed class FullDisk(long capacity) : AtomicWriteHooks
{
    public const string FULL = "No space left on device";
    public const string AGAIN = "the close of a file whose data never reached the disk failed too";

    public override Stream Wrap(FileStream file) => new FullDiskStream(file, capacity);

    private sealed class FullDiskStream(FileStream file, long capacity) : Stream
    {
        private long m_written;
        private bool m_failed;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => m_written;

        public override long Position { get => m_written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (m_written + buffer.Length > capacity)
            {
                m_failed = true;
                throw new IOException(FULL);
            }

            file.Write(buffer);
            m_written += buffer.Length;
        }

        public override void Flush()
        {
            if (m_failed)
            {
                throw new IOException(AGAIN);
            }

            file.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                file.Dispose();
                if (m_failed)
                {
                    throw new IOException(AGAIN);
                }
            }

            base.Dispose(disposing);
        }
    }
}
