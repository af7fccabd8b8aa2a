/*
 * Saves and loads player records through JsonSaver, EncryptedJsonSaver and JsonSaverCloud, with
 * good, damaged and blocked data. Run starts a world on the one temporary folder of the test, so a
 * second call acts as the next start of the game and finds what the earlier one left. Record
 * builds the data to save or to load into, often with a different coin count so that a load shows.
 * The encrypted format is checked with key derivation and AES calls made here, so a matching
 * change to both Save and Load would still be noticed. Dispose ends the runs and then removes the
 * folder.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Data;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Tests.Engine.Services;

namespace Spindrel.Tests.Data;

/// <summary>The file saver, its encrypted form and the key-value store saver, including their failures.</summary>
public sealed class SaverTests : IDisposable
{
    private static readonly byte[] s_otherSalt = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Runs that Dispose still has to end; WriteUnreadableFile takes its writer out again after
    /// ending it itself.
    /// </summary>
    private readonly List<PlayerDataWorld> m_runs = new();

    /// <summary>
    /// Each name selects a kind of damage in WriteUnreadableFile, where an unknown name would leave
    /// a readable file. A name starting with "plain" also makes the test load with JsonSaver
    /// instead of EncryptedJsonSaver.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "plain text that is not JSON",
        "encrypted text that is not JSON",
        "written on another device",
        "written with another salt",
        "truncated inside a block",
        "truncated by a whole block",
        "shorter than the vector",
        "empty",
    };

    private string SavePath => m_folder.File(JsonSaver.s_Filename);

    /// <summary>
    /// The runs end first because their services keep files in the folder that is deleted last.
    /// </summary>
    public void Dispose()
    {
        foreach (PlayerDataWorld run in m_runs)
        {
            run.Dispose();
        }

        m_folder.Dispose();
    }

    [Fact]
    public void The_encrypted_file_is_a_fresh_vector_then_the_cbc_ciphertext_of_the_json_text()
    {
        PlayerDataWorld run = Run();
        DataStore record = Record(run, coins: 123);
        var saver = new EncryptedJsonSaver(run.Services);
        string text = DataStoreJson.ToJson(record);

        saver.Save(record);
        byte[] first = File.ReadAllBytes(SavePath);
        saver.Save(record);
        byte[] second = File.ReadAllBytes(SavePath);

        // PKCS7 padding adds 1 to 16 bytes, a whole block when the text already fills its last
        // one. A text of 40 bytes gives 16 + (2 + 1) * 16 = 64, and one of 48 bytes gives 16 + (3
        // + 1) * 16 = 80.
        int plainLength = Encoding.UTF8.GetByteCount(text);
        Assert.Equal(16 + ((plainLength / 16) + 1) * 16, first.Length);
        // The record is the same both times, so a reused vector would give the same ciphertext;
        // both parts must differ.
        Assert.NotEqual(first[..16], second[..16]);
        Assert.NotEqual(first[16..], second[16..]);
        Assert.Equal(text, DecryptIndependently(first, "device-A", EncryptedJsonSaver.s_Salt));
        Assert.Equal(text, DecryptIndependently(second, "device-A", EncryptedJsonSaver.s_Salt));

        // The second save replaced the first file, so each is written back before loading. The
        // target starts with 0 coins, so equal text can only come from the file.
        foreach (byte[] file in new[] { first, second })
        {
            File.WriteAllBytes(SavePath, file);
            DataStore loaded = Record(run, coins: 0);
            Assert.True(saver.Load(loaded));
            Assert.Equal(text, DataStoreJson.ToJson(loaded));
        }

        Assert.Equal(new[] { JsonSaver.s_Filename }, m_folder.FileNames());
    }

    /// <summary>
    /// ASCII encoding turns é and Ω into one question mark each, so the key derived from "d?vice-?"
    /// must open the file. Changing that encoding would make existing saves on such devices
    /// unreadable.
    /// </summary>
    [Fact]
    public void The_key_uses_the_device_identifier_as_ascii_with_question_marks_for_other_characters()
    {
        PlayerDataWorld run = Run(deviceId: "dévice-Ω");
        new EncryptedJsonSaver(run.Services).Save(Record(run, coins: 5));

        Assert.Contains("\"coins\":5", DecryptIndependently(File.ReadAllBytes(SavePath), "d?vice-?", EncryptedJsonSaver.s_Salt));
    }

    [Fact]
    public void The_configured_salt_replaces_the_built_in_one()
    {
        PlayerDataWorld run = Run(salt: s_otherSalt);
        new EncryptedJsonSaver(run.Services).Save(Record(run, coins: 5));

        Assert.Contains("\"coins\":5", DecryptIndependently(File.ReadAllBytes(SavePath), "device-A", s_otherSalt));
    }

    /// <summary>
    /// Comparing whole byte arrays also rules out a byte order mark, which would add three bytes at
    /// the front, and any indentation.
    /// </summary>
    [Fact]
    public void The_plain_file_is_compact_utf8_without_a_byte_order_mark()
    {
        PlayerDataWorld run = Run();
        DataStore record = Record(run, coins: 8);
        new JsonSaver(run.Services).Save(record);

        Assert.Equal(Encoding.UTF8.GetBytes(DataStoreJson.ToJson(record)), File.ReadAllBytes(SavePath));
        Assert.Equal($"{m_folder.Path}/{JsonSaver.s_Filename}", new JsonSaver(run.Services).GetSaveFilename());
    }

    /// <summary>
    /// A missing file is the normal state of a first start, so unlike an unreadable one it must log
    /// nothing, and neither call may create a file.
    /// </summary>
    [Fact]
    public void Without_a_file_loading_finds_nothing_and_deleting_is_harmless()
    {
        PlayerDataWorld run = Run();
        var saver = new EncryptedJsonSaver(run.Services);
        saver.Delete();
        Assert.False(saver.Load(Record(run, coins: 1)));
        Assert.Empty(run.Log.Lines);
        Assert.Empty(m_folder.FileNames());
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_loads_nothing_logs_once_and_is_kept_under_a_new_name(string kind)
    {
        // The damage is done before the run starts, and the bytes are read before Load, which
        // moves the file away.
        WriteUnreadableFile(kind);
        byte[] damaged = File.ReadAllBytes(SavePath);
        PlayerDataWorld run = Run();
        DataStore record = Record(run, coins: 77);
        string before = DataStoreJson.ToJson(record);
        JsonSaver saver = kind.StartsWith("plain", StringComparison.Ordinal) ? new JsonSaver(run.Services) : new EncryptedJsonSaver(run.Services);

        Assert.False(saver.Load(record));
        // A failed load must not leave the record half filled: the 77 coins and the level rating
        // have to survive.
        Assert.Equal(before, DataStoreJson.ToJson(record));
        var line = Assert.Single(run.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.False(File.Exists(SavePath));
        // Exactly one renamed file must exist with the damaged bytes unchanged, and the log line
        // must name it so that it can be found again.
        string kept = Assert.Single(Directory.GetFiles(m_folder.Path, JsonSaver.s_Filename + AtomicFile.UNREADABLE_SUFFIX + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(Path.GetFileName(kept), line.Message);
    }

    /// <summary>
    /// A file that is only blocked may hold good data, so it is not renamed like a damaged one.
    /// After the failed load, the same saver must leave it alone on Save and Delete, or the 40
    /// coins would be lost.
    /// </summary>
    [Fact]
    public void A_file_that_exists_but_cannot_be_read_now_is_left_in_place_and_never_saved_over()
    {
        PlayerDataWorld first = Run();
        new EncryptedJsonSaver(first.Services).Save(Record(first, coins: 40));
        byte[] intact = File.ReadAllBytes(SavePath);
        PlayerDataWorld run = Run();
        var saver = new EncryptedJsonSaver(run.Services);

        using (TempFolder.HoldUnreadable(SavePath))
        {
            Assert.False(saver.Load(Record(run, coins: 0)));
        }

        saver.Save(Record(run, coins: 1));
        saver.Delete();
        Assert.Equal(intact, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { JsonSaver.s_Filename }, m_folder.FileNames());
        // Only the failed read is recorded; the save and the delete that were held back add no
        // problem of their own.
        Assert.Equal(new[] { StorageProblemKind.ReadFailed }, run.Services.Folder.Problems.Select(p => p.Kind));
        // A new run with a new saver can read the file again once the hold is released.
        DataStore loaded = Record(run, coins: 0);
        Assert.True(new EncryptedJsonSaver(Run().Services).Load(loaded));
        Assert.Equal(40, loaded.coins);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_previous_file_loadable()
    {
        PlayerDataWorld first = Run();
        new EncryptedJsonSaver(first.Services).Save(Record(first, coins: 40));
        byte[] old = File.ReadAllBytes(SavePath);
        var crash = new CrashBeforeRename();
        PlayerDataWorld crashing = Run(writeHooks: crash);

        new EncryptedJsonSaver(crashing.Services).Save(Record(crashing, coins: 41));

        Assert.Equal(1, crash.Crashes);
        // 40 and 41 have the same number of digits, so both JSON texts, and with them both
        // encrypted files, are equally long. A change to 100 coins could break this comparison.
        Assert.Equal(old.Length, crash.TemporaryLength); // the whole new file was on the disk
        Assert.Equal(old, crash.TargetThen);
        Assert.Contains(CrashBeforeRename.MESSAGE, Assert.Single(crashing.Log.Lines).Message);
        var saver = new EncryptedJsonSaver(Run().Services);
        DataStore loaded = Record(first, coins: 0);
        Assert.True(saver.Load(loaded));
        Assert.Equal(40, loaded.coins);
        // By the time the next run has loaded, nothing of the interrupted save is left, and the
        // save that follows works as usual.
        Assert.Equal(new[] { JsonSaver.s_Filename }, m_folder.FileNames());
        saver.Save(Record(first, coins: 42));
        Assert.True(saver.Load(loaded));
        Assert.Equal(42, loaded.coins);
    }

    [Fact]
    public void A_full_disk_leaves_the_previous_file_and_no_temporary_one_and_reports_its_own_failure()
    {
        PlayerDataWorld first = Run();
        new EncryptedJsonSaver(first.Services).Save(Record(first, coins: 40));
        byte[] old = File.ReadAllBytes(SavePath);
        PlayerDataWorld full = Run(writeHooks: new FullDisk(capacity: 20));

        new EncryptedJsonSaver(full.Services).Save(Record(full, coins: 41));

        Assert.Equal(old, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { JsonSaver.s_Filename }, m_folder.FileNames());
        string line = Assert.Single(full.Log.Lines).Message;
        // The log must give the failure that stopped the write, FULL, and not the AGAIN message in
        // its place.
        Assert.Contains(FullDisk.FULL, line);
        Assert.DoesNotContain(FullDisk.AGAIN, line);
        Assert.Equal(new[] { StorageProblemKind.WriteFailed }, full.Services.Folder.Problems.Select(p => p.Kind));
    }

    /// <summary>
    /// The cloud saver reads a key of the secure store instead of a file, so the bad value is kept
    /// by copying it to another key.
    /// </summary>
    [Fact]
    public void An_unreadable_store_value_loads_nothing_and_is_copied_under_a_new_key_first()
    {
        PlayerDataWorld run = Run();
        run.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, "{\"coins\":");
        DataStore record = Record(run, coins: 3);

        Assert.False(new JsonSaverCloud(run.Services).Load(record));
        Assert.Equal(3, record.coins);
        Assert.Single(run.Log.Lines);
        // The key ends in the time of the load. It can be worked out afterwards because the run's
        // clock moves only when a test moves it.
        string keptKey = JsonSaverCloud.s_SaveName + AtomicFile.UNREADABLE_SUFFIX + run.Clock.Now.ToString("yyyyMMdd-HHmmss");
        Assert.Equal("{\"coins\":", run.Services.SecureStore.Get(keptKey));
    }

    /// <summary>
    /// Rebuilds the file format without the saver: PBKDF2 with SHA-1 and 1000 rounds gives a
    /// 32-byte AES key, the first 16 bytes are the vector and the rest is CBC ciphertext. A wrong
    /// key usually fails on the padding with an exception.
    /// </summary>
    private static string DecryptIndependently(byte[] file, string asciiDevice, byte[] salt)
    {
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.ASCII.GetBytes(asciiDevice), salt, 1000, HashAlgorithmName.SHA1, 32);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(file[16..], file[..16], PaddingMode.PKCS7));
    }

    /// <summary>
    /// The reverse of DecryptIndependently, fixed to the default device and the built-in salt. The
    /// file therefore decrypts without error and can only be refused when its text is parsed as
    /// JSON.
    /// </summary>
    private static byte[] EncryptIndependently(string text)
    {
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.ASCII.GetBytes("device-A"), EncryptedJsonSaver.s_Salt, 1000, HashAlgorithmName.SHA1, 32);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return [.. iv, .. aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7)];
    }

    /// <summary>
    /// BallLibrary is found through a static, so a library made for one run also serves records of
    /// later runs while it exists. Creating a second one is avoided by the check.
    /// </summary>
    private static DataStore Record(PlayerDataWorld run, int coins)
    {
        if (!BallLibrary.s_InstanceExists)
        {
            run.World.CreateObject("BallLibrary").AddComponent<BallLibrary>(l => l.ballDefinitions = PlayerDataWorld.Balls(2));
        }

        var record = new DataStore(run.World.Services.Log) { coins = coins };
        record.GetLevelDataUsingBuildIndex(2).rating = 1;
        return record;
    }

    private PlayerDataWorld Run(string deviceId = "device-A", byte[]? salt = null, AtomicWriteHooks? writeHooks = null)
    {
        var run = new PlayerDataWorld(m_folder.Path, deviceId, saveFileSalt: salt, writeHooks: writeHooks);
        m_runs.Add(run);
        return run;
    }

    private void WriteUnreadableFile(string kind)
    {
        // These two writers produce intact files under another key, so they need no case in the
        // switch below; the test then reads them with the default device and salt.
        PlayerDataWorld writer = kind switch
        {
            "written on another device" => Run(deviceId: "device-B"),
            "written with another salt" => Run(salt: s_otherSalt),
            _ => Run(),
        };
        new EncryptedJsonSaver(writer.Services).Save(Record(writer, coins: 500));
        byte[] file = File.ReadAllBytes(SavePath);
        switch (kind)
        {
            case "plain text that is not JSON": File.WriteAllText(SavePath, "{\"coins\":500,"); break;
            case "encrypted text that is not JSON": File.WriteAllBytes(SavePath, EncryptIndependently("coins = 500")); break;
            case "truncated inside a block": File.WriteAllBytes(SavePath, file[..^5]); break;
            // The length is still a multiple of 16, so only the content gives the damage away: the
            // new last block ends in a JSON character, whose code of 32 or more is no valid
            // padding length.
            case "truncated by a whole block": File.WriteAllBytes(SavePath, file[..^16]); break;
            case "shorter than the vector": File.WriteAllBytes(SavePath, file[..10]); break;
            case "empty": File.WriteAllBytes(SavePath, Array.Empty<byte>()); break;
        }

        // The writer ends here, so that the run under test starts alone and creates its own
        // BallLibrary.
        writer.Dispose();
        m_runs.Remove(writer);
    }
}
