using Numbloom.Engine;

/// <summary>Reports the device's country and language as the analytics user properties, once per run.</summary>
public static class LocationHelper
{
    private static string _country = "";
    private static string _language = "";

    public static void detectCountry()
    {
        var locale = GameServices.deviceLocale;
        if (locale == null) return;
        try
        {
            _country = locale.countryCode ?? "";
            _language = locale.languageCode ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning("detect country got an error: " + ex.Message);
            return;
        }
        reportDetectedLocale();
    }

    /// <summary>
    /// Sends what <see cref="detectCountry"/> read, once: at once when analytics is usable, otherwise the moment
    /// it becomes usable.
    /// </summary>
    internal static void reportDetectedLocale()
    {
        if (!InitScript.analyticsAvailable) return;
        if (_country.Length > 0) AnalyticHelper.setUserProperty(AnalyticHelper.USER_COUNTRY, _country);
        if (_language.Length > 0) AnalyticHelper.setUserProperty(AnalyticHelper.USER_LANGUAGE, _language);
        _country = "";
        _language = "";
    }
}
