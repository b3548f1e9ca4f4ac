using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;

namespace Numbloom.Game.Tests.Board;

/// <summary>The game scene on the headless host: a manual clock, seeded randomness, taps at cell positions.</summary>
internal sealed class BoardFixture
{
    public readonly HeadlessHost Host;

    public BoardFixture(int seed = 1234, int pixelWidth = 1080, int pixelHeight = 1920)
        : this(new HeadlessHost(pixelWidth, pixelHeight), seed, PreferenceStore.CreateInMemory())
    {
    }

    /// <summary>The board on a host that already runs (with its global canvas), keeping its preference store.</summary>
    public BoardFixture(HeadlessHost host, int seed = 1234) : this(host, seed, null)
    {
    }

    private BoardFixture(HeadlessHost host, int seed, PreferenceStore? store)
    {
        if (store != null) TestRun.Begin(seed, store);
        else TestRun.Rejoin(seed);
        // A returning player: the board's first-run tour would cover the board.
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        GameProgress.init();
        Host = host;
        GameScene.register(Host.Runtime);
    }

    public IngameUI Hud => IngameUI.instance!;

    public Runtime Runtime => Host.Runtime;
    public GameController Controller => GameController.instance!;

    public BoardFixture Load()
    {
        Runtime.LoadSceneImmediately(GameScene.SCENE_NAME);
        Host.Step();
        return this;
    }

    /// <summary>Runs until the board has set up and accepts taps.</summary>
    public BoardFixture LoadIdle()
    {
        Load();
        Host.RunUntil(() => Controller.cellState == CellState.Idle, 3);
        return this;
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    public Cell CellAt(int row, int col) => Controller.cellMatrix[row, col]!;

    public Vector2 CellPosition(int row, int col) => CellAt(row, col).Node.WorldPosition;

    /// <summary>Where slot (row, col) is on screen, whether or not a cell sits there now.</summary>
    public Vector2 SlotPosition(int row, int col) =>
        Vector2.Transform(Cell.slotPosition(row, col), Controller.cellContainer.WorldMatrix);

    public void TapCell(int row, int col) => Host.Tap(CellPosition(row, col));

    /// <summary>Rewrites the board's numbers (row 0 first); <see cref="GameController.CELL_PP_NUMBER"/> leaves a normal cell.</summary>
    public void SetNumbers(int[,] numbers)
    {
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 5; col++)
        {
            var cell = CellAt(row, col);
            int n = numbers[row, col];
            cell.setData(n, Controller.getRandomSuit(n), row, col);
        }
    }

    public bool RunUntilIdle(double timeout) => Host.RunUntil(() => Controller.cellState == CellState.Idle, timeout);
}
