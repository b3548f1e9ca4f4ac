using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// What every window test starts from: a data folder of its own, made fresh and removed after, and a check
/// that says SKIPPED (and why) when the display, clicks or sound it needs cannot be had.
/// </summary>
public abstract class WindowTestBase : IDisposable
{
    protected WindowTestBase(ITestOutputHelper output, string folderPrefix)
    {
        Output = output;
        Folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected ITestOutputHelper Output { get; }

    protected string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    protected bool Skip(out DisplayKind display, bool needsClicks = true, bool needsSound = false)
    {
        display = NumbloomProcess.AvailableDisplay();
        if (display == DisplayKind.None)
        {
            Output.WriteLine("SKIPPED: no display (DISPLAY is not set and xvfb-run is not installed)");
            return true;
        }
        if (needsClicks && !NumbloomProcess.HasXdotool)
        {
            Output.WriteLine("SKIPPED: xdotool is not installed");
            return true;
        }
        if (needsSound && !SoundServer.Available)
        {
            Output.WriteLine("SKIPPED: needs pulseaudio, pactl and parec");
            return true;
        }
        return false;
    }
}
