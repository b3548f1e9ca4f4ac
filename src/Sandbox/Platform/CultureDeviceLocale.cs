using System.Globalization;

namespace Numbloom.Sandbox.Platform;

/// <summary>The device locale of a desktop: the country and language of the current culture.</summary>
public sealed class CultureDeviceLocale : IDeviceLocale
{
    private readonly CultureInfo _culture;

    public CultureDeviceLocale(CultureInfo? culture = null) => _culture = culture ?? CultureInfo.CurrentCulture;

    /// <summary>Two-letter region code ("US"); empty for a culture without a region.</summary>
    public string countryCode
    {
        get
        {
            if (_culture.Name.Length == 0 || _culture.IsNeutralCulture) return "";
            return new RegionInfo(_culture.Name).TwoLetterISORegionName;
        }
    }

    /// <summary>Two-letter language code ("en"); empty for the invariant culture.</summary>
    public string languageCode => _culture.Name.Length == 0 ? "" : _culture.TwoLetterISOLanguageName;
}
