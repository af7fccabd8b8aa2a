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

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < m_sinks.Count; i++)
        {
            m_sinks[i].Write(level, message);
        }
    }
}

/// <summary>Writes log lines to standard error, which keeps standard output free for tool results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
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
