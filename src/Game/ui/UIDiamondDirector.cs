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
    public const float ICON_LINGER = 0.3f;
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
        UiLinks.playResourceCollect?.Invoke();
        int count = Math.Clamp(amount, 0, MAX_FLYING_ICONS);
        int to = DiamondHelper.diamonds;
        float value = to - amount;
        Tweens.Sequence()
            .AppendInterval(COLLECT_FX_DURATION)
            .Append(Tweens.To(() => value, v => { value = v; writeValue((int)v); }, to, count * ICON_INTERVAL))
            .AppendCallback(() =>
            {
                refreshAll();
                onComplete?.Invoke();
            })
            .SetTarget(this)
            .SetLink(Node);

        for (int i = 0; i < count; i++)
            Tweens.DelayedCall(i * ICON_INTERVAL, () => launchIcon(worldPos), ignoreTimeScale: true).SetLink(Node);
    }

    private void launchIcon(Vector2 start)
    {
        var made = Templates.Instantiate(flyingIconTemplate, Node);
        var icon = made?.GetComponent<CFxIcon>();
        if (icon == null || iconDiamond == null)
        {
            if (made != null) Runtime.Destroy(made);
            return;
        }
        var node = icon.Node;
        node.WorldPosition = start;
        float angle = GameRandom.Range(0f, 360f);
        node.LocalRotation = angle;
        if (icon.jumpLayer is { } jump)
        {
            jump.DOLocalMoveY(fxRadius * GameRandom.Range(0.5f, 1f), COLLECT_FX_DURATION / 2f)
                .SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetLink(node);
        }
        // The icon ends upright on screen whatever way its flight was turned.
        icon.iconLayer?.DORotate(-angle, COLLECT_FX_DURATION).SetLink(node);
        node.DOMove(iconDiamond.WorldPosition, COLLECT_FX_DURATION).SetEase(Ease.InSine).SetLink(node)
            .OnComplete(() => Runtime.Destroy(node, ICON_LINGER));
    }

    private void writeValue(int value)
    {
        if (value == _shownValue || textValueUI == null) return;
        _shownValue = value;
        textValueUI.Text = DiamondHelper.format(value);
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
