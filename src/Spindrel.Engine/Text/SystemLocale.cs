using System.Globalization;

namespace Spindrel.Engine.Text;

/// <summary>
/// Picks the shipped language that matches the system's locale: on Linux and other Unix systems the
/// POSIX variables in their order of precedence (LC_ALL, then LC_MESSAGES, then LANG; the first one set
/// decides), elsewhere the user interface culture. "de_DE.UTF-8" gives "de"; "C", "POSIX" and languages
/// the game does not ship give English.
/// </summary>
public static class SystemLocale
{
    private static readonly string[] s_variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The shipped language of this process's environment.</summary>
    public static string Detect()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return FromCultureName(CultureInfo.CurrentUICulture.Name);
        }

        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The shipped language the POSIX variables read through <paramref name="variable"/> choose.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (string name in s_variables)
        {
            string? value = variable(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return FromLocaleName(value);
            }
        }

        return PhraseTable.FALLBACK_LANGUAGE;
    }

    /// <summary>
    /// The shipped language of a POSIX locale name (language[_territory][.codeset][@modifier]), e.g.
    /// "ru_RU.UTF-8" or "es_ES@euro"; English when it names none.
    /// </summary>
    public static string FromLocaleName(string locale)
    {
        ReadOnlySpan<char> name = locale.AsSpan().Trim();
        int end = name.IndexOfAny('_', '.', '@');
        if (end >= 0)
        {
            name = name[..end];
        }

        return Shipped(name);
    }

    /// <summary>The shipped language of a culture name such as "de-AT" or "es"; English when it names none.</summary>
    public static string FromCultureName(string culture)
    {
        ReadOnlySpan<char> name = culture.AsSpan().Trim();
        int end = name.IndexOf('-');
        return Shipped(end >= 0 ? name[..end] : name);
    }

    private static string Shipped(ReadOnlySpan<char> language)
    {
        foreach (string shipped in PhraseTable.Languages)
        {
            if (language.Equals(shipped, StringComparison.OrdinalIgnoreCase))
            {
                return shipped;
            }
        }

        return PhraseTable.FALLBACK_LANGUAGE;
    }
}
