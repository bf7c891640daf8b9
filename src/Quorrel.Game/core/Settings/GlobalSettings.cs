using Quorrel.Engine;

namespace Quorrel.Core;

/// <summary>Game-wide designer settings ("Global Settings"); it carries no values yet.</summary>
public class GlobalSettings : Asset
{
}
