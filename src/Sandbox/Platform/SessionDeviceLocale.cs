using System.Globalization;

namespace Numbloom.Sandbox.Platform;

/// <summary>
/// The device locale of a desktop: the language and country that the session's locale settings name
/// (LC_ALL, then LC_MESSAGES, then LANG; "pt_BR.UTF-8" is Portuguese in Brazil). The program runs without
/// the culture database, so its current culture is the invariant one: the settings are read here instead,
/// as the runtime would read them to choose a culture. Where none is set (Windows), the current culture's
/// name stands in.
/// </summary>
public sealed class SessionDeviceLocale : IDeviceLocale
{
    public static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    public SessionDeviceLocale(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? name = null;
        foreach (var variable in Variables)
        {
            // An empty setting counts as unset.
            name = environment(variable);
            if (!string.IsNullOrEmpty(name)) break;
        }
        (languageCode, countryCode) = Parse(string.IsNullOrEmpty(name) ? CultureInfo.CurrentCulture.Name : name);
    }

    /// <summary>Two-letter region code ("US"); empty for a locale without a region.</summary>
    public string countryCode { get; }

    /// <summary>Two- or three-letter language code ("en"); empty for the C locale or none.</summary>
    public string languageCode { get; }

    /// <summary>
    /// A locale name, language[_COUNTRY][.codeset][@modifier] (a culture name, en-US, reads the same), as its
    /// language and country codes; a name that is not of that form, or C and POSIX, gives neither.
    /// </summary>
    public static (string Language, string Country) Parse(string name)
    {
        var locale = name.AsSpan();
        int end = locale.IndexOfAny('.', '@');
        if (end >= 0) locale = locale[..end];
        int separator = locale.IndexOfAny('_', '-');
        var language = separator >= 0 ? locale[..separator] : locale;
        var country = separator >= 0 ? locale[(separator + 1)..] : ReadOnlySpan<char>.Empty;
        if (language.Length is < 2 or > 3 || !IsLetters(language)) return ("", "");
        if (country.Length != 2 || !IsLetters(country)) country = ReadOnlySpan<char>.Empty;
        return (language.ToString().ToLowerInvariant(), country.ToString().ToUpperInvariant());
    }

    private static bool IsLetters(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }
}
