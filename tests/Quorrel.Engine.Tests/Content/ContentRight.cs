using System.Buffers.Binary;
using System.Numerics;

namespace Quorrel.Engine.Tests;

public static class ContentRight
{
    public sealed class ContentTwin : Behaviour
    {
    }
}
