using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Numbloom.Engine.Storage;

/// <summary>
/// A persistent map from text keys to integers, floats, texts and integer arrays, kept in one JSON file.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically: a crash at any
/// point leaves either the old store or the new one on disk, never a torn one.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const string TempSuffix = ".tmp";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="folder"/>, loading what is there.</summary>
    public PreferenceStore(string folder, string fileName = DefaultFileName)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        Load();
    }

    private PreferenceStore()
    {
    }

    /// <summary>A store with no file behind it; <see cref="Save"/> keeps nothing. For tests and tools.</summary>
    public static PreferenceStore CreateInMemory() => new();

    public string? Folder { get; }

    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public int Count => _entries.Count;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key) => _entries.Remove(key);

    public void DeleteAll() => _entries.Clear();

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;

    public void SetInt(string key, int value) => _entries[key] = new Entry { Kind = EntryKind.Int, Int = value };

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;

    public void SetFloat(string key, float value) => _entries[key] = new Entry { Kind = EntryKind.Float, Float = value };

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.Text! : defaultValue;

    public void SetString(string key, string? value) =>
        _entries[key] = new Entry { Kind = EntryKind.String, Text = value ?? "" };

    /// <summary>A copy of the array under <paramref name="key"/>, or <paramref name="defaultValue"/> (empty when not given).</summary>
    public int[] GetIntArray(string key, int[]? defaultValue = null) =>
        _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.IntArray
            ? (int[])e.Ints!.Clone()
            : defaultValue ?? Array.Empty<int>();

    public void SetIntArray(string key, ReadOnlySpan<int> values) =>
        _entries[key] = new Entry { Kind = EntryKind.IntArray, Ints = values.ToArray() };

    /// <summary>
    /// Writes the whole store: a temporary file in the same folder, flushed to disk, renamed over the
    /// store's file, then the folder itself flushed so the rename survives a power cut.
    /// Returns false (and logs) when the disk refused.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        string tempPath = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var stream = new FileStream(tempPath, OwnerOnlyOptions()))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(tempPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
            FlushFolder(Folder!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store: save to {FilePath} failed: {ex.Message}");
            TryDelete(tempPath);
            return false;
        }
    }

    private static FileStreamOptions OwnerOnlyOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private void Load()
    {
        // A temporary file is only ever left by a save that did not reach its rename; the store's file is intact.
        TryDelete(FilePath + TempSuffix);
        if (!File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath!);
            ReadJson(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException
                                       or InvalidOperationException)
        {
            _entries.Clear();
            string? keptAs = MoveAside();
            Log.Warning(keptAs != null
                ? $"preference store: {FilePath} is unreadable ({ex.Message}); kept as {keptAs}, starting from defaults"
                : $"preference store: {FilePath} is unreadable ({ex.Message}) and could not be moved aside; starting from defaults");
        }
    }

    private string? MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath!, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // File layout: { "version": 1, "int": {k: n}, "float": {k: x}, "string": {k: s}, "int_array": {k: [n...]} }.
    // Floats that JSON cannot hold (NaN, infinities) are written as round-trip text.
    private void WriteJson(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        foreach (var kind in AllKinds)
        {
            json.WriteStartObject(SectionName(kind));
            foreach (var (key, e) in _entries)
            {
                if (e.Kind != kind) continue;
                switch (kind)
                {
                    case EntryKind.Int: json.WriteNumber(key, e.Int); break;
                    case EntryKind.Float:
                        if (float.IsFinite(e.Float)) json.WriteNumber(key, e.Float);
                        else json.WriteString(key, e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case EntryKind.String: json.WriteString(key, e.Text); break;
                    case EntryKind.IntArray:
                        json.WriteStartArray(key);
                        foreach (int v in e.Ints!) json.WriteNumberValue(v);
                        json.WriteEndArray();
                        break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private void ReadJson(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion)
            throw new FormatException("unknown format version");
        foreach (var kind in AllKinds)
        {
            if (!root.TryGetProperty(SectionName(kind), out var section)) continue;
            foreach (var item in section.EnumerateObject())
                _entries[item.Name] = ReadEntry(kind, item.Value);
        }
    }

    private static Entry ReadEntry(EntryKind kind, JsonElement value) => kind switch
    {
        EntryKind.Int => new Entry { Kind = kind, Int = value.GetInt32() },
        EntryKind.Float => new Entry
        {
            Kind = kind,
            Float = value.ValueKind == JsonValueKind.String
                ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : value.GetSingle(),
        },
        EntryKind.String => new Entry { Kind = kind, Text = value.GetString() ?? throw new FormatException("null text") },
        _ => new Entry { Kind = kind, Ints = ReadInts(value) },
    };

    private static int[] ReadInts(JsonElement array)
    {
        var result = new int[array.GetArrayLength()];
        int i = 0;
        foreach (var v in array.EnumerateArray()) result[i++] = v.GetInt32();
        return result;
    }

    private static readonly EntryKind[] AllKinds = { EntryKind.Int, EntryKind.Float, EntryKind.String, EntryKind.IntArray };

    private static string SectionName(EntryKind kind) => kind switch
    {
        EntryKind.Int => "int",
        EntryKind.Float => "float",
        EntryKind.String => "string",
        _ => "int_array",
    };

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // Without this the rename may still sit in the folder's unwritten metadata after Save returns.
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = open(folder, 0x80000 /* O_RDONLY | O_CLOEXEC */);
        if (fd < 0)
        {
            Log.Warning($"preference store: cannot open {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
            return;
        }
        if (fsync(fd) != 0)
            Log.Warning($"preference store: flushing {folder} failed (errno {Marshal.GetLastPInvokeError()})");
        close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    private enum EntryKind : byte { Int, Float, String, IntArray }

    private struct Entry
    {
        public EntryKind Kind;
        public int Int;
        public float Float;
        public string? Text;
        public int[]? Ints;
    }
}
