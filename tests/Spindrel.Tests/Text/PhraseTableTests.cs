/*
 * Checks PhraseTable by itself, over small files that PhraseFolder writes. German deliberately
 * lacks ONLY_EN, so lookups can be followed from the chosen language to English and then to an
 * empty text, with the log lines counted along the way. The later tests cover switching: the
 * version, the event, and how a stored choice is resolved and shown.
 */
using Spindrel.Engine.Text;

namespace Spindrel.Tests.Text;

/// <summary>Looking texts up in the chosen language, falling back to English, and switching at run time.</summary>
public sealed class PhraseTableTests : IDisposable
{
    private readonly PhraseFolder m_phrases = new PhraseFolder()
        .With("en", ("HELLO", "Hello"), ("ONLY_EN", "Only English"))
        .With("de", ("HELLO", "Hallo"));

    public void Dispose() => m_phrases.Dispose();

    [Fact]
    public void A_phrase_is_read_in_the_chosen_language()
        => Assert.Equal("Hallo", m_phrases.Load("de").Get("HELLO"));

    [Fact]
    public void A_phrase_the_language_lacks_reads_in_english_and_is_reported_once()
    {
        PhraseTable table = m_phrases.Load("de");

        // Three reads but one log line: a missing phrase is reported at its first lookup, so text
        // read on every frame cannot flood the log.
        Assert.Equal(["Only English", "Only English", "Only English"], new[] { table.Get("ONLY_EN"), table.Get("ONLY_EN"), table.Get("ONLY_EN") });
        Assert.Equal(1, m_phrases.LinesNaming("ONLY_EN"));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void A_phrase_missing_everywhere_reads_empty_never_as_its_key_and_is_reported_once(string language)
    {
        PhraseTable table = m_phrases.Load(language);

        // A key found nowhere gives an empty text, so the player never sees a raw key.
        Assert.Equal(["", ""], new[] { table.Get("NOWHERE"), table.Get("NOWHERE") });
        Assert.False(table.Contains("NOWHERE"));
        Assert.Equal(1, m_phrases.LinesNaming("NOWHERE"));
    }

    [Fact]
    public void English_reports_nothing_for_its_own_phrases()
    {
        PhraseTable table = m_phrases.Load("en");
        Assert.Equal(("Hello", "Only English"), (table.Get("HELLO"), table.Get("ONLY_EN")));
        Assert.Empty(m_phrases.Lines.Lines);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("../en")]
    [InlineData("")]
    public void A_language_without_a_file_of_its_own_shows_english_and_says_so(string language)
    {
        PhraseTable table = m_phrases.Load(language);

        Assert.Equal(("en", "Hello"), (table.Language, table.Get("HELLO")));
        // The fallback to English leaves exactly one log line, even for an empty name or one that
        // contains a path.
        Assert.Single(m_phrases.Lines.Lines);
    }

    [Fact]
    public void Loading_another_language_replaces_the_texts_and_raises_the_version_and_the_event()
    {
        PhraseTable table = m_phrases.Load("de");
        var heard = new List<string>();
        table.LanguageChanged += heard.Add;
        int before = table.Version;

        table.ChangeLanguage("en", m_phrases.Log);

        // One switch raises the version by exactly one and raises the event once, with the new
        // language as its argument.
        Assert.Equal(("en", "Hello", before + 1), (table.Language, table.Get("HELLO"), table.Version));
        Assert.Equal(["en"], heard);
    }

    [Fact]
    public void A_switch_reports_a_missing_phrase_again_for_the_new_language()
    {
        PhraseTable table = m_phrases.Load("de");
        table.Get("ONLY_EN");
        // Changing to the language already shown still reloads the table and forgets which phrases
        // were reported, so the second lookup logs again and the count is 2.
        table.ChangeLanguage("de", m_phrases.Log);
        table.Get("ONLY_EN");

        Assert.Equal(2, m_phrases.LinesNaming("ONLY_EN"));
    }

    [Theory]
    [InlineData("de", "en", "de")]
    [InlineData("", "de", "de")]
    [InlineData(null, "de", "de")]
    [InlineData("fr", "de", "de")]
    [InlineData("en", "de", "en")]
    public void A_stored_choice_resolves_to_itself_when_shipped_else_to_the_system_language(string? chosen, string system, string expected)
    {
        // The table is never loaded here: Resolve needs just the shipped languages and
        // SystemLanguage. For example, "fr" is not shipped and gives "de", while "en" is shipped
        // and stays "en".
        var table = new PhraseTable { SystemLanguage = system };
        Assert.Equal(expected, table.Resolve(chosen));
    }

    [Fact]
    public void Showing_a_choice_switches_a_loaded_table_once_and_leaves_an_unloaded_one_empty()
    {
        var unloaded = new PhraseTable();
        unloaded.Show("de", m_phrases.Log);
        // Show on a table that was never loaded loads nothing, so version and count stay at zero.
        Assert.Equal((0, 0), (unloaded.Version, unloaded.Count));

        PhraseTable table = m_phrases.Load("en");
        table.Show("de", m_phrases.Log);
        table.Show("de", m_phrases.Log);
        // Load makes the version 1 and the first Show makes it 2. The second Show finds "de"
        // already shown and does nothing, unlike ChangeLanguage, which reloads.
        Assert.Equal(("de", 2), (table.Language, table.Version));
    }
}
