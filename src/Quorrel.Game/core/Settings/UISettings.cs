using Quorrel.Core.Enum;
using Quorrel.Core.UI;
using Quorrel.Engine.Content;

namespace Quorrel.Core;

/// <summary>The screen template and tutorial choice ("UI Settings").</summary>
public class UISettings : Asset
{
    /// <summary>The chosen screen template; read by authoring only.</summary>
    public Enum_UITemplates UITemplate;

    /// <summary>The tutorial kind whose object the screen switcher activates.</summary>
    public Enum_Tutorials TutorialType;

    /// <summary>One screen-set template per template kind; read by authoring only.</summary>
    public List<UITemplates> templateObjects = [];
}
