/*
 * Checks the --clock-offset option from command-line text to host options, and the shifted clock
 * by itself, without starting a game: the parser is given a callback that only records the options
 * it receives.
 */
using Numbloom.Engine;
using Xunit;

namespace Numbloom.Desktop.Tests;

/// <summary>--clock-offset: a testing aid that moves the wall clock the game reads.</summary>
public sealed class ClockOffsetOptionTests
{
    private static (int exitCode, HostOptions? options) Parse(params string[] args)
    {
        // Stays null when the parser refuses the arguments, since the callback then does not run.
        HostOptions? seen = null;
        int code = HostCommandLine.Build(o => { seen = o; return 0; }).Parse(args).Invoke();
        return (code, seen);
    }

    [Theory]
    [InlineData(new string[0], 0d)]
    [InlineData(new[] { "--clock-offset", "24" }, 24d)]
    [InlineData(new[] { "--clock-offset", "-48" }, -48d)]
    [InlineData(new[] { "--clock-offset", "1.5" }, 1.5d)]
    public void Hours_reach_the_host_options(string[] args, double hours)
    {
        var (code, options) = Parse(args);
        Assert.Equal(0, code);
        Assert.Equal(hours, options!.ClockOffsetHours);
    }

    /// <summary>
    /// 1e9 is a well-formed number yet refused, so size is checked as well as form.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e9")]
    [InlineData("1,5")]
    public void Hours_that_are_no_usable_number_do_not_start_the_game(string text)
    {
        var (code, options) = Parse("--clock-offset", text);
        Assert.NotEqual(0, code);
        Assert.Null(options);
    }

    [Fact]
    public void The_shifted_clock_follows_its_source_a_fixed_span_on()
    {
        // Starting at 23:30 makes the 45 minutes cross midnight, to 00:15, so the date must roll
        // over too.
        var source = new ManualWallClock(new DateTime(2026, 12, 23, 23, 30, 0));
        var shifted = new ShiftedWallClock(source, TimeSpan.FromHours(24));
        Assert.Equal(new DateTime(2026, 12, 24, 23, 30, 0), shifted.Now);
        source.Advance(TimeSpan.FromMinutes(45));
        Assert.Equal(new DateTime(2026, 12, 25, 0, 15, 0), shifted.Now);
    }
}
