/*
 * Turns plain code into the playable game screen: register hands build to the runtime, and build
 * assembles the node tree, wires the components to one another and then switches the parts on. The
 * buildX helpers each create one branch and pass back the nodes or components that later steps
 * need, so their order in build matters. HUD, board and controller stay inactive until every
 * reference is set. Just before that, the callbacks in the static contributors list receive a
 * GameSceneContext and add their own pieces, so they must be in the list before the scene is
 * built. Effects and cells are not placed here but registered as templates under path names.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.UI;

/// <summary>What a part of the game may add to the game scene while it is being built.</summary>
public sealed class GameSceneContext
{
    public Scene scene;
    public Canvas canvas;
    /// <summary>
    /// Still inactive when contributors run, so a component added below it wakes together with the
    /// rest of the HUD.
    /// </summary>
    public Node hud;
    /// <summary>
    /// A child of hud, 1080 x 420, hung from the top edge of the window; positions inside it are
    /// measured from its centre.
    /// </summary>
    public Node hudTop;
    public Node hudBottom;
    public GameController controller;
    public IngameUI ingameUI;
}

/// <summary>
/// Builds the game scene "Game" in code: background, HUD, the board with its cells and the effects canvas,
/// laid out in the 1080 x 1920 design and fitted to narrower windows.
/// </summary>
public static class GameScene
{
    public const string SCENE_NAME = "Game";
    /// <summary>
    /// Side of the square frame in design units. The other board sizes derive from it: the well and
    /// the mask are 24 smaller (991), the cached picture is 60 larger (1075).
    /// </summary>
    public const float BOARD_FRAME = 1015f;
    public const float HUD_TOP_Y = 960f;

    /// <summary>Features that add their own pieces (buttons, strips, balance displays) to the scene.</summary>
    public static readonly List<Action<GameSceneContext>> contributors = new();

    /// <summary>
    /// Nothing is built here; the runtime gets build as the recipe for this scene name.
    /// </summary>
    public static void register(Runtime runtime) => runtime.RegisterScene(SCENE_NAME, build);

    /// <summary>
    /// Can run again at each scene build, because add skips a path that is already registered. Each
    /// suit gets an explosion and a blast of its own, coloured by its palette.
    /// </summary>
    public static void registerTemplates()
    {
        add(GameController.CELL_TEMPLATE, parent => parent.CreateChild("Cell").also(n => n.AddComponent<Cell>()));
        add(GameController.CELL_PP_TEMPLATE, parent => parent.CreateChild("CellPP").also(n => n.AddComponent<CellPP>()));
        add(GameController.FLOATING_SCORE_TEMPLATE, buildFloatingScore);
        add(GameController.RAINBOW_BLAST_TEMPLATE, EffectArt.buildRainbowBlast);
        add(GameController.HAMMER_BLAST_TEMPLATE, EffectArt.buildHammerBlast);
        add(CellPP.EXPLOSION_TEMPLATE, EffectArt.buildCashExplosion);
        FlyingGiftArt.register();
        var pictures = SuitPictures.all;
        for (int i = 0; i < pictures.Count; i++)
        {
            // The builders run later, so they capture this per-pass local. Capturing i instead
            // would share one variable among them, and it equals pictures.Count once the loop
            // ends.
            var palette = pictures[i].palette;
            var suit = suitData(pictures[i]);
            add(suit.explosionTemplate, parent => EffectArt.buildExplosion(parent, palette));
            add(suit.magicBlastTemplate, parent => EffectArt.buildMagicBlast(parent, palette));
        }
    }

    /// <summary>
    /// The first builder registered for a path wins, so one registered before the scene is built
    /// stays in place.
    /// </summary>
    private static void add(string path, Func<Node, Node> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    /// <summary>
    /// Lets a template lambda create a node, add a component and still return the node, which
    /// Func&lt;Node, Node&gt; requires, in one expression.
    /// </summary>
    private static Node also(this Node node, Action<Node> act)
    {
        act(node);
        return node;
    }

    /// <summary>
    /// The template paths come from the picture's name alone, so the data given to the controller
    /// names the same templates that registerTemplates filled. Two pictures with one name would
    /// share paths, and the second palette would be skipped by add.
    /// </summary>
    private static SuitData suitData(SuitPicture picture) =>
        new(picture, "Fx/MagicBlast" + picture.name, "Fx/Explosion" + picture.name);

    /// <summary>
    /// Order to keep: templates, tree, wiring, contributors, sibling order, activation. An
    /// exception on the way leaves HUD, board and controller inactive, since they are switched on
    /// in the last three lines.
    /// </summary>
    public static void build(Scene scene)
    {
        registerTemplates();
        var canvas = Ui.CreateCanvas(scene, "CanvasGame");
        var root = canvas.Node;
        buildBackground(root);

        // The HUD and the board are made inactive and wired before they wake up.
        var hud = Ui.CreateStretched(root, "HUD");
        hud.SetActive(false);
        // Anchored to the top edge and moved down by half its height (420 / 2 = 210), so the
        // strip's top meets the window's top. Bottom mirrors this with 360 / 2 = 180.
        var hudTop = Ui.CreateNode(hud, "Top", new Vector2(1080f, 420f), new Vector2(0.5f, 1f), new Vector2(0f, -210f));
        hudTop.AddComponent<FitToWidth>().designWidth = 1080f;
        var hudBottom = Ui.CreateNode(hud, "Bottom", new Vector2(1080f, 360f), new Vector2(0.5f, 0f), new Vector2(0f, 180f));
        hudBottom.AddComponent<FitToWidth>().designWidth = 1080f;

        // board is the outer, still inactive fitting node; boardRoot inside it is what the dim,
        // the confirm bars and the controller work with.
        var board = buildBoard(root, out var cellContainer, out var floatingContainer, out var boardRoot);
        var ui = buildHud(hud, hudTop, out var lifeController);
        ui.blastDim = buildBlastDim(boardRoot);
        buildHudButtons(ui, hud, hudTop, hudBottom, boardRoot);
        var effects = Ui.CreateCanvas(scene, "CanvasLocal", 5);
        effects.Node.AddComponent<CanvasLocal>().canvas = effects;

        var controllerNode = root.CreateChild("GameController");
        // Switched off before the component is added, so GameController cannot wake while the
        // fields below are still unset.
        controllerNode.SetActive(false);
        var controller = controllerNode.AddComponent<GameController>();
        controller.lifeController = lifeController;
        controller.cellContainer = cellContainer;
        controller.boardRoot = boardRoot;
        controller.floatingScoreContainer = floatingContainer;
        // Read after buildHudButtons, whose last step calls ui.addCalendarButton; moving this line
        // above that call would read the field too early.
        controller.buttonDailyReward = ui.buttonCalendar;
        // The milestone strip rises from below the screen to just above the boosters.
        var strip = NumberRewardArt.build(hudBottom);
        strip.Node.LocalPosition = new Vector2(0f, 60f);
        controller.numberRewardUIDirector = strip.Node;
        var pictures = SuitPictures.all;
        // Keeps the order of SuitPictures.all, so an index into listSuitData is also an index into
        // that list.
        for (int i = 0; i < pictures.Count; i++) controller.listSuitData.Add(suitData(pictures[i]));

        var context = new GameSceneContext
        {
            scene = scene, canvas = canvas, hud = hud, hudTop = hudTop, hudBottom = hudBottom,
            controller = controller, ingameUI = ui,
        };
        // Callbacks run in the order they were added, with the wiring above complete. Count is
        // read on each pass, so a callback that appends another gets it run in this same build.
        for (int i = 0; i < contributors.Count; i++) contributors[i](context);

        // Comments show over the board; the dim over the board's cells and scores, under the effects canvas.
        ui.commentNumberUp.Node.Parent!.SetParent(root);
        // Has to come after the contributors, or a piece they put under boardRoot would lie over
        // the dim.
        ui.blastDim.Node.SetAsLastSibling();
        // A new player's first game opens with a tour of the board, over everything on this canvas.
        root.AddComponent<TutorialBoardIntro>().overlayParent = root;
        // The controller goes last, so that HUD and board are already active when it wakes.
        hud.SetActive(true);
        board.SetActive(true);
        controllerNode.SetActive(true);
    }

    private static void buildBackground(Node canvasRoot)
    {
        // Nothing here moves: the backdrop is drawn once into a picture. Gradients and soft glows lose nothing
        // at half the window's pixels (a quarter of the memory); the stars have edges and are drawn over it.
        var root = Ui.CreateStretched(canvasRoot, "Backdrop");
        root.AddComponent<CachedPicture>().Supersampling = 0.5f;
        var background = Ui.CreateStretched(root, "Background").AddComponent<Image>();
        background.Color = Palette.backgroundTop;
        background.Gradient = true;
        background.BottomColor = Palette.backgroundBottom;
        background.RaycastTarget = false;
        // Soft glows that make the backdrop read as depth rather than a flat fill.
        glow(root, new Vector2(-360f, 640f), 620f, new Color(0.55f, 0.35f, 1f, 0.10f));
        glow(root, new Vector2(420f, -520f), 760f, new Color(0.25f, 0.7f, 1f, 0.08f));
        glow(root, new Vector2(0f, 15f), 1250f, new Color(0.6f, 0.45f, 1f, 0.07f));
        var stars = Ui.CreateStretched(canvasRoot, "Stars");
        for (int i = 0; i < 18; i++)
        {
            // A fixed scatter that looks random but is the same in each build: i = 0 gives (-500,
            // -900), i = 1 gives (-103, -269), i = 2 gives (294, 362). The remainders keep x
            // within -500..499 and y within -900..899, inside the 1080 x 1920 design.
            float x = ((i * 397) % 1000) - 500f, y = ((i * 631) % 1800) - 900f;
            // Sizes cycle through 10, 16 and 22 and alphas through 0.18, 0.23, 0.28 and 0.33. The
            // cycles of three and four differ, so a size and alpha pair repeats only after twelve
            // stars.
            var star = Ui.CreateImage(stars, "Twinkle", new Vector2(10f + i % 3 * 6f, 10f + i % 3 * 6f),
                new Color(1f, 1f, 1f, 0.18f + i % 4 * 0.05f), ShapeKind.Polygon, position: new Vector2(x, y));
            star.Points = 4;
            star.InnerRatio = 0.4f;
            star.RaycastTarget = false;
        }
    }

    private static void glow(Node parent, Vector2 position, float size, Color color)
    {
        var image = Ui.CreateImage(parent, "Glow", new Vector2(size, size), color, ShapeKind.Ellipse, position: position);
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the outer node, inactive, for build to switch on. FitToWidth sits on that node, so
    /// boardRoot does not carry the fitting itself. Children of boardRoot are made from back to
    /// front: frame picture, masked cells, floating scores.
    /// </summary>
    private static Node buildBoard(Node root, out Node cellContainer, out Node floatingContainer, out Node boardRoot)
    {
        var fit = Ui.CreateNode(root, "BoardFit", new Vector2(BOARD_FRAME + 40f, BOARD_FRAME + 40f),
            position: new Vector2(0f, GameController.BOARD_LOCAL_POSY));
        fit.SetActive(false);
        // Fits the board as if it were 1065 wide, which leaves 25 units of margin on each side of
        // the frame.
        fit.AddComponent<FitToWidth>().designWidth = BOARD_FRAME + 50f;
        boardRoot = Ui.CreateNode(fit, "BoardRoot", new Vector2(BOARD_FRAME, BOARD_FRAME));
        // The frame, the well and the slots never change: one picture, with room for the shadow below.
        var frameArt = Ui.CreateNode(boardRoot, "FrameArt", new Vector2(BOARD_FRAME + 60f, BOARD_FRAME + 60f));
        frameArt.AddComponent<CachedPicture>();

        // The shadow reaches 1025 / 2 + 18 = 530.5 below the centre and the cached picture 1075 /
        // 2 = 537.5, so it just fits. A larger offset or shadow needs a larger FrameArt, or its
        // lower edge is cut off.
        var shadow = Ui.CreateImage(frameArt, "FrameShadow", new Vector2(BOARD_FRAME + 10f, BOARD_FRAME + 10f),
            new Color(0f, 0f, 0.05f, 0.5f), ShapeKind.RoundedRect, 64f, position: new Vector2(0f, -18f));
        shadow.RaycastTarget = false;
        var frame = Ui.CreateImage(frameArt, "Frame", new Vector2(BOARD_FRAME, BOARD_FRAME), Palette.boardFrameRim,
            ShapeKind.RoundedRect, 60f);
        frame.Gradient = true;
        frame.BottomColor = Palette.boardFrame;
        frame.RaycastTarget = false;
        // Leaves a rim 12 wide on each side. The corner radius shrinks by the same 12, from 60 to
        // 48, so the rim keeps its width around the corners.
        var well = Ui.CreateImage(frameArt, "Well", new Vector2(BOARD_FRAME - 24f, BOARD_FRAME - 24f), Palette.boardWell,
            ShapeKind.RoundedRect, 48f);
        well.Gradient = true;
        well.BottomColor = Color.Lerp(Palette.boardWell, Color.Black, 0.3f);
        well.RaycastTarget = false;

        // Centre of the first column. Column 2 lands on 0, so the grid is centred when a side has
        // five cells; another board size needs another factor here.
        float origin = -2f * Cell.CELL_SIZE;
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
        {
            // Columns run right and rows run down: row 0 lies two cells above the centre, row 2 on
            // it.
            var slot = Ui.CreateImage(frameArt, "Slot", new Vector2(TileArt.TILE_SIZE, TileArt.TILE_SIZE), Palette.slot,
                ShapeKind.RoundedRect, 40f, position: new Vector2(origin + col * Cell.CELL_SIZE, -origin - row * Cell.CELL_SIZE));
            slot.RaycastTarget = false;
        }

        var mask = Ui.CreateNode(boardRoot, "Mask", new Vector2(BOARD_FRAME - 24f, BOARD_FRAME - 24f));
        // Cuts the cells off at the well's size, so one that moves past the edge does not cover
        // the rim.
        mask.AddComponent<Mask>();
        // A point of zero size on the centre of the top left slot: a child at (col * CELL_SIZE,
        // -row * CELL_SIZE) lies exactly on its slot.
        cellContainer = Ui.CreateNode(mask, "CellContainer", Vector2.Zero, position: new Vector2(origin, -origin));
        // Beside the mask and after it, so scores draw over the cells and may float past the
        // well's edge.
        floatingContainer = Ui.CreateNode(boardRoot, "FloatingScores", new Vector2(BOARD_FRAME, BOARD_FRAME));
        return fit;
    }

    /// <summary>
    /// The dim darkens the board, in the frame's own shape: over the whole window, each step of its fade
    /// would draw every pixel again.
    /// </summary>
    private static Image buildBlastDim(Node boardRoot)
    {
        var dim = Ui.CreateImage(boardRoot, "BlastDim", new Vector2(BOARD_FRAME, BOARD_FRAME), Palette.dim.WithAlpha(0f),
            ShapeKind.RoundedRect, 60f);
        // Touches go through to the board even while the dim is showing.
        dim.RaycastTarget = false;
        dim.Node.SetActive(false);
        return dim;
    }

    /// <summary>
    /// Expects hud to be inactive: IngameUI is added first and its fields are filled afterwards,
    /// some of them only later by build and buildHudButtons.
    /// </summary>
    private static IngameUI buildHud(Node hud, Node top, out LifeController lifeController)
    {
        var ui = hud.AddComponent<IngameUI>();

        var scorePlate = Ui.CreateImage(top, "ScorePlate", new Vector2(560f, 170f), new Color(0.08f, 0.05f, 0.2f, 0.55f),
            ShapeKind.RoundedRect, 85f, position: new Vector2(0f, 40f));
        scorePlate.RaycastTarget = false;
        ui.textBestScore = Ui.CreateLabel(top, "textBestScore", "Best: 0", 44f, Palette.textGold, new Vector2(700f, 60f),
            position: new Vector2(0f, 160f));
        // Made before textScore so that it lies behind it, 6 units lower. It starts empty because
        // MirrorText, attached once textScore exists, takes that label as its source.
        var scoreShadow = Ui.CreateLabel(scorePlate.Node, "ScoreShadow", "", 110f, new Color(0f, 0f, 0f, 0.45f),
            new Vector2(560f, 150f), position: new Vector2(0f, -6f));
        ui.textScore = Ui.CreateLabel(scorePlate.Node, "textScore", "0", 110f, Palette.textLight, new Vector2(560f, 150f));
        scoreShadow.Node.AddComponent<MirrorText>().source = ui.textScore;

        ui.scoreMultiplierUI = buildMultiplierBadge(top);

        var lives = Ui.CreateNode(top, "Lives", new Vector2(600f, 90f), position: new Vector2(0f, -120f));
        // Off until the loop has filled lifeUIItems, so LifeController does not wake with hearts
        // missing.
        lives.SetActive(false);
        lifeController = lives.AddComponent<LifeController>();
        // Hearts are 104 apart and centred for five lives: x runs from -208 to 208. Another
        // FULL_LIFE would need another offset than 2.
        for (int i = 0; i < LifeController.FULL_LIFE; i++)
            lifeController.lifeUIItems.Add(buildLifeMarker(lives, new Vector2((i - 2) * 104f, 0f)));
        lives.SetActive(true);

        // Sits under hud only during the build; build later moves this node to the canvas root, so
        // the comments draw over the board. The three share one spot.
        var comments = Ui.CreateNode(hud, "Comments", new Vector2(900f, 200f), position: new Vector2(0f, 330f));
        comments.AddComponent<FitToWidth>().designWidth = 1080f;
        ui.commentMultiMerge = buildCounterComment(comments, "MERGE", Color.FromRgb(0xFF9F1C), Color.FromRgb(0xFF4D8D));
        ui.commentComboChain = buildCounterComment(comments, "COMBO", Color.FromRgb(0x3DB8FF), Color.FromRgb(0x6A6BFF));
        ui.commentNumberUp = buildComment(comments, "NEW NUMBER!", Color.FromRgb(0x5CE65C), Color.FromRgb(0x1E9E6A));

        return ui;
    }

    private static ScoreMultiplierUI buildMultiplierBadge(Node top)
    {
        var node = Ui.CreateNode(top, "ScoreMultiplier", new Vector2(150f, 150f), position: new Vector2(370f, 20f));
        node.SetActive(false);
        var badge = node.AddComponent<ScoreMultiplierUI>();
        badge.canvasGroup = node.AddComponent<FadeGroup>();
        var burst = Ui.CreateImage(node, "Burst", new Vector2(150f, 150f), Color.FromRgb(0xFFB020), ShapeKind.Polygon);
        burst.Points = 12;
        burst.InnerRatio = 0.78f;
        burst.Gradient = true;
        burst.BottomColor = Color.FromRgb(0xFF5E3A);
        burst.RaycastTarget = false;
        var ring = Ui.CreateImage(node, "Ring", new Vector2(112f, 112f), new Color(1f, 1f, 1f, 0.7f), ShapeKind.Ring);
        ring.Thickness = 5f;
        ring.RaycastTarget = false;
        badge.textMultiplier = Ui.CreateLabel(node, "textMultiplier", "x1", 56f, Palette.textLight, new Vector2(150f, 80f));
        // Active but unseen at first, with both alpha and scale at zero; showing the badge takes a
        // change to both.
        badge.canvasGroup.Alpha = 0f;
        node.LocalScale = Vector2.Zero;
        node.SetActive(true);
        return badge;
    }

    /// <summary>
    /// The HUD's buttons: the menu (top left), the diamond counter that opens the store (top right), the three
    /// booster buttons under the board and, over them, the booster confirm bars with touch planes around the board.
    /// </summary>
    private static void buildHudButtons(IngameUI ui, Node hud, Node top, Node bottom, Node board)
    {
        buildMenuButton(top, new Vector2(-440f, 132f)).OnClick.AddListener(ui.onClickButtonMenu);

        var diamonds = UIDiamondDirector.create(top, new Vector2(345f, 140f), width: 310f);
        // Relies on UIDiamondDirector.create putting a node with an Image first; without one this
        // throws and the build stops. The image must take touches for the Button added to the
        // counter below.
        diamonds.Node.GetChild(0)!.GetComponent<Image>()!.RaycastTarget = true;
        var plus = Ui.CreateImage(diamonds.Node, "Plus", new Vector2(58f, 58f), PopupArt.GreenTop, ShapeKind.Ellipse,
            0f, new Vector2(1f, 0.5f), new Vector2(-34f, 0f));
        plus.Gradient = true;
        plus.BottomColor = PopupArt.GreenBottom;
        Ui.CreateLabel(plus.Node, "Label", "+", 52f, Color.White).Node.LocalPosition = new Vector2(0f, 3f);
        diamonds.textValueUI!.Node.LocalPosition = new Vector2(6f, 0f);
        diamonds.Node.AddComponent<Button>().OnClick.AddListener(ui.onClickIconDiamond);
        ui.button24hEvent = IngameUI.buildButton24hEvent(bottom, ui);

        // Left to right on the screen, at x = -290, 0 and 290. listBoosterConfirmUI is filled in
        // the same order.
        var types = new[] { BoosterType.NumberUp, BoosterType.Rearrange, BoosterType.Hammer };
        for (int i = 0; i < types.Length; i++)
            ButtonBooster.create(bottom, types[i], new Vector2((i - 1) * 290f, 130f), 190f);
        // Parented to hud after Top and Bottom, so the confirm bars draw over the booster buttons.
        for (int i = 0; i < types.Length; i++)
            ui.listBoosterConfirmUI.Add(BoosterConfirmUI.create(hud, types[i], board));
        ui.addCalendarButton(bottom, IngameUI.BUTTON_CALENDAR_POSITION);
    }

    /// <summary>A rounded square with three bars.</summary>
    private static Button buildMenuButton(Node parent, Vector2 position)
    {
        const float size = 120f;
        var holder = Ui.CreateNode(parent, "ButtonMenu", new Vector2(size, size), position: position);
        // The same square 6 units lower, showing as a dark lip under the face. It takes touches on
        // behalf of the Button on the holder.
        var rim = Ui.CreateImage(holder, "Base", new Vector2(size, size), new Color(0.03f, 0.02f, 0.1f, 0.6f),
            ShapeKind.RoundedRect, 34f, position: new Vector2(0f, -6f));
        rim.RaycastTarget = true;
        var face = Ui.CreateImage(holder, "Face", new Vector2(size, size), Color.FromRgb(0x6A5CFF), ShapeKind.RoundedRect, 34f);
        face.Gradient = true;
        face.BottomColor = Color.FromRgb(0x3B2FB8);
        for (int i = -1; i <= 1; i++)
        {
            var bar = Ui.CreateImage(face.Node, "Bar", new Vector2(62f, 12f), Color.White, ShapeKind.RoundedRect, 6f,
                position: new Vector2(0f, i * 22f));
            bar.RaycastTarget = false;
        }
        return holder.AddComponent<Button>();
    }

    /// <summary>
    /// Two hearts on top of each other: the unlit slot stays, and the lit one hangs under the
    /// FadeGroup in item.normal. Fading that group out uncovers the slot, and the 0.92 scale leaves
    /// a thin edge of it visible around a lit heart.
    /// </summary>
    private static ItemLifeUI buildLifeMarker(Node parent, Vector2 position)
    {
        var node = Ui.CreateNode(parent, "ItemLife", new Vector2(90f, 90f), position: position);
        var item = node.AddComponent<ItemLifeUI>();
        heart(node, "Slot", Palette.lifeOff, Palette.lifeOff, 1f);
        var lit = Ui.CreateNode(node, "normal", new Vector2(90f, 90f));
        item.normal = lit.AddComponent<FadeGroup>();
        heart(lit, "Heart", Palette.lifeOn, Color.FromRgb(0xC81E3A), 0.92f);
        var gloss = Ui.CreateImage(lit, "Gloss", new Vector2(22f, 16f), new Color(1f, 1f, 1f, 0.7f), ShapeKind.Ellipse,
            position: new Vector2(-18f, 18f));
        gloss.RaycastTarget = false;
        return item;
    }

    /// <summary>
    /// A square turned by 45 degrees forms the point and two circles form the lobes. The half
    /// diagonal of 50 is about 35, so the tip reaches about -43, and the lobes reach x = -44 and
    /// 44: all inside the 90 x 90 node.
    /// </summary>
    private static void heart(Node parent, string name, Color top, Color bottom, float scale)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(90f, 90f));
        node.LocalScale = new Vector2(scale, scale);
        var square = Ui.CreateImage(node, "Point", new Vector2(50f, 50f), bottom, ShapeKind.RoundedRect, 6f,
            position: new Vector2(0f, -8f));
        square.Node.LocalRotation = 45f;
        square.RaycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var lobe = Ui.CreateImage(node, "Lobe", new Vector2(52f, 52f), top, ShapeKind.Ellipse,
                position: new Vector2(side * 18f, 12f));
            lobe.Gradient = true;
            // Each lobe's gradient ends in the square's colour, so the three shapes blend into
            // one.
            lobe.BottomColor = bottom;
            lobe.RaycastTarget = false;
        }
    }

    private static CommentUI buildComment(Node parent, string text, Color top, Color bottom) =>
        buildCommentBase<CommentUI>(parent, text, top, bottom, out _);

    private static CommentUICounter buildCounterComment(Node parent, string text, Color top, Color bottom)
    {
        var comment = buildCommentBase<CommentUICounter>(parent, text, top, bottom, out var banner);
        // Makes room for the badge: the banner now spans -350 to 210 and the badge 195 to 345.
        // They overlap by 15 and the pair stays nearly centred.
        banner.Node.LocalPosition = new Vector2(-70f, 0f);
        var badge = Ui.CreateImage(comment.Node, "CountBadge", new Vector2(150f, 150f), Color.White, ShapeKind.Polygon,
            position: new Vector2(270f, 0f));
        badge.Points = 10;
        badge.InnerRatio = 0.8f;
        badge.RaycastTarget = false;
        comment.textCount = Ui.CreateLabel(badge.Node, "textCount", "", 72f, bottom, new Vector2(150f, 100f));
        return comment;
    }

    /// <summary>
    /// Shared body of the comments. It hands the banner back so that a variant can move it; the rim
    /// and both labels are its children and move along.
    /// </summary>
    private static T buildCommentBase<T>(Node parent, string text, Color top, Color bottom, out Image banner)
        where T : CommentUI, new()
    {
        var node = Ui.CreateNode(parent, "Comment" + text, new Vector2(900f, 200f));
        var comment = node.AddComponent<T>();
        comment.canvasGroup = node.AddComponent<FadeGroup>();
        banner = Ui.CreateImage(node, "Banner", new Vector2(560f, 130f), top, ShapeKind.RoundedRect, 65f);
        banner.Gradient = true;
        banner.BottomColor = bottom;
        banner.RaycastTarget = false;
        var rim = Ui.CreateImage(banner.Node, "Rim", new Vector2(540f, 110f), new Color(1f, 1f, 1f, 0.5f), ShapeKind.Ring);
        rim.Thickness = 4f;
        rim.RaycastTarget = false;
        Ui.CreateLabel(banner.Node, "Shadow", text, 68f, new Color(0f, 0f, 0f, 0.35f), new Vector2(540f, 110f),
            position: new Vector2(0f, -5f));
        Ui.CreateLabel(banner.Node, "Text", text, 68f, Palette.textLight, new Vector2(540f, 110f));
        // Needs canvasGroup set above. For a counter it runs before buildCounterComment assigns
        // textCount, so resetFx must not depend on that field.
        comment.resetFx();
        return comment;
    }

    private static Node buildFloatingScore(Node parent)
    {
        var node = Ui.CreateNode(parent, "FloatingScore", new Vector2(120f, 100f));
        var label = node.AddComponent<FloatingScore>();
        Ui.CreateLabel(node, "Shadow", "$", 80f, new Color(0.02f, 0.25f, 0.08f, 0.8f), new Vector2(120f, 100f),
            position: new Vector2(0f, -5f)).Node.AddComponent<FollowAlpha>();
        label.textScore = Ui.CreateLabel(node, "textScore", "$", 80f, Color.FromRgb(0x7CFF6B), new Vector2(120f, 100f));
        // The shadow is made first to lie behind the text, but its source exists only now, so its
        // FollowAlpha is looked up again and linked here. The shadow then fades along with the
        // score.
        node.GetComponentInChildren<FollowAlpha>(true)!.source = label.textScore;
        return node;
    }
}
