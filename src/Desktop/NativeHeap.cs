using System.Runtime.InteropServices;
using Numbloom.Engine;

namespace Numbloom.Desktop;

/// <summary>
/// Keeps glibc's allocator from holding native memory the program no longer uses. The graphics driver
/// (a software rasteriser keeps every texture in ordinary heap memory) and the libraries under raylib
/// allocate through malloc; left to its defaults the allocator keeps freed megabytes inside its heaps.
/// Elsewhere (musl, other systems) this does nothing.
/// </summary>
public static class NativeHeap
{
    // mallopt parameters from glibc's malloc.h.
    private const int MmapThresholdParameter = -3;
    private const int ArenaMaxParameter = -8;

    /// <summary>
    /// Blocks this large and larger are mapped on their own and unmapped when freed. Fixing the threshold
    /// also stops glibc from raising it after each large free, which moves megabyte textures into the heap,
    /// where a freed one leaves a hole that is seldom given back.
    /// </summary>
    public const int MmapThreshold = 128 * 1024;

    /// <summary>
    /// glibc gives each thread that allocates its own heap, up to eight per core; every one keeps free space
    /// of its own. The driver's and runtime's threads allocate little, and share these.
    /// </summary>
    public const int ArenaMax = 2;

    private static bool _available = OperatingSystem.IsLinux();

    /// <summary>Sets the allocator's limits; call before the window opens, while few threads have allocated.</summary>
    public static void Configure()
    {
        if (!_available) return;
        try
        {
            if (mallopt(MmapThresholdParameter, MmapThreshold) == 0 || mallopt(ArenaMaxParameter, ArenaMax) == 0)
                Log.Message("native heap: the allocator refused a limit");
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc.
            _available = false;
        }
    }

    /// <summary>Returns the free pages inside the heaps to the system: after a scene is replaced, not in a frame that shows.</summary>
    public static void Trim()
    {
        if (!_available) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _available = false;
        }
    }

    /// <summary>
    /// When to trim during play: busy frames (a blast, a popup opening over the board) leave the rasteriser's
    /// freed working memory inside malloc's heaps, megabytes that lighter frames never use again. The first
    /// lighter frame after some gives it back, at most once a second: a trim costs up to a millisecond, and a
    /// lighter frame has that to spare.
    /// </summary>
    public sealed class AfterBusyFrames
    {
        /// <summary>A frame that redraws this share of the window or more is busy.</summary>
        public const float BusyShare = 0.25f;
        public const int LeastFramesBetween = 60;

        private bool _busySinceTrim;
        private long _frame, _trimmedAt = long.MinValue / 2;

        /// <summary>Takes one frame's redrawn share of the window (0 when it presented nothing); true when this frame should trim.</summary>
        public bool Frame(float redrawnShare)
        {
            _frame++;
            if (redrawnShare >= BusyShare)
            {
                _busySinceTrim = true;
                return false;
            }
            if (!_busySinceTrim || _frame - _trimmedAt < LeastFramesBetween) return false;
            _busySinceTrim = false;
            _trimmedAt = _frame;
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
