using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>One online-time reward: due after this many minutes online today.</summary>
public sealed record OnlineRewardInfo(float mins);

/// <summary>
/// The daily rewards popup: seven sign-in days paid in PayPal cash, one a calendar day, and four online-time
/// rewards a day paid in Amazon cash at 5, 10, 15 and 20 minutes online, with a countdown to the next.
/// </summary>
public sealed class PopupDailyReward : Popup
{
    public const string TEMPLATE = nameof(PopupDailyReward);
    public const string TOAST_SIGNED_TODAY = "You've signed today, comeback tomorrow";
    public const string TOAST_ALL_SIGNED = "You've claimed all rewards";
    private const double COUNTDOWN_TICK_MARGIN = 0.05;

    public static readonly IReadOnlyList<OnlineRewardInfo> listOnlineReward = new[]
    {
        new OnlineRewardInfo(5f), new OnlineRewardInfo(10f), new OnlineRewardInfo(15f), new OnlineRewardInfo(20f),
    };

    public ItemNode nodeSignPP;
    public ItemNode nodeClaimAM;
    public Label textTimeLeftToNextOR;
    public Slider barFillOR;
    public Node buttonClaimedOR;
    public readonly List<ILvDailyReward> listItemDailyReward = new();
    public readonly List<ILvOnlineReward> listItemOnlineReward = new();

    private Routine? _countdown;

    protected override void OnEnable()
    {
        base.OnEnable();
        setupSignGroup();
        setupOnlineGroup();
    }

    private void setupSignGroup()
    {
        int signed = DailyRewardClaims.signedDays;
        bool available = DailyRewardClaims.isSignInAvailable();
        for (int i = 0; i < listItemDailyReward.Count; i++)
        {
            listItemDailyReward[i].setPossitive(signed < i + 1);
            listItemDailyReward[i].setToday(available && i == signed);
        }
        nodeSignPP.setPositive(available);
    }

    /// <summary>The online cells, the bar and the claim button or countdown; also after a claim and when the countdown ends.</summary>
    private void setupOnlineGroup()
    {
        // Only an earlier countdown stops here: the popup's own open and close routines go on.
        if (_countdown != null) { _countdown.Stop(); _countdown = null; }
        var progress = DailyRewardClaims.onlineProgress();
        int items = listItemOnlineReward.Count;
        for (int i = 0; i < items; i++)
        {
            listItemOnlineReward[i].setTime((int)listOnlineReward[i].mins);
            listItemOnlineReward[i].setClaimed((progress.claimedToday && progress.claimed >= i) || progress.claimDate > progress.today);
        }
        if (progress.claimedToday && progress.claimed < items - 1)
        {
            buttonClaimedOR.SetActive(false);
            showNext(progress.timeLeft);
            barFillOR.SetValueWithoutNotify(items > 1 ? progress.claimed / (float)(items - 1) : 1f);
        }
        else if (progress.claimDate < progress.today)
        {
            buttonClaimedOR.SetActive(false);
            barFillOR.SetValueWithoutNotify(0f);
            showNext(progress.timeLeft);
        }
        else
        {
            buttonClaimedOR.SetActive(true);
            nodeClaimAM.setInactive();
            barFillOR.SetValueWithoutNotify(1f);
        }
    }

    private void showNext(float timeLeft)
    {
        nodeClaimAM.setPositive(timeLeft <= 0f);
        if (timeLeft > 0f && Node.ActiveInHierarchy) _countdown = StartRoutine(countdown(timeLeft));
    }

    private IEnumerator countdown(float timeLeft)
    {
        // Online time is counted in real seconds, so the countdown is too, each tick on its own second
        // from the start, so late frames never add up. Ticks come a moment after the whole second: the
        // last one then never reads the clock a hair before the reward is due.
        double start = Time.RealTime + COUNTDOWN_TICK_MARGIN;
        for (int tick = 0; ; tick++)
        {
            float left = timeLeft - tick;
            textTimeLeftToNextOR.Text = exchangeSecondsToFormattedTime((int)left);
            if (left <= 0f)
            {
                _countdown = null;
                setupOnlineGroup();
                yield break;
            }
            yield return Wait.ForRealSeconds((float)(start + tick + 1 - Time.RealTime));
        }
    }

    // "mm:ss" depends only on the seconds modulo an hour: the hour's texts are made once, when the popup
    // is first built, so a running countdown makes none.
    private static string[]? _timeTexts;

    internal static void prepareTimeTexts()
    {
        if (_timeTexts != null) return;
        var texts = new string[3600];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Create(5, i, static (chars, at) =>
            {
                int minutes = at / 60, seconds = at % 60;
                chars[0] = (char)('0' + minutes / 10);
                chars[1] = (char)('0' + minutes % 10);
                chars[2] = ':';
                chars[3] = (char)('0' + seconds / 10);
                chars[4] = (char)('0' + seconds % 10);
            });
        _timeTexts = texts;
    }

    /// <summary>Minutes and seconds, "00:00" below zero; hours are not shown.</summary>
    public static string exchangeSecondsToFormattedTime(int timeSecond)
    {
        if (timeSecond < 0) return "00:00";
        int minutes = (int)(timeSecond / 60f % 60f);
        int seconds = timeSecond % 60;
        prepareTimeTexts();
        return _timeTexts![minutes * 60 + seconds];
    }

    public void onClickButtonSignDailyReward()
    {
        int signed = DailyRewardClaims.recordSignIn();
        if (signed < 0)
        {
            // Nothing to sign (the day turned back, or a second press): show the real state.
            setupSignGroup();
            return;
        }
        if (signed < listItemDailyReward.Count)
        {
            listItemDailyReward[signed].setPossitive(false);
            listItemDailyReward[signed].setToday(false);
        }
        nodeSignPP.setPositive(false);
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, DailyRewardClaims.EVENT_SIGN_IN, null);
        closeAndAnnounce();
    }

    public void onClickButtonSigned() =>
        CanvasGlobal.instance?.showToast(DailyRewardClaims.signedDays < DailyRewardClaims.SIGN_IN_DAYS ? TOAST_SIGNED_TODAY : TOAST_ALL_SIGNED,
            CanvasGlobal.TOAST_LIFETIME);

    public void onClickButtonClaimOnlineReward()
    {
        // Stored before the card shows, so a paid reward is never offered twice.
        bool claimed = DailyRewardClaims.recordOnlineClaim(GameClock.now);
        if (claimed) CurrencyHelper.showCollectWithEvent(Currency.Amazon, DailyRewardClaims.EVENT_ONLINE, null);
        setupOnlineGroup();
        closeAndAnnounce();
    }

    private void closeAndAnnounce()
    {
        Close();
        EventManager.TriggerEvent(new DailyRewardOnClaimEvent());
    }
}

/// <summary>One sign-in day: unsigned (its cash and day number) or signed (a check mark), with a frame on today's.</summary>
public sealed class ILvDailyReward : Component
{
    public ItemNode nodeUnclaimed;
    /// <summary>The frame and tag of the day that can be signed now.</summary>
    public Node? frameToday;
    public Node? tagToday;
    /// <summary>The lock of a day still to come.</summary>
    public Node? iconLocked;

    public void setPossitive(bool isPossitive) => nodeUnclaimed.setPositive(isPossitive);

    public void setToday(bool isToday)
    {
        frameToday?.SetActive(isToday);
        tagToday?.SetActive(isToday);
        iconLocked?.SetActive(!isToday);
    }
}

/// <summary>One online-time reward on the track: its minutes, lit and checked once claimed.</summary>
public sealed class ILvOnlineReward : Component
{
    public ItemNode nodeMarkup;
    public Label textTime;
    public Node iconClaimed;

    private static readonly string[] MinuteTexts = new string[61];

    public void setTime(int mins)
    {
        textTime.Text = mins is >= 0 and <= 60
            ? MinuteTexts[mins] ??= string.Format(CultureInfo.InvariantCulture, "{0} mins", mins)
            : string.Format(CultureInfo.InvariantCulture, "{0} mins", mins);
    }

    public void setClaimed(bool isClaimed)
    {
        nodeMarkup.setPositive(isClaimed);
        iconClaimed.SetActive(isClaimed);
    }
}
