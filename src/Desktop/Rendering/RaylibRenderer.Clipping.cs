using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The clip stack (rectangles under a base clip) and the switch between the window and a kept frame.
/// A scissor change draws out the whole batch, and a software rasteriser pays for every such draw call:
/// a board of flying cells that step in and out of the board's clip would cost dozens a frame. So clips
/// are only wanted here, not applied: quads (masks, glyphs, pictures) are cut to the wanted clip on the
/// CPU, and the scissor is set only for a draw that cannot cut itself and crosses the clip's edge.
/// The scissor is rounded out to whole pixels, and quads are cut at those same pixel edges.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>A rectangle of whole target pixels, [X0, X1) by [Y0, Y1).</summary>
    private readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public static PixelBox Around(RectF r) =>
            new((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.XMax), (int)MathF.Ceiling(r.YMax));

        public bool Contains(in PixelBox b) => b.X0 >= X0 && b.Y0 >= Y0 && b.X1 <= X1 && b.Y1 <= Y1;

        public bool Contains(float x0, float y0, float x1, float y1) => x0 >= X0 && y0 >= Y0 && x1 <= X1 && y1 <= Y1;

        public bool Misses(float x0, float y0, float x1, float y1) => x1 <= X0 || y1 <= Y0 || x0 >= X1 || y0 >= Y1 || X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>What draws must be cut to now (null: nothing), in target pixels.</summary>
    private PixelBox? _wanted;
    /// <summary>The scissor as set in GL (null: off).</summary>
    private PixelBox? _scissor;

    // ---- clipping ----

    public void PushClip(RectF pixelRect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(pixelRect) : pixelRect;
        _clips.Push(clip);
        UpdateWanted();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        UpdateWanted();
    }

    public void SuspendClip()
    {
        _suspendDepth++;
        UpdateWanted();
    }

    public void ResumeClip()
    {
        if (_suspendDepth == 0) return;
        _suspendDepth--;
        UpdateWanted();
    }

    /// <summary>The item's clip (in its pixels, moved by the clip origin) inside the base clip; the base clip alone when none is on.</summary>
    private void UpdateWanted()
    {
        RectF? wanted = _baseClip;
        if (_clips.Count > 0 && _suspendDepth == 0)
        {
            var top = _clips.Peek();
            var clip = new RectF(top.X + _clipOrigin.X, top.Y + _clipOrigin.Y, top.Width, top.Height);
            wanted = _baseClip is { } floor ? clip.Intersect(floor) : clip;
        }
        _wanted = wanted is { } r ? PixelBox.Around(r) : null;
    }

    /// <summary>Where the scissor rests: the base clip, which holds every wanted clip.</summary>
    private PixelBox? HomeScissor => _baseClip is { } floor ? PixelBox.Around(floor) : null;

    private void SetScissor(PixelBox? box)
    {
        if (box == _scissor) return;
        _scissor = box;
        Counts.ScissorChanges++;
        if (box is not { } b) Raylib.EndScissorMode();
        else Raylib.BeginScissorMode(b.X0, b.Y0, Math.Max(0, b.X1 - b.X0), Math.Max(0, b.Y1 - b.Y0));
    }

    /// <summary>
    /// Before a draw that cuts its quads to <see cref="_wanted"/> itself: a scissor left from a narrower clip
    /// must not cut it further. Call outside Begin/End (a scissor change flushes the batch).
    /// </summary>
    private void ScissorForCutDraw()
    {
        if (_scissor is not { } s) return;
        if (_wanted is { } w && s.Contains(w)) return;
        SetScissor(HomeScissor);
    }

    /// <summary>
    /// Before a draw that cannot cut itself, which touches at most these target pixels: sets the scissor
    /// when the draw crosses the wanted clip's edge. False when the draw lies wholly outside the clip.
    /// </summary>
    private bool ScissorForWholeDraw(RectF bounds)
    {
        float x0 = bounds.X, y0 = bounds.Y, x1 = bounds.XMax, y1 = bounds.YMax;
        if (_wanted is not { } w)
        {
            SetScissor(null);
            return true;
        }
        if (w.Misses(x0, y0, x1, y1))
        {
            Counts.ClippedAway++;
            return false;
        }
        if (!w.Contains(x0, y0, x1, y1)) SetScissor(w);
        else if (_scissor is { } s && !s.Contains(x0, y0, x1, y1)) SetScissor(HomeScissor);
        return true;
    }

    /// <summary>Before a draw whose extent is not known here (raylib's own text): the scissor is the wanted clip.</summary>
    private void ScissorExactly() => SetScissor(_wanted);

    /// <summary>Lifts every clip while another texture is drawn into; <see cref="RestoreMain"/> goes back to the main target.</summary>
    private void LiftClip() => SetScissor(null);

    /// <summary>After drawing into another texture: the main target again (window or kept frame). Clips come back as draws need them.</summary>
    private void RestoreMain()
    {
        if (_mainTarget.Id != 0)
        {
            Raylib.BeginTextureMode(_mainTarget);
            Rlgl.DisableBackfaceCulling();
        }
        // The scissor's rows count from the target's bottom edge: a scissor set for another target is wrong here.
        if (_scissor != null)
        {
            _scissor = null;
            Raylib.EndScissorMode();
        }
    }

    // ---- quads cut on the CPU ----

    /// <summary>One corner of a quad on its way to the batch: target pixels, texture coordinates, premultiplied colour.</summary>
    private struct QuadCorner
    {
        public float X, Y, U, V, R, G, B, A;

        public QuadCorner(Vector2 p, float u, float v, RayColor c)
        {
            X = p.X; Y = p.Y; U = u; V = v;
            R = c.R; G = c.G; B = c.B; A = c.A;
        }

        public static QuadCorner Lerp(in QuadCorner a, in QuadCorner b, float t) => new()
        {
            X = a.X + (b.X - a.X) * t, Y = a.Y + (b.Y - a.Y) * t, U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
            R = a.R + (b.R - a.R) * t, G = a.G + (b.G - a.G) * t, B = a.B + (b.B - a.B) * t, A = a.A + (b.A - a.A) * t,
        };

        public readonly void Emit()
        {
            Rlgl.Color4ub((byte)(R + 0.5f), (byte)(G + 0.5f), (byte)(B + 0.5f), (byte)(A + 0.5f));
            Rlgl.TexCoord2f(U, V);
            Rlgl.Vertex2f(X, Y);
        }
    }

    /// <summary>Vertices the batch must have room for per quad drawn through <see cref="Quad"/> under the current clip.</summary>
    private int QuadVertexBudget => _wanted == null ? 4 : 12;

    /// <summary>
    /// The four corners of a textured box (local frame), top edge in one colour and bottom in another, cut to
    /// the wanted clip: left out when outside it, cut into a convex polygon (drawn as up to three quads) when
    /// across its edge. Within Begin(quads)/End, after <see cref="ScissorForCutDraw"/>.
    /// </summary>
    private void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        RayColor top, RayColor bottom)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x0, y1), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y0), m);
        if (_wanted is { } wanted)
        {
            // Inside an atlas picture the matrix stack moves quads to the region: the clip is moved back.
            int ox = (int)_clipOrigin.X, oy = (int)_clipOrigin.Y;
            var w = new PixelBox(wanted.X0 - ox, wanted.Y0 - oy, wanted.X1 - ox, wanted.Y1 - oy);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            if (w.Misses(min.X, min.Y, max.X, max.Y))
            {
                Counts.ClippedAway++;
                return;
            }
            if (!w.Contains(min.X, min.Y, max.X, max.Y))
            {
                Span<QuadCorner> corners = stackalloc QuadCorner[4];
                corners[0] = new QuadCorner(a, u0, v0, top);
                corners[1] = new QuadCorner(b, u0, v1, bottom);
                corners[2] = new QuadCorner(c, u1, v1, bottom);
                corners[3] = new QuadCorner(d, u1, v0, top);
                CutQuad(corners, w);
                return;
            }
        }
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
    }

    /// <summary>
    /// Cuts a quad by the box's four edges (Sutherland-Hodgman) and emits the convex rest as a fan of quads.
    /// Texture coordinates and colours are affine over a box's image, so cutting and re-splitting shows the
    /// same texels and shades as the scissor would have.
    /// </summary>
    private void CutQuad(ReadOnlySpan<QuadCorner> quad, PixelBox box)
    {
        Span<QuadCorner> a = stackalloc QuadCorner[8];
        Span<QuadCorner> b = stackalloc QuadCorner[8];
        quad.CopyTo(a);
        int count = 4;
        count = CutEdge(a, count, b, 0, box.X0);
        count = CutEdge(b, count, a, 1, box.X1);
        count = CutEdge(a, count, b, 2, box.Y0);
        count = CutEdge(b, count, a, 3, box.Y1);
        if (count < 3) return;
        Counts.QuadsCut++;
        // (0, i, i+1, i+2) are convex quads of a convex polygon; a lone last triangle repeats its last corner.
        for (int i = 1; i < count - 1; i += 2)
        {
            a[0].Emit();
            a[i].Emit();
            a[i + 1].Emit();
            a[Math.Min(i + 2, count - 1)].Emit();
        }
    }

    /// <summary>Keeps the part of the polygon on the inside of one box edge (0: x ≥ at, 1: x ≤ at, 2: y ≥ at, 3: y ≤ at).</summary>
    private static int CutEdge(ReadOnlySpan<QuadCorner> from, int count, Span<QuadCorner> to, int edge, int at)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref from[i];
            ref readonly var q = ref from[(i + 1) % count];
            float dp = Inside(p, edge, at), dq = Inside(q, edge, at);
            if (dp >= 0f) to[kept++] = p;
            if ((dp >= 0f) != (dq >= 0f)) to[kept++] = QuadCorner.Lerp(p, q, dp / (dp - dq));
        }
        return kept;
    }

    private static float Inside(in QuadCorner p, int edge, int at) => edge switch
    {
        0 => p.X - at,
        1 => at - p.X,
        2 => p.Y - at,
        _ => at - p.Y,
    };

    // ---- kept frames ----

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (the window's size) instead of the window, only inside
    /// <paramref name="changed"/>, which is cleared to <paramref name="background"/> first.
    /// </summary>
    public void BeginKeptFrame(RenderTexture2D target, RectF changed, EngineColor background)
    {
        SetScissor(null);
        _mainTarget = target;
        Raylib.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
        _baseClip = changed;
        UpdateWanted();
        // The clear goes through the scissor: only the changed part.
        SetScissor(HomeScissor);
        Raylib.ClearBackground(ToRay(background));
    }

    /// <summary>
    /// Starts drawing into the window again only inside <paramref name="changed"/>, cleared to
    /// <paramref name="background"/> first: the window's back buffer is itself the kept frame.
    /// </summary>
    public void BeginWindowArea(RectF changed, EngineColor background)
    {
        ResumeWindowArea(changed);
        // The clear goes through the scissor: only the changed part.
        Raylib.ClearBackground(ToRay(background));
    }

    /// <summary>Goes on drawing into the window inside <paramref name="changed"/>, over what it holds there.</summary>
    public void ResumeWindowArea(RectF changed)
    {
        _baseClip = changed;
        UpdateWanted();
        SetScissor(HomeScissor);
    }

    /// <summary>
    /// Starts drawing into the window again only inside <paramref name="changed"/>, which first takes the
    /// pixels of <paramref name="floor"/> (the window's size) there: a copy, not a draw.
    /// </summary>
    public void BeginWindowAreaOnFloor(RectF changed, RenderTexture2D floor)
    {
        // Unscissored, with its rows and columns given exactly, the copy needs no clip.
        SetScissor(null);
        var box = PixelBox.Around(changed);
        int height = floor.Texture.Height, x = Math.Max(0, box.X0), y = Math.Max(0, height - box.Y1);
        int width = Math.Min(floor.Texture.Width, box.X1) - x, rows = Math.Min(height, height - box.Y0) - y;
        if (width > 0 && rows > 0) DrawUnblended(floor, x, y, width, rows);
        ResumeWindowArea(changed);
    }

    /// <summary>
    /// Puts a box of <paramref name="source"/> (rows counted from the bottom) at the same place in the window
    /// as a quad without blending: texel for pixel, alpha included, as a copy would. A framebuffer blit would
    /// do the same, but on a software rasteriser it brings up a blitter of its own, some 4 MB that stay.
    /// </summary>
    private void DrawUnblended(RenderTexture2D source, int x, int y, int width, int rows)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_programs.Copy);
        int windowTop = source.Texture.Height - y - rows;
        // The texture is stored bottom-up: a source of negative height turns it the right way up.
        Raylib.DrawTexturePro(source.Texture, new Rectangle(x, y, width, -rows), new Rectangle(x, windowTop, width, rows),
            Vector2.Zero, 0f, RayColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_programs.Tint);
        Rlgl.EnableColorBlend();
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBuffer = 0x4000, Framebuffer = 0x8D40;

    /// <summary>Ends drawing inside a changed part: no clip is left over for the next one.</summary>
    public void EndWindowArea()
    {
        SetScissor(null);
        _baseClip = null;
        _clips.Clear();
        _suspendDepth = 0;
        UpdateWanted();
    }

    public void EndKeptFrame()
    {
        EndWindowArea();
        Raylib.EndTextureMode();
        _mainTarget = default;
    }

    /// <summary>
    /// Shows a kept frame over the whole window as a framebuffer blit rather than a textured, blended quad
    /// (used where the window swaps its buffers, mostly on a GPU).
    /// </summary>
    public void DrawKeptFrame(RenderTexture2D target)
    {
        // The copy goes through the scissor too.
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        int width = target.Texture.Width, height = target.Texture.Height;
        // Both are stored bottom-up: the copy keeps rows where they are.
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBuffer);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding of this raylib version declares it without its parameters. Raylib hands them to
    // glBlitFramebuffer as they are: corners, not sizes.
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
