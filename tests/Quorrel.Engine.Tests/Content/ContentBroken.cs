using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>A component whose constructor fails, as one with a missing part would.</summary>
public sealed class ContentBroken : Behaviour
{
    public float max;

    public ContentBroken() => throw new InvalidOperationException("no parts");
}
