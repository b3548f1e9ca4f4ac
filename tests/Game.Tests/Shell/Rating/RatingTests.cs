/*
 * Tests when the player may be asked for a rating, and how the device's locale reaches analytics.
 * The rating tests run on an in-memory preference store and a wall clock they can set, and call
 * RatingHelper.init again to stand for a new start of the game. The locale tests switch
 * InitScript.analyticsAvailable and read what a recording service wrote to a list. Both helpers
 * are used through static members, so each class puts back or clears the statics it changed in
 * Dispose.
 */
using Numbloom.Engine.Storage;
using Numbloom.Engine;
using Numbloom.Game.Tests.Shell.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Rating;

public class RatingTests : IDisposable
{
    private readonly ManualWallClock wallClock = new(new DateTime(2026, 3, 5, 9, 0, 0));
    private readonly Runtime runtime;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was
    /// current before the in-memory one replaces it.
    /// </summary>
    private readonly PreferenceStore previousStore = Prefs.Current;

    public RatingTests()
    {
        runtime = new Runtime(new ManualClock(), wallClock);
        Prefs.Current = PreferenceStore.CreateInMemory();
        // Has to follow the store swap, because init reads the stored day and answer; earlier it
        // would load them from the previous store.
        RatingHelper.init();
    }

    public void Dispose() => Prefs.Current = previousStore;

    [Theory]
    [InlineData(2026, 3, 5, 23, false)]
    [InlineData(2026, 3, 6, 0, true)]
    [InlineData(2026, 4, 5, 12, false)]
    [InlineData(2026, 4, 4, 12, true)]
    public void Asked_on_the_fifth_of_march_compares_only_the_day_of_the_month(int year, int month, int day, int hour, bool canAsk)
    {
        Assert.True(RatingHelper.canRequestRating());
        RatingHelper.setDayRequestRating();
        Assert.Equal(5, Prefs.GetInt("date_request_rating"));

        // Only the day number is kept, here 5. On 5 April the numbers match and asking is refused
        // although a month has passed; on 4 April they differ and it is allowed.
        wallClock.Now = new DateTime(year, month, day, hour, 0, 0);
        Assert.Equal(canAsk, RatingHelper.canRequestRating());
    }

    [Fact]
    public void The_asked_day_is_read_back_at_the_next_start()
    {
        Prefs.SetInt("date_request_rating", 5);
        RatingHelper.init();
        Assert.False(RatingHelper.canRequestRating());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_answer_is_final_in_every_later_run(int storedValue)
    {
        RatingHelper.setRated();
        Assert.False(RatingHelper.canRequestRating());
        Assert.Equal(1, Prefs.GetInt("rating_already_rated"));

        // Both 1 and 2 count as answered when read at the next start, though setRated itself
        // writes 1.
        Prefs.SetInt("rating_already_rated", storedValue);
        RatingHelper.init();
        // Moving on to the 6th keeps the same-day rule from being the reason for the refusal.
        wallClock.Now = wallClock.Now.AddDays(1);
        Assert.False(RatingHelper.canRequestRating());
    }

    [Fact]
    public void Feedback_mail_goes_to_support_with_an_escaped_subject()
    {
        Assert.Equal("mailto:support@numbloom.example?subject=Feedback%20for%20Numbloom", GameLinks.feedbackMailUrl());
    }
}

public class LocationHelperTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly List<string> warnings = new();
    /// <summary>
    /// Kept in a field because RemoveSink needs the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    private sealed class FixedLocale(string country, string language) : IDeviceLocale
    {
        public string countryCode => country;
        public string languageCode => language;
    }

    /// <summary>
    /// Fails when the country is read, which lets a test see that the exception stays inside
    /// detectCountry.
    /// </summary>
    private sealed class BrokenLocale : IDeviceLocale
    {
        public string countryCode => throw new InvalidOperationException("no locale service");
        public string languageCode => "";
    }

    public LocationHelperTests()
    {
        InitScript.analyticsAvailable = false;
        GameServices.analytics = new RecordingServices(log);
        sink = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // The service must be cleared before analytics is switched on below, otherwise values
        // still waiting would be delivered to the recorder.
        GameServices.analytics = null;
        GameServices.deviceLocale = null;
        // Anything still held is handed to nobody, so it cannot reach another test.
        InitScript.analyticsAvailable = true;
        InitScript.analyticsAvailable = false;
    }

    [Theory]
    [InlineData("US", "en", new[] { "property user_country=US", "property user_language=en" })]
    [InlineData("", "fr", new[] { "property user_language=fr" })]
    [InlineData("", "", new string[0])]
    public void The_locale_is_reported_once_analytics_is_on(string country, string language, string[] expected)
    {
        GameServices.deviceLocale = new FixedLocale(country, language);
        LocationHelper.detectCountry();
        // With analytics off the values are held back; switching it on sends them, country before
        // language, leaving out empty ones.
        Assert.Empty(log);

        InitScript.analyticsAvailable = true;
        Assert.Equal(expected, log);

        // A second off and on must send nothing more, so the list stays as it was.
        InitScript.analyticsAvailable = false;
        InitScript.analyticsAvailable = true;
        Assert.Equal(expected, log);
    }

    [Fact]
    public void With_analytics_already_on_the_locale_goes_out_at_once()
    {
        InitScript.analyticsAvailable = true;
        GameServices.deviceLocale = new FixedLocale("BR", "pt");
        LocationHelper.detectCountry();

        Assert.Equal(new[] { "property user_country=BR", "property user_language=pt" }, log);
    }

    [Fact]
    public void A_failing_locale_is_logged_as_a_warning_and_nothing_is_sent()
    {
        InitScript.analyticsAvailable = true;
        GameServices.deviceLocale = new BrokenLocale();
        LocationHelper.detectCountry();

        Assert.Empty(log);
        Assert.Equal(new[] { "detect country got an error: no locale service" }, warnings);
    }
}
