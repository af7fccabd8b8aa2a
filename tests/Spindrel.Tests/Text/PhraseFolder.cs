/*
 * Gives the phrase tests a temporary folder of small JSON language files, with a table and a log
 * to load them through. Files are written by With, which returns the folder for chaining, and must
 * exist before Load reads them.
 */
using System.Text.Json;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Text;

namespace Spindrel.Tests.Text;

/// <summary>A phrase folder of the test's own files, a table and the lines it logged.</summary>
internal sealed class PhraseFolder : IDisposable
{
    private readonly Spindrel.Tests.Engine.Services.TempFolder m_folder = new();

    public PhraseFolder()
    {
        Log.AddSink(Lines);
    }

    public EngineLog Log { get; } = new();

    public RecordingLogSink Lines { get; } = new();

    public PhraseTable Table { get; } = new();

    public string Path => m_folder.Path;

    public PhraseFolder With(string language, params (string Key, string Text)[] phrases)
    {
        File.WriteAllText(m_folder.File(language + ".json"), JsonSerializer.Serialize(phrases.ToDictionary(p => p.Key, p => p.Text)));
        return this;
    }

    public PhraseTable Load(string language)
    {
        Table.Load(Path, language, Log);
        return Table;
    }

    /// <summary>
    /// The quotes are part of the search, so counting 'PLAY' does not also count a line about
    /// 'PLAYER'.
    /// </summary>
    public int LinesNaming(string key) => Lines.Lines.Count(l => l.Message.Contains($"'{key}'", StringComparison.Ordinal));

    public void Dispose() => m_folder.Dispose();
}
