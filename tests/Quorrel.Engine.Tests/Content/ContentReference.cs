using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>A plain record of designer references, as games bundle them.</summary>
public sealed class ContentReference
{
    public ContentKind tutorialType;

    public SceneObject? tutorialObject;
}
