using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Numbloom.Engine.Storage;

/// <summary>The kinds of value the preference store keeps.</summary>
public enum PrefKind : byte { Int, Float, String, IntArray }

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

    /// <summary>A store file larger than this is not read: it is kept aside like an unreadable one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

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
    /// Returns false (and logs) when the disk refused; the next save tries again from the start.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        string? tempPath = null;
        try
        {
            Directory.CreateDirectory(Folder!);
            tempPath = FreeTempPath();
            using (var stream = new FileStream(tempPath, OwnerOnlyOptions()))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(tempPath, PrivateFiles.FileMode);
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
            FlushFolder(Folder!);
            LastSaveError = null;
            return true;
        }
        catch (Exception ex)
        {
            SaveFailures++;
            LastSaveError = ex.Message;
            Log.Error($"preference store: save to {FilePath} failed: {ex.Message}");
            if (tempPath != null) ClearEntry(tempPath);
            return false;
        }
    }

    /// <summary>How many saves of this run the disk refused.</summary>
    public int SaveFailures { get; private set; }

    /// <summary>Why the last save failed, or null when it succeeded (or none was tried).</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>
    /// Set when the file on disk could not be read at all (or was too large) and was kept aside: the store
    /// started from defaults, and the player should be told. Null when the file was read or was absent.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where an unreadable file was kept, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The kind of value stored under <paramref name="key"/>, or null when absent.</summary>
    public PrefKind? KindOf(string key) => _entries.TryGetValue(key, out var e) ? (PrefKind)e.Kind : null;

    // The usual temporary name, cleared of whatever a crash or a stranger left there (a file, a link, an
    // empty folder); when it cannot be cleared, a numbered one beside it.
    private string FreeTempPath()
    {
        string usual = FilePath + TempSuffix;
        if (ClearEntry(usual)) return usual;
        for (int n = 1; n < 100; n++)
        {
            string other = $"{usual}.{n}";
            if (ClearEntry(other)) return other;
        }
        throw new IOException($"no temporary file can be made beside {FilePath}");
    }

    private static FileStreamOptions OwnerOnlyOptions()
    {
        // CreateNew: never write through an entry that appeared since it was cleared (a link, say).
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        return options;
    }

    private void Load()
    {
        // A temporary file is only ever left by a save that did not reach its rename; the store's file is intact.
        ClearStaleTempEntries();
        if (!File.Exists(FilePath)) return;
        try
        {
            long length = new FileInfo(FilePath!).Length;
            if (length > MaxFileBytes)
                throw new FormatException($"it is {length / 1024} KB, more than the {MaxFileBytes / 1024} KB a store may be");
            byte[] bytes = File.ReadAllBytes(FilePath!);
            ReadJson(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException
                                       or InvalidOperationException)
        {
            _entries.Clear();
            string? keptAs = MoveAside();
            KeptAsidePath = keptAs;
            LoadProblem = ex.Message;
            Log.Warning(keptAs != null
                ? $"preference store: {FilePath} is unreadable ({ex.Message}); kept as {keptAs}, starting from defaults"
                : $"preference store: {FilePath} is unreadable ({ex.Message}) and could not be moved aside; starting from defaults");
        }
    }

    private string? MoveAside()
    {
#pragma warning disable RS0030 // the set-aside copy is named by the machine's time, for whoever looks in the folder
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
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

    private void ClearStaleTempEntries()
    {
        ClearEntry(FilePath + TempSuffix);
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Folder!, Path.GetFileName(FilePath) + TempSuffix + ".*"))
                ClearEntry(entry);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed cannot be saved to either; the first save says so.
        }
    }

    /// <summary>Removes a file, a link or an empty folder at <paramref name="path"/>; true when nothing is left there.</summary>
    private static bool ClearEntry(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null || info.Exists) File.Delete(path);
            else if (Directory.Exists(path)) Directory.Delete(path, recursive: false);
            return !Path.Exists(path) && new FileInfo(path).LinkTarget == null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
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
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int number) || number != FormatVersion)
            throw new FormatException("unknown format version");
        foreach (var kind in AllKinds)
        {
            if (!root.TryGetProperty(SectionName(kind), out var section)) continue;
            if (section.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"preference store: {FilePath}: the \"{SectionName(kind)}\" section is not a map; its values read as defaults");
                continue;
            }
            // One bad value costs only its own key.
            foreach (var item in section.EnumerateObject())
            {
                if (TryReadEntry(kind, item.Value, out var entry)) _entries[item.Name] = entry;
                else
                    Log.Warning($"preference store: {FilePath}: \"{item.Name}\" holds {Describe(item.Value)}, not {KindName(kind)}; it reads as its default");
            }
        }
    }

    private static bool TryReadEntry(EntryKind kind, JsonElement value, out Entry entry)
    {
        entry = new Entry { Kind = kind };
        switch (kind)
        {
            case EntryKind.Int:
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out entry.Int);
            case EntryKind.Float:
                if (value.ValueKind == JsonValueKind.Number) return value.TryGetSingle(out entry.Float) && float.IsFinite(entry.Float);
                return value.ValueKind == JsonValueKind.String
                       && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out entry.Float);
            case EntryKind.String:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry.Text = value.GetString()!;
                return true;
            default:
                if (value.ValueKind != JsonValueKind.Array) return false;
                var ints = new int[value.GetArrayLength()];
                int i = 0;
                foreach (var v in value.EnumerateArray())
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out ints[i++])) return false;
                entry.Ints = ints;
                return true;
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Clip(value.GetRawText()),
        JsonValueKind.String => "the text " + Clip(value.GetRawText()),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a map",
        JsonValueKind.True or JsonValueKind.False => "a yes/no value",
        _ => "nothing",
    };

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string KindName(EntryKind kind) => kind switch
    {
        EntryKind.Int => "a whole number",
        EntryKind.Float => "a number",
        EntryKind.String => "a text",
        _ => "a list of whole numbers",
    };

    private static readonly EntryKind[] AllKinds = { EntryKind.Int, EntryKind.Float, EntryKind.String, EntryKind.IntArray };

    private static string SectionName(EntryKind kind) => kind switch
    {
        EntryKind.Int => "int",
        EntryKind.Float => "float",
        EntryKind.String => "string",
        _ => "int_array",
    };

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

    private enum EntryKind : byte { Int = PrefKind.Int, Float = PrefKind.Float, String = PrefKind.String, IntArray = PrefKind.IntArray }

    private struct Entry
    {
        public EntryKind Kind;
        public int Int;
        public float Float;
        public string? Text;
        public int[]? Ints;
    }
}
