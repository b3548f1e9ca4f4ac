using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Desktop;
using Raylib_cs;

namespace Numbloom.Bench;

/// <summary>
/// The cash collect effects on the game screen: a reward card from open to close, the balance count-ups
/// (with the 15 flying coins, and without), bytes per frame once warm, and the logic time of the frames
/// while the coins fly beside a rainbow blast's in the same run (the board's busiest moment).
/// </summary>
public sealed class CashEffectsMeasurement : IMeasurement
{
    public const int WarmUpCycles = 4, Cycles = 20, Blasts = 6, IdleFrames = 4000;

    public string Name => "cash_effects";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var (session, _) = GameSession.StartHeadless();
        CashBench.open(session);
        for (int i = 0; i < WarmUpCycles; i++)
        {
            CashBench.cardCycle(session, null);
            CashBench.nonFxCycle(session, null);
        }
        // The same number of idle frames, for what the board allocates without any card.
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(IdleFrames);
        long idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        var card = new CashBench.Bytes();
        var nonFx = new CashBench.Bytes();
        var flight = new List<double>(Cycles * 120);
        for (int i = 0; i < Cycles; i++)
        {
            CashBench.cardCycle(session, card, flight);
            CashBench.nonFxCycle(session, nonFx);
        }
        var blast = new List<double>(Blasts * 80);
        RainbowBlastLogicMeasurement.RunBlast(session, null, null);
        CashBench.open(session);
        for (int i = 0; i < Blasts; i++) RainbowBlastLogicMeasurement.RunBlast(session, null, blast);

        var flying = Stats.FrameTimes(flight, $"{Cycles} collects: the frames from the collect until the 15 coins have landed; headless, no drawing");
        var busiest = Stats.FrameTimes(blast, $"{Blasts} rainbow blasts in the same run: 25 cells flying");
        return new JsonObject
        {
            ["unit"] = "bytes",
            ["card_open_to_close"] = card.toJson("frames from the card opening to its close and the coins' count-up settling, the collect tap excluded"),
            ["count_up_without_icons"] = nonFx.toJson("a silent credit counting the PayPal display up over 1 s"),
            ["idle_board_per_frame"] = Math.Round(idleBytes / (double)IdleFrames, 2),
            ["logic_while_coins_fly"] = flying,
            ["logic_cells_flying"] = busiest,
            ["p99_ratio_to_cells_flying"] = Math.Round((double)flying["p99"]! / (double)busiest["p99"]!, 3),
            ["note"] = $"after {WarmUpCycles} warm-up cycles; the budget for logic at the busiest moment is 0.5 ms p99",
        };
    }
}

/// <summary>Whole frames in a 540 x 960 window while 15 coins fly, beside rainbow blasts in the same run.</summary>
public sealed class CashDrawMeasurement : IMeasurement
{
    public const int Cycles = 10, Blasts = 4;

    public string Name => "cash_flight_frame_540x960";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-cash-" + Environment.ProcessId);
        using var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960) });
        host.Open();
        Raylib.SetTargetFPS(0);
        var session = GameSession.StartOn(host.Runtime, () => host.StepFrame());
        CashBench.open(session);
        for (int i = 0; i < 2; i++) CashBench.cardCycle(session, null);
        var flight = new List<double>();
        for (int i = 0; i < Cycles; i++) CashBench.cardCycle(session, null, flight);
        RainbowBlastLogicMeasurement.RunBlast(session, null, null);
        CashBench.open(session);
        var blast = new List<double>();
        for (int i = 0; i < Blasts; i++) RainbowBlastLogicMeasurement.RunBlast(session, null, blast);
        var flying = Stats.FrameTimes(flight, $"{Cycles} collects: update, draw and present while the card closes and 15 coins fly");
        var busiest = Stats.FrameTimes(blast, $"{Blasts} rainbow blasts: 25 cells flying");
        return new JsonObject
        {
            ["coins_flying"] = flying,
            ["cells_flying"] = busiest,
            ["p99_ratio_to_cells_flying"] = Math.Round((double)flying["p99"]! / (double)busiest["p99"]!, 3),
            ["display"] = Environment.GetEnvironmentVariable("DISPLAY"),
        };
    }
}

/// <summary>The moves of the cash measurements, on a session whose reward service always pays.</summary>
internal static class CashBench
{
    public const float Amount = 0.37f;

    /// <summary>Puts an always-paying service in and turns the cash features on for the board of the moment.</summary>
    public static void open(GameSession session)
    {
        if (GameServices.rewardService is not PayingRewardService) GameServices.rewardService = new PayingRewardService();
        session.Controller.setupForRdm();
        session.Frames(2);
    }

    /// <summary>
    /// A Direct card: open, count its amount, collect, then run until the coins have landed and the balance
    /// has settled. Bytes of every frame but the two with a call go to <paramref name="bytes"/>; the frame
    /// times from the collect on go to <paramref name="flight"/>.
    /// </summary>
    public static void cardCycle(GameSession session, Bytes? bytes, List<double>? flight = null)
    {
        var service = (PayingRewardService)GameServices.rewardService!;
        service.nextMode = CollectMode.Direct;
        session.CloseOpenPopups();
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(100);
        long opened = GC.GetAllocatedBytesForCurrentThread() - before;
        var card = CanvasGlobal.instance!.GOCache[nameof(PopupCardReward)].GetComponent<PopupCardReward>()!;
        card.onClickButtonCollect();
        before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        var display = CurrencyUIDirectorPP.instance!;
        // 0.42 s of launches, 0.9 s of flight and 0.3 s on the icon; the count ends 1.65 s after the collect.
        double end = session.Now + 1.8;
        while (session.Now < end || display.isCounting)
        {
            long start = Stopwatch.GetTimestamp();
            session.Step();
            flight?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
        }
        bytes?.add(opened + GC.GetAllocatedBytesForCurrentThread() - before, 100 + frames);
    }

    /// <summary>A NoPopup credit: the display counts up for a second without icons.</summary>
    public static void nonFxCycle(GameSession session, Bytes? bytes)
    {
        var service = (PayingRewardService)GameServices.rewardService!;
        service.nextMode = CollectMode.NoPopup;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "LevelPP", null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        var display = CurrencyUIDirectorPP.instance!;
        while (display.isCounting && frames < 600)
        {
            session.Step();
            frames++;
        }
        bytes?.add(GC.GetAllocatedBytesForCurrentThread() - before, frames);
    }

    internal sealed class Bytes
    {
        private long _bytes, _frames, _cycles;

        public void add(long bytes, int frames)
        {
            _bytes += bytes;
            _frames += frames;
            _cycles++;
        }

        public JsonObject toJson(string note) => new()
        {
            ["cycles"] = _cycles,
            ["frames"] = _frames,
            ["per_frame"] = _frames == 0 ? 0 : Math.Round(_bytes / (double)_frames, 2),
            ["note"] = note,
        };
    }

    /// <summary>An in-memory service that pays every moment in the mode asked for, so the effects can be timed.</summary>
    private sealed class PayingRewardService : IRewardService
    {
        private readonly Dictionary<string, float> _balances = new() { ["PayPal"] = 0f, ["Amazon"] = 0f };
        private long _nextId;
        public CollectMode nextMode = CollectMode.Direct;

        public RewardServiceStatus status => RewardServiceStatus.Open;
        public event Action? statusChanged { add { } remove { } }
        public void initRewardService(RewardServiceStartInfo startInfo, Action<string>? onSuccess, Action<string>? onFailure) => onSuccess?.Invoke("{}");
        public float getCashBalance(string currencyName) => _balances.GetValueOrDefault(currencyName);
        public CollectDecision askCollectDecision(string currencyName, string eventName) =>
            new(currencyName, true, true, "", nextMode, 0, Amount, ++_nextId);
        public bool collectCash(CollectDecision decision)
        {
            _balances[decision.currency] = getCashBalance(decision.currency) + decision.amount;
            return true;
        }
        private static readonly RedeemItem[] Ladder = { new("PayPal", "$10", 10f, Array.Empty<RedeemCondition>()) };
        public IReadOnlyList<RedeemItem> getRedeemItems(string currencyName) => Ladder;
        public RedeemItem? getRedeemItemAt(string currencyName, int index) => index == 0 ? Ladder[0] : null;
        public int getWatchedAdCount() => 0;
        public void incrementWatchedAdCount() { }
        public void sendReviewForItem(string account, string contact, RedeemItem item, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
            onFailure?.Invoke(503, "not in the benchmark");
        public void sendReviewForAllAmount(string account, string contact, string currencyName, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
            onFailure?.Invoke(503, "not in the benchmark");
    }
}
