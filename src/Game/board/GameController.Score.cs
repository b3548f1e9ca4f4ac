/*
 * Keeps the score, multiplier and highest number reached, and turns good moves into lives, sounds,
 * comments and cards. updateScore opens each merge step, reads listMergingCells and sets flags
 * that showCardsAfterMove spends once the move is over, behind checkToShowPopupRating. The
 * multiplier lapses through decreaseSwapCountToResetScoreMultiplier, which counts down at the end
 * of a move. The free card and tutorial methods form a separate chain of delayed calls that begins
 * with a tap. Delegates are created on first use and then reused.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.Tweening;

// Score, multiplier, reached numbers, lives and the moments that offer cards.
public sealed partial class GameController
{
    private const int FEEDBACK_SOUND_CALL_ID = -9431;
    private Action? _showCardsAfterMoveCache;
    private Action _showCardsAfterMove => _showCardsAfterMoveCache ??= showCardsAfterMove;
    private int _pendingFeedbackIndex;
    private Action? _playPendingFeedback;
    private Action? _showFreePPCard, _showFreeAMCard, _afterFreePP, _showTutorialFreePP, _showTutorial24hMenu,
        _checkToShowTutorial24hMenu;

    /// <summary>The scoring step: runs first in every merge step, before any cell of the step changes.</summary>
    public void updateScore()
    {
        mergeStreak += 1;
        if (mergeStreak > COMBO_STREAK_TO_CHANGE_SPEED)
            durationMultiply = Math.Clamp(durationMultiply + DURATION_MULTIPLY_CHANGE_PER_STEP, 0.6f, 1f);

        int groups = listMergingCells.Count;
        // Read before the count grows, since clickCell sets it to 0 to mark a new tap.
        bool firstStepSinceTap = chainMergeCount == 0;
        chainMergeCount += groups;

        int extra = 0, multiMerge = 0, sum = 0;
        for (int g = 0; g < groups; g++)
        {
            var group = listMergingCells[g];
            extra += Math.Max(group.Count - 3, 0);
            multiMerge = Math.Max(multiMerge, group.Count);
            for (int i = 0; i < group.Count; i++) sum += group[i].cell.number;
        }

        // The first group after a tap earns no bonus in itself. One group of five 4s: extra is 2,
        // increase is 1 + 2 - 1 = 2, a multiplier of 1 becomes 3 and the score gains 3 * 20 = 60.
        // A plain group of three in the next step then adds 1 to the multiplier.
        int increase = firstStepSinceTap ? groups + extra - 1 : groups + extra;
        scoreMultiplier += increase;
        score += scoreMultiplier * sum;

        var hud = IngameUI.instance;
        hud?.setTextScore(score);
        if (score > bestScore)
        {
            bestScore = score;
            hud?.setTextBestScore(bestScore);
        }
        if (increase > 0)
        {
            swapCountToResetMultiplier = MAX_SWAPCOUNT_TO_RESET_MULTIPLIER;
            hud?.setScoreMultiple(scoreMultiplier);
        }
        // A group of five or more earns a life. The chain bonus tests for exactly 4, so a longer
        // chain does not earn it again with each later step.
        if (multiMerge > 4 || chainMergeCount == 4) lifeController?.updateLife(1);

        if (groups >= 2 && multiMerge >= 4) hud?.showMultiMergeAndChainMergeComment(multiMerge, groups);
        else if (multiMerge >= 4) hud?.showMultiMergeComment(multiMerge);
        else if (groups >= 2) hud?.showComboChainComment(groups);
        if (groups >= 2) willShowComboCardReward = true;
        if (multiMerge >= 4) willShowMergeCardReward = true;
        // A big step also restarts the cash cell countdown, which puts the next one off.
        if (groups >= 2 || multiMerge >= 4) swapCountToDropCellPP = MAX_SWAPCOUNT_TO_DROP_CELL_PP;

        // Each third merge step plays the next sound: step 3 plays index 0 and step 6 index 1,
        // until the end of the move resets both counters.
        if (mergeStreak % 3 == 0)
        {
            playFeedbackSound(feedbackSoundIndex);
            feedbackSoundIndex += 1;
        }
    }

    public void playFeedbackSound(int index)
    {
        // A new request replaces one still waiting, and the index is read from the field when the
        // sound plays.
        Tweens.Kill(FEEDBACK_SOUND_CALL_ID);
        _pendingFeedbackIndex = index;
        _playPendingFeedback ??= () => SoundManager.instance?.playFeedbackSound(_pendingFeedbackIndex);
        Tweens.DelayedCall(0.4f * durationMultiply, _playPendingFeedback).SetId(FEEDBACK_SOUND_CALL_ID).SetLink(Node);
    }

    public void decreaseSwapCountToResetScoreMultiplier()
    {
        // At 0 there is nothing to count down. From 2, the first call leaves 1 and the second
        // reaches 0, and just that second one resets the multiplier.
        if (swapCountToResetMultiplier <= 0) return;
        swapCountToResetMultiplier -= 1;
        if (swapCountToResetMultiplier != 0) return;
        scoreMultiplier = 1;
        IngameUI.instance?.setScoreMultiple(1);
    }

    public void processReached(int newNumber)
    {
        if (newNumber <= currentReached) return;
        lifeController?.updateLife(1);
        currentReached = newNumber;
        // Compared with the old currentSpawnRange to choose the comment, so the field is
        // overwritten only afterwards.
        int range = Difficulty.getSpawnRange(newNumber);
        if (range > currentSpawnRange) IngameUI.instance?.showNumberAndDifficultyUpComment();
        else IngameUI.instance?.showNumberUpComment();
        // The range is logged once, at setup: a line here would make a string in the middle of a move.
        currentSpawnRange = range;
        NumberReachedEvent.trigger(currentReached);
    }

    /// <summary>Adds a removed cell's worth outside the scoring step (blasts); the best score waits for the next step.</summary>
    private void addBlastScore(Cell cell) => score += cell.number * scoreMultiplier;

    private void showCardsAfterMove()
    {
        checkToShowComboCardReward();
        checkToShowMergeCardReward();
    }

    public void checkToShowMergeCardReward()
    {
        if (!willShowMergeCardReward) return;
        // Cleared before the offer, so several large groups in one move lead to a single card.
        willShowMergeCardReward = false;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", null);
    }

    public void checkToShowComboCardReward()
    {
        if (!willShowComboCardReward) return;
        willShowComboCardReward = false;
        int r = GameRandom.Range(0, 100);
        if (r > 64) CurrencyHelper.showCollectWithEvent(Currency.Amazon, "ComboAM", null);
        else CurrencyHelper.showCollectWithEvent(Currency.PayPal, "ComboPP", null);
    }

    public void checkToShowFreeCurrencyCard()
    {
        if (!isRdmEnabled) return;
        // A free card offered while none could be paid is still owed, so the offer is made again.
        if (swapCount == 1 && CurrencyHelper.isFreeCardOwed(Currency.PayPal))
        {
            // Saved before the delayed call, so the mark stands even if Node goes away within that
            // second.
            Prefs.SetInt("free_card_pp", 1);
            Prefs.Save();
            _showFreePPCard ??= showFreePPCard;
            Tweens.DelayedCall(1f, _showFreePPCard).SetLink(Node);
            return;
        }
        if (swapCount == 2 && CurrencyHelper.isFreeCardOwed(Currency.Amazon))
        {
            Prefs.SetInt("free_card_am", 1);
            Prefs.Save();
            _showFreeAMCard ??= showFreeAMCard;
            Tweens.DelayedCall(1f, _showFreeAMCard).SetLink(Node);
        }
    }

    private void showFreePPCard()
    {
        _afterFreePP ??= afterFreePP;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "FreePP", _afterFreePP);
    }

    private void showFreeAMCard() => CurrencyHelper.showCollectWithEvent(Currency.Amazon, "FreeAM", null);

    private void afterFreePP()
    {
        // Without a positive balance after the offer, the tutorial and the menu hint chained to it
        // are skipped.
        if (CurrencyHelper.cashPP <= 0f) return;
        _showTutorialFreePP ??= showTutorialFreePP;
        Tweens.DelayedCall(0.5f, _showTutorialFreePP).SetLink(Node);
    }

    private void showTutorialFreePP()
    {
        _checkToShowTutorial24hMenu ??= checkToshowTutorial24hMenu;
        CanvasGlobal.instance?.showTutorialFreePP()?.setCallbackOnComplete(_checkToShowTutorial24hMenu);
    }

    public void checkToshowTutorial24hMenu()
    {
        if (Prefs.GetInt("tut_24h_menu") > 0) return;
        // Marked as shown before it opens, so a second call during the 0.2 second delay does
        // nothing.
        Prefs.SetInt("tut_24h_menu", 1);
        Prefs.Save();
        _showTutorial24hMenu ??= showTutorial24hMenu;
        Tweens.DelayedCall(0.2f, _showTutorial24hMenu).SetLink(Node);
    }

    private void showTutorial24hMenu() => CanvasGlobal.instance?.showTutorial24hMenu();

    public void checkToShowPopupRating(Action onComplete)
    {
        // A popup that cannot open must not leave the move hanging: the game goes on at once.
        var popup = rainbowBlastCount >= 2 && RatingHelper.canRequestRating() ? CanvasGlobal.instance?.showPopupRating() : null;
        if (popup == null)
        {
            onComplete();
            return;
        }
        // Held until the popup reports Closed; other actions leave it waiting.
        _afterRatingClosed = onComplete;
        _onRatingPopupAction ??= onRatingPopupAction;
        popup.SetPopupListener(_onRatingPopupAction);
    }

    private Action? _afterRatingClosed;
    private Action<PopupAction>? _onRatingPopupAction;

    private void onRatingPopupAction(PopupAction action)
    {
        if (action != PopupAction.Closed) return;
        var then = _afterRatingClosed;
        // Emptied before the call, so a repeated Closed does nothing and the callback may lead to
        // a new one being stored.
        _afterRatingClosed = null;
        then?.Invoke();
    }
}
