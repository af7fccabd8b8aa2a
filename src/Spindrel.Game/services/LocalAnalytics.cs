using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Korvane.Managers;
using Korvane.Data;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Game.Services;

/// <summary>One analytics event as sent: its number in the run, its kind ("progression", "resource", "ad", "business") and its JSON line.</summary>
public sealed record AnalyticsEvent(long Sequence, string Kind, string Line);

/// <summary>
/// The local analytics sink: every event becomes one JSON line appended to "analytics.jsonl" in the data
/// folder (owner-only; kept as "analytics.jsonl.1" past <see cref="MAX_BYTES"/> at start), written by a
/// writer of its own off the frame thread, and the last <see cref="MAX_RECENT"/> events are kept in
/// memory. Without a data folder, or once a write fails (reported once through the folder), events are
/// kept in memory only. While the player has analytics turned off (<see cref="PlayerSetting"/>), events
/// are dropped: nothing is written, kept or queued for later, and the file is not touched. A line left
/// torn by a run that ended mid-write is closed before the next run appends, so only that line is lost.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IDisposable
{
    public const string FILE_NAME = "analytics.jsonl";
    public const int MAX_RECENT = 100;
    /// <summary>
    /// 1,048,576 bytes. Only Open compares the file with it, so a file may grow past it during a
    /// run.
    /// </summary>
    public const long MAX_BYTES = 1 << 20;

    private static readonly TimeSpan s_closeWait = TimeSpan.FromSeconds(2);

    private readonly DataFolder m_folder;
    private readonly IWallClock m_clock;
    private readonly FrameQueue m_queue;
    private readonly EngineLog m_log;
    private readonly AnalyticsFault m_fault;
    private readonly Queue<AnalyticsEvent> m_recent = new();
    private readonly ArrayBufferWriter<byte> m_buffer = new(256);
    private readonly Channel<object>? m_lines;
    private readonly Task m_writer = Task.CompletedTask;
    private readonly string? m_path;
    private readonly Func<bool>? m_recording;
    private long m_sequence;

    /// <summary>A sink over <paramref name="folder"/>; <paramref name="recording"/> is asked at each event whether to record it (null records every event).</summary>
    public LocalAnalytics(DataFolder folder, IWallClock clock, FrameQueue queue, EngineLog log, AnalyticsFault fault = AnalyticsFault.None, Func<bool>? recording = null)
    {
        m_recording = recording;
        m_folder = folder;
        m_clock = clock;
        m_queue = queue;
        m_log = log;
        m_fault = fault;
        if (folder.EnsureExists())
        {
            m_path = folder.GetFilePath(FILE_NAME);
            m_lines = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
            m_writer = Task.Run(WriteLinesAsync);
        }
    }

    public bool Initialized { get; private set; }

    /// <summary>
    /// The player's analytics switch in <paramref name="world"/>: on while the world has no player data
    /// yet, and for an event sent from outside the world's frames.
    /// </summary>
    public static Func<bool> PlayerSetting(World world)
        => () => World.Current != world || !PlayerDataManager.s_InstanceExists || PlayerDataManager.s_Instance!.analyticsEnabled;

    /// <summary>The file the events go to, or null when they are kept in memory only.</summary>
    public string? FilePath => m_path;

    /// <summary>The last events, oldest first.</summary>
    public IReadOnlyCollection<AnalyticsEvent> Recent => m_recent;

    public void Initialize()
    {
        if (!Initialized)
        {
            // Guards only the log line against repeats; Send does not look at it, so earlier
            // events are recorded too.
            Initialized = true;
            m_log.Info(m_path is null ? "Local analytics started; events are kept in memory only." : $"Local analytics started; events go to '{m_path}'.");
        }
    }

    public void ProgressionEvent(ProgressionStatus status, string progression)
        => Send("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
        });

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Send("resource", w =>
        {
            w.WriteString("flow", flow.ToString());
            w.WriteString("currency", currency);
            // The amount must be finite: Utf8JsonWriter throws on NaN and infinity.
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
        });

    public void AdEvent(AdAction action, AdType type, string network, string placement)
        => Send("ad", w =>
        {
            w.WriteString("action", action.ToString());
            w.WriteString("type", type.ToString());
            w.WriteString("network", network);
            w.WriteString("placement", placement);
        });

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
        => Send("business", w =>
        {
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
            w.WriteString("cartType", cartType);
            w.WriteString("receipt", receipt);
            w.WriteString("signature", signature);
        });

    /// <summary>Completes once every event sent so far is in the file (or the file is given up).</summary>
    public Task FlushAsync()
    {
        if (m_lines is null)
        {
            return Task.CompletedTask;
        }

        // Asynchronous continuations keep the awaiting caller's code from running on the writer
        // task and holding up later lines.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Once Dispose has completed the channel the marker is refused, and a finished task is
        // returned instead of one nobody would complete.
        return m_lines.Writer.TryWrite(done) ? done.Task : Task.CompletedTask;
    }

    /// <summary>Writes what is waiting (for a short while at most) and closes the file.</summary>
    public void Dispose()
    {
        // Completing the channel lets the writer's loop drain what is left and end; without it the
        // wait below would use its full two seconds.
        m_lines?.Writer.TryComplete();
        m_writer.Wait(s_closeWait);
    }

    private void Send(string kind, Action<Utf8JsonWriter> fields)
    {
        if (m_recording is not null && !m_recording())
        {
            return;
        }

        long sequence = ++m_sequence;
        m_buffer.Clear();
        using (var writer = new Utf8JsonWriter(m_buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", sequence);
            writer.WriteString("time", m_clock.Now.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("event", kind);
            fields(writer);
            writer.WriteEndObject();
        }

        string line = Encoding.UTF8.GetString(m_buffer.WrittenSpan);
        if (m_recent.Count == MAX_RECENT)
        {
            m_recent.Dequeue();
        }

        m_recent.Enqueue(new AnalyticsEvent(sequence, kind, line));
        m_lines?.Writer.TryWrite(line);
    }

    private async Task WriteLinesAsync()
    {
        FileStream? file = null;
        bool broken = false;
        try
        {
            await foreach (object item in m_lines!.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                // Handled ahead of the broken check, so a flush still completes after the file is
                // given up.
                if (item is TaskCompletionSource flushed)
                {
                    file?.Flush();
                    flushed.TrySetResult();
                    continue;
                }

                // Keeps taking items so that the unbounded channel does not fill up with unwritten
                // lines.
                if (broken)
                {
                    continue;
                }

                try
                {
                    // Opened at the first line, so a run without events neither creates nor moves
                    // a file.
                    file ??= Open();
                    file.Write(Encoding.UTF8.GetBytes((string)item + "\n"));
                    file.Flush();
                }
                catch (Exception e) when (DataFolder.IsStorageFailure(e))
                {
                    broken = true;
                    file?.Dispose();
                    // Cleared so that later flush markers do not touch the disposed stream.
                    file = null;
                    string path = m_path!;
                    // Posted because the log belongs to the frame thread.
                    m_queue.Post(() =>
                    {
                        m_folder.ReportWriteFailure(path, e);
                        m_log.Warning($"Analytics events are kept in memory only from now on: '{path}' cannot be written.");
                    });
                }
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>True when the file holds a last line without its line end (a run stopped while writing it).</summary>
    private static bool EndsTorn(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length == 0)
            {
                return false;
            }

            file.Seek(-1, SeekOrigin.End);
            return file.ReadByte() != '\n';
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    private FileStream Open()
    {
        if (m_fault == AnalyticsFault.Unwritable)
        {
            throw new IOException("the analytics file is set to be unwritable (" + LocalServiceSettings.ANALYTICS_FAULT_VARIABLE + ")");
        }

        string path = m_path!;
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MAX_BYTES)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        bool torn = EndsTorn(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var file = new FileStream(path, options);
        if (torn)
        {
            // Else this run's first line would be glued onto the torn one and lost with it.
            file.WriteByte((byte)'\n');
        }

        return file;
    }
}
