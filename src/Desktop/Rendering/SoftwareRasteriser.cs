using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's CPU rasteriser, made before the GL starts. By default it runs a thread per processor
/// and wakes every one of them for each frame shown; a frame of this game changes a few tiles, so on a
/// machine of many processors most of the CPU time went to waking and joining threads with nothing to draw.
/// A player's own LP_NUM_THREADS is left as it is. Hardware GLs never read it.
/// </summary>
public static class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 4;

    /// <summary>Sets the thread count unless the environment names one; call before the window opens.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change here.
        try
        {
            setenv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
