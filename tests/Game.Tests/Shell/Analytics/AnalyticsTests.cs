/*
 * Checks that analytics reports reach the service only after it has declared itself available, and
 * that they arrive with the right names and parameters. AnalyticHelper is the entry point in each
 * test; it depends on two pieces of static state, InitScript.analyticsAvailable and
 * GameServices.analytics. Tests with SandboxAnalytics switch the flag through the dependency check
 * and read the resulting JSON lines from disk, while the vocabulary test sets the flag by hand and
 * uses a recording service.
 */
using System.Text.Json;
using Numbloom.Game.Tests.Shell.Ads;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox.Analytics;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Analytics;

public class AnalyticsTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "numbloom-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    /// <summary>
    /// The flag is static and outlives a test, so it is switched off before each one; the tests
    /// count on starting without analytics.
    /// </summary>
    public AnalyticsTests() => InitScript.analyticsAvailable = false;

    /// <summary>
    /// Clears both statics so that later tests do not report into this service, then removes the
    /// folder, which may not exist if nothing was written.
    /// </summary>
    public void Dispose()
    {
        InitScript.analyticsAvailable = false;
        GameServices.analytics = null;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// The status arrives through the callback while the engine is stepped, not during this call.
    /// With CheckSeconds at 0.2 the caller has to advance further than that before the flag can
    /// turn true.
    /// </summary>
    private SandboxAnalytics startSandbox(bool available)
    {
        var service = new SandboxAnalytics(engine.Runtime, folder, new SandboxAnalyticsOptions { Available = available, CheckSeconds = 0.2f });
        GameServices.analytics = service;
        // What start-up does: ask, and switch analytics on when the answer says so.
        service.checkDependencies(status => InitScript.analyticsAvailable = status == AnalyticsDependencyStatus.Available);
        return service;
    }

    private void advance(double seconds)
    {
        // The engine moves in steps of 0.1 s. Rounding in the sum can add a step: advance(0.5)
        // makes 5, but advance(1) makes 11, because ten additions of 0.1 stay just below 1. Use it
        // for lower bounds, not exact times.
        for (double t = 0; t < seconds; t += 0.1) engine.Step(0.1);
    }

    /// <summary>
    /// Sends an ad event, a currency event and a user property, in the order in which the file's
    /// lines are checked.
    /// </summary>
    private static void reportOneOfEach()
    {
        AnalyticHelper.logEventShowAd("Mediation", "Rewarded");
        AnalyticHelper.logEventResourceFlowTypeSource(Currency.Diamond, 25, "Shop", "DiamondFree");
        AnalyticHelper.setUserProperty(AnalyticHelper.USER_COUNTRY, "DE");
    }

    [Fact]
    public void Lines_are_written_only_after_the_service_reported_itself_available()
    {
        var service = startSandbox(available: true);
        // The check has been asked for but not answered yet, so the reports that follow are
        // dropped. They are not queued either: the file later holds 3 lines, not 6.
        Assert.False(InitScript.analyticsAvailable);
        reportOneOfEach();
        Assert.False(File.Exists(service.FilePath));

        advance(0.5);
        Assert.True(InitScript.analyticsAvailable);
        reportOneOfEach();

        var lines = File.ReadAllLines(service.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal("event", lines[0].GetProperty("type").GetString());
        Assert.Equal("show_ad", lines[0].GetProperty("name").GetString());
        Assert.Equal("Mediation", lines[0].GetProperty("params").GetProperty("service").GetString());
        Assert.Equal("Rewarded", lines[0].GetProperty("params").GetProperty("format").GetString());

        var flow = lines[1].GetProperty("params");
        // The event name is built from the direction and the currency, so a positive amount of
        // Diamond gives add_Diamond.
        Assert.Equal("add_Diamond", lines[1].GetProperty("name").GetString());
        // The amount must be stored as a JSON number; GetInt32 would throw on a string.
        Assert.Equal(JsonValueKind.Number, flow.GetProperty("amount").ValueKind);
        Assert.Equal(25, flow.GetProperty("amount").GetInt32());
        Assert.Equal("Shop", flow.GetProperty("item_type").GetString());
        Assert.Equal("DiamondFree", flow.GetProperty("item_id").GetString());

        Assert.Equal("user_property", lines[2].GetProperty("type").GetString());
        Assert.Equal("user_country", lines[2].GetProperty("name").GetString());
        Assert.Equal("DE", lines[2].GetProperty("value").GetString());
    }

    [Fact]
    public void An_unavailable_service_receives_nothing()
    {
        var service = startSandbox(available: false);
        // One second is well past the 0.2 s check, so the flag stays off because the answer was
        // negative, not because it is still due.
        advance(1);
        reportOneOfEach();

        Assert.False(InitScript.analyticsAvailable);
        Assert.False(File.Exists(service.FilePath));
    }

    /// <summary>
    /// Pairs of a report and the line RecordingServices should log for it: the name, then the
    /// parameters in the order they were added. The number 5 is expected as #5 and text has no
    /// mark, so sending the amount as text would fail.
    /// </summary>
    public static TheoryData<Action, string> Vocabulary => new()
    {
        { () => AnalyticHelper.logEventShowAd("Mediation", "Banner"), "show_ad service=Mediation format=Banner" },
        { () => AnalyticHelper.logEventLoadAdFailed("Mediation", "Interstitial", "no fill"),
            "load_ad_failed service=Mediation format=Interstitial error=no fill" },
        { () => AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_FLYING_GIFT), "request_watch_rewarded_ad item_id=flying_gift" },
        { () => AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_24H_PENDING), "watch_rewarded_ad_success item_id=24h_pending" },
        { () => AnalyticHelper.logEventResourceFlowTypeSource(Currency.Diamond, 5, "Shop", "DiamondFree"),
            "add_Diamond amount=#5 item_type=Shop item_id=DiamondFree" },
        { () => AnalyticHelper.setUserProperty("user_language", "pt"), "property user_language=pt" },
    };

    [Theory]
    [MemberData(nameof(Vocabulary))]
    public void Each_report_carries_its_name_and_parameters_in_order(Action report, string expected)
    {
        // A service is installed but the flag is still off, so the empty log after the first
        // report shows that the flag alone holds reports back.
        GameServices.analytics = new RecordingServices(log);
        report();
        Assert.Empty(log);

        InitScript.analyticsAvailable = true;
        report();
        Assert.Equal(new[] { expected }, log);
    }
}
