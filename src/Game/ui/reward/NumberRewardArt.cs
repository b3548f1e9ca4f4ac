/*
 * Builds the milestone strip's nodes and hands them to a NumberRewardUIDirector, which does all
 * the moving and marking later. Tile count and spacing come from the director's listReward, so the
 * bar's ends meet the centres of the first and last tiles. The build method makes the panel and
 * bar, then calls buildItem once per milestone and stores the results in listItem in the same
 * order. Texts and reached states are set afterwards by the director's Start through setData.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The milestone strip's look: a dark glass panel that rises from below the screen, a bar through five
/// tile-like milestones, a gold ring and a PayPal badge on each one reached.
/// </summary>
public static class NumberRewardArt
{
    private const float PANEL_WIDTH = 1000f;
    private const float PANEL_HEIGHT = 250f;
    private const float ITEM_SIZE = 120f;
    private const float ITEM_SPACING = 200f;
    private static readonly Color PanelTop = Color.FromRgb(0x34246E);
    private static readonly Color PanelBottom = Color.FromRgb(0x1C1344);
    private static readonly Color Track = new(1f, 1f, 1f, 0.14f);
    private static readonly Color BarTop = Color.FromRgb(0x7BE07F);
    private static readonly Color BarBottom = Color.FromRgb(0x2E9E44);
    private static readonly Color Ring = Color.FromRgb(0xFFD54A);

    /// <summary>Builds the strip under <paramref name="parent"/>, resting off screen; returns its director.</summary>
    public static NumberRewardUIDirector build(Node parent)
    {
        var root = Ui.CreateNode(parent, "NumberRewardUIDirector", new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        // Kept inactive until the container, bar and items are assigned, because the director's
        // Start resets the bar and gives each item its milestone.
        root.SetActive(false);
        var director = root.AddComponent<NumberRewardUIDirector>();

        // The director slides this child and not the root, so the root stays active and goes on
        // listening for reached numbers while the strip is out of sight.
        var container = Ui.CreateNode(root, "Container", new Vector2(PANEL_WIDTH, PANEL_HEIGHT),
            position: new Vector2(0f, NumberRewardUIDirector.HIDDEN_Y));
        director.container = container;
        Ui.CreateImage(container, "Shadow", new Vector2(PANEL_WIDTH, PANEL_HEIGHT), new Color(0f, 0f, 0.05f, 0.45f), ShapeKind.RoundedRect, 56f,
            position: new Vector2(0f, -12f)).RaycastTarget = false;
        var rim = Ui.CreateImage(container, "Rim", new Vector2(PANEL_WIDTH, PANEL_HEIGHT), Color.FromRgb(0x8A74F0), ShapeKind.RoundedRect, 56f);
        rim.Gradient = true;
        rim.BottomColor = Color.FromRgb(0x4A3B9A);
        // Being 12 units smaller than the rim both ways leaves a border 6 wide, and the corner
        // radius drops from 56 to 50 to keep that border even.
        var panel = Ui.CreateImage(container, "Panel", new Vector2(PANEL_WIDTH - 12f, PANEL_HEIGHT - 12f), PanelTop, ShapeKind.RoundedRect, 50f);
        panel.Gradient = true;
        panel.BottomColor = PanelBottom;
        panel.RaycastTarget = false;
        Ui.CreateLabel(container, "Title", "Reach these tiles for cash rewards", 40f, Palette.textSoft, new Vector2(PANEL_WIDTH - 80f, 60f),
            position: new Vector2(0f, 80f));

        // With five milestones this gives -200 * 4 / 2 = -400 and a bar 800 long, so the tiles
        // stand at -400, -200, 0, 200 and 400. A sixth would start at -500, the panel's very edge,
        // so the spacing would have to shrink.
        float firstX = -ITEM_SPACING * (NumberRewardUIDirector.listReward.Count - 1) / 2f;
        float barY = -25f;
        float barLength = ITEM_SPACING * (NumberRewardUIDirector.listReward.Count - 1);
        Ui.CreateImage(container, "Track", new Vector2(barLength, 22f), Track, ShapeKind.RoundedRect, 11f, position: new Vector2(0f, barY))
            .RaycastTarget = false;
        var fill = Ui.CreateImage(container, "BarFill", new Vector2(barLength, 22f), BarTop, ShapeKind.RoundedRect, 11f,
            position: new Vector2(0f, barY));
        fill.Gradient = true;
        fill.BottomColor = BarBottom;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // The director moves the value to index / (count - 1), which works only with evenly spaced
        // tiles: number 10 has index 2, giving 0.5, the middle tile.
        var bar = fill.Node.AddComponent<Slider>();
        bar.Fill = fill;
        bar.Interactable = false;
        director.barFill = bar;

        // The director uses one index for both listReward and listItem, so the items must be added
        // in the list's order.
        for (int i = 0; i < NumberRewardUIDirector.listReward.Count; i++)
            director.listItem.Add(buildItem(container, new Vector2(firstX + i * ITEM_SPACING, barY)));
        root.SetActive(true);
        return director;
    }

    private static ItemNumberReward buildItem(Node parent, Vector2 position)
    {
        var node = Ui.CreateNode(parent, "ItemNumberReward", new Vector2(ITEM_SIZE, ITEM_SIZE), position: position);
        var item = node.AddComponent<ItemNumberReward>();
        var tile = Ui.CreateImage(node, "Tile", new Vector2(ITEM_SIZE, ITEM_SIZE), Color.FromRgb(0x6A55C2), ShapeKind.RoundedRect, 30f);
        tile.Gradient = true;
        tile.BottomColor = Color.FromRgb(0x3D2C7A);
        tile.RaycastTarget = false;
        item.textNumber = Ui.CreateLabel(node, "textNumber", "", 56f, Palette.textLight, new Vector2(ITEM_SIZE, ITEM_SIZE));

        // Both rings reach 17 units past the tile on each side and share its centre. The switch
        // below shows the faint one until the milestone is reached; then the gold one replaces it
        // and pulses.
        var ringOn = Ui.CreateImage(node, "RingOn", new Vector2(ITEM_SIZE + 34f, ITEM_SIZE + 34f), Ring, ShapeKind.Ring);
        ringOn.Thickness = 9f;
        ringOn.RaycastTarget = false;
        var ringOff = Ui.CreateImage(node, "RingOff", new Vector2(ITEM_SIZE + 34f, ITEM_SIZE + 34f), new Color(1f, 1f, 1f, 0.18f), ShapeKind.Ring);
        ringOff.Thickness = 4f;
        ringOff.RaycastTarget = false;
        item.nodeCircleMarkup = node.AddComponent<ItemNode>();
        item.nodeCircleMarkup.itemPositive = ringOn.Node;
        item.nodeCircleMarkup.itemNegative = ringOff.Node;

        var badge = CashArt.coin(node, "PayPalBadge", 64f, Currency.PayPal, new Vector2(ITEM_SIZE * 0.42f, ITEM_SIZE * 0.42f));
        // The tile's node already carries the ring's ItemNode, so the badge's switch gets a holder
        // of its own. The badge itself stays a child of the tile.
        var iconHolder = Ui.CreateNode(node, "IconPP", Vector2.Zero);
        item.nodeIconPP = iconHolder.AddComponent<ItemNode>();
        item.nodeIconPP.itemPositive = badge;
        // With no negative side, an unreached milestone simply shows no badge.
        item.nodeIconPP.itemNegative = null;
        return item;
    }
}
