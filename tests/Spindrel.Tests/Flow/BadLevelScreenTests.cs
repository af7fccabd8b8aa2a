/*
 * Loads the fallback language's phrases from the default folder and checks that both keys named by
 * the bad-level screen are in the table, naming the missing key on failure.
 */
namespace Spindrel.Tests.Flow;

public class BadLevelScreenTests
{
    [Theory]
    [InlineData(BadLevelScreen.TITLE_PHRASE)]
    [InlineData(BadLevelScreen.GOING_BACK_PHRASE)]
    public void The_bad_level_screen_says_what_it_says_from_the_phrase_table(string key)
    {
        var phrases = new Spindrel.Engine.Text.PhraseTable();
        phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, Spindrel.Engine.Text.PhraseTable.FALLBACK_LANGUAGE, new Spindrel.Engine.Logging.EngineLog());

        Assert.True(phrases.Contains(key), $"the phrase table has no '{key}'");
    }
}
