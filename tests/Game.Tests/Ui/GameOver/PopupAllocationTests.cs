/*
 * Opens and closes the menu and the game-over popup over and over on one fixture, and fails if a
 * measured frame allocates managed memory.
 */
using Xunit;

namespace Numbloom.Game.Tests.Ui.GameOver;

/// <summary>Once a popup has been built, opening, animating and closing it again makes no garbage per frame.</summary>
public sealed class PopupAllocationTests
{
    [Fact]
    public void Menu_and_game_over_frames_allocate_nothing_once_warmed_up()
    {
        using var f = new GameOverFixture();
        var allocations = new List<string>();
        void frames(string what, bool measuring)
        {
            for (int i = 0; i < 60; i++)
            {
                // The readings enclose only the step, so the test's own strings and list growth
                // are not counted, nor are the open and close calls.
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (measuring && bytes > 0) allocations.Add($"{what}, frame {i}: {bytes} bytes");
            }
        }

        for (int round = 0; round < 12; round++)
        {
            // Rounds 0 to 7 warm up; rounds 8 to 11 are measured.
            bool measuring = round >= 8;
            var menu = f.OpenMenu();
            frames($"round {round}: menu open", measuring);
            menu.Close();
            frames($"round {round}: menu close", measuring);

            var gameOver = f.OpenGameOver(900);
            frames($"round {round}: game over open", measuring);
            gameOver.Close();
            frames($"round {round}: game over close", measuring);
        }

        Assert.Empty(allocations);
    }
}
