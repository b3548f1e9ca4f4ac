using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// Draws every active canvas in canvas order (SortOrder first), walking each depth first in sibling order.
/// Fade groups multiply opacity down the tree, masks clip their children, and every enabled
/// <see cref="IDrawable"/> component draws in its node's place. A node with a <see cref="CachedPicture"/>
/// shows its offscreen picture instead, drawing its subtree into it first when needed. The walk allocates nothing.
/// </summary>
public static class SceneRenderer
{
    /// <summary>Pictures whose supersampled side would pass this many texels are made at one texel a pixel.</summary>
    public const int LargePictureTexels = 512;

    public static void Draw(Runtime runtime, IRenderer renderer)
    {
        float width = renderer.PixelWidth, height = renderer.PixelHeight;
        if (width <= 0f || height <= 0f) return;
        var canvases = runtime.Pointer.Canvases;
        canvases.Collect(runtime, width, height);
        float scale = height / Canvas.DesignHeight;
        runtime.Pictures.BeginFrame(renderer);
        var walk = new Walk
        {
            Renderer = renderer,
            Pictures = runtime.Pictures,
            CanvasToPixels = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(width / 2f, height / 2f),
            CanvasScale = scale,
        };
        for (int i = 0; i < canvases.Count; i++) DrawNode(ref walk, canvases[i].Node, Matrix3x2.Identity, 1f);
        runtime.Pictures.EndFrame();
    }

    private struct Walk
    {
        public IRenderer Renderer;
        public PictureCache Pictures;
        public Matrix3x2 CanvasToPixels;
        public float CanvasScale;
        /// <summary>Clips pushed by masks and not suspended.</summary>
        public int ActiveClips;
        /// <summary>The node whose subtree is being drawn into its picture: its own fade group belongs to the quad.</summary>
        public Node? PictureRoot;
    }

    private static void DrawNode(ref Walk walk, Node node, in Matrix3x2 toCanvas, float alpha)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.ComponentList;
        bool masks = false, ignoresMasks = false;
        CachedPicture? picture = null;
        bool isPictureRoot = ReferenceEquals(node, walk.PictureRoot);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case FadeGroup group when !isPictureRoot: alpha *= group.Alpha; break;
                case Mask: masks = true; break;
                case MaskIgnore: ignoresMasks = true; break;
                // Inside a picture, nested cached nodes draw live into it.
                case CachedPicture cached when walk.PictureRoot == null: picture = cached; break;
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

        if (picture == null || !DrawPicture(ref walk, picture, toCanvas, alpha)) DrawLive(ref walk, node, toCanvas, alpha, masks);

        if (suspendedClips > 0)
        {
            walk.Renderer.ResumeClip();
            walk.ActiveClips = suspendedClips;
        }
    }

    private static void DrawLive(ref Walk walk, Node node, in Matrix3x2 toCanvas, float alpha, bool masks)
    {
        var components = node.ComponentList;
        var context = new DrawContext(walk.Renderer, node, toCanvas, walk.CanvasToPixels, alpha, walk.CanvasScale);
        for (int i = 0; i < components.Count; i++)
        {
            var drawable = components[i].Drawable;
            if (drawable == null || !components[i].IsActiveAndEnabled) continue;
            try { drawable.Draw(context); }
            catch (Exception ex) { Log.Error($"{components[i].GetType().Name}.Draw on '{node.Name}' failed", ex); }
        }

        if (masks)
        {
            walk.Renderer.PushClip(UiGeometry.Bounds(node.LocalRect, context.LocalToPixels));
            walk.ActiveClips++;
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.CanvasComponent != null) continue;
            DrawNode(ref walk, child, child.LocalMatrix * toCanvas, alpha);
        }
        if (masks)
        {
            walk.Renderer.PopClip();
            walk.ActiveClips--;
        }
    }

    /// <summary>Shows the node's picture, drawing it first when it is missing, dirty or the wrong size; false to draw live.</summary>
    private static bool DrawPicture(ref Walk walk, CachedPicture picture, in Matrix3x2 toCanvas, float alpha)
    {
        var node = picture.Node;
        var rect = node.LocalRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return true;
        var toPixels = toCanvas * walk.CanvasToPixels;
        float scaleX = new Vector2(toPixels.M11, toPixels.M12).Length();
        float scaleY = new Vector2(toPixels.M21, toPixels.M22).Length();
        if (scaleX <= 0f || scaleY <= 0f) return true;

        var entry = walk.Pictures.Use(picture.Key);
        var need = new Vector2(rect.Width * scaleX, rect.Height * scaleY);
        entry.Need = Vector2.Max(entry.Need, need);
        var sizing = Vector2.Max(entry.Need, entry.PreviousNeed);
        // A first picture fits its need at once; later ones climb the ladder until the need holds still.
        bool settled = entry.Width == 0 || entry.Settled;
        int width = PictureCache.SizeFor(sizing.X, entry.Width, settled), height = PictureCache.SizeFor(sizing.Y, entry.Height, settled);
        bool stale = width != entry.Width || height != entry.Height || (picture.Dirty && !walk.Pictures.DrawnThisFrame(entry))
            || !walk.Renderer.HasPicture(entry.Id);
        // One screen pixel of clear margin, so the quad's own edges never show: the picture's edges stay smooth.
        float supersampling = Math.Clamp(picture.Supersampling, 0.25f, 4f);
        // A large picture (a board frame, a backdrop) at twice its pixels would hold four times the memory
        // for edges that the shapes' own fringes already smooth.
        if ((width + 2) * supersampling > LargePictureTexels || (height + 2) * supersampling > LargePictureTexels)
            supersampling = MathF.Min(supersampling, 1f);
        float padX = rect.Width / width, padY = rect.Height / height;
        var box = new RectF(rect.X - padX, rect.Y - padY, rect.Width + 2f * padX, rect.Height + 2f * padY);
        if (stale && !Record(ref walk, picture, entry, box, width, height, supersampling, scaleY)) return false;
        picture.Drawn();

        var boxToPixels = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(box.X, box.YMax) * toPixels;
        walk.Renderer.DrawPicture(entry.Id, boxToPixels, box.Width, box.Height, alpha);
        return true;
    }

    private static bool Record(ref Walk walk, CachedPicture picture, PictureCache.Entry entry, RectF box, int width, int height, float supersampling, float pixelsPerUnit)
    {
        int textureWidth = Math.Max(1, (int)MathF.Ceiling((width + 2) * supersampling - 1e-3f));
        int textureHeight = Math.Max(1, (int)MathF.Ceiling((height + 2) * supersampling - 1e-3f));
        if (!walk.Renderer.BeginPicture(entry.Id, textureWidth, textureHeight)) return false;
        // The node's local space (y-up) to picture pixels (y-down): the box (the rect and its margin) fills the texture.
        float kx = textureWidth / box.Width, ky = textureHeight / box.Height;
        var inner = new Walk
        {
            Renderer = walk.Renderer,
            Pictures = walk.Pictures,
            CanvasToPixels = Matrix3x2.CreateScale(kx, -ky) * Matrix3x2.CreateTranslation(-box.X * kx, box.YMax * ky),
            CanvasScale = walk.CanvasScale * ky / pixelsPerUnit,
            PictureRoot = picture.Node,
        };
        try { DrawNode(ref inner, picture.Node, Matrix3x2.Identity, 1f); }
        finally { walk.Renderer.EndPicture(); }
        walk.Pictures.MarkDrawn(entry, width, height);
        return true;
    }
}
