/*
 * Puts damaged files, blocked paths and leftover temporary entries on a real disk, then checks
 * what PreferenceStore keeps and how it reports the trouble. The store loads in its constructor,
 * so a test of loading writes the file first and opens the store after. The sink sorts log
 * messages about this test's folder into warnings and errors, and tests look at those lists beside
 * the store's own properties. A second store opened on the same folder shows what really reached
 * the disk.
 */
using System.Text;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Engine.Tests.Storage;

/// <summary>The store against bad files and refusing disks: what survives, what is told, what is tried again.</summary>
public sealed class PreferenceStoreFaultTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("prefs-fault-");
    private readonly List<string> _warnings = new();
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _sink;

    public PreferenceStoreFaultTests()
    {
        _sink = (level, text) =>
        {
            // The folder name is unique to this test case, so messages from stores in other tests
            // are dropped. A message that leaves out the full path would not be counted either.
            if (!text.Contains(_folder.FullName)) return;
            // Whatever is not an error lands in _warnings, whatever its level. Both lists are
            // guarded by the one lock on _warnings.
            lock (_warnings) (level == LogLevel.Error ? _errors : _warnings).Add(text);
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
    /// The outer braces and the version are left out so that a test can splice a bad entry into one
    /// section before wrapping the text.
    /// </summary>
    private const string GoodEntries = "\"int\": {\"diamonds\": 120, \"sessions\": 4}, \"float\": {\"music\": 0.5}, " +
                                       "\"string\": {\"24h_redeem_email\": \"a@b.c\"}, \"int_array\": {\"list_highscore\": [30, 20]}";

    /// <summary>
    /// The numbers are picked to miss their type: 2.5 is not whole, 99999999999 is above
    /// int.MaxValue (2147483647), and 1e50 is above the largest float, about 3.4e38. The other
    /// cases give the wrong JSON kind, or an array with one wrong element.
    /// </summary>
    [Theory]
    [InlineData("int", "\"booster_Hammer\": \"ten\"")]
    [InlineData("int", "\"booster_Hammer\": 2.5")]
    [InlineData("int", "\"booster_Hammer\": 99999999999")]
    [InlineData("int", "\"booster_Hammer\": null")]
    [InlineData("int", "\"booster_Hammer\": [1]")]
    [InlineData("float", "\"booster_Hammer\": \"loud\"")]
    [InlineData("float", "\"booster_Hammer\": 1e50")]
    [InlineData("float", "\"booster_Hammer\": true")]
    [InlineData("string", "\"booster_Hammer\": 5")]
    [InlineData("int_array", "\"booster_Hammer\": [1, 2.5]")]
    [InlineData("int_array", "\"booster_Hammer\": [1, \"x\"]")]
    [InlineData("int_array", "\"booster_Hammer\": {\"a\": 1}")]
    public void One_bad_entry_reads_as_absent_with_one_warning_naming_it_and_the_rest_is_kept(string section, string badEntry)
    {
        // For "int" and "ten" the section becomes "int": {"booster_Hammer": "ten", "diamonds":
        // 120, ... The bad entry comes first, so the good ones are found only if reading goes on
        // after it. The closing quote in the search text keeps "int" from matching "int_array".
        string goodSections = GoodEntries.Replace($"\"{section}\": {{", $"\"{section}\": {{{badEntry}, ");
        File.WriteAllText(PrefsPath, "{\"version\": 1, " + goodSections + "}", new UTF8Encoding(false));

        var store = new PreferenceStore(_folder.FullName);

        Assert.Null(store.LoadProblem);
        Assert.False(store.HasKey("booster_Hammer"));
        Assert.Equal(120, store.GetInt("diamonds"));
        Assert.Equal(4, store.GetInt("sessions"));
        Assert.Equal(0.5f, store.GetFloat("music"));
        Assert.Equal("a@b.c", store.GetString("24h_redeem_email"));
        Assert.Equal(new[] { 30, 20 }, store.GetIntArray("list_highscore"));
        // Single fails on a second warning as well as on none, so one bad entry must be told once.
        var warning = Assert.Single(_warnings);
        Assert.Contains("\"booster_Hammer\"", warning);
        Assert.True(File.Exists(PrefsPath), "a readable file with one bad entry is not moved aside");
    }

    [Fact]
    public void A_section_that_is_not_a_map_costs_only_that_section()
    {
        File.WriteAllText(PrefsPath, "{\"version\": 1, \"int\": {\"diamonds\": 7}, \"float\": [1, 2]}");
        var store = new PreferenceStore(_folder.FullName);
        Assert.Equal(7, store.GetInt("diamonds"));
        Assert.Contains(_warnings, w => w.Contains("\"float\""));
    }

    [Fact]
    public void A_file_over_one_megabyte_is_kept_aside_unread_and_the_problem_is_told()
    {
        var text = new StringBuilder("{\"version\": 1, \"string\": {\"pad\": \"");
        // The padding alone is MaxFileBytes long, so the JSON around it pushes the file over the
        // limit. The text is well formed, which leaves size as the reason for refusing it.
        text.Append('x', (int)PreferenceStore.MaxFileBytes);
        text.Append("\"}, \"int\": {\"diamonds\": 5}}");
        File.WriteAllText(PrefsPath, text.ToString());

        var store = new PreferenceStore(_folder.FullName);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.LoadProblem);
        Assert.NotNull(store.KeptAsidePath);
        // The text is plain ASCII and is written without a byte order mark, so characters equal
        // bytes and the kept copy is shown to have its full length.
        Assert.Equal(text.Length, new FileInfo(store.KeptAsidePath!).Length);
        Assert.False(File.Exists(PrefsPath));
    }

    public static TheoryData<string> StaleTempEntries => new() { "file", "empty folder", "full folder", "link", "broken link" };

    [Theory]
    [MemberData(nameof(StaleTempEntries))]
    public void A_stale_temporary_entry_of_any_kind_is_cleared_or_stepped_around(string kind)
    {
        string temp = PrefsPath + ".tmp";
        string outside = Path.Combine(_folder.FullName, "outside.txt");
        File.WriteAllText(outside, "keep me");
        switch (kind)
        {
            case "file": File.WriteAllText(temp, "{\"ver"); break;
            case "empty folder": Directory.CreateDirectory(temp); break;
            case "full folder":
                Directory.CreateDirectory(temp);
                File.WriteAllText(Path.Combine(temp, "inside"), "x");
                break;
            // A save that wrote through this link would overwrite outside.txt, which the "keep me"
            // check below would catch.
            case "link": File.CreateSymbolicLink(temp, outside); break;
            case "broken link": File.CreateSymbolicLink(temp, Path.Combine(_folder.FullName, "nowhere")); break;
        }

        // Both a save in this run and the next run's opening get past it.
        var store = new PreferenceStore(_folder.FullName);
        store.SetInt("diamonds", 9);
        Assert.True(store.Save());
        Assert.True(store.Save());

        Assert.Equal(9, new PreferenceStore(_folder.FullName).GetInt("diamonds"));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Empty(_errors);
        // Nothing of the store's own is left beside it but the store (and a folder that held others' files).
        var left = _folder.GetFileSystemInfos().Select(i => i.Name).Where(n => n.StartsWith("prefs.json", StringComparison.Ordinal)).Order();
        // The prefix filter leaves outside.txt out, and the sort puts prefs.json before
        // prefs.json.tmp, as the expected array has them.
        Assert.Equal(kind == "full folder" ? new[] { "prefs.json", "prefs.json.tmp" } : new[] { "prefs.json" }, left);
    }

    [Fact]
    public void A_save_that_fails_is_counted_and_the_next_one_tries_again()
    {
        var store = new PreferenceStore(_folder.FullName);
        store.SetInt("diamonds", 3);
        // A directory under the store's own file name blocks the save. It is made after the
        // constructor has run, so loading is not affected.
        Directory.CreateDirectory(PrefsPath);

        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(2, store.SaveFailures);
        Assert.NotNull(store.LastSaveError);
        Assert.Equal(2, _errors.Count);
        // A failed save must also clear away its temporary file, or repeated failures would leave
        // litter in the folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.FullName, "prefs.json.tmp*"));

        Directory.Delete(PrefsPath);
        // SetInt is not called again, so this passes only if the failed saves left the value in
        // memory and still due to be written.
        Assert.True(store.Save());
        Assert.Null(store.LastSaveError);
        Assert.Equal(3, new PreferenceStore(_folder.FullName).GetInt("diamonds"));
    }

    [Fact]
    public void Saving_into_a_folder_that_is_a_file_fails_without_throwing()
    {
        // A path that runs through a regular file cannot be created as a folder. The constructor
        // must get past that quietly, and Save must return false and count it.
        string file = Path.Combine(_folder.FullName, "plain");
        File.WriteAllText(file, "");
        var store = new PreferenceStore(Path.Combine(file, "inside"));
        store.SetInt("diamonds", 1);
        Assert.False(store.Save());
        Assert.Equal(1, store.SaveFailures);
    }

    [Fact]
    public void Kind_of_tells_what_a_key_holds()
    {
        var store = PreferenceStore.CreateInMemory();
        // The kind comes from the setter used and not from the key, which other tests fill with an
        // int; an absent key gives null.
        store.SetFloat("diamonds", 1f);
        Assert.Equal(PrefKind.Float, store.KindOf("diamonds"));
        Assert.Null(store.KindOf("absent"));
    }
}
