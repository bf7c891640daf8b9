using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Two components with the same short name, so content must name them in full.</summary>
public static class ContentLeft
{
    public sealed class ContentTwin : Behaviour
    {
    }
}
