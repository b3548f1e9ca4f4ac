/*
 * Checks where the 24-hour row sits in the cash-out lists: ahead of the ordinary PayPal items
 * while a request runs, and nowhere in the Amazon list. The stage is stored before the list opens,
 * so the list is built from the stored values. The fixture is a field and xUnit makes a new
 * instance for each case, so cases don't share popups or recorded log lines.
 */
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The 24-hour row inside the real PayPal cash-out list.</summary>
public sealed class Event24hListTests : IDisposable
{
    private readonly Event24hFixture _f = new();

    public Event24hListTests() => _f.Popups.StartAds();

    public void Dispose() => _f.Dispose();

    private PopupCashOut OpenPayPalList()
    {
        var list = _f.Canvas.showPopupCashOutPP()!;
        _f.Step();
        return list;
    }

    [Theory]
    [InlineData(Rdm24hStatus.Redeem, false)]
    [InlineData(Rdm24hStatus.Pending, true)]
    [InlineData(Rdm24hStatus.Processing, true)]
    [InlineData(Rdm24hStatus.Successful, true)]
    [InlineData(Rdm24hStatus.Disappeared, false)]
    public void The_PayPal_list_starts_with_the_events_row_while_a_request_runs(Rdm24hStatus stored, bool shown)
    {
        _f.SetFirstItem(10f, 30);
        // StoreStage would file a date for these two stages under the successful key, so they set
        // the status alone.
        if (stored is Rdm24hStatus.Redeem or Rdm24hStatus.Disappeared) CashOutHelper.setRdm24hStatus(stored);
        else _f.StoreStage(stored, TimeSpan.FromHours(1), 0);
        var list = OpenPayPalList();

        var first = list.contentLayout!.GetChild(0)!;
        Assert.Equal(shown, first.GetComponent<ItemCashOut24h>() != null);
        // An ordinary item must follow the row, at index 1, or lead at index 0 without it: the row
        // is added and replaces nothing.
        Assert.NotNull(list.contentLayout.GetChild(shown ? 1 : 0)!.GetComponent<ILvCashOut>());
    }

    [Fact]
    public void The_Amazon_list_has_no_event_row()
    {
        // With a stage running, an empty result can only come from the kind of list.
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(1), 0);
        var list = _f.Canvas.showPopupCashOutAM()!;
        _f.Step();
        var rows = new List<ItemCashOut24h>();
        list.Node.GetComponentsInChildren(rows, true);
        Assert.Empty(rows);
    }

    [Fact]
    public void A_watch_button_of_the_row_takes_the_lists_tutorial_away()
    {
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(1), 0);
        var list = OpenPayPalList();
        // The tutorial must be up first, or the final null check would pass without proving
        // anything.
        _f.Advance(PopupCashOut.TUTORIAL_DELAY + 0.1);
        Assert.NotNull(list.tutorialText);
        Assert.Equal(1, Prefs.GetInt(PopupCashOut.KEY_TUTORIAL));

        var row = list.contentLayout!.GetChild(0)!.GetComponent<ItemCashOut24h>()!;
        row.onClickButtonWatchAdPending();
        Assert.Null(list.tutorialText);
    }
}
