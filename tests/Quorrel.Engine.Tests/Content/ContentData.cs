using Quorrel.Engine.Assets;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public sealed class ContentData : Asset
{
    public int level;

    public Template? objectTemplate;
}
