using Numbloom.Engine;
using Numbloom.Sandbox;

namespace Numbloom.Sandbox.CreditLoop;

/// <summary>
/// Credits in a loop against the reward service's database in the given folder, and prints one line for
/// each credit the service reported ("credit ID CURRENCY CENTS N", the N-th credit of decision ID) and for
/// each watched ad counted ("ads COUNT"), after the call returned. A test kills it at a random moment and
/// checks that the database holds everything printed. Usage: CreditLoop FOLDER SEED
/// It ends by itself after a few seconds, so a test that dies cannot leave it running.
/// </summary>
public static class Program
{
    private static readonly (string currency, string eventName)[] Moments =
    {
        ("PayPal", "FreePP"), ("Amazon", "FreeAM"), ("PayPal", "SignPP"), ("Amazon", "OnlineAM"),
    };

    public static int Main(string[] args)
    {
        Log.WriteToConsole = false;
        var wallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0));
        var clock = new ManualClock();
        var runtime = new Runtime(clock, wallClock);
        var service = new SandboxRewardService(runtime, new RewardServiceOptions
        {
            DataFolder = args[0],
            Seed = int.Parse(args[1]),
            StartDelaySeconds = 0,
        });
        service.initRewardService(new RewardServiceStartInfo("Numbloom", "desktop", "", "1", "", "", ""), null, null);
        for (int i = 0; i < 10 && service.status == RewardServiceStatus.Initializing; i++)
        {
            clock.Advance(0.02);
            runtime.Frame();
        }
        if (service.status != RewardServiceStatus.Open)
        {
            Console.Error.WriteLine("not open: " + service.failure);
            return 1;
        }
        Console.WriteLine("open");
        var random = new Random(int.Parse(args[1]));
        var running = System.Diagnostics.Stopwatch.StartNew();
        for (long step = 0; running.Elapsed.TotalSeconds < 10; step++)
        {
            var (currency, eventName) = Moments[step % Moments.Length];
            wallClock.Advance(TimeSpan.FromSeconds(1));
            var decision = service.askCollectDecision(currency, eventName);
            int times = decision.collectMode == CollectMode.DoubleRule ? 2 : 1;
            for (int n = 1; n <= times; n++)
            {
                if (!service.collectCash(decision)) throw new InvalidOperationException("a credit was refused");
                Console.WriteLine($"credit {decision.id} {currency} {(long)Math.Round(decision.amount * 100.0)} {n}");
            }
            if (random.Next(4) == 0)
            {
                service.incrementWatchedAdCount();
                Console.WriteLine("ads " + service.getWatchedAdCount());
            }
        }
        return 0;
    }
}
