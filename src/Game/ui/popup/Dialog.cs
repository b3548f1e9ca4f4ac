using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The actions of a dialog's buttons. Handed back by the show call; actions set later still count.</summary>
public sealed class DialogListener
{
    public Action? button1Action;
    public Action? button2Action;

    public DialogListener setActionOnButtonClick(Action action)
    {
        button1Action = action;
        return this;
    }

    public DialogListener setActionOnLeftButtonClick(Action action)
    {
        button1Action = action;
        return this;
    }

    public DialogListener setActionOnRightButtonClick(Action action)
    {
        button2Action = action;
        return this;
    }
}

/// <summary>A message with one or two buttons; each button runs its action once and closes the dialog.</summary>
public class Dialog : Popup
{
    public Label? textTitle;
    public Label? textContent;
    public Label? textButtonLeft;
    public Label? textButtonRight;
    public DialogListener? listener;

    /// <summary>One-button form. An empty title hides the title line (the instance is reused, so it is kept).</summary>
    public void setText(string? title, string content, string button, DialogListener listener)
    {
        if (textTitle != null)
        {
            bool hasTitle = !string.IsNullOrEmpty(title);
            textTitle.Node.SetActive(hasTitle);
            if (hasTitle) textTitle.Text = title!;
        }
        if (textContent != null) textContent.Text = content;
        if (textButtonLeft != null) textButtonLeft.Text = button;
        this.listener = listener;
    }

    public void setText(string? title, string content, string buttonLeft, string buttonRight, DialogListener listener)
    {
        setText(title, content, buttonLeft, listener);
        if (textButtonRight != null) textButtonRight.Text = buttonRight;
    }

    public void onClickButtonLeft()
    {
        if (listener != null)
        {
            listener.button1Action?.Invoke();
            listener.button1Action = null;
        }
        Close();
    }

    public void onClickButtonRight()
    {
        if (listener != null)
        {
            listener.button2Action?.Invoke();
            listener.button2Action = null;
        }
        Close();
    }
}

public static class DialogHelper
{
    public static void showDialogNewChapterComingSoon() =>
        CanvasGlobal.instance!.showDialogOneButton("Coming soon",
            "New chapters will be coming soon. Please stay tuned for more updates!", "Ok");
}
