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
/// state: idle                      a move ended and the board takes taps again (after its board line)
/// merge: N                         N groups started merging
/// lives: N                         the lives changed
/// diamonds: N                      the diamond balance changed
/// popup: NAME opened|closed        a popup (or a watched panel) finished opening, or went away
/// button: NAME/BUTTON at X Y       a button of an open popup can be pressed at that point
/// ad: shown|finished               a full-screen ad began, or its result came back
/// pointer: down at X Y | up        the pointer was pressed there, or released
/// reward: NAME claimable           the calendar button looked: that daily reward can be claimed now
/// reward: NAME waiting SECONDS     ... or becomes claimable in that many seconds of play
/// </code>
/// HUD buttons handed to <see cref="watchButton"/> are reported as "button: NAME at X Y" too.
/// Positions are canvas design units (y-up, origin at the window centre). It only looks: once a frame it
/// compares what it sees with what it last reported, and changes nothing. It is not made unless asked for.
/// </summary>
public sealed class GameReporter : Component, EventListener<AdActionEvent>
{
    private const float SETTLED_EPSILON = 0.001f;

    private sealed class Panel
    {
        public Node node = null!;
        public FadeGroup? fade;
        public readonly List<Button> buttons = new();
        public readonly List<bool> buttonsShown = new();
        public bool open, settled;
    }

    private TextWriter _output = TextWriter.Null;
    private readonly StringBuilder _line = new();
    private readonly List<Panel> _panels = new();
    private Action<Scene>? _onSceneLoaded;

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

    private sealed class WatchedButton
    {
        public string name = "";
        public Button button = null!;
        public bool shown;
        public Vector2 at;
    }

    private readonly List<WatchedButton> _watchedButtons = new();

    /// <summary>Writes a line of a part's own (see the list above), when a report is being made.</summary>
    public static void tell(string line) => instance?.write(line);

    /// <summary>Reports a button outside popups (on the HUD) as "button: NAME at X Y" whenever it comes into view or moves.</summary>
    public void watchButton(string name, Button button) => _watchedButtons.Add(new WatchedButton { name = name, button = button });

    private void reportWatchedButtons()
    {
        for (int i = _watchedButtons.Count - 1; i >= 0; i--)
        {
            var watched = _watchedButtons[i];
            if (watched.button.IsDestroyed) { _watchedButtons.RemoveAt(i); continue; }
            var node = watched.button.Node;
            bool shown = node.ActiveInHierarchy && watched.button.Interactable;
            var at = shown ? Vector2.Transform(node.LocalRect.Center, Canvas.LocalToCanvas(node)) : watched.at;
            if (shown && (!watched.shown || Vector2.DistanceSquared(at, watched.at) > 1f))
            {
                _line.Clear().Append("button: ").Append(watched.name).Append(" at ");
                appendNumber(at.X).Append(' ');
                appendNumber(at.Y);
                flushLine();
            }
            watched.shown = shown;
            watched.at = at;
        }
    }

    /// <summary>Reports a panel that is not a popup of the global canvas (an outside service's full-screen view) like one.</summary>
    public void watchPanel(Node node)
    {
        if (findPanel(node) == null) _panels.Add(makePanel(node));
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
        reportWatchedButtons();
        for (int i = _panels.Count - 1; i >= 0; i--)
        {
            if (_panels[i].node.IsDestroyed) _panels.RemoveAt(i);
            else reportPanel(_panels[i]);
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
        for (int i = 0; i < panel.buttons.Count; i++) panel.buttonsShown.Add(false);
        return panel;
    }

    private void reportPanel(Panel panel)
    {
        bool active = panel.node.ActiveInHierarchy;
        if (!active)
        {
            if (panel.open) reportPopup(panel, " closed");
            panel.open = panel.settled = false;
            for (int i = 0; i < panel.buttonsShown.Count; i++) panel.buttonsShown[i] = false;
            return;
        }
        panel.open = true;
        if (!panel.settled)
        {
            // Opened means done animating in: buttons are where they will be pressed.
            if (!isSettled(panel)) return;
            panel.settled = true;
            reportPopup(panel, " opened");
        }
        for (int i = 0; i < panel.buttons.Count; i++)
        {
            var button = panel.buttons[i];
            bool shown = !button.IsDestroyed && button.Node.ActiveInHierarchy && button.Interactable;
            if (shown && !panel.buttonsShown[i]) reportButton(panel, button);
            panel.buttonsShown[i] = shown;
        }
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

    private void reportButton(Panel panel, Button button)
    {
        var node = button.Node;
        var centre = Vector2.Transform(node.LocalRect.Center, Canvas.LocalToCanvas(node));
        _line.Clear().Append("button: ").Append(panel.node.Name).Append('/').Append(node.Name).Append(" at ");
        appendNumber(centre.X).Append(' ');
        appendNumber(centre.Y);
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
