namespace Quorrel.Engine.UI;

/// <summary>
/// Clips the drawing and the hits of its children to its rectangle (its axis-aligned bounds on the
/// screen). Clipping applies on screen-space canvases; on world-space canvases children are not clipped.
/// </summary>
public sealed class Mask : UIBehaviour
{
    private bool _showGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn; hidden, it still takes hits.</summary>
    public bool ShowGraphic
    {
        get => _showGraphic;
        set => SetLayout(ref _showGraphic, value);
    }
}
