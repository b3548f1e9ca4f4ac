using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>Text: glyph quads from the shared texture, or from the font atlas inside pictures and in plain drawing.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // ---- text ----

    public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, EngineColor color)
    {
        if (text.IsEmpty || fontSize <= 0f || color.A <= 0f) return;
        float pixelSize = fontSize * new Vector2(toPixels.M21, toPixels.M22).Length();
        var atlas = _fonts.AtlasFor(pixelSize, text);
        var tint = ToPremultiplied(color);

        // Axis-aligned text lands on whole pixels, so bilinear sampling keeps the glyphs sharp.
        var m = toPixels;
        bool axisAligned = m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
        if (axisAligned)
        {
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32 + _fonts.TopOffset(fontSize) * m.M22) - _fonts.TopOffset(fontSize) * m.M22;
        }
        // Inside a picture the glyphs come from the font's own atlas: the shared texture may be the target.
        bool shared = SharesTexture && !_inPicture && GlyphsShared(text, atlas.Font);
        if (!shared)
        {
            ScissorExactly();
            PushMatrix(m);
        }
        else
        {
            ScissorForCutDraw();
            Rlgl.CheckRenderBatchLimit(QuadVertexBudget * text.Length);
            Rlgl.SetTexture(_atlas.TextureId);
            Rlgl.Begin(QuadsMode);
        }
        float x = 0f, y = _fonts.TopOffset(fontSize);
        float fontScale = fontSize / atlas.Font.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = FontAtlasSet.NextCodepoint(text, ref i);
            if (!FontAtlasSet.IsBlank(codepoint))
            {
                float drawX = axisAligned ? MathF.Round(x * m.M11) / m.M11 : x;
                if (!shared) Raylib.DrawTextCodepoint(atlas.Font, codepoint, new Vector2(drawX, y), fontSize, tint);
                else if (_atlas.TryFindGlyph(new TextureAtlas.GlyphKey(atlas.Font.BaseSize, codepoint), _frame, out var glyph))
                    GlyphQuad(m, glyph, drawX, y, fontScale, tint);
                else
                {
                    // Left out of a full texture: this one glyph comes from the font's atlas.
                    Rlgl.End();
                    ScissorExactly();
                    PushMatrix(m);
                    Raylib.DrawTextCodepoint(atlas.Font, codepoint, new Vector2(drawX, y), fontSize, tint);
                    Rlgl.PopMatrix();
                    Rlgl.SetTexture(_atlas.TextureId);
                    Rlgl.Begin(QuadsMode);
                }
            }
            x += _fonts.Advance(codepoint) * fontSize;
        }
        if (!shared) Rlgl.PopMatrix();
        else
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Whether the shared texture holds every glyph of the text. Those it lacks are asked for, to be put in
    /// at the start of the next frame; until then the text comes from the font's own atlas.
    /// </summary>
    private bool GlyphsShared(ReadOnlySpan<char> text, in Font font)
    {
        if (font.Recs == null || font.Glyphs == null) return false;
        bool all = true;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = FontAtlasSet.NextCodepoint(text, ref i);
            if (FontAtlasSet.IsBlank(codepoint)) continue;
            var key = new TextureAtlas.GlyphKey(font.BaseSize, codepoint);
            if (_atlas.TryFindGlyph(key, _frame, out _)) continue;
            all = false;
            if (!_glyphsToMake.Contains(key)) _glyphsToMake.Add(key);
        }
        return all && _atlas.TextureId != 0;
    }

    /// <summary>One glyph's padded box at the pen position (text units), as raylib places it.</summary>
    private void GlyphQuad(in Matrix3x2 m, in TextureAtlas.Glyph glyph, float penX, float penY, float fontScale, RayColor tint)
    {
        float x0 = penX + glyph.OffsetX * fontScale, y0 = penY + glyph.OffsetY * fontScale;
        float x1 = x0 + glyph.Region.Width * fontScale, y1 = y0 + glyph.Region.Height * fontScale;
        TextureAtlas.TexCoords(glyph.Region, out float u0, out float v0, out float u1, out float v1);
        Quad(m, x0, y0, x1, y1, u0, v0, u1, v1, tint, tint);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _fonts.MeasureWidth(text, fontSize);

    public float LineHeight(float fontSize) => _fonts.LineHeight(fontSize);
}
