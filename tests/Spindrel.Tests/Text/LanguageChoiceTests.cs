/*
 * Checks how the player's chosen language travels between the save record and the phrase table.
 * Run opens a world over the test's temporary folder and loads the shipped tables; Start or
 * CreateRunObjects then brings in the player data, and SetLanguage changes the choice. Tests that
 * need a second start dispose the first world and open another over the same folder, so the folder
 * is what links the two runs. An empty language means that nothing is chosen and the system's
 * language is shown.
 */
using Korvane.Data;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Text;
using Spindrel.Tests.Data;
using Spindrel.Tests.Engine.Services;

namespace Spindrel.Tests.Text;

/// <summary>The player's language: chosen at run time, kept in the record, and the system's until chosen.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>A run as the desktop starts it: the shipped tables loaded in the system's language.</summary>
    private PlayerDataWorld Run(string systemLanguage = "en")
    {
        var run = new PlayerDataWorld(m_folder.Path);
        PhraseTable phrases = run.World.Services.Phrases;
        // Load sets what is shown now, while SystemLanguage is what a record without a choice
        // falls back to, so both are set.
        phrases.SystemLanguage = systemLanguage;
        phrases.Load(PhraseTable.DefaultFolder, systemLanguage, run.World.Services.Log);
        return run;
    }

    [Fact]
    public void A_chosen_language_is_shown_at_once_kept_and_shown_from_the_start_of_the_next_run()
    {
        PlayerDataWorld first = Run();
        first.Start(PlayerDataWorld.Balls(1)).SetLanguage("ru");
        Assert.Equal("ru", first.World.Services.Phrases.Language);
        first.Dispose();

        PlayerDataWorld next = Run();
        PlayerDataManager player = next.Start(PlayerDataWorld.Balls(1));

        Assert.Equal(("ru", "ru"), (player.language, next.World.Services.Phrases.Language));
        // The language name alone could change without the texts, so one shipped Russian text is
        // read as well.
        Assert.Equal("Купить", next.World.Services.Phrases.Get("STORE_CONFIRM_BUY"));
    }

    [Fact]
    public void The_interface_of_a_run_is_built_in_the_language_the_record_holds()
    {
        PlayerDataWorld first = Run();
        first.Start(PlayerDataWorld.Balls(1)).SetLanguage("de");
        first.Dispose();

        PlayerDataWorld next = Run();
        Spindrel.Game.Levels.GameSetup.CreateRunObjects(next.World, next.Mixer);
        // Inactive objects are included, so labels on panels that are hidden at the start are
        // checked too.
        string[] texts = Korvane.Managers.GUIManager.s_Instance!.SceneObject
            .GetComponentsInChildren<Spindrel.Engine.UI.TextLabel>(includeInactive: true).Select(l => l.Text).ToArray();

        Assert.Contains("Spielen", texts);
        Assert.DoesNotContain("Play", texts);
    }

    [Fact]
    public void A_language_chosen_in_play_reaches_the_interface_already_built()
    {
        PlayerDataWorld run = Run();
        Spindrel.Game.Levels.GameSetup.CreateRunObjects(run.World, run.Mixer);

        PlayerDataManager.s_Instance!.SetLanguage("ru");

        string[] texts = Korvane.Managers.GUIManager.s_Instance!.SceneObject
            .GetComponentsInChildren<Spindrel.Engine.UI.TextLabel>(includeInactive: true).Select(l => l.Text).ToArray();
        Assert.Contains("Играть", texts);
        Assert.DoesNotContain("Play", texts);
    }

    [Fact]
    public void A_record_from_before_languages_loads_with_none_chosen_and_follows_the_system()
    {
        PlayerDataWorld run = Run(systemLanguage: "es");
        // The record has no language entry. Its 12 coins and 0.5 music volume show below that it
        // was really read, not replaced by a fresh one.
        run.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, "{\"coins\":12,\"settingsData\":{\"musicVolume\":0.5,\"sfxVolume\":1,\"masterVolume\":1}}");

        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));

        Assert.Equal((12, 0.5f, ""), (player.coins, player.musicVolume, player.language));
        Assert.Equal("es", run.World.Services.Phrases.Language);
    }

    [Fact]
    public void Choosing_none_follows_the_system_again()
    {
        PlayerDataWorld first = Run(systemLanguage: "de");
        PlayerDataManager player = first.Start(PlayerDataWorld.Balls(1));
        player.SetLanguage("es");
        // The empty string withdraws the choice of "es", and the table goes back to "de", the
        // system language given to this run.
        player.SetLanguage(string.Empty);
        Assert.Equal("de", first.World.Services.Phrases.Language);
        first.Dispose();

        // The system language is now "ru", yet the stored choice must still be empty: what is kept
        // is the absence of a choice, not the "de" shown before.
        Assert.Equal(string.Empty, Run(systemLanguage: "ru").Start(PlayerDataWorld.Balls(1)).language);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("EN")]
    [InlineData("../secure")]
    public void A_language_the_game_does_not_ship_is_refused_and_changes_nothing(string language)
    {
        PlayerDataWorld run = Run();
        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));
        player.SetLanguage("de");
        // Taken after the accepted switch to "de", so an equal version at the end proves that the
        // refused name did not even reload the table.
        int version = run.World.Services.Phrases.Version;

        player.SetLanguage(language);

        Assert.Equal(("de", "de", version), (player.language, run.World.Services.Phrases.Language, run.World.Services.Phrases.Version));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(language, StringComparison.Ordinal));
    }
}
