/*
 * Loads an idle board on the event fixture's popup host, asks its controller for the 24-hour
 * introduction, and checks over simulated time that it comes up only the first time.
 */
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Board;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The one-time introduction of the 24-hour cash-out, as the board brings it up.</summary>
public sealed class Tutorial24hMomentTests : IDisposable
{
    private readonly Event24hFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameController LoadBoard()
    {
        var board = new BoardFixture(_f.Popups.Host);
        _f.Reinstall();
        return board.LoadIdle().Controller;
    }

    [Fact]
    public void The_introduction_shows_once_a_fifth_of_a_second_after_its_moment_and_the_key_is_saved_first()
    {
        var controller = LoadBoard();
        controller.checkToshowTutorial24hMenu();
        Assert.Equal(1, Prefs.GetInt("tut_24h_menu"));
        // The key was read before time moved. 0.15 s is still short of the fifth of a second;
        // another 0.1 s makes 0.25 s and passes it.
        _f.Advance(0.15);
        Assert.False(_f.Shown(Event24hTemplates.TUTORIAL_24H_MENU));
        _f.Advance(0.1);
        Assert.True(_f.Shown(Event24hTemplates.TUTORIAL_24H_MENU));

        _f.Popup<Tutorial24hMenu>(Event24hTemplates.TUTORIAL_24H_MENU)!.onClickButton();
        _f.Advance(1.0);
        controller.checkToshowTutorial24hMenu();
        // Half a second is over twice the delay, so a repeat would show by now.
        _f.Advance(0.5);
        Assert.False(_f.Shown(Event24hTemplates.TUTORIAL_24H_MENU));
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
    }
}
