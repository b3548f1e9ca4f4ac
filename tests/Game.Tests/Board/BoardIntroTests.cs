/*
 * Checks that the first-run tour opens once, takes the taps meant for the tiles under it, and
 * stays away on the next load. The fixture marks the tour as shown, so the test deletes that key
 * before it loads the scene.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class BoardIntroTests
{
    private static TutorialDirector? Tour(BoardFixture f) =>
        f.Runtime.ActiveScene.Root.GetComponentInChildren<TutorialDirector>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_sees_the_tour_once_and_the_board_waits_under_it(bool skip)
    {
        var f = new BoardFixture(3);
        Prefs.DeleteKey(TutorialBoardIntro.KEY_SHOWN);
        f.LoadIdle();
        f.Advance(0.2);

        var tour = Tour(f);
        Assert.NotNull(tour);
        Assert.Equal(TutorialBoardIntro.pageTexts.Count, tour!.tutorialItems.Count);
        Assert.Equal(1, Prefs.GetInt(TutorialBoardIntro.KEY_SHOWN));
        Assert.Same(tour.Node, tour.Node.Parent!.Children[^1]);

        // Touches on the board turn the tour's pages; the tile under them stays as it was.
        int number = f.CellAt(2, 2).number;
        int touches = skip ? 2 : tour.tutorialItems.Count;
        for (int i = 0; i < touches; i++)
        {
            f.TapCell(2, 2);
            // Each tap turns one page, and the index stops at the last: with 3 pages it reads 1,
            // 2, 2, the third tap closing the tour.
            Assert.Equal(Math.Min(i + 1, tour.tutorialItems.Count - 1), tour.currentIndex);
            f.Advance(0.7);
        }
        if (skip) f.Host.Tap(tour.tutorialItems[tour.currentIndex].buttonSkip!.Node.WorldPosition);
        f.Advance(0.6);
        Assert.Null(Tour(f));
        Assert.Equal(number, f.CellAt(2, 2).number);
        Assert.Equal(0, f.Controller.swapCount);

        f.TapCell(2, 2);
        Assert.Equal(1, f.Controller.swapCount);

        // The tap may lose lives, and a lost game does not return to Idle, so either end is
        // accepted before the reload.
        Assert.True(f.RunUntilIdle(30) || f.Controller.life <= 0);
        f.LoadIdle();
        Assert.Null(Tour(f));
    }
}
