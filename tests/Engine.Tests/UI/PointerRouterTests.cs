/*
 * Checks which node receives pointer events and how buttons and sliders respond to them. Tests
 * place targets through UiHarness, send presses, moves and releases that run one frame apiece,
 * then compare the "node:event" entries written by PointerLog. Targets usually share one list, so
 * the order between nodes is checked too. Positions are design units with the origin at the canvas
 * centre and y upwards.
 */
using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class PointerRouterTests
{
    [Fact]
    public void Later_sibling_takes_the_press_where_targets_overlap()
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(ui.Root, "A").Events = events;
        // A spans x -100 to 100 and B spans -50 to 150, so a tap at -80 touches only A while one
        // at 20 lies on both.
        ui.Target(ui.Root, "B", x: 50).Events = events;

        ui.Tap(-80, 0);
        ui.Tap(20, 0);

        Assert.Equal(new[] { "A:down", "A:up", "A:click", "B:down", "B:up", "B:click" }, events);
    }

    // Two canvases, each with a full-size target at the centre: the higher SortOrder wins, the later one on a tie.
    [Theory]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(0, 0, "Second")]
    public void Canvas_sort_order_decides_which_canvas_gets_the_press(int firstOrder, int secondOrder, string winner)
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(Ui.CreateCanvas(ui.Runtime.ActiveScene, "C1", firstOrder).Node, "First").Events = events;
        // The second canvas hangs under the persistent root, so sort order has to be compared
        // across the scene and the persistent tree.
        ui.Target(Ui.CreateCanvas(ui.Runtime.PersistentRoot, "C2", secondOrder).Node, "Second").Events = events;

        ui.Press(0, 0);

        Assert.Equal(new[] { winner + ":down" }, events);
    }

    /// <summary>
    /// Records its parent's width as seen during Update, which shows whether the canvas was already
    /// fitted at that point of the frame. It must sit on a child of the canvas node.
    /// </summary>
    private sealed class CanvasWidthProbe : Component
    {
        public float SeenWidth;
        protected internal override void Update() => SeenWidth = Node.Parent!.Size.X;
    }

    [Fact]
    public void A_new_window_size_refits_the_canvases_before_the_update_with_no_input()
    {
        var ui = new UiHarness();
        var probe = ui.Root.CreateChild("Probe").AddComponent<CanvasWidthProbe>();
        // Lets the probe see the initial size first, so the second frame tests a change of size
        // and not the first fit.
        ui.Frame();
        ui.Runtime.ScreenPixels = new Vector2(1000, 1000);
        ui.Frame();
        // On a square screen the canvas is as wide as it is high, so its width becomes the design
        // height.
        Assert.Equal(Canvas.DesignHeight, probe.SeenWidth);
    }

    [Fact]
    public void Press_goes_to_the_nearest_handler_above_the_hit_graphic()
    {
        var ui = new UiHarness();
        var events = new List<string>();
        var holder = ui.Target(ui.Root, "Holder");
        holder.Events = events;
        // The icon lies on top and is what gets hit, but it has no handler, so the events go up to
        // its parent.
        Ui.CreateImage(holder.Node, "Icon", new Vector2(50, 50), Color.White);

        ui.Tap(0, 0);

        Assert.Equal(new[] { "Holder:down", "Holder:up", "Holder:click" }, events);
    }

    [Fact]
    public void Release_over_another_target_ends_the_press_without_a_click()
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(ui.Root, "A", x: -200).Events = events;
        ui.Target(ui.Root, "B", x: 200).Events = events;

        ui.Press(-200, 0);
        ui.Release(200, 0);
        // This press lands on empty space. Releasing it over A must not give A an up or a click,
        // since A was not the node pressed.
        ui.Press(0, 500);
        ui.Release(-200, 0);

        Assert.Equal(new[] { "A:down", "A:up" }, events);
    }

    [Theory]
    [InlineData("blocks-off", "Below:down")]
    [InlineData("not-interactable", "")]
    [InlineData("inactive", "Below:down")]
    [InlineData("label-only", "Below:down")]
    public void Fade_groups_inactive_nodes_and_labels_shape_what_is_hit(string setup, string expected)
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(ui.Root, "Below").Events = events;
        // Top has the same place and size as Below and is a later sibling, so it takes the press
        // unless the setup prevents it.
        var top = ui.Target(ui.Root, "Top");
        top.Events = events;
        switch (setup)
        {
            case "blocks-off": top.Node.AddComponent<FadeGroup>().BlocksRaycasts = false; break;
            // A non-interactable group still blocks: Top absorbs the hit without hearing it, and
            // Below gets nothing, hence the empty expectation.
            case "not-interactable": top.Node.AddComponent<FadeGroup>().Interactable = false; break;
            case "inactive": top.Node.SetActive(false); break;
            case "label-only":
                // With the image disabled only the label is left to draw, and a label does not
                // stop the pointer.
                top.Node.GetComponent<Image>()!.Enabled = false;
                top.Node.AddComponent<Label>().Text = "text";
                break;
        }

        ui.Press(0, 0);

        Assert.Equal(expected, string.Join(" ", events));
    }

    [Theory]
    [InlineData(false, 0f, "Inner:down")]
    [InlineData(false, 150f, "Behind:down")]
    [InlineData(true, 150f, "Inner:down")]
    public void Masks_clip_hits_unless_the_subtree_ignores_them(bool ignoreMask, float x, string expected)
    {
        var ui = new UiHarness();
        var events = new List<string>();
        ui.Target(ui.Root, "Behind", size: 600).Events = events;
        var window = Ui.CreateNode(ui.Root, "Window", new Vector2(200, 200));
        window.AddComponent<Mask>();
        // Inner reaches 200 either side but its masked window only 100, so x = 150 is on Inner yet
        // clipped away, and the press falls through to Behind.
        var inner = ui.Target(window, "Inner", size: 400);
        inner.Events = events;
        if (ignoreMask) inner.Node.AddComponent<MaskIgnore>();

        ui.Press(x, 0);

        Assert.Equal(new[] { expected }, events);
    }

    // A 200 x 20 bar at (100, 0): turned a quarter, it stands upright; scaled twice, it reaches 200 either side.
    [Theory]
    [InlineData(90f, 1f, 100f, 80f, true)]
    [InlineData(90f, 1f, 180f, 0f, false)]
    [InlineData(45f, 1f, 160f, 60f, true)]
    [InlineData(45f, 1f, 160f, -60f, false)]
    [InlineData(0f, 2f, 290f, 15f, true)]
    [InlineData(0f, 2f, 290f, 25f, false)]
    public void Hit_test_follows_rotation_and_scale(float degrees, float scale, float x, float y, bool hits)
    {
        var ui = new UiHarness();
        var holder = Ui.CreateNode(ui.Root, "Holder", new Vector2(10, 10), position: new Vector2(100, 0));
        // The rotation is on the parent and the scale on the bar, so the test needs the whole
        // chain of transforms. Positive degrees turn counter-clockwise: at 45, the point (160, 60)
        // lies 84.9 along the bar and hits, while (160, -60) lies 84.9 across it and misses.
        holder.LocalRotation = degrees;
        var bar = Ui.CreateImage(holder, "Bar", new Vector2(200, 20), Color.White);
        bar.Node.LocalScale = new Vector2(scale, scale);

        // No frame has run since the nodes were changed, so Raycast has to work from their current
        // transforms.
        Assert.Equal(hits, ui.Runtime.Pointer.Raycast(new Vector2(x, y)) == bar.Node);
    }

    [Fact]
    public void Back_key_is_raised_once_in_the_frame_it_was_pressed()
    {
        var ui = new UiHarness();
        int raised = 0;
        ui.Runtime.Pointer.BackPressed += () => raised++;

        ui.Runtime.Input.PressBack();
        ui.Frame();
        // The second frame has no new press and must not raise the event again.
        ui.Frame();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void Button_click_runs_every_listener_even_after_one_throws()
    {
        var ui = new UiHarness();
        var calls = new List<string>();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        // Sinks are registered on the static Log, so the finally block removes this one even if
        // the test fails.
        Log.AddSink(sink);
        try
        {
            var button = Ui.CreateButton(ui.Root, "B", new Vector2(200, 100), Color.White, "Go", 40, Color.Black, () => calls.Add("first"));
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => calls.Add("third"));

            ui.Tap(0, 0);
        }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(new[] { "first", "third" }, calls);
        // The exception is not lost: it is logged as an error while the remaining listeners still
        // run.
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Button_shrinks_while_held_and_ignores_pointers_when_not_interactable()
    {
        var ui = new UiHarness();
        int clicks = 0;
        var button = Ui.CreateButton(ui.Root, "B", new Vector2(200, 100), Color.White, "", 40, Color.Black, () => clicks++);
        button.Node.LocalScale = new Vector2(2, 2);

        ui.Press(0, 0);
        // The shrink is 5% of the button's own scale, 2 to 1.9, and release restores that scale
        // rather than 1.
        Assert.Equal(new Vector2(1.9f, 1.9f), button.Node.LocalScale);
        ui.Release(0, 0);
        Assert.Equal(new Vector2(2, 2), button.Node.LocalScale);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Press(0, 0);
        Assert.Equal(new Vector2(2, 2), button.Node.LocalScale);
        ui.Release(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_width()
    {
        var ui = new UiHarness();
        // The bar spans x -100 to 300, so the value is (x + 100) / 400 of the maximum: 0 gives 2.5
        // and 200 gives 7.5.
        var slider = Ui.CreateSlider(ui.Root, "S", new Vector2(400, 40), Color.Black, Color.White, Color.White, position: new Vector2(100, 0));
        slider.MaxValue = 10f;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        ui.Press(0, 0);    // a quarter of the way along
        ui.Move(200, 30);  // three quarters; off the bar vertically still drags
        ui.Move(900, 0);   // past the end
        // Releasing at the same place leaves the value at 10, so no fourth change is heard.
        ui.Release(900, 0);
        // Move reports the pointer as down, so after the release this acts as a new press, left of
        // the bar, which the slider does not hear.
        ui.Move(-500, 0);  // no longer held

        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, heard);
        Assert.Equal(1f, slider.Fill!.FillAmount);
        Assert.Equal(300f, slider.Handle!.WorldPosition.X, 3);
    }
}
