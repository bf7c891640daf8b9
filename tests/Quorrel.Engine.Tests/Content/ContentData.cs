/*
 * Asset with a number and a template link that the content tests load from JSON.
 */
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Tests;

public sealed class ContentData : Asset
{
    public int level;

    public Template? objectTemplate;
}
