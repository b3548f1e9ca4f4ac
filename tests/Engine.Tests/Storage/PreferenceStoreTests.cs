/*
 * Checks PreferenceStore in normal use and after an interrupted or damaged write. Most disk tests
 * follow one path: set values in a store, save, then open a second store on the same folder, so
 * that what is read must have come from the file. Each test case has its own temporary folder,
 * deleted in Dispose, and a sink that records the warnings naming it. Tests that need no disk use
 * the in-memory store, and the last one goes through the static Prefs.
 */
using System.Text;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("prefs-test-");
    private readonly List<string> _warnings = new();
    private readonly Action<LogLevel, string> _sink;

    public PreferenceStoreTests()
    {
        _sink = (level, text) =>
        {
            // Only warnings that name this test's folder are kept, so parallel tests don't disturb
            // the checks for an empty list. Errors are not recorded here.
            if (level == LogLevel.Warning && text.Contains(_folder.FullName)) lock (_warnings) _warnings.Add(text);
        };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _folder.Delete(recursive: true);
    }

    private string PrefsPath => Path.Combine(_folder.FullName, PreferenceStore.DefaultFileName);

    /// <summary>
    /// Writes two keys of each kind, eight in all, chosen to strain the file format: the lowest
    /// int, NaN, quotes, a backslash, a newline, non-ASCII text, and an empty string and array. A
    /// key added here changes the count that the round-trip test expects.
    /// </summary>
    private static void Fill(PreferenceStore store)
    {
        store.SetInt("diamonds", 125);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("or_online_time", 12.345f);
        store.SetFloat("odd", float.NaN);
        store.SetString("24h_redeem_email", "a\"b\\c é ✓\n");
        store.SetString("empty", "");
        store.SetIntArray("list_highscore", new[] { 900, 450, 0, -3 });
        store.SetIntArray("none", ReadOnlySpan<int>.Empty);
    }

    [Fact]
    public void SavedValuesLoadBackWithTheirKinds()
    {
        var store = new PreferenceStore(_folder.FullName);
        Fill(store);
        Assert.True(store.Save());

        var loaded = new PreferenceStore(_folder.FullName);
        Assert.Equal(8, loaded.Count);
        Assert.Equal(125, loaded.GetInt("diamonds"));
        Assert.Equal(int.MinValue, loaded.GetInt("negative"));
        // There is no tolerance, so the file must hold enough digits to give back the very same
        // float.
        Assert.Equal(12.345f, loaded.GetFloat("or_online_time"));
        Assert.True(float.IsNaN(loaded.GetFloat("odd")));
        Assert.Equal("a\"b\\c é ✓\n", loaded.GetString("24h_redeem_email"));
        // The fallback differs from the stored value, so this tells a stored empty string from a
        // missing key. The empty array below is checked in the same way.
        Assert.Equal("", loaded.GetString("empty", "fallback"));
        Assert.Equal(new[] { 900, 450, 0, -3 }, loaded.GetIntArray("list_highscore"));
        Assert.Empty(loaded.GetIntArray("none", new[] { 1 }));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void MissingKeysAndOtherKindsReadAsTheDefault()
    {
        var store = PreferenceStore.CreateInMemory();
        store.SetString("diamonds", "lots");
        // The key exists but holds a string, so the int getter must give its default of 7 and
        // neither convert nor throw.
        Assert.Equal(7, store.GetInt("diamonds", 7));
        Assert.Equal(0.5f, store.GetFloat("absent", 0.5f));
        Assert.Equal("", store.GetString("absent"));
        Assert.Empty(store.GetIntArray("absent"));

        // A key holds one value of one kind: setting an int replaces the string, so the string
        // getter now falls back to "x".
        store.SetInt("diamonds", 3);
        Assert.Equal(3, store.GetInt("diamonds"));
        Assert.Equal("x", store.GetString("diamonds", "x"));
    }

    [Fact]
    public void ArraysAreCopiedInAndOut()
    {
        var store = PreferenceStore.CreateInMemory();
        var source = new[] { 1, 2, 3 };
        store.SetIntArray("a", source);
        // One write goes to the array passed in and the next to the array handed out. If the store
        // shared either of them, the last read would show a 99.
        source[0] = 99;
        store.GetIntArray("a")[1] = 99;
        Assert.Equal(new[] { 1, 2, 3 }, store.GetIntArray("a"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterSave()
    {
        var store = new PreferenceStore(_folder.FullName);
        Fill(store);
        store.DeleteKey("diamonds");
        store.Save();
        Assert.False(new PreferenceStore(_folder.FullName).HasKey("diamonds"));

        // The first store still holds the other seven keys, so a count of 0 after reopening comes
        // from DeleteAll.
        store.DeleteAll();
        store.Save();
        Assert.Equal(0, new PreferenceStore(_folder.FullName).Count);
    }

    /// <summary>
    /// The last three cases are valid JSON and are refused for their shape: a list at the root,
    /// version 7 where readable files here have 1, and a version given as text.
    /// </summary>
    [Theory]
    [InlineData("")]                                              // empty file
    [InlineData("{\"version\": 1, \"int\": {\"diamonds\": 12")]   // cut off mid-write
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 7, \"int\": {}}")]
    [InlineData("{\"version\": \"1\", \"int\": {}}")]
    public void UnreadableFileIsKeptAsideAndTheStoreStartsFromDefaults(string content)
    {
        // The encoding adds no byte order mark, so the empty case is a file of zero bytes.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = new PreferenceStore(_folder.FullName);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.LoadProblem);
        Assert.False(File.Exists(PrefsPath));
        // Single makes sure that one copy was kept; what follows "corrupt-" in its name is left
        // open.
        var kept = Assert.Single(_folder.GetFiles("prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept.FullName));
        // The warning has to name the kept copy, so that whoever reads the log can find the old
        // data.
        Assert.Contains(_warnings, w => w.Contains(kept.FullName));

        // The next save writes a fresh store and leaves the kept copy alone.
        store.SetInt("diamonds", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(_folder.FullName).GetInt("diamonds"));
        Assert.Single(_folder.GetFiles("prefs.json.corrupt-*"));
    }

    [Fact]
    public void SecondCorruptFileDoesNotOverwriteTheFirstKeptCopy()
    {
        File.WriteAllText(PrefsPath, "first");
        // Opening the store is enough to move the bad file away, which frees the path for the
        // second one. The two openings come right after each other, so the kept names must differ
        // even then.
        _ = new PreferenceStore(_folder.FullName);
        File.WriteAllText(PrefsPath, "second");
        _ = new PreferenceStore(_folder.FullName);

        // GetFiles promises no order, so the contents are sorted before they are compared.
        var kept = _folder.GetFiles("prefs.json.corrupt-*").Select(f => File.ReadAllText(f.FullName)).Order();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Theory]
    [InlineData("")]                                       // killed right after creating the temporary file
    [InlineData("{\"version\": 1, \"int\": {\"diamo")]     // killed while writing it
    [InlineData("{\"version\": 1, \"int\": {\"diamonds\": 999}}")] // killed after the flush, before the rename
    public void SaveInterruptedBeforeTheRenameLeavesTheOldStore(string tempContent)
    {
        var store = new PreferenceStore(_folder.FullName);
        store.SetInt("diamonds", 40);
        store.Save();
        // The leftover is written by hand after a good save, which copies the state of a process
        // that died before its rename.
        File.WriteAllText(PrefsPath + ".tmp", tempContent);

        var reopened = new PreferenceStore(_folder.FullName);

        // In the third case the temporary file is complete and holds 999, so reading 40 shows that
        // a leftover is not taken for the store.
        Assert.Equal(40, reopened.GetInt("diamonds"));
        Assert.Empty(_warnings);
        Assert.Empty(_folder.GetFiles("prefs.json.corrupt-*"));
        // The leftover must not block later saves either.
        reopened.SetInt("diamonds", 41);
        reopened.Save();
        Assert.Equal(41, new PreferenceStore(_folder.FullName).GetInt("diamonds"));
    }

    [Fact]
    public void SaveLeavesOnlyTheStoreFileReadableByItsOwner()
    {
        // The file starts out readable by group and others, so the test fails if a save keeps the
        // old file's permissions. Unix file modes are not supported on Windows, hence the two
        // platform checks.
        File.WriteAllText(PrefsPath, "{\"version\": 1}");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = new PreferenceStore(_folder.FullName);
        Fill(store);
        Assert.True(store.Save());
        // The second save runs over a file the store wrote itself, and it too must leave nothing
        // extra behind.
        Assert.True(store.Save());

        Assert.Equal(new[] { PreferenceStore.DefaultFileName }, _folder.GetFiles().Select(f => f.Name));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    [Fact]
    public void SaveCreatesAMissingFolder()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        string nested = Path.Combine(_folder.FullName, "a", "b");
        var store = new PreferenceStore(nested);
        store.SetInt("sessions", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(nested).GetInt("sessions"));
    }

    [Fact]
    public void StaticFacadeWorksOnTheBoundStore()
    {
        // Prefs.Current is shared by the process, so the old store is kept here and put back in
        // the finally block.
        var previous = Prefs.Current;
        try
        {
            Prefs.Current = new PreferenceStore(_folder.FullName);
            Prefs.SetInt("sound_fx", 1);
            Prefs.SetIntArray("list_highscore", new[] { 5 });
            Assert.True(Prefs.HasKey("sound_fx"));
            Assert.True(Prefs.Save());

            // Reading through a new store and not through Prefs shows that Prefs.Save wrote the
            // file.
            var reopened = new PreferenceStore(_folder.FullName);
            Assert.Equal(1, reopened.GetInt("sound_fx"));
            Assert.Equal(new[] { 5 }, reopened.GetIntArray("list_highscore"));
        }
        finally
        {
            Prefs.Current = previous;
        }
    }
}
