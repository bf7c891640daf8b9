namespace Quorrel.Engine.Content;

/// <summary>
/// Marks a field that designers may set from content files although it is private (or readonly: the
/// code only reads it). Public fields need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute
{
}
