namespace Korvane.Data;

/// <summary>Keeps a <see cref="DataStore"/> somewhere and reads it back.</summary>
public interface IDataSaver
{
    void Save(DataStore data);

    /// <summary>
    /// Overwrites <paramref name="data"/> from what is kept and returns true; returns false, leaving
    /// <paramref name="data"/> untouched, when nothing is kept or it cannot be read as a whole record.
    /// </summary>
    bool Load(DataStore data);

    void Delete();
}
