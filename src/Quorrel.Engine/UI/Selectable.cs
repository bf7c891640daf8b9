using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// A control that takes presses: a click happens when press and release fall on it while it is
/// interactable. It tints its target graphic by its state (normal, pressed, disabled); the tint
/// multiplies the graphic's own colour.
/// </summary>
public abstract class Selectable : UIBehaviour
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

    /// <summary>The real time (<see cref="Clock.UnscaledTime"/>) at which the control last came on, shown or enabled.</summary>
    internal double ShownAt { get; private set; } = double.NegativeInfinity;

    internal override void OnEngineEnable()
    {
        base.OnEngineEnable();
        ShownAt = World.Time.UnscaledTime;
    }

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
