/*
 * Checks that DataFolder.Prepare restricts a folder and its contents to their owner, and that
 * DataFolderLock gives a folder to one holder at a time. Prepare reports through its result: null
 * when the folder is ready, otherwise a problem. Each test works below its own temporary root,
 * which Dispose removes.
 */
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

/// <summary>The data folder made private and held by one process.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("numbloom-datafolder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_prepared_folder_is_owner_only_and_so_is_everything_already_in_it()
    {
        // Unix file modes do not exist on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(folder, "ledger"));
        // 644 in octal: the owner reads and writes, others read. The folder variant below adds the
        // execute bits and becomes 755, as a folder cannot be entered without them.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode openFolder = open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, openFolder);
        File.SetUnixFileMode(Path.Combine(folder, "ledger"), openFolder);
        // One of the files lies in the subfolder, so the test fails if only the top level is
        // handled.
        foreach (var name in new[] { "numbloom.log", "analytics.jsonl", "sandbox_ad_device_id", Path.Combine("ledger", "cash.db") })
        {
            File.WriteAllText(Path.Combine(folder, name), "x");
            File.SetUnixFileMode(Path.Combine(folder, name), open);
        }
        // A link to a file elsewhere is not followed: the other file is not ours to change.
        string elsewhere = Path.Combine(_root, "elsewhere.txt");
        File.WriteAllText(elsewhere, "x");
        File.SetUnixFileMode(elsewhere, open);
        File.CreateSymbolicLink(Path.Combine(folder, "link"), elsewhere);

        Assert.Null(DataFolder.Prepare(folder));

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(folder, "ledger")));
        // The link is left out of this loop; the file it points to is checked just below and must
        // still have its open mode.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("link")))
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(file));
        Assert.Equal(open, File.GetUnixFileMode(elsewhere));
        // The exact list shows that Prepare neither removed an entry nor left one of its own
        // behind. It is sorted because a directory listing has no guaranteed order.
        Assert.Equal(new[] { "analytics.jsonl", "ledger", "link", "numbloom.log", "sandbox_ad_device_id" },
            Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_missing_folder_is_made_owner_only()
    {
        // Neither "a" nor "b" exists, so the parent has to be created as well; the mode is checked
        // on the innermost folder.
        string folder = Path.Combine(_root, "a", "b");
        Assert.Null(DataFolder.Prepare(folder));
        Assert.True(Directory.Exists(folder));
        if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void No_folder_is_a_problem(string folder) => Assert.NotNull(DataFolder.Prepare(folder));

    [Fact]
    public void One_lock_per_folder_until_it_is_let_go()
    {
        string folder = Path.Combine(_root, "data");
        Directory.CreateDirectory(folder);

        // While the first lock is held, a second attempt returns null even in the same process.
        // The path ending in "/." counts as the same folder, whereas the parent does not count as
        // held.
        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.True(DataFolderLock.IsHeldHere(folder));
            Assert.True(DataFolderLock.IsHeldHere(folder + "/."));
            Assert.Null(DataFolderLock.TryAcquire(folder));
            Assert.False(DataFolderLock.IsHeldHere(_root));
        }

        Assert.False(DataFolderLock.IsHeldHere(folder));
        // Leaving the using block released the lock, so the folder can be taken again.
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
