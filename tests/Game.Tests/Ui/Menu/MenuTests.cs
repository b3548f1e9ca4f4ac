/*
 * Tests the pause menu: its opening animation, the sliding side panels, the high-score table,
 * ending a game and the settings switches. Most tests open the menu, let its animation finish,
 * then press a button and check positions after the slide. The main panel rests at zero and the
 * side panels wait one canvas width to the right. Settings and scores live in static classes
 * backed by a store in a private folder, which lets one test reload them as a new run would.
 */
using System.Numerics;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Ui.GameOver;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Menu;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// A folder per test instance, kept in a field because the restart test opens a second store on
    /// it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "numbloom-menu-" + Guid.NewGuid().ToString("N"));
    private readonly GameOverFixture _f;

    public MenuTests() => _f = new GameOverFixture(new PreferenceStore(_folder));

    public void Dispose()
    {
        _f.Dispose();
        // Guards against a run that never wrote anything, as deleting a missing folder throws.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Read from the scaler at each use, so expected positions follow the canvas size and not a
    /// fixed number.
    /// </summary>
    private static float Width => UIWidthScaler.CanvasSizeDeltaX;

    [Fact]
    public void The_menu_fades_in_on_its_main_panel_and_pops_its_buttons_one_after_another()
    {
        var menu = _f.OpenMenu();

        // These checks run before a frame passes: the opening state must be set by the call
        // itself, or the first frame would show leftovers.
        Assert.Equal(0f, menu.canvasGroup!.Alpha);
        Assert.Equal(Vector2.Zero, menu.panelMenu!.Node.LocalPosition);
        Assert.False(menu.panelHighscore!.Node.ActiveSelf);
        Assert.False(menu.panelSettings!.Node.ActiveSelf);
        Assert.Equal(Width, menu.panelHighscore.Node.PositionX);
        Assert.Equal(Width, menu.panelSettings.Node.PositionX);
        var buttons = menu.panelMenu.animatedObjects;
        Assert.Equal(4, buttons.Count);
        Assert.All(buttons, b => Assert.Equal(Vector2.Zero, b.LocalScale));

        // The checks fall at 0.35, 0.55 and 1.15 s. At 0.55 s the first button is past half size
        // while the fourth has not begun, which shows the stagger.
        _f.Advance(0.35);
        Assert.Equal(1f, menu.canvasGroup.Alpha);
        _f.Advance(0.2);
        Assert.True(buttons[0].LocalScale.X > 0.5f);
        Assert.Equal(Vector2.Zero, buttons[3].LocalScale);

        _f.Advance(0.6);
        Assert.All(buttons, b => Assert.Equal(1f, b.LocalScale.X, 3));
    }

    [Fact]
    public void Side_panels_slide_in_from_the_right_and_back_out_again()
    {
        var menu = _f.OpenMenu();
        // Lets the opening animation end, so the buttons have their full size when tapped.
        _f.Advance(1.2);

        _f.Tap(GameOverFixture.Child(menu.panelMenu!.Node, "ButtonHighscore"));
        // The incoming panel is switched on at once, but the outgoing one is switched off only by
        // the end of the slide, so both are visible while moving.
        Assert.True(menu.panelHighscore!.Node.ActiveSelf);
        _f.Advance(0.4);
        Assert.Equal(0f, menu.panelHighscore.Node.PositionX, 2);
        // The main panel leaves to the left, so the two panels move as one strip: highscore from
        // Width to 0, main from 0 to -Width.
        Assert.Equal(-Width, menu.panelMenu.Node.PositionX, 2);
        Assert.False(menu.panelMenu.Node.ActiveSelf);

        _f.Tap(GameOverFixture.Child(menu.panelHighscore.Node, "ButtonBack"));
        Assert.True(menu.panelMenu.Node.ActiveSelf);
        _f.Advance(0.4);
        Assert.Equal(0f, menu.panelMenu.Node.PositionX, 2);
        Assert.Equal(Width, menu.panelHighscore.Node.PositionX, 2);
        Assert.False(menu.panelHighscore.Node.ActiveSelf);

        menu.onClickButtonSetings();
        _f.Advance(0.4);
        Assert.Equal(0f, menu.panelSettings!.Node.PositionX, 2);
        Assert.False(menu.panelMenu.Node.ActiveSelf);
    }

    /// <summary>
    /// The null case presses neither button and so covers the back key on the main panel.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("highscore")]
    [InlineData("settings")]
    public void The_back_key_closes_the_menu_from_any_panel_and_it_reopens_on_the_main_panel(string? panel)
    {
        var menu = _f.OpenMenu();
        _f.Advance(1.2);
        if (panel == "highscore") menu.onClickButtonHighscore();
        if (panel == "settings") menu.onClickButtonSetings();
        _f.Advance(0.4);

        _f.Back();
        _f.Advance(0.4);
        Assert.False(_f.IsShown<PopupMenu>());

        menu = _f.OpenMenu();
        // No time is advanced after reopening, so the panels must be put back on opening and not
        // by an animation.
        Assert.True(menu.panelMenu!.Node.ActiveSelf);
        Assert.Equal(Vector2.Zero, menu.panelMenu.Node.LocalPosition);
        Assert.False(menu.panelHighscore!.Node.ActiveSelf);
        Assert.False(menu.panelSettings!.Node.ActiveSelf);
        Assert.Equal(Width, menu.panelHighscore.Node.PositionX);
    }

    [Fact]
    public void A_table_with_two_scores_and_five_labels_shows_the_scores_then_zeros()
    {
        // Added in ascending order, so the expected list also proves the sorting; labels without a
        // score show "0".
        GameProgress.updateToHighscore(1200);
        GameProgress.updateToHighscore(45678);
        var menu = _f.OpenMenu();
        menu.onClickButtonHighscore();

        var texts = menu.panelHighscore!.listTextScore.Select(l => l.Text);
        Assert.Equal(new[] { "45,678", "1,200", "0", "0", "0" }, texts);
    }

    [Fact]
    public void Ending_a_game_with_score_0_reloads_the_game_without_a_game_over_popup()
    {
        var oldBoard = _f.Board;
        var menu = _f.OpenMenu();
        _f.Advance(1.2);
        // The score is left as the freshly loaded board has it, which is the zero case.
        _f.Tap(GameOverFixture.Child(menu.panelMenu!.Node, "ButtonEndGame"));
        _f.Advance(2);

        Assert.False(_f.IsShown<PopupMenu>());
        // A missing cache entry is stronger than a hidden popup: the game-over popup was never
        // built.
        Assert.False(_f.Canvas.GOCache.ContainsKey(nameof(PopupGameOver)));
        Assert.NotSame(oldBoard, GameController.instance);
    }

    [Fact]
    public void Ending_a_scored_game_opens_the_game_over_popup_once_the_menu_has_closed()
    {
        _f.Board.score = 600;
        var menu = _f.OpenMenu();
        _f.Advance(1.2);
        menu.onClickButtonEndGame();
        _f.Advance(0.2);
        // At 0.2 s the menu is still closing and the next popup must not exist yet; by 0.4 s they
        // have changed places.
        Assert.False(_f.Canvas.GOCache.ContainsKey(nameof(PopupGameOver)));

        _f.Advance(0.2);
        Assert.False(_f.IsShown<PopupMenu>());
        Assert.True(_f.IsShown<PopupGameOver>());
        Assert.Equal(600, _f.Cached<PopupGameOver>().finalScore);
        // 600 / 30 = 20, paid as the popup opens.
        Assert.Equal(20, DiamondHelper.diamonds);
    }

    [Fact]
    public void Switches_change_the_settings_their_look_and_survive_a_restart()
    {
        var menu = _f.OpenMenu();
        menu.onClickButtonSetings();
        var settings = menu.panelSettings!;
        Assert.True(settings.nodeMusic!.itemPositive!.ActiveSelf);
        Assert.True(settings.nodeSound!.itemPositive!.ActiveSelf);
        Assert.True(settings.nodeVibration!.itemPositive!.ActiveSelf);

        _f.Advance(0.4);
        _f.Tap(GameOverFixture.Child(settings.Node, "ButtonMusic"));
        settings.onClickButtonVibration();
        Assert.Equal(0f, GameSetting.music);
        Assert.False(GameSetting.isVibrationEnabled);
        Assert.False(settings.nodeMusic.itemPositive.ActiveSelf);
        Assert.True(settings.nodeMusic.itemNegative!.ActiveSelf);
        Assert.False(settings.nodeVibration.itemPositive.ActiveSelf);

        // Two presses cancel out, so sound returns to 1 and is stored that way, while music and
        // vibration stay off.
        settings.onClickButtonSound();
        settings.onClickButtonSound();
        Assert.Equal(1f, GameSetting.soundFx);
        Assert.True(settings.nodeSound.itemPositive.ActiveSelf);

        // A new run reads the same folder.
        Prefs.Current = new PreferenceStore(_folder);
        // init reads through Prefs.Current, so the new store has to be in place first.
        GameSetting.init();
        Assert.Equal(0f, GameSetting.music);
        Assert.Equal(1f, GameSetting.soundFx);
        Assert.False(GameSetting.isVibrationEnabled);
    }

    [Fact]
    public void The_music_switch_sets_the_live_music_volume()
    {
        var sound = SoundManager.create(_f.Runtime.PersistentRoot, 2);
        _f.Step();
        var menu = _f.OpenMenu();
        menu.onClickButtonSetings();

        menu.panelSettings!.onClickButtonMusic();
        Assert.Equal(0f, sound.musicSource!.Volume);
        // The sound switch silences the effect sources only; switching music back on then restores
        // its volume to 1 while the effects remain off.
        menu.panelSettings.onClickButtonSound();
        Assert.All(sound.soundSources, s => Assert.Equal(0f, s.Volume));
        menu.panelSettings.onClickButtonMusic();
        Assert.Equal(1f, sound.musicSource.Volume);
    }

    [Fact]
    public void The_privacy_button_opens_the_privacy_page()
    {
        var menu = _f.OpenMenu();
        menu.onClickButtonSetings();
        _f.Advance(0.4);
        _f.Tap(GameOverFixture.Child(menu.panelSettings!.Node, "ButtonPrivacy"));
        // The fixture is the URL opener here and only records the address.
        Assert.Equal(new[] { GameLinks.privacyPolicyUrl }, _f.OpenedUrls);
    }
}
