/*
 * Checks what the shell helpers load when a stored key holds the wrong type or a number outside
 * its range. The main theory loads good values, spoils one key, loads again and compares the two
 * snapshots line by line. Preferences and log sinks are static, so the constructor installs an
 * empty in-memory store and a sink that gathers warnings, and Dispose takes both away again. The
 * remaining tests cover additions that stop at the ends of the range and the limiting of a volume
 * as it is written.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

/// <summary>The game's helpers read each stored key within its sound range; a bad one costs only itself.</summary>
public sealed class StoredValuesTests : IDisposable
{
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public StoredValuesTests()
    {
        Log.WriteToConsole = false;
        // The lock keeps the list intact should two threads log at the same moment.
        _sink = (level, text) => { if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text); };
        Log.AddSink(_sink);
        Prefs.Current = PreferenceStore.CreateInMemory();
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Prefs.Current = PreferenceStore.CreateInMemory();
    }

    /// <summary>
    /// Every key that BadValues spoils gets a value unlike its default here (Hammer 5 against 1,
    /// music 0 against 1), so a key that wrongly fell back would show in the comparison.
    /// </summary>
    private static void StoreGoodValues()
    {
        Prefs.SetInt("diamonds", 250);
        Prefs.SetInt("booster_NumberUp", 3);
        Prefs.SetInt("booster_Rearrange", 4);
        Prefs.SetInt("booster_Hammer", 5);
        Prefs.SetFloat("sound_fx", 0f);
        Prefs.SetFloat("music", 0f);
        Prefs.SetInt("vibration", 0);
        Prefs.SetInt("date_request_rating", 12);
        Prefs.SetInt("rating_already_rated", 1);
        Prefs.SetIntArray("list_highscore", new[] { 90, 40 });
    }

    /// <summary>
    /// Values written straight through Prefs reach the helpers' static members by this load, so the
    /// tests call it after each round of writing.
    /// </summary>
    private static void InitHelpers()
    {
        DiamondHelper.initDiamonds();
        BoosterHelper.init();
        GameSetting.init();
        RatingHelper.init();
        GameProgress.init();
    }

    /// <summary>What every helper read, as one line per key.</summary>
    private static string[] Read() => new[]
    {
        $"diamonds {DiamondHelper.diamonds}",
        $"booster_NumberUp {BoosterHelper.getCount(BoosterType.NumberUp)}",
        $"booster_Rearrange {BoosterHelper.getCount(BoosterType.Rearrange)}",
        $"booster_Hammer {BoosterHelper.getCount(BoosterType.Hammer)}",
        $"sound_fx {GameSetting.soundFx}",
        $"music {GameSetting.music}",
        $"vibration {GameSetting.isVibrationEnabled}",
        $"date_request_rating {RatingHelper.lastDayRequestRating}",
        $"rating_already_rated {RatingHelper.alreadyRated}",
        $"list_highscore {string.Join(',', GameProgress.listHighscore)}",
    };

    /// <summary>
    /// Each spoiling step is a delegate so that it runs inside the test, against the store the
    /// constructor installed, and not while the cases are being listed. A wrong type is not
    /// converted: 12f under diamonds gives 0, not 12. One bad element rejects the whole list, so {
    /// 5, -1 } reads as empty.
    /// </summary>
    public static TheoryData<string, Action, string> BadValues => new()
    {
        { "diamonds", () => Prefs.SetInt("diamonds", -5), "diamonds 0" },
        { "diamonds", () => Prefs.SetString("diamonds", "many"), "diamonds 0" },
        { "diamonds", () => Prefs.SetFloat("diamonds", 12f), "diamonds 0" },
        { "booster_Hammer", () => Prefs.SetInt("booster_Hammer", -1), "booster_Hammer 1" },
        { "booster_Rearrange", () => Prefs.SetIntArray("booster_Rearrange", new[] { 2 }), "booster_Rearrange 1" },
        { "sound_fx", () => Prefs.SetFloat("sound_fx", float.NaN), "sound_fx 1" },
        { "sound_fx", () => Prefs.SetFloat("sound_fx", float.PositiveInfinity), "sound_fx 1" },
        { "music", () => Prefs.SetFloat("music", 7f), "music 1" },
        { "music", () => Prefs.SetInt("music", 0), "music 1" },
        { "vibration", () => Prefs.SetString("vibration", "on"), "vibration True" },
        { "date_request_rating", () => Prefs.SetInt("date_request_rating", 40), "date_request_rating 0" },
        { "list_highscore", () => Prefs.SetIntArray("list_highscore", new[] { 5, -1 }), "list_highscore " },
        { "list_highscore", () => Prefs.SetIntArray("list_highscore", new[] { 6, 5, 4, 3, 2, 1 }), "list_highscore " },
        { "list_highscore", () => Prefs.SetInt("list_highscore", 5), "list_highscore " },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_reads_as_its_default_with_one_warning_naming_it_and_every_other_value_is_kept(
        string key, Action spoil, string expected)
    {
        StoreGoodValues();
        InitHelpers();
        // Taken before the spoiling, so the untouched keys are compared with what was really read.
        var good = Read();
        spoil();

        InitHelpers();
        InitHelpers(); // read twice: still one warning

        var read = Read();
        for (int i = 0; i < read.Length; i++)
        {
            // The added space ends the key, so a longer key with the same beginning would not
            // match.
            if (read[i].StartsWith(key + " ", StringComparison.Ordinal)) Assert.Equal(expected, read[i]);
            else Assert.Equal(good[i], read[i]);
        }
        // Single also proves that the first load, with good values only, logged nothing.
        var warning = Assert.Single(_warnings);
        Assert.Contains($"\"{key}\"", warning);
    }

    [Fact]
    public void Diamonds_and_boosters_stop_at_the_largest_value_and_at_zero()
    {
        // Ten below the maximum, so adding 1000 in plain int arithmetic would wrap round to a
        // negative number.
        Prefs.SetInt("diamonds", int.MaxValue - 10);
        Prefs.SetInt("booster_Hammer", int.MaxValue);
        InitHelpers();

        DiamondHelper.update(1000);
        BoosterHelper.update(BoosterType.Hammer, 1);
        Assert.Equal(int.MaxValue, DiamondHelper.diamonds);
        Assert.Equal(int.MaxValue, Prefs.GetInt("diamonds"));
        Assert.Equal(int.MaxValue, BoosterHelper.getCount(BoosterType.Hammer));
        Assert.Equal(int.MaxValue, Prefs.GetInt("booster_Hammer"));

        // The first call takes int.MaxValue + int.MinValue = -1 up to 0; the second starts from 0
        // and must stay there.
        DiamondHelper.update(int.MinValue);
        DiamondHelper.update(int.MinValue);
        Assert.Equal(0, DiamondHelper.diamonds);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(3, -10, 0)]
    [InlineData(10, 5, 15)]
    public void Saturating_addition_stops_at_the_range(int value, int amount, int expected) =>
        Assert.Equal(expected, StoredKeys.diamonds.add(value, amount));

    [Fact]
    public void A_volume_written_out_of_range_is_stored_within_it()
    {
        // NaN compares false with any bound, so an ordinary range test can let it through; here it
        // must be stored as 1.
        StoredKeys.music.write(float.NaN);
        Assert.Equal(1f, Prefs.GetFloat("music"));
        StoredKeys.music.write(3f);
        Assert.Equal(1f, Prefs.GetFloat("music"));
    }
}
