using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.UI;

/// <summary>
/// Something drawn in a canvas rectangle. It is drawn and takes hits while it is enabled on an
/// active object below an enabled canvas; later siblings draw over earlier ones, children over
/// their parent. Setting one of its members to another value fills its entry in the draw list again
/// in the next pass; the rest of the canvas stays as it was laid out.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Material? _material;

    /// <summary>The colour drawn (it tints a picture); a selectable's state tint multiplies it.</summary>
    public Color Color
    {
        get => _color;
        set => SetLook(ref _color, value);
    }

    /// <summary>Whether the pointer hits this graphic (blocks the world below and lets buttons see presses).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => SetLook(ref _raycastTarget, value);
    }

    /// <summary>An optional material whose shader draws the graphic.</summary>
    public Material? Material
    {
        get => _material;
        set => SetLook(ref _material, value);
    }

    /// <summary>The canvas layout that last listed this graphic, and where in its entries.</summary>
    internal CanvasLayout? ListedIn;

    internal int ListedAt;

    /// <summary>Sets a member of the graphic's look; a different value fills its entry again. True when the value changed.</summary>
    private protected bool SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        ListedIn?.EntryChanged(this, ListedAt);
        return true;
    }
}
