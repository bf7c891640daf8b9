using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.UI;

/// <summary>What a <see cref="UIDrawItem"/> draws.</summary>
public enum UIDrawKind
{
    Image,
    Label,
}

/// <summary>
/// One graphic for the backend to draw, as <see cref="UISystem.CollectDrawList"/> lists them: in draw
/// order (world-space canvases first, then screen-space canvases by sort order; within a canvas parents
/// before children, earlier siblings before later ones).
/// <para>
/// Screen space: <see cref="ScreenRect"/> in pixels with the origin at the bottom-left, turned by
/// <see cref="Rotation"/> degrees counter-clockwise about its centre; sizes (corner radius, font size) in
/// pixels. World space: the four corners in the scene; sizes in world units.
/// </para>
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;

    /// <summary>The image or label this item comes from (a key for caches in the backend).</summary>
    public Graphic Source;

    /// <summary>True for a world-space canvas: use the corners, not the screen rectangle.</summary>
    public bool WorldSpace;

    /// <summary>The canvas's sort order.</summary>
    public int SortOrder;

    /// <summary>Screen space: the rectangle in pixels, origin bottom-left.</summary>
    public Rect ScreenRect;

    /// <summary>Screen space: degrees counter-clockwise about the rectangle's centre (usually 0).</summary>
    public float Rotation;

    /// <summary>World space: corners at the rectangle's lower-left, lower-right, upper-right, upper-left.</summary>
    public Vector3 Corner0;

    public Vector3 Corner1;

    public Vector3 Corner2;

    public Vector3 Corner3;

    /// <summary>The colour to draw with: the graphic's colour times its button's tint and the canvas alpha.</summary>
    public Color Color;

    /// <summary>Whether <see cref="ClipRect"/> limits the drawing (a mask above the graphic).</summary>
    public bool Clipped;

    /// <summary>Screen space: the pixels the item may cover when <see cref="Clipped"/>.</summary>
    public Rect ClipRect;

    public Material? Material;

    // Images.

    public Sprite? Sprite;

    /// <summary>Corner radius in pixels (world space: world units).</summary>
    public float CornerRadius;

    /// <summary>Whether only <see cref="FillAmount"/> of the image is drawn.</summary>
    public bool Filled;

    public FillMethod FillMethod;

    public int FillOrigin;

    /// <summary>Clamped to 0..1.</summary>
    public float FillAmount;

    public bool FillClockwise;

    // Labels.

    public string? Text;

    /// <summary>Font size in pixels (world space: world units).</summary>
    public float FontSize;

    public TextAlignment Alignment;

    public bool Bold;

    /// <summary>The label's <see cref="Label.Version"/>: unchanged means the text is the same as last time.</summary>
    public int TextVersion;
}
