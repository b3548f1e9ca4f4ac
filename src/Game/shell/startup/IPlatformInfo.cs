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

/// <summary>A desktop computer: never iOS, nothing to authorise.</summary>
public sealed class DesktopPlatformInfo : IPlatformInfo
{
    public bool isIOS => false;
    public TrackingAuthorizationStatus getTrackingAuthorizationStatus() => TrackingAuthorizationStatus.AUTHORIZED;
    public void requestTrackingAuthorization(Action<TrackingAuthorizationStatus> onAnswer) => onAnswer(TrackingAuthorizationStatus.AUTHORIZED);
    public string advertisingIdentifier => "00000000-0000-0000-0000-000000000000";
    public void registerAppForAdNetworkAttribution() { }
    public void updateConversionValue(int value) { }
}
