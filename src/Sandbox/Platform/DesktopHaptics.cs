using Numbloom.Engine;

namespace Numbloom.Sandbox.Platform;

/// <summary>Desktops have no vibration motor: the first request says so in the log, the rest are dropped.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public static readonly DesktopHaptics instance = new();
    private bool _told;

    public void impact(HapticImpact strength) => tellOnce();
    public void continuous(float intensity, float sharpness, float duration, HapticImpact fallback) => tellOnce();

    private void tellOnce()
    {
        if (_told) return;
        _told = true;
        Log.Message("haptics: not available on this device");
    }
}
