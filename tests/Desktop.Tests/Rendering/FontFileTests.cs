/*
 * Checks that FontFile exposes a file's exact bytes through a pointer and a size, and that TryOpen
 * answers null when there is nothing to read. Each test has its own temporary folder, deleted
 * afterwards.
 */
using Numbloom.Desktop.Rendering;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed unsafe class FontFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("numbloom-fontfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Maps_the_whole_file_and_lets_it_go_once()
    {
        var bytes = new byte[10_000];
        new Random(3).NextBytes(bytes);
        string path = Path.Combine(_folder, "font.ttf");
        File.WriteAllBytes(path, bytes);
        var file = FontFile.TryOpen(path);
        Assert.NotNull(file);
        Assert.Equal(bytes, new ReadOnlySpan<byte>(file!.Data, file.Size).ToArray());
        file.Dispose();
        // A repeated Dispose must do nothing, as the address no longer belongs to this object.
        file.Dispose();
        // The mapping is gone: the file can be replaced.
        File.Delete(path);
    }

    [Theory]
    [InlineData("missing.ttf", null)]
    [InlineData("empty.ttf", 0)]
    public void A_file_that_cannot_be_read_gives_no_font(string name, int? length)
    {
        string path = Path.Combine(_folder, name);
        // A null length leaves the file missing, while zero creates it without any bytes.
        if (length is { } n) File.WriteAllBytes(path, new byte[n]);
        Assert.Null(FontFile.TryOpen(path));
    }
}
