/*
 * Builds the row's node tree and hands the parts that change to ItemCashOut24h, which fills and
 * switches them later. The root stays inactive while the header, strip and three sections are made
 * and wired; activating it at the end triggers the first draw. The sections overlap in the lower
 * part of the card and start hidden, since the row shows one at a time. The watch buttons call
 * straight into the row component, so that component must exist before the sections are built.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The 24-hour row: a card with a header, the three-stage strip with the running stage's countdown, and one
/// section per stage (pending and processing with their ad bars and watch buttons, successful with a tick).
/// </summary>
public static class ItemCashOut24hTemplate
{
    public static readonly Vector2 ROW_SIZE = new(920f, 960f);
    /// <summary>
    /// Height of the strip above the row's centre; the track, the stage dots and the countdown
    /// label are all placed from it.
    /// </summary>
    private const float STRIP_Y = 300f;
    /// <summary>
    /// Distance between neighbouring dots, which puts them at -300, 0 and 300. The track is twice
    /// as long, 600, so it runs from the first dot's centre to the last's.
    /// </summary>
    private const float STAGE_SPACING = 300f;

    public static Node build(Node parent)
    {
        var root = Ui.CreateNode(parent, "ItemCashOut24h", ROW_SIZE);
        // Must come before AddComponent: on an active node the row's OnEnable could run while its
        // fields are still null.
        root.SetActive(false);
        var row = root.AddComponent<ItemCashOut24h>();

        var shadow = Ui.CreateImage(root, "Shadow", ROW_SIZE, PopupArt.Shadow, ShapeKind.RoundedRect, 44f, position: new Vector2(0f, -10f));
        shadow.RaycastTarget = false;
        var card = Ui.CreateImage(root, "Card", ROW_SIZE, Color.White, ShapeKind.RoundedRect, 44f);
        card.Gradient = true;
        card.BottomColor = Color.FromRgb(0xEAF2FD);
        card.RaycastTarget = false;
        var header = Ui.CreateImage(root, "Header", new Vector2(ROW_SIZE.X, 120f), Event24hArt.CardTop, ShapeKind.RoundedRect, 44f,
            new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        header.Gradient = true;
        header.BottomColor = Event24hArt.CardBottom;
        header.RaycastTarget = false;
        // Puts the badge's centre at -460 + 80 = -380, so its left edge, at -428, lies 32 units
        // inside the card.
        Event24hArt.clockBadge(header.Node, 96f, new Vector2(-ROW_SIZE.X / 2f + 80f, 0f));
        Ui.CreateLabel(header.Node, "TextTitle", "24H CASH OUT", 52f, Color.White, new Vector2(560f, 80f));

        buildStrip(root, row);
        row.status24hPending = buildPending(root, row);
        row.status24hProcessing = buildProcessing(root, row);
        row.status24hCongrats = buildCongrats(root);
        // Wired while inactive; waking draws the row for the stored stage (or removes it).
        root.SetActive(true);
        // The returned node may already be marked for destruction, when the stored stage is Redeem
        // or Disappeared or the successful row has outlived its days.
        return root;
    }

    private static void buildStrip(Node root, ItemCashOut24h row)
    {
        // Created before the stages so that the dots cover the track.
        var track = Ui.CreateSlider(root, "ProgressSlider", new Vector2(STAGE_SPACING * 2f, 20f), Event24hArt.StageOff,
            Event24hArt.StageOn, position: new Vector2(0f, STRIP_Y));
        // The bar only reports progress, so the player must not be able to drag it.
        track.Interactable = false;
        track.Node.GetComponent<Image>()!.RaycastTarget = false;
        row.progressSlider = track;
        row.itemProgressPending = buildStage(root, "ItemProgressPending", "Pending", -STAGE_SPACING, withOutOrder: false);
        row.itemProgressProcessing = buildStage(root, "ItemProgressProcessing", "Processing", 0f, withOutOrder: true);
        row.itemProgressSuccessful = buildStage(root, "ItemProgressSuccessful", "Successful", STAGE_SPACING, withOutOrder: false,
            withTime: false);
    }

    /// <summary>
    /// Places one stage at x on the strip. Disc, ring and tick are created in the order they must
    /// overlap: the blue complete disc has the size of the grey slot and hides it when shown.
    /// </summary>
    private static Item24hProgress buildStage(Node root, string name, string title, float x, bool withOutOrder, bool withTime = true)
    {
        var node = Ui.CreateNode(root, name, new Vector2(110f, 110f), position: new Vector2(x, STRIP_Y));
        var stage = node.AddComponent<Item24hProgress>();
        var slot = Ui.CreateImage(node, "Slot", new Vector2(96f, 96f), Event24hArt.StageOff, ShapeKind.Ellipse);
        slot.RaycastTarget = false;
        var complete = Ui.CreateImage(node, "NodeComplete", new Vector2(96f, 96f), Event24hArt.StageOn, ShapeKind.Ellipse);
        complete.RaycastTarget = false;
        stage.nodeComplete = complete;
        var ring = Ui.CreateImage(node, "Ring", new Vector2(96f, 96f), Color.White.WithAlpha(0.9f), ShapeKind.Ring);
        ring.Thickness = 6f;
        ring.RaycastTarget = false;
        stage.iconDone = Event24hArt.checkMark(node, 60f, Color.White);
        var doneDisc = Ui.CreateImage(stage.iconDone, "Disc", new Vector2(96f, 96f), Event24hArt.StageDone, ShapeKind.Ellipse);
        doneDisc.RaycastTarget = false;
        // The disc is created after the two bars of the tick and would cover them, so it is moved
        // behind. As a child of iconDone it appears and vanishes with the tick.
        doneDisc.Node.SetAsFirstSibling();

        var nameLabel = Ui.CreateLabel(node, "TextName", title, 36f, PopupArt.TextDark, new Vector2(280f, 50f), position: new Vector2(0f, -82f));
        if (withOutOrder)
        {
            // Positive: the stage's name. Negative: the name in the alert colour and the note that orders wait a day.
            var names = nameLabel.Node.AddComponent<ItemNode>();
            // The -x cancels the stage's own offset, so the wide alert is centred on the row
            // wherever the stage stands. The alert's name adds x back and lands on the normal
            // name: across, -x + x = 0; down, -200 + 118 = -82.
            var alert = Ui.CreateNode(node, "OutOrder", new Vector2(880f, 240f), position: new Vector2(-x, -200f));
            var note = Ui.CreateImage(alert, "Note", new Vector2(860f, 124f), Event24hArt.NoteBack, ShapeKind.RoundedRect, 24f,
                position: new Vector2(0f, -52f));
            note.RaycastTarget = false;
            // Left empty because drawProcessing writes the text. It looks for a label under the
            // alert node, which also holds a name label, so the note is created ahead of that one;
            // keep this order.
            var noteText = Ui.CreateLabel(note.Node, "TextNote", "", 27f, Color.FromRgb(0xB5562E), new Vector2(820f, 116f));
            noteText.WordWrap = true;
            Ui.CreateLabel(alert, "TextName", title, 36f, Event24hArt.Accent, new Vector2(280f, 50f), position: new Vector2(x, 118f));
            names.itemPositive = nameLabel.Node;
            names.itemNegative = alert;
            alert.SetActive(false);
            stage.nodeTextName_OutOrder = names;
        }
        if (withTime)
        {
            // Attached to the root rather than the stage, so the line is centred on the row at 300
            // - 150 = 150. Both timed stages put theirs in this same place, and both start hidden.
            stage.textOrderTime = Ui.CreateLabel(root, "TextOrderTime" + title, "", 34f, PopupArt.TextSoft, new Vector2(880f, 56f),
                position: new Vector2(0f, STRIP_Y - 150f));
            stage.textOrderTime.Node.SetActive(false);
        }
        return stage;
    }

    /// <summary>
    /// The section is 500 high at -150, so it reaches from -400 up to 100 and stays under the
    /// countdown line, whose lower edge is at 122.
    /// </summary>
    private static Status24hPending buildPending(Node root, ItemCashOut24h row)
    {
        var node = Ui.CreateNode(root, "Status24hPending", new Vector2(ROW_SIZE.X, 500f), position: new Vector2(0f, -150f));
        var view = node.AddComponent<Status24hPending>();
        view.textAmount = amount(node, new Vector2(0f, 175f));
        view.textAsk = ask(node, new Vector2(0f, 70f));
        view.numAdsSlider = adBar(node, new Vector2(0f, -30f), out view.textNumAds);
        Event24hArt.watchButton(node, "WATCH", new Vector2(460f, 120f), new Vector2(0f, -160f), row.onClickButtonWatchAdPending);
        // Hidden until the row's showSection picks it.
        node.SetActive(false);
        return view;
    }

    /// <summary>
    /// Sits lower than the pending section to leave room for the out-of-order note. The note's
    /// lower edge is at 300 - 200 - 52 - 62 = -14, and the amount's upper edge is at -220 + 145 +
    /// 55 = -20, so the two clear each other by 6 units.
    /// </summary>
    private static Status24hProcessing buildProcessing(Node root, ItemCashOut24h row)
    {
        var node = Ui.CreateNode(root, "Status24hProcessing", new Vector2(ROW_SIZE.X, 440f), position: new Vector2(0f, -220f));
        var view = node.AddComponent<Status24hProcessing>();
        view.textAmount = amount(node, new Vector2(0f, 145f));
        view.textAsk = ask(node, new Vector2(0f, 40f));
        view.numAdsSlider = adBar(node, new Vector2(0f, -60f), out view.textNumAds);
        Event24hArt.watchButton(node, "WATCH", new Vector2(460f, 120f), new Vector2(0f, -170f), row.onClickButtonWatchAdProcessing);
        node.SetActive(false);
        return view;
    }

    /// <summary>
    /// Takes no row argument, since this section has no button to connect; its amount is the one
    /// text that drawSuccessful fills.
    /// </summary>
    private static Status24hCongrats buildCongrats(Node root)
    {
        var node = Ui.CreateNode(root, "Status24hCongrats", new Vector2(ROW_SIZE.X, 500f), position: new Vector2(0f, -170f));
        var view = node.AddComponent<Status24hCongrats>();
        var badge = Ui.CreateImage(node, "Badge", new Vector2(150f, 150f), Event24hArt.StageDone, ShapeKind.Polygon,
            position: new Vector2(0f, 120f));
        badge.Points = 12;
        badge.InnerRatio = 0.86f;
        badge.RaycastTarget = false;
        Event24hArt.checkMark(badge.Node, 90f, Color.White);
        Ui.CreateLabel(node, "TextCongrats", "Congratulations!", 54f, Event24hArt.StageDone, new Vector2(800f, 70f),
            position: new Vector2(0f, 0f));
        view.textAmount = amount(node, new Vector2(0f, -90f));
        PopupArt.bodyText(node, "Your cash-out has been sent to your PayPal account.", new Vector2(800f, 90f),
            new Vector2(0f, -180f), 34f);
        node.SetActive(false);
        return view;
    }

    private static Label amount(Node parent, Vector2 position) =>
        Ui.CreateLabel(parent, "TextAmount", "", 88f, Event24hArt.CardBottom, new Vector2(700f, 110f), position: position);

    /// <summary>
    /// Wraps because the sentence the row writes here can be wider than the 840 units of the label.
    /// </summary>
    private static Label ask(Node parent, Vector2 position)
    {
        var label = Ui.CreateLabel(parent, "TextAsk", "", 36f, PopupArt.TextDark, new Vector2(840f, 100f), position: position);
        label.WordWrap = true;
        return label;
    }

    /// <summary>
    /// Builds a display-only bar with its count on top. The label is a child of the bar, so the two
    /// move together; the row writes text such as "12 / 80" into it and sets the fill to the
    /// matching fraction, 0.15.
    /// </summary>
    private static Slider adBar(Node parent, Vector2 position, out Label? textNumAds)
    {
        var bar = Ui.CreateSlider(parent, "NumAdsSlider", new Vector2(620f, 48f), Color.FromRgb(0xD9E2F0), PopupArt.OrangeBottom,
            position: position);
        bar.Interactable = false;
        bar.Node.GetComponent<Image>()!.RaycastTarget = false;
        textNumAds = Ui.CreateLabel(bar.Node, "TextNumAds", "", 32f, Color.White, new Vector2(600f, 48f));
        return bar;
    }
}
