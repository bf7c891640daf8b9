using Quorrel.Core.Enum;
using Quorrel.Engine.Core;

namespace Quorrel.Core.UI;

/// <summary>An entry of the screen set's tutorial list: the object shown for one tutorial kind.</summary>
public class TutorialReference
{
    public Enum_Tutorials tutorialType;

    public SceneObject? tutorialObject;
}
