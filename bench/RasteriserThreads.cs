using System.Diagnostics;

namespace Numbloom.Bench;

/// <summary>
/// The thread count of Mesa's software rasteriser (llvmpipe), which wakes every one of its threads for each
/// frame however little it draws. The program caps it itself (see <see cref="Numbloom.Desktop.Rendering.SoftwareRasteriserThreads"/>);
/// `--rasteriser-threads N` sets it for the measured program only, never for the bare program, so that the
/// cost of those wake-ups can be weighed against the speed of busy frames; other drivers ignore it.
/// </summary>
public static class RasteriserThreads
{
    private const string Variable = Numbloom.Desktop.Rendering.SoftwareRasteriserThreads.Variable;

    /// <summary>The count asked for on the command line, or null for the program's own choice.</summary>
    public static int? Requested { get; private set; }

    /// <summary>
    /// Asks for <paramref name="count"/> threads in this process; call before any window opens. It goes into
    /// the C environment, which the driver reads: children started with <see cref="ProcessStartInfo"/> take
    /// the runtime's own copy of the environment, without it, unless <see cref="ApplyTo"/> adds it.
    /// </summary>
    public static void Request(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "--rasteriser-threads expects 0 or more");
        Requested = count;
        Numbloom.Desktop.Rendering.SoftwareRasteriserThreads.Set(count);
    }

    /// <summary>Passes the requested count on to a child that runs the game.</summary>
    public static void ApplyTo(ProcessStartInfo start)
    {
        if (Requested is { } count) start.Environment[Variable] = count.ToString();
    }

    /// <summary>This process's rasteriser threads (named llvmpipe-N), or null where threads cannot be listed.</summary>
    public static int? Running()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return null;
        int count = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
            }
            catch (IOException)
            {
                // The thread ended while the list was read.
            }
        }
        return count;
    }
}
