using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;

namespace Numbloom.Bench;

/// <summary>
/// The whole game on a frame loop, started the way the program starts it (loading scene, then "Game"),
/// with in-memory storage and a fixed seed, plus the moves the measurements need.
/// </summary>
public sealed class GameSession
{
    // A blast only ever happens inside a move; the board's state has no public setter.
    private static readonly System.Reflection.PropertyInfo CellStateProperty =
        typeof(GameController).GetProperty(nameof(GameController.cellState))!;

    private readonly Runtime _runtime;
    private readonly Action _step;

    private GameSession(Runtime runtime, Action step)
    {
        _runtime = runtime;
        _step = step;
    }

    public GameController Controller => GameController.instance!;

    /// <summary>A headless session on its own manual clock.</summary>
    public static (GameSession session, HeadlessHost host) StartHeadless(int seed = 1234)
    {
        GameRandom.Reseed(seed);
        var host = new HeadlessHost(540, 960);
        var session = new GameSession(host.Runtime, () => host.Step());
        session.Start();
        return (session, host);
    }

    /// <summary>A session driven by another host's frame (a window).</summary>
    public static GameSession StartOn(Runtime runtime, Action step, int seed = 1234)
    {
        GameRandom.Reseed(seed);
        var session = new GameSession(runtime, step);
        session.Start();
        return session;
    }

    private void Start()
    {
        Log.WriteToConsole = false;
        Templates.Current = new TemplateRegistry();
        GameApp.Install(_runtime, new SandboxSettings());
        // A returning player: the first-run tour would cover the board being measured.
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        _runtime.LoadSceneImmediately(LoadingSceneBuilder.SCENE_NAME);
        if (!RunUntil(() => GameController.instance is { IsDestroyed: false, cellState: CellState.Idle }, 10))
            throw new InvalidOperationException("the game scene did not reach an idle board");
        // The sounds (some 3 MB of samples) are made on a worker: while its large buffers are being allocated, the
        // measuring thread's allocation count jumps by up to 8 KB in frames that allocate nothing, and landing
        // later they would read as memory growth. Without a sound device none are made.
        if (AudioOutput.Backend is not NullAudioBackend) SoundBank.warmUp().Wait();
        // Let the loading cover fade, the sandbox services answer (their last replies come ~3 s in) and the
        // first hint come and go (5 s after the board settles): first uses are not steady frames.
        RunFor(7.0);
    }

    public void Step() => _step();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) _step();
    }

    /// <summary>Runs frames for this many seconds of the frame loop's clock, however fast they are.</summary>
    public void RunFor(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) _step();
    }

    /// <summary>Seconds on the frame loop's real-time clock (manual when headless).</summary>
    public double Now => _runtime.Time.RealTime;

    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            if (condition()) return true;
            _step();
        }
        return condition();
    }

    public bool BoardIdle => Controller.cellState == CellState.Idle && Controller.listRainbowBlast.Count == 0;

    /// <summary>Reloads the game scene (a new game) and waits for its idle board.</summary>
    public void NewGame()
    {
        var old = GameController.instance;
        _runtime.LoadScene(GameScene.SCENE_NAME);
        _step();
        // A new controller reads as idle before it has laid out its board: wait for the board itself.
        if (!RunUntil(() => GameController.instance is { IsDestroyed: false, cellState: CellState.Idle } c && c != old && BoardFull, 5))
            throw new InvalidOperationException("the reloaded game scene did not reach an idle board");
    }

    /// <summary>
    /// Starts a rainbow blast the way the end of a merging move does: the blast object in the effects canvas,
    /// the board in its moving state, then the controller's blast action, which clears the whole board
    /// after the blast flies; the move ends as a tap's does.
    /// </summary>
    public void ForceRainbowBlast()
    {
        var parent = CanvasLocal.instanceTransform ?? throw new InvalidOperationException("no effects canvas");
        var node = Templates.Instantiate(GameController.RAINBOW_BLAST_TEMPLATE, parent)
                   ?? throw new InvalidOperationException("no rainbow blast template");
        node.WorldPosition = Controller.cellMatrix[2, 2]?.Node.WorldPosition ?? Vector2.Zero;
        var controller = Controller;
        controller.listRainbowBlast.Add(node.GetComponent<RainbowBlast>()!);
        CellStateProperty.SetValue(controller, CellState.Move);
        controller.onMergeUpEnded = controller.mergeUpEndedCallbackOnSwap;
        controller.doRainbowBlastAction();
    }

    /// <summary>Cells on the board's layer that no slot holds: flying out in a blast, or falling in.</summary>
    public int CellsFlying()
    {
        var container = Controller.cellContainer;
        var matrix = Controller.cellMatrix;
        int active = 0, held = 0;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.Children[i];
            if (child.ActiveInHierarchy && child.GetComponent<Cell>() != null) active++;
        }
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            if (matrix[row, col] is { } cell && cell.Node.ActiveInHierarchy && cell.Node.Parent == container) held++;
        return Math.Max(0, active - held);
    }

    /// <summary>Whether every slot of the board holds a cell.</summary>
    public bool BoardFull
    {
        get
        {
            var matrix = Controller.cellMatrix;
            for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
            for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
                if (matrix[row, col] == null) return false;
            return true;
        }
    }

    /// <summary>Whether the board's matrix is empty: the cells of a board-wide blast are flying out.</summary>
    public bool BoardCleared
    {
        get
        {
            var matrix = Controller.cellMatrix;
            for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
            for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
                if (matrix[row, col] != null) return false;
            return true;
        }
    }

    /// <summary>The board's numbers folded into one value: it changes when a tap changed the board.</summary>
    public long BoardSignature()
    {
        long signature = 17;
        var matrix = Controller.cellMatrix;
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            signature = signature * 31 + (matrix[row, col]?.number ?? -1000);
        return signature;
    }

    /// <summary>
    /// A cell whose tap merges (a neighbour holds its number plus one) or, when <paramref name="merging"/> is
    /// false, one whose tap does not; null when the board has none.
    /// </summary>
    public Cell? FindTap(bool merging)
    {
        var matrix = Controller.cellMatrix;
        for (int row = 0; row < GameController.BOARD_SIZE_Y; row++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
        {
            var cell = matrix[row, col];
            if (cell == null || cell is CellPP) continue;
            if (TapMerges(matrix, cell, row, col) == merging) return cell;
        }
        return null;
    }

    private static bool TapMerges(Cell?[,] matrix, Cell cell, int row, int col)
    {
        int next = cell.number + 1;
        return Holds(matrix, row - 1, col, next) || Holds(matrix, row + 1, col, next) ||
               Holds(matrix, row, col - 1, next) || Holds(matrix, row, col + 1, next);
    }

    private static bool Holds(Cell?[,] matrix, int row, int col, int number) =>
        row is >= 0 and < GameController.BOARD_SIZE_Y && col is >= 0 and < GameController.BOARD_SIZE_X &&
        matrix[row, col] is { } c && c is not CellPP && c.number == number;

    /// <summary>Presses and releases on the cell, one frame apart, as the pointer router sees a tap.</summary>
    public void Tap(Cell cell)
    {
        var at = cell.Node.WorldPosition;
        _runtime.Input.SetPointer(at, true);
        _step();
        _runtime.Input.SetPointer(at, false);
        _step();
    }

    /// <summary>Closes whatever popup the game opened (rating, cards) so that taps reach the board again.</summary>
    public void CloseOpenPopups()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null) return;
        bool closed = false;
        foreach (var node in canvas.GOCache.Values)
        {
            if (node.IsDestroyed || !node.ActiveInHierarchy) continue;
            node.GetComponent<Popup>()?.Close();
            closed = true;
        }
        if (closed) Frames(60);
    }

    /// <summary>Keeps the game going: a full row of lives.</summary>
    public void RefillLives() => Controller.lifeController?.setLife(LifeController.FULL_LIFE);
}
