using System.Text.Json;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Text;

/// <summary>
/// The texts a player reads, by phrase key: one JSON object of key to text per language file
/// ("content/phrases/en.json"). A key the table lacks reads as the key itself, logged once, so a
/// missing text shows up plainly instead of as an empty line.
/// </summary>
public sealed class PhraseTable
{
    public const string FALLBACK_LANGUAGE = "en";

    private readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_missingReported = new(StringComparer.Ordinal);
    private EngineLog? m_log;

    /// <summary>The shipped phrase folder next to the binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "phrases");

    public int Count => m_texts.Count;

    /// <summary>The text of <paramref name="key"/>, or the key itself (logged once) when the table has none.</summary>
    public string Get(string key)
    {
        if (m_texts.TryGetValue(key, out string? text))
        {
            return text;
        }

        if (m_missingReported.Add(key))
        {
            m_log?.Warning($"The phrase '{key}' is missing from the phrase table.");
        }

        return key;
    }

    public bool Contains(string key) => m_texts.ContainsKey(key);

    /// <summary>
    /// Loads <paramref name="language"/> over the fallback language from <paramref name="folder"/>; a file
    /// that is missing or not an object of texts is logged and skipped. Missing keys are logged to <paramref name="log"/>.
    /// </summary>
    public void Load(string folder, string language, EngineLog log)
    {
        m_log = log;
        LoadFile(Path.Combine(folder, FALLBACK_LANGUAGE + ".json"), log);
        if (language != FALLBACK_LANGUAGE && File.Exists(Path.Combine(folder, language + ".json")))
        {
            LoadFile(Path.Combine(folder, language + ".json"), log);
        }
    }

    private void LoadFile(string path, EngineLog log)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"The phrase file '{path}' is not a JSON object of texts; it is skipped.");
                return;
            }

            foreach (JsonProperty phrase in document.RootElement.EnumerateObject())
            {
                if (phrase.Value.ValueKind == JsonValueKind.String)
                {
                    m_texts[phrase.Name] = phrase.Value.GetString()!;
                }
                else
                {
                    log.Error($"The phrase '{phrase.Name}' in '{path}' is not a text; it is skipped.");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"Cannot read the phrase file '{path}': {e.Message}");
        }
    }
}
