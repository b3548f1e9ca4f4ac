using System.Text;
using Numbloom.Engine.Storage;

namespace Numbloom.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// The log facade: three levels, written to the console and, once a data folder is known, to a log file.
/// Sinks are plain delegates so tests can capture lines. Logging never throws: a log file that cannot be
/// written is dropped (the terminal keeps every line), and a terminal that is gone is skipped, because a
/// fault that is being logged must not become a second fault.
/// </summary>
public static class Log
{
    public const string FileName = "numbloom.log";

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The file lines go to, or null when they go to the terminal only.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file != null ? _filePath : null; }
    }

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

    /// <summary>
    /// Appends every later line to "numbloom.log" in the given folder (owner-only, rolled over at 1 MB with
    /// three old copies kept). False, with a line on the terminal, when the file cannot be opened.
    /// </summary>
    public static bool OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            _filePath = Path.Combine(folder, FileName);
            return OpenFileLocked();
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
            _filePath = null;
        }
    }

    private static bool OpenFileLocked()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath!)!);
            PrivateFiles.RollOverIfFull(_filePath!);
            var stream = new FileStream(_filePath!, PrivateFiles.AppendOptions());
            PrivateFiles.Restrict(_filePath!);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
            return true;
        }
        catch (Exception ex)
        {
            _file = null;
            ToTerminal(LogLevel.Error, $"log: cannot write {_filePath} ({ex.Message}); logging to the terminal only");
            return false;
        }
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception) { /* the lines it held are on the terminal too */ }
    }

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (WriteToConsole) ToTerminal(level, text);
            if (_file != null) ToFile(level, text);
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](level, text); }
                catch (Exception) { /* a listener's fault is not the caller's */ }
            }
        }
    }

    private static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    // Lines are put together in one buffer kept under the gate: a line written in the middle of play makes no garbage.
    private static char[] _line = new char[256];

    /// <summary>"[TAG] text", after the time and a space when <paramref name="stamped"/>.</summary>
    private static ReadOnlySpan<char> Compose(LogLevel level, string text, bool stamped)
    {
        const string stamp = "yyyy-MM-dd HH:mm:ss.fff";
        int needed = stamp.Length + 32 + text.Length;
        if (_line.Length < needed) _line = new char[Math.Max(needed, 2 * _line.Length)];
        var line = _line.AsSpan();
        int n = 0;
        if (stamped)
        {
#pragma warning disable RS0030 // log lines carry the machine's time, whatever clock a test gives the game
            if (!DateTime.Now.TryFormat(line, out n, stamp)) n = 0;
#pragma warning restore RS0030
            line[n++] = ' ';
        }
        line[n++] = '[';
        string tag = Tag(level);
        tag.CopyTo(line[n..]);
        n += tag.Length;
        line[n++] = ']';
        line[n++] = ' ';
        text.CopyTo(line[n..]);
        return line[..(n + text.Length)];
    }

    private static void ToTerminal(LogLevel level, string text)
    {
        try
        {
#pragma warning disable RS0030 // the log is the terminal's one writer
            var writer = level == LogLevel.Message ? Console.Out : Console.Error;
#pragma warning restore RS0030
            writer.WriteLine(Compose(level, text, stamped: false));
        }
        catch (Exception) { /* no terminal to tell */ }
    }

    private static void ToFile(LogLevel level, string text)
    {
        var line = Compose(level, text, stamped: true);
        try
        {
            if (_fileBytes >= PrivateFiles.RollOverBytes)
            {
                CloseFileLocked();
                PrivateFiles.RollOver(_filePath!);
                if (!OpenFileLocked()) return;
            }
            _file!.WriteLine(line);
            _fileBytes += Utf8.GetByteCount(line) + 1;
        }
        catch (Exception ex)
        {
            CloseFileLocked();
            // The line itself reaches the terminal, even when the console was turned off for tests.
            if (!WriteToConsole) ToTerminal(level, text);
            ToTerminal(LogLevel.Error, $"log: cannot write {_filePath} ({ex.Message}); logging to the terminal only");
        }
    }
}
