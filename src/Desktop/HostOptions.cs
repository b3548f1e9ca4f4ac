using System.CommandLine;
using System.CommandLine.Parsing;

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

/// <summary>The program's command line.</summary>
public static class HostCommandLine
{
    public static RootCommand Build(Func<HostOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for saved progress, service data and the log (default: ~/.local/share/numbloom)",
            HelpName = "DIR",
            // An empty one is kept as it is, for the data folder's own check to refuse (exit code 2).
            CustomParser = r => r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value) ? "" : ParsePath(r, "a folder"),
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed for every random draw, for repeatable runs", HelpName = "N", CustomParser = ParseSeed,
        };
        var window = new Option<(int, int)?>("--window")
        {
            Description = "Window size in pixels, e.g. 540x960 (default: 9:16 at 85% of the screen height)",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames", HelpName = "N", CustomParser = ParseFrames };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame to this PNG file before quitting (and the current one on SIGUSR1)",
            HelpName = "FILE",
            CustomParser = r => ParsePath(r, "a file"),
        };
        var gallery = new Option<bool>("--gallery") { Description = "Open the developer gallery of engine visuals", CustomParser = ParseSwitch };
        var rewardService = new Option<RewardServiceMode>("--reward-service")
        {
            Description = "Sandbox cash-reward service: open, closed, failing, or refusing every redeem request",
            HelpName = "open|closed|failing|refusing",
            DefaultValueFactory = _ => RewardServiceMode.Open,
            CustomParser = r => ParseChoice(r, RewardServiceMode.Open,
                ("open", RewardServiceMode.Open), ("closed", RewardServiceMode.Closed), ("failing", RewardServiceMode.Failing),
                ("refusing", RewardServiceMode.Refusing)),
        };
        var ads = new Option<AdFillMode>("--ads")
        {
            Description = "Sandbox ad network: fill, nofill or fail",
            HelpName = "fill|nofill|fail",
            DefaultValueFactory = _ => AdFillMode.Fill,
            CustomParser = r => ParseChoice(r, AdFillMode.Fill,
                ("fill", AdFillMode.Fill), ("nofill", AdFillMode.NoFill), ("fail", AdFillMode.Fail)),
        };
        var shortAds = new Option<bool>("--short-ads")
        {
            Description = "Sandbox full-screen ads count down for only a moment", CustomParser = ParseSwitch,
        };

        var report = new Option<bool>("--report")
        {
            Description = "Print a machine-readable line for each game event (scene, board, merges, lives, popups, buttons, ads)",
            CustomParser = ParseSwitch,
        };

        var plainDrawing = new Option<bool>("--plain-drawing")
        {
            Description = "Draw each shape, glyph and picture on its own (slower; for comparing, or for a driver that mishandles render textures)",
            CustomParser = ParseSwitch,
        };

        var clockOffset = new Option<double>("--clock-offset")
        {
            Description = "Testing aid: move the game's clock by this many hours (24 shows tomorrow's daily rewards)",
            HelpName = "HOURS",
            CustomParser = ParseClockOffset,
        };

        var root = new RootCommand("Numbloom: tap numbers, merge groups of three, bloom them higher.")
        {
            dataDir, seed, window, frames, screenshot, gallery, rewardService, ads, shortAds, report, plainDrawing,
        };
        root.Options.Add(clockOffset);
        root.SetAction(parse => run(new HostOptions
        {
            DataDir = parse.GetValue(dataDir) switch
            {
                null => HostOptions.DefaultDataDir(),
                { Length: 0 } => "",
                var dir => Path.GetFullPath(dir),
            },
            Seed = parse.GetValue(seed),
            Window = parse.GetValue(window),
            Frames = parse.GetValue(frames),
            Screenshot = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            Gallery = parse.GetValue(gallery),
            RewardService = parse.GetValue(rewardService),
            Ads = parse.GetValue(ads),
            ShortAds = parse.GetValue(shortAds),
            Report = parse.GetValue(report),
            PlainDrawing = parse.GetValue(plainDrawing),
            ClockOffsetHours = parse.GetValue(clockOffset),
        }));
        return root;
    }

    private static (int, int)? ParseWindow(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (HostOptions.TryParseWindowSize(text, out var size)) return size;
        result.AddError($"--window expects WIDTHxHEIGHT such as 540x960, not '{text}'");
        return null;
    }

    private static double ParseClockOffset(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double hours)
            && double.IsFinite(hours) && Math.Abs(hours) <= HostOptions.MaxClockOffsetHours)
            return hours;
        result.AddError($"--clock-offset expects a number of hours such as 24 or -1.5 (at most {HostOptions.MaxClockOffsetHours} either way), not '{text}'");
        return 0;
    }

    private static int? ParseSeed(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int seed))
            return seed;
        result.AddError($"--seed expects a whole number such as 7 (from -2147483648 to 2147483647), not '{text}'");
        return null;
    }

    // An empty path would quietly mean the current folder (or the default one); it is a mistake instead.
    private static string? ParsePath(ArgumentResult result, string what)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        string name = OptionName(result);
        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError($"{name} expects the path of {what}, not an empty text");
            return null;
        }
        try
        {
            _ = Path.GetFullPath(text);
            return text;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.AddError($"{name} expects the path of {what}, not '{text}'");
            return null;
        }
    }

    private static bool ParseSwitch(ArgumentResult result)
    {
        if (result.Tokens.Count == 0) return true;
        string text = result.Tokens[0].Value;
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        result.AddError($"{OptionName(result)} is a switch and takes no value (or true or false), not '{text}'");
        return false;
    }

    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;

    private static int? ParseFrames(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, out int frames) && frames > 0) return frames;
        result.AddError($"--frames expects a whole number of at least 1, not '{text}'");
        return null;
    }

    private static T ParseChoice<T>(ArgumentResult result, T fallback, params (string Name, T Value)[] choices)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        foreach (var (name, value) in choices)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return value;
        result.AddError($"{OptionName(result)} expects one of {string.Join(", ", choices.Select(c => c.Name))}, not '{text}'");
        return fallback;
    }
}
