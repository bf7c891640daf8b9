namespace Quorrel.Core.Enum;

/// <summary>The screen template kinds.</summary>
public enum Enum_UITemplates
{
    Default = 0,
}
