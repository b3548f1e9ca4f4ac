namespace Numbloom.Desktop;

public enum RewardServiceMode { Open, Closed, Failing, Refusing }

public enum AdFillMode { Fill, NoFill, Fail }

/// <summary>Everything the command line decides; the game and the sandboxes read it at start-up.</summary>
public sealed record HostOptions
{
    public string DataDir { get; init; } = DefaultDataDir();
    public int? Seed { get; init; }
    /// <summary>Window size in pixels; null picks 9:16 at about 85 % of the monitor height.</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG written from the last frame before quitting.</summary>
    public string? Screenshot { get; init; }
    public bool Gallery { get; init; }
    public RewardServiceMode RewardService { get; init; } = RewardServiceMode.Open;
    public AdFillMode Ads { get; init; } = AdFillMode.Fill;
    public bool ShortAds { get; init; }
    /// <summary>Print the game's machine-readable report lines on standard output.</summary>
    public bool Report { get; init; }
    /// <summary>Draw every shape, glyph and picture on its own rather than from the shared texture.</summary>
    public bool PlainDrawing { get; init; }
    /// <summary>Every frame advances exactly 1/60 s of game and real time, so a run repeats to the pixel.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Hours added to the wall clock the game reads (a testing aid: tomorrow's daily rewards today).</summary>
    public double ClockOffsetHours { get; init; }

    /// <summary>The most --clock-offset may move the clock either way: ten years.</summary>
    public const double MaxClockOffsetHours = 24 * 366 * 10;

    /// <summary>$XDG_DATA_HOME/numbloom, or ~/.local/share/numbloom.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "numbloom");
    }

    /// <summary>Parses "WxH" (also "W×H" or "WXH"); both sides 64..16384.</summary>
    public static bool TryParseWindowSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return false;
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }
}
