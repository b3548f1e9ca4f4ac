/*
 * Checks when a tutorial's pages turn, when it ends and what it reports, by driving a
 * TutorialDirector with simulated time and taps. Each test gets its director from Create, which
 * routes the two callbacks into _steps and _ended, then alternates Advance and Tap and compares
 * both fields with the director's own state. xUnit makes a new instance of the class for each
 * test, so the fixture and both records start empty.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Tests.Ui.Popup;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Tutorial;

public sealed class TutorialTests : IDisposable
{
    private static readonly Vector2 Anywhere = new(0f, -700f);
    private readonly PopupFixture _f = new();
    private readonly List<int> _steps = new();
    private int _ended;

    public void Dispose() => _f.Dispose();

    private TutorialDirector Create(int pages)
    {
        var texts = Enumerable.Range(1, pages).Select(i => "Page " + i).ToList();
        var director = TutorialDirector.create(_f.CanvasNode, texts);
        director.onCompleteAStep = _steps.Add;
        director.onTutEndedOrSkipped = () => _ended++;
        return director;
    }

    private static bool Shown(TutorialDirector d, int page) => d.tutorialItems[page].Node.ActiveSelf;

    [Fact]
    public void Touches_advance_pages_except_during_the_first_second_and_during_a_page_change()
    {
        var d = Create(3);
        Assert.True(Shown(d, 0));
        Assert.False(Shown(d, 1));

        _f.Advance(0.5);
        _f.Tap(Anywhere);
        Assert.Equal(0, d.currentIndex);
        Assert.Empty(_steps);

        // 0.5 + 0.6 = 1.1 s, just past the first second, so this tap counts: the index goes from 0
        // to 1 while _steps receives 0, the page being left.
        _f.Advance(0.6);
        _f.Tap(Anywhere);
        Assert.Equal(1, d.currentIndex);
        Assert.Equal(new[] { 0 }, _steps);
        Assert.True(d.isTransitioning);

        _f.Tap(Anywhere);
        Assert.Equal(1, d.currentIndex);

        _f.Advance(0.65);
        Assert.False(d.isTransitioning);
        Assert.False(Shown(d, 0));
        Assert.True(Shown(d, 1));
        Assert.Equal(1f, d.tutorialItems[1].canvasGroup!.Alpha, 3);
        _f.Tap(Anywhere);
        Assert.Equal(2, d.currentIndex);
        Assert.Equal(new[] { 0, 1 }, _steps);
    }

    [Fact]
    public void A_one_page_tutorial_ends_on_the_first_accepted_touch_and_removes_itself_half_a_second_later()
    {
        var d = Create(1);
        _f.Advance(1.1);
        _f.Tap(Anywhere);
        Assert.Equal(new[] { 0 }, _steps);
        Assert.True(d.isTransitioning);

        _f.Advance(0.4);
        Assert.False(d.IsDestroyed);
        Assert.Equal(0, _ended);
        // 0.4 + 0.15 = 0.55 s after the touch, so the two advances bracket the half second at
        // which the director goes away.
        _f.Advance(0.15);
        Assert.True(d.IsDestroyed);
        Assert.Equal(1, _ended);
    }

    [Fact]
    public void Skip_on_page_two_of_four_ends_at_once_and_later_pages_never_show()
    {
        var d = Create(4);
        _f.Advance(1.1);
        _f.Tap(Anywhere);
        _f.Advance(0.7);
        Assert.Equal(1, d.currentIndex);

        var skip = d.tutorialItems[1].buttonSkip!;
        // The tap lands on the button itself, and the page must stop taking raycasts at once,
        // before any time passes.
        _f.Tap(skip.Node.WorldPosition);
        Assert.False(d.tutorialItems[1].canvasGroup!.BlocksRaycasts);
        _f.Advance(0.55);

        Assert.True(d.IsDestroyed);
        Assert.Equal(1, _ended);
        // A skipped page is not reported as completed, so _steps still holds page 0 alone.
        Assert.Equal(new[] { 0 }, _steps);
        Assert.False(Shown(d, 2));
        Assert.False(Shown(d, 3));
    }

    [Fact]
    public void Skip_is_accepted_during_the_first_second()
    {
        var d = Create(2);
        _f.Step();
        d.tutorialItems[0].buttonSkip!.OnClick.Invoke();
        _f.Advance(0.55);
        Assert.True(d.IsDestroyed);
        Assert.Equal(1, _ended);
        Assert.Empty(_steps);
    }
}
