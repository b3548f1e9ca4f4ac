using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>A short message that fades in over half a second, stays, and fades out over 0.3 seconds.</summary>
public sealed class Toast : Component
{
    public const float FADE_IN_DURATION = 0.5f;
    public const float FADE_OUT_DURATION = 0.3f;

    public Label? textMessage;
    public FadeGroup? canvasGroup;

    private Routine? _fade;

    protected override void Awake()
    {
        textMessage ??= Node.GetComponentInChildren<Label>(true);
        canvasGroup ??= Node.GetComponent<FadeGroup>();
    }

    public void show(string message, float lifeTime)
    {
        if (_fade != null) { _fade.Stop(); _fade = null; }
        Node.SetAsLastSibling();
        canvasGroup!.Alpha = 0f;
        if (textMessage != null) textMessage.Text = message;
        placeClearOfPointer();
        Node.SetActive(true);
        _fade = StartRoutine(fade(lifeTime));
    }

    /// <summary>Where the toast shows unless that would cover what was just pressed.</summary>
    public static readonly Vector2 HOME_POSITION = new(0f, -560f);
    private const float CLEARANCE = 30f;

    /// <summary>
    /// A toast often answers a press (an ad that is not ready, a star not chosen): it shows at its home
    /// place, or above the pressed button when that place would cover it (below, when above is off screen).
    /// </summary>
    private void placeClearOfPointer()
    {
        Node.LocalPosition = HOME_POSITION;
        var runtime = Node.Runtime;
        if (runtime == null || Node.Parent == null) return;
        if (pressedButton(runtime) is not { } button) return;
        var pressed = canvasBounds(button);
        var mine = canvasBounds(Node);
        if (mine.XMax + CLEARANCE <= pressed.X || pressed.XMax + CLEARANCE <= mine.X
            || mine.YMax + CLEARANCE <= pressed.Y || pressed.YMax + CLEARANCE <= mine.Y) return;

        float half = mine.Height / 2f;
        float top = Canvas.DesignHeight / 2f;
        float y = pressed.YMax + CLEARANCE + half;
        if (y + half > top) y = pressed.Y - CLEARANCE - half;
        var parentToCanvas = Canvas.LocalToCanvas(Node.Parent);
        if (!Matrix3x2.Invert(parentToCanvas, out var canvasToParent)) return;
        var local = Vector2.Transform(new Vector2(mine.X + mine.Width / 2f, y), canvasToParent);
        Node.LocalPosition += local - Node.OriginInParent;
    }

    /// <summary>The button under the pointer: the one just pressed, when the toast answers a press.</summary>
    private static Node? pressedButton(Runtime runtime)
    {
        for (var n = runtime.Pointer.Raycast(runtime.Input.PointerPosition); n != null; n = n.Parent)
            if (n.GetComponent<Button>() != null) return n;
        return null;
    }

    private static RectF canvasBounds(Node node)
    {
        var m = Canvas.LocalToCanvas(node);
        var r = node.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private IEnumerator fade(float lifeTime)
    {
        var group = canvasGroup!;
        float t = 0f;
        while (t < FADE_IN_DURATION)
        {
            t += Time.DeltaTime;
            group.Alpha = MathF.Min(1f, t / FADE_IN_DURATION);
            yield return null;
        }
        group.Alpha = 1f;
        yield return Wait.ForSeconds(lifeTime);
        t = FADE_OUT_DURATION;
        while (t > 0f)
        {
            t -= Time.DeltaTime;
            group.Alpha = MathF.Max(0f, t / FADE_OUT_DURATION);
            yield return null;
        }
        group.Alpha = 0f;
        _fade = null;
        Node.SetActive(false);
    }

    /// <summary>The toast widget: a dark pill near the bottom of the screen that never catches touches.</summary>
    internal static Toast build(Node canvasNode)
    {
        var node = Ui.CreateNode(canvasNode, "Toast", new Vector2(880f, 150f), new Vector2(0.5f, 0.5f), HOME_POSITION);
        node.SetActive(false);
        var group = node.AddComponent<FadeGroup>();
        group.BlocksRaycasts = false;
        var shadow = Ui.CreateImage(node, "Shadow", new Vector2(880f, 150f), PopupArt.Shadow, ShapeKind.RoundedRect, 75f,
            position: new Vector2(0f, -8f));
        shadow.RaycastTarget = false;
        var pill = Ui.CreateImage(node, "Back", new Vector2(880f, 150f), Color.FromRgb(0x2A3550, 0.94f), ShapeKind.RoundedRect, 75f);
        pill.Gradient = true;
        pill.BottomColor = Color.FromRgb(0x161D30, 0.94f);
        pill.RaycastTarget = false;
        var label = Ui.CreateLabel(pill.Node, "TextMessage", "", 42f, Color.White);
        label.Node.Size = new Vector2(-70f, -20f);
        label.WordWrap = true;
        var toast = node.AddComponent<Toast>();
        toast.textMessage = label;
        toast.canvasGroup = group;
        return toast;
    }
}

/// <summary>A click target in templates that shows a toast for 1.5 seconds.</summary>
public sealed class ToastMessenger : Component
{
    public void showToast(string message) => CanvasGlobal.instance!.showToast(message, CanvasGlobal.TOAST_LIFETIME);
}

/// <summary>Like <see cref="ToastMessenger"/>, but does nothing when there is no global canvas.</summary>
public sealed class ToastAgent : Component
{
    public void show(string message) => CanvasGlobal.instance?.showToast(message, CanvasGlobal.TOAST_LIFETIME);
}
