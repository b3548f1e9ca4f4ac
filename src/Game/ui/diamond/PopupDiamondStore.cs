/*
 * Shows diamond packs and pays out the free one after a rewarded ad. The template holds a balance
 * counter and a single free card; Awake hands packs to the cards by position. A press on the
 * card's button asks for an ad, and its success callback credits the diamonds, starts the collect
 * effect and reports the reward. The base item covers packs with a price and sells nothing.
 */
using System.Globalization;
using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The diamond store: one item per pack of <see cref="DiamondHelper.diamondPacks"/>, in order.</summary>
public class PopupDiamondStore : Popup
{
    /// <summary>
    /// Position decides the pack: the free card is added first and so receives the first pack.
    /// Cards have to be in the list before Awake runs.
    /// </summary>
    public readonly List<ILvShopDiamond> listItem = new();

    protected override void Awake()
    {
        var packs = DiamondHelper.diamondPacks;
        // Stops at the shorter list, so with one card and three packs the last two are not shown,
        // and surplus cards stay without a pack.
        for (int i = 0; i < listItem.Count && i < packs.Count; i++) listItem[i].setData(packs[i]);
    }

    /// <summary>The store template: a balance counter, the free pack card, and a close button.</summary>
    internal static Node buildTemplate(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(PopupDiamondStore));
        var popup = root.AddComponent<PopupDiamondStore>();
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, new Vector2(920f, 1120f));
        PopupArt.ribbonTitle(face, "Diamonds", 620f);
        PopupArt.closeButton(face, popup.Close);
        UIDiamondDirector.create(face, new Vector2(0f, -230f), new Vector2(0.5f, 1f), 380f);
        popup.listItem.Add(ILvShopDiamondFree.buildCard(face, new Vector2(0f, -70f)));
        PopupArt.bodyText(face, "Watch a short video to get free diamonds.", new Vector2(760f, 110f), new Vector2(0f, 100f),
            38f).Node.Anchor = new Vector2(0.5f, 0f);
        return root;
    }
}

/// <summary>One item of the diamond store.</summary>
public class ILvShopDiamond : Component
{
    public Label? textDiamondAmount;
    public Label? textPrice;
    public Node? iconDiamond;
    public DiamondPack? diamondPack;

    /// <summary>
    /// Labels are optional and skipped when null, but the pack is stored in either case.
    /// </summary>
    public virtual void setData(DiamondPack diamondPack)
    {
        this.diamondPack = diamondPack;
        if (textDiamondAmount != null) textDiamondAmount.Text = DiamondHelper.format(diamondPack.amount);
        if (textPrice != null) textPrice.Text = diamondPack.price;
    }

    /// <summary>Paid packs are not sold in this store.</summary>
    public virtual void onClickButtonPurchase() => Log.Warning("no purchase for this diamond pack");
}

/// <summary>The free pack: each rewarded ad watched to the end pays its diamonds.</summary>
public class ILvShopDiamondFree : ILvShopDiamond
{
    public const string AD_ITEM_ID = AnalyticHelper.ITEM_DIAMOND_FREE;

    private Action? _onAdWatched;

    /// <summary>
    /// Does not call the base method, so the price label keeps the text buildCard gave it. The
    /// amount gets a plus sign: 1500 reads +1,500.
    /// </summary>
    public override void setData(DiamondPack diamondPack)
    {
        this.diamondPack = diamondPack;
        if (textDiamondAmount != null)
            textDiamondAmount.Text = diamondPack.amount.ToString("+#,##0", CultureInfo.InvariantCulture);
    }

    public override void onClickButtonPurchase()
    {
        // Created on the first press and reused, so later presses allocate no new delegate.
        _onAdWatched ??= onAdWatched;
        // With null as the failure callback, an ad that fails pays nothing and leaves the store as
        // it was.
        AdManager.showRewardedVideoValidated(_onAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AD_ITEM_ID);
    }

    private void onAdWatched()
    {
        var pack = diamondPack;
        // A card that never received a pack has no amount to pay, so the reward and its reports
        // are skipped.
        if (pack == null) return;
        // Credit comes before the effect, which takes the current balance as its end value. With
        // 100 diamonds and a pack of 20, the balance becomes 120 and the counter runs from 100 to
        // 120.
        DiamondHelper.update(pack.amount);
        var start = iconDiamond?.WorldPosition ?? Node.WorldPosition;
        // The newest enabled counter plays the effect. Without one the diamonds are still credited
        // and just the animation is missing; null means nothing waits for it to end.
        UIDiamondDirector.instance?.showCollectingFx(start, pack.amount, null);
        AnalyticHelper.logEventResourceFlowTypeSource(Currency.Diamond, pack.amount, "Shop", "DiamondFree");
        GameServices.rewardService?.incrementWatchedAdCount();
        AnalyticHelper.logEventWatchRewardedAdSuccess(AD_ITEM_ID);
    }

    /// <summary>The free pack's card: a heap of gems, the amount, and a green button with a video mark.</summary>
    internal static ILvShopDiamondFree buildCard(Node parent, Vector2 position)
    {
        var card = Ui.CreateImage(parent, "ItemFree", new Vector2(760f, 560f), Color.White, ShapeKind.RoundedRect, 44f,
            position: position);
        card.Gradient = true;
        card.BottomColor = Color.FromRgb(0xDDEBFF);
        var item = card.Node.AddComponent<ILvShopDiamondFree>();

        var heap = Ui.CreateNode(card.Node, "Gems", new Vector2(300f, 220f), position: new Vector2(0f, 120f));
        PopupArt.diamondIcon(heap, "GemLeft", 130f, new Vector2(-90f, -20f)).LocalRotation = 14f;
        PopupArt.diamondIcon(heap, "GemRight", 130f, new Vector2(90f, -20f)).LocalRotation = -14f;
        // Created last so that it overlaps the two tilted side gems; its position is also where
        // the collected diamonds take off.
        item.iconDiamond = PopupArt.diamondIcon(heap, "IconDiamond", 180f, new Vector2(0f, 10f));
        item.textDiamondAmount = Ui.CreateLabel(card.Node, "TextAmount", "", 76f, PopupArt.TextDark, new Vector2(600f, 100f),
            position: new Vector2(0f, -40f));

        var button = PopupArt.bigButton(card.Node, "ButtonPurchase", "", new Vector2(420f, 130f), new Vector2(0f, -180f),
            PopupArt.GreenTop, PopupArt.GreenBottom, item.onClickButtonPurchase);
        // Relies on bigButton naming its children Face and Label; renaming either there makes
        // these lookups return null.
        var face = button.Node.FindChild("Face")!;
        PopupArt.videoBadge(face, 60f, new Vector2(70f, 0f), PopupArt.GreenBottom, new Vector2(0f, 0.5f));
        item.textPrice = face.FindChild("Label")!.GetComponent<Label>();
        // Needs at least one pack, since indexing an empty list throws. The text is set here once
        // because setData leaves it alone.
        item.textPrice!.Text = DiamondHelper.diamondPacks[0].price.ToUpperInvariant();
        // Moved 30 units right to make room for the video mark at the left edge.
        item.textPrice.Node.LocalPosition = new Vector2(30f, 0f);
        return item;
    }
}
