using System.Runtime.InteropServices;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Caps the threads of Mesa's software rasteriser (llvmpipe), which starts one per processor and wakes every
/// one of them for each frame it draws, however little that frame changes: on an idle board, with a hint or
/// the flying gift moving, those wake-ups are most of the CPU the game costs. The busiest frames (a rainbow
/// blast, a board refilling) draw faster with each thread added, and an idle board costs more with each:
/// ten keep both within their budgets. Other drivers ignore the setting, and a count the player set is kept.
/// </summary>
public static class SoftwareRasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Cap = 10;

    /// <summary>The count to ask for on a machine with <paramref name="processors"/>, or null to leave the driver's own.</summary>
    public static int? CountFor(int processors, string? alreadySet) =>
        alreadySet == null && processors > Cap ? Cap : null;

    /// <summary>Sets the cap in the C environment, which the driver reads; call before the window opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var count = CountFor(Environment.ProcessorCount, Marshal.PtrToStringUTF8(getenv(Variable)));
        if (count != null) Set(count.Value);
    }

    /// <summary>Asks for <paramref name="count"/> threads, over any count set before; call before the window opens.</summary>
    public static void Set(int count)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            setenv(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
