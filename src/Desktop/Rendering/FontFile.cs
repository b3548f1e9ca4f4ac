using System.IO.MemoryMappedFiles;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// A font file mapped read-only into memory for as long as its sizes may be rasterised. A mapping, not a
/// copy: only the pages the rasteriser reads (its tables and the glyphs the game draws) are resident, and
/// the system may drop them again, where a copy on the heap keeps the whole file.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;

    private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* data, int size)
    {
        _map = map;
        _view = view;
        Data = data;
        Size = size;
    }

    public byte* Data { get; private set; }
    public int Size { get; }

    /// <summary>The file mapped, or null when it cannot be read (missing, empty, unreadable, over 2 GB).</summary>
    public static FontFile? TryOpen(string path)
    {
        MemoryMappedFile? map = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length <= 0 || length > int.MaxValue) return null;
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            return new FontFile(map, view, data + view.PointerOffset, (int)length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            map?.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        if (Data == null) return;
        Data = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
