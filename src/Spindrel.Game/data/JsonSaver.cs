using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Services.Storage;

namespace Korvane.Data;

/// <summary>
/// Keeps the record's JSON text in the file "spindrel.sav" in the data folder. Writes replace the file
/// atomically, so an interrupted save leaves the previous file. A file that exists but cannot be read
/// as a whole record (damaged, truncated, written on another device) makes <see cref="Load"/> return
/// false with one log line, and is moved aside under a new name so the player's progress can still be
/// recovered. With an in-memory data folder there is no file: loads find nothing and saves keep nothing.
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
            using (TextWriter writer = GetWriteStream())
            {
                writer.Write(text);
            }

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
        if (path is null || !File.Exists(path))
        {
            return false;
        }

        string text;
        try
        {
            using TextReader reader = GetReadStream();
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e) || e is CryptographicException or DecoderFallbackException)
        {
            return Reject(path, e.Message);
        }

        return DataStoreJson.TryOverwrite(data, text, out string problem) || Reject(path, problem);
    }

    public void Delete()
    {
        string? path = GetSaveFilename();
        if (path is null)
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

    /// <summary>A writer whose text replaces the file when it is closed (UTF-8 without a byte-order mark).</summary>
    protected virtual TextWriter GetWriteStream() => new StreamWriter(AtomicFile.OpenWrite(RequirePath()), s_utf8);

    /// <summary>A reader over the existing file (UTF-8).</summary>
    protected virtual TextReader GetReadStream() => new StreamReader(File.OpenRead(RequirePath()), s_strictUtf8);

    protected string RequirePath() => GetSaveFilename() ?? throw new InvalidOperationException("The data folder keeps no files.");

    private bool Reject(string path, string problem)
    {
        try
        {
            string kept = AtomicFile.MoveAside(path, Services.Clock.Now);
            Services.Log.Error($"The save file '{path}' could not be read ({problem}); it was kept as '{kept}'.");
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            Services.Log.Error($"The save file '{path}' could not be read ({problem}) and could not be moved aside ({e.Message}); it was left in place.");
        }

        return false;
    }
}
