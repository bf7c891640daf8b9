namespace Quorrel.Engine.UI;

/// <summary>A picture, a plain or rounded rectangle, optionally filled partly.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _cornerRadius;
    private bool _filled;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    /// <summary>The picture; null draws a plain (rounded) rectangle.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetLook(ref _sprite, value);
    }

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetLook(ref _cornerRadius, value);
    }

    /// <summary>Whether <see cref="FillAmount"/> cuts the image.</summary>
    public bool Filled
    {
        get => _filled;
        set => SetLook(ref _filled, value);
    }

    /// <summary>How <see cref="FillAmount"/> cuts the image when <see cref="Filled"/>: along an axis or round a corner, an edge or the centre.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetLook(ref _fillMethod, value);
    }

    /// <summary>
    /// Which side or corner the fill starts at. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial90: the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180: the edge
    /// 0 bottom, 1 left, 2 top, 3 right. Radial360: the start direction 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetLook(ref _fillOrigin, value);
    }

    /// <summary>0 to 1; drawn clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetLook(ref _fillAmount, value);
    }

    /// <summary>The way a radial fill turns from its origin.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetLook(ref _fillClockwise, value);
    }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle (drawn centred; hits use the whole rectangle).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetLook(ref _preserveAspect, value);
    }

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
