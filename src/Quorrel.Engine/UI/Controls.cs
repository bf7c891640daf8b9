using System.Numerics;

namespace Quorrel.Engine;

/// <summary>How a canvas places its rectangle.</summary>
public enum CanvasMode
{
    /// <summary>Covers the screen; scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Drawn at its object's position in the scene (health bars over characters).</summary>
    WorldSpace,
}

/// <summary>The root of a user interface tree.</summary>
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode = CanvasMode.ScreenSpace;

    /// <summary>The layout size that screen-space canvases are designed for.</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Higher orders draw on top and take hits first.</summary>
    public int SortOrder;

    /// <summary>World units per layout unit of a world-space canvas.</summary>
    public float WorldScale = 0.01f;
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

/// <summary>Something drawn in a canvas rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer hits this graphic (blocks the world below and lets buttons see presses).</summary>
    public bool RaycastTarget = true;

    /// <summary>An optional material whose shader draws the graphic.</summary>
    public Material? Material;
}

/// <summary>A picture, a plain or rounded rectangle, optionally filled partly.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain (rounded) rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius;

    /// <summary>Whether <see cref="FillAmount"/> cuts the image.</summary>
    public bool Filled;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Which side or corner the fill starts at (0: left/bottom, 1: right/top, ...).</summary>
    public int FillOrigin;

    /// <summary>0 to 1; drawn clamped.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect;
}

/// <summary>A picture file under <c>Resources/</c>, with its size in pixels.</summary>
public sealed class Sprite : Asset
{
    public int Width;

    public int Height;
}

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text.</summary>
public sealed class Label : Graphic
{
    public string Text = "";

    public float FontSize = 48f;

    public TextAlignment Alignment = TextAlignment.Center;

    public bool Bold;
}

/// <summary>A designer binding: a public method without arguments (or with one bool) on a component of an object.</summary>
public sealed class ClickBinding
{
    public SceneObject? Target;

    /// <summary>Full or short name of the component type on <see cref="Target"/>.</summary>
    public string Component = "";

    public string Method = "";

    /// <summary>The argument for a method that takes one bool.</summary>
    public bool Argument;
}

/// <summary>A button: a click when press and release fall on it while it is interactable.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable = true;

    public List<ClickBinding> OnClick = [];

    /// <summary>The graphic tinted by the button's state; the image on the same object when null.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;

    public Color PressedColor = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Calls <paramref name="listener"/> on every click, after the designer bindings.</summary>
    public void AddListener(Action listener) => throw new NotImplementedException();

    /// <summary>Runs the click now, as a press and release would.</summary>
    public void Click() => throw new NotImplementedException();
}

/// <summary>A value from 0 to 1 shown as a filled bar.</summary>
public sealed class Slider : Behaviour
{
    public float Value;

    /// <summary>The image showing the filled part.</summary>
    public Image? Fill;
}

/// <summary>An on/off switch; its binding gets the new state as its bool argument.</summary>
public sealed class Toggle : Behaviour
{
    public bool IsOn;

    public List<ClickBinding> OnValueChanged = [];
}

/// <summary>Stacks its children from the top down at a fixed pitch.</summary>
public sealed class VerticalLayout : Behaviour
{
    /// <summary>Distance between consecutive children's tops, in layout units.</summary>
    public float Pitch = 100f;
}

/// <summary>Clips the drawing of its children to its rectangle.</summary>
public sealed class Mask : Behaviour
{
}
