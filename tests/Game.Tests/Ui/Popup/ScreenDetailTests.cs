/*
 * Checks how parts of the game screen behave when popups or the toast share the window with them.
 * The tests run on the real game scene from GameOverFixture and compare parents, sibling order and
 * canvas boxes before and after an event. The diamond counter is the delicate part: it is moved
 * from the HUD to the global canvas's layer and back, so its home must be noted before a reward
 * starts.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.GameOver;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Popup;

/// <summary>Details of the game screen around popups: the counter a reward flies into, the badge, the toast.</summary>
public sealed class ScreenDetailTests : IDisposable
{
    private readonly GameOverFixture _f = new(PreferenceStore.CreateInMemory());

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches beneath the in-game UI node. A lifted counter hangs under the global layer instead,
    /// so tests fetch it once, before the lift, and keep the reference.
    /// </summary>
    private UIDiamondDirector HudCounter => IngameUI.instance!.Node.GetComponentInChildren<UIDiamondDirector>()!;

    [Fact]
    public void The_game_over_diamonds_fly_in_front_of_the_dim_into_the_HUD_counter_which_goes_back_after()
    {
        var counter = HudCounter;
        var home = counter.Node.Parent!;
        int index = counter.Node.GetSiblingIndex();
        var shownAt = counter.Node.WorldPosition;
        var shownScale = counter.Node.LossyScale;

        // 30 * 40 = 1200 points; with an empty store the counter is expected to read 40 once the
        // gems have landed.
        var popup = _f.OpenGameOver(30 * 40);
        // Stops 0.3 s after the reward delay, while gems are still in the air and the counter is
        // lifted.
        _f.Advance(PopupGameOver.REWARD_DELAY_REAL_SECONDS + 0.3);

        // While the gems fly the counter stands in front of the popup and its dim, where and as large as before.
        var layer = CanvasGlobal.instanceTransform!;
        Assert.Same(layer, counter.Node.Parent);
        Assert.True(counter.Node.GetSiblingIndex() > popup.Node.GetSiblingIndex(), "the counter is behind the popup");
        Assert.True(counter.Node.GetSiblingIndex() > popup.dimBackground!.Node.GetSiblingIndex(), "the counter is behind the dim");
        Assert.Equal(shownAt.X, counter.Node.WorldPosition.X, 2);
        Assert.Equal(shownAt.Y, counter.Node.WorldPosition.Y, 2);
        // LossyScale includes the parents' scales, so it shows that the size on screen survived
        // the change of parent.
        Assert.Equal(shownScale.X, counter.Node.LossyScale.X, 3);
        Assert.Contains(counter.Node.Children, n => n.Name == "DiamondFlyIcon" && n.ActiveSelf);
        // It shows there but takes no taps: the store does not open from under the game-over popup.
        _f.Host.Tap(counter.Node.WorldPosition);
        Assert.False(_f.IsShown<PopupDiamondStore>());

        _f.Advance(3);
        Assert.Same(home, counter.Node.Parent);
        // The sibling index is checked as well as the parent, because a counter put back in
        // another place would change the drawing order of the HUD.
        Assert.Equal(index, counter.Node.GetSiblingIndex());
        Assert.Equal(shownAt, counter.Node.WorldPosition);
        Assert.Equal("40", counter.textValueUI!.Text);
        Assert.True(_f.IsShown<PopupGameOver>());
    }

    [Fact]
    public void A_counter_lifted_when_its_screen_goes_goes_with_it()
    {
        var counter = HudCounter;
        // The lift moves the counter under the persistent layer, which a scene load does not
        // clear. Without its own clean-up it would stay there above the new scene.
        LiftAbovePopups.of(counter.Node).lift();
        _f.Runtime.LoadSceneImmediately(GameScene.SCENE_NAME);
        _f.Advance(0.1);
        Assert.True(counter.Node.IsDestroyed);
        Assert.DoesNotContain(CanvasGlobal.instanceTransform!.Children, n => n == counter.Node);
    }

    [Theory]
    [InlineData(1, "x1")]
    [InlineData(12, "x12")]
    [InlineData(999, "x999")]
    public void The_multiplier_badge_holds_its_text_inside_its_ring(int multiple, string text)
    {
        var badge = IngameUI.instance!.scoreMultiplierUI;
        IngameUI.instance.setScoreMultiple(multiple);
        Assert.Equal(text, badge.textMultiplier.Text);
        Assert.True(badge.textMultiplier.PreferredSize.X <= ScoreMultiplierUI.TEXT_ROOM,
            $"{text} is {badge.textMultiplier.PreferredSize.X:0} wide");
        // Only one-digit multiples must keep the full text size. For 12 and 999 the width limit
        // alone is checked, so their text may shrink to fit.
        if (multiple < 10) Assert.Equal(ScoreMultiplierUI.TEXT_SIZE, badge.textMultiplier.FontSize);
    }

    [Theory]
    [InlineData(-560f)]
    [InlineData(-480f)]
    [InlineData(-660f)]
    [InlineData(300f)]
    public void A_toast_never_covers_the_button_just_pressed(float buttonY)
    {
        var layer = CanvasGlobal.instanceTransform!;
        // The toast is raised from the button's own click handler, so it appears as the result of
        // a real tap at the button's position.
        var button = PopupArt.bigButton(layer, "ButtonTest", "PRESS", new Vector2(600f, 170f), new Vector2(0f, buttonY),
            PopupArt.GreenTop, PopupArt.GreenBottom, () => _f.Canvas.showToast("No more ads are available, please try again later!", 1.5f));
        _f.Host.Tap(button.Node.WorldPosition);
        _f.Advance(0.6);

        var toast = _f.Canvas.toast!.Node;
        Assert.True(toast.ActiveInHierarchy);
        var a = Bounds(toast);
        var b = Bounds(button.Node);
        bool overlaps = a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
        Assert.False(overlaps, $"the toast at y {a.min.Y:0}..{a.max.Y:0} covers the button at y {b.min.Y:0}..{b.max.Y:0}");
        // The toast must also stay in the window, so it may not dodge the button by leaving the
        // screen.
        Assert.Empty(OnScreen.Outside(toast, OnScreen.CanvasSize(_f.Runtime)));
    }

    /// <summary>
    /// Sorts two transformed corners into a canvas-space box, which suits the unrotated toast and
    /// button compared here.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(Node node)
    {
        var m = Canvas.LocalToCanvas(node);
        var r = node.LocalRect;
        var p = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var q = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }
}
