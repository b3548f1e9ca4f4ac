using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// A diamond counter on screen. The newest enabled one (<c>instance</c>) plays the collect effect: up to
/// 15 diamonds hop out of the start point and fly into the counter's icon while the number counts up.
/// </summary>
public sealed class UIDiamondDirector : InstanceStack<UIDiamondDirector>
{
    public const float COLLECT_FX_DURATION = 1.0f;
    public const int MAX_FLYING_ICONS = 15;
    public const float ICON_INTERVAL = 0.08f;
    public const float ICON_LINGER = FlyingIconPool.ICON_LINGER;
    public const string FLYING_ICON_TEMPLATE = "Fx/DiamondFlyIcon";

    public float fxRadius = 1f;
    public Node? iconDiamond;
    public string flyingIconTemplate = FLYING_ICON_TEMPLATE;
    public Label? textValueUI;

    private int _shownValue = int.MinValue;

    protected override void onEnabled() => refresh();

    public override void refresh() => writeValue(DiamondHelper.diamonds);

    /// <summary>Redraws every live counter.</summary>
    public static void refreshAllDisplays()
    {
        var live = instances;
        for (int i = 0; i < live.Count; i++) live[i].refresh();
    }

    /// <summary>The collect effect for <paramref name="amount"/> diamonds already credited, flying from <paramref name="worldPos"/>.</summary>
    public void showCollectingFx(Vector2 worldPos, int amount, Action? onComplete)
    {
        SoundManager.instance?.playResourceCollectFlying();
        // A counter of the game screen shows the gems landing in front of the popup that pays them.
        if (!isInPopupLayer()) LiftAbovePopups.of(Node).lift();
        int count = Math.Clamp(amount, 0, MAX_FLYING_ICONS);
        int to = DiamondHelper.diamonds;
        _countValue = to - amount;
        // A collect that starts while another is still flying keeps the earlier one's follow-up: whichever
        // count-up ends first runs both, so a popup waiting on it is never left open.
        if (_afterCollect == null) _afterCollect = onComplete;
        else if (onComplete != null) _afterCollect += onComplete;
        _getCount ??= () => _countValue;
        _setCount ??= v =>
        {
            _countValue = v;
            writeValue((int)v);
        };
        _finishCollect ??= finishCollect;
        Tweens.Sequence()
            .AppendInterval(COLLECT_FX_DURATION)
            .Append(Tweens.To(_getCount, _setCount, to, count * ICON_INTERVAL))
            .AppendCallback(_finishCollect)
            .SetTarget(this)
            .SetLink(Node);

        _launchFrom = worldPos;
        _launchNext ??= launchNext;
        for (int i = 0; i < count; i++)
            Tweens.DelayedCall(i * ICON_INTERVAL, _launchNext, ignoreTimeScale: true).SetLink(Node);
    }

    // The effect's state lives in fields and its callbacks are made once, so a repeated collect makes no garbage.
    private float _countValue;
    private Action? _afterCollect;
    private Func<float>? _getCount;
    private Action<float>? _setCount;
    private Action? _finishCollect;
    private Action? _launchNext;
    private Vector2 _launchFrom;
    private readonly FlyingIconPool _flyingIcons = new();

    private bool isInPopupLayer()
    {
        var layer = CanvasGlobal.instanceTransform;
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n == layer) return true;
        return false;
    }

    private void finishCollect()
    {
        Node.GetComponent<LiftAbovePopups>()?.putBack();
        refreshAll();
        var then = _afterCollect;
        _afterCollect = null;
        then?.Invoke();
    }

    private void launchNext()
    {
        if (iconDiamond == null) return;
        _flyingIcons.launch(flyingIconTemplate, Node, _launchFrom, iconDiamond.WorldPosition, fxRadius,
            COLLECT_FX_DURATION, COLLECT_FX_DURATION / 2f, onTop: false);
    }

    private void writeValue(int value)
    {
        if (value == _shownValue || textValueUI == null) return;
        _shownValue = value;
        textValueUI.SetNumber(value, NumberFormat.Thousands);
    }

    /// <summary>A counter: a rounded pill with a gem on its left and the balance in white.</summary>
    public static UIDiamondDirector create(Node parent, Vector2 position, Vector2? anchor = null, float width = 340f)
    {
        var holder = Ui.CreateNode(parent, "DiamondCounter", new Vector2(width, 96f), anchor, position);
        holder.SetActive(false);
        var pill = Ui.CreateImage(holder, "Back", new Vector2(width, 84f), Color.FromRgb(0x1B2744, 0.85f), ShapeKind.RoundedRect, 42f);
        pill.RaycastTarget = false;
        var gem = PopupArt.diamondIcon(holder, "IconDiamond", 104f, new Vector2(-width / 2f + 40f, 2f));
        var label = Ui.CreateLabel(holder, "TextValue", "0", 50f, Color.White, new Vector2(width - 110f, 84f),
            TextAlign.MiddleCenter, position: new Vector2(36f, 0f));
        var self = holder.AddComponent<UIDiamondDirector>();
        self.iconDiamond = gem;
        self.textValueUI = label;
        self.fxRadius = 160f;
        holder.SetActive(true);
        return self;
    }

    /// <summary>The flying gem: a root that travels, a jump layer that hops, an icon layer that turns.</summary>
    internal static Node buildFlyingIcon(Node parent)
    {
        var root = Ui.CreateNode(parent, "DiamondFlyIcon", new Vector2(80f, 80f));
        var jump = Ui.CreateNode(root, "Jump", new Vector2(80f, 80f));
        var iconLayer = Ui.CreateNode(jump, "Icon", new Vector2(80f, 80f));
        PopupArt.diamondIcon(iconLayer, "Gem", 80f);
        root.AddComponent<CFxIcon>();
        return root;
    }
}
