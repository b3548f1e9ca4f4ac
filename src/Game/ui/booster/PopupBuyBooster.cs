/*
 * Sells one booster for diamonds. UiTemplates registers buildTemplate once per booster type, and
 * the built popup carries that type in boosterType. Awake turns the type into a BoosterInfo, which
 * onClickButtonBuy uses for the price and for the booster to credit. A purchase changes the
 * balance and the booster count first, then tells the counters and booster labels to read them
 * again.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>Turns diamonds into one more booster of its type; with too few diamonds it opens the store on top.</summary>
public class PopupBuyBooster : Popup
{
    public BoosterType boosterType;

    /// <summary>Template text carrying the price; code never writes it.</summary>
    public Label? textPrice;

    public BoosterInfo boosterInfo;

    private static readonly string NameNumberUp = "PopupBooster" + BoosterType.NumberUp;
    private static readonly string NameRearrange = "PopupBooster" + BoosterType.Rearrange;
    private static readonly string NameHammer = "PopupBooster" + BoosterType.Hammer;

    /// <summary>
    /// The three sold types return strings built once; another value is joined on each call. The
    /// result is also the registration key, for example PopupBoosterHammer, so both sides must get
    /// it from here.
    /// </summary>
    public static string templateName(BoosterType type) => type switch
    {
        BoosterType.NumberUp => NameNumberUp,
        BoosterType.Rearrange => NameRearrange,
        BoosterType.Hammer => NameHammer,
        _ => "PopupBooster" + type,
    };

    /// <summary>
    /// Reads boosterType once, so a type assigned after Awake leaves the earlier price and booster
    /// in place.
    /// </summary>
    protected override void Awake() => boosterInfo = boosterType switch
    {
        BoosterType.NumberUp => BoosterHelper.boosterNumberUp,
        BoosterType.Rearrange => BoosterHelper.boosterRearrange,
        _ => BoosterHelper.boosterBomb,
    };

    public void onClickButtonBuy()
    {
        // A balance equal to the price is enough and ends at zero.
        if (DiamondHelper.diamonds < boosterInfo.price)
        {
            // Returns without Close, so this popup is still there for another try once the store
            // is dismissed.
            CanvasGlobal.instance!.showPopupDiamondStore();
            return;
        }
        DiamondHelper.update(-boosterInfo.price);
        // Counters keep the number they last wrote, so each live one is asked to read the lowered
        // balance.
        UIDiamondDirector.refreshAllDisplays();
        BoosterHelper.update(boosterInfo.type, 1);
        // Must follow the count update, because listeners fetch the count again when the event
        // arrives.
        BoosterChangedEvent.trigger(boosterType);
        Close();
    }

    /// <summary>The purchase template of one booster: picture, what it does, its price and a buy button.</summary>
    internal static Node buildTemplate(Node parent, BoosterType type)
    {
        var root = PopupArt.createPopupRoot(parent, templateName(type));
        var popup = root.AddComponent<PopupBuyBooster>();
        popup.boosterType = type;
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, new Vector2(900f, 1060f));
        PopupArt.ribbonTitle(face, BoosterArt.title(type), 640f);
        PopupArt.closeButton(face, popup.Close);

        // Created before the icon and centred on the same point, so its 420 units show as a
        // 60-unit halo around the 300-unit badge.
        var glow = Ui.CreateImage(face, "Glow", new Vector2(420f, 420f), Color.White.WithAlpha(0.8f), ShapeKind.Ellipse,
            position: new Vector2(0f, 190f));
        glow.Gradient = true;
        glow.BottomColor = BoosterArt.colours(type).top.WithAlpha(0.35f);
        glow.RaycastTarget = false;
        BoosterArt.icon(face, type, 300f, new Vector2(0f, 190f));
        PopupArt.bodyText(face, BoosterArt.description(type), new Vector2(760f, 130f), new Vector2(0f, -70f));

        var priceRow = Ui.CreateNode(face, "Price", new Vector2(420f, 110f), position: new Vector2(0f, -200f));
        var pill = Ui.CreateImage(priceRow, "Back", new Vector2(420f, 110f), Color.FromRgb(0xDCE6F7), ShapeKind.RoundedRect, 55f);
        pill.RaycastTarget = false;
        PopupArt.diamondIcon(priceRow, "IconDiamond", 86f, new Vector2(-130f, 0f));
        // This text is fixed when the template is built, while the charge comes from boosterInfo,
        // so both must give the same price. The invariant culture writes 1500 as 1,500 on any
        // device.
        popup.textPrice = Ui.CreateLabel(priceRow, "TextPrice", BoosterHelper.infoOf(type).price.ToString("#,##0",
            System.Globalization.CultureInfo.InvariantCulture), 58f, PopupArt.TextDark, new Vector2(260f, 100f),
            position: new Vector2(50f, 0f));

        PopupArt.bigButton(face, "ButtonBuy", "BUY", new Vector2(480f, 140f), new Vector2(0f, 130f),
            PopupArt.OrangeTop, PopupArt.OrangeBottom, popup.onClickButtonBuy, new Vector2(0.5f, 0f));
        return root;
    }
}
