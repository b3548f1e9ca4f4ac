/*
 * Runs a throwaway PulseAudio server in its own temporary runtime directory and records what is
 * played into it. Start launches the daemon and polls it until it answers. The caller then passes
 * Environment to the program under test, calls StartRecording before the sound is triggered, and
 * reads the samples with one of the stop methods. The server, pactl and parec are all started
 * through Tool, which points them at the same runtime directory. Dispose ends the recorder, then
 * the server, then removes the directory with the recording in it.
 */
using System.Diagnostics;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// A private PulseAudio server whose only output is a null sink; <see cref="StartRecording"/> captures that
/// sink's monitor with parec, so a test hears exactly what the program played.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string SinkName = "numbloom_test";

    private readonly Process _server;
    private Process? _recorder;
    private readonly string _recording;

    private SoundServer(string runtimeDir, Process server)
    {
        RuntimeDir = runtimeDir;
        _server = server;
        _recording = Path.Combine(runtimeDir, "recording.raw");
    }

    /// <summary>XDG_RUNTIME_DIR of the server: programs started with it play into the null sink.</summary>
    public string RuntimeDir { get; }

    /// <summary>
    /// Programs find the server through the runtime directory; PULSE_SINK makes the null sink their
    /// output even if another default is in force.
    /// </summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SINK"] = SinkName,
    };

    public static bool Available => NumbloomProcess.HasTool("pulseaudio") && NumbloomProcess.HasTool("parec") && NumbloomProcess.HasTool("pactl");

    public static SoundServer? Start()
    {
        string runtimeDir = Path.Combine(Path.GetTempPath(), "numbloom-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(runtimeDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // "-n" skips the default startup script, so just the two modules named here are loaded.
        // Without daemonizing, the Process handle stays the server itself, which Dispose relies
        // on; the idle setting keeps it alive while no client is connected.
        var start = Tool("pulseaudio", runtimeDir, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
            $"--load=module-null-sink sink_name={SinkName}", "--load=module-native-protocol-unix");
        var server = Process.Start(start)!;
        // Both redirected pipes must be drained, or the server would block once a pipe fills up.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var sound = new SoundServer(runtimeDir, server);
        // The socket appears some time after launch, so pactl is retried with 0.1 s pauses, up to
        // 100 times. An early exit of the server ends the wait at once.
        for (int i = 0; i < 100; i++)
        {
            if (sound.Run("pactl", "info") == 0 && sound.Run("pactl", "set-default-sink", SinkName) == 0) return sound;
            if (server.HasExited) break;
            Thread.Sleep(100);
        }
        sound.Dispose();
        return null;
    }

    /// <summary>Starts capturing the sink and returns once samples are arriving (false if they never do).</summary>
    public bool StartRecording()
    {
        // The shell is there for the redirection into a file. "exec" replaces it with parec, so
        // the signal sent later reaches the recorder and not a parent shell; the path travels as
        // $1 and needs no quoting.
        var start = Tool("sh", RuntimeDir, "-c",
            $"exec parec -d {SinkName}.monitor --raw --format=s16le --channels=1 --rate={SampleRate} --latency-msec=20 > \"$1\"", "sh", _recording);
        _recorder = Process.Start(start)!;
        _recorder.BeginOutputReadLine();
        _recorder.BeginErrorReadLine();
        for (int i = 0; i < 100; i++)
        {
            if (File.Exists(_recording) && new FileInfo(_recording).Length > 0) return true;
            if (_recorder.HasExited) return false;
            Thread.Sleep(100);
        }
        // On failure _recorder stays set, so StopRecording or Dispose still has to end it.
        return false;
    }

    /// <summary>Stops the recorder and returns the loudest sample it captured (0..32767).</summary>
    public int StopRecordingAndMeasurePeak() => Peak(StopRecording(), 0);

    /// <summary>Stops the recorder and returns what it captured: mono 16-bit samples at <see cref="SampleRate"/>.</summary>
    public short[] StopRecording()
    {
        if (_recorder == null) return Array.Empty<short>();
        // SIGINT lets parec end by itself; it is killed only if it is still there after five
        // seconds.
        Signal(_recorder, 2);
        if (!_recorder.WaitForExit(5000)) _recorder.Kill(true);
        _recorder.Dispose();
        _recorder = null;
        if (!File.Exists(_recording)) return Array.Empty<short>();
        var bytes = File.ReadAllBytes(_recording);
        var samples = new short[bytes.Length / 2];
        // Little-endian pairs: bytes 0x34 0x12 give 0x1234, and 0xFF 0xFF gives -1. An odd last
        // byte is dropped by the division above.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        return samples;
    }

    public const int SampleRate = 44100;

    /// <summary>The loudest sample (0..32767) from index <paramref name="from"/> on.</summary>
    public static int Peak(short[] samples, int from)
    {
        int peak = 0;
        // Widened to int first, because Math.Abs on the short -32768 would throw; a negative start
        // index counts as 0.
        for (int i = Math.Max(0, from); i < samples.Length; i++) peak = Math.Max(peak, Math.Abs((int)samples[i]));
        return peak;
    }

    /// <summary>Index of the first sample at least <paramref name="level"/> loud, or -1.</summary>
    public static int FirstLoud(short[] samples, int level)
    {
        for (int i = 0; i < samples.Length; i++)
            if (Math.Abs((int)samples[i]) >= level) return i;
        return -1;
    }

    /// <summary>
    /// Returns the tool's exit code, or -1 if it had to be killed after five seconds.
    /// </summary>
    private int Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(Tool(tool, RuntimeDir, arguments))!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(5000)) { process.Kill(true); return -1; }
        return process.ExitCode;
    }

    private static ProcessStartInfo Tool(string tool, string runtimeDir, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        // An inherited PULSE_SERVER would take precedence over the runtime directory and lead to
        // another server.
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    private static void Signal(Process process, int signal)
    {
        if (!process.HasExited) kill(process.Id, signal);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_recorder != null) StopRecordingAndMeasurePeak();
        if (!_server.HasExited)
        {
            Signal(_server, 15);
            if (!_server.WaitForExit(5000)) _server.Kill(true);
        }
        _server.Dispose();
        try { Directory.Delete(RuntimeDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
