namespace Quorrel.Engine;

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
