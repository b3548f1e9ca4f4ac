using Numbloom.Engine;

namespace Numbloom.Game.Tests.Board;

/// <summary>A board controller with plain cells and no scene: enough for the search, scoring and hint rules.</summary>
internal sealed class BareBoard
{
    public readonly GameController Controller = new();
    public readonly Runtime Runtime = new(new ManualClock());

    /// <summary>Rows top to bottom, numbers separated by spaces; "$" is a cash cell.</summary>
    public BareBoard(params string[] rows)
    {
        for (int row = 0; row < 5; row++)
        {
            var tokens = rows[row].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int col = 0; col < 5; col++)
            {
                Cell cell = tokens[col] == "$" ? new CellPP() : new Cell();
                cell.number = tokens[col] == "$" ? GameController.CELL_PP_NUMBER : int.Parse(tokens[col]);
                cell.row = row;
                cell.col = col;
                Controller.cellMatrix[row, col] = cell;
            }
        }
    }

    public Cell this[int row, int col] => Controller.cellMatrix[row, col]!;

    /// <summary>The groups found, each as "origin: members" in "r,c" form, members sorted.</summary>
    public List<string> Groups()
    {
        var result = new List<string>();
        foreach (var group in Controller.listMergingCells)
        {
            var origin = group[0].cell;
            var members = group.Select(m => $"{m.cell.row},{m.cell.col}").OrderBy(s => s);
            result.Add($"{origin.row},{origin.col}: {string.Join(" ", members)}");
        }
        return result;
    }

    public List<string> SearchFrom(int row, int col)
    {
        Controller.listMergingCells.Clear();
        Controller.checkedCells.Clear();
        Controller.findListMergingCells(this[row, col]);
        return Groups();
    }

    public List<string> SearchWholeBoard()
    {
        Controller.searchWholeBoard();
        return Groups();
    }
}
