using System.Globalization;
using System.Numerics;
using System.Text;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The opt-in machine-readable account of a run, one line per thing that happened, for window tests and
/// tools that drive the real program:
/// <code>
/// scene: Game                      a scene was loaded
/// grid: X Y STEP                   where the board's cells sit: cell (row, col) at (X + col*STEP, Y - row*STEP)
/// board: 1 2 3 4 1 / 2 3 ... / ... the numbers, top row first ("$" a cash cell, "." an empty slot)
/// score: N                         the board's score changed
/// state: move                      a move started: the board takes no taps until the next idle
/// state: idle                      a move ended and the board takes taps again (after its board line)
/// merge: N                         N groups started merging
/// lives: N                         the lives changed
/// diamonds: N                      the diamond balance changed
/// popup: NAME opened|closed        a popup (or a watched panel) finished opening, or went away
/// button: NAME/BUTTON at X Y       a button of an open popup (or of the HUD) can be pressed at that point (once it has stopped moving)
/// tutorial: NAME page N/M | ended  page N of M of a tutorial is fully shown, or the tutorial is gone
/// ad: shown|finished               a full-screen ad began, or its result came back
/// pointer: down at X Y | up        the pointer was pressed there, or released
/// balance: PayPal 1.23 Amazon 0.45 a balance display was first drawn, or settled after a count-up
/// card: EVENT MODE AMOUNT          a reward card opened for that moment, collect mode and dollars
/// reward: NAME claimable           the calendar button looked: that daily reward can be claimed now
/// reward: NAME waiting SECONDS     ... or becomes claimable in that many seconds of play
/// </code>
/// Positions are canvas design units (y-up, origin at the window centre). It only looks: once a frame it
/// compares what it sees with what it last reported, and changes nothing. It is not made unless asked for.
/// </summary>
public sealed class GameReporter : Component, EventListener<AdActionEvent>
{
    private const float SETTLED_EPSILON = 0.001f;

    /// <summary>
    /// Where a button was last frame (centre and scale) and for how many frames it has stayed there, to tell
    /// a button at rest from one that is still sliding or growing in.
    /// </summary>
    private struct ButtonWatch
    {
        public Vector3 seen;
        public int stillFrames;
        public bool shown;

        public static readonly ButtonWatch Unseen = new() { seen = new Vector3(float.NaN) };
    }

    /// <summary>Frames a button must keep its place before it is reported (a tween may start a frame late).</summary>
    private const int REST_FRAMES = 2;

    private sealed class Panel
    {
        public Node node = null!;
        public FadeGroup? fade;
        public readonly List<Button> buttons = new();
        public readonly List<ButtonWatch> buttonWatches = new();
        public bool open, settled;

        /// <summary>Buttons only: a screen's fixed layer (the HUD), not a popup, so no opened or closed lines.</summary>
        public bool buttonsOnly;
    }

    private TextWriter _output = TextWriter.Null;
    private readonly StringBuilder _line = new();
    private readonly List<Panel> _panels = new();
    private Action<Scene>? _onSceneLoaded;

    private readonly List<TutorialDirector> _tutorials = new();
    private readonly List<int> _tutorialPages = new();

    private GameController? _controller;
    private bool _wasIdle, _gridReported, _mergeReported, _pointerHeld;
    private int _lives, _score;
    private int _diamonds = int.MinValue;

    public static GameReporter? instance { get; private set; }

    /// <summary>Starts reporting to <paramref name="output"/> on a node that lives for the whole run.</summary>
    public static GameReporter install(Runtime runtime, TextWriter output)
    {
        var reporter = runtime.PersistentRoot.CreateChild("GameReporter").AddComponent<GameReporter>();
        reporter._output = output;
        return reporter;
    }

    /// <summary>Writes a line of a part's own (see the list above), when a report is being made.</summary>
    public static void tell(string line) => instance?.write(line);

    /// <summary>Reports a panel that is not a popup of the global canvas (an outside service's full-screen view) like one.</summary>
    public void watchPanel(Node node)
    {
        if (findPanel(node) == null) _panels.Add(makePanel(node));
    }

    /// <summary>Reports the buttons of a fixed layer of the screen (no popup lines for it).</summary>
    public void watchButtons(Node node)
    {
        if (findPanel(node) != null) return;
        var panel = makePanel(node);
        panel.buttonsOnly = panel.settled = true;
        _panels.Add(panel);
    }

    protected override void Awake()
    {
        instance = this;
        _onSceneLoaded = onSceneLoaded;
        Runtime.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnEnable() => EventManager.AddListener(this);

    protected override void OnDisable() => EventManager.RemoveListener(this);

    protected override void OnDestroy()
    {
        if (_onSceneLoaded != null && Node.Runtime is { } runtime) runtime.SceneLoaded -= _onSceneLoaded;
        if (instance == this) instance = null;
    }

    public void OnEvent(AdActionEvent newEvent) =>
        write(newEvent.adAction == AdAction.Show ? "ad: shown" : "ad: finished");

    private void onSceneLoaded(Scene scene)
    {
        _line.Clear().Append("scene: ").Append(scene.Name);
        flushLine();
    }

    protected override void Update()
    {
        reportPointer();
        reportBoard();
        reportCount("diamonds: ", DiamondHelper.diamonds, ref _diamonds);
        collectPopups();
        for (int i = _panels.Count - 1; i >= 0; i--)
        {
            var panel = _panels[i];
            if (!panel.node.IsDestroyed)
            {
                reportPanel(panel);
                continue;
            }
            // A popup that is destroyed on closing (the rating popup) closes too.
            if (panel.open) reportPopup(panel, " closed");
            _panels.RemoveAt(i);
        }
        reportTutorials();
    }

    private void reportTutorials()
    {
        for (int i = _tutorials.Count - 1; i >= 0; i--)
        {
            var tutorial = _tutorials[i];
            if (!tutorial.IsDestroyed && TutorialDirector.live.Contains(tutorial)) continue;
            _line.Clear().Append("tutorial: ").Append(tutorial.Node.Name).Append(" ended");
            flushLine();
            _tutorials.RemoveAt(i);
            _tutorialPages.RemoveAt(i);
        }
        for (int i = 0; i < TutorialDirector.live.Count; i++)
        {
            var tutorial = TutorialDirector.live[i];
            if (tutorial.Node.Runtime != Node.Runtime) continue;
            int index = _tutorials.IndexOf(tutorial);
            if (index < 0)
            {
                _tutorials.Add(tutorial);
                _tutorialPages.Add(-1);
                index = _tutorials.Count - 1;
            }
            int page = tutorial.currentIndex;
            if (page == _tutorialPages[index] || page < 0 || page >= tutorial.tutorialItems.Count) continue;
            var item = tutorial.tutorialItems[page];
            if (!item.Node.ActiveInHierarchy || item.canvasGroup == null || item.canvasGroup.Alpha < 1f - SETTLED_EPSILON) continue;
            _tutorialPages[index] = page;
            _line.Clear().Append("tutorial: ").Append(tutorial.Node.Name).Append(" page ").Append(page + 1)
                .Append('/').Append(tutorial.tutorialItems.Count);
            flushLine();
            if (item.buttonSkip is { } skip && !skip.IsDestroyed && skip.Node.ActiveInHierarchy)
                reportButton(tutorial.Node.Name, skip);
        }
    }

    private void reportPointer()
    {
        var input = Runtime.Input;
        if (input.PointerHeld == _pointerHeld) return;
        _pointerHeld = input.PointerHeld;
        if (!_pointerHeld)
        {
            write("pointer: up");
            return;
        }
        _line.Clear().Append("pointer: down at ");
        appendNumber(input.PointerPosition.X).Append(' ');
        appendNumber(input.PointerPosition.Y);
        flushLine();
    }

    // --- the board -------------------------------------------------------------------------------------

    private void reportBoard()
    {
        var controller = GameController.instance;
        // One left by an earlier frame loop in this process is not this run's board.
        if (controller != null && controller.Node.Runtime != Node.Runtime) controller = null;
        if (controller != _controller)
        {
            _controller = controller;
            _wasIdle = _gridReported = _mergeReported = false;
            _lives = _score = int.MinValue;
        }
        if (controller == null || controller.IsDestroyed || !controller.Node.ActiveInHierarchy) return;

        int empty = emptySlots(controller);
        // Before its first set-up the board is empty and reads as idle; that is no move ending.
        if (empty == GameController.BOARD_SIZE_X * GameController.BOARD_SIZE_Y) return;

        if (_wasIdle && controller.cellState == CellState.Move) write("state: move");
        if (empty == 0) _mergeReported = false;
        else if (!_mergeReported && controller.listMergingCells.Count > 0)
        {
            _mergeReported = true;
            reportNumber("merge: ", controller.listMergingCells.Count);
        }
        reportCount("lives: ", controller.life, ref _lives);
        reportCount("score: ", controller.score, ref _score);

        bool idle = controller.cellState == CellState.Idle && empty == 0;
        if (idle && !_wasIdle)
        {
            if (!_gridReported) reportGrid(controller);
            reportCells(controller);
            write("state: idle");
        }
        _wasIdle = idle;
    }

    private static int emptySlots(GameController controller)
    {
        int empty = 0;
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            if (controller.cellMatrix[row, col] == null) empty++;
        return empty;
    }

    private void reportGrid(GameController controller)
    {
        _gridReported = true;
        // The HUD is laid out for the window by the board's first idle, like the grid.
        if (IngameUI.instance is { IsDestroyed: false } hud && hud.Node.Runtime == Node.Runtime) watchButtons(hud.Node);
        var toCanvas = Canvas.LocalToCanvas(controller.cellContainer);
        var origin = Vector2.Transform(Vector2.Zero, toCanvas);
        float step = (Vector2.Transform(new Vector2(Cell.CELL_SIZE, 0f), toCanvas) - origin).Length();
        _line.Clear().Append("grid: ");
        appendNumber(origin.X).Append(' ');
        appendNumber(origin.Y).Append(' ');
        appendNumber(step);
        flushLine();
    }

    private void reportCells(GameController controller)
    {
        _line.Clear().Append("board:");
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        {
            if (row > 0) _line.Append(" /");
            for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                var cell = controller.cellMatrix[row, col];
                _line.Append(' ');
                if (cell == null) _line.Append('.');
                else if (cell is CellPP) _line.Append('$');
                else _line.Append(cell.number);
            }
        }
        flushLine();
    }

    // --- popups and their buttons ----------------------------------------------------------------------

    private void collectPopups()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null || canvas.IsDestroyed || canvas.Node.Runtime != Node.Runtime) return;
        foreach (var cached in canvas.GOCache)
            if (!cached.Value.IsDestroyed && findPanel(cached.Value) == null) _panels.Add(makePanel(cached.Value));
    }

    private Panel? findPanel(Node node)
    {
        for (int i = 0; i < _panels.Count; i++)
            if (_panels[i].node == node) return _panels[i];
        return null;
    }

    private static Panel makePanel(Node node)
    {
        var panel = new Panel { node = node, fade = node.GetComponent<FadeGroup>() };
        node.GetComponentsInChildren(panel.buttons, includeInactive: true);
        for (int i = 0; i < panel.buttons.Count; i++)
        {
            panel.buttonWatches.Add(ButtonWatch.Unseen);
        }
        return panel;
    }

    private void reportPanel(Panel panel)
    {
        bool active = panel.node.ActiveInHierarchy;
        if (!active)
        {
            if (panel.open && !panel.buttonsOnly) reportPopup(panel, " closed");
            panel.open = panel.settled = false;
            for (int i = 0; i < panel.buttonWatches.Count; i++) panel.buttonWatches[i] = ButtonWatch.Unseen;
            return;
        }
        panel.open = true;
        if (!panel.settled)
        {
            // Opened means done animating in: buttons are where they will be pressed.
            if (!isSettled(panel)) return;
            panel.settled = true;
            if (!panel.buttonsOnly) reportPopup(panel, " opened");
        }
        for (int i = 0; i < panel.buttons.Count; i++)
        {
            var button = panel.buttons[i];
            bool shown = !button.IsDestroyed && button.Node.ActiveInHierarchy && button.Interactable;
            if (!shown)
            {
                panel.buttonWatches[i] = ButtonWatch.Unseen;
                continue;
            }
            // A button is reported once it has come to rest inside the window: where it was the frames
            // before, and no longer growing (a panel sliding in or a button popping up is not there yet; one
            // that pulses at full size is).
            var watch = panel.buttonWatches[i];
            var seen = placeOf(button);
            bool still = Vector2.DistanceSquared(new Vector2(seen.X, seen.Y), new Vector2(watch.seen.X, watch.seen.Y))
                         < SETTLED_EPSILON * SETTLED_EPSILON;
            bool grown = MathF.Abs(seen.Z - watch.seen.Z) < SETTLED_EPSILON || seen.Z >= 0.9f;
            watch.stillFrames = still && grown && seen.Z > 0.05f && insideWindow(seen) ? watch.stillFrames + 1 : 0;
            watch.seen = seen;
            if (watch.stillFrames >= REST_FRAMES && !watch.shown)
            {
                watch.shown = true;
                reportButton(panel.node.Name, button);
            }
            panel.buttonWatches[i] = watch;
        }
    }

    private bool insideWindow(Vector3 place)
    {
        var pixels = Runtime.ScreenPixels;
        float halfWidth = pixels.Y > 0f ? Canvas.DesignHeight * 0.5f * pixels.X / pixels.Y : float.MaxValue;
        return MathF.Abs(place.X) <= halfWidth && MathF.Abs(place.Y) <= Canvas.DesignHeight * 0.5f;
    }

    private static Vector3 placeOf(Button button)
    {
        var node = button.Node;
        var toCanvas = Canvas.LocalToCanvas(node);
        var centre = Vector2.Transform(node.LocalRect.Center, toCanvas);
        float scale = MathF.Min(new Vector2(toCanvas.M11, toCanvas.M12).Length(), new Vector2(toCanvas.M21, toCanvas.M22).Length());
        return new Vector3(centre, scale);
    }

    private static bool isSettled(Panel panel)
    {
        var scale = panel.node.LocalScale;
        if (MathF.Abs(scale.X - 1f) > SETTLED_EPSILON || MathF.Abs(scale.Y - 1f) > SETTLED_EPSILON) return false;
        return panel.fade == null || panel.fade.Alpha >= 1f - SETTLED_EPSILON;
    }

    private void reportPopup(Panel panel, string what)
    {
        _line.Clear().Append("popup: ").Append(panel.node.Name).Append(what);
        flushLine();
    }

    private void reportButton(string owner, Button button)
    {
        var node = button.Node;
        var centre = Vector2.Transform(node.LocalRect.Center, Canvas.LocalToCanvas(node));
        _line.Clear().Append("button: ").Append(owner).Append('/').Append(node.Name).Append(" at ");
        appendNumber(centre.X).Append(' ');
        appendNumber(centre.Y);
        flushLine();
    }

    // --- cash ------------------------------------------------------------------------------------------

    private long _balanceFrame = -1;
    private long _balancePP = long.MinValue, _balanceAM = long.MinValue;

    /// <summary>Both balances as the service has them; the same line twice in one frame is written once.</summary>
    public void reportBalances()
    {
        long pp = CashFormats.toCents(CurrencyHelper.cashPP), am = CashFormats.toCents(CurrencyHelper.cashAM);
        long frame = Runtime.Time.FrameCount;
        if (frame == _balanceFrame && pp == _balancePP && am == _balanceAM) return;
        _balanceFrame = frame;
        _balancePP = pp;
        _balanceAM = am;
        _line.Clear().Append("balance: PayPal ").Append(CashFormats.plain(pp / 100.0))
            .Append(" Amazon ").Append(CashFormats.plain(am / 100.0));
        flushLine();
    }

    public void reportCard(string eventName, CollectMode mode, float amount)
    {
        _line.Clear().Append("card: ").Append(eventName).Append(' ').Append(mode.ToString()).Append(' ')
            .Append(CashFormats.plain(amount));
        flushLine();
    }

    // --- lines -----------------------------------------------------------------------------------------

    private void reportCount(string prefix, int value, ref int reported)
    {
        if (value == reported) return;
        reported = value;
        reportNumber(prefix, value);
    }

    private void reportNumber(string prefix, int value)
    {
        _line.Clear().Append(prefix).Append(value);
        flushLine();
    }

    private StringBuilder appendNumber(float value) =>
        _line.Append(value.ToString("0.#", CultureInfo.InvariantCulture));

    private void write(string line)
    {
        _line.Clear().Append(line);
        flushLine();
    }

    private void flushLine()
    {
        _output.WriteLine(_line);
        _output.Flush();
    }
}
