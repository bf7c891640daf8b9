using Quorrel.Engine.Content;


namespace Quorrel.Core;

/// <summary>Game-wide designer settings ("Global Settings"); it carries no values.</summary>
public class GlobalSettings : Asset
{
}
