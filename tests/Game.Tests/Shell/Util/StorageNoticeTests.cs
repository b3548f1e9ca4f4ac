/*
 * Runs the whole program on a data folder with a damaged or blocked preferences file and checks
 * which notices the player sees. A test spoils the file first, because StartGame already reads and
 * saves preferences. TitlesShownFor then steps the game and collects the dialogs that appear, and
 * Dismiss closes the one on screen.
 */
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

/// <summary>The whole program on a data folder whose progress cannot be read or saved: the player is told, once.</summary>
public sealed class StorageNoticeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dataDir = Directory.CreateTempSubdirectory("numbloom-notice-").FullName;

    public StorageNoticeTests()
    {
        TestRun.Begin(seed: 3);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestRun.End();
        // Replaces the static store before the folder is deleted, so that later code does not go
        // on using one tied to this folder.
        Prefs.Current = PreferenceStore.CreateInMemory();
        Directory.Delete(_dataDir, true);
    }

    private string PrefsPath => Path.Combine(_dataDir, PreferenceStore.DefaultFileName);

    private void StartGame()
    {
        GameApp.Start(_host.Runtime, new SandboxSettings
        {
            DataDir = _dataDir,
            RewardService = RewardServiceStartMode.Closed,
            Ads = SandboxAdOptions.Short,
        });
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene.Name == SceneHelper.SN_GAME, 10));
    }

    /// <summary>
    /// The popup is looked up in the canvas's cache, where being present does not mean being
    /// visible, so the node must also be active.
    /// </summary>
    private Dialog? ShownDialog()
    {
        var canvas = CanvasGlobal.instance!;
        return canvas.GOCache.TryGetValue("DialogOneButton", out var node) && node.ActiveInHierarchy
            ? node.GetComponent<Dialog>()
            : null;
    }

    /// <summary>Every title the one-button dialog shows during <paramref name="seconds"/>, one entry per showing.</summary>
    private List<string> TitlesShownFor(double seconds)
    {
        var titles = new List<string>();
        Dialog? showing = null;
        double end = _host.Runtime.Time.RealTime + seconds;
        while (_host.Runtime.Time.RealTime < end)
        {
            _host.Step();
            var dialog = ShownDialog();
            // Counts only the change from hidden to shown, so a dialog that stays up for many
            // frames gives one title.
            if (dialog != null && showing == null) titles.Add(dialog.textTitle!.Text);
            showing = dialog;
        }
        return titles;
    }

    /// <summary>
    /// Needs a dialog on screen. Game time passes before the press and again after it, and the
    /// dialog must be gone by then.
    /// </summary>
    private void Dismiss()
    {
        _host.Advance(0.6);
        ShownDialog()!.onClickButtonLeft();
        _host.Advance(0.6);
        Assert.Null(ShownDialog());
    }

    [Fact]
    public void Unreadable_progress_is_kept_aside_and_told_once_on_the_game_screen()
    {
        // The JSON breaks off inside an object, so it cannot be parsed.
        File.WriteAllText(PrefsPath, "{\"version\": 1, \"int\": {\"diamonds\": 12");
        StartGame();

        Assert.Equal(new[] { StorageNotices.TITLE_NOT_READ }, TitlesShownFor(1));
        Assert.Single(Directory.GetFiles(_dataDir, "prefs.json.corrupt-*"));
        Dismiss();
        // After the dialog is closed, the notice must not come back.
        Assert.Empty(TitlesShownFor(2));
    }

    [Fact]
    public void Failed_saves_are_told_once_per_run_and_tried_again_until_one_succeeds()
    {
        // The store's file cannot be replaced while a folder stands in its place.
        Directory.CreateDirectory(PrefsPath);
        StartGame();
        Assert.True(Prefs.Current.SaveFailures > 0);

        Assert.Equal(new[] { StorageNotices.TITLE_NOT_SAVED }, TitlesShownFor(1));
        Dismiss();
        // Each change leads to another save that fails, yet no second notice may appear in this
        // run.
        DiamondHelper.update(5);
        DiamondHelper.update(5);
        Assert.Empty(TitlesShownFor(2));

        // Once the disk takes saves again, the next change is on it.
        Directory.Delete(PrefsPath);
        DiamondHelper.update(5);
        // A new store reads the file from disk, so the value must really have been written and not
        // just be held in memory.
        Assert.Equal(DiamondHelper.diamonds, new PreferenceStore(_dataDir).GetInt("diamonds"));
    }
}
