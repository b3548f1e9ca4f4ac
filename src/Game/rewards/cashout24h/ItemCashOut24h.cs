/*
 * Runs the accepted cash-out request as a small state machine whose stage, start dates and ad
 * baselines are stored through CashOutHelper. When the row is enabled, updateUI reads the stage,
 * then restarts a window that has run out, moves on once enough ads are watched, or removes the
 * row. The draw methods show the result and, for the two timed stages, start a countdown that
 * calls updateUI again at zero. The ad callbacks raise the watched count and come back into the
 * same path. Stored values must be written before drawing, because the draw methods read them
 * back.
 */
using System.Collections;
using System.Globalization;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The 24-hour cash-out's row, first in the PayPal cash-out list once the request is accepted: a three-stage
/// strip (pending, processing, successful) over the section of the running stage. Pending and processing
/// each need rewarded ads within a 24-hour window that starts over when it runs out; the successful row
/// shows for 15 days, then the event is gone for good.
/// </summary>
public sealed class ItemCashOut24h : Component
{
    /// <summary>Where the list finds the row's template.</summary>
    public const string TEMPLATE_PATH = "Popups/ItemCashOut24h";
    /// <summary>
    /// Ads needed to leave the processing stage, counted from the baseline stored when its current
    /// window began.
    /// </summary>
    public const int NUMBER_AD_PROCESSING = 80;
    /// <summary>
    /// Positions of the strip's slider, from 0 to 1. The template spaces the stage dots evenly
    /// along the track, so 0.5 ends the fill at the middle dot and 1 at the last; 0.02 shows just a
    /// sliver past the first.
    /// </summary>
    public const float PROGRESS_PENDING = 0.02f;
    public const float PROGRESS_PROCESSING = 0.5f;
    public const float PROGRESS_SUCCESSFUL = 1f;

    /// <summary>
    /// Opens a size tag and then a colour tag; the suffix must close them in reverse order.
    /// </summary>
    public const string ORDER_TIME_PREFIX = "Order Delivery Time: <size=40><color=#FFB362>";
    public const string ORDER_TIME_SUFFIX = "</color></size>";

    /// <summary>
    /// The template builder sets these references while the row is inactive, before OnEnable first
    /// draws. The draw methods skip whichever is null.
    /// </summary>
    public Status24hPending? status24hPending;
    public Status24hProcessing? status24hProcessing;
    public Status24hCongrats? status24hCongrats;
    public Slider? progressSlider;
    public Item24hProgress? itemProgressPending;
    public Item24hProgress? itemProgressProcessing;
    public Item24hProgress? itemProgressSuccessful;
    /// <summary>
    /// Refreshed only in updateUI. A draw reached straight from the processing ad callback shows
    /// the amount read by the last updateUI.
    /// </summary>
    public float myCash;

    /// <summary>
    /// Created on the first click and kept, so later clicks pass the same delegate instance.
    /// </summary>
    private Action? _onPendingAdWatched, _onProcessingAdWatched;
    /// <summary>
    /// Last unknown stage that was reported, so that the same value is not logged again each time
    /// the row is enabled.
    /// </summary>
    private int _warnedStatus = int.MinValue;

    public int getNumberAdForStatusProcessing() => NUMBER_AD_PROCESSING;

    // Drawn whenever the row comes on screen, so its countdown runs again after the list was hidden.
    protected override void OnEnable() => updateUI();

    /// <summary>
    /// The window is checked before the ad count, so in a timed stage an expired window restarts
    /// the stage even if enough ads had been watched by then.
    /// </summary>
    private void updateUI()
    {
        myCash = CashOutHelper.getAmountCashOut24h();
        var status = CashOutHelper.getRdm24hStatus();
        switch (status)
        {
            case Rdm24hStatus.Pending:
                if (!windowStillRuns(CashOutHelper.getDateStartPending24h()))
                {
                    // The new start and the new ad baseline belong together: without the baseline,
                    // ads from the expired window would still count in the new one. Both are
                    // stored before drawPending, which reads them back.
                    CashOutHelper.setDateStartPending24h();
                    CashOutHelper.setWatchedAdsOnStart24hPending(Event24hTime.watchedAdCount());
                    drawPending();
                }
                else if (watchedOnPending() >= CashOutHelper.getNumberAdFor24hPending()) enterProcessing();
                else drawPending();
                break;
            case Rdm24hStatus.Processing:
                if (!windowStillRuns(CashOutHelper.getDateStartProcessing24h()))
                {
                    CashOutHelper.setDateStartProcessing24h();
                    CashOutHelper.setWatchedAdsOnStart24hProcessing(Event24hTime.watchedAdCount());
                    drawProcessing();
                }
                else if (watchedOnProcessing() < NUMBER_AD_PROCESSING) drawProcessing();
                else enterSuccessful();
                break;
            case Rdm24hStatus.Successful:
                // The comparison is strict, so at exactly the limit the row is still drawn.
                if (Event24hTime.now - CashOutHelper.getDateStartSuccessful24h() > TimeSpan.FromDays(CashOutHelper.EVENT_24H_SUCCESSFUL_DAYS))
                {
                    // Stored before the row is destroyed, so that a row built later finds
                    // Disappeared and removes itself too.
                    CashOutHelper.setRdm24hStatus(Rdm24hStatus.Disappeared);
                    Runtime.Destroy(Node);
                }
                else drawSuccessful();
                break;
            case Rdm24hStatus.Redeem:
            case Rdm24hStatus.Disappeared:
                // Before acceptance and after the event's end there is no stage to draw, so the
                // row takes itself out of the list.
                Runtime.Destroy(Node);
                break;
            default:
                // An unknown stored stage: leave the row as it is rather than guess a stage.
                if (_warnedStatus != (int)status) Log.Warning("stored value out of range: rdm_24h_status = " + (int)status);
                _warnedStatus = (int)status;
                break;
        }
    }

    // The window still runs while its start plus one day lies after now; at the deadline itself it has run out.
    private static bool windowStillRuns(DateTime start) =>
        start.AddDays(CashOutHelper.EVENT_24H_WINDOW_DAYS) > Event24hTime.now;

    private static int watchedOnPending() =>
        CashOutHelper.watchedSince(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, CashOutHelper.getWatchedAdsOnStart24hPending());

    private static int watchedOnProcessing() =>
        CashOutHelper.watchedSince(CashOutHelper.KEY_NUM_ADS_ON_24H_PROCESSING, CashOutHelper.getWatchedAdsOnStart24hProcessing());

    /// <summary>
    /// The start date goes in before the status, so a stored Processing already has a window to
    /// check. Taking the current ad total as the baseline keeps ads watched while pending from
    /// counting towards the 80.
    /// </summary>
    private void enterProcessing()
    {
        CashOutHelper.setDateStartProcessing24h();
        CashOutHelper.setRdm24hStatus(Rdm24hStatus.Processing);
        CashOutHelper.setWatchedAdsOnStart24hProcessing(Event24hTime.watchedAdCount());
        drawProcessing();
    }

    /// <summary>
    /// The start date is stored first because updateUI measures the successful row's lifetime from
    /// it as soon as the status says Successful.
    /// </summary>
    private void enterSuccessful()
    {
        CashOutHelper.setDateStartSuccessful24h();
        CashOutHelper.setRdm24hStatus(Rdm24hStatus.Successful);
        drawSuccessful();
    }

    // --- drawing ---------------------------------------------------------------------------------------

    private void drawPending()
    {
        showSection(status24hPending?.Node);
        itemProgressPending?.setStateActive(true, false);
        itemProgressProcessing?.setStateActive(false, false);
        itemProgressSuccessful?.setStateActive(false, false);
        setSlider(progressSlider, PROGRESS_PENDING);
        var view = status24hPending;
        int required = CashOutHelper.getNumberAdFor24hPending();
        int watched = watchedOnPending();
        if (view != null)
        {
            setText(view.textAmount, formatAmount(myCash));
            setSlider(view.numAdsSlider, fraction(watched, required));
            setText(view.textNumAds, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", watched, required));
            setText(view.textAsk, string.Format(CultureInfo.InvariantCulture,
                "You Mush Watch <color=#FF8362><size=44>{0}</size></color> videos to activate order", required));
        }
        // Every redraw, such as the one after an ad, starts a new countdown, so the old one must
        // stop first or two would write to the same label.
        StopAllRoutines();
        StartRoutine(countdown(CashOutHelper.getDateStartPending24h(), itemProgressPending?.textOrderTime));
    }

    private void drawProcessing()
    {
        showSection(status24hProcessing?.Node);
        itemProgressPending?.setStateActive(true, true);
        itemProgressProcessing?.setStateActive(true, false);
        itemProgressSuccessful?.setStateActive(false, false);
        setSlider(progressSlider, PROGRESS_PROCESSING);
        var view = status24hProcessing;
        int watched = watchedOnProcessing();
        if (view != null)
        {
            setText(view.textAmount, formatAmount(myCash));
            setSlider(view.numAdsSlider, fraction(watched, NUMBER_AD_PROCESSING));
            setText(view.textNumAds, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", watched, NUMBER_AD_PROCESSING));
            setText(view.textAsk, string.Format(CultureInfo.InvariantCulture,
                "Watch <color=#E06354><size=48>{0}</size></color> videos to apply directly without waiting", NUMBER_AD_PROCESSING));
        }
        // The note sits under the alert node, which the template leaves inactive at first. If any
        // link in the chain is null, setText does nothing.
        var outOrder = itemProgressProcessing?.nodeTextName_OutOrder?.itemNegative?.GetComponentInChildren<Label>(true);
        setText(outOrder, string.Format(CultureInfo.InvariantCulture,
            "All orders have been sent out today and your order will be reset in 24h or you can watch {0} videos to apply directly without waiting",
            NUMBER_AD_PROCESSING));
        StopAllRoutines();
        StartRoutine(countdown(CashOutHelper.getDateStartProcessing24h(), itemProgressProcessing?.textOrderTime));
    }

    private void drawSuccessful()
    {
        // This stage has no countdown, so nothing redraws the row while it stays on screen; its
        // age is checked when it is next enabled.
        StopAllRoutines();
        showSection(status24hCongrats?.Node);
        itemProgressPending?.setStateActive(true, true);
        itemProgressProcessing?.setStateActive(true, true);
        itemProgressSuccessful?.setStateActive(true, true);
        setText(status24hCongrats?.textAmount, formatAmount(myCash));
        setSlider(progressSlider, PROGRESS_SUCCESSFUL);
    }

    /// <summary>
    /// Shows the section whose node equals the argument and hides the others. With null, all
    /// existing sections are hidden.
    /// </summary>
    private void showSection(Node? shown)
    {
        status24hPending?.Node.SetActive(status24hPending.Node == shown);
        status24hProcessing?.Node.SetActive(status24hProcessing.Node == shown);
        status24hCongrats?.Node.SetActive(status24hCongrats.Node == shown);
    }

    /// <summary>Counts down to the stage's deadline once a second; at 0 the row is drawn again.</summary>
    private IEnumerator countdown(DateTime stageStart, Label? textOrderTime)
    {
        // The clock is read once, then the number falls by one per wait. At zero updateUI asks the
        // clock again: if the waits ran ahead of it and the window still runs, the redraw starts
        // another countdown from the seconds that remain.
        long seconds = Event24hTime.secondsUntil(stageStart.AddDays(CashOutHelper.EVENT_24H_WINDOW_DAYS));
        while (true)
        {
            CountdownText.show(textOrderTime, ORDER_TIME_PREFIX, seconds, false, ORDER_TIME_SUFFIX);
            if (seconds <= 0)
            {
                updateUI();
                yield break;
            }
            yield return Wait.ForSeconds(1f);
            seconds--;
        }
    }

    // --- watch buttons ---------------------------------------------------------------------------------

    public void onClickButtonWatchAdPending()
    {
        PopupCashOut.instance?.checkToRemoveTutorial();
        _onPendingAdWatched ??= onPendingAdWatched;
        // The request is logged on the click, whatever becomes of the video; the callback logs the
        // success.
        AdManager.showRewardedVideoValidated(_onPendingAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_24H_PENDING);
    }

    public void onClickButtonWatchAdProcessing()
    {
        PopupCashOut.instance?.checkToRemoveTutorial();
        _onProcessingAdWatched ??= onProcessingAdWatched;
        AdManager.showRewardedVideoValidated(_onProcessingAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_24H_PROCESSING);
    }

    /// <summary>
    /// The count rises first because updateUI reads it. The row may be destroyed while the video
    /// plays, in which case the ad is still counted and logged but nothing is drawn. Going through
    /// updateUI also means that an ad ending after the deadline restarts the window, with that ad
    /// already part of the new baseline.
    /// </summary>
    private void onPendingAdWatched()
    {
        GameServices.rewardService?.incrementWatchedAdCount();
        if (!IsDestroyed) updateUI();
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_24H_PENDING);
    }

    private void onProcessingAdWatched()
    {
        GameServices.rewardService?.incrementWatchedAdCount();
        // The stage may have changed during the video, so it is read again. The window is not
        // checked here: if this ad is the 80th, the stage completes even when the deadline passed
        // while it played.
        if (!IsDestroyed && CashOutHelper.getRdm24hStatus() == Rdm24hStatus.Processing)
        {
            if (watchedOnProcessing() >= NUMBER_AD_PROCESSING) enterSuccessful();
            else drawProcessing();
        }
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_24H_PROCESSING);
    }

    // --- small helpers ---------------------------------------------------------------------------------

    internal static string formatAmount(float dollars) => string.Format(CultureInfo.InvariantCulture, "${0:#,##0.##}", dollars);

    /// <summary>
    /// The cast avoids integer division: 40 of 80 gives 0.5, and 90 of 80 is held at 1. A
    /// requirement of zero or less counts as met and fills the bar without dividing.
    /// </summary>
    private static float fraction(int watched, int required) => required <= 0 ? 1f : Math.Clamp((float)watched / required, 0f, 1f);

    private static void setText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// Sets the value without raising the slider's change event, as this is only display.
    /// </summary>
    private static void setSlider(Slider? slider, float value) => slider?.SetValueWithoutNotify(value);
}
