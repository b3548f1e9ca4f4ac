/*
 * Pins down the life of a popup on the global canvas: opening, the dim background, the close
 * routine, the cache, and who hears the back key. Tests open bare templates through PopupFixture,
 * step or advance time by hand, and read the ordered Heard list of RecordingPopup to see which
 * callbacks came and when. A plain popup finishes closing on the next frame, while one with a
 * PopupAnimator takes about half a second, which leaves room to act in the middle of a close.
 * BackPressHandler.listeners and CanvasGlobal.instance are static, so each test's fixture has to
 * be disposed before the next one starts.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Popup;

public sealed class PopupFrameworkTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Open_delivers_PreOpen_one_frame_later_and_fades_in_a_dim_background_behind_the_popup()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        popup.Listen();
        // The popup records its own actions even without a listener, so an empty list proves that
        // PreOpen was not delivered inside the open call. That delay is what lets a caller attach
        // a listener after opening and still hear it.
        Assert.Empty(popup.Heard);
        Assert.Same(popup.Node, _f.CanvasNode.Children[^1]);
        var dim = popup.dimBackground!;
        Assert.Equal(global::Popup.DIM_BACKGROUND_NAME, dim.Node.Name);
        Assert.Same(_f.CanvasNode, dim.Node.Parent);
        // A lower sibling index is drawn earlier, which puts the dim behind the popup.
        Assert.True(dim.Node.GetSiblingIndex() < popup.Node.GetSiblingIndex());
        Assert.Equal(0f, dim.Alpha);

        _f.Step();
        Assert.Equal(new[] { "listener PreOpen", "action PreOpen" }, popup.Heard);
        _f.Advance(0.45);
        Assert.Equal(global::Popup.DEFAULT_BACKGROUND_COLOR.A, dim.Alpha, 3);
    }

    [Fact]
    public void Close_runs_PreClose_at_once_then_Closed_callback_and_hides_the_popup_for_reuse()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        popup.Listen();
        _f.Step();
        // Drops the PreOpen entries so the lists below hold only what the close produces.
        popup.Heard.Clear();
        var dim = popup.dimBackground!;
        int closedCalls = 0;

        // The callback writes into the same list as the popup, which fixes its place between the
        // listener's Closed and the popup's own Closed action.
        popup.Close(() => { closedCalls++; popup.Heard.Add("callback"); });
        Assert.Equal(new[] { "listener PreClose", "action PreClose" }, popup.Heard);
        Assert.True(popup.Node.ActiveSelf);

        _f.Step();
        Assert.Equal(new[] { "listener PreClose", "action PreClose", "listener Closed", "callback", "action Closed" }, popup.Heard);
        Assert.Equal(1, closedCalls);
        Assert.False(popup.Node.ActiveSelf);
        Assert.True(dim.Node.IsDestroyed);
        Assert.Null(popup.dimBackground);
        Assert.Null(popup.popupListener);
        // Listener and callback are let go with the close. The node is only hidden and comes back
        // from the cache, so anything kept here would fire for the next user of the popup.
        Assert.Null(popup.onClosedCallback);

        // Reopened from the cache: same object, no listener left over, a new dim background.
        var again = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        Assert.Same(popup, again);
        Assert.NotNull(again.dimBackground);
        Assert.NotSame(dim, again.dimBackground);
        Assert.Null(again.popupListener);
    }

    [Fact]
    public void An_animated_popup_plays_its_states_and_closes_after_half_a_second()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        var animator = popup.Node.GetComponent<PopupAnimator>()!;
        Assert.Equal(PopupAnimator.STATE_OPEN, animator.currentState);
        _f.Advance(0.5);
        Assert.Equal(1f, animator.fadeGroup!.Alpha, 3);
        Assert.Equal(1f, popup.Node.LocalScale.X, 2);

        popup.Close();
        Assert.Equal(PopupAnimator.STATE_CLOSE, animator.currentState);
        // By 0.45 s the fade has reached zero but the node is still active; the further 0.1 s
        // takes the total to 0.55 s, past the half-second close.
        _f.Advance(0.45);
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal(0f, animator.fadeGroup.Alpha, 3);
        _f.Advance(0.1);
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void Showing_an_open_popup_again_makes_no_second_background_and_delivers_PreOpen_again()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        // Puts another popup on top, so showing the first one again has to bring it back to the
        // last sibling place.
        _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        popup.Listen();
        _f.Step();
        var dim = popup.dimBackground;

        _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        Assert.Same(dim, popup.dimBackground);
        // One dim for each of the two open popups; a third would mean that the repeated show had
        // made its own.
        Assert.Equal(2, _f.CountChildren(_f.CanvasNode, global::Popup.DIM_BACKGROUND_NAME));
        Assert.Same(popup.Node, _f.CanvasNode.Children[^1]);
        _f.Step();
        Assert.Equal(new[] { "listener PreOpen", "action PreOpen", "listener PreOpen", "action PreOpen" }, popup.Heard);
    }

    [Fact]
    public void A_second_show_while_the_popup_closes_does_not_stop_the_close_routine()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        _f.Advance(0.5);
        popup.Listen();
        popup.Close();
        _f.Advance(0.2);

        // The show in mid-close hands back the same cached popup, still active. The close started
        // earlier goes on regardless: 0.2 s before this point and 0.35 s after it make 0.55 s, and
        // the popup ends up hidden.
        Assert.Same(popup, _f.Open<RecordingPopup>(PopupFixture.ANIMATED));
        Assert.True(popup.Node.ActiveSelf);
        _f.Advance(0.35);

        Assert.Contains("listener Closed", popup.Heard);
        Assert.Equal("action Closed", popup.Heard[^1]);
        Assert.False(popup.Node.ActiveSelf);
        Assert.Null(popup.dimBackground);
    }

    [Fact]
    public void A_destroyed_popup_is_made_afresh_and_replaces_its_cache_entry()
    {
        var first = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        // Destroys the node without going through Close, so the cache entry is left pointing at a
        // dead node. The next open has to notice this and overwrite the entry.
        _f.Runtime.Destroy(first.Node);
        _f.Step();

        Assert.False(_f.Canvas.isAlreadyShown<RecordingPopup>(PopupFixture.PLAIN));
        var second = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        Assert.NotSame(first, second);
        Assert.Same(second.Node, _f.Canvas.GOCache[PopupFixture.PLAIN]);
    }

    /// <summary>
    /// Pairs a template name with the show call that needs it. The name is expected in the error
    /// line and absent from the cache keys. The calls are delegates taking the canvas because xUnit
    /// reads this static data without a test's fixture at hand.
    /// </summary>
    public static TheoryData<string, Action<CanvasGlobal>> MissingTemplates => new()
    {
        { "PopupGameOver", c => c.showPopupGameOver() },
        { "PopupMenu", c => c.showPopupMenu() },
        { "PopupRating", c => c.showPopupRating() },
        { "PopupCardReward", c => c.showPopupCardReward() },
        { "PopupCashOut", c => c.showPopupCashOutPP() },
        { "Popup24hCashOut", c => c.showPopupCashOut24h() },
    };

    [Theory]
    [MemberData(nameof(MissingTemplates))]
    public void A_show_whose_template_is_missing_logs_an_error_and_opens_nothing(string template, Action<CanvasGlobal> show)
    {
        int children = _f.CanvasNode.ChildCount;
        show(_f.Canvas);
        _f.Step();

        Assert.Contains(_f.Errors, e => e.Contains(template));
        Assert.Equal(children, _f.CanvasNode.ChildCount);
        Assert.False(_f.Canvas.GOCache.ContainsKey(template));
        // A failed show must not leave a back-key listener behind, since a later press would go to
        // a popup that is not there.
        Assert.Empty(BackPressHandler.listeners);
    }

    [Fact]
    public void isAlreadyShown_holds_only_while_the_popup_is_visible_including_its_close()
    {
        Assert.False(_f.Canvas.isAlreadyShown<RecordingPopup>(PopupFixture.ANIMATED));
        var popup = _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        Assert.True(_f.Canvas.isAlreadyShown<RecordingPopup>(PopupFixture.ANIMATED));
        popup.Close();
        _f.Advance(0.3);
        // At 0.3 s the close is still running, so the popup counts as shown; at 0.6 s it is hidden
        // and does not.
        Assert.True(_f.Canvas.isAlreadyShown<RecordingPopup>(PopupFixture.ANIMATED));
        _f.Advance(0.3);
        Assert.False(_f.Canvas.isAlreadyShown<RecordingPopup>(PopupFixture.ANIMATED));

        // Clearing removes only the cache entry. The hidden popup object itself stays alive.
        _f.Canvas.clearPopupCache(PopupFixture.ANIMATED);
        Assert.False(_f.Canvas.GOCache.ContainsKey(PopupFixture.ANIMATED));
        Assert.False(popup.IsDestroyed);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_popup_and_a_second_press_during_its_close_goes_beneath()
    {
        // A press with nothing open must pass without effect before the real sequence begins.
        _f.Back();

        var below = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        var top = _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        _f.Advance(0.5);
        // Listeners stand in opening order, and the last one is asked first.
        Assert.Equal(new BackPressListener[] { below, top }, BackPressHandler.listeners);

        _f.Back();
        // The back key takes the popup off the list at once, although its node stays active until
        // the animation ends. That is why the second press reaches the popup beneath.
        Assert.Equal(new BackPressListener[] { below }, BackPressHandler.listeners);
        Assert.Contains("action PreClose", top.Heard);
        Assert.True(top.Node.ActiveSelf);

        _f.Back();
        Assert.Contains("action PreClose", below.Heard);
        _f.Advance(0.6);
        Assert.False(top.Node.ActiveSelf);
        Assert.False(below.Node.ActiveSelf);
        Assert.Empty(BackPressHandler.listeners);
    }

    [Fact]
    public void A_refusing_popup_on_top_swallows_the_back_key()
    {
        var below = _f.Open<RecordingPopup>(PopupFixture.PLAIN);
        var refusing = _f.Open<RefusingPopup>(PopupFixture.REFUSING);
        _f.Step();

        _f.Back();
        _f.Back();
        // Both presses reach the refusing popup. A refusal keeps it on the list and stops the
        // press there, so the popup below never starts to close.
        Assert.Equal(2, refusing.BackPresses);
        Assert.DoesNotContain("action PreClose", below.Heard);
        Assert.Equal(new BackPressListener[] { below, refusing }, BackPressHandler.listeners);
    }

    [Fact]
    public void A_popup_closing_by_its_own_button_is_asked_again_by_the_back_key()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.ANIMATED);
        _f.Advance(0.5);
        popup.Listen();
        int callbacks = 0;
        popup.Close(() => callbacks++);
        // Unlike a close by the back key, a direct Close leaves the popup listening while it
        // animates. The press 0.1 s later therefore lands on it again and repeats PreClose, but
        // Closed and the callback still come once.
        Assert.Contains(popup, BackPressHandler.listeners);

        _f.Advance(0.1);
        _f.Back();
        _f.Advance(0.6);

        Assert.Equal(2, popup.Heard.Count(h => h == "listener PreClose"));
        Assert.Equal(1, popup.Heard.Count(h => h == "listener Closed"));
        Assert.Equal(1, callbacks);
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void A_touch_on_the_dim_background_closes_and_a_second_touch_delivers_PreClose_again_but_Closed_once()
    {
        var popup = _f.Open<RecordingPopup>(PopupFixture.TOUCH_OUT);
        _f.Advance(0.5);
        popup.Listen();
        // A point clear of the popup, so the tap lands on the dim; this template sets
        // hideOnTouchOut, which turns such a tap into a close.
        var corner = new Vector2(-450f, 850f);

        _f.Tap(corner);
        Assert.Equal(1, popup.Heard.Count(h => h == "listener PreClose"));
        // Only 0.1 s into the half-second close, so the dim is still there to take the second tap.
        _f.Advance(0.1);
        _f.Tap(corner);
        Assert.Equal(2, popup.Heard.Count(h => h == "listener PreClose"));
        _f.Advance(0.6);

        Assert.Equal(1, popup.Heard.Count(h => h == "listener Closed"));
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void The_global_canvas_outlives_scene_loads_and_a_later_copy_removes_itself()
    {
        // The scene is empty, so nothing in it could build another canvas: the one checked
        // afterwards is the one the fixture placed under the persistent root.
        _f.Runtime.RegisterScene("Game", _ => { });
        _f.Runtime.LoadScene("Game");
        _f.Step();
        Assert.False(_f.Canvas.IsDestroyed);
        Assert.False(_f.Canvas.groupSceneTransition!.Node.ActiveSelf);

        // Created under the scene's root while the first still lives. After one step the copy is
        // destroyed and both statics still point to the first canvas.
        var copy = CanvasGlobal.create(_f.Runtime.ActiveScene.Root);
        _f.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(_f.Canvas, CanvasGlobal.instance);
        Assert.Same(_f.CanvasNode, CanvasGlobal.instanceTransform);
    }
}
