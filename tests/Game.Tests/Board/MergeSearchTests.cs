using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class MergeSearchTests
{
    public static TheoryData<string[], int, int, string[]> TapSearches => new()
    {
        // An L of three 5s merges into the tapped corner.
        { new[] { "5 5 1 2 3", "5 2 3 4 1", "1 3 4 1 2", "2 4 1 2 3", "3 1 2 3 4" }, 0, 0, new[] { "0,0: 0,0 0,1 1,0" } },
        // A line of three, tapped at its end.
        { new[] { "1 2 3 4 1", "7 7 7 1 2", "1 3 4 1 2", "2 4 1 2 3", "3 1 2 3 4" }, 1, 0, new[] { "1,0: 1,0 1,1 1,2" } },
        // A pair is not enough.
        { new[] { "6 6 1 2 3", "1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4" }, 0, 0, new string[0] },
        // Diagonal contact never counts.
        { new[] { "6 1 2 3 4", "1 6 3 4 1", "2 3 6 1 2", "3 4 1 2 3", "4 1 2 3 4" }, 1, 1, new string[0] },
        // A cash cell reached from a pair joins it as a third member.
        { new[] { "6 6 $ 2 3", "1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4" }, 0, 0, new[] { "0,0: 0,0 0,1 0,2" } },
        // A cash joiner searches on with the group's number.
        { new[] { "6 $ 1 2 3", "1 6 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4" }, 0, 0, new[] { "0,0: 0,0 0,1 1,1" } },
    };

    [Theory]
    [MemberData(nameof(TapSearches))]
    public void Search_from_a_tapped_cell(string[] rows, int row, int col, string[] expected)
    {
        var board = new BareBoard(rows);
        Assert.Equal(expected, board.SearchFrom(row, col));
    }

    public static TheoryData<string[], string[]> BoardChecks => new()
    {
        // The origin of a board-check group is its lowest, then rightmost member.
        { new[] { "1 2 3 4 1", "2 9 9 2 3", "3 9 4 1 2", "4 1 2 3 4", "1 2 3 4 1" }, new[] { "2,1: 1,1 1,2 2,1" } },
        { new[] { "1 2 3 4 1", "2 3 8 8 8", "3 4 1 2 3", "4 1 2 3 4", "1 2 3 4 1" }, new[] { "1,4: 1,2 1,3 1,4" } },
        // A cash cell next to a pair takes the pair's number; it is the origin when the scan reaches it first.
        { new[] { "1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 5 5", "1 2 3 4 $" }, new[] { "4,4: 3,3 3,4 4,4" } },
        // A cash cell between two single, different cells joins neither.
        { new[] { "1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4", "1 2 6 $ 7" }, new string[0] },
        // Several groups resolve in one check, each with its own origin, in scan order.
        { new[] { "5 5 5 1 2", "1 2 3 4 1", "2 3 4 1 2", "3 4 1 7 3", "4 1 7 7 4" }, new[] { "4,3: 3,3 4,2 4,3", "0,2: 0,0 0,1 0,2" } },
    };

    [Theory]
    [MemberData(nameof(BoardChecks))]
    public void Board_check_finds_groups_in_scan_order(string[] rows, string[] expected)
    {
        var board = new BareBoard(rows);
        Assert.Equal(expected, board.SearchWholeBoard());
    }

    [Fact]
    public void A_starting_cash_cell_pairs_through_one_neighbour_only()
    {
        // The scan starts at the cash cell (4,4), which pairs left with the 3s at (4,3),(4,2); the 3 above it
        // at (3,4) touches only the cash cell and stays out.
        var board = new BareBoard("1 2 4 5 1", "2 4 5 1 2", "4 5 1 2 4", "5 1 2 4 3", "1 2 3 3 $");
        var groups = board.SearchWholeBoard();
        Assert.Equal(new[] { "4,4: 4,2 4,3 4,4" }, groups);
        Assert.Equal(3, ((CellPP)board[4, 4]).checkingNumber);
    }

    [Fact]
    public void A_cash_cell_dropped_with_a_failed_group_stays_available()
    {
        var board = new BareBoard("1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4", "1 2 6 $ 7");
        board.SearchWholeBoard();
        var cash = (CellPP)board[4, 3];
        Assert.Equal(0, cash.checkingNumber);
        Assert.DoesNotContain(cash, board.Controller.checkedCells);
    }
}
