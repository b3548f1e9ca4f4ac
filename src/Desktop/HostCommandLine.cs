using System.Globalization;
using System.Reflection;
using System.Text;

namespace Numbloom.Desktop;

/// <summary>
/// The program's command line: a dozen options read by hand. A general parser library costs megabytes of
/// loaded code and tens of milliseconds before the first frame for what fits in a page.
/// <para>
/// The rules: "--name value", "--name=value" and "--name:value" all give a value; an option that takes a
/// value takes the next word whatever it is. A switch stands alone or takes a following "true" or "false".
/// After "--" every word is left over. Help or the version (the later of them wins) shows instead of
/// running and of any error. Errors go to standard error, one a line (words left over first, then the
/// options in the order help lists them), and the help follows on standard output; the exit code is 1.
/// </para>
/// </summary>
public static class HostCommandLine
{
    public const string Description = "Numbloom: tap numbers, merge groups of three, bloom them higher.";
    public const int UsageExitCode = 1;
    private const string HelpDescription = "Show help and usage information", VersionDescription = "Show version information";
    private static readonly string[] HelpNames = { "--help", "-h", "-?" };
    private const string VersionName = "--version";
    /// <summary>A left-over word is told the option names at most this many edits from it.</summary>
    private const int MaxSuggestionDistance = 3;

    /// <summary>Reads one option's word into the options, or says what is wrong with it.</summary>
    private delegate string? ReadValue(string text, ref HostOptions options);

    private sealed record Option(string Name, string? HelpName, string Description, ReadValue Read, string? DefaultText = null)
    {
        public bool IsSwitch => HelpName == null;
    }

    private static readonly Option[] Options =
    {
        new("--data-dir", "DIR", "Folder for saved progress, service data and the log (default: ~/.local/share/numbloom)",
            (string text, ref HostOptions o) =>
            {
                // An empty one is kept as it is, for the data folder's own check to refuse (exit code 2).
                if (string.IsNullOrWhiteSpace(text)) { o = o with { DataDir = "" }; return null; }
                if (PathProblem("--data-dir", text, "a folder") is { } problem) return problem;
                o = o with { DataDir = Path.GetFullPath(text) };
                return null;
            }),
        new("--seed", "N", "Seed for every random draw, for repeatable runs",
            (string text, ref HostOptions o) =>
            {
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return $"--seed expects a whole number such as 7 (from -2147483648 to 2147483647), not '{text}'";
                o = o with { Seed = seed };
                return null;
            }),
        new("--window", "WxH", "Window size in pixels, e.g. 540x960 (default: 9:16 at 85% of the screen height)",
            (string text, ref HostOptions o) =>
            {
                if (!HostOptions.TryParseWindowSize(text, out var size)) return $"--window expects WIDTHxHEIGHT such as 540x960, not '{text}'";
                o = o with { Window = size };
                return null;
            }),
        new("--frames", "N", "Quit after N frames",
            (string text, ref HostOptions o) =>
            {
                if (!int.TryParse(text, out int frames) || frames < 1) return $"--frames expects a whole number of at least 1, not '{text}'";
                o = o with { Frames = frames };
                return null;
            }),
        new("--screenshot", "FILE", "Write the last frame to this PNG file before quitting (and the current one on SIGUSR1)",
            (string text, ref HostOptions o) =>
            {
                if (PathProblem("--screenshot", text, "a file") is { } problem) return problem;
                o = o with { Screenshot = Path.GetFullPath(text) };
                return null;
            }),
        Switch("--gallery", "Open the developer gallery of engine visuals", (o, on) => o with { Gallery = on }),
        Choice("--reward-service", "Sandbox cash-reward service: open, closed, failing, or refusing every redeem request",
            (o, mode) => o with { RewardService = mode }, RewardServiceMode.Open,
            ("open", RewardServiceMode.Open), ("closed", RewardServiceMode.Closed), ("failing", RewardServiceMode.Failing),
            ("refusing", RewardServiceMode.Refusing)),
        Choice("--ads", "Sandbox ad network: fill, nofill or fail", (o, fill) => o with { Ads = fill }, AdFillMode.Fill,
            ("fill", AdFillMode.Fill), ("nofill", AdFillMode.NoFill), ("fail", AdFillMode.Fail)),
        Switch("--short-ads", "Sandbox full-screen ads count down for only a moment", (o, on) => o with { ShortAds = on }),
        Switch("--report", "Print a machine-readable line for each game event (scene, board, merges, lives, popups, buttons, ads)",
            (o, on) => o with { Report = on }),
        Switch("--plain-drawing",
            "Draw each shape, glyph and picture on its own (slower; for comparing, or for a driver that mishandles render textures)",
            (o, on) => o with { PlainDrawing = on }),
        Switch("--fixed-step", "Advance exactly 1/60 s per frame, whatever the clock says (for repeatable screenshots)",
            (o, on) => o with { FixedStep = on }),
        new("--clock-offset", "HOURS", "Testing aid: move the game's clock by this many hours (24 shows tomorrow's daily rewards)",
            (string text, ref HostOptions o) =>
            {
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours)
                    || !double.IsFinite(hours) || Math.Abs(hours) > HostOptions.MaxClockOffsetHours)
                    return $"--clock-offset expects a number of hours such as 24 or -1.5 (at most {HostOptions.MaxClockOffsetHours} either way), not '{text}'";
                o = o with { ClockOffsetHours = hours };
                return null;
            }),
    };

    public static HostCommand Build(Func<HostOptions, int> run) => new(run);

    /// <summary>The command line's reading: what runs, or what is shown instead and why.</summary>
    public sealed class HostCommand
    {
        private readonly Func<HostOptions, int> _run;
        internal HostCommand(Func<HostOptions, int> run) => _run = run;
        public ParsedCommandLine Parse(params string[] args) => HostCommandLine.Parse(args, _run);
    }

    public enum Outcome { Run, Help, Version, Refused }

    public sealed class ParsedCommandLine
    {
        private readonly Func<HostOptions, int> _run;
        public Outcome Outcome { get; }
        /// <summary>The options read; meaningful when <see cref="Outcome"/> is Run.</summary>
        public HostOptions Options { get; }
        public IReadOnlyList<string> Errors { get; }
        /// <summary>Lines shown before the help for words left over that look like a misspelt option.</summary>
        internal IReadOnlyList<string> Suggestions { get; }
        private readonly bool _wordsLeftOver;

        internal ParsedCommandLine(Func<HostOptions, int> run, Outcome outcome, HostOptions options, List<string> errors,
            List<string> suggestions, bool wordsLeftOver)
        {
            _wordsLeftOver = wordsLeftOver;
            _run = run;
            Outcome = outcome;
            Options = options;
            Errors = errors;
            Suggestions = suggestions;
        }

        public int Invoke() => Invoke(Console.Out, Console.Error);

        public int Invoke(TextWriter output, TextWriter error)
        {
            switch (Outcome)
            {
                case Outcome.Run:
                    return _run(Options);
                case Outcome.Help:
                    output.Write(HelpText());
                    return 0;
                case Outcome.Version:
                    output.WriteLine(VersionText());
                    return 0;
                default:
                    foreach (var line in Errors) error.WriteLine(line);
                    error.WriteLine();
                    if (_wordsLeftOver)
                    {
                        foreach (var line in Suggestions) output.WriteLine(line);
                        output.WriteLine();
                    }
                    output.Write(HelpText());
                    return UsageExitCode;
            }
        }
    }

    private static ParsedCommandLine Parse(string[] args, Func<HostOptions, int> run)
    {
        var leftOver = new List<string>();
        // Per option, in the order of Options: whether it was named, and the words it took.
        var named = new bool[Options.Length];
        var words = new List<string>?[Options.Length];
        var outcome = Outcome.Run;
        bool optionsEnded = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (optionsEnded) { leftOver.Add(arg); continue; }
            if (arg == "--") { optionsEnded = true; continue; }
            string name = arg;
            string? attached = null;
            int split = arg.StartsWith('-') ? arg.IndexOfAny(['=', ':']) : -1;
            if (split > 0 && IsKnownName(arg[..split]))
            {
                name = arg[..split];
                // "--seed=" names the option and gives no word: the next one is taken, as after "--seed".
                if (split + 1 < arg.Length) attached = arg[(split + 1)..];
            }
            if (Array.IndexOf(HelpNames, name) >= 0) { outcome = Outcome.Help; continue; }
            if (name == VersionName) { outcome = Outcome.Version; continue; }
            int index = Array.FindIndex(Options, o => o.Name == name);
            if (index < 0) { leftOver.Add(arg); continue; }
            named[index] = true;
            var option = Options[index];
            string? word = attached;
            if (word == null && i + 1 < args.Length && (!option.IsSwitch || bool.TryParse(args[i + 1], out _))) word = args[++i];
            if (word == null) continue;
            // A switch takes only a truth value, even one given after '='; anything else is a word left over.
            if (option.IsSwitch && !bool.TryParse(word, out _)) { leftOver.Add(word); continue; }
            (words[index] ??= new List<string>()).Add(word);
        }

        var options = new HostOptions();
        var errors = new List<string>();
        var suggestions = new List<string>();
        foreach (var word in leftOver)
        {
            errors.Add($"Unrecognized command or argument '{word}'.");
            var near = Suggest(word);
            if (near.Count == 0) continue;
            suggestions.Add($"'{word}' was not matched. Did you mean one of the following?");
            suggestions.AddRange(near);
        }
        for (int i = 0; i < Options.Length; i++)
        {
            if (!named[i]) continue;
            var option = Options[i];
            int count = words[i]?.Count ?? 0;
            if (count > 1) errors.Add($"Option '{option.Name}' expects a single argument but {count} were provided.");
            else if (count == 1) { if (option.Read(words[i]![0], ref options) is { } problem) errors.Add(problem); }
            else if (option.IsSwitch) option.Read("true", ref options);
            else errors.Add($"Required argument missing for option: '{option.Name}'.");
        }
        if (outcome == Outcome.Run && errors.Count > 0) outcome = Outcome.Refused;
        return new ParsedCommandLine(run, outcome, options, errors, suggestions, leftOver.Count > 0);
    }

    private static bool IsKnownName(string name) =>
        name == VersionName || Array.IndexOf(HelpNames, name) >= 0 || Array.Exists(Options, o => o.Name == name);

    /// <summary>The option names nearest a left-over word (few edits away), nearest first.</summary>
    private static List<string> Suggest(string word)
    {
        var candidates = new List<(string Name, int Distance)>();
        foreach (var option in Options) candidates.Add((option.Name, Distance(word, option.Name)));
        // Help answers to several names: the nearest of them stands for it.
        string nearestHelp = HelpNames.MinBy(n => Distance(word, n))!;
        candidates.Add((nearestHelp, Distance(word, nearestHelp)));
        candidates.Add((VersionName, Distance(word, VersionName)));
        int best = candidates.Min(c => c.Distance);
        var near = new List<string>();
        if (best > MaxSuggestionDistance) return near;
        foreach (var (name, distance) in candidates)
            if (distance == best) near.Add(name);
        return near;
    }

    /// <summary>Edits (insert, delete, replace a character) that turn one text into the other.</summary>
    internal static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    public static string HelpText()
    {
        var rows = new List<(string Left, string Right)>();
        foreach (var option in Options)
        {
            string left = option.IsSwitch ? option.Name : $"{option.Name} <{option.HelpName}>";
            rows.Add((left, option.DefaultText is { } byDefault ? $"{option.Description} [default: {byDefault}]" : option.Description));
        }
        rows.Add((string.Join(", ", HelpNames.Reverse()), HelpDescription));
        rows.Add((VersionName, VersionDescription));
        int column = rows.Max(r => r.Left.Length) + 2;
        var text = new StringBuilder();
        text.Append("Description:\n  ").Append(Description).Append("\n\nUsage:\n  numbloom [options]\n\nOptions:\n");
        foreach (var (left, right) in rows) text.Append("  ").Append(left.PadRight(column)).Append(right).Append('\n');
        text.Append('\n');
        return text.ToString().ReplaceLineEndings();
    }

    public static string VersionText() =>
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(HostCommandLine).Assembly.GetName().Version?.ToString() ?? "";

    // An empty path would quietly mean the current folder (or the default one); it is a mistake instead.
    private static string? PathProblem(string name, string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"{name} expects the path of {what}, not an empty text";
        // "--data-dir --frames 5" left the folder's name out; taken as a path it would make a folder called "--frames".
        int split = text.IndexOfAny(['=', ':']);
        if (IsKnownName(text) || (split > 0 && IsKnownName(text[..split]))) return $"{name} expects the path of {what}, not the option '{text}'";
        try
        {
            _ = Path.GetFullPath(text);
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name} expects the path of {what}, not '{text}'";
        }
    }

    private static Option Switch(string name, string description, Func<HostOptions, bool, HostOptions> set) =>
        new(name, null, description, (string text, ref HostOptions o) =>
        {
            o = set(o, bool.Parse(text));
            return null;
        });

    private static Option Choice<T>(string name, string description, Func<HostOptions, T, HostOptions> set, T byDefault,
        params (string Word, T Value)[] choices) where T : struct, Enum =>
        new(name, Words(choices, "|"), description, (string text, ref HostOptions o) =>
        {
            foreach (var (word, value) in choices)
            {
                if (!string.Equals(word, text, StringComparison.OrdinalIgnoreCase)) continue;
                o = set(o, value);
                return null;
            }
            return $"{name} expects one of {Words(choices, ", ")}, not '{text}'";
        }, byDefault.ToString());

    // A loop, not a query: the command line is read at every start, and System.Linq would load for it alone.
    private static string Words<T>((string Word, T Value)[] choices, string separator)
    {
        var words = new string[choices.Length];
        for (int i = 0; i < choices.Length; i++) words[i] = choices[i].Word;
        return string.Join(separator, words);
    }
}
