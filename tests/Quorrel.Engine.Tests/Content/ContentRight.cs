/*
 * Holds a behaviour whose short name ContentLeft's nested ContentTwin also carries.
 */
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public static class ContentRight
{
    public sealed class ContentTwin : Behaviour
    {
    }
}
