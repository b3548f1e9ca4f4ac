/*
 * Builds and runs a confirm bar for one booster type. `create` assembles a hidden tree and wires
 * its icon and touch planes; `show` activates the tree, which rewrites the count, and fades it in.
 * A tap on the icon only reports the type through `UiLinks`, while a touch on a plane fades the
 * bar out and reports a cancel. Both fades act on one `FadeGroup`, so each stops the other before
 * it starts.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The bar shown while a booster is aimed: its icon confirms the booster, a touch on the planes around it
/// cancels. The count label is rewritten on every enable and on <see cref="BoosterChangedEvent"/> for its type.
/// </summary>
public sealed class BoosterConfirmUI : Component, EventListener<BoosterChangedEvent>
{
    public const float SHOW_DURATION = 0.3f;
    public const float HIDE_DURATION = 0.2f;

    public BoosterType boosterType;
    public Label? textAmount;
    public FadeGroup? canvasGroup;

    /// <summary>
    /// Built on the first hide and reused by later ones.
    /// </summary>
    private Action? _hideNode;

    protected override void Awake() => canvasGroup ??= Node.GetComponent<FadeGroup>();

    protected override void OnEnable()
    {
        // Events are not heard while disabled, so this read catches changes made in the meantime.
        refreshAmount();
        this.StartEventListener<BoosterChangedEvent>();
    }

    protected override void OnDisable() => this.StopEventListener<BoosterChangedEvent>();

    public void OnEvent(BoosterChangedEvent e)
    {
        if (e.boosterType == boosterType) refreshAmount();
    }

    public void show()
    {
        var group = canvasGroup!;
        // Stops a hide still under way, whose completion would switch the bar off again.
        Tweens.KillTarget(group);
        Node.SetActive(true);
        group.Alpha = 0f;
        group.DOFade(1f, SHOW_DURATION).SetLink(Node);
    }

    public void hide()
    {
        var group = canvasGroup!;
        Tweens.KillTarget(group);
        _hideNode ??= () => Node.SetActive(false);
        group.DOFade(0f, HIDE_DURATION).SetLink(Node).OnComplete(_hideNode);
    }

    /// <summary>
    /// Leaves the bar up; it goes only when `hide` is called.
    /// </summary>
    public void onClickIconBooster() => UiLinks.onClickIconBoosterConfirm?.Invoke(boosterType);

    public void onTouchPlane()
    {
        hide();
        UiLinks.onCancelBooster?.Invoke();
    }

    private void refreshAmount()
    {
        // Reads the count in memory, which is 0 for a type that `BoosterHelper` has not loaded or
        // updated yet.
        if (textAmount != null) textAmount.Text = BoosterHelper.formatCount(BoosterHelper.getCount(boosterType));
    }

    /// <summary>
    /// The bar near the bottom of the screen with touch planes above the board and below it, so the board
    /// itself stays free for aiming. Built hidden.
    /// </summary>
    public static BoosterConfirmUI create(Node parent, BoosterType type, float boardTop = 560f, float boardBottom = -520f)
    {
        var root = Ui.CreateStretched(parent, "BoosterConfirm" + type);
        root.SetActive(false);
        var group = root.AddComponent<FadeGroup>();
        var self = root.AddComponent<BoosterConfirmUI>();
        // Set while the root is still inactive, because enabling reads the type to fill the label.
        self.boosterType = type;
        self.canvasGroup = group;

        // Board edges are measured from the screen's centre. With a design height of 1920, half is
        // 960, so the defaults give planes 400 high above and 440 below.
        float half = Canvas.DesignHeight / 2f;
        addPlane(root, "TouchPlaneTop", half - boardTop, new Vector2(0.5f, 1f), self);
        addPlane(root, "TouchPlaneBottom", boardBottom + half, new Vector2(0.5f, 0f), self);

        var (top, _) = BoosterArt.colours(type);
        var bar = Ui.CreateImage(root, "Bar", new Vector2(960f, 250f), Color.FromRgb(0x2A3550), ShapeKind.RoundedRect, 60f,
            new Vector2(0.5f, 0f), new Vector2(0f, 230f));
        bar.Gradient = true;
        bar.BottomColor = Color.FromRgb(0x171E33);
        var stripe = Ui.CreateImage(bar.Node, "Stripe", new Vector2(940f, 12f), top, ShapeKind.RoundedRect, 6f,
            new Vector2(0.5f, 1f), new Vector2(0f, -18f));
        stripe.RaycastTarget = false;
        var iconNode = BoosterArt.icon(bar.Node, type, 180f, new Vector2(140f, 0f), new Vector2(0f, 0.5f));
        iconNode.AddComponent<Button>().OnClick.AddListener(self.onClickIconBooster);
        self.textAmount = BoosterArt.countBadge(iconNode, 180f);
        var hint = Ui.CreateLabel(bar.Node, "TextHint", BoosterArt.aimHint(type), 44f, Color.White, new Vector2(640f, 200f),
            TextAlign.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(580f, 0f));
        hint.WordWrap = true;
        return self;
    }

    private static void addPlane(Node root, string name, float height, Vector2 anchor, BoosterConfirmUI self)
    {
        // Shifts the plane inward from its screen edge by half its height: a top plane of 400 sits
        // at -200.
        var plane = Ui.CreateImage(root, name, new Vector2(4000f, MathF.Max(0f, height)), Color.Clear, anchor: anchor,
            position: new Vector2(0f, anchor.Y > 0.5f ? -height / 2f : height / 2f));
        plane.Node.AddComponent<TouchDownOneTime>().onTouchDown = self.onTouchPlane;
    }
}
