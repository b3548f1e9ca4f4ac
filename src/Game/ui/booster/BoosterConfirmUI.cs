using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The bar shown while a booster is aimed: its icon confirms the booster, a touch on the planes around it
/// cancels. The planes cover the screen above and below <see cref="boardBounds"/>, so the board stays free for
/// aiming whatever the window's shape. The count label is rewritten on every enable and on
/// <see cref="BoosterChangedEvent"/> for its type.
/// </summary>
public sealed class BoosterConfirmUI : Component, EventListener<BoosterChangedEvent>
{
    public const float SHOW_DURATION = 0.3f;
    public const float HIDE_DURATION = 0.2f;

    public BoosterType boosterType;
    public Label? textAmount;
    public FadeGroup? canvasGroup;

    /// <summary>The board's rect; the touch planes stop at its top and bottom edges.</summary>
    public Node? boardBounds;
    public Node? touchPlaneTop;
    public Node? touchPlaneBottom;

    private Action? _hideNode;

    protected override void Awake() => canvasGroup ??= Node.GetComponent<FadeGroup>();

    protected override void OnEnable()
    {
        refreshAmount();
        this.StartEventListener<BoosterChangedEvent>();
    }

    protected override void OnDisable() => this.StopEventListener<BoosterChangedEvent>();

    // The board may be refitted while the bar shows (a resized window).
    protected override void Update() => fitTouchPlanes();

    public void OnEvent(BoosterChangedEvent e)
    {
        if (e.boosterType == boosterType) refreshAmount();
    }

    public void show()
    {
        var group = canvasGroup!;
        Tweens.KillTarget(group);
        Node.SetActive(true);
        fitTouchPlanes();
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

    public void onClickIconBooster() => GameController.instance?.onClickIconBoosterConfirm(boosterType);

    public void onTouchPlane()
    {
        hide();
        GameController.instance?.onCancelBooster();
    }

    /// <summary>Stretches the planes from the board's top edge to the screen's top and from its bottom edge down.</summary>
    public void fitTouchPlanes()
    {
        if (boardBounds == null || boardBounds.IsDestroyed || touchPlaneTop == null || touchPlaneBottom == null) return;
        if (!Matrix3x2.Invert(Canvas.LocalToCanvas(Node), out var canvasToLocal)) return;
        var toLocal = Canvas.LocalToCanvas(boardBounds) * canvasToLocal;
        var rect = boardBounds.LocalRect;
        float boardTop = Vector2.Transform(new Vector2(rect.Center.X, rect.YMax), toLocal).Y;
        float boardBottom = Vector2.Transform(new Vector2(rect.Center.X, rect.Y), toLocal).Y;
        var own = Node.LocalRect;
        fitPlane(touchPlaneTop, own.YMax - boardTop, true);
        fitPlane(touchPlaneBottom, boardBottom - own.Y, false);
    }

    private static void fitPlane(Node plane, float height, bool fromTop)
    {
        height = MathF.Max(0f, height);
        var size = new Vector2(plane.Size.X, height);
        if (plane.Size != size) plane.Size = size;
        var position = new Vector2(0f, fromTop ? -height / 2f : height / 2f);
        if (plane.LocalPosition != position) plane.LocalPosition = position;
    }

    private void refreshAmount()
    {
        textAmount?.SetNumber(BoosterHelper.getCount(boosterType), NumberFormat.Times);
    }

    /// <summary>
    /// The bar near the bottom of the screen, its centre <paramref name="barHeight"/> above the bottom edge,
    /// with touch planes above and below <paramref name="board"/> (or the screen's middle 1080 units when
    /// none is given). Built hidden.
    /// </summary>
    public static BoosterConfirmUI create(Node parent, BoosterType type, Node? board = null, float barHeight = 300f)
    {
        var root = Ui.CreateStretched(parent, "BoosterConfirm" + type);
        root.SetActive(false);
        var group = root.AddComponent<FadeGroup>();
        var self = root.AddComponent<BoosterConfirmUI>();
        self.boosterType = type;
        self.canvasGroup = group;

        const float defaultGap = (Canvas.DesignHeight - 1080f) / 2f;
        self.touchPlaneTop = addPlane(root, "TouchPlaneTop", defaultGap, new Vector2(0.5f, 1f), self);
        self.touchPlaneBottom = addPlane(root, "TouchPlaneBottom", defaultGap, new Vector2(0.5f, 0f), self);
        self.boardBounds = board;

        var (top, _) = BoosterArt.colours(type);
        var fit = Ui.CreateNode(root, "BarFit", new Vector2(960f, 250f), new Vector2(0.5f, 0f), new Vector2(0f, barHeight));
        fit.AddComponent<FitToWidth>().designWidth = 1000f;
        var bar = Ui.CreateImage(fit, "Bar", new Vector2(960f, 250f), Color.FromRgb(0x2A3550), ShapeKind.RoundedRect, 60f);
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

    private static Node addPlane(Node root, string name, float height, Vector2 anchor, BoosterConfirmUI self)
    {
        // Wider than any window, so the planes reach both side edges.
        var plane = Ui.CreateImage(root, name, new Vector2(8000f, height), Color.Clear, anchor: anchor,
            position: new Vector2(0f, anchor.Y > 0.5f ? -height / 2f : height / 2f));
        plane.Node.AddComponent<TouchDownOneTime>().onTouchDown = self.onTouchPlane;
        return plane.Node;
    }
}
