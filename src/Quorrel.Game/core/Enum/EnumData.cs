using Quorrel.Engine.Content;


namespace Quorrel.Core.Enum;

/// <summary>An authoring asset without fields; nothing loads it at run time.</summary>
public class EnumData : Asset
{
}
