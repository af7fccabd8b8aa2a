/*
 * Checks how storage problems reach the player: each kind has its own phrase, a failed read ends
 * up as text in the window, and queued notices take turns. The runs of one test share a temporary
 * folder, so a later run meets what an earlier one saved. Every run is made by Run, which lists it
 * for Dispose to shut down before the folder goes.
 */
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Text;
using Spindrel.Engine.Timing;
using Spindrel.Tests.Data;
using Spindrel.Tests.Engine.Services;

namespace Spindrel.Tests.UI;

public sealed class StorageNoticeToastTests : IDisposable
{
    /// <summary>
    /// Rounded up to whole frames; the tests add one more to be past the end of a notice.
    /// </summary>
    private static readonly int s_showFrames = (int)Math.Ceiling(StorageNoticeToast.SHOW_SECONDS / GameTime.FRAME_DELTA);

    private readonly TempFolder m_folder = new();
    private readonly List<PlayerDataWorld> m_runs = new();

    /// <summary>
    /// Built from the enum, so a newly added kind is tested without a change here.
    /// </summary>
    public static TheoryData<StorageProblemKind> Kinds => new(Enum.GetValues<StorageProblemKind>());

    public void Dispose()
    {
        foreach (PlayerDataWorld run in m_runs)
        {
            // A run that a test has already disposed is shut down and disposed again here, so both
            // calls must bear that.
            run.World.Shutdown();
            run.Dispose();
        }

        m_folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_storage_problem_has_its_own_text_in_the_shipped_phrase_table(StorageProblemKind kind)
    {
        var table = new PhraseTable();
        var log = new EngineLog();
        var lines = new RecordingLogSink();
        // The sink is attached before loading, so that anything the load logs is caught and fails
        // the test.
        log.AddSink(lines);
        table.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, log);

        string key = StorageNoticeToast.PhraseKey(kind);
        Assert.True(table.Contains(key), key);
        // Exactly one kind may map to this key, so two kinds sharing a phrase fail here.
        Assert.Single(Enum.GetValues<StorageProblemKind>(), k => StorageNoticeToast.PhraseKey(k) == key);
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_record_unreadable_at_start_reaches_the_player_as_a_notice_in_the_window()
    {
        PlayerDataWorld first = Run();
        first.Start(PlayerDataWorld.Balls(1)).coins = 30;
        first.Dispose();
        string valuePath = ((EncryptedFileStore)first.Services.SecureStore).GetValuePath(JsonSaverCloud.s_SaveName);

        PlayerDataWorld run = Run();
        StorageNoticeToast toast;
        // The file stays unreadable while the objects are created and the first frame runs, so the
        // read fails within this block.
        using (TempFolder.HoldUnreadable(valuePath))
        {
            Spindrel.Game.Levels.GameSetup.CreateRunObjects(run.World, run.Mixer);
            toast = run.World.Scenes.PersistentScene.Roots.Select(r => r.GetComponent<StorageNoticeToast>()).Single(t => t is not null)!;
            run.World.RunFrame();
        }

        Assert.Equal("NOTICE_READ_FAILED", toast.Showing);
        Assert.Equal(run.World.Services.Phrases.Get("NOTICE_READ_FAILED"), Label(toast));
        // Rules out a label that shows the bare key instead of a phrase.
        Assert.NotEqual("NOTICE_READ_FAILED", Label(toast));
    }

    [Fact]
    public void Notices_raised_before_and_after_the_toast_exists_are_shown_one_at_a_time_and_never_twice_at_once()
    {
        PlayerDataWorld run = Run();
        using var running = new DataFolder(m_folder.Path, new EngineLog());
        Assert.True(running.Lock());
        run.Services.Folder.Lock(); // in use by the copy above: raised before the toast exists
        StorageNoticeToast toast = StorageNoticeToast.Create(run.World);
        run.World.RunFrame();
        // Two damage reports in a row must give a single notice, so NOTICE_DAMAGED is expected
        // once below.
        run.Services.Folder.ReportDamaged("a");
        run.Services.Folder.ReportDamaged("b");
        run.Services.Folder.ReportMissing();

        var shown = new List<string?> { toast.Showing };
        for (int i = 0; i < 3; i++)
        {
            run.World.RunFrames(s_showFrames + 1);
            shown.Add(toast.Showing);
        }

        // One more span shows that nothing turns up late after the queue has emptied.
        run.World.RunFrames(s_showFrames + 1);
        Assert.Equal(new[] { "NOTICE_IN_USE", "NOTICE_DAMAGED", "NOTICE_NO_DATA_FOLDER", null }, shown);
        Assert.Null(toast.Showing);
        Assert.Empty(toast.Waiting);
    }

    private static string Label(StorageNoticeToast toast)
        => toast.GetComponentInChildren<Spindrel.Engine.UI.TextLabel>()!.Text;

    private PlayerDataWorld Run()
    {
        var run = new PlayerDataWorld(m_folder.Path);
        run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        m_runs.Add(run);
        return run;
    }
}
