/*
 * Checks how argument texts become HostOptions and what the host derives from them. Parse runs the
 * whole command line with a handler that keeps the options, so null options mean the game would
 * not have started. Window sizes, the sandbox settings and the mapping between window pixels and
 * canvas are tested by calling their static methods directly. Message texts are not compared here,
 * only results.
 */
using System.Numerics;
using Numbloom.Sandbox;
using Xunit;

namespace Numbloom.Desktop.Tests;

public sealed class HostOptionsTests
{
    /// <summary>
    /// The separator may be "x", "X" or "×", and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 720×1280 ", 720, 1280)]
    public void Window_sizes_parse(string text, int width, int height)
    {
        Assert.True(HostOptions.TryParseWindowSize(text, out var size));
        Assert.Equal((width, height), size);
    }

    /// <summary>
    /// The first rows break the form: a missing side, a third part, a sign. "10x10" and "99999x960"
    /// are well formed, so those must fail on their size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("x960")]
    [InlineData("540x960x3")]
    [InlineData("-540x960")]
    [InlineData("10x10")]
    [InlineData("99999x960")]
    public void Bad_window_sizes_are_refused(string text) => Assert.False(HostOptions.TryParseWindowSize(text, out _));

    private static (int exitCode, HostOptions? options) Parse(params string[] args)
    {
        HostOptions? seen = null;
        int code = HostCommandLine.Build(o => { seen = o; return 0; }).Parse(args).Invoke();
        return (code, seen);
    }

    /// <summary>
    /// The values differ from those the defaults test expects, so an option that got lost on the
    /// way would show up here.
    /// </summary>
    [Fact]
    public void Every_option_reaches_the_host_options()
    {
        var (code, options) = Parse("--data-dir", "some/dir", "--seed", "42", "--window", "540x960", "--frames", "30",
            "--screenshot", "out/shot.png", "--gallery", "--reward-service", "failing", "--ads", "nofill", "--short-ads", "--report", "--plain-drawing");

        Assert.Equal(0, code);
        Assert.NotNull(options);
        // A relative path arrives as a full one, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("some/dir"), options!.DataDir);
        Assert.Equal(42, options.Seed);
        Assert.Equal((540, 960), options.Window);
        Assert.Equal(30, options.Frames);
        Assert.Equal(Path.GetFullPath("out/shot.png"), options.Screenshot);
        Assert.True(options.Gallery);
        Assert.Equal(RewardServiceMode.Failing, options.RewardService);
        Assert.Equal(AdFillMode.NoFill, options.Ads);
        Assert.True(options.ShortAds);
        Assert.True(options.PlainDrawing);
        Assert.True(options.Report);
    }

    [Fact]
    public void Defaults_run_the_open_services_in_the_data_home()
    {
        var (code, options) = Parse();

        Assert.Equal(0, code);
        Assert.Equal(HostOptions.DefaultDataDir(), options!.DataDir);
        Assert.EndsWith(Path.Combine("", "numbloom"), options.DataDir);
        // Null stands for "not given" in Window, Frames and Screenshot.
        Assert.Null(options.Window);
        Assert.Null(options.Frames);
        Assert.Null(options.Screenshot);
        Assert.Equal(RewardServiceMode.Open, options.RewardService);
        Assert.Equal(AdFillMode.Fill, options.Ads);
        Assert.False(options.ShortAds);
        Assert.False(options.PlainDrawing);
        Assert.False(options.Report);
    }

    /// <summary>
    /// Follows a word through two enums: the command line yields a RewardServiceMode, which
    /// SandboxSettingsFor turns into the sandbox's RewardServiceStartMode. A new mode needs its
    /// place in both, and a row here.
    /// </summary>
    [Theory]
    [InlineData("open", RewardServiceStartMode.Open)]
    [InlineData("closed", RewardServiceStartMode.Closed)]
    [InlineData("failing", RewardServiceStartMode.Failing)]
    [InlineData("refusing", RewardServiceStartMode.Refusing)]
    public void Each_reward_service_switch_starts_the_sandbox_that_way(string word, RewardServiceStartMode mode)
    {
        var (code, options) = Parse("--reward-service", word);

        Assert.Equal(0, code);
        Assert.Equal(mode, Program.SandboxSettingsFor(options!).RewardService);
    }

    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--reward-service", "sometimes")]
    [InlineData("--ads", "always")]
    [InlineData("--no-such-option")]
    public void Bad_command_lines_do_not_start_the_game(params string[] args)
    {
        var (code, options) = Parse(args);

        Assert.NotEqual(0, code);
        Assert.Null(options);
    }

    /// <summary>
    /// The canvas spans -540 to 540 across and -960 to 960 upwards in a 9:16 window. At 540x960 one
    /// pixel is two units, so pixel (0, 0) becomes (-540, 960); at 1080x1920 it is one unit. In the
    /// wider 1000x960 window the bottom edge still lands on -960 and the middle column on 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 270, 480, 0, 0)]
    [InlineData(540, 960, 0, 0, -540, 960)]
    [InlineData(540, 960, 540, 960, 540, -960)]
    [InlineData(1080, 1920, 540, 0, 0, 960)]
    [InlineData(1000, 960, 500, 960, 0, -960)]
    public void Window_pixels_map_to_the_canvas_y_up_from_its_centre(int width, int height, float px, float py, float cx, float cy)
    {
        var canvas = DesktopHost.PixelsToCanvas(new Vector2(px, py), width, height);

        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        // Mapping back must return the starting pixel to three decimals, so the two methods have
        // to change together.
        var back = DesktopHost.CanvasToPixels(canvas, width, height);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }
}
