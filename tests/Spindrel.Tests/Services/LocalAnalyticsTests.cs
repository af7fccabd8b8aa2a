/*
 * Exercises the local analytics sink against a real temporary directory. Each test builds a sink
 * through one helper, sends events, and then reads back the file, the sink's in-memory list or the
 * problems recorded on the data folder. xUnit makes a new instance of the class per test, so the
 * directory, log, queue and folder are not shared, and disposal deletes the directory. Tests that
 * look at the file await a flush first, since only then can the written lines be counted.
 */
using System.Text.Json;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Services;

/// <summary>The local analytics sink: one JSON line per event in the data folder, the last events in memory, a file that cannot be written, the player's switch and a torn last line.</summary>
public sealed class LocalAnalyticsTests : IDisposable
{
    /// <summary>
    /// Upper limit on a flush: WaitAsync throws a TimeoutException after it, so a stuck writer
    /// fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    private readonly string m_path = Directory.CreateTempSubdirectory("spindrel-analytics-").FullName;
    private readonly EngineLog m_log = new();
    private readonly FrameQueue m_queue;
    private readonly DataFolder m_folder;

    public LocalAnalyticsTests()
    {
        m_queue = new FrameQueue(m_log);
        m_folder = new DataFolder(Path.Combine(m_path, "data"), m_log);
    }

    public void Dispose() => Directory.Delete(m_path, recursive: true);

    /// <summary>
    /// A null folder selects the shared one, so a sink without a file needs a DataFolder built on a
    /// null path. The caller disposes the sink.
    /// </summary>
    private LocalAnalytics Sink(AnalyticsFault fault = AnalyticsFault.None, DataFolder? folder = null, Func<bool>? recording = null)
        => new(folder ?? m_folder, new ManualWallClock(new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero)), m_queue, m_log, fault, recording);

    /// <summary>
    /// The order and the count of four are relied on elsewhere: the rows of Lines index into this
    /// order, and other tests expect four lines or entries per call.
    /// </summary>
    private static void SendOneOfEach(IAnalytics analytics)
    {
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level3");
        analytics.ResourceEvent(ResourceFlow.Source, "Coins", 50f, "IAP", "IAP2Coins");
        analytics.AdEvent(AdAction.FailedShow, AdType.Interstitial, "house", "ForcedVideo");
        analytics.BusinessEvent("GBP", 99, "add_coins", "com.korvanegames.spindrel.addcoins", "shop", "{\"orderId\":\"x\"}", "c2ln");
    }

    /// <summary>
    /// Each row holds the zero-based line, the event name, and one field with its expected value.
    /// The receipt contains quotes, so its row also proves that values are escaped.
    /// </summary>
    public static TheoryData<int, string, string, string> Lines => new()
    {
        { 0, "progression", "progression", "Level3" },
        { 1, "resource", "itemId", "IAP2Coins" },
        { 2, "ad", "placement", "ForcedVideo" },
        { 3, "business", "receipt", "{\"orderId\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public async Task Every_event_is_one_JSON_line_in_the_file(int index, string kind, string field, string value)
    {
        using (LocalAnalytics analytics = Sink())
        {
            SendOneOfEach(analytics);
            await analytics.FlushAsync().WaitAsync(s_patience);
        }

        // Read only after the using block has disposed the sink.
        string[] lines = File.ReadAllLines(m_folder.GetFilePath(LocalAnalytics.FILE_NAME)!);
        Assert.Equal(4, lines.Length);
        using JsonDocument line = JsonDocument.Parse(lines[index]);
        Assert.Equal((index + 1, kind, value), (line.RootElement.GetProperty("seq").GetInt32(), line.RootElement.GetProperty("event").GetString(), line.RootElement.GetProperty(field).GetString()));
    }

    [Fact]
    public async Task A_later_run_appends_to_the_file()
    {
        for (int run = 0; run < 2; run++)
        {
            using LocalAnalytics analytics = Sink();
            SendOneOfEach(analytics);
            await analytics.FlushAsync().WaitAsync(s_patience);
        }

        // Two runs of four events give eight lines; a second sink that truncated the file would
        // leave four.
        Assert.Equal(8, File.ReadAllLines(m_folder.GetFilePath(LocalAnalytics.FILE_NAME)!).Length);
    }

    [Fact]
    public async Task The_file_is_the_owner_s_only()
    {
        using LocalAnalytics analytics = Sink();
        SendOneOfEach(analytics);
        await analytics.FlushAsync().WaitAsync(s_patience);

        Assert.True(File.Exists(analytics.FilePath));
        // File.GetUnixFileMode throws on Windows, so the permission check runs on other systems
        // only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(analytics.FilePath!));
        }
    }

    [Fact]
    public void Memory_keeps_the_last_events_only()
    {
        using LocalAnalytics analytics = Sink(folder: new DataFolder(null, m_log));
        for (int i = 0; i < LocalAnalytics.MAX_RECENT + 5; i++)
        {
            analytics.ProgressionEvent(ProgressionStatus.Complete, "Level" + i);
        }

        Assert.Null(analytics.FilePath);
        Assert.Equal(LocalAnalytics.MAX_RECENT, analytics.Recent.Count);
        // Five events too many push out sequences 1 to 5, so the oldest one kept is 6 and the
        // newest is MAX_RECENT + 5.
        Assert.Equal((6L, (long)LocalAnalytics.MAX_RECENT + 5), (analytics.Recent.First().Sequence, analytics.Recent.Last().Sequence));
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_is_reported_once_and_events_stay_in_memory()
    {
        using LocalAnalytics analytics = Sink(AnalyticsFault.Unwritable);
        SendOneOfEach(analytics);
        SendOneOfEach(analytics);
        await analytics.FlushAsync().WaitAsync(s_patience);
        // Runs the work waiting in the frame queue the sink was given, before the folder's
        // problems are inspected.
        m_queue.Drain();

        Assert.Equal(8, analytics.Recent.Count);
        // Eight events met the fault, yet one problem is expected; a report per event would fail
        // here.
        StorageProblem problem = Assert.Single(m_folder.Problems);
        Assert.Equal(StorageProblemKind.WriteFailed, problem.Kind);
        Assert.False(File.Exists(analytics.FilePath));
    }

    [Fact]
    public async Task Events_sent_while_recording_is_off_are_dropped_and_leave_the_file_alone()
    {
        // The lambda captures the variable itself, so setting it to true later reaches the same
        // sink.
        bool on = false;
        using LocalAnalytics analytics = Sink(recording: () => on);
        SendOneOfEach(analytics);
        await analytics.FlushAsync().WaitAsync(s_patience);
        Assert.False(File.Exists(analytics.FilePath));
        Assert.Empty(analytics.Recent);

        on = true;
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level4");
        await analytics.FlushAsync().WaitAsync(s_patience);

        string line = Assert.Single(File.ReadAllLines(analytics.FilePath!));
        using JsonDocument json = JsonDocument.Parse(line);
        // The four dropped events used up no sequence numbers: the first recorded one is 1.
        Assert.Equal((1, "Level4"), (json.RootElement.GetProperty("seq").GetInt32(), json.RootElement.GetProperty("progression").GetString()));
        Assert.Single(analytics.Recent);
    }

    [Fact]
    public async Task A_line_left_torn_by_an_earlier_run_costs_only_that_line()
    {
        string path = m_folder.GetFilePath(LocalAnalytics.FILE_NAME)!;
        Assert.True(m_folder.EnsureExists());
        // The second record stops inside a string and has no newline after it.
        File.WriteAllText(path, "{\"seq\":1,\"event\":\"ad\"}\n{\"seq\":2,\"time\":\"2026-12-");

        using (LocalAnalytics analytics = Sink())
        {
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level2");
            await analytics.FlushAsync().WaitAsync(s_patience);
        }

        string[] lines = File.ReadAllLines(path);
        // The whole line, the torn line and the new one. Appending straight onto the torn text
        // would give two lines, with the new event lost in the broken one.
        Assert.Equal(3, lines.Length);
        using JsonDocument json = JsonDocument.Parse(lines[2]);
        Assert.Equal("Level2", json.RootElement.GetProperty("progression").GetString());
    }
}
