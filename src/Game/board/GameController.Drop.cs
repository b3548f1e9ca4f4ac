/*
 * Closes the gaps a merge leaves in cellMatrix and tops the columns up with new cells.
 * dropCellsDown moves the remaining cells down and hands the rest of each column to
 * refillColumnFrom, which draws on getCellForDropping. That method now and then supplies a cash
 * cell, held back by the swapCountToDropCellPP countdown, and otherwise a cell from the general
 * pool. returnCellPPToPool takes a spent cash cell back and schedules a card offer.
 */
using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;

// Drop, refill and the cash cell.
public sealed partial class GameController
{
    private const int LEVEL_PP_CALL_ID = -321;
    private Action? _offerLevelPP;

    /// <summary>Lets the cells fall into empty slots, then fills each column's top from above the board.</summary>
    public void dropCellsDown()
    {
        for (int col = BOARD_SIZE_X - 1; col >= 0; col--)
        {
            // Rows run bottom up, so the gap a falling cell leaves is reached later in the same
            // pass. In a four-row column with cells in rows 0 and 1, row 3 takes the one from 1,
            // row 2 the one from 0, and row 1 starts the refill.
            for (int row = BOARD_SIZE_Y - 1; row >= 0; row--)
            {
                if (cellMatrix[row, col] != null) continue;
                int above = row - 1;
                while (above >= 0 && cellMatrix[above, col] == null) above--;
                if (above >= 0)
                {
                    var falling = cellMatrix[above, col]!;
                    cellMatrix[row, col] = falling;
                    cellMatrix[above, col] = null;
                    falling.dropToRow(row);
                    continue;
                }
                // Nothing is left above, so the slots from here to row 0 are empty and one refill
                // finishes the column.
                refillColumnFrom(row, col);
                break;
            }
        }
    }

    private void refillColumnFrom(int lowestEmptyRow, int col)
    {
        int k = 1;
        for (int row = lowestEmptyRow; row >= 0; row--, k++)
        {
            var cell = getCellForDropping();
            int number = getRandomDropNumber();
            if (cell is CellPP) cell.setData(CELL_PP_NUMBER, null, row, col);
            else cell.setData(number, getRandomSuit(number), row, col);
            cell.Node.LocalPosition = new Vector2(col * Cell.CELL_SIZE, k * Cell.CELL_SIZE);
            cell.Node.LocalScale = Vector2.One;
            cell.dropToRow(row);
            cellMatrix[row, col] = cell;
        }
    }

    public Cell getCellForDropping()
    {
        if (isRdmEnabled && swapCountToDropCellPP <= 0 && GameRandom.Range(0, 2) == 0)
        {
            // The countdown restarts before a cell is obtained, so a failed instantiation uses up
            // this chance too.
            swapCountToDropCellPP = MAX_SWAPCOUNT_TO_DROP_CELL_PP;
            if (_cashCellPool.Count > 0)
            {
                var reused = CollectionX.takeOne(_cashCellPool, _cashCellPool.Count - 1);
                reused.Node.SetActive(true);
                return reused;
            }
            var node = Templates.Instantiate(cellPPTemplate, cellContainer);
            if (node?.GetComponent<CellPP>() is { } cellPP)
            {
                cellPP.controller = this;
                return cellPP;
            }
            Log.Error("cash cell template missing: " + cellPPTemplate);
        }
        return getCellFromPool();
    }

    public void decreaseSwapCountToDropCellPP()
    {
        if (swapCountToDropCellPP > 0) swapCountToDropCellPP -= 1;
    }

    // Spent cash cells wait hidden for the next drop instead of being made anew each time.
    private readonly List<CellPP> _cashCellPool = new();

    private void returnCellPPToPool(CellPP cell)
    {
        cell.Node.SetActive(false);
        // findSameCellsAround takes 0 to mean no number yet, so a reused cell must not keep its
        // last match.
        cell.checkingNumber = 0;
        if (!_cashCellPool.Contains(cell)) _cashCellPool.Add(cell);
        // Killing the waiting call first turns cash cells returned within 0.1 seconds of each
        // other into one offer.
        Tweens.Kill(LEVEL_PP_CALL_ID);
        _offerLevelPP ??= offerLevelPP;
        Tweens.DelayedCall(0.1f, _offerLevelPP).SetId(LEVEL_PP_CALL_ID).SetLink(Node);
    }

    private void offerLevelPP() => CurrencyHelper.showCollectWithEvent(Currency.PayPal, "LevelPP", null);
}
