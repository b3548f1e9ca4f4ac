using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

namespace Numbloom.Sandbox.Analytics;

/// <summary>Settings of the analytics sandbox.</summary>
public sealed record SandboxAnalyticsOptions
{
    /// <summary>What the dependency check answers.</summary>
    public bool Available { get; init; } = true;

    /// <summary>Real seconds until the dependency check answers.</summary>
    public float CheckSeconds { get; init; } = 0.3f;
}

/// <summary>
/// Analytics that stays on this machine: each event and user property becomes one JSON line appended to
/// "analytics.jsonl" in the data folder. The dependency check answers later, through the dispatcher.
/// </summary>
public sealed class SandboxAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Runtime _runtime;
    private readonly SandboxAnalyticsOptions _options;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    /// <summary>The one writer, set up on a worker; the first event waits for it if it must.</summary>
    private readonly Task<Utf8JsonWriter> _writer;
    private bool _folderMade;
    // A disk that refuses is said once, not at every event, until a line gets through again.
    private bool _refusing;
    private static readonly byte[] NewLine = "\n"u8.ToArray();
    // A local file read by people: keep letters as they are, escape only what JSON needs.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public SandboxAnalytics(Runtime runtime, string dataFolder, SandboxAnalyticsOptions? options = null)
    {
        _runtime = runtime;
        _options = options ?? new SandboxAnalyticsOptions();
        FilePath = Path.Combine(dataFolder, FileName);
        // The writer and its encoder set themselves up on first use, tens of kilobytes: do that now rather
        // than at the first event, which may come mid-game (an ad impression), and on a worker, as it takes
        // milliseconds the first screen need not wait for.
        _writer = Task.Run(() =>
        {
            var json = new Utf8JsonWriter(_line, WriterOptions);
            json.WriteStartObject();
            json.WriteString("time", "warm-up");
            json.WriteNumber("n", 0);
            json.WriteEndObject();
            json.Flush();
            _line.ResetWrittenCount();
            return json;
        });
    }

    public string FilePath { get; }

    public void checkDependencies(Action<AnalyticsDependencyStatus> onResult)
    {
        var status = _options.Available ? AnalyticsDependencyStatus.Available : AnalyticsDependencyStatus.UnavailableDisabled;
        SandboxScheduler.For(_runtime).After(_options.CheckSeconds, () => onResult(status));
    }

    public void logEvent(string name) => logEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    public void logEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var json = begin("event", name);
        json.WriteStartObject("params");
        foreach (var p in parameters)
        {
            if (p.isText) json.WriteString(p.name, p.text);
            else json.WriteNumber(p.name, p.integer);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        append();
    }

    public void setUserProperty(string name, string value)
    {
        var json = begin("user_property", name);
        json.WriteString("value", value);
        json.WriteEndObject();
        json.Flush();
        append();
    }

    private Utf8JsonWriter begin(string kind, string name)
    {
        // One writer and no strings per event: an ad impression during play must not feed the collector.
        var json = _writer.Result;
        _line.ResetWrittenCount();
        json.Reset(_line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[32];
        _runtime.WallClock.Now.TryFormat(time, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff");
        json.WriteString("time", time[..length]);
        json.WriteString("type", kind);
        json.WriteString("name", name);
        return json;
    }

    private void append()
    {
        try
        {
            if (!_folderMade) Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _folderMade = true;
            _line.Write(NewLine);
            // A bare handle and one write at the end: no stream or buffer made per event.
            var file = File.OpenHandle(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (length >= PrivateFiles.RollOverBytes)
            {
                // Full: the file moves to "analytics.jsonl.1" (three old ones kept) and a new one starts.
                file.Dispose();
                PrivateFiles.RollOver(FilePath);
                file = File.OpenHandle(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                length = 0;
            }
            using (file)
            {
                if (length == 0) PrivateFiles.Restrict(FilePath);
                RandomAccess.Write(file, _line.WrittenSpan, length);
            }
            _refusing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_refusing) Log.Warning("sandbox analytics: could not write: " + ex.Message);
            _refusing = true;
        }
    }
}
