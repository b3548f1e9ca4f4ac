using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>The clip stack (scissor rectangles under a base clip) and the switch between the window and a kept frame.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // ---- clipping ----

    public void PushClip(RectF pixelRect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(pixelRect) : pixelRect;
        _clips.Push(clip);
        if (_suspendDepth == 0) ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_suspendDepth > 0) return;
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        else RemoveScissor();
    }

    public void SuspendClip()
    {
        if (_suspendDepth++ == 0 && _clips.Count > 0) RemoveScissor();
    }

    public void ResumeClip()
    {
        if (_suspendDepth == 0) return;
        if (--_suspendDepth == 0 && _clips.Count > 0) ApplyScissor(_clips.Peek());
    }

    /// <summary>Lifts every clip while the shared texture is drawn into; <see cref="RestoreMain"/> puts it back.</summary>
    private void LiftClip()
    {
        if ((_clips.Count > 0 && _suspendDepth == 0) || _baseClip != null) Raylib.EndScissorMode();
    }

    /// <summary>After drawing into another texture: the main target again (window or kept frame), with its clip.</summary>
    private void RestoreMain()
    {
        if (_mainTarget.Id != 0)
        {
            Raylib.BeginTextureMode(_mainTarget);
            Rlgl.DisableBackfaceCulling();
        }
        if (_clips.Count > 0 && _suspendDepth == 0) ApplyScissor(_clips.Peek());
        else RemoveScissor();
    }

    /// <summary>Clips to a rectangle given in the item's pixels, inside the base clip.</summary>
    private void ApplyScissor(RectF r)
    {
        r = new RectF(r.X + _clipOrigin.X, r.Y + _clipOrigin.Y, r.Width, r.Height);
        if (_baseClip is { } floor) r = r.Intersect(floor);
        Scissor(r);
    }

    /// <summary>No clip of an item's left: only the base clip, if any.</summary>
    private void RemoveScissor()
    {
        if (_baseClip is { } floor) Scissor(floor);
        else Raylib.EndScissorMode();
    }

    private static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- kept frames ----

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (the window's size) instead of the window, only inside
    /// <paramref name="changed"/>, which is cleared to <paramref name="background"/> first.
    /// </summary>
    public void BeginKeptFrame(RenderTexture2D target, RectF changed, EngineColor background)
    {
        _mainTarget = target;
        Raylib.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
        _baseClip = changed;
        RemoveScissor();
        Raylib.ClearBackground(ToRay(background));
    }

    /// <summary>
    /// Starts drawing into the window again only inside <paramref name="changed"/>, cleared to
    /// <paramref name="background"/> first: the window's back buffer is itself the kept frame.
    /// </summary>
    public void BeginWindowArea(RectF changed, EngineColor background)
    {
        _baseClip = changed;
        RemoveScissor();
        Raylib.ClearBackground(ToRay(background));
    }

    public void EndWindowArea()
    {
        Raylib.EndScissorMode();
        _baseClip = null;
        _clips.Clear();
        _suspendDepth = 0;
    }

    public void EndKeptFrame()
    {
        Raylib.EndScissorMode();
        _baseClip = null;
        _clips.Clear();
        _suspendDepth = 0;
        Raylib.EndTextureMode();
        _mainTarget = default;
    }

    /// <summary>
    /// Shows a kept frame over the whole window: a framebuffer copy, which a software rasteriser does as a
    /// plain memory copy rather than a textured, blended quad over every pixel.
    /// </summary>
    public void DrawKeptFrame(RenderTexture2D target)
    {
        const int readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, colourBuffer = 0x4000, framebuffer = 0x8D40;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, target.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        int width = target.Texture.Width, height = target.Texture.Height;
        // Both are stored bottom-up: the copy keeps rows where they are.
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, colourBuffer);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }

    // The binding of this raylib version declares it without its parameters.
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
