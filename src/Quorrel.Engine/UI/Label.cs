using System.Numerics;

namespace Quorrel.Engine.UI;

/// <summary>A line of text.</summary>
public sealed class Label : Graphic
{
    private int _version;
    private Fit _fit;
    private string _text = "";
    private float _fontSize = 48f;
    private TextAlignment _alignment = TextAlignment.Center;
    private bool _bold;
    private bool _bestFit;
    private float _minFontSize = 16f;
    private float _marginLeft;
    private float _marginRight;

    /// <summary>The text drawn; giving it a different text makes <see cref="Version"/> rise.</summary>
    public string Text
    {
        get => _text;
        set
        {
            if (SetLook(ref _text, value))
                _version++;
        }
    }

    /// <summary>Font size in layout units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetLook(ref _fontSize, value);
    }

    /// <summary>Horizontal placement in the rectangle.</summary>
    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetLook(ref _alignment, value);
    }

    /// <summary>Drawn with the bold face of the font.</summary>
    public bool Bold
    {
        get => _bold;
        set => SetLook(ref _bold, value);
    }

    /// <summary>
    /// Shrinks the text below <see cref="FontSize"/> as far as needed for it to fit its rectangle's width
    /// and height, but not below <see cref="MinFontSize"/>; it never grows.
    /// </summary>
    public bool BestFit
    {
        get => _bestFit;
        set => SetLook(ref _bestFit, value);
    }

    /// <summary>The smallest size <see cref="BestFit"/> shrinks to, in layout units.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => SetLook(ref _minFontSize, value);
    }

    /// <summary>Room kept free between the rectangle's left edge and the text (for an icon beside it), in layout units.</summary>
    public float MarginLeft
    {
        get => _marginLeft;
        set => SetLook(ref _marginLeft, value);
    }

    /// <summary>Room kept free between the text and the rectangle's right edge, in layout units.</summary>
    public float MarginRight
    {
        get => _marginRight;
        set => SetLook(ref _marginRight, value);
    }

    /// <summary>
    /// A counter that rises whenever <see cref="Text"/> is given a different text; the backend rebuilds the
    /// drawn text only when it changes.
    /// </summary>
    public int Version => _version;

    /// <summary>
    /// The font size to draw at in a rectangle of <paramref name="box"/> layout units: <see cref="FontSize"/>,
    /// or with <see cref="BestFit"/> the largest size up to it at which the text fits the box (at least
    /// <see cref="MinFontSize"/>). Measured again only when the text, the box or a setting changed.
    /// </summary>
    public float FittedFontSize(Vector2 box, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (!BestFit)
            return FontSize;
        var key = new Fit(Version, box, FontSize, MinFontSize, Bold, measure, 0f);
        if (_fit.SameInput(in key))
            return _fit.Size;
        var size = FontSize;
        var width = string.IsNullOrEmpty(Text) ? 0f : measure.Width(Text, FontSize, Bold);
        if (width > box.X && width > 0f)
            size = FontSize * (box.X / width);
        size = float.Max(float.Min(size, box.Y), float.Min(MinFontSize, FontSize));
        _fit = key with { Size = size };
        return size;
    }

    /// <summary>The last fitted size and what it was computed from.</summary>
    private readonly record struct Fit(int Version, Vector2 Box, float FontSize, float MinFontSize, bool Bold, ITextMeasure? Measure, float Size)
    {
        public bool SameInput(in Fit other) =>
            Measure == other.Measure && Version == other.Version && Box == other.Box
            && FontSize == other.FontSize && MinFontSize == other.MinFontSize && Bold == other.Bold;
    }
}

/// <summary>Horizontal placement of text in its rectangle; text is centred vertically.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
