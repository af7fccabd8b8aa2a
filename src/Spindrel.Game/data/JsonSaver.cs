using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Services.Storage;

namespace Korvane.Data;

/// <summary>
/// Keeps the record's JSON text in the file "spindrel.sav" in the data folder. Writes replace the file
/// atomically, so an interrupted save leaves the previous file. A file that was read but is not a whole
/// record (damaged, truncated, written on another device) makes <see cref="Load"/> return false with one
/// log line, and is moved aside under a new name so the player's progress can still be recovered. A file
/// that exists but cannot be read now is left alone, and saving is off for the run
/// (<see cref="DataFolder.ReportUnreadable"/>), so the next save cannot replace it. With an in-memory
/// data folder there is no file: loads find nothing and saves keep nothing.
/// </summary>
public class JsonSaver : IDataSaver
{
    public static readonly string s_Filename = "spindrel.sav";

    protected static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    protected static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public JsonSaver(PlatformServices services) => Services = services;

    protected PlatformServices Services { get; }

    /// <summary>The file's full path ("folder/spindrel.sav"), or null when the data folder keeps nothing.</summary>
    public string? GetSaveFilename() => Services.Folder.Path is { } folder ? $"{folder}/{s_Filename}" : null;

    public void Save(DataStore data)
    {
        string? path = GetSaveFilename();
        if (path is null || !Services.Folder.EnsureExists())
        {
            return;
        }

        string text = DataStoreJson.ToJson(data);
        try
        {
            Services.Folder.WriteAllBytes(path, Encode(text));
            Services.Folder.ReportWriteSuccess();
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e) || e is CryptographicException)
        {
            Services.Folder.ReportWriteFailure(path, e);
        }
    }

    public bool Load(DataStore data)
    {
        string? path = GetSaveFilename();
        if (path is null || Services.Folder.TryReadAllBytes(path, "the save file", out byte[] bytes) != StoredRead.Read)
        {
            return false;
        }

        string text;
        try
        {
            text = Decode(bytes);
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException or ArgumentException)
        {
            return Reject(path, e.Message);
        }

        return DataStoreJson.TryOverwrite(data, text, out string problem, Services.Log) || Reject(path, problem);
    }

    public void Delete()
    {
        string? path = GetSaveFilename();
        if (path is null || !Services.Folder.CanChangeFiles)
        {
            return;
        }

        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            Services.Log.Error($"Cannot delete the save file '{path}': {e.Message}");
        }
    }

    /// <summary>The file's bytes for <paramref name="text"/>: UTF-8 without a byte-order mark.</summary>
    protected virtual byte[] Encode(string text) => s_utf8.GetBytes(text);

    /// <summary>The text of the file's <paramref name="bytes"/> (strict UTF-8); throws when they are not a text this saver wrote.</summary>
    protected virtual string Decode(byte[] bytes) => s_strictUtf8.GetString(bytes);

    private bool Reject(string path, string problem)
    {
        if (!Services.Folder.CanChangeFiles)
        {
            Services.Log.Error($"The save file '{path}' could not be read ({problem}); it is left in place, since nothing is saved in this run.");
            return false;
        }

        try
        {
            string kept = AtomicFile.MoveAside(path, Services.Clock.Now);
            Services.Log.Error($"The save file '{path}' could not be read ({problem}); it was kept as '{kept}'.");
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            Services.Log.Error($"The save file '{path}' could not be read ({problem}) and could not be moved aside ({e.Message}); it was left in place.");
        }

        Services.Folder.ReportDamaged(path);
        return false;
    }
}
