namespace Numbloom.Desktop.Rendering;

/// <summary>What the renderer did in one frame, counted as it goes (for measurements and tests; no cost to speak of).</summary>
public struct DrawCounts
{
    /// <summary>Shapes drawn as one quad from a mask in the shared texture.</summary>
    public int MaskShapes;
    /// <summary>Rounded rectangles too large for a mask, drawn in slices of the mask of their corners.</summary>
    public int SlicedShapes;
    /// <summary>Shapes drawn as triangles (too large, a fill cut, a size not seen before, inside a picture).</summary>
    public int LiveShapes;
    /// <summary>Scissor changes: each draws out everything batched so far, a costly draw call on a software rasteriser.</summary>
    public int ScissorChanges;
    /// <summary>Quads cut to the clip here rather than by a scissor.</summary>
    public int QuadsCut;
    /// <summary>Draws skipped because they lie wholly outside the clip.</summary>
    public int ClippedAway;
}
