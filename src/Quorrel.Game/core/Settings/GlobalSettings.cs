using Quorrel.Engine.Assets;


namespace Quorrel.Core;

/// <summary>Game-wide designer settings ("Global Settings"); it carries no values.</summary>
public class GlobalSettings : Asset
{
}
