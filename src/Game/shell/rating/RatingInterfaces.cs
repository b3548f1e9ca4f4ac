/// <summary>The app store's own review prompt.</summary>
public interface IReviewPrompt
{
    void requestReview();
}

/// <summary>The device's country and language codes ("US", "en"); empty when unknown.</summary>
public interface IDeviceLocale
{
    string countryCode { get; }
    string languageCode { get; }
}
