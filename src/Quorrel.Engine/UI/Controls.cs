using System.Numerics;

namespace Quorrel.Engine;

/// <summary>How an image is filled.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// Something drawn in a canvas rectangle. It is drawn and takes hits while it is enabled on an
/// active object below an enabled canvas; later siblings draw over earlier ones, children over
/// their parent.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour drawn (it tints a picture); a selectable's state tint multiplies it.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer hits this graphic (blocks the world below and lets buttons see presses).</summary>
    public bool RaycastTarget = true;

    /// <summary>An optional material whose shader draws the graphic.</summary>
    public Material? Material;

    /// <summary>The user-interface pass that last listed this graphic, and where.</summary>
    internal int PassStamp;

    internal int PassIndex;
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

/// <summary>A picture file under <c>Resources/</c>, with its size in pixels.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Width of the picture in pixels.</summary>
    public int Width;

    /// <summary>Height of the picture in pixels.</summary>
    public int Height;
}

/// <summary>Horizontal placement of text in its rectangle; text is centred vertically.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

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

/// <summary>
/// A control that takes presses: a click happens when press and release fall on it while it is
/// interactable. It tints its target graphic by its state (normal, pressed, disabled); the tint
/// multiplies the graphic's own colour.
/// </summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether presses click the control; while false it shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable = true;

    /// <summary>The graphic tinted by the control's state; the image on the same object when null.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Tint while interactable and not pressed.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while a press that began on the control is held over it.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, enabled and on an active object.</summary>
    internal bool CanClick => Interactable && IsActiveAndEnabled;

    internal Graphic? ResolveTargetGraphic() => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Image>();

    internal Color Tint(bool pressed) => !Interactable ? DisabledColor : pressed ? PressedColor : NormalColor;

    /// <summary>
    /// Clicks now, as a press and release on the control would: a button runs its click, a toggle flips.
    /// Nothing happens while it is not interactable, disabled or inactive.
    /// </summary>
    public void Click()
    {
        if (CanClick)
            Activate();
    }

    /// <summary>Performs the click; the caller checked <see cref="CanClick"/>.</summary>
    internal abstract void Activate();
}

/// <summary>A button: a click when press and release fall on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = [];

    /// <summary>Designer bindings, called in order on every click; a bool method gets the binding's argument.</summary>
    public List<ClickBinding> OnClick = [];

    /// <summary>Calls <paramref name="listener"/> on every click, after the designer bindings.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes a listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    internal override void Activate()
    {
        for (var i = 0; i < OnClick.Count; i++)
            OnClick[i].Invoke(this, null);
        if (_listeners.Count == 0)
            return;
        // A listener may add or remove listeners; the click goes to those present when it began.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                World.ReportException(e, $"Click listener of {this}");
            }
        }
    }
}

/// <summary>How a slider's value fills its bar.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value from 0 to 1 shown as a filled bar. Each user-interface pass shows the clamped value on
/// <see cref="Fill"/>: as its fill amount when the image is filled, otherwise by stretching its
/// anchors along <see cref="Direction"/> (give the fill a zero size delta along that axis).
/// </summary>
public sealed class Slider : Behaviour
{
    /// <summary>The value; any float may be set, the bar shows <see cref="ClampedValue"/>.</summary>
    public float Value;

    /// <summary>The image showing the filled part.</summary>
    public Image? Fill;

    /// <summary>The side the bar fills from.</summary>
    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>The value clamped to 0..1 (0 for a value that is not a number).</summary>
    public float ClampedValue => float.IsNaN(Value) ? 0f : Math.Clamp(Value, 0f, 1f);

    internal void ShowOnFill()
    {
        if (!Fill.IsAlive())
            return;
        var value = ClampedValue;
        if (Fill!.Filled)
        {
            Fill.FillAmount = value;
            return;
        }
        var rect = Fill.SceneObject.RectTransform;
        if (rect == null)
            return;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        switch (Direction)
        {
            case SliderDirection.LeftToRight: min.X = 0f; max.X = value; break;
            case SliderDirection.RightToLeft: min.X = 1f - value; max.X = 1f; break;
            case SliderDirection.BottomToTop: min.Y = 0f; max.Y = value; break;
            default: min.Y = 1f - value; max.Y = 1f; break;
        }
        if (min != rect.AnchorMin)
            rect.AnchorMin = min;
        if (max != rect.AnchorMax)
            rect.AnchorMax = max;
    }
}

/// <summary>An on/off switch; its binding gets the new state as its bool argument.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = [];

    /// <summary>The state; setting it in code calls no binding or listener.</summary>
    public bool IsOn;

    /// <summary>Designer bindings, called on every change; a bool method gets the new state.</summary>
    public List<ClickBinding> OnValueChanged = [];

    /// <summary>An optional graphic shown only while the toggle is on.</summary>
    public Graphic? Checkmark;

    /// <summary>Calls <paramref name="listener"/> with the new state on every change, after the bindings.</summary>
    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes a listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action<bool> listener) => _listeners.Remove(listener);

    internal void ShowOnCheckmark()
    {
        if (Checkmark.IsAlive() && Checkmark!.Enabled != IsOn)
            Checkmark.Enabled = IsOn;
    }

    internal override void Activate()
    {
        IsOn = !IsOn;
        ShowOnCheckmark();
        for (var i = 0; i < OnValueChanged.Count; i++)
            OnValueChanged[i].Invoke(this, IsOn);
        if (_listeners.Count == 0)
            return;
        var value = IsOn;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                World.ReportException(e, $"Value listener of {this}");
            }
        }
    }
}

/// <summary>
/// Stacks its children from the top down at a fixed pitch: the top edge of the i-th active child
/// (in sibling order, counting only active children with a layout rectangle) lies i × <see cref="Pitch"/>
/// below the layout's top edge. Horizontal placement is left to the children's anchors. Applied in
/// every user-interface pass; it overrides the children's vertical positions.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    /// <summary>Distance between consecutive children's tops, in layout units.</summary>
    public float Pitch = 100f;

    internal void Arrange(RectTransform self, Vector2 size)
    {
        var top = size.Y * (1f - self.Pivot.Y);
        var index = 0;
        for (var i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            var height = child.SizeIn(size).Y;
            var y = top - index * Pitch - height * (1f - child.Pivot.Y);
            var local = child.LocalPosition;
            if (local.Y != y)
                child.LocalPosition = local with { Y = y };
            index++;
        }
    }
}

/// <summary>
/// Clips the drawing and the hits of its children to its rectangle (its axis-aligned bounds on the
/// screen). Clipping applies on screen-space canvases; on world-space canvases children are not clipped.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn; hidden, it still takes hits.</summary>
    public bool ShowGraphic = true;
}
