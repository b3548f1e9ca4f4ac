/*
 * Builds the daily reward popup from nodes made in code and hands the parts that change at run
 * time to its PopupDailyReward component. The component is added before the sections are built,
 * because both fill its fields and lists and bind its methods as click handlers. The sign-in
 * section makes the day cells and two sign buttons; the online section makes a bar, one stop per
 * entry of PopupDailyReward.listOnlineReward, and the claim, waiting and done nodes. Alternative
 * looks are stacked on the same spot, and later siblings are drawn over earlier ones, so the order
 * of creation matters.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The daily rewards template: a panel with the sign-in week (four days over three, the seventh a wide prize
/// card) and its sign button, then the online track (a bar with four gift stops) with its claim button,
/// countdown or all-claimed note.
/// </summary>
public static class PopupDailyRewardTemplate
{
    /// <summary>
    /// Both wells sit at fixed offsets from the panel's centre, so a new height means moving them
    /// too. Measured from the centre, the sign-in well runs from 676 down to -84 and the online
    /// well from -115 to -695, inside the panel's 770 either way.
    /// </summary>
    public static readonly Vector2 PANEL_SIZE = new(960f, 1540f);
    private static readonly Vector2 DayCell = new(198f, 232f);
    private const float DAY_GAP = 18f;
    private const float TRACK_WIDTH = 690f;
    private static readonly Color SectionText = Color.FromRgb(0x3A4F78);
    private static readonly Color WellTop = Color.FromRgb(0xE9F1FD);
    private static readonly Color WellBottom = Color.FromRgb(0xD7E4F7);

    public static Node build(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, PopupDailyReward.TEMPLATE);
        var popup = root.AddComponent<PopupDailyReward>();
        root.AddComponent<PopupAnimator>();
        PopupDailyReward.prepareTimeTexts();
        var face = PopupArt.panel(root, PANEL_SIZE, new Vector2(0f, 40f));
        PopupArt.ribbonTitle(face, "DAILY REWARDS", 660f);
        PopupArt.closeButton(face, popup.Close).Node.AddComponent<ButtonSoundAgent>();

        buildSignIn(face, popup);
        buildOnline(face, popup);
        return root;
    }

    // --- sign-in week -------------------------------------------------------------------------------

    private static void buildSignIn(Node face, PopupDailyReward popup)
    {
        var well = sectionWell(face, "SignInWell", new Vector2(880f, 760f), new Vector2(0f, 296f));
        sectionTitle(well, "SIGN IN 7 DAYS FOR CASH", 340f);

        float step = DayCell.X + DAY_GAP;
        for (int day = 1; day <= 7; day++)
        {
            int row = day <= 4 ? 0 : 1;
            // The offsets 2.5 and 6.5 centre four columns on the well: with a step of 216, days 1
            // and 5 sit at -324 and day 4 at 324. The rows are 250 apart, which is a cell's 232
            // plus the same gap of 18.
            Vector2 at = row == 0
                ? new Vector2((day - 2.5f) * step, 170f)
                : day < 7 ? new Vector2((day - 6.5f) * step, -80f) : new Vector2(step, -80f);
            // The prize card is as wide as two cells and the gap between them, 414. Centred at 216
            // it covers 9 to 423, so its right edge lines up with that of day 4.
            var size = day < 7 ? DayCell : new Vector2(2f * DayCell.X + DAY_GAP, DayCell.Y);
            // Cells are added in day order, so in a list that starts empty, day n is found at
            // index n - 1.
            popup.listItemDailyReward.Add(dayCell(well, day, at, size));
        }

        var node = Ui.CreateNode(well, "NodeSignPP", new Vector2(540f, 140f), position: new Vector2(0f, -290f));
        // This button and the signed one below have the same size and place, so only one of them
        // should be active at a time; the ItemNode that holds both is what the popup gets for
        // switching.
        var sign = PopupArt.bigButton(node, "ButtonSign", "SIGN IN", new Vector2(520f, 136f), Vector2.Zero,
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonSignDailyReward);
        sign.Node.AddComponent<ButtonSoundAgent>();
        var signed = PopupArt.bigButton(node, "ButtonSigned", "SIGNED", new Vector2(520f, 136f), Vector2.Zero,
            PopupArt.GreyTop, PopupArt.GreyBottom, popup.onClickButtonSigned);
        signed.Node.AddComponent<ButtonSoundAgent>();
        // The check mark's strokes become direct children of the button's face, where they are
        // looked up by name next. Renaming them, or the face or label, in the art classes breaks
        // these lookups with a null reference.
        DailyRewardArt.checkMark(signed.Node.FindChild("Face")!, 62f, Color.White);
        // Both strokes move by the same amount, which keeps the mark's shape while making room for
        // the label, itself pushed 30 to the right.
        foreach (var stroke in new[] { "CheckShort", "CheckLong" })
            signed.Node.FindChild("Face")!.FindChild(stroke)!.LocalPosition += new Vector2(-150f, 0f);
        signed.Node.FindChild("Face")!.FindChild("Label")!.LocalPosition = new Vector2(30f, 0f);
        var item = node.AddComponent<ItemNode>();
        item.itemPositive = sign.Node;
        item.itemNegative = signed.Node;
        popup.nodeSignPP = item;
    }

    /// <summary>
    /// Builds both looks of a day, unsigned and signed, inside one holder and stores the switchable
    /// nodes in the returned cell. The cell leaves here unsigned and not marked as today; whoever
    /// fills it later has to turn on what applies.
    /// </summary>
    private static ILvDailyReward dayCell(Node parent, int day, Vector2 position, Vector2 size)
    {
        var holder = Ui.CreateNode(parent, "ItemDay" + day, size + new Vector2(20f, 20f), position: position);
        var cell = holder.AddComponent<ILvDailyReward>();
        bool prize = day == 7;

        // Today's frame: a gold halo behind the card, and a tag over its lower edge.
        var halo = image(holder, "FrameToday", size + new Vector2(22f, 22f), DailyRewardArt.Gold, ShapeKind.RoundedRect, 42f);
        halo.Gradient = true;
        halo.BottomColor = DailyRewardArt.GoldDeep;

        var unsigned = Ui.CreateNode(holder, "Unsigned", size);
        var card = image(unsigned, "Card", size, Color.White, ShapeKind.RoundedRect, 32f);
        card.Gradient = true;
        card.BottomColor = prize ? Color.FromRgb(0xFFE9B8) : Color.FromRgb(0xD9E8FF);
        var band = image(unsigned, "Band", new Vector2(size.X - 16f, 54f), prize ? DailyRewardArt.GoldDeep : PopupArt.BlueBottom,
            ShapeKind.RoundedRect, 24f, new Vector2(0.5f, 1f));
        // The image helper takes no position, so it is set afterwards. Measured from the card's
        // top edge, a centre at -35 leaves 8 above the 54 high band, the same margin as at its
        // sides.
        band.Node.LocalPosition = new Vector2(0f, -35f);
        Ui.CreateLabel(band.Node, "TextDay", "DAY " + day, 36f, Color.White);
        if (prize)
        {
            DailyRewardArt.cashNote(unsigned, "Cash1", new Vector2(150f, 86f), new Vector2(-80f, -30f), 12f);
            DailyRewardArt.cashNote(unsigned, "Cash2", new Vector2(150f, 86f), new Vector2(80f, -30f), -12f);
            DailyRewardArt.cashNote(unsigned, "Cash3", new Vector2(160f, 92f), new Vector2(0f, -20f));
        }
        else DailyRewardArt.cashNote(unsigned, "Cash", new Vector2(140f, 80f), new Vector2(0f, -34f));
        var locked = DailyRewardArt.padlock(unsigned, "IconLocked", 44f, DailyRewardArt.Locked,
            new Vector2(size.X / 2f - 32f, -size.Y / 2f + 30f));

        var signedSide = Ui.CreateNode(holder, "Signed", size);
        var done = image(signedSide, "Card", size, DailyRewardArt.Signed, ShapeKind.RoundedRect, 32f);
        done.Gradient = true;
        done.BottomColor = DailyRewardArt.SignedDeep;
        Ui.CreateLabel(signedSide, "TextDay", "DAY " + day, 36f, Color.White.WithAlpha(0.9f), new Vector2(size.X, 54f),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -35f));
        DailyRewardArt.checkSeal(signedSide, "IconSigned", 104f, DailyRewardArt.SignedDeep, new Vector2(0f, -34f));

        // A child of the holder rather than of either card, so it can mark today whether the day
        // is signed or not. Its centre lies 4 below the card's edge, so 19 of its 46 overlap the
        // card and 27 hang out.
        var tag = image(holder, "TagToday", new Vector2(132f, 46f), Color.FromRgb(0xE8334A), ShapeKind.RoundedRect, 23f);
        tag.Node.LocalPosition = new Vector2(0f, -size.Y / 2f - 4f);
        Ui.CreateLabel(tag.Node, "TextToday", "TODAY", 30f, Color.White);
        var pulse = tag.Node.AddComponent<ScalerLoop>();
        pulse.scale = 1.12f;
        pulse.duration = 0.55f;

        var item = holder.AddComponent<ItemNode>();
        item.itemPositive = unsigned;
        item.itemNegative = signedSide;
        cell.nodeUnclaimed = item;
        cell.frameToday = halo.Node;
        cell.tagToday = tag.Node;
        cell.iconLocked = locked;
        signedSide.SetActive(false);
        halo.Node.SetActive(false);
        tag.Node.SetActive(false);
        return cell;
    }

    // --- online track -------------------------------------------------------------------------------

    private static void buildOnline(Node face, PopupDailyReward popup)
    {
        var well = sectionWell(face, "OnlineWell", new Vector2(880f, 580f), new Vector2(0f, -405f));
        sectionTitle(well, "PLAY TO EARN MORE", 250f);

        var bar = Ui.CreateSlider(well, "BarFillOR", new Vector2(TRACK_WIDTH, 30f), Color.FromRgb(0xB8C7DF), DailyRewardArt.GiftBottom,
            position: new Vector2(0f, 100f));
        // The bar only displays progress: it can't be dragged, and its background lets pointer
        // hits through.
        bar.Interactable = false;
        bar.Node.GetComponent<Image>()!.RaycastTarget = false;
        bar.Fill!.Gradient = true;
        // Replaces the fill colour given to CreateSlider, which serves as the lower end of the
        // gradient instead.
        bar.Fill.Color = DailyRewardArt.GiftTop;
        bar.Fill.BottomColor = DailyRewardArt.GiftBottom;
        popup.barFillOR = bar;

        int count = PopupDailyReward.listOnlineReward.Count;
        for (int i = 0; i < count; i++)
        {
            // Spreads the stops evenly with the first and last on the bar's ends: four stops stand
            // at -345, -115, 115 and 345. A single stop goes to the centre, since dividing by
            // count - 1 would give 0/0, which is NaN. Six stops would be 138 apart and their 150
            // wide discs would overlap.
            float x = count > 1 ? -TRACK_WIDTH / 2f + i * TRACK_WIDTH / (count - 1) : 0f;
            popup.listItemOnlineReward.Add(onlineCell(well, i, new Vector2(x, 100f)));
        }

        var node = Ui.CreateNode(well, "NodeClaimAM", new Vector2(560f, 140f), position: new Vector2(0f, -170f));
        var claim = PopupArt.bigButton(node, "ButtonClaimOR", "CLAIM", new Vector2(520f, 136f), Vector2.Zero,
            PopupArt.OrangeTop, PopupArt.OrangeBottom, popup.onClickButtonClaimOnlineReward);
        claim.Node.AddComponent<ButtonSoundAgent>();

        var waiting = Ui.CreateNode(node, "Waiting", new Vector2(560f, 130f));
        var pill = image(waiting, "Pill", new Vector2(560f, 124f), Color.FromRgb(0x2F3B5C), ShapeKind.RoundedRect, 62f);
        pill.Gradient = true;
        pill.BottomColor = Color.FromRgb(0x1E2740);
        DailyRewardArt.clock(pill.Node, "IconClock", 74f, DailyRewardArt.GiftBottom, new Vector2(-206f, 0f));
        // This text is aligned right and ends at x 55, while the countdown is aligned left from
        // 60. The two stay together and the caption does not shift as the time changes.
        Ui.CreateLabel(pill.Node, "TextNext", "NEXT IN", 40f, Color.White.WithAlpha(0.8f), new Vector2(190f, 60f),
            TextAlign.MiddleRight, position: new Vector2(-40f, 0f));
        popup.textTimeLeftToNextOR = Ui.CreateLabel(pill.Node, "TextTimeLeftToNextOR", "00:00", 64f, Color.FromRgb(0xFFD27A),
            new Vector2(200f, 90f), TextAlign.MiddleLeft, position: new Vector2(160f, 0f));

        var item = node.AddComponent<ItemNode>();
        item.itemPositive = claim.Node;
        item.itemNegative = waiting;
        popup.nodeClaimAM = item;

        // The third state of the claim area, in the same place as NodeClaimAM but outside its
        // ItemNode, which holds just two sides. The popup therefore has to hide that node when it
        // shows this one. Despite its name it has no click handler.
        var done = Ui.CreateNode(well, "ButtonClaimedOR", new Vector2(600f, 124f), position: new Vector2(0f, -170f));
        var donePill = image(done, "Pill", new Vector2(600f, 124f), Color.FromRgb(0xDCE4F0), ShapeKind.RoundedRect, 62f);
        DailyRewardArt.checkSeal(donePill.Node, "IconDone", 76f, DailyRewardArt.Signed, new Vector2(-220f, 0f));
        Ui.CreateLabel(donePill.Node, "TextDone", "ALL CLAIMED TODAY", 40f, PopupArt.TextSoft, new Vector2(420f, 80f),
            position: new Vector2(50f, 0f));
        done.SetActive(false);
        popup.buttonClaimedOR = done;
    }

    /// <summary>
    /// Builds one stop of the track. The holder's centre is the disc's centre, so the given
    /// position puts the disc right on the bar.
    /// </summary>
    private static ILvOnlineReward onlineCell(Node parent, int index, Vector2 position)
    {
        const float d = 150f;
        var holder = Ui.CreateNode(parent, "ItemOnline" + index, new Vector2(d + 20f, d + 80f), position: position);
        var cell = holder.AddComponent<ILvOnlineReward>();

        var waiting = image(holder, "Waiting", new Vector2(d, d), Color.White, ShapeKind.Ellipse);
        waiting.Gradient = true;
        waiting.BottomColor = Color.FromRgb(0xD3DEEE);
        var waitingRim = image(waiting.Node, "Rim", new Vector2(d, d), Color.FromRgb(0xB8C7DF), ShapeKind.Ring);
        waitingRim.Thickness = 8f;
        var lit = image(holder, "Claimed", new Vector2(d, d), DailyRewardArt.GiftTop, ShapeKind.Ellipse);
        lit.Gradient = true;
        lit.BottomColor = DailyRewardArt.GiftBottom;
        var litRim = image(lit.Node, "Rim", new Vector2(d, d), Color.White.WithAlpha(0.8f), ShapeKind.Ring);
        litRim.Thickness = 8f;
        // Belongs to the holder, not to a disc, so the gift stays visible over whichever disc is
        // shown.
        DailyRewardArt.gift(holder, "IconGift", 96f, new Vector2(0f, 4f));

        // Switched apart from the lit disc, so a stop can be lit without carrying the seal.
        var claimed = DailyRewardArt.checkSeal(holder, "IconClaimed", 64f, DailyRewardArt.Signed, new Vector2(52f, -50f));

        var tag = image(holder, "TimeTag", new Vector2(150f, 50f), Color.FromRgb(0x2F3B5C), ShapeKind.RoundedRect, 25f);
        tag.Node.LocalPosition = new Vector2(0f, -d / 2f - 38f);
        // Stays empty until the time is written through the cell.
        cell.textTime = Ui.CreateLabel(tag.Node, "TextTime", "", 32f, Color.White);

        var markup = holder.AddComponent<ItemNode>();
        markup.itemPositive = lit.Node;
        markup.itemNegative = waiting.Node;
        cell.nodeMarkup = markup;
        cell.iconClaimed = claimed;
        lit.Node.SetActive(false);
        claimed.SetActive(false);
        return cell;
    }

    // --- shared pieces ------------------------------------------------------------------------------

    private static Node sectionWell(Node face, string name, Vector2 size, Vector2 position)
    {
        var well = image(face, name, size, WellTop, ShapeKind.RoundedRect, 44f);
        well.Gradient = true;
        well.BottomColor = WellBottom;
        well.Node.LocalPosition = position;
        return well.Node;
    }

    /// <summary>
    /// The last argument is the height above the well's centre. Both callers pass half the well's
    /// height less 40, such as 340 for a height of 760, so the titles sit equally far below the top
    /// edge.
    /// </summary>
    private static void sectionTitle(Node well, string text, float fromCentre)
    {
        Ui.CreateLabel(well, "TextSection", text, 42f, SectionText, new Vector2(well.Size.X - 60f, 60f),
            position: new Vector2(0f, fromCentre));
    }

    /// <summary>
    /// Every plain shape of this template is made here, with raycasts off so that decoration does
    /// not catch presses meant for a button.
    /// </summary>
    private static Image image(Node parent, string name, Vector2 size, Color color, ShapeKind shape, float corner = 0f, Vector2? anchor = null)
    {
        var image = Ui.CreateImage(parent, name, size, color, shape, corner, anchor);
        image.RaycastTarget = false;
        return image;
    }
}
