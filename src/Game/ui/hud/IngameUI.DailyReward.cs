using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;

/// <summary>The HUD's calendar button: it opens the daily rewards and draws attention while one can be claimed.</summary>
public sealed partial class IngameUI
{
    /// <summary>Id of the pending one-minute re-check of the calendar button.</summary>
    public const int DAILY_REWARD_RECHECK_ID = 5667;
    public const float DAILY_REWARD_RECHECK_SECONDS = 60f;
    public const float DAILY_REWARD_ANIM_DELAY = 0.1f;

    /// <summary>In the bottom bar, right of the last booster (the top of the HUD holds the balances).</summary>
    public static readonly Vector2 BUTTON_CALENDAR_POSITION = new(474f, 140f);

    /// <summary>The calendar button itself (its visibility follows the cash features).</summary>
    public Node? buttonCalendar;

    private Action? _setupButtonDailyReward, _restartDailyRewardAnim, _killDailyRewardAnim;

    /// <summary>Whether the last look found something to claim.</summary>
    public bool isDailyRewardClaimable { get; private set; }

    /// <summary>Puts the calendar button on the HUD at <paramref name="position"/> of <paramref name="parent"/>, with its watcher.</summary>
    public void addCalendarButton(Node parent, Vector2 position)
    {
        var button = ButtonAttentionAnim.buildCalendarButton(parent, position, out var anim);
        button.OnClick.AddListener(onClickButtonCalendar);
        button.Node.AddComponent<ButtonSoundAgent>();
        buttonCalendar = button.Node;
        buttonDailyRewardAnim = anim;
        var watcher = Node.AddComponent<DailyRewardButtonWatcher>();
        watcher.ingameUI = this;
    }

    public void onClickButtonCalendar() => CanvasGlobal.instance?.showPopupDailyReward();

    /// <summary>
    /// Looks whether a sign-in or an online reward can be claimed: then the attention animation runs;
    /// otherwise it stops and the look is repeated in a minute of real time, for as long as the HUD lives.
    /// </summary>
    public void setupButtonDailyReward()
    {
        var now = GameClock.now;
        double sinceStart = GameClock.secondsSinceStart;
        var progress = DailyRewardClaims.onlineProgress(now, sinceStart);
        bool signIn = DailyRewardClaims.isSignInAvailable();
        isDailyRewardClaimable = progress.isDue || signIn;
        reportDailyReward(signIn, progress, now);

        _setupButtonDailyReward ??= setupButtonDailyReward;
        _restartDailyRewardAnim ??= () => buttonDailyRewardAnim?.restart();
        _killDailyRewardAnim ??= () => buttonDailyRewardAnim?.kill();
        if (isDailyRewardClaimable)
        {
            Tweens.DelayedCall(DAILY_REWARD_ANIM_DELAY, _restartDailyRewardAnim, ignoreTimeScale: true).SetLink(Node);
            return;
        }
        Tweens.DelayedCall(DAILY_REWARD_ANIM_DELAY, _killDailyRewardAnim, ignoreTimeScale: true).SetLink(Node);
        Tweens.Kill(DAILY_REWARD_RECHECK_ID);
        Tweens.DelayedCall(DAILY_REWARD_RECHECK_SECONDS, _setupButtonDailyReward, ignoreTimeScale: true)
            .SetId(DAILY_REWARD_RECHECK_ID).SetLink(Node);
    }

    private static void reportDailyReward(bool signIn, in OnlineRewardProgress progress, DateTime now)
    {
        if (GameReporter.instance == null) return;
        long signWait = signIn ? 0 : DailyRewardClaims.signInWaitSeconds();
        if (signWait >= 0) GameReporter.tell(rewardLine(DailyRewardClaims.EVENT_SIGN_IN, signWait));
        GameReporter.tell(rewardLine(DailyRewardClaims.EVENT_ONLINE, progress.isDue ? 0 : DailyRewardClaims.onlineWaitSeconds(progress, now)));
    }

    private static string rewardLine(string name, long waitSeconds) => waitSeconds <= 0
        ? "reward: " + name + " claimable"
        : "reward: " + name + " waiting " + waitSeconds.ToString(CultureInfo.InvariantCulture);
}
