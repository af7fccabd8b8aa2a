/*
 * Exercises the layers beneath the stores, from single file writes up to the device identifier,
 * against a temporary folder that is new for each test. Environment variables and the machine
 * identity are passed in as functions, so most cases do not depend on the computer that runs them.
 * Where a test builds a second DataFolder or LocalDeviceIdentity over the same directory, it
 * stands for another copy or a later run of the game. Problems are collected by the DataFolder
 * that met them, so a test has to ask that same instance. Checks of Unix permissions are skipped
 * on Windows.
 */
using System.Text;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Tests.Engine.Services;

/// <summary>Atomic files, the data folder, its resolution from the command line and environment, and the device identity.</summary>
public sealed class StorageBasicsTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly EngineLog m_log = new();
    private readonly RecordingLogSink m_lines = new();

    public StorageBasicsTests() => m_log.AddSink(m_lines);

    /// <summary>
    /// Arguments, value of the variable, expected folder. The option may be written with a space or
    /// an equals sign and wins over the variable. An option without a value is ignored, and a blank
    /// variable counts as unset, which leaves the folder under HOME. The word relative is only a
    /// marker: that path depends on the current directory and is worked out in the test.
    /// </summary>
    public static TheoryData<string[], string?, string> DataFolderSources => new()
    {
        { new[] { "--data-dir", "/srv/a" }, null, "/srv/a" },
        { new[] { "--level", "3", "--data-dir=/srv/b" }, null, "/srv/b" },
        { Array.Empty<string>(), "/srv/env", "/srv/env" },
        { new[] { "--data-dir", "/srv/arg" }, "/srv/env", "/srv/arg" },
        { new[] { "--data-dir=" }, "/srv/env", "/srv/env" },
        { new[] { "--data-dir" }, "  ", "/home/ann/.local/share/Spindrel" },
        { new[] { "--data-dir", "relative/dir" }, null, "relative" },
    };

    /// <summary>Platform, XDG_DATA_HOME, HOME, and the default data folder they give (null: none).</summary>
    public static TheoryData<string, string?, string?, string?> DefaultFolders => new()
    {
        { "unix", "/xdg/data", "/home/ann", "/xdg/data/Spindrel" },
        { "unix", null, "/home/ann", "/home/ann/.local/share/Spindrel" },
        { "unix", "relative/data", "/home/ann", "/home/ann/.local/share/Spindrel" },
        { "unix", "", "relative/home", null },
        { "unix", null, null, null },
        { "macos", "/xdg/data", "/Users/ann", "/Users/ann/Library/Application Support/Spindrel" },
        { "macos", null, null, null },
    };

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_an_aborted_one_keeps_the_old_content()
    {
        string path = m_folder.File("record");
        AtomicFile.WriteAllBytes(path, "first"u8);
        AtomicFile.WriteAllBytes(path, "second"u8);
        // Disposing the stream is what puts the new content in place, so Abort has to come before
        // the end of the block.
        using (AtomicWriteStream stream = AtomicFile.OpenWrite(path))
        {
            stream.Write("half writ"u8);
            stream.Abort();
        }

        Assert.Equal("second", File.ReadAllText(path));
        // The aborted write's temporary file has been removed as well.
        Assert.Equal(new[] { "record" }, m_folder.FileNames());
    }

    [Fact]
    public void Two_writes_of_one_file_at_once_each_go_through_a_temporary_file_of_their_own()
    {
        string path = m_folder.File("record");
        // Both streams are open together, as when two copies of the game save at once. Nothing
        // reaches the record until a stream is disposed, so the file holds one whole version or
        // the other, never a mixture, and the last to finish wins.
        AtomicWriteStream first = AtomicFile.OpenWrite(path);
        AtomicWriteStream second = AtomicFile.OpenWrite(path);
        first.Write("first copy's progress"u8);
        second.Write("second copy's progress"u8);

        Assert.NotEqual(first.TemporaryPath, second.TemporaryPath);
        first.Dispose();
        Assert.Equal("first copy's progress", File.ReadAllText(path));
        second.Dispose();
        Assert.Equal("second copy's progress", File.ReadAllText(path));
        Assert.Equal(new[] { "record" }, m_folder.FileNames());
    }

    [Fact]
    public void The_running_game_locks_its_data_folder_and_a_second_copy_saves_nothing_and_is_told()
    {
        var running = new DataFolder(m_folder.Path, m_log);
        var second = new DataFolder(m_folder.Path, m_log);
        Assert.True(running.Lock());
        // The store is made before the lock is refused. Its saving stops all the same, because the
        // suspended state belongs to the DataFolder it was given.
        var store = new EncryptedFileStore(second, new FixedDeviceIdentity("device-A"), new ManualWallClock(DateTimeOffset.UnixEpoch), m_log);

        Assert.False(second.Lock());
        store.Set("key", "the second copy's value");
        Assert.Equal("the second copy's value", store.Get("key"));
        Assert.True(second.SavingSuspended);
        Assert.Equal(new[] { StorageProblemKind.InUse }, second.Problems.Select(p => p.Kind));
        // The lock file is the only thing on disk: the second copy did not even create the folder
        // for its values.
        Assert.Equal(new[] { DataFolder.LOCK_FILE }, m_folder.FileNames());
        Assert.False(Directory.Exists(m_folder.File(EncryptedFileStore.FOLDER_NAME)));

        // Releases the lock, so this folder is disposed by hand in mid-test. The next one must be
        // able to take over even if the lock file itself is still there.
        running.Dispose();
        using var next = new DataFolder(m_folder.Path, m_log);
        Assert.True(next.Lock());
        Assert.Empty(next.Problems);
    }

    [Fact]
    public void Taking_the_lock_removes_the_temporary_files_that_interrupted_writes_left()
    {
        Directory.CreateDirectory(m_folder.File("secure"));
        // Both names end in a part of twelve characters followed by .tmp, one in the data folder
        // and one in its subfolder. The names in the next line lack that part or end differently,
        // so they could be someone's own files and must stay.
        string[] left = { m_folder.File("spindrel.sav.0123456789ab.tmp"), m_folder.File("secure", "spindrel.sav.kv.aaaaaaaaaaaa.tmp") };
        string[] others = { m_folder.File("notes.tmp"), m_folder.File("spindrel.sav.tmp.kept") };
        foreach (string file in left.Concat(others))
        {
            File.WriteAllText(file, "x");
        }

        using var folder = new DataFolder(m_folder.Path, m_log);
        // Clean-up belongs to taking the lock, since only the holder can know that no other copy
        // is still writing these files.
        Assert.True(folder.Lock());

        Assert.All(left, file => Assert.False(File.Exists(file)));
        Assert.All(others, file => Assert.True(File.Exists(file)));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_copy()
    {
        // The same fixed time is used twice, so both copies would get the same name if the time
        // alone decided it.
        var now = new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
        string path = m_folder.File("record");
        File.WriteAllText(path, "one");
        string first = AtomicFile.MoveAside(path, now);
        File.WriteAllText(path, "two");
        string second = AtomicFile.MoveAside(path, now);

        // The name carries the time to the second: 2025-01-02 03:04:05 becomes 20250102-030405.
        Assert.Equal("record.unreadable-20250102-030405", Path.GetFileName(first));
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { "one", "two" }, new[] { File.ReadAllText(first), File.ReadAllText(second) });
    }

    [Theory]
    [MemberData(nameof(DataFolderSources))]
    public void The_data_folder_comes_from_the_option_then_the_variable_then_the_user_folder(string[] args, string? variable, string expected)
    {
        // Unlisted names, XDG_DATA_HOME among them, come back as unset, so the last resort is
        // always the folder under HOME.
        string? resolved = PlatformSettings.ResolveDataFolder(args, name => name switch
        {
            PlatformSettings.DATA_DIR_VARIABLE => variable,
            "HOME" => "/home/ann",
            _ => null,
        });
        switch (expected)
        {
            case "relative":
                Assert.Equal(Path.Combine(Environment.CurrentDirectory, "relative", "dir"), resolved);
                break;
            default:
                // Puts the expected path in the form of the platform the test runs on before
                // comparing.
                Assert.Equal(Path.GetFullPath(expected), resolved);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DefaultFolders))]
    public void The_default_data_folder_is_the_platforms_standard_one_and_never_a_shared_fallback(string platform, string? xdgDataHome, string? home, string? expected)
    {
        // On unix an absolute XDG_DATA_HOME is taken first; an empty or relative one is passed
        // over for HOME. On macOS only HOME counts. If neither gives an absolute path the result
        // is null, and the caller has to do without a folder.
        string? folder = PlatformSettings.DefaultDataFolder(name => name switch { "XDG_DATA_HOME" => xdgDataHome, "HOME" => home, _ => null }, platform);

        Assert.Equal(expected, folder);
        // A folder under the system's temporary directory could be shared with other users and
        // emptied at any time, so no result may lie there.
        Assert.False(folder is not null && folder.StartsWith(Path.GetTempPath(), StringComparison.Ordinal));
    }

    [Fact]
    public void A_standard_data_folder_that_does_not_exist_yet_is_created_there_for_its_owner_only()
    {
        // Two missing levels above the application's own folder, so creation has to make three.
        string xdg = m_folder.File("not-yet", "share");
        string path = PlatformSettings.ResolveDataFolder(Array.Empty<string>(), name => name == "XDG_DATA_HOME" ? xdg : null)!;

        Assert.Equal(Path.Combine(xdg, PlatformSettings.APPLICATION_FOLDER), path);
        Assert.True(new DataFolder(path, m_log).EnsureExists());
        Assert.True(Directory.Exists(path));
        if (!OperatingSystem.IsWindows())
        {
            // The parents are checked too: the levels made on the way must be as private as the
            // last one.
            UnixFileMode[] modes = new[] { path, xdg, m_folder.File("not-yet") }.Select(File.GetUnixFileMode).ToArray();
            Assert.All(modes, mode => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, mode));
        }
    }

    [Fact]
    public void Without_any_data_folder_nothing_is_saved_and_the_player_is_told()
    {
        // A null folder means that none could be found. The services still work, but hold their
        // values in memory.
        PlatformServices services = PlatformServices.CreateLocal(new PlatformSettings(null), m_log, new ManualWallClock(DateTimeOffset.UnixEpoch), new FixedDeviceIdentity("device-A"));
        services.SecureStore.Set("key", "kept for the run");

        Assert.False(services.Folder.IsPersistent);
        Assert.Equal("kept for the run", services.SecureStore.Get("key"));
        Assert.Equal(new[] { StorageProblemKind.NoFolder }, services.Folder.Problems.Select(p => p.Kind));
        // Counts error lines only, so lines of other levels would not disturb the check.
        Assert.Single(m_lines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Value, whether it is used, whether a warning is logged. The accepted one has 64 digits in
    /// mixed case, which make 32 bytes; the others are too short or hold a character that is no hex
    /// digit. An unset variable is normal and gives no warning.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("00112233445566778899aabbccddeeff00112233445566778899AABBCCDDEEFF", true, false)]
    [InlineData("0011", false, true)]
    [InlineData("zz112233445566778899aabbccddeeff00112233445566778899AABBCCDDEEFF", false, true)]
    public void The_save_file_salt_setting_takes_64_hex_digits_and_otherwise_keeps_the_built_in_one(string? value, bool used, bool warned)
    {
        PlatformSettings settings = PlatformSettings.Resolve(Array.Empty<string>(), name => name == PlatformSettings.SAVE_SALT_VARIABLE ? value : null, m_log);
        Assert.Equal(used, settings.SaveFileSalt is not null);
        if (used)
        {
            Assert.Equal(Convert.FromHexString(value!), settings.SaveFileSalt);
        }

        Assert.Equal(warned, m_lines.Lines.Count == 1);
        // The warning must not quote the rejected text, as it may be a mistyped salt and logs get
        // passed around.
        Assert.DoesNotContain(m_lines.Lines, l => value is not null && l.Message.Contains(value));
    }

    [Fact]
    public void The_data_folder_is_created_on_first_use_for_its_owner_only()
    {
        var folder = new DataFolder(m_folder.File("nested", "Spindrel"), m_log);
        // Constructing a DataFolder leaves the disk alone; only EnsureExists creates it, here with
        // two missing levels and a subfolder.
        Assert.False(Directory.Exists(folder.Path));
        Assert.True(folder.EnsureExists("secure"));
        Assert.True(Directory.Exists(Path.Combine(folder.Path!, "secure")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Path!));
        }
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/under", "cannot be a folder")]
    [InlineData("file/under/deeper", "cannot be a folder")]
    public void A_chosen_folder_that_is_a_file_or_under_one_is_refused_in_one_line(string chosen, string reason)
    {
        File.WriteAllText(m_folder.File("file"), "x");

        // Prepare answers with a text for the user instead of throwing, and null means that the
        // folder can be used. The path is split so that File can join the parts with the
        // platform's separator.
        string? problem = DataFolder.Prepare(m_folder.File(chosen.Split('/')));

        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
        // The file in the way must survive the attempt.
        Assert.Equal("x", File.ReadAllText(m_folder.File("file")));
    }

    [Fact]
    public void A_chosen_folder_is_made_for_its_owner_only_and_an_existing_one_is_left_as_it_is()
    {
        string chosen = m_folder.File("made", "here");
        Assert.Null(DataFolder.Prepare(chosen));
        Assert.Null(DataFolder.Prepare(m_folder.Path));

        Assert.True(Directory.Exists(chosen));
        if (!OperatingSystem.IsWindows())
        {
            var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            // Both levels were missing, so both must come out private, not just the one that was
            // asked for.
            Assert.Equal(new[] { ownerOnly, ownerOnly }, new[] { chosen, m_folder.File("made") }.Select(File.GetUnixFileMode));
        }
    }

    [Fact]
    public void The_log_file_gets_every_line_at_once_for_its_owner_only_and_an_oversized_one_is_kept_as_the_previous_log()
    {
        string path = m_folder.File(FileLogSink.FILE_NAME);
        // One byte over the limit, the smallest size that makes Open put the old log aside.
        File.WriteAllBytes(path, new byte[FileLogSink.MAX_BYTES + 1]);
        var log = new EngineLog();
        using (FileLogSink sink = FileLogSink.Open(path, out string? problem)!)
        {
            Assert.Null(problem);
            log.AddSink(sink);
            log.Error("The save file could not be read.");
            // Read while the sink is still open: the line must already be on disk, as a crash
            // would lose anything buffered. Only the end is compared because the line starts with
            // text of its own.
            Assert.EndsWith("[Error] The save file could not be read." + Environment.NewLine, File.ReadAllText(path)); // flushed already
        }

        using (FileLogSink again = FileLogSink.Open(path, out _)!)
        {
            again.Write(LogLevel.Warning, "second run");
        }

        string[] lines = File.ReadAllLines(path);
        // Two lines show that the second Open appended to the small log. Had it moved the file
        // aside again, the large one under .1 would have been replaced, which its size rules out
        // below.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Warning] second run", lines[1]);
        Assert.Equal(FileLogSink.MAX_BYTES + 1, new FileInfo(path + ".1").Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void Each_world_without_registered_services_gets_its_own_in_memory_set()
    {
        var first = new World();
        var second = new World();
        // Asking for the services of a world that has none creates them, and the same set is
        // returned from then on. A value stored through one world is therefore out of reach of
        // another.
        PlatformServices.For(first).SecureStore.Set("key", "first world");

        Assert.Same(PlatformServices.For(first), PlatformServices.For(first));
        Assert.Equal(string.Empty, PlatformServices.For(second).SecureStore.Get("key"));
        Assert.False(PlatformServices.For(first).Folder.IsPersistent);
        Assert.Same(first.Services.Log, PlatformServices.For(first).Log);
    }

    [Fact]
    public void The_device_identifier_is_a_stable_hash_of_the_machine_identity_that_hides_it()
    {
        var folder = new DataFolder(m_folder.Path, m_log);
        string a = new LocalDeviceIdentity(folder, m_log, () => "machine-1234").DeviceId;
        string again = new LocalDeviceIdentity(folder, m_log, () => "machine-1234").DeviceId;
        string other = new LocalDeviceIdentity(folder, m_log, () => "machine-5678").DeviceId;
        // Uses the real identity of the computer running the test, so it can only be checked for
        // its form and for being the same when asked again.
        string real = new LocalDeviceIdentity(folder, m_log).DeviceId;

        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        // The raw machine identity must not show through in an identifier that is passed on.
        Assert.DoesNotContain("1234", a);
        Assert.All(new[] { a, other, real }, id => Assert.True(id.Length >= 32 && id.All(char.IsAscii)));
        Assert.Equal(real, new LocalDeviceIdentity(folder, m_log).DeviceId);
        Assert.Empty(m_folder.FileNames()); // nothing generated while the machine has an identity
    }

    [Fact]
    public void Without_a_machine_identity_a_generated_identifier_is_kept_in_the_data_folder()
    {
        var folder = new DataFolder(m_folder.Path, m_log);
        // A null identity makes the class generate an identifier and save it. The second instance
        // has a DataFolder of its own, so it can only have read the file.
        string generated = new LocalDeviceIdentity(folder, m_log, () => null).DeviceId;

        Assert.Equal(generated, new LocalDeviceIdentity(new DataFolder(m_folder.Path, m_log), m_log, () => null).DeviceId);
        Assert.Equal(generated, File.ReadAllText(m_folder.File(LocalDeviceIdentity.GENERATED_ID_FILE), Encoding.ASCII));
        Assert.Empty(m_lines.Lines);
    }

    [Fact]
    public void A_generated_identifier_that_exists_but_cannot_be_read_now_is_never_replaced()
    {
        string kept = new LocalDeviceIdentity(new DataFolder(m_folder.Path, m_log), m_log, () => null).DeviceId;
        string path = m_folder.File(LocalDeviceIdentity.GENERATED_ID_FILE);
        var folder = new DataFolder(m_folder.Path, m_log);

        string thisRun;
        using (TempFolder.HoldUnreadable(path))
        {
            // With the file out of reach, this run gets an identifier of its own that is not
            // written down.
            thisRun = new LocalDeviceIdentity(folder, m_log, () => null).DeviceId;
        }

        Assert.NotEqual(kept, thisRun);
        Assert.Equal(kept, File.ReadAllText(path, Encoding.ASCII));
        // Saving stops as well, because values sealed under the passing identifier could not be
        // opened once the kept one is back.
        Assert.True(folder.SavingSuspended);
        Assert.Equal(kept, new LocalDeviceIdentity(new DataFolder(m_folder.Path, m_log), m_log, () => null).DeviceId);
    }

    [Fact]
    public void Without_a_machine_identity_or_a_writable_folder_the_identifier_lasts_the_run_and_says_so()
    {
        string blocker = m_folder.File("file");
        File.WriteAllText(blocker, "x");
        // The folder would lie under a regular file, so there is nowhere to keep an identifier.
        var folder = new DataFolder(Path.Combine(blocker, "Spindrel"), m_log);
        var identity = new LocalDeviceIdentity(folder, m_log, () => null);

        string first = identity.DeviceId;
        // 32 lowercase hex digits, the form of a generated identifier.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(2, m_lines.Lines.Count); // the folder, then what it means for the identifier
        Assert.Equal(first, identity.DeviceId); // read once: later calls neither change it nor report again
        Assert.Equal(2, m_lines.Lines.Count);
        Assert.NotEqual(first, new LocalDeviceIdentity(folder, m_log, () => null).DeviceId); // nothing was kept for a later run
    }
}
