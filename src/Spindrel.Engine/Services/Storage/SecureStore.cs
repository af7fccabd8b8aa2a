namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// The device's secure key-value store: string values under plain string keys. Reading a key that holds
/// nothing, or whose value cannot be read, gives the empty string; the store logs its own failures.
/// Keys are plain names (letters, digits, '.', '-' and '_', not starting with '.'). Main thread only.
/// </summary>
public interface ISecureStore
{
    void Set(string key, string value);

    /// <summary>The value under <paramref name="key"/>, or the empty string.</summary>
    string Get(string key);

    /// <summary>Removes the value; harmless when there is none.</summary>
    void Delete(string key);
}

/// <summary>A store that keeps values for the run only; used where nothing persists.</summary>
public sealed class MemorySecureStore : ISecureStore
{
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    public void Set(string key, string value) => m_values[key] = value;

    public string Get(string key) => m_values.TryGetValue(key, out string? value) ? value : string.Empty;

    public void Delete(string key) => m_values.Remove(key);
}
