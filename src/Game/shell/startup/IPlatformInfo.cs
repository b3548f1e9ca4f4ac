/// <summary>The iOS tracking-authorization status values.</summary>
public enum TrackingAuthorizationStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IPlatformInfo
{
    bool isIOS { get; }
    TrackingAuthorizationStatus getTrackingAuthorizationStatus();

    /// <summary>Shows the system's tracking prompt; the answer arrives on the main thread.</summary>
    void requestTrackingAuthorization(Action<TrackingAuthorizationStatus> onAnswer);

    string advertisingIdentifier { get; }
    void registerAppForAdNetworkAttribution();
    void updateConversionValue(int value);
}
