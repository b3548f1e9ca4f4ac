/*
 * Checks the components that fit nodes to the screen or set their drawing order, and the pulsing
 * ScalerLoop. Each test builds an EngineFixture, with a screen size where that matters, adds the
 * component to a node and reads back the node or its renderer, stepping the engine where the
 * effect needs a frame.
 */
using System.Numerics;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

public class LayoutTests
{
    /// <summary>
    /// Measured against 1080 x 1920. The canvas width is w * 1920 / h but at least 1080: 1536 x
    /// 2048 gives 1440, while 1080 x 2340 would give 886 and stays at 1080. The scale drops below 1
    /// only on screens narrower than the reference, here 1920 / 2340 = 0.82.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1920f / 2340f, 1080)]
    [InlineData(1536, 2048, 1, 1440)]
    [InlineData(1080, 1920, 1, 1080)]
    [InlineData(540, 960, 1, 1080)]
    [InlineData(1920, 1080, 1, 1920 * 1920f / 1080f)]
    public void Width_scale_and_canvas_width_follow_the_screen_aspect(float w, float h, float scale, float canvasWidth)
    {
        // Creating the fixture sets the screen size that the static properties below are worked
        // out from.
        _ = new EngineFixture(w, h);
        Assert.Equal(scale, UIWidthScaler.WidthScaleAll, 4);
        Assert.Equal(canvasWidth, UIWidthScaler.CanvasSizeDeltaX, 2);
    }

    [Fact]
    public void Narrow_screen_scales_down_and_keeps_the_actual_height()
    {
        var engine = new EngineFixture(1080, 2340);
        var node = engine.CreateNode("panel");
        node.Size = new Vector2(1080, 600);
        var scaler = node.AddComponent<UIWidthScaler>();
        engine.Step(0.016);

        float scale = 1920f / 2340f;
        Assert.Equal(scale, node.LocalScale.X, 4);
        Assert.Equal(scale, node.LocalScale.Y, 4);
        Assert.Equal(1080, node.Size.X, 2);
        // The height grows by as much as the scale shrinks it: 600 / 0.82 = 731.25, which is drawn
        // 600 high again.
        Assert.Equal(600 / scale, node.Size.Y, 2);
        // The scaler turns itself off once it has done its work.
        Assert.False(scaler.Enabled);
    }

    [Fact]
    public void Wide_screen_stretches_the_width_only()
    {
        var engine = new EngineFixture(1536, 2048);
        var node = engine.CreateNode("panel");
        node.Size = new Vector2(1080, 600);
        node.AddComponent(new UIWidthScaler { keepActualSizeY = false });
        engine.Step(0.016);

        // A screen wider than the reference is not scaled; only the width grows, from 1080 to
        // 1440.
        Assert.Equal(Vector2.One, node.LocalScale);
        Assert.Equal(1440, node.Size.X, 2);
        Assert.Equal(600, node.Size.Y, 2);
    }

    /// <summary>
    /// Left is 1 - 9 + 0.5 = -7.5 and up is 5 + 10 - 0.5 = 14.5. The other axis keeps its value
    /// from (2, 3), and None keeps both.
    /// </summary>
    [Theory]
    [InlineData(AnchorDirection.Left, -7.5f, 3f)]
    [InlineData(AnchorDirection.Right, 9.5f, 3f)]
    [InlineData(AnchorDirection.Up, 2f, 14.5f)]
    [InlineData(AnchorDirection.Down, 2f, -4.5f)]
    [InlineData(AnchorDirection.None, 2f, 3f)]
    public void Anchor_non_canvas_pins_to_the_camera_edge(AnchorDirection direction, float x, float y)
    {
        // camera at (1, 5), height 2 * 10 = 20, width 20 * 0.9 = 18; offset 0.5 inside the edge
        var engine = new EngineFixture();
        var node = engine.CreateNode("pinned");
        node.LocalPosition = new Vector2(2, 3);
        node.AddComponent(new AnchorNonCanvas
        {
            targetCamera = new OrthographicCamera(new Vector2(1, 5), 10, 0.9f),
            anchorOffset = 0.5f,
            anchorDirection = direction,
        });
        // Read without a step: the position is already set when the component is added.
        Assert.Equal(x, node.LocalPosition.X, 4);
        Assert.Equal(y, node.LocalPosition.Y, 4);
    }

    [Fact]
    public void Mesh_sorting_order_applies_and_restores_layer_and_order()
    {
        var engine = new EngineFixture();
        var node = engine.CreateNode("mesh");
        var renderer = node.AddComponent<SortingRenderer>();
        node.AddComponent(new MeshSortingOrder { layerName = "Effects", order = 12 });
        Assert.Equal(("Effects", 12), (renderer.sortingLayerName, renderer.sortingOrder));

        // A change made from elsewhere is overwritten on the next step.
        renderer.sortingOrder = 3;
        engine.Step(0.016);
        Assert.Equal(("Effects", 12), (renderer.sortingLayerName, renderer.sortingOrder));
    }

    [Fact]
    public void Sorting_order_offset_adds_to_the_base_order()
    {
        var engine = new EngineFixture();
        var node = engine.CreateNode("sprite");
        var renderer = node.AddComponent<SortingRenderer>();
        var handler = node.AddComponent(new SortingOrderOffsetHandler { sortingOrderOffset = 2 });
        handler.setBaseSortingOrder(40);
        Assert.Equal(42, renderer.sortingOrder);
    }

    /// <summary>
    /// The factor falls evenly from 1.1 to 1.0 in 0.5 s: 5 frames of 0.05 s give 1.05. It
    /// multiplies the node's own scale, so a node at 2 ends at 2.1 and 2.0.
    /// </summary>
    [Theory]
    [InlineData(5, 1.05)]
    [InlineData(10, 1.0)]
    public void Scaler_loop_starts_large_and_shrinks(int frames, float factor)
    {
        var engine = new EngineFixture();
        var node = engine.CreateNode("pulse");
        node.LocalScale = new Vector2(2, 2);
        node.AddComponent<ScalerLoop>();
        for (int i = 0; i < frames; i++) engine.Step(0.05);
        Assert.Equal(2 * factor, node.LocalScale.X, 4);
    }

    [Fact]
    public void Scaler_loop_turns_back_after_each_duration()
    {
        var engine = new EngineFixture();
        var node = engine.CreateNode("pulse");
        node.AddComponent<ScalerLoop>();
        engine.Step(0.3);
        engine.Step(0.3);   // past the first half-cycle: the timer restarts and the scale grows again
        // The timer restarted from zero without carrying over the extra 0.1 s, so 0.25 s gives
        // 1.05 and 0.45 s gives 1.09.
        engine.Step(0.25);
        Assert.Equal(1.05f, node.LocalScale.X, 4);
        engine.Step(0.2);
        Assert.Equal(1.09f, node.LocalScale.X, 4);
    }
}
