namespace Spindrel.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives the engine's log lines (console, file, a test recorder).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line made in a caller's buffer (play writes these without allocating); sinks that can, write it as it is.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// The engine's log. Failures of configuration and of outside services are written here and the
/// game carries on; nothing is thrown across subsystems.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> m_sinks = new();

    public void AddSink(ILogSink sink) => m_sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => m_sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An information line from a caller's buffer: nothing is allocated unless a sink needs a string.</summary>
    public void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < m_sinks.Count; i++)
        {
            m_sinks[i].Write(level, message);
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        for (int i = 0; i < m_sinks.Count; i++)
        {
            m_sinks[i].Write(level, message);
        }
    }

    /// <summary>The word a line's level is written with.</summary>
    internal static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        _ => "Error",
    };
}

/// <summary>Writes log lines to standard error, which keeps standard output free for tool results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        TextWriter error = Console.Error;
        error.Write('[');
        error.Write(EngineLog.Name(level));
        error.Write("] ");
        error.WriteLine(message);
    }
}

/// <summary>Keeps every line in memory; used by tests and tools to observe what was logged.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> m_lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => m_lines;

    public void Write(LogLevel level, string message) => m_lines.Add((level, message));

    public bool Contains(string message) => m_lines.Exists(l => l.Message == message);

    public void Clear() => m_lines.Clear();
}

/// <summary>
/// Appends log lines, stamped with the local time, to a file (the game's is "spindrel.log" in the data
/// folder), flushed line by line so a crash loses nothing written before it. A file past
/// <see cref="MAX_BYTES"/> at start is kept as "NAME.1" (replacing the one before) and a new one begun.
/// Created owner-only. A write that fails is dropped: the log must never stop the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FILE_NAME = "spindrel.log";
    public const long MAX_BYTES = 1024 * 1024;

    private readonly StreamWriter m_writer;

    private FileLogSink(StreamWriter writer) => m_writer = writer;

    public string Path { get; private init; } = string.Empty;

    /// <summary>The sink for <paramref name="path"/>, or null (with <paramref name="problem"/> saying why) when the file cannot be opened.</summary>
    public static FileLogSink? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MAX_BYTES)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            var writer = new StreamWriter(new FileStream(path, options), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            return new FileLogSink(writer) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        try
        {
            Span<char> stamp = stackalloc char[40];
            if (DateTimeOffset.Now.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff zzz", System.Globalization.CultureInfo.InvariantCulture))
            {
                m_writer.Write(stamp[..length]);
            }

            m_writer.Write(" [");
            m_writer.Write(EngineLog.Name(level));
            m_writer.Write("] ");
            m_writer.WriteLine(message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full or vanished disk: the console still has the line.
        }
    }

    public void Dispose()
    {
        try
        {
            m_writer.Dispose();
        }
        catch (IOException)
        {
            // Nothing more can be kept.
        }
    }
}
