using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class BoosterAimingTests
{
    // The confirm bar's touch planes meet the board's edges on every window shape: a touch just outside the
    // board cancels the aimed booster, a touch just inside (on the frame, between tiles' reach) does not.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(900, 2000)]
    [InlineData(1920, 1080)]
    public void The_touch_planes_end_at_the_board_edges(int width, int height)
    {
        var f = new BoardFixture(9, width, height).LoadIdle();
        var board = f.Controller.boardRoot;
        var toCanvas = Canvas.LocalToCanvas(board);
        var rect = board.LocalRect;
        float top = Vector2.Transform(new Vector2(0f, rect.YMax), toCanvas).Y;
        float bottom = Vector2.Transform(new Vector2(0f, rect.Y), toCanvas).Y;

        foreach (var (y, cancels) in new[] { (top + 4f, true), (top - 4f, false), (bottom - 4f, true), (bottom + 4f, false) })
        {
            f.Controller.useBooster(BoosterType.NumberUp);
            f.Advance(0.35);
            f.Host.Tap(new Vector2(0f, y));
            Assert.True(cancels == !f.Controller.isUsingBooster(), $"a touch at y {y} (board {bottom}..{top})");
            f.Controller.onCancelBooster();
            f.Advance(0.3);
        }
    }
}
