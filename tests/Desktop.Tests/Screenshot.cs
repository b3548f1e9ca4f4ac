using Raylib_cs;

namespace Numbloom.Desktop.Tests;

/// <summary>A PNG read back into RGBA pixels (raylib decodes images without a window).</summary>
public sealed class Screenshot
{
    private readonly uint[] _pixels;

    private Screenshot(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Width == 0 || image.Height == 0) throw new InvalidDataException($"not an image: {path}");
        try
        {
            var pixels = new uint[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                }
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public uint this[int x, int y] => _pixels[y * Width + x];

    public int DistinctColours()
    {
        var set = new HashSet<uint>(_pixels);
        return set.Count;
    }

    /// <summary>Distinct colours inside the rectangle (clipped to the image).</summary>
    public int DistinctColours(int x0, int y0, int width, int height)
    {
        var set = new HashSet<uint>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + height); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
                set.Add(this[x, y]);
        return set.Count;
    }

    /// <summary>The largest difference of any channel between two RGBA colours.</summary>
    /// <summary>Pixels where the two pictures (of one size) differ by more than <paramref name="shades"/> in some channel.</summary>
    public static int PixelsFarApart(Screenshot a, Screenshot b, int shades)
    {
        int far = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Distance(a[x, y], b[x, y]) > shades) far++;
        return far;
    }

    public static int Distance(uint a, uint b)
    {
        int most = 0;
        for (int shift = 0; shift < 32; shift += 8)
            most = Math.Max(most, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        return most;
    }

    /// <summary>Pixels inside the rectangle whose colours differ between the two images.</summary>
    public static int CountDifferences(Screenshot a, Screenshot b, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Math.Min(a.Height, b.Height), y0 + height); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Math.Min(a.Width, b.Width), x0 + width); x++)
                if (a[x, y] != b[x, y]) count++;
        return count;
    }
}
