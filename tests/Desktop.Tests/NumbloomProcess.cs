using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Numbloom.Desktop.Tests;

/// <summary>Where window tests can show a window: the current display, a private Xvfb, or nowhere.</summary>
public enum DisplayKind { None, Current, Xvfb }

/// <summary>
/// The built program started as a child process, with its output collected line by line. Under Xvfb the
/// program runs inside xvfb-run behind a small shell that first reports the display it got, so the test
/// can send real X input (xdotool) to the same server. Disposing ends every process it started.
/// </summary>
public sealed class NumbloomProcess : IDisposable
{
    private const string XvfbScreen = "-screen 0 1280x1024x24";
    private const string LaunchPrefix = "launch: ";

    private readonly Process _process;
    private readonly BlockingCollection<string> _incoming = new();
    private readonly List<string> _lines = new();
    private readonly StringBuilder _errors = new();
    private string? _window;

    private NumbloomProcess(Process process) => _process = process;

    /// <summary>The display this program shows on (":99"), and the X authority file to reach it, if any.</summary>
    public string Display { get; private set; } = "";
    public string XAuthority { get; private set; } = "";
    /// <summary>Process id of the program itself (not of xvfb-run).</summary>
    public int ProgramPid { get; private set; }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "numbloom.dll");

    public static DisplayKind AvailableDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return DisplayKind.Current;
        return FindOnPath("xvfb-run") != null ? DisplayKind.Xvfb : DisplayKind.None;
    }

    public static bool HasXdotool => FindOnPath("xdotool") != null;

    public static bool HasTool(string name) => FindOnPath(name) != null;

    /// <summary>Starts the program on <paramref name="display"/> and waits until it has reported where it runs.</summary>
    public static NumbloomProcess Start(DisplayKind display, IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        // The reporting shell execs the program, so its pid is the program's.
        const string script = "echo \"" + LaunchPrefix + "$$ ${DISPLAY} ${XAUTHORITY:-}\"; exec \"$@\"";
        if (display == DisplayKind.Xvfb)
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", XvfbScreen, "sh", "-c", script, "sh" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "sh";
            foreach (var a in new[] { "-c", script, "sh" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(DotnetPath());
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in arguments) start.ArgumentList.Add(a);

        var process = new Process { StartInfo = start };
        var running = new NumbloomProcess(process);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) running._incoming.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (running._errors) running._errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var launch = running.WaitForLine(l => l.StartsWith(LaunchPrefix), TimeSpan.FromSeconds(30));
        if (launch == null)
        {
            running.Dispose();
            throw new InvalidOperationException("the program did not start:\n" + running.ErrorOutput);
        }
        var parts = launch[LaunchPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        running.ProgramPid = int.Parse(parts[0]);
        running.Display = parts.Length > 1 ? parts[1] : "";
        running.XAuthority = parts.Length > 2 ? parts[2] : "";
        return running;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string ErrorOutput
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>How many lines have been taken in so far; pass it to <see cref="WaitForLine"/> to look only at later ones.</summary>
    public int LineCount
    {
        get { lock (_lines) return _lines.Count; }
    }

    /// <summary>
    /// The first line from index <paramref name="from"/> on (seen before or arriving within
    /// <paramref name="timeout"/>) that matches.
    /// </summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout, int from = 0)
    {
        lock (_lines)
            for (int i = from; i < _lines.Count; i++)
                if (match(_lines[i])) return _lines[i];
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            if (!_incoming.TryTake(out var line, left)) return null;
            lock (_lines) _lines.Add(line);
            if (match(line)) return line;
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        // Collect whatever the reader threads queued before the exit.
        while (_incoming.TryTake(out var line)) lock (_lines) _lines.Add(line);
        return true;
    }

    /// <summary>Asks the program to quit as a closed window would (it saves and writes its screenshot).</summary>
    public void Terminate()
    {
        if (ProgramPid > 0 && !_process.HasExited) kill(ProgramPid, 15);
    }

    /// <summary>Runs a tool (xdotool) against this program's display; returns its standard output.</summary>
    public string RunOnDisplay(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        if (XAuthority.Length > 0) start.Environment["XAUTHORITY"] = XAuthority;
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        if (!child.WaitForExit(15000)) { child.Kill(true); throw new TimeoutException($"{tool} did not finish"); }
        if (child.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed: {errors}");
        return output;
    }

    /// <summary>A real click at a window pixel: move there, press, hold for a frame's polling, release.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Thread.Sleep(50);
        Release();
    }

    /// <summary>Moves the mouse to a window pixel and presses the left button (and keeps it down).</summary>
    public void Press(float x, float y) =>
        RunOnDisplay("xdotool", "mousemove", "--window", Window(),
            ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1");

    public void Release() => RunOnDisplay("xdotool", "mouseup", "1");

    /// <summary>Press and release in one go, as a touchpad tap sends them: both reach the program between two frames.</summary>
    public void QuickClick(float x, float y) =>
        RunOnDisplay("xdotool", "mousemove", "--window", Window(),
            ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "mouseup", "1");

    private string Window() =>
        _window ??= RunOnDisplay("xdotool", "search", "--sync", "--pid", ProgramPid.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Sends SIGUSR1: a program started with --screenshot writes the frame on screen there.</summary>
    public void RequestScreenshot()
    {
        if (ProgramPid > 0 && !_process.HasExited) kill(ProgramPid, 10);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Terminate();
                if (!_process.WaitForExit(10000)) _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(10000);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        _process.Dispose();
    }

    private static string DotnetPath()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
