/*
 * Checks how SystemLocale turns locale names, culture names and the POSIX environment variables
 * into a shipped language. Names are reduced to their language part, and whatever is not shipped
 * becomes English. FromEnvironment receives its lookup as a function, so the tests supply the
 * variables without touching those of the process.
 */
using Spindrel.Engine.Text;

namespace Spindrel.Tests.Text;

/// <summary>The language a first start picks from the system's locale.</summary>
public sealed class SystemLocaleTests
{
    /// <summary>
    /// Region, encoding, modifier, letter case and surrounding spaces must not matter:
    /// "RU_ru.KOI8-R" gives "ru" and "  de_CH  " gives "de".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("de_AT", "de")]
    [InlineData("es_ES@euro", "es")]
    [InlineData("es_MX.utf8", "es")]
    [InlineData("ru_RU.UTF-8", "ru")]
    [InlineData("ru", "ru")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("RU_ru.KOI8-R", "ru")]
    [InlineData("fr_FR.UTF-8", "en")]
    [InlineData("C", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("", "en")]
    [InlineData("  de_CH  ", "de")]
    public void A_locale_name_maps_to_its_shipped_language_or_english(string locale, string expected)
        => Assert.Equal(expected, SystemLocale.FromLocaleName(locale));

    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("es", "es")]
    [InlineData("ru-UA", "ru")]
    [InlineData("pt-BR", "en")]
    [InlineData("", "en")]
    public void A_culture_name_maps_to_its_shipped_language_or_english(string culture, string expected)
        => Assert.Equal(expected, SystemLocale.FromCultureName(culture));

    /// <summary>
    /// Each row holds a name, LC_ALL, LC_MESSAGES, LANG and the expected language. Null and empty
    /// both count as not set, but a variable set to an unshipped language ends the search:
    /// "fr_FR.UTF-8" in LC_ALL gives English although LANG is German.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Environments => new()
    {
        { "LC_ALL wins over the others", "ru_RU.UTF-8", "de_DE.UTF-8", "es_ES.UTF-8", "ru" },
        { "LC_MESSAGES wins over LANG", null, "de_DE.UTF-8", "es_ES.UTF-8", "de" },
        { "LANG alone", null, null, "es_ES.UTF-8", "es" },
        { "an empty LC_ALL is not set", "", null, "ru_RU.UTF-8", "ru" },
        { "the first set decides, even when unknown", "fr_FR.UTF-8", null, "de_DE.UTF-8", "en" },
        { "nothing set", null, null, null, "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_posix_variables_decide_in_their_order_of_precedence(string name, string? all, string? messages, string? lang, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The row's name is the failure message, so a failing case says which rule of precedence
        // broke.
        Assert.True(expected == SystemLocale.FromEnvironment(v => variables.GetValueOrDefault(v)), name);
    }
}
