using System.Runtime.InteropServices;
using System.Text;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Shows part of the window's back buffer without swapping (GLX_MESA_copy_sub_buffer). The back buffer then
/// keeps its pixels from frame to frame, so a frame that changes one tile draws that tile and copies that
/// square to the screen. Used only where the GL is a software rasteriser, where every pixel drawn, blitted or
/// swapped is CPU time; a GPU swaps the whole window for nothing and keeps its vertical sync.
/// </summary>
public sealed unsafe class WindowAreaCopy
{
    private const string GL = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private const uint RendererNameId = 0x1F01;

    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;

    private WindowAreaCopy(IntPtr display, nuint drawable, delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = copy;
    }

    /// <summary>The current GL context's renderer name, as it reports it (empty when it cannot be read).</summary>
    public static string RendererName()
    {
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(RendererNameId)) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// A copier for the current GL context's window, or null where it does not apply: not GLX, a hardware
    /// GL, or a GL without the extension. Call on the thread that owns the context, after the window opened.
    /// </summary>
    public static WindowAreaCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            if (!IsSoftware(RendererName())) return null;
            IntPtr display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!HasExtension(extensions, "GLX_MESA_copy_sub_buffer")) return null;
            var name = Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
            IntPtr copy;
            fixed (byte* p = name) copy = glXGetProcAddressARB(p);
            if (copy == IntPtr.Zero) return null;
            WatchCopyFailures(display);
            return new WindowAreaCopy(display, drawable, (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a renderer name is one of Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a space-separated extension list names <paramref name="extension"/> exactly.</summary>
    public static bool HasExtension(string list, string extension)
    {
        foreach (var range in list.AsSpan().Split(' '))
            if (list.AsSpan(range).SequenceEqual(extension)) return true;
        return false;
    }

    // ---- failed copies ----

    private const int PutImageRequest = 72;
    private static int _sharedMemoryOpcode = -1;
    private static IntPtr _previousHandler;
    private static volatile bool _copyFailed;

    /// <summary>
    /// A copy the X server refused (the window changed size before the GL's buffer did) must not end the
    /// game, as Xlib's own handler of failures would: such failures are noted, every other one goes on to
    /// the handler that was there before.
    /// </summary>
    private static void WatchCopyFailures(IntPtr display)
    {
        if (_previousHandler != IntPtr.Zero) return;
        if (XQueryExtension(display, "MIT-SHM", out int opcode, out _, out _) != 0) _sharedMemoryOpcode = opcode;
        _previousHandler = XSetErrorHandler(&OnXError);
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type; Display*; XID resource; unsigned long serial; then the error and request codes.
        byte request = ((byte*)error)[33];
        if (_reading)
        {
            _readFailed = true;
            return 0;
        }
        if (request == PutImageRequest || request == _sharedMemoryOpcode)
        {
            _copyFailed = true;
            return 0;
        }
        return _previousHandler != IntPtr.Zero ? ((delegate* unmanaged<IntPtr, IntPtr, int>)_previousHandler)(display, error) : 0;
    }

    /// <summary>Whether a copy failed since the last call (the window then needs a real swap and a whole frame).</summary>
    public static bool TakeCopyFailure()
    {
        bool failed = _copyFailed;
        _copyFailed = false;
        return failed;
    }

    /// <summary>
    /// Puts the back buffer's pixels of a window rectangle (top-left origin, whole pixels) on screen. The
    /// caller has flushed raylib's batch; the copy flushes the GL itself.
    /// </summary>
    public void Show(int x, int y, int width, int height, int windowHeight)
    {
        if (width <= 0 || height <= 0) return;
        // GLX counts rows from the bottom.
        _copySubBuffer(_display, _drawable, x, windowHeight - y - height, width, height);
    }

    /// <summary>
    /// What the window shows now, read from the X server (the copies put there, not the back buffer), as a
    /// raylib image the caller unloads; null when it cannot be read in a form known here.
    /// </summary>
    public Raylib_cs.Image? ReadWindow(int width, int height)
    {
        const int zPixmap = 2;
        // The GL's drawable is a GLX window, which the core protocol cannot read: the X window it shows in.
        if (_window == 0) _window = FindOwnWindow(_display);
        if (_window == 0) return null;
        // A window resized under us makes the request fail: the handler notes it while reading. Earlier
        // requests (the copies) are settled first, so their failures stay theirs.
        XSync(_display, false);
        XImage* image;
        _readFailed = false;
        _reading = true;
        try
        {
            image = XGetWindowAttributes(_display, _window, out var attributes) != 0 && attributes.width == width && attributes.height == height
                ? (XImage*)XGetImage(_display, _window, 0, 0, (uint)width, (uint)height, ~(nuint)0, zPixmap)
                : null;
            XSync(_display, false);
        }
        finally
        {
            _reading = false;
        }
        if (image == null) return null;
        if (_readFailed)
        {
            XFree(image->data);
            XFree(image);
            return null;
        }
        try
        {
            if (image->bits_per_pixel != 32 || image->red_mask != 0xFF0000 || image->green_mask != 0xFF00 || image->blue_mask != 0xFF)
                return null;
            var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 4));
            for (int y = 0; y < height; y++)
            {
                var row = (uint*)(image->data + (long)y * image->bytes_per_line);
                var to = pixels + (long)y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    uint p = row[x];
                    to[x * 4] = (byte)(p >> 16);
                    to[x * 4 + 1] = (byte)(p >> 8);
                    to[x * 4 + 2] = (byte)p;
                    to[x * 4 + 3] = 255;
                }
            }
            return new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
        finally
        {
            // What XDestroyImage does for an image of XGetImage (a macro, not a symbol of the library).
            XFree(image->data);
            XFree(image);
        }
    }

    private nuint _window;
    private static volatile bool _reading, _readFailed;

    /// <summary>The top-level X window that carries this process's id (or its child, under a window manager's frame).</summary>
    private static nuint FindOwnWindow(IntPtr display)
    {
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == 0) return 0;
        return Search(display, XDefaultRootWindow(display), pidAtom, depth: 2);
    }

    private static nuint Search(IntPtr display, nuint parent, nuint pidAtom, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0 || children == null) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (CarriesOwnId(display, children[i], pidAtom)) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(display, children[i], pidAtom, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static bool CarriesOwnId(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, cardinal, out _, out int format, out nuint items, out _, out byte* value) != 0 || value == null)
            return false;
        try
        {
            // Format-32 properties come as longs on the client side.
            return format == 32 && items == 1 && *(nint*)value == Environment.ProcessId;
        }
        finally
        {
            XFree(value);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
    }

    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);
    [DllImport(GL)] private static extern IntPtr glGetString(uint name);
    [DllImport(GL)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(GL)] private static extern nuint glXGetCurrentDrawable();
    [DllImport(GL)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(GL)] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
}
