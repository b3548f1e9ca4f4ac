/*
 * Boots the whole game through GameApp.Start on a headless host and checks how the reward database
 * behaves across runs, when its file is damaged, in its file permissions and in the refusing mode.
 * Every test gets its own instance from xUnit, and with it a fresh data folder and error list. The
 * start helper sets up the global state, boots, and runs frames until the game controller reports
 * isRdmEnabled. Tests that boot twice dispose the first host before starting again on the same
 * folder.
 */
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Sandbox.Ads;
using Numbloom.Sandbox.Rewards;
using Xunit;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>The service inside the whole program on the headless host, over a data folder kept between runs.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dataDir = ServiceHarness.NewFolder();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field so that Dispose can hand RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public ProgramTests()
    {
        Log.WriteToConsole = false;
        _sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        ServiceHarness.TryDelete(_dataDir);
    }

    /// <summary>
    /// Fails the test unless the cash features come on within 10 seconds. The service.failure
    /// argument is read after RunUntil returns, so a timeout reports the state at that moment.
    /// </summary>
    private static (HeadlessHost host, SandboxRewardService service) start(string dataDir, RewardServiceStartMode mode = RewardServiceStartMode.Open)
    {
        var host = new HeadlessHost(540, 960);
        Templates.Current = new TemplateRegistry();
        GameRandom.Reseed(3);
        GameApp.Start(host.Runtime, new SandboxSettings { DataDir = dataDir, Ads = SandboxAdOptions.Short, RewardService = mode });
        var service = (SandboxRewardService)GameServices.rewardService!;
        Assert.True(host.RunUntil(() => GameController.instance is { isRdmEnabled: true }, 10), service.failure);
        return (host, service);
    }

    [Fact]
    public void A_balance_is_the_same_after_the_program_ends_and_starts_again()
    {
        var (host, service) = start(_dataDir);
        Assert.Equal(Path.Combine(_dataDir, RewardLedger.FileName), service.databasePath);
        var decision = service.askCollectDecision("PayPal", "FreePP");
        Assert.True(service.collectCash(decision));
        service.incrementWatchedAdCount();
        // Compared below without a tolerance, so even a rounding difference between the two runs
        // fails the test.
        float balance = service.getCashBalance("PayPal");
        Assert.True(balance > 0);
        host.Dispose();

        var (again, service2) = start(_dataDir);
        Assert.Equal(balance, service2.getCashBalance("PayPal"));
        Assert.Equal(1, service2.getWatchedAdCount());
        Assert.Equal(4, service2.getRedeemItems("PayPal").Count);
        again.Dispose();
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_damaged_database_keeps_the_cash_features_off_and_the_file_as_it_was()
    {
        // The fixed seed writes the same 5000 bytes on each run.
        var junk = new byte[5000];
        new Random(9).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(_dataDir, RewardLedger.FileName), junk);
        // Boots by hand because start waits for isRdmEnabled, which has to stay false here.
        var host = new HeadlessHost(540, 960);
        Templates.Current = new TemplateRegistry();
        GameApp.Start(host.Runtime, new SandboxSettings { DataDir = _dataDir, Ads = SandboxAdOptions.Short });
        Assert.True(host.RunUntil(() => GameServices.rewardService!.status == RewardServiceStatus.Failed, 10));
        Assert.True(host.RunUntil(() => GameController.instance != null, 10));
        // Another second of frames gives the game time to turn the cash features on wrongly before
        // the check.
        host.Advance(1);
        Assert.False(GameController.instance!.isRdmEnabled);
        Assert.Equal(junk, File.ReadAllBytes(Path.Combine(_dataDir, RewardLedger.FileName)));
        Assert.Contains("damaged", Assert.Single(_errors));

        // The player is told once, on the game screen.
        var dialog = shownDialog();
        Assert.NotNull(dialog);
        Assert.Equal(RewardStorageNotice.TITLE, dialog!.textTitle!.Text);
        Assert.Equal(RewardStorageNotice.TEXT_NOT_READ, dialog.textContent!.Text);
        host.Advance(0.6);
        dialog.onClickButtonLeft();
        host.Advance(3);
        Assert.Null(shownDialog());
        host.Dispose();
    }

    /// <summary>
    /// Null both when the dialog was never cached and when its cached node is inactive, so a closed
    /// dialog counts as not shown.
    /// </summary>
    private static Dialog? shownDialog() =>
        CanvasGlobal.instance!.GOCache.TryGetValue("DialogOneButton", out var node) && node.ActiveInHierarchy ? node.GetComponent<Dialog>() : null;

    [Fact]
    public void The_database_is_readable_by_its_owner_only()
    {
        string path = Path.Combine(_dataDir, RewardLedger.FileName);
        var (host, _) = start(_dataDir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        host.Dispose();
        // A file an older build left open to others is closed to them at the next start.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var (again, service) = start(_dataDir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
        // Checked after a collect has written and before Dispose, because SQLite normally removes
        // the write-ahead file when the last connection closes.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + "-wal"));
        again.Dispose();
    }

    [Fact]
    public void The_refusing_switch_opens_the_service_and_refuses_every_request()
    {
        var (host, service) = start(_dataDir, RewardServiceStartMode.Refusing);
        Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
        string? answer = null;
        service.sendReviewForAllAmount("someone@example.com", "someone@example.com", "PayPal", (_, _) => answer = "accepted", (code, _) => answer = "refused " + code);
        host.Advance(2);
        Assert.Equal("refused " + SandboxRewardService.CODE_REFUSED, answer);
        // An accepted request for the whole amount would have left 0, so a positive balance shows
        // that nothing was taken.
        Assert.True(service.getCashBalance("PayPal") > 0);
        host.Dispose();
    }
}
