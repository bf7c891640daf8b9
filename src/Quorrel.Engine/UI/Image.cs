namespace Quorrel.Engine;

/// <summary>A picture, a plain or rounded rectangle, optionally filled partly.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain (rounded) rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius;

    /// <summary>Whether <see cref="FillAmount"/> cuts the image.</summary>
    public bool Filled;

    /// <summary>How <see cref="FillAmount"/> cuts the image when <see cref="Filled"/>: along an axis or round a corner, an edge or the centre.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Which side or corner the fill starts at. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial90: the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180: the edge
    /// 0 bottom, 1 left, 2 top, 3 right. Radial360: the start direction 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin;

    /// <summary>0 to 1; drawn clamped.</summary>
    public float FillAmount = 1f;

    /// <summary>The way a radial fill turns from its origin.</summary>
    public bool FillClockwise = true;

    /// <summary>Keeps the picture's aspect ratio inside the rectangle (drawn centred; hits use the whole rectangle).</summary>
    public bool PreserveAspect;

    /// <summary>The fill amount as drawn: clamped to 0..1, and 0 for a value that is not a number.</summary>
    public float DrawnFillAmount => float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);
}

/// <summary>How an image is filled.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
