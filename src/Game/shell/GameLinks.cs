using Nexal;

/// <summary>
/// Addresses of the game's web pages and support mail. Build settings: a release build sets its own before
/// start-up; the defaults only keep the links well-formed.
/// </summary>
public static class GameLinks
{
    public const string DEFAULT_PRODUCT_NAME = "Numbloom";
    public const string DEFAULT_PRIVACY_POLICY_URL = "https://numbloom.example/privacy";
    public const string DEFAULT_TERMS_URL = "https://numbloom.example/terms";
    public const string DEFAULT_SUPPORT_EMAIL = "support@numbloom.example";

    public static string productName = DEFAULT_PRODUCT_NAME;
    public static string privacyPolicyUrl = DEFAULT_PRIVACY_POLICY_URL;
    public static string termsUrl = DEFAULT_TERMS_URL;
    public static string supportEmail = DEFAULT_SUPPORT_EMAIL;

    /// <summary>The feedback mail: the support address with the subject "Feedback for " and the product name.</summary>
    public static string feedbackMailUrl() =>
        "mailto:" + supportEmail + "?subject=" + RUtils.escapeStringToUrl("Feedback for " + productName);

    /// <summary>Opens <paramref name="url"/> through the system opener, when one is bound.</summary>
    public static void open(string url) => GameServices.urlOpener?.openUrl(url);
}
