using System.Numerics;
using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;

namespace Numbloom.Bench;

/// <summary>
/// A seeded player on the real board of the headless host, with the real reward service over a database in a
/// temporary folder: it plays <see cref="Days"/> evenings of an hour each, takes every card and watches every
/// ad offered, and reports per day the dollars earned per currency, the ads watched, the cards shown and the
/// day the first PayPal item becomes affordable. Its collector stands in for the cards (it does what a
/// player who takes them all does); the milestone strip and the flying gift are the game's own, and the
/// bot taps every gift. The day's sign-in (seven in all) and each online-time reward are claimed through the
/// game's own daily-reward rules as soon as they are due, as the calendar popup would. Ads succeed at once, as in
/// development runs, and each costs <see cref="AdSeconds"/> of the evening.
/// Usage: Numbloom.Bench --only economy_bot [--days N] [--seed N]
/// </summary>
public sealed class EconomyBotMeasurement : IMeasurement
{
    public static int Days = 21;
    public static int Seed = 1;

    public const double PlaySecondsPerDay = 3600;
    /// <summary>A rewarded ad's length and the moments around it; the board is suspended meanwhile.</summary>
    public const double AdSeconds = 20;
    /// <summary>A player's pause between a settled board and the next tap.</summary>
    public const double ThinkSeconds = 1.0;
    /// <summary>Share of taps that merge nothing (the player misses), so games end as a player's do.</summary>
    public const double MissRate = 0.08;

    private static readonly DateTime FirstEvening = new(2026, 12, 1, 18, 0, 0);

    public string Name => "economy_bot";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        Log.WriteToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "numbloom-bot-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            return Play(folder);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private JsonObject Play(string folder)
    {
        GameRandom.Reseed(Seed);
        var host = new HeadlessHost(540, 960, FirstEvening) { FrameSeconds = 1.0 / 30.0 };
        Templates.Current = new TemplateRegistry();
        GameApp.Install(host.Runtime, new SandboxSettings { DataDir = folder, Ads = SandboxAdOptions.Short });
        // Every rewarded ad is watched to the end at once; the bot counts its time.
        GameServices.runningInEditor = true;
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        host.Runtime.LoadSceneImmediately(LoadingSceneBuilder.SCENE_NAME);
        if (!host.RunUntil(() => GameController.instance is { IsDestroyed: false, cellState: CellState.Idle, isRdmEnabled: true }, 30))
            throw new InvalidOperationException("the game did not reach an idle board with the cash features on: " +
                                                (GameServices.rewardService as SandboxRewardService)?.failure);
        var service = (SandboxRewardService)GameServices.rewardService!;
        var player = new BotPlayer(host, service, new Random(Seed));
        var firstItem = service.getRedeemItemAt("PayPal", 0)!;
        var days = new JsonArray();
        int? affordableDay = null;
        Console.Error.WriteLine($"day  PayPal$  Amazon$  ads  cards  gifts  sign-ins  online  games  moves  PayPal-balance  Amazon-balance  (first PayPal item ${firstItem.value:0.00})");
        for (int day = 1; day <= Days; day++)
        {
            var stats = player.PlayEvening(FirstEvening.AddDays(day - 1));
            float paypal = service.getCashBalance("PayPal"), amazon = service.getCashBalance("Amazon");
            if (affordableDay == null && paypal >= firstItem.value) affordableDay = day;
            Console.Error.WriteLine($"{day,3}  {stats.Cents("PayPal") / 100.0,7:0.00}  {stats.Cents("Amazon") / 100.0,7:0.00}  {stats.ads,3}  {stats.cards,5}  {stats.gifts,5}  {stats.signIns,8}  {stats.onlineRewards,6}  {stats.games,5}  {stats.moves,5}  {paypal,14:0.00}  {amazon,14:0.00}");
            days.Add(new JsonObject
            {
                ["day"] = day,
                ["paypal_earned"] = Math.Round(stats.Cents("PayPal") / 100.0, 2),
                ["amazon_earned"] = Math.Round(stats.Cents("Amazon") / 100.0, 2),
                ["ads_watched"] = stats.ads,
                ["cards_shown"] = stats.cards,
                ["gifts"] = stats.gifts,
                ["sign_ins"] = stats.signIns,
                ["online_rewards"] = stats.onlineRewards,
                ["games"] = stats.games,
                ["moves"] = stats.moves,
                ["paypal_balance"] = Math.Round(paypal, 2),
                ["amazon_balance"] = Math.Round(amazon, 2),
                ["shown_by_event"] = DayStats.Tally(stats.shownByEvent),
                ["not_shown"] = DayStats.Tally(stats.notShown),
            });
        }
        Console.Error.WriteLine(affordableDay is int d ? $"first PayPal item affordable on day {d}" : "first PayPal item not affordable yet");
        host.Dispose();
        return new JsonObject
        {
            ["seed"] = Seed,
            ["hours_per_day"] = PlaySecondsPerDay / 3600,
            ["ad_seconds"] = AdSeconds,
            ["first_paypal_item"] = firstItem.value,
            ["first_paypal_item_affordable_day"] = affordableDay,
            ["days"] = days,
        };
    }

    /// <summary>One evening's tally.</summary>
    internal sealed class DayStats
    {
        public readonly Dictionary<string, long> cents = new();
        public readonly Dictionary<string, int> notShown = new(), shownByEvent = new();
        public int ads, cards, gifts, games, moves, signIns, onlineRewards;
        public double adSeconds;

        public long Cents(string currency) => cents.GetValueOrDefault(currency);

        public static JsonObject Tally(Dictionary<string, int> counts)
        {
            var o = new JsonObject();
            foreach (var (name, n) in counts.OrderBy(p => p.Key)) o[name] = n;
            return o;
        }
    }

    /// <summary>The player: taps merging cells, takes every card as its mode asks, watches every ad, taps every gift.</summary>
    private sealed class BotPlayer : ICashCollector
    {
        private readonly HeadlessHost _host;
        private readonly SandboxRewardService _service;
        private readonly Random _random;
        private readonly List<Cell> _merging = new(), _other = new();
        private readonly Stack<(int, int)> _search = new();
        private readonly bool[,] _seen = new bool[GameController.BOARD_SIZE_Y, GameController.BOARD_SIZE_X];
        private DayStats _day = new();

        public BotPlayer(HeadlessHost host, SandboxRewardService service, Random random)
        {
            _host = host;
            _service = service;
            _random = random;
        }

        public float cashPP => _service.getCashBalance("PayPal");

        public DayStats PlayEvening(DateTime evening)
        {
            _day = new DayStats();
            var wall = _host.WallClock;
            if (wall.Now < evening) wall.Now = evening;
            takeOver();
            if (DailyRewardClaims.claimSignIn()) _day.signIns++;
            double boardStart = _host.Runtime.Time.RealTime;
            double elapsed() => _host.Runtime.Time.RealTime - boardStart + _day.adSeconds;
            while (elapsed() < PlaySecondsPerDay)
            {
                while (DailyRewardClaims.claimOnlineReward()) _day.onlineRewards++;
                var controller = GameController.instance;
                if (controller == null || controller.IsDestroyed) { _host.Step(); continue; }
                if (controller.life <= 0) { newGame(); continue; }
                if (closeOpenPopups()) continue;
                tapFlyingGifts();
                if (controller.cellState != CellState.Idle) { _host.Step(); continue; }
                var cell = pickTap(controller);
                if (cell == null) { newGame(); continue; }
                tap(cell);
                _day.moves++;
                _host.RunUntil(() => GameController.instance is not { IsDestroyed: false } c || (c.cellState == CellState.Idle && c.listRainbowBlast.Count == 0), 20);
                _host.Step(ThinkSeconds / 2);
                _host.Step(ThinkSeconds / 2);
            }
            return _day;
        }

        /// <summary>The bot's collector in place of the cards (a new scene may have set its own).</summary>
        private void takeOver() => GameServices.cash = this;

        /// <summary>Every gift in flight is tapped, as its button would be.</summary>
        private void tapFlyingGifts()
        {
            var canvas = CanvasGlobal.instanceTransform;
            if (canvas == null) return;
            for (int i = 0; i < canvas.ChildCount; i++)
            {
                var node = canvas.GetChild(i);
                if (node is not { IsDestroyed: false, ActiveSelf: true } || node.GetComponent<FlyingGift>() is not { } gift) continue;
                _day.gifts++;
                gift.onClick();
            }
        }

        private void newGame()
        {
            _host.Advance(2);
            closeOpenPopups();
            _host.Runtime.LoadScene(GameScene.SCENE_NAME);
            _host.Step();
            if (!_host.RunUntil(() => GameController.instance is { IsDestroyed: false, cellState: CellState.Idle, life: > 0 }, 10))
                throw new InvalidOperationException("the new game did not reach an idle board");
            _day.games++;
            takeOver();
        }

        private bool closeOpenPopups()
        {
            var canvas = CanvasGlobal.instance;
            if (canvas == null) return false;
            bool closed = false;
            foreach (var node in canvas.GOCache.Values)
            {
                if (node.IsDestroyed || !node.ActiveInHierarchy) continue;
                node.GetComponent<Popup>()?.Close();
                closed = true;
            }
            if (closed) _host.Advance(1);
            return closed;
        }

        private void tap(Cell cell)
        {
            Vector2 at = cell.Node.WorldPosition;
            _host.Runtime.Input.SetPointer(at, true);
            _host.Step();
            _host.Runtime.Input.SetPointer(at, false);
            _host.Step();
        }

        /// <summary>A random merging tap, or now and then a miss.</summary>
        private Cell? pickTap(GameController controller)
        {
            _merging.Clear();
            _other.Clear();
            var matrix = controller.cellMatrix;
            for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
            for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                var cell = matrix[row, col];
                if (cell == null || cell is CellPP) continue;
                (groupAfterTap(matrix, row, col, cell.number + 1) >= 3 ? _merging : _other).Add(cell);
            }
            bool miss = _merging.Count == 0 || (_other.Count > 0 && _random.NextDouble() < MissRate);
            var from = miss ? _other : _merging;
            return from.Count == 0 ? null : from[_random.Next(from.Count)];
        }

        /// <summary>The size of the group the tapped cell would join at its raised number (cash cells stand for any).</summary>
        private int groupAfterTap(Cell?[,] matrix, int row, int col, int number)
        {
            Array.Clear(_seen);
            _search.Clear();
            _search.Push((row, col));
            _seen[row, col] = true;
            int size = 0;
            while (_search.Count > 0)
            {
                var (r, c) = _search.Pop();
                size++;
                visit(r - 1, c);
                visit(r + 1, c);
                visit(r, c - 1);
                visit(r, c + 1);
            }
            return size;

            void visit(int r, int c)
            {
                if (r < 0 || c < 0 || r >= GameController.BOARD_SIZE_Y || c >= GameController.BOARD_SIZE_X || _seen[r, c]) return;
                var cell = matrix[r, c];
                if (cell == null || (cell is not CellPP && cell.number != number)) return;
                _seen[r, c] = true;
                _search.Push((r, c));
            }
        }

        public void showCollectWithEvent(Currency currency, string eventName, Action? onComplete)
        {
            // The gift's own ad came first: the gift counted it at the service, the evening pays its time.
            if (eventName == "FlyAM") spendAdTime();
            if (GameController.instance is not { isRdmEnabled: true }) { onComplete?.Invoke(); return; }
            string name = currency.ToString();
            var decision = _service.askCollectDecision(name, eventName);
            if (!decision.isShow)
            {
                _day.notShown[decision.reason] = _day.notShown.GetValueOrDefault(decision.reason) + 1;
                onComplete?.Invoke();
                return;
            }
            if (decision.collectMode != CollectMode.NoPopup) _day.cards++;
            _day.shownByEvent[eventName] = _day.shownByEvent.GetValueOrDefault(eventName) + 1;
            switch (decision.collectMode)
            {
                case CollectMode.WatchAd:
                    watchAd();
                    credit(decision, eventName);
                    break;
                case CollectMode.DoubleRule:
                    credit(decision, eventName);
                    watchAd();
                    credit(decision, eventName);
                    break;
                default:
                    credit(decision, eventName);
                    break;
            }
            onComplete?.Invoke();
        }

        private void credit(CollectDecision decision, string eventName)
        {
            if (!_service.collectCash(decision)) throw new InvalidOperationException($"decision {decision.id} was not credited");
            // What the card flow stores after a credit (a paid free card is not offered again).
            CurrencyHelper.noteCredited(eventName);
            _day.cents[decision.currency] = _day.Cents(decision.currency) + (long)Math.Round(decision.amount * 100.0);
        }

        /// <summary>A rewarded ad watched to the end: the wall clock runs on while the board waits.</summary>
        private void watchAd()
        {
            _service.incrementWatchedAdCount();
            spendAdTime();
        }

        private void spendAdTime()
        {
            _day.ads++;
            _day.adSeconds += AdSeconds;
            _host.WallClock.Advance(TimeSpan.FromSeconds(AdSeconds));
        }
    }
}
