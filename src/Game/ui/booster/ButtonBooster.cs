using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// A booster button of the game screen: aims the booster when the player holds one, otherwise opens its
/// purchase popup. Its label shows the count and follows <see cref="BoosterChangedEvent"/> for its type.
/// </summary>
public sealed class ButtonBooster : Component, EventListener<BoosterChangedEvent>
{
    public BoosterType boosterType;
    public Label? textAmount;

    protected override void Start() => refreshAmount();

    protected override void OnEnable() => this.StartEventListener<BoosterChangedEvent>();

    protected override void OnDisable() => this.StopEventListener<BoosterChangedEvent>();

    public void OnEvent(BoosterChangedEvent e)
    {
        if (e.boosterType == boosterType) refreshAmount();
    }

    public void onClick()
    {
        var board = GameController.instance;
        if (board == null || board.cellState != CellState.Idle) return;
        if (BoosterHelper.getCount(boosterType) <= 0) CanvasGlobal.instance?.showPopupBuyBooster(boosterType);
        else board.useBooster(boosterType);
    }

    private void refreshAmount()
    {
        textAmount?.SetNumber(BoosterHelper.getCount(boosterType), NumberFormat.Times);
    }

    /// <summary>A round booster button with its count badge, centred at <paramref name="position"/>.</summary>
    public static ButtonBooster create(Node parent, BoosterType type, Vector2 position, float size = 200f)
    {
        var holder = Ui.CreateNode(parent, "ButtonBooster" + type, new Vector2(size, size), position: position);
        holder.SetActive(false);
        var iconNode = BoosterArt.icon(holder, type, size);
        var self = holder.AddComponent<ButtonBooster>();
        self.boosterType = type;
        self.textAmount = BoosterArt.countBadge(iconNode, size);
        holder.AddComponent<Button>().OnClick.AddListener(self.onClick);
        holder.SetActive(true);
        return self;
    }
}
