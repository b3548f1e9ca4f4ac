namespace Numbloom.Desktop.Rendering;

/// <summary>
/// A rounded rectangle too large for a mask of its own (the board's panel, a banner), drawn from the mask
/// of a small one with the same corners: a grid of up to three columns and three rows, whose corner parts
/// show the small one's corners as they are, whose edge parts stretch its middle row or column, and whose
/// middle stretches its centre. Nine quads instead of a fan of hundreds of thin triangles, which a software
/// rasteriser pays for on every pixel the fan covers. Sizes are in the shape's own frame.
/// </summary>
public readonly record struct SlicedCorners(float MaskWidth, float MaskHeight)
{
    /// <summary>Pixels of straight edge the small one keeps between its corners, where the box has room.</summary>
    public const float StraightPixels = 4f;

    /// <summary>
    /// The small rounded rectangle whose mask a <paramref name="width"/> x <paramref name="height"/> one with
    /// corners of <paramref name="cornerRadius"/> is drawn from, at <paramref name="scaleX"/> and
    /// <paramref name="scaleY"/> pixels per unit; false for square corners under a pixel (nothing to slice).
    /// </summary>
    public static bool TryFit(float width, float height, float cornerRadius, float scaleX, float scaleY, out SlicedCorners slices)
    {
        slices = default;
        if (width <= 0f || height <= 0f || scaleX <= 0f || scaleY <= 0f) return false;
        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(width, height) * 0.5f);
        if (radius * MathF.Min(scaleX, scaleY) < 1f) return false;
        float straightX = MathF.Min(StraightPixels / scaleX, width - 2f * radius);
        float straightY = MathF.Min(StraightPixels / scaleY, height - 2f * radius);
        slices = new SlicedCorners(2f * radius + straightX, 2f * radius + straightY);
        return true;
    }

    /// <summary>
    /// Where the columns (or rows) of a side <paramref name="length"/> long start and end, the mask's margin
    /// of <paramref name="margin"/> units outside the box included: the middle one is empty where the box is
    /// no longer than the small one.
    /// </summary>
    public static (float Start, float FirstEnd, float LastStart, float End) Cuts(float length, float maskLength, float margin)
    {
        float half = MathF.Min(maskLength, length) * 0.5f;
        return (-margin, half, length - half, length + margin);
    }
}
