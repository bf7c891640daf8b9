namespace Quorrel.Engine;

/// <summary>A line of text.</summary>
public sealed class Label : Graphic
{
    private string? _countedText;
    private int _version;

    /// <summary>The text drawn; giving it another string makes <see cref="Version"/> rise.</summary>
    public string Text = "";

    /// <summary>Font size in layout units.</summary>
    public float FontSize = 48f;

    /// <summary>Horizontal placement in the rectangle.</summary>
    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Drawn with the bold face of the font.</summary>
    public bool Bold;

    /// <summary>
    /// A counter that rises whenever <see cref="Text"/> has been given another string since it was last
    /// read (a reference comparison, so it costs nothing per frame); the backend rebuilds the drawn text
    /// only when it changes.
    /// </summary>
    public int Version
    {
        get
        {
            if (!ReferenceEquals(Text, _countedText))
            {
                _countedText = Text;
                _version++;
            }
            return _version;
        }
    }
}

/// <summary>Horizontal placement of text in its rectangle; text is centred vertically.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
