/*
 * Checks how CachedPicture draws a node's subtree into a picture once and then shows that picture
 * as a single quad, and when the content is redrawn, shared, released or drawn live instead.
 * Cached builds the node with its two shapes, Frame runs and renders one frame, and the tests read
 * the recorded calls or their trace. Passing the same renderer to Frame again is what lets a test
 * follow a picture from one frame to the next. In a trace a shape appears as ten times its red
 * value, so 0.1 reads as 1.
 */
using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class CachedPictureTests
{
    /// <summary>A 200-unit cached node holding two shapes (red 0.1 and 0.2), at (100, 0) on the canvas.</summary>
    private static CachedPicture Cached(UiHarness ui, string name = "Cached", float x = 100f)
    {
        var node = Ui.CreateNode(ui.Root, name, new Vector2(200, 200), position: new Vector2(x, 0));
        Ui.CreateImage(node, "A", new Vector2(200, 200), new Color(0.1f, 0, 0));
        Ui.CreateImage(node, "B", new Vector2(50, 50), new Color(0.2f, 0, 0));
        return node.AddComponent<CachedPicture>();
    }

    private static RecordingRenderer Frame(UiHarness ui, RecordingRenderer renderer)
    {
        // Drops the calls of the last frame, so a trace covers one frame only.
        renderer.Calls.Clear();
        ui.Frame();
        ui.Runtime.Render(renderer);
        return renderer;
    }

    [Fact]
    public void Subtree_is_drawn_into_the_picture_once_then_the_picture_is_reused()
    {
        var ui = new UiHarness();
        Cached(ui);
        Ui.CreateImage(ui.Root, "Live", new Vector2(10, 10), new Color(0.9f, 0, 0));
        var renderer = new RecordingRenderer(1080, 1920, keepsPictures: true);

        // Reads as: open picture 1, draw A and B into it, close it, show it, then draw the live
        // image. Later frames keep only the last two parts.
        Assert.Equal("begin:1 1 2 end picture:1 9", Frame(ui, renderer).Trace);
        Assert.Equal("picture:1 9", Frame(ui, renderer).Trace);
        Assert.Equal("picture:1 9", Frame(ui, renderer).Trace);
    }

    [Fact]
    public void Content_is_drawn_supersampled_in_the_pictures_own_pixels_with_a_clear_margin()
    {
        var ui = new UiHarness();
        Cached(ui);

        var calls = Frame(ui, new RecordingRenderer(1080, 1920, keepsPictures: true)).Calls;

        // 200 screen pixels: twice that, plus a pixel each side.
        var begin = calls[0];
        int picturePixels = (int)begin.Size.X;
        Assert.Equal(picturePixels, (int)begin.Size.Y);
        // Undoes the sizing in whole numbers: a picture of 2 * 200 + 2 * 2 = 404 pixels gives 404
        // / 2 - 2 = 200.
        int covered = picturePixels / 2 - 2;
        Assert.Equal(200, covered);
        var fill = calls[1];
        // The margin of one screen pixel is two picture pixels, so the content runs from (2, 2) to
        // (402, 402) within 404.
        AssertNear(new Vector2(2, 2), Vector2.Transform(Vector2.Zero, fill.Matrix));
        AssertNear(new Vector2(2 + covered * 2, 2 + covered * 2), Vector2.Transform(new Vector2(200, 200), fill.Matrix));
    }

    [Fact]
    public void Sharers_of_a_group_and_variant_show_one_picture()
    {
        var ui = new UiHarness();
        var group = new object();
        Cached(ui, "One", -300f).Share(group, 7);
        Cached(ui, "Two", 0f).Share(group, 7);
        var other = Cached(ui, "Three", 300f);
        other.Share(group, 8);
        var renderer = new RecordingRenderer(1080, 1920, keepsPictures: true);

        // One and Two have the same group and variant, so the content is drawn once and shown
        // twice. Three has the same group but variant 8 and needs a picture of its own.
        Assert.Equal("begin:1 1 2 end picture:1 picture:1 begin:2 1 2 end picture:2", Frame(ui, renderer).Trace);

        // Joining variant 7 later picks up the picture already there: no new begin appears in the
        // trace.
        other.Share(group, 7);
        Assert.Equal("picture:1 picture:1 picture:1", Frame(ui, renderer).Trace);
    }

    [Fact]
    public void Marking_dirty_or_growing_on_screen_redraws_and_small_changes_do_not()
    {
        var ui = new UiHarness();
        var cached = Cached(ui);
        var renderer = new RecordingRenderer(1080, 1920, keepsPictures: true);
        Frame(ui, renderer);

        // Forces one redraw into the same picture number; the frame after it goes back to reuse.
        cached.MarkDirty();
        Assert.Equal("begin:1 1 2 end picture:1", Frame(ui, renderer).Trace);
        Assert.Equal("picture:1", Frame(ui, renderer).Trace);

        // At 98% the picture still has pixels enough, so it is only shown smaller. Doubling the
        // scale below asks for more than it holds and brings a redraw.
        cached.Node.LocalScale = new Vector2(0.98f, 0.98f);
        Assert.Equal("picture:1", Frame(ui, renderer).Trace);

        cached.Node.LocalScale = new Vector2(2f, 2f);
        Assert.Equal("begin:1 1 2 end picture:1", Frame(ui, renderer).Trace);
    }

    [Fact]
    public void Quad_takes_the_nodes_transform_and_opacity_while_the_content_is_drawn_opaque()
    {
        var ui = new UiHarness();
        var outer = Ui.CreateNode(ui.Root, "Outer", new Vector2(1000, 1000));
        outer.AddComponent<FadeGroup>().Alpha = 0.5f;
        var cached = Cached(ui);
        cached.Node.SetParent(outer);
        cached.Node.AddComponent<FadeGroup>().Alpha = 0.5f;
        cached.Node.LocalRotation = 90f;

        // A renderer half as large as in the other tests turns the 200-unit node into 100 pixels.
        var calls = Frame(ui, new RecordingRenderer(540, 960, keepsPictures: true)).Calls;

        // The two fades, 0.5 * 0.5 = 0.25, belong on the quad alone. Were the shapes faded as
        // well, the opacity would be applied twice.
        Assert.All(calls.Where(c => c.Kind == "shape"), c => Assert.Equal(1f, c.Color.A, 5));
        var quad = calls.Single(c => c.Kind.StartsWith("picture:"));
        Assert.Equal(0.25f, quad.Color.A, 5);
        // The node (100 px on screen, centred on pixel 320, 480) turned a quarter counter-clockwise: the quad's
        // top-left corner, one margin pixel outside the rect, lands at the bottom-left.
        float margin = quad.Size.X - 200f;
        var topLeft = Vector2.Transform(Vector2.Zero, quad.Matrix);
        AssertNear(new Vector2(270f - margin / 4f, 530f + margin / 4f), topLeft);
    }

    [Fact]
    public void Renderers_without_pictures_draw_the_subtree_live()
    {
        var ui = new UiHarness();
        Cached(ui).Node.AddComponent<FadeGroup>().Alpha = 0.5f;

        // Without a picture there is no quad to carry the opacity, so each shape has to take the
        // 0.5 itself.
        var calls = Frame(ui, new RecordingRenderer(1080, 1920)).Calls;

        Assert.Equal("1 2", string.Join(" ", calls.Select(c => (int)MathF.Round(c.Color.R * 10))));
        Assert.All(calls, c => Assert.Equal(0.5f, c.Color.A, 5));
    }

    [Fact]
    public void Pictures_left_unused_are_released()
    {
        var ui = new UiHarness();
        var cached = Cached(ui);
        var renderer = new RecordingRenderer(1080, 1920, keepsPictures: true);
        Frame(ui, renderer);
        // An inactive node is not drawn, so its picture goes unused from here on.
        cached.Node.SetActive(false);

        var released = false;
        // Allows one frame more than the idle limit and stops at the first release.
        for (int i = 0; i <= PictureCache.IdleFrames && !released; i++)
            released = Frame(ui, renderer).Calls.Any(c => c.Kind == "release:1");

        Assert.True(released);
        Assert.Equal(0, ui.Runtime.Pictures.Count);
        cached.Node.SetActive(true);
        // With the picture gone, the content must be drawn afresh before it can be shown.
        Assert.StartsWith("begin:", Frame(ui, renderer).Trace);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
