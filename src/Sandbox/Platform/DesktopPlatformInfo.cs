/*
 * Answers the game's platform questions with fixed values and no state; GameApp.Install hands one
 * instance to InitScript.platform.
 */
namespace Numbloom.Sandbox.Platform;

/// <summary>A desktop computer: never iOS, nothing to authorise.</summary>
public sealed class DesktopPlatformInfo : IPlatformInfo
{
    public bool isIOS => false;
    public TrackingAuthorizationStatus getTrackingAuthorizationStatus() => TrackingAuthorizationStatus.AUTHORIZED;
    /// <summary>
    /// Calls back before it returns, so the caller must be ready for the answer when it asks.
    /// </summary>
    public void requestTrackingAuthorization(Action<TrackingAuthorizationStatus> onAnswer) => onAnswer(TrackingAuthorizationStatus.AUTHORIZED);
    public string advertisingIdentifier => "00000000-0000-0000-0000-000000000000";
    public void registerAppForAdNetworkAttribution() { }
    public void updateConversionValue(int value) { }
}
