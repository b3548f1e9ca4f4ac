/*
 * Shows a message popup with one or two buttons whose actions the caller can attach after it has
 * opened. CanvasGlobal creates a DialogListener, opens the template and passes the listener to
 * setText, then returns it; the click handlers read its actions only at the press. DialogTemplates
 * builds the node tree and wires its labels and clicks to the Dialog. The Dialog is cached and
 * reused, so each show must overwrite the texts and listener of the last one. The back key closes
 * it through Popup without running either action.
 */
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The actions of a dialog's buttons. Handed back by the show call; actions set later still count.</summary>
public sealed class DialogListener
{
    /// <summary>
    /// Serves the single button as well as the left one, so setActionOnButtonClick and
    /// setActionOnLeftButtonClick overwrite each other.
    /// </summary>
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
        // Replacing the listener also drops actions left unpressed in the previous show.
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
            // The popup stays active during the close wait, so clearing the action keeps a second
            // press from running it again.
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
    /// <summary>
    /// The returned listener is ignored, so the button only closes the dialog.
    /// CanvasGlobal.instance must already exist.
    /// </summary>
    public static void showDialogNewChapterComingSoon() =>
        CanvasGlobal.instance!.showDialogOneButton("Coming soon",
            "New chapters will be coming soon. Please stay tuned for more updates!", "Ok");
}

/// <summary>The dialog templates: a panel with a title, the message and one or two big buttons.</summary>
internal static class DialogTemplates
{
    /// <summary>
    /// Must equal the name CanvasGlobal passes to openPopupInternal, which is both cache key and
    /// template name.
    /// </summary>
    public const string ONE_BUTTON = "DialogOneButton";
    public const string TWO_BUTTON = "DialogTwoButton";

    public static Node buildOneButton(Node parent) => build(parent, ONE_BUTTON, false);

    public static Node buildTwoButton(Node parent) => build(parent, TWO_BUTTON, true);

    private static Node build(Node parent, string name, bool twoButtons)
    {
        var root = PopupArt.createPopupRoot(parent, name);
        var dialog = root.AddComponent<Dialog>();
        // With an animator present, Popup.Close plays the closing state and waits
        // ANIMATED_CLOSE_DURATION before hiding the dialog.
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, new System.Numerics.Vector2(900f, 640f));
        dialog.textTitle = PopupArt.plainTitle(face, "", 70f);
        dialog.textContent = PopupArt.bodyText(face, "", new System.Numerics.Vector2(780f, 250f), new System.Numerics.Vector2(0f, 30f));
        // Two 360-wide buttons centred at -200 and 200 span -380 to -20 and 20 to 380, leaving a
        // 40-unit gap; a single 480-wide button sits at 0.
        var size = new System.Numerics.Vector2(twoButtons ? 360f : 480f, 130f);
        var bottom = new System.Numerics.Vector2(0.5f, 0f);
        var left = PopupArt.bigButton(face, "ButtonLeft", "", size, new System.Numerics.Vector2(twoButtons ? -200f : 0f, 120f),
            PopupArt.GreenTop, PopupArt.GreenBottom, dialog.onClickButtonLeft, bottom);
        dialog.textButtonLeft = left.Node.GetComponentInChildren<Label>(true);
        if (twoButtons)
        {
            var right = PopupArt.bigButton(face, "ButtonRight", "", size, new System.Numerics.Vector2(200f, 120f),
                PopupArt.GreyTop, PopupArt.GreyBottom, dialog.onClickButtonRight, bottom);
            dialog.textButtonRight = right.Node.GetComponentInChildren<Label>(true);
        }
        return root;
    }
}
