/*
 * Stores text values through EncryptedFileStore and then damages, blocks or reopens the files
 * beneath it to see what survives. Store opens a new store and a new DataFolder over the same
 * temporary directory, so a value it returns must come from disk and not from an earlier
 * instance's memory. Two kinds of failure are kept apart: content that cannot be decoded is moved
 * aside and replaced, while a file that cannot be read at the moment is left alone and saving
 * stops. The log is shared by the stores of a test, so line counts cover them together.
 */
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Tests.Engine.Services;

public sealed class EncryptedFileStoreTests : IDisposable
{
    private const string KEY = "spindrel.sav";
    private static readonly DateTimeOffset s_now = new(2025, 3, 10, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates an instance of the class for each test case, so folder and log start empty
    /// every time.
    /// </summary>
    private readonly TempFolder m_folder = new();
    private readonly EngineLog m_log = new();
    private readonly RecordingLogSink m_lines = new();

    public EncryptedFileStoreTests() => m_log.AddSink(m_lines);

    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case would leave
    /// the file intact, and the check for an empty value would fail.
    /// </summary>
    public static TheoryData<string> DamageKinds => new() { "truncated", "flipped byte", "empty", "other device", "swapped key" };

    public static TheoryData<string> NonPlainKeys => new() { "", "../escape", "a/b", ".hidden", "back\\slash", "spaced key" };

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void Values_round_trip_across_store_instances_and_deletes_are_harmless()
    {
        EncryptedFileStore first = Store();
        // A key that was never stored reads as an empty string, and deleting it is no error:
        // neither adds a log line.
        Assert.Equal(string.Empty, first.Get(KEY));
        first.Delete(KEY);
        first.Set(KEY, "{\"coins\":12} é");
        first.Set("other", "x");

        EncryptedFileStore next = Store();
        Assert.Equal("{\"coins\":12} é", next.Get(KEY));
        next.Delete(KEY);
        Assert.Equal(string.Empty, Store().Get(KEY));
        Assert.Equal("x", Store().Get("other"));
        Assert.Empty(m_lines.Lines);
    }

    [Fact]
    public void Files_hold_no_plain_text_and_only_the_owner_may_open_them()
    {
        Store().Set(KEY, "PLAIN-MARKER-TEXT");
        string path = Store().GetValuePath(KEY);
        Assert.DoesNotContain("PLAIN-MARKER-TEXT", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        // The value and the secret are the only files, so no temporary one is left after the
        // write.
        Assert.Equal(new[] { KEY + EncryptedFileStore.VALUE_SUFFIX, EncryptedFileStore.SECRET_FILE }, m_folder.FileNames(EncryptedFileStore.FOLDER_NAME));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_folder.File(EncryptedFileStore.FOLDER_NAME, EncryptedFileStore.SECRET_FILE)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(m_folder.File(EncryptedFileStore.FOLDER_NAME)));
        }
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void An_unreadable_value_reads_empty_once_logged_and_its_file_is_kept_aside(string damage)
    {
        Store().Set(KEY, "{\"coins\":12}");
        // A second valid value, sealed by the same store, for the swapped key case. Copied over
        // the first it is undamaged in itself, yet must be refused, so a value is tied to the key
        // it was stored under.
        Store().Set("spare", "{\"coins\":99}");
        string path = Store().GetValuePath(KEY);
        byte[] original = File.ReadAllBytes(path);
        string deviceId = "device-A";
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, original[..^3]); break;
            case "flipped byte": original[^1] ^= 0x40; File.WriteAllBytes(path, original); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // The file stays as it was and only the reader changes: a value written on device-A
            // must not open on device-B.
            case "other device": deviceId = "device-B"; break;
            case "swapped key": File.Copy(Store().GetValuePath("spare"), path, overwrite: true); break;
        }

        // Read again after the switch, since the copy kept aside must match what the store found,
        // not what was first written.
        byte[] damaged = File.ReadAllBytes(path);
        EncryptedFileStore store = Store(deviceId);
        Assert.Equal(string.Empty, store.Get(KEY));
        Assert.Single(m_lines.Lines);
        Assert.Equal(LogLevel.Error, m_lines.Lines[0].Level);
        Assert.False(File.Exists(path));
        string kept = Assert.Single(Directory.GetFiles(m_folder.File(EncryptedFileStore.FOLDER_NAME), KEY + "*" + AtomicFile.UNREADABLE_SUFFIX + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        // The key is usable again once the bad file is out of the way, and the count of one line
        // shows that neither the write nor the new read reported anything more.
        store.Set(KEY, "fresh");
        Assert.Equal("fresh", Store(deviceId).Get(KEY));
        Assert.Single(m_lines.Lines);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_previous_value_readable()
    {
        Store().Set(KEY, "old");
        string path = Store().GetValuePath(KEY);
        byte[] old = File.ReadAllBytes(path);
        var crash = new CrashBeforeRename();

        // Built by hand because Store has no way to pass in the object that interrupts the write
        // just before the rename.
        new EncryptedFileStore(new DataFolder(m_folder.Path, m_log, crash), new FixedDeviceIdentity("device-A"), new ManualWallClock(s_now), m_log).Set(KEY, "new");

        Assert.Equal(1, crash.Crashes);
        // Sealing adds a fixed number of bytes to the text, so the expected size is the old size
        // less the old text plus the new.
        Assert.Equal(old.Length - "old".Length + "new".Length, crash.TemporaryLength); // the new value was written in full
        Assert.Equal(old, crash.TargetThen);
        Assert.Equal("old", Store().Get(KEY));
        Assert.Contains(CrashBeforeRename.MESSAGE, Assert.Single(m_lines.Lines).Message);
        // The unfinished temporary file is gone too, and the failure does not stop a later store
        // from saving.
        Assert.Equal(new[] { KEY + EncryptedFileStore.VALUE_SUFFIX, EncryptedFileStore.SECRET_FILE }, m_folder.FileNames(EncryptedFileStore.FOLDER_NAME));
        Store().Set(KEY, "new");
        Assert.Equal("new", Store().Get(KEY));
    }

    [Theory]
    [InlineData("the value")]
    [InlineData("the store's secret")]
    public void A_file_that_exists_but_cannot_be_read_now_is_never_replaced_or_moved_and_nothing_is_saved(string held)
    {
        Store().Set(KEY, "intact");
        string valuePath = Store().GetValuePath(KEY);
        string secretPath = m_folder.File(EncryptedFileStore.FOLDER_NAME, EncryptedFileStore.SECRET_FILE);
        byte[][] before = { File.ReadAllBytes(valuePath), File.ReadAllBytes(secretPath) };
        // Kept in a variable because the problems and the suspended state are read from the folder
        // after the hold has ended.
        var folder = new DataFolder(m_folder.Path, m_log);

        using (TempFolder.HoldUnreadable(held == "the value" ? valuePath : secretPath))
        {
            var store = new EncryptedFileStore(folder, new FixedDeviceIdentity("device-A"), new ManualWallClock(s_now), m_log);
            Assert.Equal(string.Empty, store.Get(KEY));
            // Neither write nor delete may touch the disk here: the store does not know what the
            // held file contains, so a write could destroy a good value. Holding the secret counts
            // just as much, because a new secret would make the stored values unreadable.
            store.Set(KEY, "made without the record");
            store.Set("other", "new");
            store.Delete(KEY);
            Assert.Equal("new", store.Get("other")); // the run goes on in memory
        }

        Assert.Equal(before, new[] { File.ReadAllBytes(valuePath), File.ReadAllBytes(secretPath) });
        Assert.Equal(new[] { KEY + EncryptedFileStore.VALUE_SUFFIX, EncryptedFileStore.SECRET_FILE }, m_folder.FileNames(EncryptedFileStore.FOLDER_NAME));
        // Four more calls after the failed read still leave a single problem on record.
        Assert.Equal(new[] { StorageProblemKind.ReadFailed }, folder.Problems.Select(p => p.Kind));
        Assert.True(folder.SavingSuspended);
        Assert.Equal("intact", Store().Get(KEY));
    }

    [Fact]
    public void A_damaged_secret_is_kept_aside_and_replaced_so_new_values_can_be_stored()
    {
        Store().Set(KEY, "sealed with the first secret");
        string secretPath = m_folder.File(EncryptedFileStore.FOLDER_NAME, EncryptedFileStore.SECRET_FILE);
        // Five bytes do not make a usable secret. The store makes a new one, and the value sealed
        // with the first is lost to it, so both files end up aside.
        File.WriteAllBytes(secretPath, new byte[5]);

        EncryptedFileStore store = Store();
        Assert.Equal(string.Empty, store.Get(KEY));
        Assert.Equal(2, m_lines.Lines.Count); // the secret, then the value it sealed
        store.Set(KEY, "sealed with the second secret");
        Assert.Equal("sealed with the second secret", Store().Get(KEY));
        Assert.Equal(2, Directory.GetFiles(m_folder.File(EncryptedFileStore.FOLDER_NAME), "*" + AtomicFile.UNREADABLE_SUFFIX + "*").Length);
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_once_and_values_live_on_in_memory()
    {
        string blocker = m_folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // The path runs through a regular file, so the folder cannot be created whatever rights
        // the user has.
        var store = new EncryptedFileStore(new DataFolder(Path.Combine(blocker, "Spindrel"), m_log), new FixedDeviceIdentity("device-A"), new ManualWallClock(s_now), m_log);

        store.Set(KEY, "one");
        store.Set(KEY, "two");
        store.Set("other", "three");
        Assert.Equal("two", store.Get(KEY));
        Assert.Equal("three", store.Get("other"));
        store.Delete("other");
        Assert.Equal(string.Empty, store.Get("other"));
        // Three writes and a delete fail to reach the disk but share one log line.
        var line = Assert.Single(m_lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("kept in memory", line.Message);
    }

    [Theory]
    [MemberData(nameof(NonPlainKeys))]
    public void Keys_that_are_not_plain_names_are_refused_and_write_nothing(string key)
    {
        EncryptedFileStore store = Store();
        store.Set(key, "value");
        Assert.Equal(string.Empty, store.Get(key));
        // Not even the folder or the secret is created for a refused key.
        Assert.Empty(Directory.GetFileSystemEntries(m_folder.Path, "*", SearchOption.AllDirectories));
        // One line for the write and one for the read.
        Assert.Equal(2, m_lines.Lines.Count);
    }

    private EncryptedFileStore Store(string deviceId = "device-A")
    {
        var folder = new DataFolder(m_folder.Path, m_log);
        return new EncryptedFileStore(folder, new FixedDeviceIdentity(deviceId), new ManualWallClock(s_now), m_log);
    }
}
