using System.Buffers.Binary;
using System.Numerics;

namespace Quorrel.Engine.Tests;

public enum ContentKind
{
    Name,
    Bonus,
    Id,
}
