/*
 * Builds the menu's node tree in code and wires it to the behaviour classes. The build method
 * creates the root with its fade group and PopupMenu, then each panel builder adds its component,
 * draws its widgets and binds clicks to that component or to the popup. The finished panels are
 * stored on the popup, which needs them to slide and reset. All three are created at the same
 * spot; PopupMenu moves the side panels off screen and hides them when it opens. MenuIcons
 * supplies the pictograms, passed in as drawing methods.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The menu template: three panels side by side in one fade group. The main panel has four big buttons
/// with icons, the high-score panel a ranked table with medals, the settings panel three switches and the
/// privacy-policy link.
/// </summary>
public static class PopupMenuTemplate
{
    /// <summary>
    /// The positions inside the panels are fixed numbers laid out for this size, measured from the
    /// centre with y upwards, so the bottom edge is at -590. Changing the size does not move the
    /// contents.
    /// </summary>
    public static readonly Vector2 PANEL_SIZE = new(920f, 1180f);
    public static readonly Vector2 MENU_BUTTON_SIZE = new(680f, 160f);
    /// <summary>
    /// Five rows fill the space: the last is centred at -250 and ends at -312, while the BACK
    /// button starts at -360. A sixth row at -395 would run into it.
    /// </summary>
    public const int HIGHSCORE_ROWS = 5;

    private static readonly Color RowLight = Color.FromRgb(0xF4F8FF);
    private static readonly Color RowDark = Color.FromRgb(0xE1EAF8);
    /// <summary>
    /// Tops and bottoms are paired by rank, best first, so both arrays need the same length and
    /// order.
    /// </summary>
    private static readonly Color[] MedalTops = { Color.FromRgb(0xFFE27A), Color.FromRgb(0xF1F5FA), Color.FromRgb(0xF6C08F) };
    private static readonly Color[] MedalBottoms = { Color.FromRgb(0xE0A100), Color.FromRgb(0xA7B3C3), Color.FromRgb(0xB86B33) };

    public static Node build(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(PopupMenu));
        // Added before PopupMenu so that the lookup in PopupMenu.Awake has a group to find; the
        // assignment below sets the same one directly.
        var group = root.AddComponent<FadeGroup>();
        var popup = root.AddComponent<PopupMenu>();
        popup.canvasGroup = group;
        popup.panelMenu = buildPanelMenu(root, popup);
        popup.panelHighscore = buildPanelHighscore(root);
        popup.panelSettings = buildPanelSettings(root);
        return root;
    }

    private static PanelMenu buildPanelMenu(Node root, PopupMenu popup)
    {
        var node = Ui.CreateNode(root, "PanelMenu", PANEL_SIZE);
        var panel = node.AddComponent<PanelMenu>();
        var face = PopupArt.panel(node, PANEL_SIZE);
        PopupArt.ribbonTitle(face, "MENU", 560f);
        sound(PopupArt.closeButton(face, popup.Close));

        // The order of these Add calls is the order in which the buttons pop in: PanelMenu delays
        // each by 0.1 s more, so END GAME starts 0.3 s after CONTINUE. The buttons are 160 high
        // and 200 apart, which leaves gaps of 40. The close button is not in the list and does not
        // take part.
        panel.animatedObjects.Add(menuButton(face, "ButtonContinue", "CONTINUE", 260f, PopupArt.GreenTop, PopupArt.GreenBottom,
            popup.Close, MenuIcons.play));
        panel.animatedObjects.Add(menuButton(face, "ButtonHighscore", "HIGH SCORES", 60f, PopupArt.BlueTop, PopupArt.BlueBottom,
            popup.onClickButtonHighscore, MenuIcons.trophy));
        panel.animatedObjects.Add(menuButton(face, "ButtonSettings", "SETTINGS", -140f, PopupArt.OrangeTop, PopupArt.OrangeBottom,
            popup.onClickButtonSetings, MenuIcons.gear));
        panel.animatedObjects.Add(menuButton(face, "ButtonEndGame", "END GAME", -340f, PopupArt.RedTop, PopupArt.RedBottom,
            popup.onClickButtonEndGame, MenuIcons.flag));
        return panel;
    }

    private static Node menuButton(Node face, string name, string text, float y, Color top, Color bottom, Action onClick,
        Action<Node, Vector2> icon)
    {
        var button = PopupArt.bigButton(face, name, text, MENU_BUTTON_SIZE, new Vector2(0f, y), top, bottom, onClick);
        // Relies on the child names "Face" and "Label" that PopupArt.bigButton gives its nodes; if
        // either is renamed there, this throws when the menu is built.
        var buttonFace = button.Node.FindChild("Face")!;
        buttonFace.FindChild("Label")!.LocalPosition = new Vector2(50f, 0f);
        // Puts the icon's centre 90 in from the left edge, at -680 / 2 + 90 = -250; the label was
        // moved 50 to the right to make room.
        icon(buttonFace, new Vector2(-MENU_BUTTON_SIZE.X / 2f + 90f, 0f));
        sound(button);
        // The whole button node is returned, not its face, because PanelMenu scales it and
        // everything on it has to grow together.
        return button.Node;
    }

    private static PanelHighscore buildPanelHighscore(Node root)
    {
        var node = Ui.CreateNode(root, "PanelHighscore", PANEL_SIZE);
        var panel = node.AddComponent<PanelHighscore>();
        var face = PopupArt.panel(node, PANEL_SIZE);
        PopupArt.ribbonTitle(face, "HIGH SCORES", 640f);
        sound(backArrowButton(face, panel.onClickButtonBack));

        for (int i = 0; i < HIGHSCORE_ROWS; i++)
        {
            // Rows are 124 high at a step of 145, so the centres are 330, 185, 40, -105 and -250
            // with gaps of 21.
            float y = 330f - i * 145f;
            var row = Ui.CreateImage(face, "Row" + (i + 1), new Vector2(760f, 124f), i % 2 == 0 ? RowLight : RowDark,
                ShapeKind.RoundedRect, 36f, position: new Vector2(0f, y));
            row.RaycastTarget = false;
            medal(row.Node, i, new Vector2(-300f, 0f));
            // Position in this list is the rank: PanelHighscore.OnEnable writes score i into label
            // i and fills as many labels as it finds. The "0" is only the text until then.
            panel.listTextScore.Add(Ui.CreateLabel(row.Node, "TextScore", "0", 68f, PopupArt.TextDark, new Vector2(520f, 110f),
                TextAlign.MiddleRight, position: new Vector2(90f, 0f)));
        }

        sound(PopupArt.bigButton(face, "ButtonBack", "BACK", new Vector2(520f, 140f), new Vector2(0f, -430f),
            PopupArt.BlueTop, PopupArt.BlueBottom, panel.onClickButtonBack));
        return panel;
    }

    /// <summary>Gold, silver and bronze discs for the first three ranks, blue ones after.</summary>
    private static void medal(Node row, int rank, Vector2 position)
    {
        // The rank counts from 0, so rank 2 is bronze and reads "3", while rank 3 falls past the
        // arrays, turns blue and reads "4" in white.
        var top = rank < MedalTops.Length ? MedalTops[rank] : PopupArt.BlueTop;
        var bottom = rank < MedalBottoms.Length ? MedalBottoms[rank] : PopupArt.BlueBottom;
        // The rim is 96 wide and the disc on it 82, which leaves a darker ring of 7 all round.
        var rim = Ui.CreateImage(row, "Medal", new Vector2(96f, 96f), PopupArt.darker(bottom, 0.8f), ShapeKind.Ellipse, position: position);
        rim.RaycastTarget = false;
        var disc = Ui.CreateImage(rim.Node, "Disc", new Vector2(82f, 82f), top, ShapeKind.Ellipse);
        disc.Gradient = true;
        disc.BottomColor = bottom;
        disc.RaycastTarget = false;
        Ui.CreateLabel(disc.Node, "TextRank", (rank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 48f,
            rank < MedalTops.Length ? PopupArt.TextDark : Color.White);
    }

    private static PanelSettings buildPanelSettings(Node root)
    {
        var node = Ui.CreateNode(root, "PanelSettings", PANEL_SIZE);
        var panel = node.AddComponent<PanelSettings>();
        var face = PopupArt.panel(node, PANEL_SIZE);
        PopupArt.ribbonTitle(face, "SETTINGS", 600f);
        sound(backArrowButton(face, panel.onClickButtonBack));

        // The returned switch must be stored on the panel, since its click handlers flip the look
        // through these fields. With a field left null the setting would still change but the
        // switch would not move.
        panel.nodeMusic = settingRow(face, "Music", "MUSIC", 300f, MenuIcons.note, panel.onClickButtonMusic);
        panel.nodeSound = settingRow(face, "Sound", "SOUND", 140f, MenuIcons.speaker, panel.onClickButtonSound);
        panel.nodeVibration = settingRow(face, "Vibration", "VIBRATION", -20f, MenuIcons.phone, panel.onClickButtonVibration);

        sound(PopupArt.bigButton(face, "ButtonPrivacy", "PRIVACY POLICY", new Vector2(600f, 130f), new Vector2(0f, -230f),
            PopupArt.GreyTop, PopupArt.GreyBottom, panel.onClickButtonPrivacy));
        sound(PopupArt.bigButton(face, "ButtonBack", "BACK", new Vector2(520f, 140f), new Vector2(0f, -430f),
            PopupArt.BlueTop, PopupArt.BlueBottom, panel.onClickButtonBack));
        return panel;
    }

    /// <summary>A row with an icon disc, a name and an on/off switch; returns the switch's two looks.</summary>
    private static ItemNode settingRow(Node face, string name, string text, float y, Action<Node, Vector2> icon, Action onClick)
    {
        var row = Ui.CreateImage(face, "Row" + name, new Vector2(760f, 136f), RowLight, ShapeKind.RoundedRect, 40f,
            position: new Vector2(0f, y));
        row.RaycastTarget = false;
        var disc = Ui.CreateImage(row.Node, "IconDisc", new Vector2(100f, 100f), PopupArt.BlueTop, ShapeKind.Ellipse,
            position: new Vector2(-310f, 0f));
        disc.Gradient = true;
        disc.BottomColor = PopupArt.BlueBottom;
        disc.RaycastTarget = false;
        // The icon is a child of the disc, so a zero offset centres it there.
        icon(disc.Node, Vector2.Zero);
        Ui.CreateLabel(row.Node, "Text" + name, text, 54f, PopupArt.TextDark, new Vector2(340f, 100f), TextAlign.MiddleLeft,
            position: new Vector2(-60f, 0f));
        return toggle(row.Node, "Button" + name, new Vector2(255f, 0f), onClick);
    }

    /// <summary>A switch: a green track with the knob on the right reads ON, a grey one with the knob on the left OFF.</summary>
    private static ItemNode toggle(Node parent, string name, Vector2 position, Action onClick)
    {
        var size = new Vector2(190f, 92f);
        var holder = Ui.CreateNode(parent, name, size, position: position);
        // Both looks ignore clicks, so this invisible image over the whole holder is what gives
        // the button its area. It stays the same whichever look is shown.
        var hit = holder.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = holder.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        holder.AddComponent<ButtonSoundAgent>();

        // Both looks are built in full at the same place, and ItemNode.setPositive chooses between
        // them. The click handler belongs to the holder, so it does not depend on the look.
        var on = switchLook(holder, "On", size, PopupArt.GreenTop, PopupArt.GreenBottom, "ON", knobRight: true);
        var off = switchLook(holder, "Off", size, PopupArt.GreyTop, PopupArt.GreyBottom, "OFF", knobRight: false);
        var item = holder.AddComponent<ItemNode>();
        item.itemPositive = on;
        item.itemNegative = off;
        return item;
    }

    private static Node switchLook(Node holder, string name, Vector2 size, Color top, Color bottom, string text, bool knobRight)
    {
        // A corner radius of half the height rounds the ends completely, giving a pill shape.
        var track = Ui.CreateImage(holder, name, size, top, ShapeKind.RoundedRect, size.Y / 2f);
        track.Gradient = true;
        track.BottomColor = bottom;
        track.RaycastTarget = false;
        // Centres the knob on the rounded end of the track: for 190 by 92 that is 95 - 46 = 49, to
        // the right for ON and to the left for OFF.
        float knobX = (size.X / 2f - size.Y / 2f) * (knobRight ? 1f : -1f);
        // The text moves the opposite way by 0.55 of the knob's offset, about 27, so it sits in
        // the part of the track the knob leaves free.
        Ui.CreateLabel(track.Node, "Text", text, 34f, Color.White, new Vector2(size.X - size.Y, size.Y),
            position: new Vector2(-knobX * 0.55f, 0f));
        // Created before the knob so that it lies beneath it; being 2 wider and 4 lower, it shows
        // as a thin edge at the bottom.
        var shadow = Ui.CreateImage(track.Node, "KnobShadow", new Vector2(size.Y - 14f, size.Y - 14f), PopupArt.Shadow,
            ShapeKind.Ellipse, position: new Vector2(knobX, -4f));
        shadow.RaycastTarget = false;
        var knob = Ui.CreateImage(track.Node, "Knob", new Vector2(size.Y - 16f, size.Y - 16f), Color.White, ShapeKind.Ellipse,
            position: new Vector2(knobX, 0f));
        knob.Gradient = true;
        knob.BottomColor = Color.FromRgb(0xDDE3EC);
        knob.RaycastTarget = false;
        return track.Node;
    }

    /// <summary>A round blue button in the top-left corner with a left-pointing arrow.</summary>
    private static Button backArrowButton(Node face, Action onClick)
    {
        const float d = 110f;
        // Anchored to the panel's top-left corner, not its centre: half the diameter plus 30 puts
        // the button's centre at (85, -85), so 30 stays free on both sides.
        var holder = Ui.CreateNode(face, "ButtonBackArrow", new Vector2(d, d), new Vector2(0f, 1f), new Vector2(30f + d / 2f, -30f - d / 2f));
        // The darker disc sits 7 lower than the face, and the strip left showing makes the button
        // look raised.
        var baseImage = Ui.CreateImage(holder, "Base", new Vector2(d, d), PopupArt.darker(PopupArt.BlueBottom, 0.7f), ShapeKind.Ellipse,
            position: new Vector2(0f, -7f));
        baseImage.RaycastTarget = true;
        var disc = Ui.CreateImage(holder, "Face", new Vector2(d, d), PopupArt.BlueTop, ShapeKind.Ellipse);
        disc.Gradient = true;
        disc.BottomColor = PopupArt.BlueBottom;
        var head = Ui.CreateImage(disc.Node, "ArrowHead", new Vector2(44f, 44f), Color.White, ShapeKind.Polygon,
            position: new Vector2(-14f, 0f));
        head.Points = 3;
        head.StartAngle = 180f;
        head.RaycastTarget = false;
        // The shaft runs from -8 to 32 and the head's box from -36 to 8, so they overlap and join
        // into one arrow.
        var shaft = Ui.CreateImage(disc.Node, "ArrowShaft", new Vector2(40f, 16f), Color.White, ShapeKind.RoundedRect, 8f,
            position: new Vector2(12f, 0f));
        shaft.RaycastTarget = false;
        var button = holder.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Adds the click sound. Call it once for each button built here; the switches do not pass
    /// through it because toggle adds the agent itself.
    /// </summary>
    private static void sound(Button button) => button.Node.AddComponent<ButtonSoundAgent>();
}

/// <summary>Small white pictograms drawn from shapes, centred on a point of their parent.</summary>
internal static class MenuIcons
{
    /// <summary>
    /// Keeps icons from taking clicks meant for the button or row beneath. It always draws in
    /// white, so coloured details such as the gear's hub are created directly.
    /// </summary>
    private static Image part(Node parent, string name, Vector2 size, Vector2 position, ShapeKind shape = ShapeKind.Rect, float corner = 0f)
    {
        var image = Ui.CreateImage(parent, name, size, Color.White, shape, corner, position: position);
        image.RaycastTarget = false;
        return image;
    }

    public static void play(Node parent, Vector2 at)
    {
        var tri = part(parent, "IconPlay", new Vector2(70f, 70f), at + new Vector2(6f, 0f), ShapeKind.Polygon);
        tri.Points = 3;
        // Angle 0 points the triangle to the right; the back arrow and the speaker use 180 for the
        // left.
        tri.StartAngle = 0f;
    }

    public static void trophy(Node parent, Vector2 at)
    {
        part(parent, "IconCup", new Vector2(62f, 50f), at + new Vector2(0f, 12f), ShapeKind.RoundedRect, 20f);
        part(parent, "IconStem", new Vector2(14f, 26f), at + new Vector2(0f, -22f));
        part(parent, "IconBase", new Vector2(50f, 12f), at + new Vector2(0f, -36f), ShapeKind.RoundedRect, 6f);
        // The ring is 84 wide against the cup's 62, so 11 sticks out on each side as handles; the
        // rest merges with the white cup.
        var handles = part(parent, "IconHandles", new Vector2(84f, 36f), at + new Vector2(0f, 18f), ShapeKind.Ring);
        handles.Thickness = 7f;
    }

    public static void gear(Node parent, Vector2 at)
    {
        var teeth = part(parent, "IconGear", new Vector2(74f, 74f), at, ShapeKind.Polygon);
        teeth.Points = 8;
        teeth.InnerRatio = 0.78f;
        // The hub imitates a hole by using the lower colour of the orange SETTINGS button, so on a
        // different background it would show as an orange dot.
        var hub = Ui.CreateImage(parent, "IconHub", new Vector2(26f, 26f), PopupArt.OrangeBottom, ShapeKind.Ellipse, position: at);
        hub.RaycastTarget = false;
    }

    public static void flag(Node parent, Vector2 at)
    {
        part(parent, "IconPole", new Vector2(9f, 76f), at + new Vector2(-22f, 0f), ShapeKind.RoundedRect, 4f);
        // The cloth begins at -17, right beside the pole's edge at -17.5, and hangs in the upper
        // half.
        part(parent, "IconCloth", new Vector2(46f, 34f), at + new Vector2(6f, 18f), ShapeKind.RoundedRect, 6f);
    }

    public static void note(Node parent, Vector2 at)
    {
        part(parent, "IconNoteHead", new Vector2(30f, 24f), at + new Vector2(-8f, -16f), ShapeKind.Ellipse);
        part(parent, "IconNoteStem", new Vector2(7f, 48f), at + new Vector2(5f, 6f));
        part(parent, "IconNoteFlag", new Vector2(20f, 9f), at + new Vector2(13f, 26f), ShapeKind.RoundedRect, 4f);
    }

    public static void speaker(Node parent, Vector2 at)
    {
        part(parent, "IconBox", new Vector2(18f, 24f), at + new Vector2(-16f, 0f));
        // The triangle points left into the box, so its wide side faces the two sound bars.
        var cone = part(parent, "IconCone", new Vector2(40f, 40f), at + new Vector2(-4f, 0f), ShapeKind.Polygon);
        cone.Points = 3;
        cone.StartAngle = 180f;
        part(parent, "IconWaveNear", new Vector2(6f, 20f), at + new Vector2(16f, 0f), ShapeKind.RoundedRect, 3f);
        part(parent, "IconWaveFar", new Vector2(6f, 34f), at + new Vector2(28f, 0f), ShapeKind.RoundedRect, 3f);
    }

    public static void phone(Node parent, Vector2 at)
    {
        var body = part(parent, "IconPhone", new Vector2(32f, 54f), at, ShapeKind.RoundedRect, 7f);
        // The screen is a child of the body, so it is centred without adding the offset; its blue
        // matches the lower colour of the row's icon disc and looks cut out.
        var screen = Ui.CreateImage(body.Node, "IconScreen", new Vector2(22f, 36f), PopupArt.BlueBottom, ShapeKind.RoundedRect, 3f);
        screen.RaycastTarget = false;
        part(parent, "IconBuzzLeft", new Vector2(6f, 30f), at + new Vector2(-28f, 0f), ShapeKind.RoundedRect, 3f);
        part(parent, "IconBuzzRight", new Vector2(6f, 30f), at + new Vector2(28f, 0f), ShapeKind.RoundedRect, 3f);
    }
}
