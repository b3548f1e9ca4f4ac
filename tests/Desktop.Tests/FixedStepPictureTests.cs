using System.Globalization;
using Numbloom.Engine.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// Screenshots of runs with --fixed-step, where every frame is 1/60 s of play: one seed and one frame count
/// give the same pixels, so whole screenshots can be compared across runs and drawing modes.
/// </summary>
[Collection("Window")]
public sealed class FixedStepPictureTests : WindowTestBase
{
    private const int Frames = 420;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    private int _runs;

    public FixedStepPictureTests(ITestOutputHelper output) : base(output, "numbloom-fixed-") { }

    [Fact]
    public void One_seed_gives_byte_identical_screenshots_and_another_seed_another_board()
    {
        if (Skip(out var display, needsClicks: false)) return;
        byte[] first = File.ReadAllBytes(Run(display, 7, "540x960"));
        byte[] again = File.ReadAllBytes(Run(display, 7, "540x960"));
        byte[] other = File.ReadAllBytes(Run(display, 8, "540x960"));
        Assert.True(first.AsSpan().SequenceEqual(again), "two runs of seed 7 wrote different screenshots");
        Assert.False(first.AsSpan().SequenceEqual(other), "seeds 7 and 8 wrote the same screenshot");
    }

    /// <summary>
    /// The shared texture against every item drawn on its own, at shapes where a picture's region sits at a
    /// fraction of a pixel and would pick up its neighbour in the texture (a seam between tiles).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 900)]
    [InlineData(400, 960)]
    [InlineData(1280, 720)]
    public void The_shared_texture_board_matches_plain_drawing(int width, int height)
    {
        if (Skip(out var display, needsClicks: false)) return;
        string size = $"{width}x{height}";
        var shared = Screenshot.Load(Run(display, 7, size));
        var plain = Screenshot.Load(Run(display, 7, size, "--plain-drawing"));
        Assert.Equal(width, shared.Width);
        AssertLooksLikePlain(shared, plain, size, "the shared texture");
    }

    /// <summary>
    /// Frames in which much of the window moves (the game scene arriving, the first-run tour dimming the
    /// board and bringing its card in) start their changed parts from a floor of the draws that stay put.
    /// Caught mid-animation, the window must still match every item drawn on its own.
    /// </summary>
    [Theory]
    [InlineData(186)]
    [InlineData(200)]
    [InlineData(218)]
    public void Busy_frames_drawn_over_a_floor_match_plain_drawing(int frames)
    {
        if (Skip(out var display, needsClicks: false)) return;
        string keptShot = RunFor(display, 7, "540x960", frames, returningPlayer: false, out string keptFolder);
        string plainShot = RunFor(display, 7, "540x960", frames, returningPlayer: false, out _, "--plain-drawing");
        string log = File.ReadAllText(Path.Combine(keptFolder, "data", "numbloom.log"));
        Assert.Contains("floors made", log);
        AssertLooksLikePlain(Screenshot.Load(keptShot), Screenshot.Load(plainShot), $"frame {frames}", "drawing over the floor");
    }

    /// <summary>
    /// On an idle board the hinted tile shakes and the calendar button swells: small areas that start from
    /// the floor too. Caught mid-shake, the window must still match plain drawing.
    /// </summary>
    [Theory]
    [InlineData(750)]
    [InlineData(765)]
    public void Small_changes_drawn_over_a_floor_match_plain_drawing(int frames)
    {
        if (Skip(out var display, needsClicks: false)) return;
        var kept = Screenshot.Load(RunFor(display, 7, "540x960", frames, returningPlayer: true, out _));
        var plain = Screenshot.Load(RunFor(display, 7, "540x960", frames, returningPlayer: true, out _, "--plain-drawing"));
        AssertLooksLikePlain(kept, plain, $"frame {frames}", "drawing over the floor");
    }

    /// <summary>
    /// Fewer than one pixel in a thousand clearly apart from plain drawing: masks are made a little larger
    /// than drawn, so edges may differ by a shade, but a seam, a stale or a missing item differs along its
    /// whole length.
    /// </summary>
    private void AssertLooksLikePlain(Screenshot drawn, Screenshot plain, string what, string how)
    {
        int far = Screenshot.PixelsFarApart(drawn, plain, 40), total = drawn.Width * drawn.Height;
        Output.WriteLine($"{what}: pixels far apart: {far} of {total}");
        Assert.True(far < total / 1000, $"{what}: {far} pixels differ clearly between {how} and plain drawing");
    }

    private string Run(DisplayKind display, int seed, string window, params string[] more) =>
        RunFor(display, seed, window, Frames, returningPlayer: true, out _, more);

    private string RunFor(DisplayKind display, int seed, string window, int frames, bool returningPlayer, out string folder,
        params string[] more)
    {
        folder = Path.Combine(Folder, "run" + _runs++);
        var store = new PreferenceStore(Path.Combine(folder, "data"));
        // A returning player: the first-run tour would cover the board.
        if (returningPlayer) store.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        Assert.True(store.Save(), "could not write the preference store");
        string shot = Path.Combine(folder, "frame.png");
        var arguments = new List<string>
        {
            "--fixed-step", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", window,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"), "--reward-service", "closed",
        };
        arguments.AddRange(more);
        using var program = NumbloomProcess.Start(display, arguments);
        Assert.True(program.WaitForExit(Generous), "the program did not finish its frames");
        Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}\n{program.ErrorOutput}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return shot;
    }
}
