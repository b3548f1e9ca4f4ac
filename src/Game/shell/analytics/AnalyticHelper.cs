/// <summary>
/// The game's analytics vocabulary. Every report is dropped, without a trace, until the service has said
/// it can be used (<see cref="InitScript.analyticsAvailable"/>).
/// </summary>
public static class AnalyticHelper
{
    public const string EVENT_SHOW_AD = "show_ad";
    public const string EVENT_LOAD_AD_FAILED = "load_ad_failed";
    public const string EVENT_REQUEST_WATCH_REWARDED_AD = "request_watch_rewarded_ad";
    public const string EVENT_WATCH_REWARDED_AD_SUCCESS = "watch_rewarded_ad_success";
    /// <summary>
    /// The currency's own text is appended to this, so whatever that type prints as becomes part of
    /// the reported event name.
    /// </summary>
    public const string EVENT_RESOURCE_SOURCE_PREFIX = "add_";

    public const string PARAM_SERVICE = "service";
    public const string PARAM_FORMAT = "format";
    public const string PARAM_ERROR = "error";
    public const string PARAM_ITEM_ID = "item_id";
    public const string PARAM_AMOUNT = "amount";
    public const string PARAM_ITEM_TYPE = "item_type";

    public const string USER_COUNTRY = "user_country";
    public const string USER_LANGUAGE = "user_language";

    // The "item_id" of each reward button.
    public const string ITEM_CARD_REWARD = "card_reward";
    public const string ITEM_FLYING_GIFT = "flying_gift";
    public const string ITEM_DELIVERY_WATCH_AD = "delivery_watch_ad";
    public const string ITEM_DIAMOND_FREE = "diamond_free";
    public const string ITEM_24H_PENDING = "24h_pending";
    public const string ITEM_24H_PROCESSING = "24h_processing";
    public const string ITEM_X2_REWARD = "x2_reward";

    /// <summary>
    /// Like the other events with fixed names, this leaves the availability check to send, since
    /// building its parameters costs next to nothing.
    /// </summary>
    public static void logEventShowAd(string service, string format) =>
        send(EVENT_SHOW_AD, [new(PARAM_SERVICE, service), new(PARAM_FORMAT, format)]);

    public static void logEventLoadAdFailed(string service, string format, string error) =>
        send(EVENT_LOAD_AD_FAILED, [new(PARAM_SERVICE, service), new(PARAM_FORMAT, format), new(PARAM_ERROR, error)]);

    public static void logEventRequestWatchRewardedAd(string itemId) =>
        send(EVENT_REQUEST_WATCH_REWARDED_AD, [new(PARAM_ITEM_ID, itemId)]);

    public static void logEventWatchRewardedAdSuccess(string itemId) =>
        send(EVENT_WATCH_REWARDED_AD_SUCCESS, [new(PARAM_ITEM_ID, itemId)]);

    public static void logEventResourceFlowTypeSource(Currency currency, int amount, string itemType, string itemId)
    {
        // send checks this again; testing here first spares building the event name for a report
        // that would be dropped.
        if (!InitScript.analyticsAvailable) return;
        // The int amount widens to long and so picks the integer constructor of
        // AnalyticsParameter, while the two strings pick the text one.
        send(EVENT_RESOURCE_SOURCE_PREFIX + currency,
            [new(PARAM_AMOUNT, amount), new(PARAM_ITEM_TYPE, itemType), new(PARAM_ITEM_ID, itemId)]);
    }

    public static void setUserProperty(string name, string property)
    {
        // User properties don't pass through send, so the availability rule has to be kept here as
        // well.
        if (!InitScript.analyticsAvailable) return;
        GameServices.analytics?.setUserProperty(name, property);
    }

    /// <summary>
    /// Every event above ends here, which makes this the one place where the availability rule and
    /// the null service are handled for events.
    /// </summary>
    private static void send(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (!InitScript.analyticsAvailable) return;
        // Read once into a local, so the null test and the call below use the same object.
        var service = GameServices.analytics;
        if (service == null) return;
        // An empty list goes to the overload without parameters; the event methods above pass at
        // least one.
        if (parameters.IsEmpty) service.logEvent(name);
        else service.logEvent(name, parameters);
    }
}
