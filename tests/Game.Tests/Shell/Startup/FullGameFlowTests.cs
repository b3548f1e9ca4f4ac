/*
 * Plays one long scenario through the real startup: load the game, lose five lives, double the
 * reward by watching an ad, and arrive in a new game. StartGame installs the program and runs it
 * to the idle board, FindLosingTap picks cells that cost a life, and FindDeep locates the ad's
 * close button. The order of the steps matters, since each check builds on the diamonds, board and
 * clock values left by the one before. The data directory is temporary and is deleted at the end.
 */
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Startup;

/// <summary>The real program on the headless host: from the loading screen to a lost game and the next one.</summary>
public sealed class FullGameFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dataDir = Directory.CreateTempSubdirectory("numbloom-flow-").FullName;

    public FullGameFlowTests()
    {
        TestRun.Begin(seed: 2024);
    }

    public void Dispose()
    {
        // Replaces the recording backend first, as that one was built on the time of the host
        // about to be disposed.
        AudioOutput.Backend = NullAudioBackend.Instance;
        _host.Dispose();
        TestRun.End();
        Directory.Delete(_dataDir, true);
    }

    /// <summary>
    /// Looks up the instance on each use, because the scene change at the end puts a different
    /// controller in its place.
    /// </summary>
    private GameController Board => GameController.instance!;

    private static Node? FindDeep(Node node, string name)
    {
        // Searches depth first and returns the first match in child order, or null; the starting
        // node itself is not tested.
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i)!;
            if (child.Name == name) return child;
            if (FindDeep(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    private void StartGame()
    {
        GameApp.Install(_host.Runtime, new SandboxSettings { DataDir = _dataDir, Ads = SandboxAdOptions.Short });
        // Written after Install and before the loading scene starts, so the game scene finds the
        // tour already shown.
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1); // a returning player: no first-run tour over the board
        _host.Runtime.LoadSceneImmediately(LoadingSceneBuilder.SCENE_NAME);
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene.Name == SceneHelper.SN_GAME, 8));
        _host.Advance(1.2); // the board's appearance
    }

    /// <summary>A normal cell whose raised number meets no equal or cash neighbour: the tap cannot merge.</summary>
    private Cell FindLosingTap()
    {
        var m = Board.cellMatrix;
        for (int r = 0; r < GameController.BOARD_SIZE_Y; r++)
        for (int c = 0; c < GameController.BOARD_SIZE_X; c++)
        {
            var cell = m[r, c];
            if (cell == null || cell.number == GameController.CELL_PP_NUMBER) continue;
            int raised = cell.number + 1;
            bool risky = false;
            // Looks at the four direct neighbours. For a 3 the raised value is 4, so a
            // neighbouring 4 makes the cell risky, as does a CELL_PP_NUMBER cell. Places off the
            // board are skipped, and an empty one gives null, which equals neither.
            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                int rr = r + dr, cc = c + dc;
                if (rr < 0 || cc < 0 || rr >= GameController.BOARD_SIZE_Y || cc >= GameController.BOARD_SIZE_X) continue;
                var n = m[rr, cc]?.number;
                if (n == raised || n == GameController.CELL_PP_NUMBER) risky = true;
            }
            if (!risky) return cell;
        }
        throw new InvalidOperationException("every tap on this board may merge");
    }

    [Fact]
    public void Lose_the_game_double_the_diamonds_with_an_ad_and_start_a_new_game()
    {
        StartGame();
        // Kept so that the arrival of the next game can be recognised by a different instance.
        var firstBoard = Board;
        int diamondsBefore = DiamondHelper.diamonds;
        Board.score = 3000; // worth 100 diamonds at game over

        for (int life = 5; life > 0; life--)
        {
            Assert.Equal(life, Board.life);
            _host.Tap(FindLosingTap().Node.WorldPosition);
            // Stops at zero lives as well, because after the last one the game goes on to the
            // popup and need not become idle.
            Assert.True(_host.RunUntil(() => Board.cellState == CellState.Idle || Board.life == 0, 5));
        }
        Assert.Equal(0, Board.life);

        Assert.True(_host.RunUntil(() => CanvasGlobal.instance!.isAlreadyShown<PopupGameOver>(), 5));
        var popup = CanvasGlobal.instance!.GOCache[nameof(PopupGameOver)].GetComponent<PopupGameOver>()!;
        _host.Advance(2.5);
        Assert.Equal(diamondsBefore + 100, DiamondHelper.diamonds);
        // The stored amount must have grown too, not only the value in memory.
        Assert.Equal(100, Prefs.Current.GetInt("diamonds", 0) - diamondsBefore);

        var ads = (SandboxAdNetwork)GameServices.adSdk!;
        Assert.True(_host.RunUntil(() => ads.isRewardedVideoReady(), 5));
        // Installed only now, so the first recorded call is the one caused by the ad.
        var sounds = new RecordingAudioBackend(_host.Runtime.Time);
        AudioOutput.Backend = sounds;
        popup.onClickButtonX2Reward();
        Assert.True(_host.RunUntil(() => ads.IsShowingFullScreen, 2));
        // Snapshots of both clocks and the frame counter, compared again after 4 more seconds with
        // the ad in front.
        double gameTime = _host.Runtime.Time.Time, realTime = _host.Runtime.Time.RealTime;
        long frames = _host.Runtime.Time.FrameCount;

        // While the ad is in front the game beneath stands still: no time, no sound, no reward yet.
        Assert.True(_host.RunUntil(() => ads.CanClose, 5));
        _host.Advance(4);
        Assert.Equal((gameTime, realTime, frames), (_host.Runtime.Time.Time, _host.Runtime.Time.RealTime, _host.Runtime.Time.FrameCount));
        Assert.Equal(diamondsBefore + 100, DiamondHelper.diamonds);
        Assert.True(CanvasGlobal.instance!.isAlreadyShown<PopupGameOver>());
        // The whole list is compared: a single suspend, and no sound started while the ad is up.
        Assert.Equal(new[] { AudioCall.SuspendAll }, sounds.Calls.Select(c => c.Call));
        var close = FindDeep(ads.Node, "Close")!;
        _host.Tap(close.WorldPosition);
        Assert.False(ads.IsShowingFullScreen);

        // The ad's notices arrive once it is closed: the reward is paid a second time, then the popup
        // closes into a fresh game scene.
        Assert.True(_host.RunUntil(() => DiamondHelper.diamonds == diamondsBefore + 200, 3));
        Assert.Equal(AudioCall.ResumeAll, sounds.Calls[1].Call);
        // The instance may be null while scenes change, so both conditions are needed before Board
        // can be used.
        Assert.True(_host.RunUntil(() => GameController.instance != null && GameController.instance != firstBoard, 10));
        _host.Advance(1.2);
        Assert.Equal(CellState.Idle, Board.cellState);
        Assert.Equal(5, Board.life);
        Assert.Equal(0, Board.score);
        // The exact score proves that the five losing taps added no points and that the finished
        // game was recorded.
        Assert.Contains(3000, GameProgress.listHighscore);
    }
}
