/*
 * Creates and fires the magic and rainbow blasts, and runs the boosters.
 * checkToSpawnMagicBlastOnMergeUp adds waiting blasts to listMagicBlast or listRainbowBlast;
 * doMagicBlastAction and doRainbowBlastAction empty these lists, and the timed steps they start
 * clear cells from cellMatrix, then run _dropCellsDown and _checkWholeBoard. Boosters start only
 * while cellState is Idle, set it to Move, and get back to Idle through
 * mergeUpEndedCallbackOnBooster. initBlastDelegates must run before any of this, because the timed
 * steps are delegates that are null until then.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;
using Nexal;

// Special blasts and the booster actions on the board.
public sealed partial class GameController
{
    private readonly List<Cell> _magicTargets = new();
    private Action _magicImpactSound;
    private Action _magicDestroyTargets;
    private Action _rainbowDropWholeBoard;
    private Action _clearWholeBoard;
    private Action _mergeUpEndedOnBooster;
    private Action _hammerBlast;
    private Action _shakeBoardAndHideDim;
    private Action _shakeBoardOnRainbow;
    private readonly Dictionary<string, BlastPool> _blastPools = new();

    private void initBlastDelegates()
    {
        _magicImpactSound = () => SoundManager.instance?.playMagicBlastImpact();
        _magicDestroyTargets = destroyMagicTargets;
        _rainbowDropWholeBoard = rainbowDropWholeBoard;
        _clearWholeBoard = clearWholeBoard;
        _mergeUpEndedOnBooster = mergeUpEndedCallbackOnBooster;
        _hammerBlast = doHammerBlast;
        _shakeBoardAndHideDim = () =>
        {
            shakeBoard(1f);
            IngameUI.instance?.hideBlastDim();
        };
        // The factor is read at the moment of the blast, not when the rainbow is made.
        _shakeBoardOnRainbow = () => shakeBoard(1f * durationMultiply);
    }

    private Node? effectParent => CanvasLocal.instanceTransform;

    private void shakeBoard(float duration) =>
        boardRoot?.DOShakePosition(duration, new Vector2(10f, 10f), 30, 90, true).SetLink(Node);

    /// <summary>Whether a merge to <paramref name="newNumber"/> makes a magic blast, given the highest number before it.</summary>
    internal static bool rollMagicBlast(int newNumber, int reached)
    {
        // One roll is measured against all the cases. With reached 9, a merge to 10 needs r of 3
        // or less, 9 needs 2 or less, 8 needs 1 or less, 7 needs 0, and 6 or below makes no blast.
        int r = GameRandom.Range(0, 10);
        return (newNumber > reached && r <= 3) || (newNumber == reached && r <= 2) ||
               (newNumber == reached - 1 && r <= 1) || (newNumber == reached - 2 && r == 0);
    }

    /// <summary>The rainbow flag of a group that made no magic blast.</summary>
    internal static bool rollRainbowFlag(int mergeStreak, int groupSize, int reached)
    {
        // Holds for a streak of 0 as well as 7, 14 and so on, whatever the group size. Otherwise
        // only a group of exactly 5 is left to chance: up to two rolls while reached is at most 7,
        // one from 8 to 12, and a sure yes above 12.
        if (mergeStreak % 7 == 0) return true;
        if (groupSize > 5) return true;
        if (groupSize < 5) return false;
        if (reached <= 7)
        {
            if (GameRandom.Range(0, 10) < 5) return true;
            return reached > 12 || GameRandom.Range(0, 10) < 8;
        }
        return reached > 12 || GameRandom.Range(0, 10) < 8;
    }

    public void checkToSpawnMagicBlastOnMergeUp(List<MergingCell> group, Vector2 position, int newNumber)
    {
        // currentReached must still hold the value from before this merge. A successful roll ends
        // the method even if no blast could be built, so one merge makes a magic or a rainbow
        // blast but not both.
        if (rollMagicBlast(newNumber, currentReached))
        {
            var suit = suitOf(newNumber);
            var blast = suit != null ? spawnEffect<MagicBlast>(suit.magicBlastTemplate, position, WAITING_MAGIC_SCALE) : null;
            if (blast != null)
            {
                listMagicBlast.Add(blast);
                IngameUI.instance?.showBlastDim();
            }
            return;
        }
        if (!rollRainbowFlag(mergeStreak, group.Count, currentReached)) return;
        // A rainbow is refused while another waits or while the count set to 3 below is above
        // zero. The count is set only once the effect exists, so a failed build does not hold off
        // the next one.
        if (swapCountToCreateRainbowBlast > 0 || listRainbowBlast.Count > 0) return;
        var rainbow = spawnEffect<RainbowBlast>(rainbowBlastTemplate, position, WAITING_RAINBOW_SCALE);
        if (rainbow == null) return;
        listRainbowBlast.Add(rainbow);
        rainbow.shakingCallback = _shakeBoardOnRainbow;
        IngameUI.instance?.showBlastDim();
        swapCountToCreateRainbowBlast = 3;
        rainbowBlastCount += 1;
    }

    /// <summary>Where a waiting blast sits on the tile it came from, from the tile's centre in board units: its top-right corner.</summary>
    public static readonly Vector2 WAITING_BLAST_OFFSET = new(68f, 68f);
    public const float WAITING_MAGIC_SCALE = 0.5f;
    public const float WAITING_RAINBOW_SCALE = 0.4f;

    // A waiting blast is small and off the tile's centre, so the number it sits on stays readable.
    private T? spawnEffect<T>(string template, Vector2 worldPosition, float waitingScale) where T : PooledBlast
    {
        var parent = effectParent;
        if (parent == null) return null;
        var blast = blastPoolOf(template).take<T>(parent);
        if (blast == null) return null;
        // The blast hangs under the effect canvas, not the board, so the board's scale is
        // converted. A board at 0.5 on a canvas at 1 gives a magic blast 0.5 × 0.5 = 0.25, offset
        // by 68 × 0.5 = 34 world units.
        float board = boardRoot != null ? boardRoot.LossyScale.X / parent.LossyScale.X : 1f;
        blast.Node.LocalScale = new Vector2(waitingScale * board);
        blast.Node.WorldPosition = worldPosition + WAITING_BLAST_OFFSET * (boardRoot?.LossyScale.X ?? 1f);
        blast.Node.LocalRotation = 0f;
        return blast;
    }

    /// <summary>The spent blasts of a template, waiting to strike again.</summary>
    internal BlastPool blastPoolOf(string template)
    {
        if (!_blastPools.TryGetValue(template, out var pool)) _blastPools[template] = pool = new BlastPool(template);
        return pool;
    }

    public void doMagicBlastAction()
    {
        _magicTargets.Clear();
        for (int i = 0; i < listMagicBlast.Count; i++)
        {
            // Earlier picks are excluded, so no two blasts aim at the same cell.
            var target = findLowestCell(_magicTargets);
            if (target == null) break;
            _magicTargets.Add(target);
            listMagicBlast[i].blastAtPosition(target.Node.WorldPosition, durationMultiply);
        }
        listMagicBlast.Clear();
        SoundManager.instance?.playMagicBlastFly();
        // The 0.2 s step is not scaled: the targets are destroyed after 0.64 + 0.2 = 0.84 s at
        // factor 1 and after 0.32 + 0.2 = 0.52 s at 0.5. The drop waits until the targets have
        // faded.
        float f = durationMultiply;
        Tweens.Sequence()
            .AppendInterval(0.64f * f)
            .AppendCallback(_magicImpactSound)
            .AppendInterval(0.2f)
            .AppendCallback(_magicDestroyTargets)
            .AppendInterval(CELL_DESTROY_DURATION * f)
            .AppendCallback(_dropCellsDown)
            .AppendInterval(DROP_DURATION * f)
            .AppendCallback(_checkWholeBoard)
            .SetLink(Node);
    }

    private void destroyMagicTargets()
    {
        for (int i = 0; i < _magicTargets.Count; i++)
        {
            var target = _magicTargets[i];
            // The slot is emptied only if it still holds this target, so another cell that has
            // taken it is not lost. destroy only starts the fade, so the position can still be
            // read for the floating score.
            if (cellMatrix[target.row, target.col] == target) cellMatrix[target.row, target.col] = null;
            target.destroy(null);
            addBlastScore(target);
            showFloatingScore(target.Node.WorldPosition);
            IngameUI.instance?.setTextScore(score);
        }
        _magicTargets.Clear();
        IngameUI.instance?.hideBlastDim();
    }

    /// <summary>The lowest-numbered cell not excluded; cash cells first, ties to the first in scan order.</summary>
    public Cell? findLowestCell(List<Cell> listExclude)
    {
        // The scan starts at the bottom right and only a smaller number replaces the candidate, so
        // among equals the lowest row wins, then the rightmost column.
        Cell? candidate = null;
        for (int row = BOARD_SIZE_Y - 1; row >= 0; row--)
        for (int col = BOARD_SIZE_X - 1; col >= 0; col--)
        {
            var cell = cellMatrix[row, col];
            if (cell == null || listExclude.Contains(cell)) continue;
            if (candidate == null || cell.number < candidate.number) candidate = cell;
        }
        return candidate;
    }

    public void doRainbowBlastAction()
    {
        // The rainbow clears the whole board, so waiting magic blasts go without striking.
        for (int i = 0; i < listMagicBlast.Count; i++) listMagicBlast[i].retireAfter(0.5f);
        listMagicBlast.Clear();
        for (int i = 0; i < listRainbowBlast.Count; i++)
        {
            // Only the first gets the callback; a second run of rainbowDropWholeBoard would raise
            // the score multiplier twice.
            if (i == 0) listRainbowBlast[i].doBlast(_rainbowDropWholeBoard, durationMultiply);
            else listRainbowBlast[i].vanishToCentre(durationMultiply);
        }
        listRainbowBlast.Clear();
    }

    public void rainbowDropWholeBoard()
    {
        IngameUI.instance?.hideBlastDim();
        for (int row = 0; row < BOARD_SIZE_Y; row++)
        for (int col = 0; col < BOARD_SIZE_X; col++)
            cellMatrix[row, col]?.shakeOnRainbowDrop();
        // Both the rainbow and the hammer come through here. The fall takes 1 s × factor but the
        // drop starts 0.6 s × factor into it, which works because clearWholeBoard has already
        // emptied the slots.
        float f = durationMultiply;
        Tweens.Sequence()
            .AppendInterval(0.5f * f)
            .AppendCallback(_clearWholeBoard)
            .AppendInterval(0.6f * f)
            .AppendCallback(_dropCellsDown)
            .AppendInterval(DROP_DURATION * f)
            .AppendCallback(_checkWholeBoard)
            .SetLink(Node);
    }

    private void clearWholeBoard()
    {
        // The multiplier goes up before the loop, so the cells of this blast are scored with the
        // new value in place.
        scoreMultiplier += 1;
        var hud = IngameUI.instance;
        hud?.setScoreMultiple(scoreMultiplier);
        for (int row = 0; row < BOARD_SIZE_Y; row++)
        for (int col = 0; col < BOARD_SIZE_X; col++)
        {
            var cell = cellMatrix[row, col];
            if (cell == null) continue;
            cell.rainbowDropTo(GameRandom.Range(-6f, 6f), -9f);
            addBlastScore(cell);
            showFloatingScore(cell.Node.WorldPosition);
            // The slot is freed while the cell is still falling; the cell returns itself to the
            // pool when its fall ends.
            cellMatrix[row, col] = null;
        }
        SoundManager.instance?.playItemFallOut();
        SoundManager.instance?.playFeedbackUnbelieve();
        hud?.setTextScore(score);
        processReachedOnRainbowBlast();
    }

    public void processReachedOnRainbowBlast()
    {
        // Has an effect only from a streak of 16. Then reached 6 becomes 7, while from 7 on the
        // spawn range grows by one instead, up to 6.
        if (mergeStreak < 16) return;
        if (currentReached <= 6) processReached(currentReached + 1);
        else if (currentSpawnRange < 6) currentSpawnRange += 1;
    }

    // --- boosters --------------------------------------------------------------------------------------

    public void useBooster(BoosterType boosterType)
    {
        // Aiming starts only on an idle board; a choice during a move would outlive it.
        if (cellState != CellState.Idle || boosterType == BoosterType.None) return;
        // This only arms the booster; it is spent in confirmUseBooster, so onCancelBooster costs
        // nothing.
        usingBoosterType = boosterType;
        IngameUI.instance?.showBoosterConfirmUI(boosterType);
    }

    public bool isUsingBooster() => usingBoosterType != BoosterType.None;

    public void onCancelBooster() => usingBoosterType = BoosterType.None;

    private void confirmUseBooster(BoosterType type)
    {
        IngameUI.instance?.hideBoosterConfirmUI(type);
        BoosterHelper.update(type, -1);
        BoosterChangedEvent.trigger(type);
        usingBoosterType = BoosterType.None;
    }

    public void onClickIconBoosterConfirm(BoosterType boosterType)
    {
        // The icon stays on screen during a move; a press then is refused like a tap.
        if (cellState != CellState.Idle || usingBoosterType != boosterType) return;
        switch (boosterType)
        {
            case BoosterType.Hammer:
                stopHintTimer();
                confirmUseBooster(BoosterType.Hammer);
                // Locks the board before the wait, so no tap can start a move in the unscaled 0.5
                // s before the blast.
                cellState = CellState.Move;
                onMergeUpEnded = _mergeUpEndedOnBooster;
                Tweens.DelayedCall(0.5f, _hammerBlast).SetLink(Node);
                break;
            case BoosterType.Rearrange:
                stopHintTimer();
                confirmUseBooster(BoosterType.Rearrange);
                onMergeUpEnded = _mergeUpEndedOnBooster;
                cellState = CellState.Move;
                rearrangeAllCells(_checkWholeBoard);
                break;
        }
    }

    public void onClickCellWhileUsingBooster(Cell cell)
    {
        if (cellState != CellState.Idle) return;
        if (usingBoosterType != BoosterType.NumberUp || cell is CellPP) return;
        increaseCellNumber(cell);
        confirmUseBooster(BoosterType.NumberUp);
    }

    private Cell? _numberUpCell;
    private Action? _checkNumberUpCell;

    private void increaseCellNumber(Cell cell)
    {
        stopHintTimer();
        int n = cell.number + 2;
        processReached(n);
        cell.setData(n, getNewSuitBaseOnOldSuit(n), cell.row, cell.col);
        cell.moveInScaleUp();
        cellState = CellState.Move;
        _numberUpCell = cell;
        _checkNumberUpCell ??= checkNumberUpCell;
        // The scale-up takes 0.3 s × factor, so it is over before the merge check at 0.5 s ×
        // factor.
        Tweens.DelayedCall(0.5f * durationMultiply, _checkNumberUpCell).SetLink(Node);
    }

    private void checkNumberUpCell()
    {
        onMergeUpEnded = _mergeUpEndedOnBooster;
        _singleCheckingCell.Clear();
        if (_numberUpCell != null) _singleCheckingCell.Add(_numberUpCell);
        _numberUpCell = null;
        checkToMergeUp(_mergeUpEndedOnBooster, _singleCheckingCell);
        turnOffTipCellShaking();
        startHintTimer();
    }

    private void rearrangeAllCells(Action onComplete)
    {
        // The shuffle leaves the cells' row and col out of date, so the loop must follow at once
        // to give each cell its new slot.
        CollectionX.shuffle(cellMatrix);
        for (int row = 0; row < BOARD_SIZE_Y; row++)
        for (int col = 0; col < BOARD_SIZE_X; col++)
            cellMatrix[row, col]?.moveToMatrixPosition(row, col);
        Tweens.DelayedCall(BLASTING_DURATION * durationMultiply, onComplete).SetLink(Node);
        SoundManager.instance?.playItemRearrange();
    }

    private void doHammerBlast()
    {
        IngameUI.instance?.showBlastDim();
        var parent = effectParent;
        var node = parent != null ? Templates.Instantiate(hammerBlastTemplate, parent) : null;
        var hammer = node?.GetComponent<HammerBlast>();
        if (hammer == null)
        {
            // The booster is already spent and the board locked, so the clear runs even when the
            // effect cannot be built; otherwise the state would stay Move.
            _shakeBoardAndHideDim();
            rainbowDropWholeBoard();
            return;
        }
        node!.LocalPosition = new Vector2(0f, BOARD_LOCAL_POSY);
        hammer.shakingCallback = _shakeBoardAndHideDim;
        hammer.doBlast(_rainbowDropWholeBoard, durationMultiply);
    }

    private void mergeUpEndedCallbackOnBooster()
    {
        cellState = CellState.Idle;
        // The reward checks come before the resets, so they still see the streak of the move that
        // has just ended.
        checkToShowComboCardReward();
        checkToShowMergeCardReward();
        feedbackSoundIndex = 0;
        mergeStreak = 0;
        durationMultiply = 1f;
        startHintTimer();
    }
}
