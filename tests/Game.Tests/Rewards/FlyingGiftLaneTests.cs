/*
 * Sends raycasts through the real pointer at the board cells and cash-out buttons while the gift
 * flies past, and fails if one lands on the gift. The targets are collected before the gift
 * appears, then all tried again every 0.2 s until it is gone.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Tests.Rewards.Cash;
using Xunit;

namespace Numbloom.Game.Tests.Rewards;

/// <summary>The flying gift keeps to its own lane: a tap meant for the board or the HUD never starts its ad.</summary>
public sealed class FlyingGiftLaneTests : IDisposable
{
    private readonly CashFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Node? Find(Node root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.Children[i], name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Walks up through the parents because a raycast may hit a child of the gift; null, a tap that
    /// hits nothing, gives false.
    /// </summary>
    private static bool UnderGift(Node? node)
    {
        for (; node != null; node = node.Parent) if (node.Name == "FlyingGift") return true;
        return false;
    }

    [Fact]
    public void A_tap_on_a_cell_or_a_cash_out_button_never_lands_on_the_passing_gift()
    {
        _f.StartAds();
        var hud = IngameUI.instance!.Node;
        var targets = new List<Vector2>
        {
            Find(hud, "ButtonCashOutPP")!.WorldPosition,
            Find(hud, "ButtonCashOutAM")!.WorldPosition,
        };
        // The centre and the upper corners of every cell: the top row is the one nearest the gift.
        float reach = Cell.CELL_SIZE * 0.45f;
        // At 0.45 of a cell from the centre the corner points stay just inside the cell, whose
        // edge is at 0.5.
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
        {
            var centre = _f.Controller.cellMatrix[row, col]!.Node.WorldPosition;
            targets.Add(centre);
            targets.Add(centre + new Vector2(-reach, reach));
            targets.Add(centre + new Vector2(reach, reach));
        }

        _f.Advance(30.1);
        var gift = Find(CanvasGlobal.instanceTransform!, "FlyingGift");
        Assert.NotNull(gift);
        var pointer = _f.Popups.Runtime.Pointer;
        bool giftTappable = false;
        // Ends only when the gift goes inactive.
        for (int step = 0; gift!.ActiveSelf; step++)
        {
            foreach (var point in targets)
                Assert.False(UnderGift(pointer.Raycast(point)), $"the gift catches a tap at {point} after {step * 0.2:0.0} s");
            // Without this the test would also pass if the gift could never be hit at all.
            giftTappable |= UnderGift(pointer.Raycast(gift.WorldPosition));
            _f.Advance(0.2);
        }
        Assert.True(giftTappable, "the gift itself cannot be tapped");
    }
}
