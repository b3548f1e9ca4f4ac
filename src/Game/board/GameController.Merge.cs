/*
 * Runs a move from tap to rest. clickCell raises a cell's number and, after a short delay,
 * checkTappedCell searches from that cell alone: a miss costs a life, a hit goes to
 * performMergeUp. That method scores the step, fades the groups out and schedules the merged
 * cells, the drop and checkToMergeUpWholeBoard, which merges again while it finds groups, then
 * turns to waiting blasts and finally calls onMergeUpEnded. cellState is Move from the tap on,
 * which blocks further taps until the move ends in Idle. Search records, groups and pending cells
 * are pooled, so none may be used after its release.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;

// Tap, merge search and merge resolution.
public sealed partial class GameController
{
    private readonly List<MergingCell> _mergingCellPool = new();
    private readonly List<List<MergingCell>> _groupPool = new();
    private readonly List<PendingMergedCell> _pendingMergedCellPool = new();
    private readonly List<Cell> _singleCheckingCell = new(1);

    private Action _noMergeAfterTap;
    private Action _checkTappedCell;
    private Action _mergeUpEndedOnSwap;
    private Action _dropCellsDown;
    private Action _checkWholeBoard;
    private Action _playItemMerge;
    private Cell? _tappedCell;

    private void initMergeDelegates()
    {
        // Delayed steps pass these stored delegates, which spares an allocation per call, so this
        // must run before the first tap.
        _noMergeAfterTap = noMergeAfterTap;
        _checkTappedCell = checkTappedCell;
        _mergeUpEndedOnSwap = mergeUpEndedCallbackOnSwap;
        _dropCellsDown = dropCellsDown;
        _checkWholeBoard = checkToMergeUpWholeBoard;
        _playItemMerge = () => SoundManager.instance?.playItemMerge(mergeStreak);
        initBlastDelegates();
        initHintDelegates();
    }

    /// <summary>A tap on a cell; the cell calls it only while the board is idle.</summary>
    public void clickCell(Cell cell)
    {
        if (cell is CellPP) return;
        if (cellState != CellState.Idle) return;
        turnOffTipCellShaking();
        stopHintTimer();
        // Zero tells updateScore that the next merge step is the first since this tap.
        chainMergeCount = 0;
        cellState = CellState.Move;
        int n = cell.number + 1;
        cell.setData(n, getNewSuitBaseOnOldSuit(n), cell.row, cell.col);
        cell.moveInScaleUp();
        _tappedCell = cell;
        Tweens.DelayedCall(0.1f * durationMultiply, _checkTappedCell).SetLink(Node);
        swapCount += 1;
        swapCountToCreateRainbowBlast = Math.Max(0, swapCountToCreateRainbowBlast - 1);
        checkToShowFreeCurrencyCard();
    }

    private void checkTappedCell()
    {
        // Set before the search, because a hit leads through performMergeUp to the board check
        // that calls it.
        onMergeUpEnded = _mergeUpEndedOnSwap;
        _singleCheckingCell.Clear();
        if (_tappedCell != null) _singleCheckingCell.Add(_tappedCell);
        _tappedCell = null;
        checkToMergeUp(_noMergeAfterTap, _singleCheckingCell);
    }

    /// <summary>
    /// Ends a tap that formed no group: it costs a life, and if any remain, the board reopens, both
    /// countdowns step down and the hint timer starts.
    /// </summary>
    private void noMergeAfterTap()
    {
        lifeController.updateLife(-1);
        if (life <= 0)
        {
            // cellState is left at Move here, so clickCell keeps refusing taps behind the popup.
            CanvasGlobal.instance?.showPopupGameOver();
            return;
        }
        cellState = CellState.Idle;
        decreaseSwapCountToResetScoreMultiplier();
        decreaseSwapCountToDropCellPP();
        startHintTimer();
    }

    public void checkToMergeUp(Action? instantlyCallbackWhenNoMergeable, IReadOnlyList<Cell> checkingCells)
    {
        clearMergeSearch();
        for (int i = 0; i < checkingCells.Count; i++) findListMergingCells(checkingCells[i]);
        if (listMergingCells.Count > 0) performMergeUp();
        else instantlyCallbackWhenNoMergeable?.Invoke();
    }

    /// <summary>The board check: every slot, bottom row first, right to left; merges found groups or ends the move.</summary>
    public void checkToMergeUpWholeBoard()
    {
        stopHintTimer();
        turnOffTipCellShaking();
        searchWholeBoard();
        if (listMergingCells.Count > 0)
        {
            cellState = CellState.Move;
            performMergeUp();
            return;
        }
        // Blasts wait until the board has no groups, and rainbow ones go before magic ones; the
        // move ends only when both lists are empty too.
        if (listRainbowBlast.Count > 0) doRainbowBlastAction();
        else if (listMagicBlast.Count > 0) doMagicBlastAction();
        else onMergeUpEnded?.Invoke();
    }

    /// <summary>Finds every group on the board into <see cref="listMergingCells"/> without resolving them.</summary>
    internal void searchWholeBoard()
    {
        // checkedCells is cleared once for the whole scan, so a cell already placed in a group
        // does not start another.
        clearMergeSearch();
        for (int row = BOARD_SIZE_Y - 1; row >= 0; row--)
        for (int col = BOARD_SIZE_X - 1; col >= 0; col--)
        {
            var cell = cellMatrix[row, col];
            if (cell != null) findListMergingCells(cell);
        }
    }

    private void clearMergeSearch()
    {
        // Groups stay in listMergingCells after performMergeUp has used them and go back to the
        // pool here, when the next search begins.
        for (int g = 0; g < listMergingCells.Count; g++) releaseGroup(listMergingCells[g]);
        listMergingCells.Clear();
        checkedCells.Clear();
        listAround.Clear();
        checkingQueue.Clear();
    }

    // --- search ----------------------------------------------------------------------------------------

    public void findListMergingCells(Cell cell)
    {
        if (checkedCells.Contains(cell)) return;
        checkedCells.Add(cell);
        var group = rentGroup();
        // The starting cell gets an empty path and index 0, which performMergeUp treats as the
        // origin where the merged cell appears.
        var start = rentMergingCell(cell, 0);
        group.Add(start);
        checkingQueue.Clear();
        findSameCellsAround(start);
        while (listAround.Count > 0 || checkingQueue.Count > 0)
        {
            if (listAround.Count > 0)
            {
                checkingQueue.AddRange(listAround);
                group.AddRange(listAround);
                listAround.Clear();
            }
            if (checkingQueue.Count > 0)
            {
                var next = checkingQueue[0];
                checkingQueue.RemoveAt(0);
                findSameCellsAround(next);
            }
        }
        if (group.Count > 2)
        {
            listMergingCells.Add(group);
            return;
        }
        for (int i = 0; i < group.Count; i++)
        {
            // A cash cell in a failed group loses its number and its mark, so a later start can
            // claim it. Say it touches a lone 5 and one of two connected 3s: if the 5 is scanned
            // first, that group fails at two cells, and the freed cash cell can then complete the
            // 3s.
            if (group[i].cell is not CellPP cellPP) continue;
            cellPP.checkingNumber = 0;
            checkedCells.Remove(cellPP);
        }
        releaseGroup(group);
    }

    public void findSameCellsAround(MergingCell mergingCell)
    {
        listAround.Clear();
        var cell = mergingCell.cell;
        // A cash cell that starts a search has no number yet and must borrow one from a pair
        // nearby. One that was reached from another cell already has its number and spreads like
        // an ordinary cell.
        if (cell is CellPP { checkingNumber: 0 } starter)
        {
            pairCellPP(starter, mergingCell);
            return;
        }
        int row = cell.row, col = cell.col;
        findCellByPosition(mergingCell, row - 1, col, SwapDirection.Up);
        findCellByPosition(mergingCell, row + 1, col, SwapDirection.Down);
        findCellByPosition(mergingCell, row, col - 1, SwapDirection.Left);
        findCellByPosition(mergingCell, row, col + 1, SwapDirection.Right);
    }

    public void findCellByPosition(MergingCell mergingCell, int row, int col, SwapDirection direction)
    {
        if (!isOnBoard(row, col)) return;
        var target = cellMatrix[row, col];
        if (target == null || checkedCells.Contains(target)) return;
        var source = mergingCell.cell;
        int match;
        if (source is CellPP sourcePP)
        {
            match = sourcePP.checkingNumber;
            if (match < 1) return;
        }
        else match = source.number;

        // A cash cell takes on the number of the cell that reached it. A cell with another number
        // is left unmarked, so it can still join a group of its own.
        if (target is CellPP targetPP) targetPP.checkingNumber = match;
        else if (target.number != match) return;

        // The record starts from a copy of the source's path and adds one direction, so it
        // describes the whole way between the origin and this cell.
        listAround.Add(rentMergingCell(target, mergingCell).appendMovePath(direction));
        checkedCells.Add(target);
    }

    private void pairCellPP(CellPP starter, MergingCell starterRecord)
    {
        if (tryPair(SwapDirection.Left) || tryPair(SwapDirection.Right) ||
            tryPair(SwapDirection.Up) || tryPair(SwapDirection.Down)) return;

        bool tryPair(SwapDirection d)
        {
            int result = findCellAroundCellPP(starterRecord, starter.row, starter.col, d);
            if (result <= 0) return false;
            starter.checkingNumber = result;
            return true;
        }
    }

    /// <summary>Pairs a starting cash cell through its neighbour in <paramref name="direction"/> and one neighbour of that.</summary>
    public int findCellAroundCellPP(MergingCell current, int fromRow, int fromCol, SwapDirection direction)
    {
        // With the starter at row 2, column 2 and direction Left, the neighbour is (2, 1). If that
        // cell and (1, 1) above it are both unmarked 4s, the result is 4, with the paths Left and
        // Left-Up; together with the starter that makes three cells.
        var (nRow, nCol) = step(fromRow, fromCol, direction);
        if (!isOnBoard(nRow, nCol)) return 0;
        var neighbour = cellMatrix[nRow, nCol];
        if (neighbour == null) return 0;
        for (int i = 0; i < 4; i++)
        {
            var aroundDirection = NeighbourOrder[i];
            var (aRow, aCol) = step(nRow, nCol, aroundDirection);
            if (!isOnBoard(aRow, aCol)) continue;
            var around = cellMatrix[aRow, aCol];
            if (around == null) continue;
            int v = checkAroundCellIsTheSame(neighbour, around);
            if (v <= 0) continue;
            var neighbourRecord = rentMergingCell(neighbour, current).appendMovePath(direction);
            listAround.Add(neighbourRecord);
            listAround.Add(rentMergingCell(around, neighbourRecord).appendMovePath(aroundDirection));
            checkedCells.Add(neighbour);
            checkedCells.Add(around);
            return v;
        }
        return 0;
    }

    public int checkAroundCellIsTheSame(Cell cell, Cell aroundCell)
    {
        // This also rejects the starter, which findListMergingCells has already marked, so it
        // cannot count as its own second cell.
        if (checkedCells.Contains(aroundCell)) return 0;
        if (cell is CellPP cellPP)
        {
            if (aroundCell is CellPP) return 0;
            cellPP.checkingNumber = aroundCell.number;
            return aroundCell.number;
        }
        if (aroundCell is CellPP aroundPP)
        {
            aroundPP.checkingNumber = cell.number;
            return cell.number;
        }
        return cell.number == aroundCell.number ? cell.number : 0;
    }

    /// <summary>
    /// The order matters: findCellAroundCellPP stops at the first match, so it decides which pair a
    /// cash cell takes.
    /// </summary>
    private static readonly SwapDirection[] NeighbourOrder =
        { SwapDirection.Up, SwapDirection.Down, SwapDirection.Left, SwapDirection.Right };

    /// <summary>
    /// Row 0 is the top, so Up lowers the row; the last arm handles Down along with any value not
    /// named above it.
    /// </summary>
    private static (int row, int col) step(int row, int col, SwapDirection direction) => direction switch
    {
        SwapDirection.Left => (row, col - 1),
        SwapDirection.Right => (row, col + 1),
        SwapDirection.Up => (row - 1, col),
        _ => (row + 1, col),
    };

    private static bool isOnBoard(int row, int col) =>
        row >= 0 && row < BOARD_SIZE_Y && col >= 0 && col < BOARD_SIZE_X;

    // --- resolution ------------------------------------------------------------------------------------

    public void performMergeUp()
    {
        // Must come first: it sums the numbers of the cells and may change durationMultiply, which
        // is copied into f right after.
        updateScore();
        float f = durationMultiply;
        float longestDelay = 0f;
        int longestPath = 0;
        for (int g = 0; g < listMergingCells.Count; g++)
        {
            var group = listMergingCells[g];
            var origin = group[0].cell;
            int originRow = origin.row, originCol = origin.col;
            int pathLength = 1;
            for (int i = 0; i < group.Count; i++) pathLength = Math.Max(pathLength, group[i].pathLength);
            longestPath = Math.Max(longestPath, pathLength);

            var originPosition = origin.Node.WorldPosition;
            for (int i = 0; i < group.Count; i++)
            {
                var member = group[i];
                member.cell.doMovePathThenFadeOut(member.pathLength, pathLength);
                showFloatingScore(member.cell.Node.WorldPosition);
                // Cleared slots are what dropCellsDown fills. The origin keeps its slot until
                // placeMergedCell overwrites it, so nothing falls into the place reserved for the
                // merged cell.
                if (i > 0) cellMatrix[member.cell.row, member.cell.col] = null;
            }

            // Three 5s give a 6. A cash cell as origin uses its borrowed number, read now because
            // returnCellPPToPool zeroes it.
            int newNumber = (origin is CellPP originPP ? originPP.checkingNumber : origin.number) + 1;
            checkToSpawnMagicBlastOnMergeUp(group, originPosition, newNumber);
            processReached(newNumber);

            float delay = (pathLength * EXPLOSION_TIME_RANGE_PER_STEP + CELL_BLINK_DURATION + GAP_MERGE_DURATION) * f;
            rentPendingMergedCell(newNumber, originRow, originCol).schedule(delay);
            longestDelay = Math.Max(longestDelay, delay);
        }

        Haptics.heavyImpact();

        // The drop waits for the slowest group plus a margin, so the merged cells are in
        // cellMatrix before columns move; the board check in turn waits for the fall.
        Tweens.Sequence()
            .AppendInterval(longestDelay + 0.1f * f)
            .AppendCallback(_dropCellsDown)
            .AppendInterval(DROP_DURATION * f)
            .AppendCallback(_checkWholeBoard)
            .SetLink(Node);

        // One sound when the cells blink, then one per explosion step: a looped call, where a sequence of
        // callbacks would grow with the path.
        Tweens.DelayedCall(CELL_BLINK_DURATION * f, _playItemMerge).SetLink(Node);
        if (longestPath > 0)
            Tweens.DelayedCall(EXPLOSION_TIME_RANGE_PER_STEP * f, _playItemMerge).SetDelay(CELL_BLINK_DURATION * f)
                .SetLoops(longestPath).SetLink(Node);
    }

    private void placeMergedCell(int number, int row, int col)
    {
        var cell = getCellFromPool();
        cell.setData(number, getNewSuitBaseOnOldSuit(number), row, col);
        cell.moveInScaleUp();
        cellMatrix[row, col] = cell;
    }

    public void mergeUpEndedCallbackOnSwap()
    {
        cellState = CellState.Idle;
        decreaseSwapCountToResetScoreMultiplier();
        if (swapCountToDropCellPP > 0) swapCountToDropCellPP -= 1;
        // The streak, its sounds and the speed-up last for one move, so the next one begins at the
        // first sound and full duration.
        feedbackSoundIndex = 0;
        mergeStreak = 0;
        durationMultiply = 1f;
        startHintTimer();
        // Reward cards are passed as the follow-up, so they come once the rating popup has closed,
        // or at once when none opens.
        checkToShowPopupRating(_showCardsAfterMove);
    }

    // --- pooled search records ------------------------------------------------------------------------

    private MergingCell rentMergingCell(Cell cell, int movePath)
    {
        if (_mergingCellPool.Count == 0) return new MergingCell(cell, movePath);
        var record = _mergingCellPool[^1];
        _mergingCellPool.RemoveAt(_mergingCellPool.Count - 1);
        record.cell = cell;
        record.movePath = movePath;
        record.pathLength = MergingCell.stepCount(movePath);
        return record;
    }

    private MergingCell rentMergingCell(Cell cell, MergingCell from)
    {
        var record = rentMergingCell(cell, from.movePath);
        record.pathLength = from.pathLength;
        return record;
    }

    private List<MergingCell> rentGroup()
    {
        if (_groupPool.Count == 0) return new List<MergingCell>(8);
        var group = _groupPool[^1];
        _groupPool.RemoveAt(_groupPool.Count - 1);
        return group;
    }

    private void releaseGroup(List<MergingCell> group)
    {
        for (int i = 0; i < group.Count; i++)
        {
            // Pooled records let go of their cells, so a record kept past its release holds null
            // until it is rented again.
            group[i].cell = null!;
            _mergingCellPool.Add(group[i]);
        }
        group.Clear();
        _groupPool.Add(group);
    }

    private PendingMergedCell rentPendingMergedCell(int number, int row, int col)
    {
        PendingMergedCell pending;
        if (_pendingMergedCellPool.Count == 0) pending = new PendingMergedCell(this);
        else
        {
            pending = _pendingMergedCellPool[^1];
            _pendingMergedCellPool.RemoveAt(_pendingMergedCellPool.Count - 1);
        }
        pending.number = number;
        pending.row = row;
        pending.col = col;
        return pending;
    }

    /// <summary>A merged cell waiting to appear in its origin's slot.</summary>
    private sealed class PendingMergedCell
    {
        private readonly GameController _owner;
        private readonly Action _place;
        public int number, row, col;

        public PendingMergedCell(GameController owner)
        {
            _owner = owner;
            // Made once per object, so scheduling a reused one needs no new delegate.
            _place = place;
        }

        public void schedule(float delay) => Tweens.DelayedCall(delay, _place).SetLink(_owner.Node);

        private void place()
        {
            _owner.placeMergedCell(number, row, col);
            // The object returns to the pool only after placing, so merges pending at the same
            // time each keep their own number and slot.
            _owner._pendingMergedCellPool.Add(this);
        }
    }
}
