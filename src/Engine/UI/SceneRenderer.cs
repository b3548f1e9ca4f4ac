using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// Draws every active canvas in canvas order (SortOrder first), walking each depth first in sibling order.
/// Fade groups multiply opacity down the tree, masks clip their children, and every enabled
/// <see cref="IDrawable"/> component draws in its node's place. The walk allocates nothing.
/// </summary>
public static class SceneRenderer
{
    public static void Draw(Runtime runtime, IRenderer renderer)
    {
        float width = renderer.PixelWidth, height = renderer.PixelHeight;
        if (width <= 0f || height <= 0f) return;
        var canvases = runtime.Pointer.Canvases;
        canvases.Collect(runtime, width, height);
        float scale = height / Canvas.DesignHeight;
        var walk = new Walk
        {
            Renderer = renderer,
            CanvasToPixels = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(width / 2f, height / 2f),
            CanvasScale = scale,
        };
        for (int i = 0; i < canvases.Count; i++) DrawNode(ref walk, canvases[i].Node, Matrix3x2.Identity, 1f);
    }

    private struct Walk
    {
        public IRenderer Renderer;
        public Matrix3x2 CanvasToPixels;
        public float CanvasScale;
        /// <summary>Clips pushed by masks and not suspended.</summary>
        public int ActiveClips;
    }

    private static void DrawNode(ref Walk walk, Node node, in Matrix3x2 toCanvas, float alpha)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        bool masks = false, ignoresMasks = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case FadeGroup group: alpha *= group.Alpha; break;
                case Mask: masks = true; break;
                case MaskIgnore: ignoresMasks = true; break;
            }
        }
        if (alpha <= 0f) return;

        int suspendedClips = 0;
        if (ignoresMasks && walk.ActiveClips > 0)
        {
            walk.Renderer.SuspendClip();
            suspendedClips = walk.ActiveClips;
            walk.ActiveClips = 0;
        }

        var context = new DrawContext(walk.Renderer, node, toCanvas, walk.CanvasToPixels, alpha, walk.CanvasScale);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IDrawable drawable || !components[i].IsActiveAndEnabled) continue;
            try { drawable.Draw(context); }
            catch (Exception ex) { Log.Error($"{components[i].GetType().Name}.Draw on '{node.Name}' failed", ex); }
        }

        if (masks)
        {
            walk.Renderer.PushClip(UiGeometry.Bounds(node.LocalRect, context.LocalToPixels));
            walk.ActiveClips++;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GetComponent<Canvas>() != null) continue;
            DrawNode(ref walk, child, child.LocalMatrix * toCanvas, alpha);
        }
        if (masks)
        {
            walk.Renderer.PopClip();
            walk.ActiveClips--;
        }

        if (suspendedClips > 0)
        {
            walk.Renderer.ResumeClip();
            walk.ActiveClips = suspendedClips;
        }
    }
}
