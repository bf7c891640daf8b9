using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// A value from 0 to 1 shown as a filled bar. Each user-interface pass shows the clamped value on
/// <see cref="Fill"/>: as its fill amount when the image is filled, otherwise by stretching its
/// anchors along <see cref="Direction"/> (give the fill a zero size delta along that axis).
/// </summary>
public sealed class Slider : UIBehaviour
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

/// <summary>How a slider's value fills its bar.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
