using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>Offscreen pictures: regions of the shared texture when small, textures of their own when large.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // ---- pictures ----

    public bool BeginPicture(int id, int pixelWidth, int pixelHeight)
    {
        if (_inPicture || pixelWidth <= 0 || pixelHeight <= 0) return false;
        // Small pictures go to the shared texture; the window's clip is lifted first, as any draw into it needs.
        LiftClip();
        TextureAtlas.Region region = default, space = default;
        bool shared = SharesTexture && TextureAtlas.SuitsPicture(pixelWidth, pixelHeight)
            && _atlas.TryPlacePicture(id, pixelWidth, pixelHeight, _frame, out region, out space);
        RenderTexture2D target = default;
        if (shared) ReleaseOwnTexture(id);
        else if (!TryOwnTexture(id, pixelWidth, pixelHeight, out target))
        {
            RestoreMain();
            return false;
        }

        // The window's clips do not apply inside the picture; they come back with EndPicture.
        (_clips, _outerClips) = (_outerClips, _clips);
        _outerSuspendDepth = _suspendDepth;
        _suspendDepth = 0;
        _clips.Clear();
        (_outerBaseClip, _outerClipOrigin) = (_baseClip, _clipOrigin);
        _baseClip = null;
        _clipOrigin = Vector2.Zero;
        UpdateWanted();

        Raylib.BeginTextureMode(shared ? _atlas.Target : target);
        Rlgl.DisableBackfaceCulling();
        if (shared)
        {
            // Its own region only: cleared, clipped to, and its origin at the region's corner.
            _pictureInAtlas = true;
            SetScissor(new PixelBox(space.X, space.Y, space.X + space.Width, space.Y + space.Height));
            Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
            _baseClip = new RectF(region.X, region.Y, region.Width, region.Height);
            _clipOrigin = new Vector2(region.X, region.Y);
            UpdateWanted();
            SetScissor(HomeScissor);
            Rlgl.PushMatrix();
            Rlgl.Translatef(region.X, region.Y, 0f);
        }
        else Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
        _inPicture = true;
        _targetWidth = pixelWidth;
        _targetHeight = pixelHeight;
        return true;
    }

    private bool TryOwnTexture(int id, int pixelWidth, int pixelHeight, out RenderTexture2D target)
    {
        _atlas.ForgetPicture(id);
        if (_pictures.TryGetValue(id, out target) && target.Texture.Width == pixelWidth && target.Texture.Height == pixelHeight) return true;
        if (target.Id != 0) Recycle(target);
        if (!TakeSpare(pixelWidth, pixelHeight, out target)) target = ColourTarget.Load(pixelWidth, pixelHeight);
        if (target.Id == 0 || target.Texture.Id == 0)
        {
            _pictures.Remove(id);
            return false;
        }
        // Pictures are made at twice the pixels they cover: bilinear sampling averages them down smoothly.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _pictures[id] = target;
        return true;
    }

    private void ReleaseOwnTexture(int id)
    {
        if (_pictures.Remove(id, out var target)) Recycle(target);
    }

    /// <summary>
    /// Keeps a released picture's texture for the next picture of its size: a new game makes its backdrop and
    /// board frame again at the sizes the last one had, and freeing and making megabytes each game grows the
    /// native heap game after game.
    /// </summary>
    private void Recycle(RenderTexture2D target)
    {
        if (_spareTextures.Count == MaxSpareTextures)
        {
            Raylib.UnloadRenderTexture(_spareTextures[0]);
            _spareTextures.RemoveAt(0);
        }
        _spareTextures.Add(target);
    }

    private bool TakeSpare(int width, int height, out RenderTexture2D target)
    {
        for (int i = 0; i < _spareTextures.Count; i++)
        {
            target = _spareTextures[i];
            if (target.Texture.Width != width || target.Texture.Height != height) continue;
            _spareTextures.RemoveAt(i);
            return true;
        }
        target = default;
        return false;
    }

    public void EndPicture()
    {
        if (!_inPicture) return;
        if (_pictureInAtlas)
        {
            Rlgl.PopMatrix();
            _pictureInAtlas = false;
        }
        SetScissor(null);
        _clips.Clear();
        Raylib.EndTextureMode();
        _inPicture = false;
        (_clips, _outerClips) = (_outerClips, _clips);
        _suspendDepth = _outerSuspendDepth;
        (_baseClip, _clipOrigin) = (_outerBaseClip, _outerClipOrigin);
        UpdateWanted();
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        RestoreMain();
    }

    /// <summary>Bytes of the pictures with textures of their own and of the spare ones kept for reuse (for measurements).</summary>
    public long OwnPictureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var target in _pictures.Values) bytes += 4L * target.Texture.Width * target.Texture.Height;
            foreach (var target in _spareTextures) bytes += 4L * target.Texture.Width * target.Texture.Height;
            return bytes;
        }
    }

    public bool HasPicture(int id) => _atlas.TryFindPicture(id, _frame, out _) || _pictures.ContainsKey(id);

    public void DrawPicture(int id, in Matrix3x2 toPixels, float width, float height, float opacity)
    {
        if (opacity <= 0f || width <= 0f || height <= 0f || OffScreen(toPixels, width, height)) return;
        float u0, v0, u1, v1;
        uint texture;
        if (_atlas.TryFindPicture(id, _frame, out var region))
        {
            TextureAtlas.TexCoords(region, out u0, out v0, out u1, out v1);
            texture = _atlas.TextureId;
        }
        else if (_pictures.TryGetValue(id, out var target))
        {
            // Render textures hold their rows bottom-up.
            (u0, v0, u1, v1) = (0f, 1f, 1f, 0f);
            texture = target.Texture.Id;
        }
        else return;
        byte a = (byte)Math.Clamp((int)MathF.Round(opacity * 255f), 0, 255);
        var tint = new RayColor(a, a, a, a);
        ScissorForCutDraw();
        Rlgl.CheckRenderBatchLimit(QuadVertexBudget);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(QuadsMode);
        Quad(toPixels, 0f, 0f, width, height, u0, v0, u1, v1, tint, tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void ReleasePicture(int id)
    {
        _atlas.ForgetPicture(id);
        ReleaseOwnTexture(id);
    }
}
