/*
 * Drives the command line from arguments to outcome: Run parses them with a handler that only
 * records the options it gets, then returns exit code, options, output and error lines as one
 * Outcome. Tables of bad and good lines feed two theories with opposite results: a refused line
 * exits with 1, leaves the handler uncalled and prints its messages plus the help, while an
 * accepted one exits with 0 and hands over options that satisfy a predicate. The other tests fix
 * the help, the version and the suggestions for misspelt names. Expected texts are compared
 * literally, so rewording a message means changing it here too.
 */
using Xunit;

namespace Numbloom.Desktop.Tests;

/// <summary>How the command line reads, what it refuses and what it says then.</summary>
public sealed class HostCommandLineTests
{
    /// <summary>
    /// Options stays null unless the handler was called, which is how the tests tell a refusal or a
    /// help page from a run.
    /// </summary>
    private sealed record Outcome(int ExitCode, HostOptions? Options, string Output, string[] Errors);

    private static Outcome Run(params string[] args)
    {
        HostOptions? seen = null;
        var output = new StringWriter();
        var error = new StringWriter();
        // The handler returns 0 whatever it receives, so any other exit code comes from parsing or
        // checking the line.
        int code = HostCommandLine.Build(o => { seen = o; return 0; }).Parse(args).Invoke(output, error);
        // Trimming removes the '\r' that a Windows line end leaves after the split, and blank
        // lines are dropped, so the messages compare one by one on each platform.
        var errors = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Outcome(code, seen, output.ToString(), errors);
    }

    /// <summary>
    /// Each row pairs the arguments with the complete list of error lines in their expected order.
    /// Refused values are quoted back exactly as typed, such as ' 5' with its space or 'ALWAYS' in
    /// capitals. After a bare "--" the words count as plain arguments, so "--frames" there is
    /// reported as unrecognized instead of being read as an option.
    /// </summary>
    public static TheoryData<string[], string[]> BadLines => new()
    {
        { ["--frames"], ["Required argument missing for option: '--frames'."] },
        { ["--seed="], ["Required argument missing for option: '--seed'."] },
        { ["--seed", "1", "--seed", "2"], ["Option '--seed' expects a single argument but 2 were provided."] },
        { ["--gallery", "true", "--gallery", "false"], ["Option '--gallery' expects a single argument but 2 were provided."] },
        { ["--no-such-option"], ["Unrecognized command or argument '--no-such-option'."] },
        { ["--gallery", "maybe"], ["Unrecognized command or argument 'maybe'."] },
        { ["--gallery=maybe"], ["Unrecognized command or argument 'maybe'."] },
        { ["--", "--frames", "3"], ["Unrecognized command or argument '--frames'.", "Unrecognized command or argument '3'."] },
        { ["--window", "big"], ["--window expects WIDTHxHEIGHT such as 540x960, not 'big'"] },
        { ["--frames", "0"], ["--frames expects a whole number of at least 1, not '0'"] },
        { ["--seed", " 5"], ["--seed expects a whole number such as 7 (from -2147483648 to 2147483647), not ' 5'"] },
        { ["--ads", "ALWAYS"], ["--ads expects one of fill, nofill, fail, not 'ALWAYS'"] },
        { ["--reward-service", "sometimes"], ["--reward-service expects one of open, closed, failing, refusing, not 'sometimes'"] },
        { ["--screenshot", ""], ["--screenshot expects the path of a file, not an empty text"] },
        // A forgotten path: the option after it is not taken for a folder's name.
        { ["--data-dir", "--frames", "5"], ["Unrecognized command or argument '5'.", "--data-dir expects the path of a folder, not the option '--frames'"] },
        { ["--screenshot", "--seed=3"], ["--screenshot expects the path of a file, not the option '--seed=3'"] },
        { ["--clock-offset", "1e9"], ["--clock-offset expects a number of hours such as 24 or -1.5 (at most 87840 either way), not '1e9'"] },
        // A value option takes the next word whatever it is; words left over are told first, then the options in help's order.
        {
            ["--frames", "many", "--window", "1x1", "--seed", "--report", "3"],
            [
                "Unrecognized command or argument '3'.",
                "--seed expects a whole number such as 7 (from -2147483648 to 2147483647), not '--report'",
                "--window expects WIDTHxHEIGHT such as 540x960, not '1x1'",
                "--frames expects a whole number of at least 1, not 'many'",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_refused_with_their_messages_and_the_help(string[] args, string[] messages)
    {
        var outcome = Run(args);

        Assert.Equal(1, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Equal(messages, outcome.Errors);
        // Only the end is compared because other text may come before the help: for
        // "--no-such-option" that is an empty line, for a near miss a list of suggestions.
        Assert.EndsWith(HostCommandLine.HelpText(), outcome.Output);
    }

    /// <summary>
    /// The rows cover the accepted spellings: a value may follow a space, "=" or ":", and "TRUE"
    /// and "REFUSING" match in any case. "-5" is taken as the seed's value, not as an option. Only
    /// the first "=" separates, so "--data-dir=a=b" names the folder "a=b". A switch without a
    /// value may be repeated, unlike "--gallery true --gallery false".
    /// </summary>
    public static TheoryData<string[], Func<HostOptions, bool>> GoodLines => new()
    {
        { ["--window=540x960", "--frames:30"], o => o.Window == (540, 960) && o.Frames == 30 },
        { ["--seed", "-5"], o => o.Seed == -5 },
        { ["--gallery", "false", "--report"], o => !o.Gallery && o.Report },
        { ["--short-ads=TRUE", "--fixed-step", "--fixed-step"], o => o.ShortAds && o.FixedStep },
        { ["--reward-service", "REFUSING", "--ads=nofill"], o => o.RewardService == RewardServiceMode.Refusing && o.Ads == AdFillMode.NoFill },
        { ["--data-dir=a=b"], o => o.DataDir == Path.GetFullPath("a=b") },
        // An empty data folder reaches the folder check, which refuses it with its own exit code.
        { ["--data-dir", ""], o => o.DataDir == "" },
        { ["--clock-offset", "-1.5", "--"], o => o.ClockOffsetHours == -1.5 },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_run_with_what_they_say(string[] args, Func<HostOptions, bool> expected)
    {
        var outcome = Run(args);

        // Exit code and errors are checked before the predicate, so a line refused by mistake
        // fails here and not on null options below.
        Assert.Equal(0, outcome.ExitCode);
        Assert.Empty(outcome.Errors);
        Assert.True(expected(outcome.Options!));
    }

    /// <summary>
    /// The row with "--frames 0" would be refused on its own, but help suppresses that check. With
    /// both "--version" and "--help" given, the later one decides.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--frames", "0", "--help")]
    [InlineData("--version", "--help")]
    public void Help_shows_instead_of_running_or_refusing(params string[] args)
    {
        var outcome = Run(args);

        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Empty(outcome.Errors);
        Assert.Equal(HostCommandLine.HelpText(), outcome.Output);
    }

    [Fact]
    public void The_version_shows_when_named_last()
    {
        // Here "--version" comes after "--help" and wins, the reverse of the help test's last row.
        // The bad "--frames 0" does not turn the exit code into 1 either.
        var outcome = Run("--help", "--frames", "0", "--version");

        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Equal(HostCommandLine.VersionText() + Environment.NewLine, outcome.Output);
        // Without this, an empty version text would still pass the comparison above.
        Assert.NotEmpty(HostCommandLine.VersionText());
    }

    [Fact]
    public void Help_lists_every_option_in_one_column_with_its_defaults()
    {
        var lines = HostCommandLine.HelpText().Split(Environment.NewLine);

        Assert.Equal(["Description:", "  " + HostCommandLine.Description, "", "Usage:", "  numbloom [options]", "", "Options:"], lines[..7]);
        // The home folder appears as "~", so the expected line does not depend on who runs the
        // test. The padding follows the longest entry, "--reward-service" with its four choices,
        // so a longer one would shift the whole column.
        Assert.Contains("  --data-dir <DIR>                                 Folder for saved progress, service data and the log (default: ~/.local/share/numbloom)", lines);
        Assert.Contains("  --reward-service <open|closed|failing|refusing>  Sandbox cash-reward service: open, closed, failing, or refusing every redeem request [default: Open]", lines);
        Assert.Contains("  --gallery                                        Open the developer gallery of engine visuals", lines);
        Assert.Contains("  -?, -h, --help                                   Show help and usage information", lines);
        // Seven heading lines, then 15 option lines (13 of the program's own plus help and
        // version), then two trailing elements from the split. Adding an option means raising the
        // 15.
        Assert.Equal(7 + 15 + 2, lines.Length);
    }

    /// <summary>
    /// Option names are case-sensitive, so "--Frames" is unknown and merely gets "--frames"
    /// suggested.
    /// </summary>
    [Theory]
    [InlineData("--frame", "--frames")]
    [InlineData("--Frames", "--frames")]
    [InlineData("--shortads", "--short-ads")]
    [InlineData("-x", "-h")]
    public void A_misspelt_option_is_told_the_nearest_names(string word, string suggestion)
    {
        var outcome = Run(word);

        // The blank line right after the suggestion is part of the expected text, so a second
        // suggested name would fail the test.
        Assert.StartsWith($"'{word}' was not matched. Did you mean one of the following?{Environment.NewLine}{suggestion}{Environment.NewLine}{Environment.NewLine}",
            outcome.Output);
    }

    [Fact]
    public void A_word_far_from_every_name_gets_no_suggestion()
    {
        var outcome = Run("--no-such-option");

        // The empty line in front of the help remains even with nothing to suggest.
        Assert.Equal(Environment.NewLine + HostCommandLine.HelpText(), outcome.Output);
    }
}
