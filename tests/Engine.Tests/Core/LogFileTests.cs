/*
 * Checks the process-wide log file against real files: falling back when it can't be written,
 * rolling over by size, and keeping permissions tight. xUnit makes a new instance for each test,
 * so the constructor and Dispose wrap every test with its own temporary folder and a silenced
 * console. Because Log is static, the class belongs to a collection that doesn't run in parallel
 * with others.
 */
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Engine.Tests.Core;

/// <summary>The log file: owner-only, rolled over at 1 MB, and never a reason for a log call to throw.</summary>
[Collection(LogFileCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("log-test-");
    /// <summary>
    /// Holds the console setting found at the start, so Dispose can put it back for later tests.
    /// </summary>
    private readonly bool _console = Log.WriteToConsole;

    public LogFileTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        // Close first: Windows refuses to delete a folder while a file inside it is open.
        Log.CloseFile();
        Log.WriteToConsole = _console;
        _folder.Delete(recursive: true);
    }

    private string LogPath => Path.Combine(_folder.FullName, Log.FileName);

    [Fact]
    public void A_log_file_the_disk_refuses_falls_back_to_the_terminal_and_logging_goes_on()
    {
        // The device exists on Linux; elsewhere the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        // Every write to /dev/full fails as a full disk does.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var seen = new List<string>();
        // The lock keeps the list intact should messages arrive from several threads.
        Action<LogLevel, string> sink = (_, text) => { lock (seen) seen.Add(text); };
        Log.AddSink(sink);
        try
        {
            Log.OpenFile(_folder.FullName);
            for (int i = 0; i < 5; i++) Log.Error("save failed " + i);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // A null path shows that the log gave up on the file, while the last message still reached
        // the sink.
        Assert.Null(Log.FilePath);
        Assert.Contains("save failed 4", seen);
    }

    [Fact]
    public void Opening_a_log_in_a_folder_that_cannot_exist_says_false_and_logging_goes_on()
    {
        string file = Path.Combine(_folder.FullName, "plain");
        // A plain file stands where a parent folder would be needed, so the subfolder can't be
        // created on any platform.
        File.WriteAllText(file, "");
        Assert.False(Log.OpenFile(Path.Combine(file, "sub")));
        Log.Warning("still fine");
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void The_file_rolls_over_at_one_megabyte_keeping_three_old_ones_all_owner_only()
    {
        Assert.True(Log.OpenFile(_folder.FullName));
        string line = new('x', 1000);
        // A little over 4.5 MB: the current file and three full old ones; the oldest was dropped.
        for (int i = 0; i < 4700; i++) Log.Message(line);
        Log.CloseFile();

        var files = _folder.GetFiles().Select(f => f.Name).Order().ToArray();
        Assert.Equal(new[] { "numbloom.log", "numbloom.log.1", "numbloom.log.2", "numbloom.log.3" }, files);
        foreach (var name in files)
        {
            var path = Path.Combine(_folder.FullName, name);
            // The margin of 1100 bytes leaves room for one more line, 1000 characters plus
            // whatever the log adds around it, to carry a file past the limit.
            Assert.True(new FileInfo(path).Length <= PrivateFiles.RollOverBytes + 1100, name);
            if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void An_existing_world_readable_log_is_made_owner_only_when_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(LogPath, "old\n");
        // Group and others may read the file at first; opening must narrow that to
        // PrivateFiles.FileMode.
        File.SetUnixFileMode(LogPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(Log.OpenFile(_folder.FullName));
        Log.Message("new");
        Log.CloseFile();
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(LogPath));
        // The earlier text is still at the front, so opening appends rather than truncates.
        Assert.StartsWith("old\n", File.ReadAllText(LogPath));
    }
}

/// <summary>Tests that open the one process-wide log file run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "log file";
}
