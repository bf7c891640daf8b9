using Quorrel.Core.Enum;
using Quorrel.Engine.Content;

namespace Quorrel.Core.UI;

/// <summary>An entry of <see cref="UISettings.templateObjects"/>: the screen set of one template kind.</summary>
public class UITemplates
{
    public Enum_UITemplates UITemplate;

    public Template? objectTemplate;
}
