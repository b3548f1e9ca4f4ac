/*
 * Starts the built program as a separate process and judges it from outside, by its exit code, its
 * output lines, its screenshots and the sound it plays. Each run gets its own data folder below
 * the test's Folder. The click tests share one order: wait for the ready marker, click at a
 * position computed from the gallery layout, then wait for the printed click count. Only after
 * that do they look at the picture or the recording.
 */
using System.Numerics;
using Numbloom.Desktop.Gallery;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The real program in a real window: it renders the gallery, takes a mouse click sent through the X
/// server, and writes screenshots that are checked pixel by pixel. Runs on the current display, or under
/// Xvfb when there is none; says SKIPPED when neither can be had.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : WindowTestBase
{
    /// <summary>
    /// Passed to the program as its window size, and used again to convert layout positions to
    /// pixels and to check the screenshots, so these uses must agree.
    /// </summary>
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    public WindowTests(ITestOutputHelper output) : base(output, "numbloom-window-") { }

    private string[] GalleryArguments(string dataDir, params string[] more) =>
        new[] { "--gallery", "--window", $"{Width}x{Height}", "--data-dir", dataDir }.Concat(more).ToArray();

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_code_2()
    {
        // Started directly, not through NumbloomProcess.Start, which is given a display to run on;
        // here the child must have none.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(NumbloomProcess.ProgramPath);
        foreach (var a in GalleryArguments(Path.Combine(Folder, "data"))) start.ArgumentList.Add(a);
        // Both variables go, since either one could still lead the child to a display of the
        // machine running the test.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60000), "the program did not exit");

        Assert.Equal(DesktopHost.NoDisplayExitCode, process.ExitCode);
        Assert.Contains("numbloom: no display available (DISPLAY is not set)", stderr);
        // The ready marker must be absent: the program has to give up before it reports itself as
        // running.
        Assert.DoesNotContain(DesktopHost.ReadyMarker, stdout);
    }

    [Fact]
    public void Gallery_renders_and_counts_a_real_mouse_click()
    {
        if (Skip(out var display, needsClicks: false)) return;
        if (!NumbloomProcess.HasXdotool)
        {
            Output.WriteLine("SKIPPED: xdotool is not installed");
            return;
        }

        // Without a click: a fixed number of frames, then the last one is written out.
        string idleShot = Path.Combine(Folder, "idle.png");
        // The frame limit makes this run end by itself, so it needs no signal and gives the
        // picture to compare against.
        using (var idle = NumbloomProcess.Start(display, GalleryArguments(Path.Combine(Folder, "idle"), "--frames", "30", "--screenshot", idleShot)))
        {
            Assert.True(idle.WaitForExit(Generous), "the idle run did not finish");
            Assert.True(idle.ExitCode == 0, $"exit code {idle.ExitCode}\n{idle.ErrorOutput}");
            Assert.Contains(DesktopHost.ReadyMarker, idle.Lines);
        }

        // With a click: wait until the window is up, press the button through the X server, then quit.
        string clickedShot = Path.Combine(Folder, "clicked.png");
        using (var clicked = NumbloomProcess.Start(display, GalleryArguments(Path.Combine(Folder, "clicked"), "--screenshot", clickedShot)))
        {
            // A click sent before the window is up could be lost, so the marker comes first.
            Assert.True(clicked.WaitForLine(l => l == DesktopHost.ReadyMarker, Generous) != null,
                "no ready marker\n" + clicked.ErrorOutput);
            ClickButton(clicked);

            Assert.True(clicked.WaitForLine(l => l == GalleryScene.ClicksLinePrefix + "1", Generous) != null,
                "the click was not counted\n" + string.Join('\n', clicked.Lines));
            // The program is asked to quit only after the count was printed. Its screenshot is
            // read further down, once the process has exited.
            clicked.Terminate();
            Assert.True(clicked.WaitForExit(Generous), "the program did not quit on SIGTERM");
            Assert.True(clicked.ExitCode == 0, $"exit code {clicked.ExitCode}\n{clicked.ErrorOutput}");
            // One press must count once; a "2" would mean that the same click was handled twice.
            Assert.DoesNotContain(clicked.Lines, l => l == GalleryScene.ClicksLinePrefix + "2");
        }

        var before = Screenshot.Load(idleShot);
        var after = Screenshot.Load(clickedShot);
        Assert.Equal((Width, Height), (before.Width, before.Height));
        Assert.Equal((Width, Height), (after.Width, after.Height));
        // Text, gradients and anti-aliased edges give a frame thousands of colours; a blank one has one.
        Assert.True(before.DistinctColours() > 200, $"idle frame looks blank ({before.DistinctColours()} colours)");
        Assert.True(after.DistinctColours() > 200, $"clicked frame looks blank ({after.DistinctColours()} colours)");

        // Only the label's rectangle is compared, so a change elsewhere in the window, at the
        // button for example, cannot make the test pass.
        var (x, y, w, h) = PixelBox(GalleryLayout.ClicksLabelCentre, GalleryLayout.ClicksLabelSize);
        int changed = Screenshot.CountDifferences(before, after, x, y, w, h);
        Output.WriteLine($"label region {x},{y} {w}x{h}: {changed} pixels changed");
        Assert.True(changed > 20, "the clicks label looks the same after the click");
    }

    [Fact]
    public void A_click_plays_its_sound_into_the_sound_server()
    {
        if (Skip(out var display, needsClicks: false)) return;
        if (!NumbloomProcess.HasXdotool || !SoundServer.Available)
        {
            Output.WriteLine("SKIPPED: needs xdotool, pulseaudio, pactl and parec");
            return;
        }
        // Declared before the program, so it is disposed after it: the server outlives the client
        // that plays into it.
        using var sound = SoundServer.Start();
        if (sound == null)
        {
            Output.WriteLine("SKIPPED: the PulseAudio server would not start");
            return;
        }

        using var program = NumbloomProcess.Start(display, GalleryArguments(Path.Combine(Folder, "sound")), sound.Environment);
        Assert.True(program.WaitForLine(l => l == DesktopHost.ReadyMarker, Generous) != null, "no ready marker\n" + program.ErrorOutput);
        // The program must not have reported that it runs without sound; otherwise the recording
        // would stay quiet for a reason unrelated to the click.
        Assert.DoesNotContain(program.Lines, l => l.Contains("running silent"));
        // Recording has to run before the click, or the short sound could be over before capture
        // begins. StartRecording returns true only once data is arriving.
        Assert.True(sound.StartRecording(), "parec recorded nothing from the null sink");
        ClickButton(program);
        Assert.True(program.WaitForLine(l => l == GalleryScene.ClicksLinePrefix + "1", Generous) != null, "the click was not counted");
        // The sound is 0.1 s long; the server delivers what it mixed with some latency.
        Thread.Sleep(1500);
        int peak = sound.StopRecordingAndMeasurePeak();

        Output.WriteLine($"recorded peak {peak}");
        // 1000 is about 3 % of 16-bit full scale, while an untouched null sink records silence.
        Assert.True(peak > 1000, $"nothing audible reached the sound server (peak {peak})");
    }

    /// <summary>
    /// Converts the button's layout position to window pixels; this holds only for a window opened
    /// at Width x Height.
    /// </summary>
    private static void ClickButton(NumbloomProcess program)
    {
        var button = DesktopHost.CanvasToPixels(GalleryLayout.ButtonCentre, Width, Height);
        program.Click(button.X, button.Y);
    }

    private static (int X, int Y, int W, int H) PixelBox(Vector2 centre, Vector2 size)
    {
        // Canvas y grows upwards, so the top left corner is half the width to the left and half
        // the height added.
        var topLeft = DesktopHost.CanvasToPixels(centre + new Vector2(-size.X, size.Y) / 2f, Width, Height);
        // 960 / 1920 gives 0.5, so a 300 x 80 canvas area becomes 150 x 40 pixels. The casts cut
        // off fractions.
        float scale = Height / 1920f;
        return ((int)topLeft.X, (int)topLeft.Y, (int)(size.X * scale), (int)(size.Y * scale));
    }
}
