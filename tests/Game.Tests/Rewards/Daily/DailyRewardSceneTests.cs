/*
 * Drives the daily rewards through three routes: taps on the real popup, direct calls to
 * DailyRewardClaims, and the calendar button of a loaded board. Each test first seeds the stored
 * keys and the wall clock, then moves time on with Advance or Host.Step and reads the popup, the
 * keys and the recorded cash requests. Online time is what the keys hold for today plus the real
 * time of the present run, so both must be set up for a countdown to come out as expected. Stored
 * days are written as numbers such as 20261223, which match the date the constructor sets.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Board;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.Popup;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Daily;

/// <summary>
/// The daily rewards popup and the HUD's calendar button on the headless host, with the wall clock set by
/// each test: sign-ins across days, online time across midnight and quits, the countdown, the claim
/// buttons, and the one-minute re-check of the button.
/// </summary>
public sealed class DailyRewardSceneTests : IDisposable
{
    private readonly PopupFixture _f = new();
    private readonly RecordingCashCollector _cash = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; otherwise the sink
    /// would go on collecting during later tests.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public DailyRewardSceneTests()
    {
        // Only warnings are kept, so the tests that count them are not disturbed by other log
        // levels.
        _sink = (level, text) => { if (level == LogLevel.Warning) _warnings.Add(text); };
        Log.AddSink(_sink);
        GameServices.cash = _cash;
        // Noon on this day is the start for each test that sets no time of its own; the literals
        // 20261223 in the tests mean today because of it.
        At("2026-12-23 12:00:00");
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _f.Dispose();
    }

    /// <summary>
    /// Changes the wall clock only. The run's real time stays as it was, so a test can move the
    /// date without adding any play time.
    /// </summary>
    private void At(string moment) => _f.Host.WallClock.Now = DateTime.Parse(moment, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the popup the way the game does and gives it half a second to come up. That half
    /// second also counts as online time, which the countdown tests have to allow for.
    /// </summary>
    private PopupDailyReward Open()
    {
        _f.Canvas.showPopupDailyReward();
        _f.Advance(0.5);
        return _f.Canvas.GOCache[PopupDailyReward.TEMPLATE].GetComponent<PopupDailyReward>()!;
    }

    /// <summary>
    /// Throws on an unknown name, so a renamed node fails the test outright and does not pass as a
    /// button that is merely hidden.
    /// </summary>
    private static Node Find(PopupDailyReward popup, string name) =>
        FindIn(popup.Node, name) ?? throw new InvalidOperationException("no " + name + " in the popup");

    /// <summary>
    /// Searches depth first and returns the first match, or null when the branch has none. Inactive
    /// nodes are searched too, which is what lets Shown answer for a hidden button.
    /// </summary>
    private static Node? FindIn(Node node, string name)
    {
        if (node.Name == name) return node;
        for (int i = 0; i < node.ChildCount; i++)
            if (FindIn(node.GetChild(i)!, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Taps the button's place on screen and calls no handler, so a press also proves that the
    /// button can be reached. The check comes first because a tap on a hidden button would only
    /// show up later as a missing result.
    /// </summary>
    private void Press(PopupDailyReward popup, string button)
    {
        var node = Find(popup, button);
        Assert.True(node.ActiveInHierarchy, button + " is not on screen");
        _f.Tap(node.WorldPosition);
    }

    private static bool Shown(PopupDailyReward popup, string name) => Find(popup, name).ActiveInHierarchy;

    private bool IsOpen => _f.Canvas.isAlreadyShown<PopupDailyReward>();

    private string ToastText => _f.Canvas.toast!.textMessage!.Text;

    /// <summary>Stores today's online seconds as earlier runs of today would have left them.</summary>
    private void PlayedToday(int seconds)
    {
        // The day goes in beside the seconds because seconds stored under another day are not
        // counted for today.
        Prefs.SetInt("or_last_online_date", DateTexts.dayNumber(_f.Host.WallClock.Now));
        Prefs.SetInt("or_online_time", seconds);
    }

    // --- sign-in --------------------------------------------------------------------------------------

    [Fact]
    public void Day_one_signs_in_pays_a_SignPP_card_and_then_answers_with_the_signed_toast()
    {
        var popup = Open();
        Assert.True(Shown(popup, "ButtonSign"));
        Assert.False(Shown(popup, "ButtonSigned"));
        Assert.True(popup.listItemDailyReward[0].frameToday!.ActiveSelf);
        Assert.All(popup.listItemDailyReward.Skip(1), d => Assert.True(d.iconLocked!.ActiveSelf));
        // Counts the claim events heard, so that a sign-in which pays but tells nobody, or tells
        // twice, fails.
        int claims = 0;
        var listener = new ClaimCounter(() => claims++);
        EventManager.AddListener(listener);

        Press(popup, "ButtonSign");
        EventManager.RemoveListener(listener);
        Assert.Equal(new[] { "PayPal SignPP" }, _cash.asked);
        Assert.Equal(1, Prefs.GetInt("signed_day"));
        Assert.Equal(1, claims);
        // Nothing closes the popup here: the claim itself does, and 0.6 s is enough for it to be
        // gone.
        _f.Advance(0.6);
        Assert.False(IsOpen);

        // The same day: the signed button, its toast, no second card.
        popup = Open();
        Assert.False(Shown(popup, "ButtonSign"));
        Assert.False(popup.listItemDailyReward[0].nodeUnclaimed.itemPositive!.ActiveSelf);
        Press(popup, "ButtonSigned");
        Assert.Equal(PopupDailyReward.TOAST_SIGNED_TODAY, ToastText);
        Assert.Single(_cash.asked);

        // The next day at midnight: day 2 is today's.
        At("2026-12-24 00:00:00");
        // The popup is still open from the day before, so it is closed and opened again to be
        // filled for the new date.
        popup.Close();
        _f.Advance(0.6);
        popup = Open();
        Assert.True(Shown(popup, "ButtonSign"));
        Assert.True(popup.listItemDailyReward[1].frameToday!.ActiveSelf);
    }

    [Fact]
    public void After_the_seventh_sign_in_the_sign_button_never_returns()
    {
        // Six days stored leaves exactly one sign-in, so the press below makes the seventh.
        Prefs.SetInt("signed_day", 6);
        var popup = Open();
        Press(popup, "ButtonSign");
        Assert.Equal(7, Prefs.GetInt("signed_day"));
        _f.Advance(0.6);
        // The next morning and a day in the following month: neither a new day nor a new month
        // brings the button back.
        foreach (var day in new[] { "2026-12-24 09:00:00", "2027-01-30 09:00:00" })
        {
            At(day);
            popup = Open();
            Assert.False(Shown(popup, "ButtonSign"));
            Assert.All(popup.listItemDailyReward, d => Assert.False(d.nodeUnclaimed.itemPositive!.ActiveSelf));
            Press(popup, "ButtonSigned");
            Assert.Equal(PopupDailyReward.TOAST_ALL_SIGNED, ToastText);
            popup.Close();
            _f.Advance(0.6);
        }
        // The claim refuses by itself as well, without the popup's hidden button to stop it, and
        // the single recorded request is still the seventh day's.
        Assert.False(DailyRewardClaims.claimSignIn());
        Assert.Single(_cash.asked);
    }

    [Fact]
    public void A_stored_sign_in_count_out_of_range_reads_as_none_with_one_warning()
    {
        Prefs.SetInt("signed_day", -3);
        Prefs.SetInt("or_claimed_index", -5);
        // The claim date is today's, so the bad index is read as today's progress and not passed
        // over as an earlier day's.
        Prefs.SetInt("or_claim_date", 20261223);
        var popup = Open();
        // Opening twice, with more reads after it, makes the values be read repeatedly; one
        // warning for each key shows that the later reads stay quiet.
        popup.Close();
        _f.Advance(0.6);
        Open();
        Assert.True(DailyRewardClaims.isSignInAvailable());
        Assert.Equal(0, DailyRewardClaims.onlineProgress().claimed);
        Assert.Single(_warnings, w => w.StartsWith("stored value \"signed_day\" holds -3", StringComparison.Ordinal));
        Assert.Single(_warnings, w => w.StartsWith("stored value \"or_claimed_index\" holds -5", StringComparison.Ordinal));
    }

    // --- online time ----------------------------------------------------------------------------------

    [Fact]
    public void At_4_59_online_the_countdown_shows_00_01_and_at_5_minutes_the_claim_button_comes()
    {
        // The first reward is due at 300 s. The whole seconds this run has already lasted are
        // taken off, because they are added again when the total is read; the total is then 299
        // and 1 s is left.
        PlayedToday(299 - (int)_f.Runtime.Time.RealTime);
        var popup = Open();
        Assert.Equal("00:01", popup.textTimeLeftToNextOR.Text);
        Assert.False(Shown(popup, "ButtonClaimOR"));
        Assert.True(Shown(popup, "TextTimeLeftToNextOR"));
        Assert.Equal(0f, popup.barFillOR.Value);

        _f.Advance(1.05);
        Assert.True(Shown(popup, "ButtonClaimOR"));
        Press(popup, "ButtonClaimOR");
        Assert.Equal(new[] { "Amazon OnlineAM" }, _cash.asked);
        // The stored index counts from zero and names the last reward claimed, so 0 here means
        // that one has been taken, and 3 means all four.
        Assert.Equal((20261223, 0), (Prefs.GetInt("or_claim_date"), Prefs.GetInt("or_claimed_index")));
        Assert.True(popup.listItemOnlineReward[0].iconClaimed.ActiveSelf);
        _f.Advance(0.6);
        Assert.False(IsOpen);

        // The next one is 5 minutes further on.
        popup = Open();
        // The second reward is due at 600 s and a little over 300 s have been played, which leaves
        // just under five minutes. The last digit is left open for the seconds the taps and the
        // closing take.
        Assert.StartsWith("04:5", popup.textTimeLeftToNextOR.Text);
        // The bar reaches the stop of the last reward claimed: the first.
        Assert.Equal(0f, popup.barFillOR.Value);
    }

    [Fact]
    public void All_four_claimed_shows_the_claimed_state_and_the_next_day_starts_over_after_5_minutes()
    {
        At("2026-12-23 22:00:00");
        // The four rewards are due at 300, 600, 900 and 1200 s, so 1200 s make all of them
        // claimable one after another.
        PlayedToday(20 * 60);
        PopupDailyReward popup = null!;
        var bars = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            popup = Open();
            // Read before the press, so each entry shows the bar as the earlier claims left it.
            bars.Add(popup.barFillOR.Value);
            Press(popup, "ButtonClaimOR");
            _f.Advance(0.6);
        }
        // With n rewards claimed the bar stands at (n - 1) / 3 and never below 0: none and one
        // give 0, two give 1/3, three give 2/3, and the fourth claim gives the full bar checked
        // below.
        Assert.Equal(new[] { 0f, 0f, 1f / 3f, 2f / 3f }, bars);
        Assert.Equal(4, _cash.asked.Count);
        popup = Open();
        Assert.True(popup.buttonClaimedOR.ActiveSelf);
        Assert.False(Shown(popup, "ButtonClaimOR"));
        Assert.False(Shown(popup, "Waiting"));
        Assert.Equal(1f, popup.barFillOR.Value);
        Assert.All(popup.listItemOnlineReward, c => Assert.True(c.iconClaimed.ActiveSelf));
        Assert.False(DailyRewardClaims.claimOnlineReward());

        // Midnight: this run's time before it no longer counts; 5 minutes after it, the first is due again.
        popup.Close();
        _f.Advance(0.6);
        // This run goes on past midnight.
        for (int i = 0; i < 130; i++) _f.Host.Step(60);
        At("2026-12-24 00:04:00");
        // The run has lasted over 130 minutes, but only the 240 s since midnight can belong to the
        // new day. 300 - 240 leaves the 60 s shown as 01:00.
        popup = Open();
        Assert.False(popup.buttonClaimedOR.ActiveSelf);
        Assert.All(popup.listItemOnlineReward, c => Assert.False(c.iconClaimed.ActiveSelf));
        Assert.Equal("01:00", popup.textTimeLeftToNextOR.Text);
        _f.Advance(30);
        Assert.Equal("00:30", popup.textTimeLeftToNextOR.Text);
        // Together with the 30 s before, this brings the new day to just over 300 s.
        _f.Advance(30.1);
        Assert.True(Shown(popup, "ButtonClaimOR"));
    }

    [Fact]
    public void A_run_started_at_23_50_and_read_at_00_05_counts_5_minutes_for_the_new_day()
    {
        // These 3000 s belong to the 23rd and would make every reward due if they were carried
        // over.
        Prefs.SetInt("or_last_online_date", 20261223);
        Prefs.SetInt("or_online_time", 3000);
        At("2026-12-23 23:50:00");
        // A quarter of an hour of play, across midnight.
        for (int i = 0; i < 15; i++) _f.Host.Step(60);
        Assert.InRange(_f.Host.WallClock.Now, new DateTime(2026, 12, 24, 0, 5, 0), new DateTime(2026, 12, 24, 0, 5, 1));
        var progress = DailyRewardClaims.onlineProgress();
        // The run is 900 s long. The 600 s before midnight and the stored 3000 s are dropped,
        // which leaves 300, exactly enough for the first reward.
        Assert.Equal(300, progress.online);
        Assert.True(progress.isDue);
        // Quitting now stores those 5 minutes under the new day.
        InitScript.recordOnlineTime(_f.Host.WallClock.Now, _f.Runtime.Time.RealTime);
        Assert.Equal((20261224, 300), (Prefs.GetInt("or_last_online_date"), Prefs.GetInt("or_online_time")));
    }

    [Fact]
    public void Only_quitting_stores_online_time_two_runs_of_3_minutes_give_6()
    {
        At("2026-12-23 15:00:00");
        // The moment and the length of the run are passed in, so runs can be ended at will without
        // stepping the host. The 0 in the reads below stands for a run that has only just begun.
        InitScript.recordOnlineTime(new DateTime(2026, 12, 23, 15, 3, 0), 180);
        Assert.Equal(180, DailyRewardClaims.onlineProgress(new DateTime(2026, 12, 23, 16, 0, 0), 0).online);
        InitScript.recordOnlineTime(new DateTime(2026, 12, 23, 16, 3, 0), 180);
        var progress = DailyRewardClaims.onlineProgress(new DateTime(2026, 12, 23, 17, 0, 0), 0);
        // The second quit adds to what is stored for the same day: 180 + 180 = 360, past the 300 s
        // of the first reward.
        Assert.Equal(360, progress.online);
        Assert.True(progress.isDue);
        Assert.Equal(0, progress.next);
        // A run that ends without a quit notice adds nothing: the next run still starts from 6 minutes.
        Assert.Equal(360, DailyRewardClaims.onlineProgress(new DateTime(2026, 12, 23, 18, 0, 0), 0).online);
    }

    [Fact]
    public void A_clock_set_back_before_the_stored_days_shows_the_track_done_and_counts_no_time()
    {
        // The stored days lie two days ahead of the clock. Index 1 means that only two rewards
        // were taken, yet the whole track must show as claimed, so that setting the clock back
        // earns nothing.
        Prefs.SetInt("or_claim_date", 20261225);
        Prefs.SetInt("or_claimed_index", 1);
        Prefs.SetInt("or_last_online_date", 20261225);
        Prefs.SetInt("or_online_time", 900);
        var popup = Open();
        Assert.True(popup.buttonClaimedOR.ActiveSelf);
        Assert.All(popup.listItemOnlineReward, c => Assert.True(c.iconClaimed.ActiveSelf));
        // The 900 stored seconds are not counted, as their day is not today.
        Assert.Equal(0, DailyRewardClaims.onlineProgress().online);
        Assert.False(DailyRewardClaims.claimOnlineReward());
        Assert.Empty(_cash.asked);
    }

    [Fact]
    public void A_player_bot_claims_what_is_due_and_nothing_else_without_the_popup()
    {
        // 290 s and the moments this run has lasted stay below 300, so the claim is refused;
        // storing 300 makes it due.
        PlayedToday(290);
        Assert.False(DailyRewardClaims.claimOnlineReward());
        PlayedToday(300);
        Assert.True(DailyRewardClaims.claimOnlineReward());
        // The next reward needs 600 s, so a second call straight after the first pays nothing.
        Assert.False(DailyRewardClaims.claimOnlineReward());
        Assert.True(DailyRewardClaims.claimSignIn());
        Assert.False(DailyRewardClaims.claimSignIn());
        Assert.Equal(new[] { "Amazon OnlineAM", "PayPal SignPP" }, _cash.asked);
        Assert.Equal((1, 20261223, 0), (Prefs.GetInt("signed_day"), Prefs.GetInt("or_claim_date"), Prefs.GetInt("or_claimed_index")));
        Assert.False(IsOpen);
    }

    /// <summary>
    /// Negative input is held at 00:00, and whole hours are dropped without a sign of it: 3725 s is
    /// 1 h 2 min 5 s and reads 02:05, and a full hour reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(-1, "00:00")]
    [InlineData(0, "00:00")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "00:00")]
    [InlineData(3725, "02:05")]
    public void Countdown_texts_show_minutes_and_seconds_only(int seconds, string text) =>
        Assert.Equal(text, PopupDailyReward.exchangeSecondsToFormattedTime(seconds));

    // --- the calendar button ---------------------------------------------------------------------------

    private BoardFixture LoadBoard()
    {
        var board = new BoardFixture(_f.Host);
        // The calendar button shows while the cash-reward service is open.
        GameServices.rewardService = new FakeRewardService();
        // Both services are set after the board fixture is built and before the scene loads, so
        // the HUD starts with the service open and claims reach this recorder.
        GameServices.cash = _cash;
        return board.LoadIdle();
    }

    [Fact]
    public void The_calendar_button_calls_while_a_sign_in_waits_and_opens_the_daily_rewards()
    {
        var board = LoadBoard();
        _f.Advance(0.2);
        var anim = board.Hud.buttonDailyRewardAnim!;
        Assert.True(anim.isPlaying);
        Assert.True(anim.badge.ActiveSelf);
        // The re-check exists only while the button is still; a button that is already calling has
        // nothing to look for.
        Assert.False(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));

        _f.Tap(board.Hud.buttonCalendar!.WorldPosition);
        _f.Advance(0.5);
        Assert.True(IsOpen);
        var popup = _f.Canvas.GOCache[PopupDailyReward.TEMPLATE].GetComponent<PopupDailyReward>()!;
        Press(popup, "ButtonSign");
        _f.Advance(0.2);
        // The claim is heard: nothing else is claimable, so the button calms and looks again in a minute.
        Assert.False(anim.isPlaying);
        Assert.False(anim.badge.ActiveSelf);
        Assert.True(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));
    }

    [Fact]
    public void With_everything_taken_the_button_is_still_and_looks_again_every_minute_until_a_reward_is_due()
    {
        // Seven sign-ins and index 3, the last of four, leave nothing to claim today. As sign-ins
        // are used up for good, only online time can wake the button later.
        Prefs.SetInt("signed_day", 7);
        Prefs.SetInt("or_claim_date", 20261223);
        Prefs.SetInt("or_claimed_index", 3);
        At("2026-12-23 23:58:30");
        var board = LoadBoard();
        _f.Advance(0.2);
        var anim = board.Hud.buttonDailyRewardAnim!;
        Assert.False(anim.isPlaying);
        Assert.True(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));

        // The look a minute later (now past midnight, but with 5 minutes still to play) finds nothing either.
        _f.Advance(60.2);
        Assert.False(anim.isPlaying);
        Assert.True(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));

        // A run that has lasted long enough into the new day: the next look starts the animation and stops looking.
        for (int i = 0; i < 5; i++) _f.Host.Step(60);
        // More than seven minutes have now passed since 23:58:30, so the clock is beyond 00:05:30
        // and the new day's first 300 s are full. The 61 s make sure that one more look falls
        // after that point.
        _f.Advance(61);
        Assert.True(anim.isPlaying);
        Assert.False(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));
    }

    [Fact]
    public void The_minute_look_dies_with_the_HUD()
    {
        Prefs.SetInt("signed_day", 7);
        Prefs.SetInt("or_claim_date", 20261223);
        Prefs.SetInt("or_claimed_index", 3);
        var board = LoadBoard();
        _f.Advance(0.2);
        Assert.True(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));
        _f.Runtime.RegisterScene("Empty", _ => { });
        _f.Runtime.LoadScene("Empty");
        // The steps give the scene change frames in which to take the old HUD down.
        _f.Step();
        _f.Step();
        Assert.False(Tweens.IsTweening(IngameUI.DAILY_REWARD_RECHECK_ID));
    }

    [Fact]
    public void The_report_tells_each_look_of_the_calendar_button_and_where_it_is()
    {
        var output = new StringWriter();
        // Installed before the board loads, so that the button's first look is already in the
        // output.
        GameReporter.install(_f.Runtime, output);
        var board = LoadBoard();
        _f.Advance(0.2);
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("reward: SignPP claimable", lines);
        // The run has only just begun: all five minutes are still to play.
        Assert.Contains("reward: OnlineAM waiting 300", lines);
        Assert.Contains("button: HUD/ButtonCalendar at 474 -640", lines);

        DailyRewardClaims.claimSignIn();
        // The output only grows, so it is split again from the start. Twelve hours are 43200 s;
        // the prefix 4319 accepts 43190 to 43199 and so leaves room for the seconds already run.
        lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // Signed at noon: the next sign-in is 12 hours off.
        Assert.Contains(lines, l => l.StartsWith("reward: SignPP waiting 4319", StringComparison.Ordinal));
        Assert.Equal(new[] { "PayPal SignPP" }, _cash.asked);
    }

    [Fact]
    public void Frames_with_the_countdown_ticking_and_the_button_calling_allocate_nothing_once_warmed_up()
    {
        LoadBoard();
        var popup = Open();
        var allocations = new List<string>();
        // The board's first hint comes and goes in the first seconds: those frames are no steady ones.
        for (int i = 0; i < 60 * 16; i++)
        {
            // Only the step lies between the two readings, so the list and the message text built
            // below are not counted against the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // 960 frames are stepped, 16 s at 60 a second; the first 480 are warm-up and are not
            // judged.
            if (i >= 60 * 8 && bytes > 0) allocations.Add($"frame {i} ({popup.textTimeLeftToNextOR.Text}): {bytes} bytes");
        }
        // About 17 of the 300 s are gone, so a text in the 04:40s proves that the countdown really
        // ticked during the measured frames.
        Assert.StartsWith("04:4", popup.textTimeLeftToNextOR.Text);
        Assert.True(allocations.Count == 0, string.Join("\n", allocations.Take(10)));
    }

    /// <summary>
    /// Hands each claim event to the callback it was given. It does not register itself: the test
    /// adds it and must remove it again.
    /// </summary>
    private sealed class ClaimCounter : EventListener<DailyRewardOnClaimEvent>
    {
        private readonly Action _heard;
        public ClaimCounter(Action heard) => _heard = heard;
        public void OnEvent(DailyRewardOnClaimEvent newEvent) => _heard();
    }
}
