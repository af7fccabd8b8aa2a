using Spindrel.Engine.Services.Storage;

namespace Korvane.Data;

/// <summary>
/// Keeps the record's JSON text in the secure key-value store under "spindrel.sav". A stored text that
/// is not a whole record makes <see cref="Load"/> return false with one log line, and is copied to the
/// key "spindrel.sav.unreadable-stamp" first, so the next save cannot destroy the only copy.
/// </summary>
public sealed class JsonSaverCloud : IDataSaver
{
    public static readonly string s_SaveName = "spindrel.sav";

    private readonly PlatformServices m_services;

    public JsonSaverCloud(PlatformServices services) => m_services = services;

    public void Save(DataStore data) => m_services.SecureStore.Set(s_SaveName, DataStoreJson.ToJson(data));

    public bool Load(DataStore data)
    {
        string text = m_services.SecureStore.Get(s_SaveName);
        if (text.Length == 0)
        {
            return false;
        }

        if (DataStoreJson.TryOverwrite(data, text, out string problem, m_services.Log))
        {
            return true;
        }

        string keptAs = s_SaveName + AtomicFile.UNREADABLE_SUFFIX + m_services.Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        m_services.SecureStore.Set(keptAs, text);
        m_services.Log.Error($"The saved record in the secure store could not be read ({problem}); it was kept under '{keptAs}'.");
        m_services.Folder.ReportDamaged(s_SaveName);
        return false;
    }

    public void Delete() => m_services.SecureStore.Delete(s_SaveName);
}
