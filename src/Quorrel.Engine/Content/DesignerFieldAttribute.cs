namespace Quorrel.Engine;

/// <summary>Marks a private field that designers may set from data files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute
{
}
