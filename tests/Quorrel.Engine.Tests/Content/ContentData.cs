using System.Buffers.Binary;
using System.Numerics;

namespace Quorrel.Engine.Tests;

public sealed class ContentData : Asset
{
    public int level;

    public Template? objectTemplate;
}
