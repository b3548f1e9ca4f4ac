/*
 * Finds a cell whose tap would complete a merge and shakes it once the player has been idle.
 * startHintTimer schedules findTipCellNow, which has findTipCell scan the board, and that runs
 * findListTipCells on one cell after another as if each had just gone up by one. The search shares
 * checkedCells with the merge search, so it clears the set before use and again afterwards.
 * initHintDelegates has to run before the first timer starts, because the timer passes the cached
 * delegate.
 */
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Nexal;

// Hints: after 5 idle seconds, shake a cell that would merge if tapped.
public sealed partial class GameController
{
    private const float HINT_DELAY = 5f;
    private readonly List<List<Cell>> _tipListPool = new();
    private readonly List<Cell> _tipQueue = new();
    private Action _findTipCellNow;

    private void initHintDelegates() => _findTipCellNow = findTipCellNow;

    public void startHintTimer()
    {
        stopHintTimer();
        _pendingHint = findTipCellDelayed(HINT_DELAY).Handle;
    }

    public void stopHintTimer()
    {
        _pendingHint.Kill();
        _pendingHint = default;
    }

    /// <summary>Whether a hint search is waiting to run.</summary>
    public bool isHintPending => _pendingHint.IsActive;

    public void turnOffTipCellShaking()
    {
        for (int i = 0; i < shakingTipCells.Count; i++) shakingTipCells[i].turnOffShakingOnTip();
        shakingTipCells.Clear();
    }

    private Tween findTipCellDelayed(float delay) => Tweens.DelayedCall(delay, _findTipCellNow).SetLink(Node);

    private void findTipCellNow()
    {
        _pendingHint = default;
        var candidate = findTipCell();
        if (candidate == null) return;
        shakingTipCells.Add(candidate);
        candidate.shakeOnTip(true);
    }

    /// <summary>The cell the hint would shake: the first in scan order whose tap would merge.</summary>
    internal Cell? findTipCell()
    {
        clearTipLists();
        shakingTipCells.Clear();
        Cell? found = null;
        // The inner break leaves just the column loop; the found test in this condition ends the
        // row loop.
        for (int row = BOARD_SIZE_Y - 1; row >= 0 && found == null; row--)
        for (int col = BOARD_SIZE_X - 1; col >= 0; col--)
        {
            var cell = cellMatrix[row, col];
            if (cell == null) continue;
            findListTipCells(cell);
            if (listTipCells.Count == 0) continue;
            // The scan stops at the first hit, so listTipCells holds a single list here, and index
            // 0 is the cell to tap because findListTipCells adds it first.
            found = CollectionX.sampleOne(listTipCells, GameRandom.Effects)[0];
            break;
        }
        clearTipLists();
        checkedCells.Clear();
        return found;
    }

    public void findListTipCells(Cell cell)
    {
        if (cell is CellPP) return;
        // A tap raises the number by one, so neighbours must match the raised value. A 4 beside a
        // connected pair of 5s qualifies: tapped, it becomes the third 5.
        int up = cell.number + 1;
        var list = rentTipList();
        list.Add(cell);
        checkedCells.Clear();
        checkedCells.Add(cell);
        _tipQueue.Clear();
        findSameCellsAroundForTip(cell.row, cell.col, up);
        while (true)
        {
            if (listTipAround.Count > 0)
            {
                _tipQueue.AddRange(listTipAround);
                list.AddRange(listTipAround);
                listTipAround.Clear();
                // Three cells already make a merge, so the flood stops early instead of measuring
                // the whole group.
                if (list.Count > 2) break;
            }
            else if (_tipQueue.Count == 0) break;
            if (_tipQueue.Count == 0) break;
            var next = _tipQueue[0];
            _tipQueue.RemoveAt(0);
            findSameCellsAroundForTip(next.row, next.col, up);
        }
        listTipAround.Clear();
        // A kept list belongs to listTipCells until clearTipLists returns it; a short one goes
        // straight back to the pool.
        if (list.Count > 2) listTipCells.Add(list);
        else releaseTipList(list);
    }

    public void findSameCellsAroundForTip(int row, int col, int number)
    {
        listTipAround.Clear();
        findSameCellByPositionForTip(row - 1, col, number);
        findSameCellByPositionForTip(row + 1, col, number);
        findSameCellByPositionForTip(row, col - 1, number);
        findSameCellByPositionForTip(row, col + 1, number);
    }

    public void findSameCellByPositionForTip(int row, int col, int numberToMatch)
    {
        if (!isOnBoard(row, col)) return;
        var cell = cellMatrix[row, col];
        if (cell == null || checkedCells.Contains(cell)) return;
        // A cash cell matches any number. Unlike the merge search, this one leaves its
        // checkingNumber alone, so looking for a hint does not disturb later pairing.
        if (cell is not CellPP && cell.number != numberToMatch) return;
        listTipAround.Add(cell);
        checkedCells.Add(cell);
    }

    private List<Cell> rentTipList()
    {
        if (_tipListPool.Count == 0) return new List<Cell>(4);
        var list = _tipListPool[^1];
        _tipListPool.RemoveAt(_tipListPool.Count - 1);
        return list;
    }

    private void releaseTipList(List<Cell> list)
    {
        list.Clear();
        _tipListPool.Add(list);
    }

    private void clearTipLists()
    {
        for (int i = 0; i < listTipCells.Count; i++) releaseTipList(listTipCells[i]);
        listTipCells.Clear();
    }
}
