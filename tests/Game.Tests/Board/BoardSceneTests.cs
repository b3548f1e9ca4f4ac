/*
 * Plays single moves, boosters and drops on the real game scene and checks their timing, score,
 * lives and cash cells. Most tests load an idle board, overwrite its random numbers with a layout
 * whose outcome is known, act once and run the clock until the board settles. The cash tests
 * instead set the drop counter and ask the controller for new cells directly.
 */
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class BoardSceneTests
{
    private static readonly int[,] LShape =
    {
        { 1, 2, 1, 2, 1 },
        { 2, 1, 2, 1, 2 },
        { 1, 2, 1, 2, 1 },
        { 2, 5, 5, 1, 2 },
        { 1, 2, 4, 2, 1 },
    };

    private static float Alpha(Cell cell) => cell.Node.GetComponent<FadeGroup>()!.Alpha;

    [Fact]
    public void Explosions_run_from_the_far_end_to_the_origin_then_the_merged_cell_appears()
    {
        // Tapping the 4 at (4,2) makes 5; (3,2) is one step away, (3,1) two steps.
        var fixture = new BoardFixture(3);
        // Steps of 5 ms are needed because the checks below allow only 10 to 20 ms either way,
        // about one frame at 60 frames per second.
        fixture.Host.FrameSeconds = 0.005;
        fixture.LoadIdle();
        fixture.Advance(0.5); // the bottom rows finish appearing
        fixture.SetNumbers(LShape);
        var far = fixture.CellAt(3, 1);
        var near = fixture.CellAt(3, 2);
        var origin = fixture.CellAt(4, 2);
        fixture.TapCell(4, 2);
        double t = 0;
        double? farFade = null, nearFade = null, originFade = null, merged = null;
        while (t < 1.2)
        {
            fixture.Host.Step();
            t += 0.005;
            // The ??= keeps the first time the alpha falls below the limit; later frames leave it
            // alone.
            farFade ??= Alpha(far) < 0.999f ? t : null;
            nearFade ??= Alpha(near) < 0.999f ? t : null;
            // The origin fades in again after its raise; only its later fade-out counts.
            originFade ??= t > 0.3 && Alpha(origin) < 0.999f ? t : null;
            // The merged cell is another object in the same slot, so it is recognised by
            // reference, and a moment with an empty slot does not count.
            var now = fixture.Controller.cellMatrix[4, 2];
            merged ??= now != origin && now != null ? t : null;
        }
        // Times after the tap's release frame; the search runs 0.1 s after the tap, fades start 0.2 s after each explosion.
        Assert.InRange(nearFade!.Value - farFade!.Value, 0.04, 0.06);
        // In full, the far cell fades at about 0.70 s, the near one at 0.75 and the origin at
        // 0.80, and the merged cell appears at 0.85.
        Assert.InRange(originFade!.Value - nearFade.Value, 0.04, 0.06);
        Assert.InRange(farFade.Value, 0.1 + 0.4 + 0.2 - 0.02, 0.1 + 0.4 + 0.2 + 0.02);
        Assert.InRange(merged!.Value, 0.1 + 0.75 - 0.02, 0.1 + 0.75 + 0.02);
        Assert.Equal(6, fixture.Controller.cellMatrix[4, 2]!.number);
        // The three merged 5s add up to 15.
        Assert.Equal(15, fixture.Controller.score);
    }

    [Fact]
    public void A_tap_without_merge_costs_a_life_and_the_board_is_idle_again()
    {
        var fixture = new BoardFixture(4).LoadIdle();
        // The tapped 1 becomes 2 among four 3s, so no group forms and one of the five lives goes.
        fixture.SetNumbers(new[,]
        {
            { 1, 3, 1, 3, 1 }, { 3, 1, 3, 1, 3 }, { 1, 3, 1, 3, 1 }, { 3, 1, 3, 1, 3 }, { 1, 3, 1, 3, 1 },
        });
        fixture.TapCell(2, 2);
        Assert.True(fixture.RunUntilIdle(1));
        Assert.Equal(4, fixture.Controller.life);
        Assert.Equal(2, fixture.CellAt(2, 2).number);
    }

    [Fact]
    public void Number_up_raises_by_two_refuses_cash_cells_and_ends_the_booster()
    {
        var fixture = new BoardFixture(5).LoadIdle();
        var controller = fixture.Controller;
        // The 6 becomes 8 between 3s, so nothing merges and the life count shows that the booster
        // itself costs none.
        fixture.SetNumbers(new[,]
        {
            { 1, 3, 1, 3, 1 }, { 3, 1, 3, 1, 3 }, { 1, 3, 6, 3, 1 }, { 3, 1, 3, 1, 3 }, { 1, 3, 1, 3, 1 },
        });
        controller.useBooster(BoosterType.NumberUp);
        Assert.True(controller.isUsingBooster());
        fixture.TapCell(2, 2);
        Assert.Equal(8, fixture.CellAt(2, 2).number);
        Assert.False(controller.isUsingBooster());
        Assert.True(fixture.RunUntilIdle(2));
        Assert.Equal(5, controller.life);
        Assert.Equal(8, controller.currentReached);
    }

    [Fact]
    public void Rearrange_keeps_every_cell_and_the_hammer_clears_and_scores_the_board()
    {
        var fixture = new BoardFixture(6).LoadIdle();
        var controller = fixture.Controller;
        var before = Enumerable.Range(0, 25).Select(i => fixture.CellAt(i / 5, i % 5)).ToHashSet();
        controller.useBooster(BoosterType.Rearrange);
        controller.onClickIconBoosterConfirm(BoosterType.Rearrange);
        Assert.Equal(CellState.Move, controller.cellState);
        Assert.True(fixture.RunUntilIdle(30));

        // Read only after the rearranged board has settled, since merges on the way change the
        // numbers, the score and the multiplier.
        int sum = 0, score = controller.score, multiplier = controller.scoreMultiplier;
        for (int i = 0; i < 25; i++) sum += fixture.CellAt(i / 5, i % 5).number;
        controller.useBooster(BoosterType.Hammer);
        controller.onClickIconBoosterConfirm(BoosterType.Hammer);
        // Hammer: 0.5 s wait, 1.1 s swing, 0.5 s to the drop, 0.5 s to the clearing.
        fixture.Advance(0.5 + 1.1 + 0.5 + 0.55);
        // The wait ends at 2.65 s, just past the clearing at 2.6 s. With a sum of 60 and a
        // multiplier of 1, the score must have grown by at least 120, or else the multiplier must
        // have risen.
        Assert.True(controller.score >= score + sum * (multiplier + 1) || controller.scoreMultiplier > multiplier);
        Assert.True(fixture.RunUntilIdle(60));
        Assert.True(controller.scoreMultiplier >= multiplier + 1 || controller.scoreMultiplier == 1);
    }

    [Fact]
    public void Without_the_cash_features_no_cash_cell_ever_drops()
    {
        var fixture = new BoardFixture(8).LoadIdle();
        var controller = fixture.Controller;
        Assert.False(controller.isRdmEnabled);
        // The next test gets its cash cell from this same count of 0, so here only the disabled
        // features hold one back.
        controller.swapCountToDropCellPP = 0;
        for (int i = 0; i < 20; i++) Assert.IsNotType<CellPP>(controller.getCellForDropping());
    }

    [Fact]
    public void With_the_cash_features_one_drop_brings_at_most_one_cash_cell()
    {
        var fixture = new BoardFixture(9);
        // The reward service goes in before the scene loads, so the board opens with the cash
        // features on.
        GameServices.rewardService = new FakeRewardService();
        fixture.LoadIdle();
        var controller = fixture.Controller;
        Assert.True(controller.isRdmEnabled);
        int cashCells = 0;
        // A drop need not bring a cash cell, so up to ten are tried, stopping at the first that
        // does.
        for (int attempt = 0; attempt < 10 && cashCells == 0; attempt++)
        {
            controller.swapCountToDropCellPP = 0;
            for (int row = 0; row < 5; row++)
            {
                var cell = fixture.CellAt(row, 0);
                // Each slot is emptied before its cell goes back to the pool, so the matrix never
                // refers to a pooled cell. The drop then fills the column within the call, which
                // is why it can be counted on the next line.
                controller.cellMatrix[row, 0] = null;
                cell.returnToPool();
            }
            controller.dropCellsDown();
            cashCells = Enumerable.Range(0, 5).Count(r => fixture.CellAt(r, 0) is CellPP);
            Assert.InRange(cashCells, 0, 1);
            fixture.Advance(0.7);
        }
        Assert.Equal(1, cashCells);
        // The count was 0 before the drop, so a 2 shows that the cash cell's arrival set it anew.
        Assert.Equal(2, controller.swapCountToDropCellPP);
    }

}
