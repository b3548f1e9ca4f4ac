/*
 * Tests the one- and two-button dialogs and the toast on the global canvas. Showing a dialog
 * returns a listener, and the actions attached to it run when a button is pressed; the dialog
 * object itself is fetched from the canvas cache by template name. The toast is a single object
 * reused by each message, so its tests follow its alpha through time. Time moves only through the
 * fixture, which makes the fade checks repeatable.
 */
using Numbloom.Engine;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Popup;

public sealed class DialogAndToastTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The template must have been shown before, since the cache is what holds the built dialog.
    /// </summary>
    private Dialog DialogOf(string template) => _f.Canvas.GOCache[template].GetComponent<Dialog>()!;

    [Fact]
    public void Each_dialog_button_runs_its_action_once_and_closes_even_when_attached_after_the_show()
    {
        var listener = _f.Canvas.showDialogTwoButton("Title", "Question?", "Yes", "No");
        int left = 0, right = 0;
        listener.setActionOnLeftButtonClick(() => left++).setActionOnRightButtonClick(() => right++);
        var dialog = DialogOf("DialogTwoButton");
        Assert.Equal("Yes", dialog.textButtonLeft!.Text);
        Assert.Equal("No", dialog.textButtonRight!.Text);
        _f.Advance(0.5);

        dialog.onClickButtonLeft();
        // The first press has already used up and cleared the left action, so this one, made while
        // the dialog is still closing, must not count. The right action stays attached but never
        // runs.
        dialog.onClickButtonLeft();
        Assert.Equal(1, left);
        Assert.Null(listener.button1Action);
        Assert.NotNull(listener.button2Action);
        _f.Advance(0.6);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(0, right);
    }

    [Fact]
    public void A_dialog_button_is_reached_by_a_real_tap()
    {
        int taps = 0;
        _f.Canvas.showDialogOneButton("Hello", "Body", "Ok").setActionOnButtonClick(() => taps++);
        var dialog = DialogOf("DialogOneButton");
        _f.Advance(0.5);
        var button = dialog.Node.GetComponentInChildren<Button>()!;

        _f.Tap(button.Node.WorldPosition);
        _f.Advance(0.6);

        Assert.Equal(1, taps);
        Assert.False(dialog.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Notice", true)]
    public void The_title_line_shows_only_for_a_title(string? title, bool shown)
    {
        // Shows a title first, so that the cases without one prove the line is hidden again on the
        // reused dialog.
        _f.Canvas.showDialogOneButton("Earlier", "x", "Ok");
        _f.Canvas.showDialogOneButton(title, "Content", "Ok");
        var dialog = DialogOf("DialogOneButton");
        Assert.Equal(shown, dialog.textTitle!.Node.ActiveSelf);
        if (shown) Assert.Equal(title, dialog.textTitle.Text);
        Assert.Equal("Content", dialog.textContent!.Text);
    }

    [Fact]
    public void The_coming_soon_dialog_carries_its_texts()
    {
        DialogHelper.showDialogNewChapterComingSoon();
        var dialog = DialogOf("DialogOneButton");
        Assert.Equal("Coming soon", dialog.textTitle!.Text);
        Assert.Equal("New chapters will be coming soon. Please stay tuned for more updates!", dialog.textContent!.Text);
        Assert.Equal("Ok", dialog.textButtonLeft!.Text);
    }

    [Fact]
    public void A_toast_fades_in_for_half_a_second_stays_its_lifetime_and_fades_out()
    {
        var toast = _f.Canvas.toast!;
        new Node("agent").AddComponent<ToastMessenger>().showToast("Saved");
        Assert.True(toast.Node.ActiveSelf);
        Assert.Equal("Saved", toast.textMessage!.Text);
        // Showing the toast makes it the last child of the canvas.
        Assert.Same(toast.Node, _f.CanvasNode.Children[^1]);

        // The checks fall at 0.25, 0.55, 1.95, 2.1 and 2.35 s: half faded in, full, still full,
        // partly faded out, gone.
        _f.Advance(0.25);
        Assert.InRange(toast.canvasGroup!.Alpha, 0.4f, 0.6f);
        _f.Advance(0.3);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        _f.Advance(1.4);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        _f.Advance(0.15);
        Assert.InRange(toast.canvasGroup.Alpha, 0.5f, 0.8f);
        _f.Advance(0.25);
        Assert.False(toast.Node.ActiveSelf);
        Assert.Equal(0f, toast.canvasGroup.Alpha);
    }

    [Fact]
    public void A_second_toast_replaces_the_text_and_restarts_from_transparent()
    {
        var toast = _f.Canvas.toast!;
        _f.Canvas.showToast("first", 1.5f);
        _f.Advance(1.0);
        _f.Canvas.showToast("second", 1.5f);
        Assert.Equal("second", toast.textMessage!.Text);
        Assert.InRange(toast.canvasGroup!.Alpha, 0f, 0.05f);
        // 2 s after the second toast is 3 s after the first, when the first would be long gone;
        // the toast being visible shows that its lifetime began again.
        _f.Advance(2.0);
        Assert.True(toast.Node.ActiveSelf);
        _f.Advance(0.4);
        Assert.False(toast.Node.ActiveSelf);
    }

    [Fact]
    public void The_toast_agent_does_nothing_without_a_global_canvas()
    {
        var agent = new Node("agent").AddComponent<ToastAgent>();
        _f.Runtime.Destroy(_f.Canvas.Node);
        // The destroyed canvas clears its instance once a frame has been stepped. The call below
        // passes simply by not throwing.
        _f.Step();
        Assert.Null(CanvasGlobal.instance);
        agent.show("nobody hears this");
    }
}
