using System.Runtime.CompilerServices;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Startup;

/// <summary>
/// A new game reloads the game scene; nothing that lives for the run (statics, the global canvas and its
/// popup cache, the sound player, the ad manager, listener lists) may keep an old scene reachable.
/// </summary>
public sealed class SceneReloadMemoryTests : IDisposable
{
    private const int Reloads = 20;

    private readonly HeadlessHost _host = new();
    private readonly string _dataDir = Directory.CreateTempSubdirectory("numbloom-reload-").FullName;

    public SceneReloadMemoryTests()
    {
        TestRun.Begin(seed: 99);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestRun.End();
        Directory.Delete(_dataDir, true);
    }

    private static bool BoardIdle => GameController.instance is { IsDestroyed: false, cellState: CellState.Idle };

    [Fact]
    public void The_first_game_is_collected_after_the_scene_is_reloaded()
    {
        GameApp.Install(_host.Runtime, new SandboxSettings { DataDir = _dataDir });
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        _host.Runtime.LoadSceneImmediately(LoadingSceneBuilder.SCENE_NAME);
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene.Name == SceneHelper.SN_GAME && BoardIdle, 10));
        _host.Advance(1.2); // the board's appearance

        var firstGame = PlayFirstGame();
        for (int i = 0; i < Reloads; i++)
        {
            _host.Runtime.LoadScene(GameScene.SCENE_NAME);
            _host.Step();
            Assert.True(_host.RunUntil(() => BoardIdle, 5), $"reload {i} did not reach an idle board");
            _host.Advance(0.5);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var survivors = firstGame.Where(probe => probe.reference.IsAlive).Select(probe => probe.name).ToList();
        Assert.Empty(survivors);
    }

    // Kept out of the test body so that no local of the test method holds the first board.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(WeakReference reference, string name)> PlayFirstGame()
    {
        var board = GameController.instance!;
        var probes = new List<(WeakReference, string)>
        {
            (new WeakReference(board), nameof(GameController)),
            (new WeakReference(_host.Runtime.ActiveScene.Root), "scene root"),
        };
        foreach (var cell in board.cellMatrix)
            if (cell != null) probes.Add((new WeakReference(cell), $"cell ({cell.row},{cell.col})"));

        // Reach what the run-long objects hold on to: a tap with its effects and sounds, the menu and the
        // diamond store (popup cache, back key, diamond counters), a booster's aiming, the game-over popup.
        _host.Tap(board.cellMatrix[2, 2]!.Node.WorldPosition);
        Assert.True(_host.RunUntil(() => BoardIdle, 10));
        var canvas = CanvasGlobal.instance!;
        canvas.showPopupMenu();
        _host.Advance(0.6);
        _host.PressBack();
        _host.Advance(0.6);
        canvas.showPopupDiamondStore();
        _host.Advance(0.6);
        _host.PressBack();
        _host.Advance(0.6);
        board.useBooster(BoosterType.Hammer);
        _host.Advance(0.6);
        board.onCancelBooster();
        board.score = 900;
        canvas.showPopupGameOver();
        _host.Advance(2);
        return probes;
    }
}
