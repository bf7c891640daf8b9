namespace Quorrel.Engine.Desktop;

/// <summary>
/// How many pixels the 3D scene is drawn with. A rasteriser's time grows with the pixels it shades, so
/// a large game area can have its scene drawn with about the pixels of the default window and scaled
/// up through the edge filter; the interface over it keeps the full resolution.
/// </summary>
internal static class SceneResolution
{
    /// <summary>The pixels a reduced scene is drawn with: those of the default 540 × 960 window.</summary>
    public const int ReducedPixels = 540 * 960;

    /// <summary>A game area counts as large beyond this many times <see cref="ReducedPixels"/>; below it the scene keeps every pixel.</summary>
    public const double LargeArea = 2.0;

    /// <summary>
    /// The scale (at most 1) of the scene's texture against a <paramref name="width"/> × <paramref name="height"/>
    /// game area; below 1 only when <paramref name="reduce"/> and the area is large.
    /// </summary>
    public static float Scale(int width, int height, bool reduce)
    {
        var pixels = (double)Math.Max(width, 1) * Math.Max(height, 1);
        return reduce && pixels > ReducedPixels * LargeArea ? (float)Math.Sqrt(ReducedPixels / pixels) : 1f;
    }

    /// <summary>One side of the scene's texture: <paramref name="side"/> scaled, at least one pixel.</summary>
    public static int Side(int side, float scale) => Math.Max(1, (int)float.Round(side * scale));
}
