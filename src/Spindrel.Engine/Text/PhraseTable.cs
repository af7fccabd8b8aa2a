using System.Text.Json;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Text;

/// <summary>
/// The texts a player reads, by phrase key: one JSON object of key to text per language file
/// ("content/phrases/en.json", "de.json", ...). English is always loaded underneath the chosen language:
/// a key the language lacks reads in English, and a key English lacks too reads as an empty text (never
/// the key itself); each such key is logged once per language.
/// Loading again switches the language at run time: <see cref="Version"/> counts the loads, so a label
/// that keeps the version it showed knows with one comparison that it must fetch its text again, and
/// <see cref="LanguageChanged"/> tells those who would rather listen.
/// </summary>
public sealed class PhraseTable
{
    public const string FALLBACK_LANGUAGE = "en";

    private static readonly string[] s_languages = { "en", "de", "es", "ru" };
    private static readonly char[] s_notInCode = { '/', '\\', '.' };

    private readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_fallback = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_missingReported = new(StringComparer.Ordinal);

    // The key of each text instance the load before the last one handed out, found by reference, so a
    // text read from the table can be told from an equal one built by code.
    private readonly Dictionary<string, string> m_previousKeys = new(ReferenceEqualityComparer.Instance);
    private EngineLog? m_log;

    /// <summary>The shipped phrase folder next to the binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "phrases");

    /// <summary>The languages the game ships, English first; each has a phrase file of its code.</summary>
    public static ReadOnlySpan<string> Languages => s_languages;

    /// <summary>The language shown: the one loaded last, or English when that one had no file.</summary>
    public string Language { get; private set; } = FALLBACK_LANGUAGE;

    /// <summary>The folder loaded last; null before the first load.</summary>
    public string? Folder { get; private set; }

    /// <summary>Goes up by one at every load, so a label compares it with the one it showed.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The language of the system's locale (<see cref="SystemLocale.Detect"/>), shown while the player has
    /// chosen none; the desktop host sets it, so headless worlds stay English whatever machine runs them.
    /// </summary>
    public string SystemLanguage { get; set; } = FALLBACK_LANGUAGE;

    /// <summary>Raised after every load with the language now shown.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The texts the shown language has (English ones under it not counted).</summary>
    public int Count => m_texts.Count;

    /// <summary>True for a shipped language code.</summary>
    public static bool IsShipped(string? language) => language is not null && Array.IndexOf(s_languages, language) >= 0;

    /// <summary>
    /// The text of <paramref name="key"/> in the shown language, else in English, else empty; each key
    /// found wanting is logged once until the next load.
    /// </summary>
    public string Get(string key)
    {
        if (m_texts.TryGetValue(key, out string? text))
        {
            return text;
        }

        if (m_fallback.TryGetValue(key, out text))
        {
            if (m_missingReported.Add(key))
            {
                m_log?.Warning($"The phrase '{key}' has no '{Language}' text; the English one is shown.");
            }

            return text;
        }

        if (m_missingReported.Add(key))
        {
            m_log?.Warning($"The phrase '{key}' is missing from the phrase table; it shows as an empty text.");
        }

        return string.Empty;
    }

    /// <summary>True when the shown language or English has a text for <paramref name="key"/>.</summary>
    public bool Contains(string key) => m_texts.ContainsKey(key) || m_fallback.ContainsKey(key);

    /// <summary>
    /// Loads <paramref name="language"/> over English from <paramref name="folder"/>, replacing what was
    /// loaded before; a file that is missing or not an object of texts is logged and skipped (a language
    /// without a file shows English). Problems go to <paramref name="log"/>.
    /// </summary>
    public void Load(string folder, string language, EngineLog log)
    {
        m_log = log;
        Folder = folder;
        RememberShownTexts();
        m_texts.Clear();
        m_fallback.Clear();
        m_missingReported.Clear();
        LoadFile(Path.Combine(folder, FALLBACK_LANGUAGE + ".json"), m_fallback, log);
        Language = FALLBACK_LANGUAGE;
        if (language == FALLBACK_LANGUAGE)
        {
            CopyFallback();
        }
        else if (IsFileName(language) && File.Exists(Path.Combine(folder, language + ".json")))
        {
            LoadFile(Path.Combine(folder, language + ".json"), m_texts, log);
            Language = language;
        }
        else
        {
            log.Warning($"There is no phrase file for the language '{language}'; English is shown.");
            CopyFallback();
        }

        Version++;
        LanguageChanged?.Invoke(Language);
    }

    /// <summary>The language a stored choice shows: the choice when the game ships it, else <see cref="SystemLanguage"/>.</summary>
    public string Resolve(string? chosen) => IsShipped(chosen) ? chosen! : SystemLanguage;

    /// <summary>
    /// Switches a loaded table to what <paramref name="chosen"/> resolves to, when that is not shown
    /// already; a table never loaded stays empty.
    /// </summary>
    public void Show(string? chosen, EngineLog log)
    {
        string language = Resolve(chosen);
        if (Folder is not null && language != Language)
        {
            Load(Folder, language, log);
        }
    }

    /// <summary>Loads <paramref name="language"/> from the folder loaded last (the shipped one before any load).</summary>
    public void ChangeLanguage(string language, EngineLog log) => Load(Folder ?? DefaultFolder, language, log);

    /// <summary>
    /// The text, in the language shown now, of the phrase <paramref name="shown"/> was read as before the
    /// last load; false for any other text (one built by code, a number, a format filled in), even an equal one.
    /// </summary>
    public bool TryRetranslate(string shown, out string text)
    {
        if (m_previousKeys.TryGetValue(shown, out string? key))
        {
            text = Get(key);
            return true;
        }

        text = shown;
        return false;
    }

    private void RememberShownTexts()
    {
        m_previousKeys.Clear();
        foreach (KeyValuePair<string, string> phrase in m_texts)
        {
            m_previousKeys.TryAdd(phrase.Value, phrase.Key);
        }

        foreach (KeyValuePair<string, string> phrase in m_fallback)
        {
            m_previousKeys.TryAdd(phrase.Value, phrase.Key);
        }
    }

    private void CopyFallback()
    {
        foreach (KeyValuePair<string, string> phrase in m_fallback)
        {
            m_texts[phrase.Key] = phrase.Value;
        }
    }

    /// <summary>A language code names a file of its own in the folder, never a path out of it.</summary>
    private static bool IsFileName(string language)
        => language.Length > 0 && language.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && language.IndexOfAny(s_notInCode) < 0;

    private static void LoadFile(string path, Dictionary<string, string> into, EngineLog log)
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
                    into[phrase.Name] = phrase.Value.GetString()!;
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
