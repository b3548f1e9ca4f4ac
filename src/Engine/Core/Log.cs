using System.Text;

namespace Numbloom.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// The log facade: three levels, written to the console and, once a data folder is known, to a log file.
/// Sinks are plain delegates so tests can capture lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    public static bool WriteToConsole { get; set; } = true;

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(string text, Exception ex) => Write(LogLevel.Error, text + "\n" + ex);

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>Appends every later line to "numbloom.log" in the given folder.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, "numbloom.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            if (WriteToConsole)
            {
                var writer = level == LogLevel.Message ? Console.Out : Console.Error;
                writer.WriteLine($"[{tag}] {text}");
            }
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
            for (int i = 0; i < Sinks.Count; i++) Sinks[i](level, text);
        }
    }
}
