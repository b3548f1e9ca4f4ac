/*
 * Turns a JSON table into the reward service's rules: what each event may pay, each currency's
 * daily cap and redeem ladder, and how amounts shrink as a balance grows. Load reads the file and
 * hands its text to Parse, which checks version, shrink, currencies and events in that order,
 * stopping at the first broken rule. The small typed readers take a path such as "events.X", so a
 * complaint points at its field. An instance is built only after those checks, so
 * SandboxRewardService relies on them when it draws amounts and reads the first rung.
 */
using System.Text.Json;

namespace Numbloom.Sandbox.Rewards;

/// <summary>How the service pays one named moment of play.</summary>
public sealed record EventPolicy(
    string eventName,
    string currency,
    CollectMode mode,
    long minCents,
    long maxCents,
    double coolDownSeconds,
    bool alwaysShow);

/// <summary>One rung of a redeem ladder; a missing ad number leaves the game's own default.</summary>
public sealed record RedeemRung(string name, long priceCents, int? showAdNumber);

/// <summary>A currency's daily cap and its redeem ladder, cheapest first.</summary>
public sealed record CurrencyPolicy(string name, long dailyCapCents, IReadOnlyList<RedeemRung> ladder);

/// <summary>The broken table's one complaint, naming the field at fault.</summary>
public sealed class RewardPolicyException(string message) : Exception(message);

/// <summary>
/// The service's economy: per currency a daily cap and a redeem ladder, per event name a show rule, a
/// collect mode, an amount range and a cool-down. Amounts shrink as a balance nears its first rung:
/// the drawn amount is multiplied by max(<see cref="shrinkFloor"/>, (1 − balance / price) ^ <see cref="shrinkPower"/>).
/// </summary>
public sealed class RewardPolicy
{
    public const string FileName = "reward-policy.json";
    /// <summary>
    /// Drives the checks below: the table must hold a block for each name here and no others, and
    /// an event may pay only in one of them. The service also builds its redeem items from this
    /// list, so a new entry needs a matching block in the JSON, spelled with the same case.
    /// </summary>
    public static readonly string[] Currencies = { nameof(Currency.PayPal), nameof(Currency.Amazon) };

    private readonly Dictionary<string, EventPolicy> _events;
    private readonly Dictionary<string, CurrencyPolicy> _currencies;

    /// <summary>
    /// Private, so an instance comes only from Parse, once its checks have passed.
    /// </summary>
    private RewardPolicy(Dictionary<string, EventPolicy> events, Dictionary<string, CurrencyPolicy> currencies, double floor, double power)
    {
        _events = events;
        _currencies = currencies;
        shrinkFloor = floor;
        shrinkPower = power;
    }

    public double shrinkFloor { get; }
    public double shrinkPower { get; }
    public IReadOnlyDictionary<string, EventPolicy> events => _events;

    /// <summary>
    /// Null for a name the table lacks, which the service answers with an "unknown event" refusal.
    /// </summary>
    public EventPolicy? eventNamed(string eventName) => _events.GetValueOrDefault(eventName);

    /// <summary>
    /// Not null for a name in Currencies, since Parse insists on each; the service leans on that
    /// when it drops the null check.
    /// </summary>
    public CurrencyPolicy? currency(string name) => _currencies.GetValueOrDefault(name);

    /// <summary>The factor a drawn amount is multiplied by at this balance.</summary>
    public double shrinkFactor(long balanceCents, long firstPriceCents)
    {
        // Avoids dividing by zero; without a positive price there is nothing to shrink towards, so
        // the amount stays whole.
        if (firstPriceCents <= 0) return 1;
        // A balance above the price would go negative here, and Math.Pow of a negative base with a
        // fractional power is NaN, so it stops at 0.
        double left = Math.Max(0, 1 - (double)balanceCents / firstPriceCents);
        // With balance 750, price 1000, power 2 and floor 0.1: left is 0.25, its square 0.0625,
        // and the floor wins with 0.1.
        return Math.Max(shrinkFloor, Math.Pow(left, shrinkPower));
    }

    /// <summary>The table shipped beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    public static RewardPolicy Load(string path)
    {
        string text;
        // Read failures are rethrown as RewardPolicyException because that is the type the service
        // catches to report a failed start.
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RewardPolicyException("cannot read " + path + ": " + ex.Message);
        }
        return Parse(text);
    }

    public static RewardPolicy Parse(string json)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new RewardPolicyException("not valid JSON: " + ex.Message); }
        // Elements read from the document are unusable once it is disposed, so the records built
        // inside this block hold plain strings and numbers, not JsonElement values.
        using (document)
        {
            var root = document.RootElement;
            expect(root, JsonValueKind.Object, "the table");
            int version = (int)integer(root, "version", "the table");
            // Checked ahead of the other fields, so a table of another version is reported as such
            // and not as a missing field.
            if (version != 1) throw new RewardPolicyException($"version {version} is not known (expected 1)");

            var shrink = member(root, "shrink", "the table");
            double floor = number(shrink, "floor", "shrink");
            double power = number(shrink, "power", "shrink");
            // A floor above 0 keeps some payout at a full balance; one above 1 would raise amounts
            // instead of shrinking them.
            if (floor is <= 0 or > 1) throw new RewardPolicyException("shrink.floor must be above 0 and at most 1");
            // Power 0 would make the factor 1 at any balance, and a negative power would make it
            // grow as the balance rises.
            if (power <= 0) throw new RewardPolicyException("shrink.power must be above 0");

            var currencies = new Dictionary<string, CurrencyPolicy>();
            var currencyTable = member(root, "currencies", "the table");
            expect(currencyTable, JsonValueKind.Object, "currencies");
            foreach (var name in Currencies)
            {
                if (!currencyTable.TryGetProperty(name, out var c)) throw new RewardPolicyException($"currencies.{name} is missing");
                currencies[name] = parseCurrency(name, c);
            }
            // By now the dictionary holds exactly the names in Currencies, so anything else in the
            // table is a stranger.
            foreach (var p in currencyTable.EnumerateObject())
                if (!currencies.ContainsKey(p.Name)) throw new RewardPolicyException($"currencies.{p.Name} is not a currency the service pays");

            var events = new Dictionary<string, EventPolicy>();
            var eventTable = member(root, "events", "the table");
            expect(eventTable, JsonValueKind.Object, "events");
            // The indexer lets a repeated event name replace the earlier entry, though each copy
            // still has to pass parseEvent.
            foreach (var p in eventTable.EnumerateObject()) events[p.Name] = parseEvent(p.Name, p.Value);
            // The service skips the cool-down and the daily cap for an always-shown event, so
            // neither can hold these two back.
            foreach (var free in new[] { "FreePP", "FreeAM" })
            {
                if (!events.TryGetValue(free, out var e)) throw new RewardPolicyException($"events.{free} is missing");
                if (!e.alwaysShow || e.mode != CollectMode.Direct)
                    throw new RewardPolicyException($"events.{free} must be always shown and Direct");
            }
            return new RewardPolicy(events, currencies, floor, power);
        }
    }

    private static CurrencyPolicy parseCurrency(string name, JsonElement c)
    {
        string at = "currencies." + name;
        expect(c, JsonValueKind.Object, at);
        long cap = integer(c, "dailyCapCents", at);
        if (cap <= 0) throw new RewardPolicyException(at + ".dailyCapCents must be above 0");
        var items = member(c, "redeemItems", at);
        expect(items, JsonValueKind.Array, at + ".redeemItems");
        var ladder = new List<RedeemRung>();
        var names = new HashSet<string>();
        foreach (var item in items.EnumerateArray())
        {
            // The count of rungs accepted so far equals this item's zero-based index, because each
            // pass adds one at its end.
            string itemAt = $"{at}.redeemItems[{ladder.Count}]";
            expect(item, JsonValueKind.Object, itemAt);
            string itemName = text(item, "name", itemAt);
            // The service finds a requested rung by name and takes the first match, so a second
            // one of that name could never be redeemed.
            if (!names.Add(itemName)) throw new RewardPolicyException($"{itemAt}.name \"{itemName}\" appears twice");
            long price = integer(item, "priceCents", itemAt);
            if (price <= 0) throw new RewardPolicyException(itemAt + ".priceCents must be above 0");
            // Strictly rising prices make ladder[0] the cheapest, which the service passes to
            // shrinkFactor. Prices 500, 1000, 1000 fail at redeemItems[2].
            if (ladder.Count > 0 && price <= ladder[^1].priceCents)
                throw new RewardPolicyException(itemAt + ".priceCents must be above the rung before it");
            int? ads = null;
            if (item.TryGetProperty("showAdNumber", out var adsValue))
            {
                // The kind is tested first because TryGetInt32 throws on a non-number. An explicit
                // null is refused too; only leaving the field out gives a rung without an ad
                // condition.
                if (adsValue.ValueKind != JsonValueKind.Number || !adsValue.TryGetInt32(out int n) || n <= 0)
                    throw new RewardPolicyException(itemAt + ".showAdNumber must be a whole number above 0");
                ads = n;
            }
            ladder.Add(new RedeemRung(itemName, price, ads));
        }
        // The service reads ladder[0] without a check, so an empty ladder must not get through.
        if (ladder.Count == 0) throw new RewardPolicyException(at + ".redeemItems is empty");
        return new CurrencyPolicy(name, cap, ladder);
    }

    private static EventPolicy parseEvent(string name, JsonElement e)
    {
        string at = "events." + name;
        expect(e, JsonValueKind.Object, at);
        string currency = text(e, "currency", at);
        if (Array.IndexOf(Currencies, currency) < 0) throw new RewardPolicyException($"{at}.currency \"{currency}\" is not a currency the service pays");
        string modeText = text(e, "mode", at);
        // Enum.TryParse also accepts numerals, so "1" could pass as a defined mode; the digit test
        // turns it away. Indexing [0] cannot fail, as text refuses blank strings.
        if (!Enum.TryParse<CollectMode>(modeText, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || char.IsDigit(modeText[0]))
            throw new RewardPolicyException($"{at}.mode \"{modeText}\" is not one of WatchAd, Direct, DoubleRule, NoPopup");
        long min = integer(e, "minCents", at), max = integer(e, "maxCents", at);
        // The service draws from min to max inclusive, and Random throws when min is the larger.
        // Equal values give a fixed amount before shrinking.
        if (min <= 0 || max < min) throw new RewardPolicyException(at + ": minCents must be above 0 and maxCents at least minCents");
        // Left out, it is 0, and the elapsed time is never below that, so the event has no
        // cool-down.
        double coolDown = e.TryGetProperty("coolDownSeconds", out _) ? number(e, "coolDownSeconds", at) : 0;
        if (coolDown < 0) throw new RewardPolicyException(at + ".coolDownSeconds must not be negative");
        bool always = false;
        if (e.TryGetProperty("alwaysShow", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new RewardPolicyException(at + ".alwaysShow must be true or false");
            always = a.GetBoolean();
        }
        return new EventPolicy(name, currency, mode, min, max, coolDown, always);
    }

    private static JsonElement member(JsonElement parent, string name, string at)
    {
        // A property set to null counts as present here; its kind is judged by the caller.
        if (!parent.TryGetProperty(name, out var value)) throw new RewardPolicyException($"{at} has no \"{name}\"");
        return value;
    }

    private static void expect(JsonElement value, JsonValueKind kind, string at)
    {
        if (value.ValueKind != kind) throw new RewardPolicyException($"{at} must be a JSON {kind.ToString().ToLowerInvariant()}");
    }

    private static long integer(JsonElement parent, string name, string at)
    {
        var value = member(parent, name, at);
        // TryGetInt64 fails on a fraction such as 12.5 and on values outside the long range, so
        // cents are never silently rounded.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long n))
            throw new RewardPolicyException($"{at}.{name} must be a whole number");
        return n;
    }

    private static double number(JsonElement parent, string name, string at)
    {
        var value = member(parent, name, at);
        if (value.ValueKind != JsonValueKind.Number) throw new RewardPolicyException($"{at}.{name} must be a number");
        return value.GetDouble();
    }

    private static string text(JsonElement parent, string name, string at)
    {
        var value = member(parent, name, at);
        // Blank text is refused, but accepted text is returned untrimmed, so stray spaces make a
        // currency name fail its exact match.
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            throw new RewardPolicyException($"{at}.{name} must be a non-empty text");
        return value.GetString()!;
    }
}
