using Quorrel.Engine.Content;
using Quorrel.Engine.UI;
using Quorrel.Helpers;

namespace Quorrel.Core.UI;

/// <summary>
/// The user-interface manager of a screen-template set-up. The game works with the
/// <see cref="UITemplate"/> placed in the scene, so nothing calls <see cref="InitializeBrain"/>.
/// </summary>
public class UIBrain : Singleton<UIBrain>
{
    // Designer data for a template-built interface; no code path reads it.
#pragma warning disable CS0169
    [DesignerField]
    private readonly Canvas? mainCanvas;

    [DesignerField]
    private readonly UITemplate? currentTemplate;
#pragma warning restore CS0169

    private static UISettings UISettings => GlobalSettingsHolder.UISettings;

    /// <summary>Does nothing: the screen set is part of the scene.</summary>
    public void InitializeBrain()
    {
    }
}
