/*
 * Starts the real program as a child process and judges it by its exit code, its error output and
 * what it leaves on disk. Refusals go through RunToEnd, which gives the child no display, and
 * mostly through AssertOneLineWithoutTrace, which holds the message to a single plain line. The
 * tests that need a running game start it themselves on an available display, and those that need
 * a broken disk mount a scratch one; where either is missing they write a note and return, which
 * counts as a pass. Sharing the "Window" collection keeps these tests from running in parallel
 * with the other window tests.
 */
using Numbloom.Sandbox;
using Numbloom.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The program started on data folders it cannot use and with bad options: one plain line naming the
/// folder or the option, and the exit code that says which. These stop before any window opens.
/// </summary>
[Collection("Window")]
public sealed class DataFolderProcessTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets its own empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("numbloom-folder-").FullName;

    public DataFolderProcessTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has already given its verdict.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the program to its end without a display; its exit code and what it wrote to the terminal.</summary>
    private static (int Code, string Errors, IReadOnlyList<string> Lines) RunToEnd(params string[] arguments)
    {
        // An empty DISPLAY overrides whatever the test process inherited, so the outcome does not
        // depend on the desktop the tests run on.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = "" };
        using var program = NumbloomProcess.Start(DisplayKind.Current, arguments, environment);
        // The time limit turns a program that wrongly keeps running into a failure instead of a
        // hung test run.
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not stop");
        return (program.ExitCode, program.ErrorOutput, program.Lines);
    }

    private static void AssertOneLineWithoutTrace(string errors, params string[] contained)
    {
        // Blank entries are dropped, so a trailing newline does not count as a second line; no
        // output at all still fails the Single check below.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        foreach (var text in contained) Assert.Contains(text, line);
        Assert.DoesNotContain("Exception", line);
        Assert.DoesNotContain("System.", line);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_with_code_2_and_one_line_naming_it()
    {
        // The path exists but is a file; its content is compared afterwards to show that the
        // refusal did not overwrite it.
        string file = Path.Combine(_folder, "progress");
        File.WriteAllText(file, "mine");

        var run = RunToEnd("--data-dir", file);

        Assert.Equal(Program.DataFolderExitCode, run.Code);
        AssertOneLineWithoutTrace(run.Errors, file, "is a file");
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void An_empty_data_folder_is_refused_with_code_2_rather_than_read_as_the_default()
    {
        // The option is present with an empty value, which must be told apart from the option
        // being left out.
        var run = RunToEnd("--data-dir", "");

        Assert.Equal(Program.DataFolderExitCode, run.Code);
        AssertOneLineWithoutTrace(run.Errors, "empty path", "--data-dir");
    }

    [Fact]
    public void A_data_folder_under_a_file_stops_with_code_2_naming_the_file_in_the_way()
    {
        string file = Path.Combine(_folder, "progress");
        File.WriteAllText(file, "");

        // The message must name both paths: the folder asked for, progress/numbloom, and the
        // parent that blocks it, progress.
        var run = RunToEnd("--data-dir", Path.Combine(file, "numbloom"));

        Assert.Equal(Program.DataFolderExitCode, run.Code);
        AssertOneLineWithoutTrace(run.Errors, Path.Combine(file, "numbloom"), file + " is a file");
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_stops_with_code_3_and_leaves_the_folder_alone()
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // Known content, compared in full after the run, so that even a rewrite of the same values
        // in another layout would show.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\": 1, \"int\": {\"diamonds\": 77}}");
        // This test process holds the folder as a first copy would.
        using var first = DataFolderLock.TryAcquire(data);
        // Without the lock in hand the second copy would meet no rival, and the test would prove
        // nothing.
        Assert.NotNull(first);

        var run = RunToEnd("--data-dir", data);

        Assert.Equal(Program.FolderInUseExitCode, run.Code);
        AssertOneLineWithoutTrace(run.Errors, data, "already running");
        Assert.Equal("{\"version\": 1, \"int\": {\"diamonds\": 77}}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        // The refusal has to come before the log is opened, or the second copy would write into a
        // folder the first one owns.
        Assert.False(File.Exists(Path.Combine(data, "numbloom.log")));
    }

    [Theory]
    [InlineData("--screenshot", "", "--screenshot", "empty")]
    [InlineData("--seed", "abc", "--seed", "whole number")]
    [InlineData("--seed", "1.5", "--seed", "whole number")]
    [InlineData("--frames", "-3", "--frames", "whole number")]
    [InlineData("--window", "big", "--window", "540x960")]
    [InlineData("--ads", "many", "--ads", "fill, nofill, fail")]
    [InlineData("--reward-service", "on", "--reward-service", "open, closed, failing")]
    public void A_bad_option_value_is_named_with_the_form_it_expects(string option, string value, string named, string form)
    {
        // The data folder is usable and free, which leaves the option under test as the only
        // reason to stop.
        var run = RunToEnd("--data-dir", Path.Combine(_folder, "data"), option, value);

        Assert.NotEqual(0, run.Code);
        // Only the first line must carry the option and its expected form; further lines are
        // allowed, but the type-name checks below cover the whole error output.
        string first = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.Contains(named, first);
        Assert.Contains(form, first);
        Assert.DoesNotContain("System.", run.Errors);
        Assert.DoesNotContain("Int32", run.Errors);
    }

    [Fact]
    public void The_first_copy_keeps_running_while_a_second_is_turned_away()
    {
        var display = NumbloomProcess.AvailableDisplay();
        if (display == DisplayKind.None)
        {
            _output.WriteLine("SKIPPED: no display (DISPLAY is not set and xvfb-run is not installed)");
            return;
        }
        string data = Path.Combine(_folder, "data");
        using var first = NumbloomProcess.Start(display, new[] { "--data-dir", data, "--window", "360x640", "--reward-service", "closed" });
        // The second copy starts only after the first reports ready; started together, either
        // could win the folder and the result would be a matter of timing.
        Assert.NotNull(first.WaitForLine(l => l == "numbloom: ready", TimeSpan.FromSeconds(60)));

        var second = RunToEnd("--data-dir", data);

        Assert.Equal(Program.FolderInUseExitCode, second.Code);
        // Checked before Terminate, so it shows that the refused copy did not bring the first one
        // down.
        Assert.False(first.HasExited);
        first.Terminate();
        // A requested termination must end as an ordinary quit, with exit code 0 rather than a
        // kill status.
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, first.ExitCode);
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("a folder")]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_the_final_save_still_happens(string kind)
    {
        var display = NumbloomProcess.AvailableDisplay();
        if (display == DisplayKind.None)
        {
            _output.WriteLine("SKIPPED: no display (DISPLAY is not set and xvfb-run is not installed)");
            return;
        }
        string blocker = Path.Combine(_folder, "blocker");
        string shot;
        // Two ways to make the path unwritable: a folder already stands where the image should go,
        // or the image's parent, blocker, is a file, so blocker/frame.png cannot be created.
        if (kind == "a folder")
        {
            Directory.CreateDirectory(blocker);
            shot = blocker;
        }
        else
        {
            File.WriteAllText(blocker, "");
            shot = Path.Combine(blocker, "frame.png");
        }
        string data = Path.Combine(_folder, "data");

        // The frame limit lets the run end by itself, so it passes through its normal shutdown
        // without being terminated.
        using var program = NumbloomProcess.Start(display, new[]
        {
            "--data-dir", data, "--window", "360x640", "--reward-service", "closed", "--frames", "20", "--screenshot", shot,
        });
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)));

        // A failed screenshot is reported but does not change the exit code.
        Assert.Equal(0, program.ExitCode);
        // Other error lines are tolerated; exactly one may mention the screenshot, and it must
        // give the path.
        var refused = program.ErrorOutput.Split('\n').Where(l => l.Contains("screenshot", StringComparison.Ordinal)).ToArray();
        Assert.Contains(shot, Assert.Single(refused));
        Assert.Contains("quit", string.Join('\n', program.Lines));
        // Read back from disk after the process has ended: the folder was new, so a count of 1
        // means this run's save arrived.
        Assert.Equal(1, new Numbloom.Engine.Storage.PreferenceStore(data).GetInt("sessions"));
        // Everything the run left in its data folder is the player's alone.
        Assert.Equal(Numbloom.Engine.Storage.PrivateFiles.FolderMode, File.GetUnixFileMode(data));
        // The two Contains checks also guarantee that the loop over file modes has something to
        // examine. Only files directly in the folder are listed.
        var files = Directory.GetFiles(data);
        Assert.Contains(files, f => f.EndsWith("numbloom.log", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("sandbox_ad_device_id", StringComparison.Ordinal));
        foreach (var file in files) Assert.Equal(Numbloom.Engine.Storage.PrivateFiles.FileMode, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_read_only_data_folder_stops_with_code_2_naming_the_cause()
    {
        using var disk = ScratchDisk.TryMount(256);
        if (disk == null)
        {
            _output.WriteLine("SKIPPED: cannot mount a scratch file system here (needs root)");
            return;
        }
        string data = Path.Combine(disk.Path, "data");
        // The folder has to exist before the disk turns read-only, so the program meets a folder
        // it can find but not write to.
        Directory.CreateDirectory(data);
        disk.MakeReadOnly();

        var run = RunToEnd("--data-dir", data);

        Assert.Equal(Program.DataFolderExitCode, run.Code);
        AssertOneLineWithoutTrace(run.Errors, data, "not writable", "Read-only");
    }

    [Fact]
    public void On_a_full_disk_the_game_plays_on_tells_the_player_and_ends_cleanly()
    {
        var display = NumbloomProcess.AvailableDisplay();
        // With no display the mount is not attempted, so the single null check below covers both
        // missing requirements.
        using var disk = display == DisplayKind.None ? null : ScratchDisk.TryMount(256);
        if (disk == null)
        {
            _output.WriteLine("SKIPPED: needs a display and a scratch file system (root)");
            return;
        }
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        // Filled only after the folder is created, so the shortage hits the files the game writes,
        // not the creation of its folder.
        disk.Fill();

        using var program = NumbloomProcess.Start(display, new[]
        {
            "--data-dir", data, "--window", "540x960", "--reward-service", "closed", "--report", "--frames", "600",
        });
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(90)));

        Assert.Equal(0, program.ExitCode);
        string errors = program.ErrorOutput;
        // Two separate failures must both be survived: the log falls back to the terminal, and the
        // preference save is reported as failed.
        Assert.Contains("logging to the terminal only", errors);
        Assert.Contains("preference store: save to", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        // The dialog that tells of the failed save opened on the game screen.
        Assert.Contains("popup: DialogOneButton opened", program.Lines);
    }
}
