/*
 * Checks the sequence and content of the draw calls a UI tree produces: order, matrices, opacity,
 * clipping and custom drawing. Most tests build nodes under a UiHarness canvas, render into a
 * RecordingRenderer and compare its Trace, where a shape appears as the id that the Shape helper
 * hid in its red channel. The allocation test uses NullRenderer instead, because recording calls
 * would itself allocate.
 */
using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class SceneRendererTests
{
    /// <summary>
    /// The red channel is id / 10 and Trace multiplies it back, so ids should stay between 0 and 10
    /// to remain distinct.
    /// </summary>
    private static Image Shape(Node parent, int id, float size = 100f) =>
        Ui.CreateImage(parent, "I" + id, new Vector2(size, size), new Color(id / 10f, 0, 0));

    [Fact]
    public void Canvases_draw_by_sort_order_and_trees_depth_first_in_sibling_order()
    {
        var ui = new UiHarness();
        var top = Ui.CreateCanvas(ui.Runtime.ActiveScene, "Top", sortOrder: 3).Node;
        var parent = Shape(ui.Root, 1).Node;
        Shape(parent, 2);
        Shape(ui.Root, 3);
        Shape(top, 9);
        var persistent = Ui.CreateCanvas(ui.Runtime.PersistentRoot, "Global").Node;
        Shape(persistent, 5);
        // Created after shape 2 but moved in front of it, so 4 is drawn first among the children
        // of 1.
        Shape(parent, 4).Node.SetAsFirstSibling();
        Shape(ui.Root, 6).Node.SetActive(false);
        Shape(ui.Root, 7).Enabled = false;

        // Parents come before their children, giving 1 4 2 3. The persistent canvas has the
        // default order and follows the harness canvas, and order 3 puts 9 last although its
        // canvas was made earlier. Shapes 6 and 7 are inactive or disabled and leave no call.
        Assert.Equal("1 4 2 3 5 9", ui.Render().Trace);
    }

    [Fact]
    public void A_canvas_moved_into_the_tree_draws_and_one_moved_out_stops()
    {
        var ui = new UiHarness();
        var holder = Ui.CreateNode(ui.Root, "Holder", new Vector2(100, 100));
        var popup = Ui.CreateCanvas(ui.Runtime.PersistentRoot, "Popup", sortOrder: 5).Node;
        Shape(popup, 8);
        // Detaching the canvas from the tree must take it out of drawing although its nodes still
        // exist.
        popup.SetParent(null);
        Shape(ui.Root, 1);
        Assert.Equal("1", ui.Render().Trace);

        // The popup now sits inside another canvas's tree, yet it is still drawn once, after shape
        // 1.
        popup.SetParent(holder);
        Assert.Equal("1 8", ui.Render().Trace);
        popup.SetParent(null);
        Assert.Equal("1", ui.Render().Trace);
    }

    [Fact]
    public void Shape_matrix_maps_the_boxes_top_left_frame_to_pixels()
    {
        var ui = new UiHarness();
        var image = Ui.CreateImage(ui.Root, "I", new Vector2(100, 50), Color.White, position: new Vector2(150, 200));

        var call = Assert.Single(ui.Render(540, 960).Shapes);

        // Canvas scale 0.5; the box spans x 100..200 and y 175..225 (y-up) in canvas space.
        Assert.Equal(new Vector2(100, 50), call.Size);
        // The screen centre is pixel (270, 480) and y flips: x = 270 + 100 * 0.5 = 320 and y = 480
        // - 225 * 0.5 = 367.5.
        AssertNear(new Vector2(320f, 367.5f), Vector2.Transform(Vector2.Zero, call.Matrix));
        AssertNear(new Vector2(370f, 392.5f), Vector2.Transform(new Vector2(100, 50), call.Matrix));

        image.Node.LocalRotation = 90f;
        call = Assert.Single(ui.Render(540, 960).Shapes);
        // Turned a quarter counter-clockwise about its centre (pixel 345, 380): the top-left corner goes to the bottom-left.
        AssertNear(new Vector2(332.5f, 405f), Vector2.Transform(Vector2.Zero, call.Matrix));
    }

    [Fact]
    public void Fade_groups_multiply_opacity_and_skip_invisible_subtrees()
    {
        var ui = new UiHarness();
        var outer = Ui.CreateNode(ui.Root, "Outer", new Vector2(500, 500));
        outer.AddComponent<FadeGroup>().Alpha = 0.5f;
        var inner = Shape(outer, 1);
        inner.Alpha = 0.8f;
        inner.Node.AddComponent<FadeGroup>().Alpha = 0.5f;
        var hidden = Ui.CreateNode(ui.Root, "Hidden", new Vector2(500, 500));
        hidden.AddComponent<FadeGroup>().Alpha = 0f;
        Shape(hidden, 2);

        // Single also proves that the shape under the zero-alpha group was skipped instead of
        // being drawn transparent.
        var call = Assert.Single(ui.Render().Shapes);

        // Outer group 0.5, image 0.8 and its own group 0.5 multiply to 0.2; the style's bottom
        // colour has to be faded as well.
        Assert.Equal(0.2f, call.Color.A, 5);
        Assert.Equal(0.2f, call.Style.BottomColor.A, 5);
    }

    [Fact]
    public void Mask_clips_its_children_and_mask_ignore_suspends_the_clip()
    {
        var ui = new UiHarness();
        var window = Shape(ui.Root, 1, 200);
        window.Node.AddComponent<Mask>();
        window.Node.LocalRotation = 45f;
        Shape(window.Node, 2);
        Shape(window.Node, 3).Node.AddComponent<MaskIgnore>();
        Shape(ui.Root, 4).Node.AddComponent<MaskIgnore>(); // nothing to suspend outside masks

        var renderer = ui.Render(540, 960);

        // The masked node itself is drawn before its clip is pushed, so the mask affects only its
        // children. Shape 3 suspends the clip just for itself, and shape 4 makes no suspend call
        // because no clip is active.
        Assert.Equal("1 push 2 suspend 3 resume pop 4", renderer.Trace);
        // A 200-unit square turned 45 degrees spans 141.4 pixels at scale 0.5, centred on the screen.
        var clip = renderer.Calls.Single(c => c.Kind == "push").Clip;
        // The clip is the axis-aligned box around the turned square, so it is wider than the
        // square's 100-pixel side.
        Assert.Equal(270f - 70.71f, clip.X, 1);
        Assert.Equal(480f - 70.71f, clip.Y, 1);
        Assert.Equal(141.42f, clip.Width, 1);
        Assert.Equal(141.42f, clip.Height, 1);
    }

    [Fact]
    public void Components_that_draw_themselves_are_drawn_in_their_nodes_place()
    {
        var ui = new UiHarness();
        Shape(ui.Root, 1);
        var effect = Ui.CreateNode(ui.Root, "Effect", new Vector2(10, 10));
        effect.AddComponent<FadeGroup>().Alpha = 0.5f;
        var dots = effect.AddComponent<DotEffect>();
        Shape(ui.Root, 3);

        var renderer = ui.Render();

        Assert.Equal("1 2 3", renderer.Trace);
        Assert.Equal(0.5f, renderer.Calls[1].Color.A);
        // The dot's centre is pixel (540 + 30, 960 - 30) = (570, 930), and its top-left lies 5
        // further left and up.
        AssertNear(new Vector2(565f, 925f), Vector2.Transform(Vector2.Zero, renderer.Calls[1].Matrix));
        Assert.Equal(0.5f, dots.SeenAlpha);
    }

    [Fact]
    public void A_steady_frame_and_render_allocate_nothing()
    {
        var ui = new UiHarness();
        var panel = Shape(ui.Root, 1, 600).Node;
        panel.AddComponent<Mask>();
        panel.AddComponent<FadeGroup>().Alpha = 0.9f;
        // Rich text, wrapping, a mask, a fade, a button, a slider and a focused field are combined
        // so that their drawing paths all run inside the measured frames.
        Ui.CreateLabel(panel, "Title", "Score <size=60><color=#FFD026>1,234</color></size>", 40, Color.White).WordWrap = true;
        Ui.CreateButton(panel, "Play", new Vector2(300, 120), Color.White, "PLAY", 48, Color.Black, () => { });
        Ui.CreateSlider(panel, "Bar", new Vector2(400, 30), Color.Black, Color.White, Color.White, position: new Vector2(0, -200));
        var field = Ui.CreateInputField(panel, "Mail", new Vector2(500, 80), 36, Color.Black, Color.White, "e-mail", position: new Vector2(0, 200));
        field.Text = "me@example.com";
        ui.Runtime.Pointer.Focus(field); // its caret blinks every frame
        var renderer = new NullRenderer();
        // The first frames may allocate while layouts and buffers are built; only the frames after
        // them are measured.
        for (int i = 0; i < 3; i++) { ui.Frame(); ui.Runtime.Render(renderer); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { ui.Frame(); ui.Runtime.Render(renderer); }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against the allocation check passing because nothing was drawn.
        Assert.True(renderer.Draws > 0);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>Stands in for a particle effect: one 10-unit dot centred 30 units right of and above its node.</summary>
    private sealed class DotEffect : Component, IDrawable
    {
        public float SeenAlpha;

        public void Draw(in DrawContext context)
        {
            SeenAlpha = context.Alpha;
            // The component applies the inherited opacity itself by putting context.Alpha in its
            // colour. Red 0.2 makes the dot show as 2 in the trace.
            var style = new ShapeStyle { Kind = ShapeKind.Ellipse, Color = new Color(0.2f, 0, 0, context.Alpha) };
            context.Renderer.DrawShape(context.BoxToPixels(new Vector2(30, 30), new Vector2(10, 10), 0f), 10, 10, style);
        }
    }

    /// <summary>
    /// Counts draws and keeps nothing, so any allocation measured comes from the engine's frame and
    /// render code.
    /// </summary>
    private sealed class NullRenderer : IRenderer
    {
        public int Draws;
        public int PixelWidth => 1080;
        public int PixelHeight => 1920;
        public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style) => Draws++;
        public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, Color color) => Draws++;
        public void PushClip(RectF pixelRect) { }
        public void PopClip() { }
        public void SuspendClip() { }
        public void ResumeClip() { }
    }
}
